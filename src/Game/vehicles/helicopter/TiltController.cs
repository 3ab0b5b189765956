using App.Util;
using Engine;

namespace App.Vehicles.Helicopter;

/// <summary>Leans the visible hull with the stick: nose down flying forward, banked into a sideways move.</summary>
public class TiltController : Behaviour
{
    public float maxHorizontalAngle = 20f;
    public float maxVerticalAngle = 20f;
    public float verticalAngleOffset = 10f;

    /// <summary>Degrees per second the hull turns towards its lean at most.</summary>
    public float speed = 50f;

    public AccelerationJoystick? accelerationJoystick;

    protected override void FixedUpdate()
    {
        float h = InputUtils.GetHorizontalJoystick();
        float v = InputUtils.GetVerticalJoystick();
        float pitch = v * verticalAngleOffset;
        if (v > 0f && accelerationJoystick is not null) pitch += v * accelerationJoystick.GetVerticalAxis() * maxVerticalAngle;
        float roll = -h * maxHorizontalAngle;
        Transform.LocalRotation = Quat.RotateTowards(Transform.LocalRotation, Mathx.Euler(pitch, 0f, roll), speed * Time.FixedDeltaTime);
    }
}
