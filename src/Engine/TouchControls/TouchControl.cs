using System.Numerics;

namespace Engine;

/// <summary>
/// The base of the on-screen touch controls: a widget that captures one finger at a time and is found by
/// <see cref="ControlName"/> in its scene's <see cref="TouchControls"/>. A control that is not
/// <see cref="Visible"/> is not drawn and takes no new finger, but keeps the one it holds; a control that
/// is disabled, or whose object becomes inactive, lets its finger go.
/// </summary>
public abstract class TouchControl : Widget
{
    private string? controlName;

    /// <summary>Only the engine's controls derive from this class.</summary>
    private protected TouchControl() { }

    /// <summary>The name the control is found by; its object's name unless set.</summary>
    public string ControlName
    {
        get => controlName ?? (IsAlive ? GameObject.Name : string.Empty);
        set
        {
            controlName = value;
            Registry?.MarkDirty();
        }
    }

    /// <summary>Whether it is drawn and can take a new finger (separate from the object's active flag).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The finger it holds, or −1.</summary>
    public int FingerId { get; private set; } = -1;

    /// <summary>Whether it holds a finger.</summary>
    public bool HasFinger => FingerId >= 0;

    internal TouchControls? Registry { get; set; }

    internal bool CanTakeFinger => IsActiveAndEnabled && Visible && FingerId < 0;

    /// <summary>The current frame of the control's world.</summary>
    private protected int Frame => IsAlive ? World.Time.FrameCount : -1;

    /// <summary>Whether a finger beginning at the screen point may be taken (the joystick's round area).</summary>
    internal virtual bool Accepts(Vector2 screenPoint) => true;

    internal void Capture(in Touch touch, bool swiped)
    {
        FingerId = touch.FingerId;
        Captured(touch, swiped);
    }

    internal void Move(in Touch touch) => Moved(touch);

    internal void Release()
    {
        if (FingerId < 0) return;
        FingerId = -1;
        Released();
    }

    /// <summary>Clears per-frame values at the start of the frame's input stage.</summary>
    internal virtual void BeginFrame() { }

    private protected abstract void Captured(in Touch touch, bool swiped);

    private protected virtual void Moved(in Touch touch) { }

    private protected abstract void Released();

    /// <summary>The value of an axis this control defines, or null when it defines no axis of that name.</summary>
    internal virtual float? Axis(string axisName) => null;

    /// <summary>Runs listeners of a control event behind the engine's catch.</summary>
    private protected void Raise(Action? handlers, string eventName)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { World.Lifecycle.Report(this, eventName, e); }
        }
    }

    /// <inheritdoc />
    protected override void Awake() => UiSystem.Of(World).Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => Release();

    /// <inheritdoc />
    protected override void OnDestroy() => Registry?.Remove(this);
}

/// <summary>
/// An on-screen button: held from the frame a finger begins on it until that finger ends (sliding off
/// keeps it held) or is swiped onto a pad, with down and up edges per rendered frame like keys.
/// </summary>
public sealed class TouchButton : TouchControl
{
    private int downFrame = -1;
    private int upFrame = -1;

    /// <summary>The picture at rest.</summary>
    public Sprite? NormalSprite { get; set; }

    /// <summary>The picture while held; null keeps the normal one.</summary>
    public Sprite? PressedSprite { get; set; }

    /// <summary>The tint both pictures are drawn with.</summary>
    public Color NormalColor { get; set; } = Color.White;

    /// <summary>Whether a finger holds it.</summary>
    public bool IsHeld => HasFinger;

    /// <summary>Whether it went down this frame.</summary>
    public bool WentDown => downFrame == Frame;

    /// <summary>Whether it was released this frame.</summary>
    public bool WentUp => upFrame == Frame;

    private protected override void Captured(in Touch touch, bool swiped) => downFrame = Frame;

    private protected override void Released() => upFrame = Frame;

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        var sprite = HasFinger && PressedSprite is not null ? PressedSprite : NormalSprite;
        var color = FinalColor(ctx, NormalColor);
        if (color.A <= 0f) return;
        var source = sprite?.Rect ?? default;
        ctx.Quad(list, new Rect(Vector2.Zero, ctx.Size), sprite?.Texture, source, color);
    }
}

/// <summary>
/// An on-screen area whose axes are the captured finger's movement this frame in pixels × <see cref="Sensitivity"/>.
/// It raises <see cref="TouchStart"/> when a finger begins on it or is swiped onto it, and
/// <see cref="TouchUp"/> when that finger ends. With <see cref="SwipeIn"/>, a finger held by a touch button
/// that moves over the pad is taken over by the pad.
/// </summary>
public sealed class TouchPad : TouchControl
{
    private Vector2 delta;

    /// <summary>Creates a pad; it draws nothing unless given a sprite.</summary>
    public TouchPad() => Color = Color.Clear;

    /// <summary>The name of the horizontal axis.</summary>
    public string HorizontalAxis { get; set; } = "Horizontal";

    /// <summary>The name of the vertical axis.</summary>
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>Axis units per pixel of movement.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    /// <summary>Whether fingers held by touch buttons are taken over when they move onto the pad.</summary>
    public bool SwipeIn { get; set; }

    /// <summary>An optional picture (drawn with <see cref="Widget.Color"/>).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The captured finger's movement this frame, in pixels.</summary>
    public Vector2 Delta => delta;

    /// <summary>A finger began on the pad or was swiped onto it.</summary>
    public event Action? TouchStart;

    /// <summary>The pad's finger ended, or the pad let it go.</summary>
    public event Action? TouchUp;

    internal override void BeginFrame() => delta = Vector2.Zero;

    private protected override void Captured(in Touch touch, bool swiped)
    {
        delta = Vector2.Zero;
        Raise(TouchStart, nameof(TouchStart));
    }

    private protected override void Moved(in Touch touch) => delta = touch.DeltaPosition;

    private protected override void Released()
    {
        delta = Vector2.Zero;
        Raise(TouchUp, nameof(TouchUp));
    }

    internal override float? Axis(string axisName)
    {
        if (string.Equals(axisName, HorizontalAxis, StringComparison.Ordinal)) return delta.X * Sensitivity;
        if (string.Equals(axisName, VerticalAxis, StringComparison.Ordinal)) return delta.Y * Sensitivity;
        return null;
    }

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        var color = FinalColor(ctx, Color);
        if (color.A <= 0f) return;
        ctx.Quad(list, new Rect(Vector2.Zero, ctx.Size), Sprite?.Texture, Sprite?.Rect ?? default, color);
    }
}

/// <summary>
/// A round on-screen stick: a finger that begins inside the circle is captured; the axes are
/// (finger − centre) ÷ radius, clamped to the unit circle, 0 inside the dead zone, and 0 at once on release.
/// </summary>
public sealed class VirtualJoystick : TouchControl
{
    private Vector2 axes;
    private Vector2 centre;
    private float radius;

    /// <summary>The name of the horizontal axis.</summary>
    public string HorizontalAxis { get; set; } = "Horizontal";

    /// <summary>The name of the vertical axis.</summary>
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>Deflections shorter than this read 0.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The picture of the round base.</summary>
    public Sprite? BackgroundSprite { get; set; }

    /// <summary>The picture of the knob.</summary>
    public Sprite? ThumbSprite { get; set; }

    /// <summary>The knob's diameter as a share of the base's.</summary>
    public float ThumbScale { get; set; } = 0.4f;

    /// <summary>The current deflection, inside the unit circle.</summary>
    public Vector2 Axes => axes;

    internal override bool Accepts(Vector2 screenPoint) => radius > 0f && Vector2.Distance(screenPoint, centre) <= radius;

    private protected override void Captured(in Touch touch, bool swiped) => Follow(touch.Position);

    private protected override void Moved(in Touch touch) => Follow(touch.Position);

    private protected override void Released() => axes = Vector2.Zero;

    private void Follow(Vector2 point)
    {
        if (radius <= 0f)
        {
            axes = Vector2.Zero;
            return;
        }
        var v = (point - centre) / radius;
        float len = v.Length();
        if (len > 1f) v /= len;
        axes = len < DeadZone ? Vector2.Zero : v;
    }

    internal override float? Axis(string axisName)
    {
        if (string.Equals(axisName, HorizontalAxis, StringComparison.Ordinal)) return axes.X;
        if (string.Equals(axisName, VerticalAxis, StringComparison.Ordinal)) return axes.Y;
        return null;
    }

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        var size = ctx.Size;
        centre = ctx.ToScreenPoint(size * 0.5f);
        var m = ctx.ToScreen;
        radius = MathF.Min(size.X * new Vector2(m.M11, m.M12).Length(), size.Y * new Vector2(m.M21, m.M22).Length()) * 0.5f;
        var color = FinalColor(ctx, Color);
        if (color.A <= 0f) return;
        if (BackgroundSprite is not null) ctx.Quad(list, new Rect(Vector2.Zero, size), BackgroundSprite.Texture, BackgroundSprite.Rect, color);
        if (ThumbSprite is not null)
        {
            var thumb = size * ThumbScale;
            var at = (size * 0.5f) + (axes * MathF.Min(size.X, size.Y) * 0.5f) - (thumb * 0.5f);
            ctx.Quad(list, new Rect(at, thumb), ThumbSprite.Texture, ThumbSprite.Rect, color);
        }
    }
}
