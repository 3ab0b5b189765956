using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box, kept as a centre and half-size (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>Creates a box from its centre and full size.</summary>
    /// <param name="center">Centre point.</param>
    /// <param name="size">Full size along each axis.</param>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    /// <summary>Centre point.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents { get; set; }

    /// <summary>Full size along each axis.</summary>
    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    /// <summary>Lowest corner; assigning keeps <see cref="Max"/>.</summary>
    public Vector3 Min
    {
        readonly get => Center - Extents;
        set => SetMinMax(value, Max);
    }

    /// <summary>Highest corner; assigning keeps <see cref="Min"/>.</summary>
    public Vector3 Max
    {
        readonly get => Center + Extents;
        set => SetMinMax(Min, value);
    }

    /// <summary>Equality of centre and extents.</summary>
    /// <param name="left">First box.</param>
    /// <param name="right">Second box.</param>
    /// <returns>True when equal.</returns>
    public static bool operator ==(Bounds left, Bounds right) => left.Equals(right);

    /// <summary>Inequality of centre or extents.</summary>
    /// <param name="left">First box.</param>
    /// <param name="right">Second box.</param>
    /// <returns>True when different.</returns>
    public static bool operator !=(Bounds left, Bounds right) => !left.Equals(right);

    /// <summary>The box spanning the two corners.</summary>
    /// <param name="min">Lowest corner.</param>
    /// <param name="max">Highest corner.</param>
    /// <returns>The box.</returns>
    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var b = default(Bounds);
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>Sets the box to span the two corners.</summary>
    /// <param name="min">Lowest corner.</param>
    /// <param name="max">Highest corner.</param>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    /// <summary>Grows the box just enough to contain <paramref name="point"/>.</summary>
    /// <param name="point">The point to include.</param>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box just enough to contain <paramref name="bounds"/>.</summary>
    /// <param name="bounds">The box to include.</param>
    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.Min);
        Encapsulate(bounds.Max);
    }

    /// <summary>Grows the size by <paramref name="amount"/> along every axis (half on each side).</summary>
    /// <param name="amount">The growth of the full size; negative shrinks.</param>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>Whether <paramref name="point"/> lies inside or on the box.</summary>
    /// <param name="point">The point.</param>
    /// <returns>True when inside.</returns>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>Whether the two boxes overlap or touch.</summary>
    /// <param name="other">The other box.</param>
    /// <returns>True when they intersect.</returns>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 min = Min, max = Max, oMin = other.Min, oMax = other.Max;
        return min.X <= oMax.X && max.X >= oMin.X
            && min.Y <= oMax.Y && max.Y >= oMin.Y
            && min.Z <= oMax.Z && max.Z >= oMin.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    /// <param name="point">The point.</param>
    /// <returns>The nearest point on or in the box.</returns>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>
    /// Whether <paramref name="ray"/> hits the box. <paramref name="distance"/> is the distance
    /// along the ray to the first point of the box, 0 when the ray starts inside, and 0 on a miss.
    /// </summary>
    /// <param name="ray">The ray.</param>
    /// <param name="distance">Distance to the entry point.</param>
    /// <returns>True on a hit.</returns>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        Vector3 min = Min, max = Max, origin = ray.Origin, dir = ray.Direction;
        if (dir == Vector3.Zero)
        {
            return false;
        }

        float near = 0f;
        float far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this pair of faces: a hit needs the origin between them.
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            float t1 = (lo - o) / d;
            float t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }

        distance = near;
        return true;
    }

    /// <inheritdoc/>
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Center: {0}, Extents: {1}", Center, Extents);
}
