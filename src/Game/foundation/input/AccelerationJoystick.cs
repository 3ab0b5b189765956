using Engine;

namespace App.Util;

/// <summary>A vertical axis that the look input drags and that stays where it was left (the helicopter's tilt).</summary>
public sealed class AccelerationJoystick : Behaviour
{
    public float maxVerticalDeviceAngle = 10f;
    public float verticalAxis;

    protected override void FixedUpdate() =>
        verticalAxis = Math.Clamp(verticalAxis - (InputUtils.GetVerticalLookAxis() / maxVerticalDeviceAngle), -1f, 1f);

    public float GetVerticalAxis() => verticalAxis;
}
