using System.Numerics;

namespace Content.City;

/// <summary>An axis-aligned rectangle of the ground plane (X east, Z north), in metres.</summary>
public readonly record struct Rect2(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public double Area => ((double)MaxX - MinX) * ((double)MaxZ - MinZ);

    public float CenterX => (MinX + MaxX) * 0.5f;

    public float CenterZ => (MinZ + MaxZ) * 0.5f;

    public Vector3 Center(float y) => new(CenterX, y, CenterZ);

    public bool IsEmpty => MaxX <= MinX || MaxZ <= MinZ;

    public static Rect2 FromCenter(float x, float z, float width, float depth) =>
        new(x - (width * 0.5f), z - (depth * 0.5f), x + (width * 0.5f), z + (depth * 0.5f));

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    public bool Contains(Vector3 p) => Contains(p.X, p.Z);

    public bool ContainsStrict(float x, float z, float margin) =>
        x > MinX + margin && x < MaxX - margin && z > MinZ + margin && z < MaxZ - margin;

    public bool Contains(Rect2 other) => other.MinX >= MinX && other.MaxX <= MaxX && other.MinZ >= MinZ && other.MaxZ <= MaxZ;

    public bool Overlaps(Rect2 other) => other.MinX < MaxX && other.MaxX > MinX && other.MinZ < MaxZ && other.MaxZ > MinZ;

    public Rect2 Intersect(Rect2 other) =>
        new(MathF.Max(MinX, other.MinX), MathF.Max(MinZ, other.MinZ), MathF.Min(MaxX, other.MaxX), MathF.Min(MaxZ, other.MaxZ));

    public double OverlapArea(Rect2 other)
    {
        var i = Intersect(other);
        return i.IsEmpty ? 0 : i.Area;
    }

    public Rect2 Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);

    public Rect2 Inset(float west, float south, float east, float north) => new(MinX + west, MinZ + south, MaxX - east, MaxZ - north);

    /// <summary>The distance from a point to the rectangle (0 inside).</summary>
    public float DistanceTo(float x, float z)
    {
        float dx = MathF.Max(MathF.Max(MinX - x, 0f), x - MaxX);
        float dz = MathF.Max(MathF.Max(MinZ - z, 0f), z - MaxZ);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    public Rect2 Union(Rect2 other) =>
        new(MathF.Min(MinX, other.MinX), MathF.Min(MinZ, other.MinZ), MathF.Max(MaxX, other.MaxX), MathF.Max(MaxZ, other.MaxZ));
}

/// <summary>A ground pose: a position and a heading in degrees (0 faces +Z north, 90 faces +X east).</summary>
public readonly record struct Pose(Vector3 Position, float Yaw)
{
    public Vector3 Forward => Compass.Forward(Yaw);

    public Vector3 Right => Compass.Forward(Yaw + 90f);

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * (MathF.PI / 180f));
}

/// <summary>An upright box: centre, size along its own axes, and heading in degrees.</summary>
public readonly record struct BoxVolume(Vector3 Center, Vector3 Size, float Yaw)
{
    public static BoxVolume FromRect(Rect2 r, float bottom, float top) =>
        new(new Vector3(r.CenterX, (bottom + top) * 0.5f, r.CenterZ), new Vector3(r.Width, top - bottom, r.Depth), 0f);

    public float Bottom => Center.Y - (Size.Y * 0.5f);

    public float Top => Center.Y + (Size.Y * 0.5f);

    /// <summary>The footprint's corners, counter-clockwise seen from above (X right, Z up).</summary>
    public Vector3[] Corners(float y)
    {
        var f = Compass.Forward(Yaw) * (Size.Z * 0.5f);
        var r = Compass.Forward(Yaw + 90f) * (Size.X * 0.5f);
        var c = new Vector3(Center.X, y, Center.Z);
        return [c - r - f, c + r - f, c + r + f, c - r + f];
    }

    /// <summary>The axis-aligned rectangle around the footprint.</summary>
    public Rect2 Footprint
    {
        get
        {
            var corners = Corners(0f);
            float minX = corners.Min(p => p.X), maxX = corners.Max(p => p.X);
            float minZ = corners.Min(p => p.Z), maxZ = corners.Max(p => p.Z);
            return new Rect2(minX, minZ, maxX, maxZ);
        }
    }
}

/// <summary>The four compass directions, clockwise from north, and the ground-plane helpers built on them.</summary>
public enum Direction
{
    N = 0,
    E = 1,
    S = 2,
    W = 3,
}

public static class Compass
{
    /// <summary>The unit vector of a heading in degrees (0 north, 90 east).</summary>
    public static Vector3 Forward(float yawDegrees)
    {
        double a = yawDegrees * Math.PI / 180.0;
        // Exact for the quarter turns, so axis-aligned poses stay exactly axis-aligned.
        float s = (float)Math.Sin(a), c = (float)Math.Cos(a);
        if (MathF.Abs(s) < 1e-6f) s = 0f;
        if (MathF.Abs(c) < 1e-6f) c = 0f;
        return new Vector3(s, 0f, c);
    }

    public static Vector3 Vector(Direction d) => d switch
    {
        Direction.N => Vector3.UnitZ,
        Direction.E => Vector3.UnitX,
        Direction.S => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    public static float Yaw(Direction d) => (int)d * 90f;

    public static Direction Opposite(Direction d) => (Direction)(((int)d + 2) % 4);

    public static Direction RightOf(Direction d) => (Direction)(((int)d + 1) % 4);

    public static Direction LeftOf(Direction d) => (Direction)(((int)d + 3) % 4);

    /// <summary>The horizontal right of a direction in the left-handed, Y-up frame.</summary>
    public static Vector3 RightOf(Vector3 d) => new(d.Z, 0f, -d.X);

    /// <summary>The heading of a horizontal vector in degrees, in [0, 360).</summary>
    public static float YawOf(Vector3 d)
    {
        float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        if (yaw < 0f) yaw += 360f;
        if (yaw >= 360f) yaw -= 360f;
        return yaw;
    }

    public static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}

/// <summary>Rectangle arithmetic for tilings: what is left of a rectangle after cutting others out of it.</summary>
public static class RectCut
{
    /// <summary>
    /// The parts of <paramref name="outer"/> that no hole covers, as non-overlapping rectangles. The result is
    /// deterministic: slabs west to east, pieces south to north, with neighbouring slabs of equal pieces merged.
    /// </summary>
    public static List<Rect2> Subtract(Rect2 outer, IReadOnlyList<Rect2> holes)
    {
        ArgumentNullException.ThrowIfNull(holes);
        var result = new List<Rect2>();
        if (outer.IsEmpty) return result;
        var clipped = new List<Rect2>(holes.Count);
        foreach (var h in holes)
        {
            var c = h.Intersect(outer);
            if (!c.IsEmpty) clipped.Add(c);
        }
        if (clipped.Count == 0)
        {
            result.Add(outer);
            return result;
        }
        var xs = new List<float> { outer.MinX, outer.MaxX };
        foreach (var c in clipped)
        {
            xs.Add(c.MinX);
            xs.Add(c.MaxX);
        }
        xs.Sort();
        var cuts = xs.Distinct().ToList();

        List<(float, float)>? previous = null;
        float previousStart = 0;
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            float x0 = cuts[i], x1 = cuts[i + 1];
            float mid = (x0 + x1) * 0.5f;
            var covered = new List<(float Z0, float Z1)>();
            foreach (var c in clipped)
                if (c.MinX <= mid && c.MaxX >= mid) covered.Add((c.MinZ, c.MaxZ));
            covered.Sort((a, b) => a.Z0.CompareTo(b.Z0));
            var free = new List<(float, float)>();
            float z = outer.MinZ;
            foreach (var (z0, z1) in covered)
            {
                if (z0 > z) free.Add((z, z0));
                if (z1 > z) z = z1;
            }
            if (z < outer.MaxZ) free.Add((z, outer.MaxZ));

            if (previous is not null && Same(previous, free))
            {
                continue;
            }
            if (previous is not null)
                foreach (var (z0, z1) in previous) result.Add(new Rect2(previousStart, z0, x0, z1));
            previous = free;
            previousStart = x0;
        }
        if (previous is not null)
            foreach (var (z0, z1) in previous) result.Add(new Rect2(previousStart, z0, outer.MaxX, z1));
        return result;
    }

    private static bool Same(List<(float, float)> a, List<(float, float)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }
}
