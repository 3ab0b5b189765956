using System.Numerics;

namespace Content.City;

/// <summary>Small rules of the ground plan that several generation steps share.</summary>
internal static class LayoutMath
{
    /// <summary>Rounds to the half-metre grid the plan is drawn on.</summary>
    public static float Snap(float v) => MathF.Round(v * 2f) / 2f;

    /// <summary>The middle of one side of a rectangle, at a height.</summary>
    public static Vector3 FrontCentre(Rect2 r, Direction side, float y) => side switch
    {
        Direction.S => new Vector3(r.CenterX, y, r.MinZ),
        Direction.N => new Vector3(r.CenterX, y, r.MaxZ),
        Direction.W => new Vector3(r.MinX, y, r.CenterZ),
        _ => new Vector3(r.MaxX, y, r.CenterZ),
    };

    /// <summary>A point inside a rectangle, a distance in from the middle of one side.</summary>
    public static Vector3 InFromSide(Rect2 r, Direction side, float inset, float along, float y) => side switch
    {
        Direction.S => new Vector3(r.CenterX + along, y, r.MinZ + inset),
        Direction.N => new Vector3(r.CenterX + along, y, r.MaxZ - inset),
        Direction.W => new Vector3(r.MinX + inset, y, r.CenterZ + along),
        _ => new Vector3(r.MaxX - inset, y, r.CenterZ + along),
    };

    /// <summary>The strip of a rectangle along one side, of a depth.</summary>
    public static Rect2 FrontStrip(Rect2 r, Direction side, float depth) => side switch
    {
        Direction.S => r with { MaxZ = r.MinZ + depth },
        Direction.N => r with { MinZ = r.MaxZ - depth },
        Direction.W => r with { MaxX = r.MinX + depth },
        _ => r with { MinX = r.MaxX - depth },
    };

    /// <summary>The length of a rectangle's side.</summary>
    public static float ParallelSpan(Rect2 r, Direction side) => side is Direction.N or Direction.S ? r.Width : r.Depth;

    /// <summary>Keeps the front edge of a footprint and pulls its back edge in to a share of the depth.</summary>
    public static Rect2 Shrink(Rect2 fp, Direction front, float factor)
    {
        switch (front)
        {
            case Direction.S: return fp with { MaxZ = Snap(fp.MinZ + (fp.Depth * factor)) };
            case Direction.N: return fp with { MinZ = Snap(fp.MaxZ - (fp.Depth * factor)) };
            case Direction.W: return fp with { MaxX = Snap(fp.MinX + (fp.Width * factor)) };
            default: return fp with { MinX = Snap(fp.MaxX - (fp.Width * factor)) };
        }
    }

    /// <summary>The along-axis coordinate of a point beside a block's side.</summary>
    public static float AlongOf(Direction side, Vector3 pt) => side is Direction.N or Direction.S ? pt.X : pt.Z;
}
