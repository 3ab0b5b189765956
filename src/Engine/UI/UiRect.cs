using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle, in canvas units with y up. The anchors
/// mark a rectangle as fractions of the parent; the own rectangle is that plus <see cref="SizeDelta"/>,
/// placed so that <see cref="Pivot"/> sits at the anchor reference point plus <see cref="AnchoredPosition"/>.
/// The object's local rotation about z and its local scale in x and y apply about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = Half;

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = Half;

    /// <summary>The point of the own rectangle that is placed and turned about, as a fraction of it.</summary>
    public Vector2 Pivot { get; set; } = Half;

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The own size minus the anchor rectangle's size, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The last layout's rectangle in the parent's space (lower-left corner and size, before rotation and scale).</summary>
    public Rect Rect { get; private set; }

    /// <summary>The last layout's size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The last layout's map from the own space (origin at the lower-left corner, canvas units) to screen pixels.</summary>
    public Matrix3x2 LocalToScreen { get; private set; } = Matrix3x2.Identity;

    /// <summary>The screen pixels the last layout covered (the bounds of the turned rectangle).</summary>
    public Rect ScreenRect
    {
        get
        {
            var m = LocalToScreen;
            var s = Rect.Size;
            var a = Vector2.Transform(Vector2.Zero, m);
            var b = Vector2.Transform(new Vector2(s.X, 0f), m);
            var c = Vector2.Transform(s, m);
            var d = Vector2.Transform(new Vector2(0f, s.Y), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>The frame of the last layout that placed this rectangle (0 before any).</summary>
    public int LaidOutFrame { get; private set; }

    /// <summary>Whether a screen point lies inside the rectangle as last laid out (rotation included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inverse)) return false;
        var p = Vector2.Transform(screenPoint, inverse);
        var s = Rect.Size;
        return p.X >= 0f && p.Y >= 0f && p.X < s.X && p.Y < s.Y;
    }

    /// <summary>Anchors at the parent's corners with no size delta: the rectangle fills its parent.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Sets anchors and pivot to one fraction of the parent (0,0 lower-left … 1,1 upper-right), then position and size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    // A layout group or scroll view placed this rectangle this frame (corner and size in the parent's space).
    internal bool HasPlacement;
    internal Vector2 PlacementCorner;
    internal Vector2 PlacementSize;

    internal void SetResult(Rect rect, Matrix3x2 toScreen, int frame)
    {
        Rect = rect;
        LocalToScreen = toScreen;
        LaidOutFrame = frame;
    }

    /// <summary>The size the rectangle takes in a parent of <paramref name="parentSize"/>, by its anchors.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => ((AnchorMax - AnchorMin) * parentSize) + SizeDelta;
}
