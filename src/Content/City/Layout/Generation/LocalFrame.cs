using System.Numerics;

namespace Content.City;

/// <summary>
/// A proper rotation of the ground plane that puts a rectangle's long side on the local u axis, so one
/// plan serves the park whichever way it lies. Local (u, v) start at the rectangle's corner.
/// </summary>
internal readonly record struct LocalFrame(Vector3 Origin, Vector3 U, Vector3 V, float LengthU, float LengthV)
{
    public static LocalFrame LongSide(Rect2 r, float y)
    {
        if (r.Width >= r.Depth) return new LocalFrame(new Vector3(r.MinX, y, r.MinZ), Vector3.UnitX, Vector3.UnitZ, r.Width, r.Depth);
        // Long along Z: u runs north and v west, which keeps the frame a rotation, not a mirror.
        return new LocalFrame(new Vector3(r.MaxX, y, r.MinZ), Vector3.UnitZ, -Vector3.UnitX, r.Depth, r.Width);
    }

    public Vector3 Point(float u, float v) => Origin + (U * u) + (V * v);

    public Vector3 Dir(float du, float dv) => Vector3.Normalize((U * du) + (V * dv));

    public Rect2 Rect(float u0, float v0, float u1, float v1)
    {
        var a = Point(u0, v0);
        var b = Point(u1, v1);
        return new Rect2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
    }

    public Direction Side(float du, float dv)
    {
        var d = Dir(du, dv);
        if (d.Z > 0.5f) return Direction.N;
        if (d.X > 0.5f) return Direction.E;
        if (d.Z < -0.5f) return Direction.S;
        return Direction.W;
    }
}
