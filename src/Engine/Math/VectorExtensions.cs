using System.Numerics;

namespace Engine;

/// <summary>Extension methods on <see cref="Vector3"/>.</summary>
public static class VectorExtensions
{
    /// <summary>
    /// The unit vector in the direction of <paramref name="v"/>, or <see cref="Vector3.Zero"/>
    /// when its length is below <see cref="Mathx.Epsilon"/> (or it is not finite). Never NaN.
    /// </summary>
    /// <param name="v">The vector.</param>
    /// <returns>The normalised vector or zero.</returns>
    public static Vector3 SafeNormalized(this Vector3 v)
    {
        float length = v.Length();
        if (float.IsPositiveInfinity(length))
        {
            // Huge but finite components overflow the squared length; scale them down first.
            float largest = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
            if (!float.IsFinite(largest))
            {
                return Vector3.Zero;
            }

            v /= largest;
            length = v.Length();
        }

        if (!(length >= Mathx.Epsilon))
        {
            return Vector3.Zero;
        }

        return v / length;
    }

    /// <summary>Whether the two points are closer than <see cref="Mathx.Epsilon"/> (1e-5).</summary>
    /// <param name="v">This point.</param>
    /// <param name="other">The other point.</param>
    /// <returns>True when nearly equal.</returns>
    public static bool ApproxEquals(this Vector3 v, Vector3 other) =>
        Vector3.DistanceSquared(v, other) < Mathx.Epsilon * Mathx.Epsilon;
}

/// <summary>Static helpers for <see cref="Vector3"/>. Angles are in degrees.</summary>
public static class Vec3
{
    /// <summary>Removes from <paramref name="v"/> its part along <paramref name="normal"/>; a zero normal leaves it unchanged.</summary>
    /// <param name="v">The vector to flatten.</param>
    /// <param name="normal">The plane's normal, any length.</param>
    /// <returns>The vector projected onto the plane.</returns>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        if (n2 < Mathx.Epsilon * Mathx.Epsilon)
        {
            return v;
        }

        return v - (normal * (Vector3.Dot(v, normal) / n2));
    }

    /// <summary>The part of <paramref name="v"/> along <paramref name="onNormal"/>; zero for a zero direction.</summary>
    /// <param name="v">The vector to project.</param>
    /// <param name="onNormal">The direction, any length.</param>
    /// <returns>The projection.</returns>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float n2 = onNormal.LengthSquared();
        if (n2 < Mathx.Epsilon * Mathx.Epsilon)
        {
            return Vector3.Zero;
        }

        return onNormal * (Vector3.Dot(v, onNormal) / n2);
    }

    /// <summary>
    /// The unsigned angle between two directions in degrees, in [0, 180]; 0 when either is
    /// shorter than <see cref="Mathx.Epsilon"/>.
    /// </summary>
    /// <param name="from">First direction.</param>
    /// <param name="to">Second direction.</param>
    /// <returns>The angle in degrees.</returns>
    public static float Angle(Vector3 from, Vector3 to)
    {
        Vector3 a = from.SafeNormalized();
        Vector3 b = to.SafeNormalized();
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return 0f;
        }

        // atan2 of sine and cosine stays accurate near 0° and 180°, where acos of the dot does not.
        float sin = Vector3.Cross(a, b).Length();
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        return MathF.Atan2(sin, cos) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// <see cref="Angle"/> with a sign: positive when <c>axis · (from × to)</c> is not negative.
    /// With +Y as the axis, turning from +Z to +X (to the right) is +90.
    /// </summary>
    /// <param name="from">First direction.</param>
    /// <param name="to">Second direction.</param>
    /// <param name="axis">The axis that decides the sign.</param>
    /// <returns>The signed angle in degrees, in [−180, 180].</returns>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>
    /// Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at
    /// most <paramref name="maxDistanceDelta"/>, landing exactly on the target when within reach.
    /// </summary>
    /// <param name="current">Start point.</param>
    /// <param name="target">Goal point.</param>
    /// <param name="maxDistanceDelta">Largest step length.</param>
    /// <returns>The new point.</returns>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistanceDelta || distance == 0f)
        {
            return target;
        }

        return current + (delta * (maxDistanceDelta / distance));
    }

    /// <summary>
    /// Turns the direction of <paramref name="current"/> towards that of <paramref name="target"/>
    /// by at most <paramref name="maxDegreesDelta"/> degrees, and moves its length towards the
    /// target's by at most <paramref name="maxMagnitudeDelta"/>. Answers exactly
    /// <paramref name="target"/> once both are within reach. When either vector is zero it
    /// moves in a straight line, by at most <paramref name="maxMagnitudeDelta"/>.
    /// </summary>
    /// <param name="current">Start vector.</param>
    /// <param name="target">Goal vector.</param>
    /// <param name="maxDegreesDelta">Largest turn in degrees.</param>
    /// <param name="maxMagnitudeDelta">Largest change of length.</param>
    /// <returns>The new vector.</returns>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxDegreesDelta, float maxMagnitudeDelta)
    {
        float fromLength = current.Length();
        float toLength = target.Length();
        if (fromLength < Mathx.Epsilon || toLength < Mathx.Epsilon)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }

        float length = Mathx.MoveTowards(fromLength, toLength, maxMagnitudeDelta);
        Vector3 fromDir = current / fromLength;
        Vector3 toDir = target / toLength;
        float angle = Angle(fromDir, toDir);
        if (angle <= maxDegreesDelta)
        {
            return length == toLength ? target : toDir * length;
        }

        Vector3 axis = TurnAxis(fromDir, toDir);
        return Vector3.Transform(fromDir, Mathx.AngleAxis(maxDegreesDelta, axis)) * length;
    }

    /// <summary>
    /// Spherical interpolation: the direction turns at a steady rate from <paramref name="a"/> to
    /// <paramref name="b"/> while the length changes linearly; <paramref name="t"/> is clamped to [0, 1].
    /// </summary>
    /// <param name="a">Vector at t = 0.</param>
    /// <param name="b">Vector at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    /// <returns>The interpolated vector.</returns>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        if (t <= 0f)
        {
            return a;
        }

        if (t >= 1f)
        {
            return b;
        }

        float aLength = a.Length();
        float bLength = b.Length();
        if (aLength < Mathx.Epsilon || bLength < Mathx.Epsilon)
        {
            return Vector3.Lerp(a, b, t);
        }

        Vector3 aDir = a / aLength;
        Vector3 bDir = b / bLength;
        float angle = Angle(aDir, bDir);
        Vector3 dir = Vector3.Transform(aDir, Mathx.AngleAxis(angle * t, TurnAxis(aDir, bDir)));
        return dir * Mathx.LerpUnclamped(aLength, bLength, t);
    }

    /// <summary>The vector shortened to <paramref name="maxLength"/> when it is longer; otherwise unchanged.</summary>
    /// <param name="v">The vector.</param>
    /// <param name="maxLength">The largest allowed length.</param>
    /// <returns>The limited vector.</returns>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float length2 = v.LengthSquared();
        if (length2 > maxLength * maxLength)
        {
            return v * (maxLength / MathF.Sqrt(length2));
        }

        return v;
    }

    /// <summary>Per-axis product of two vectors.</summary>
    /// <param name="a">First vector.</param>
    /// <param name="b">Second vector.</param>
    /// <returns>(a.X·b.X, a.Y·b.Y, a.Z·b.Z).</returns>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1]; t = 1 gives exactly <paramref name="b"/>.</summary>
    /// <param name="a">Vector at t = 0.</param>
    /// <param name="b">Vector at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    /// <returns>The interpolated vector.</returns>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        if (t >= 1f)
        {
            return b;
        }

        return t <= 0f ? a : a + ((b - a) * t);
    }

    // Axis that turns unit vector a towards unit vector b; any perpendicular (preferring world up)
    // when they are parallel or opposite.
    private static Vector3 TurnAxis(Vector3 a, Vector3 b)
    {
        Vector3 axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() > 1e-12f)
        {
            return axis;
        }

        axis = Vector3.UnitY - (a * a.Y);
        if (axis.LengthSquared() > 1e-6f)
        {
            return axis;
        }

        return Vector3.UnitX - (a * a.X);
    }
}
