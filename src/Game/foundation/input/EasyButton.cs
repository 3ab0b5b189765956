using Engine;

namespace App.Util;

/// <summary>A screen button read as held: <see cref="Pressed"/> for at most a short tap time, <see cref="RealPressed"/> as long as it is held.</summary>
public sealed class EasyButton : Behaviour
{
    public float maxPressedDuration = 0.2f;
    public bool pressed;
    private readonly DurationTimer pressedTimer = new();

    public bool Pressed => pressed && pressedTimer.InProgress();

    public bool RealPressed => pressed;

    protected override void OnPointerDown(PointerEvent pointer)
    {
        pressed = true;
        pressedTimer.Run(maxPressedDuration);
    }

    protected override void OnPointerUp(PointerEvent pointer)
    {
        pressed = false;
        pressedTimer.Stop();
    }

    protected override void OnDisable()
    {
        pressed = false;
        pressedTimer.Stop();
    }
}
