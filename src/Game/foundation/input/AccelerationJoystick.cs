using Engine;

namespace App.Util;

/// <summary>A vertical axis that the look input drags and that stays where it was left (the helicopter's tilt).</summary>
public sealed class AccelerationJoystick : Behaviour
{
    public float maxVerticalDeviceAngle = 10f;
    public float verticalAxis;

    private int lastFrame = -1;

    // The look delta is one value per frame, read again by each physics step of it: counting it once keeps the
    // axis the same at any frame rate.
    protected override void FixedUpdate()
    {
        int frame = Time.FrameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;
        verticalAxis = Math.Clamp(verticalAxis - (InputUtils.GetVerticalLookAxis() / maxVerticalDeviceAngle), -1f, 1f);
    }

    public float GetVerticalAxis() => verticalAxis;
}
