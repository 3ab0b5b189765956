using System.Numerics;

namespace Engine;

/// <summary>
/// A viewport (its own rectangle) that clips its <see cref="Content"/>, a child rectangle moved by
/// <see cref="NormalizedPosition"/> (x 0 left … 1 right, y 0 bottom … 1 top), dragged by a finger and
/// scrolled by the mouse wheel while the pointer is over it.
/// </summary>
public sealed class ScrollView : Widget
{
    private Vector2 normalized = new(0f, 1f);

    /// <summary>The scrolled child rectangle.</summary>
    public UiRect? Content { get; set; }

    /// <summary>Whether it scrolls sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether it scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>The scroll position: (0, 1) shows the upper-left corner of the content.</summary>
    public Vector2 NormalizedPosition
    {
        get => normalized;
        set => normalized = new Vector2(Mathx.Clamp01(float.IsFinite(value.X) ? value.X : 0f), Mathx.Clamp01(float.IsFinite(value.Y) ? value.Y : 1f));
    }

    /// <summary>The content's size at the last layout.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>The viewport's size at the last layout.</summary>
    public Vector2 ViewportSize { get; private set; }

    internal override void Populate(UiDrawList list, in UiDrawContext ctx) { }

    // Content corner in the viewport's space: range × position, with the top edges meeting at y = 1.
    internal Vector2 PlaceContent(Vector2 contentSize, Vector2 viewportSize)
    {
        ContentSize = contentSize;
        ViewportSize = viewportSize;
        var range = Vector2.Max(Vector2.Zero, contentSize - viewportSize);
        float x = Horizontal ? -normalized.X * range.X : 0f;
        float top = viewportSize.Y + (Vertical ? (1f - normalized.Y) * range.Y : 0f);
        return new Vector2(x, top - contentSize.Y);
    }

    /// <summary>Scrolls by a drag of <paramref name="pixels"/> (the content follows the finger).</summary>
    internal void Drag(Vector2 pixels)
    {
        float scale = new Vector2(LastInverse.M11, LastInverse.M12).Length();
        if (scale <= 0f) scale = 1f;
        ScrollBy(pixels * scale);
    }

    /// <summary>Scrolls by wheel notches (up shows what lies above).</summary>
    internal void Wheel(float notches) => ScrollBy(new Vector2(0f, -notches * ScrollSensitivity));

    private void ScrollBy(Vector2 units)
    {
        var range = Vector2.Max(Vector2.Zero, ContentSize - ViewportSize);
        var n = normalized;
        if (Horizontal && range.X > 0f) n.X -= units.X / range.X;
        if (Vertical && range.Y > 0f) n.Y -= units.Y / range.Y;
        NormalizedPosition = n;
    }
}
