using App.Util;
using Engine;

namespace App.Player;

/// <summary>The pivot of a vehicle's camera, pitched by the device tilt within its range and, when allowed, turned by the look axis.</summary>
public sealed class CameraPositionRotator : Behaviour
{
    public float maxVerticalAngle = 50f;
    public float verticalAngleOffset;
    public bool supportYRotation;
    public AccelerationJoystick? accelerationJoystick;

    private bool joystickLookedUp;

    protected override void FixedUpdate()
    {
        if (!joystickLookedUp)
        {
            joystickLookedUp = true;
            accelerationJoystick ??= ServiceLocator.Get<AccelerationJoystick>(showError: false);
        }
        float tilt = accelerationJoystick.Alive() ? accelerationJoystick!.verticalAxis : 0f;
        float yaw = supportYRotation ? Transform.LocalEulerAngles.Y + InputUtils.GetHorizontalLookAxis() : 0f;
        Transform.LocalRotation = Mathx.Euler((tilt * maxVerticalAngle) + verticalAngleOffset, yaw, 0f);
    }
}
