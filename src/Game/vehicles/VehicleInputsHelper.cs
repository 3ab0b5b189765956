using Engine;

namespace App.Vehicles;

/// <summary>The hero's steering, pedals and hand brake from the on-screen buttons and the keyboard, read each physics step.</summary>
public static class VehicleInputsHelper
{
    /// <summary>How fast the steering swings, per second of physics steps.</summary>
    public const float SteerSpeed = 5f;

    /// <summary>
    /// The steering eased from <paramref name="horizontalInput"/> towards −1 (left, also with right held), +1
    /// (only right) or 0, by at most <see cref="SteerSpeed"/> × the physics step.
    /// </summary>
    public static float GetHorizonatalInput(float horizontalInput)
    {
        var touch = TouchControls.Current;
        float axis = Input.GetAxisRaw("Horizontal");
        bool right = (touch?.GetButton("SteerRightButton") ?? false) || axis > 0f;
        bool left = (touch?.GetButton("SteerLeftButton") ?? false) || axis < 0f;
        float target = left ? -1f : right ? 1f : 0f;
        float step = SteerSpeed * (World.Current?.Time.FixedDeltaTime ?? (1f / 60f));
        return Mathx.MoveTowards(horizontalInput, target, step);
    }

    /// <summary>+1 forward (wins when both are held), −1 back, else 0; no easing.</summary>
    public static float GetVerticalInput()
    {
        var touch = TouchControls.Current;
        float axis = Input.GetAxisRaw("Vertical");
        if ((touch?.GetButton("VehicleForwardButton") ?? false) || axis > 0f) return 1f;
        if ((touch?.GetButton("VehicleBackButton") ?? false) || axis < 0f) return -1f;
        return 0f;
    }

    /// <summary>1 while the on-screen hand brake or the "HandBrake" key is held, else 0.</summary>
    public static float GetHandbrakeInput()
    {
        bool held = (TouchControls.Current?.GetButton("HandBrakeButton") ?? false) || Input.GetButton("HandBrake");
        return held ? 1f : 0f;
    }
}
