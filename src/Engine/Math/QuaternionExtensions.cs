using System.Numerics;

namespace Engine;

/// <summary>Extension methods on <see cref="Quaternion"/>. Angles are in degrees.</summary>
public static class QuaternionExtensions
{
    // Below this cosine of the pitch, yaw and roll turn about the same axis (gimbal lock);
    // the reading then folds all the turn into yaw. The rotation it leaves out is at most
    // this many radians, which is below float precision of the angles themselves.
    private const double GimbalCosine = 1e-6;

    /// <summary>
    /// The Euler angles (x pitch, y yaw, z roll) in degrees, each in [0, 360), such that
    /// <c>Mathx.Euler(q.EulerAngles())</c> is the same rotation as <paramref name="q"/>.
    /// Pitch is read in [−90, 90] before wrapping; at pitch ±90 the roll reads 0 and the
    /// whole turn about the vertical is given as yaw.
    /// </summary>
    /// <param name="q">The rotation; need not be exactly unit length.</param>
    /// <returns>The angles in degrees.</returns>
    public static Vector3 EulerAngles(this Quaternion q)
    {
        // Work in double on the normalised quaternion: the decomposition near gimbal lock
        // divides small numbers, and the float rounding there would show as wrong yaw or roll.
        double n = Math.Sqrt((q.X * (double)q.X) + (q.Y * (double)q.Y) + (q.Z * (double)q.Z) + (q.W * (double)q.W));
        if (!(n > 0) || !double.IsFinite(n))
        {
            return Vector3.Zero;
        }

        double x = q.X / n, y = q.Y / n, z = q.Z / n, w = q.W / n;

        // Entries of the rotation matrix R = Ry · Rx · Rz (column vectors).
        double r02 = 2 * ((x * z) + (w * y));
        double r22 = 1 - (2 * ((x * x) + (y * y)));
        double r12 = 2 * ((y * z) - (w * x));
        double r10 = 2 * ((x * y) + (w * z));
        double r11 = 1 - (2 * ((x * x) + (z * z)));

        double cosPitch = Math.Sqrt((r02 * r02) + (r22 * r22));
        double pitch = Math.Atan2(-r12, cosPitch);
        double yaw;
        double roll;
        if (cosPitch < GimbalCosine)
        {
            double r00 = 1 - (2 * ((y * y) + (z * z)));
            double r20 = 2 * ((x * z) - (w * y));
            pitch = r12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            yaw = Math.Atan2(-r20, r00);
            roll = 0;
        }
        else
        {
            yaw = Math.Atan2(r02, r22);
            roll = Math.Atan2(r10, r11);
        }

        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    /// <summary>Rotates <paramref name="v"/> by <paramref name="q"/>.</summary>
    /// <param name="q">The rotation.</param>
    /// <param name="v">The vector.</param>
    /// <returns>The rotated vector.</returns>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The opposite rotation of a unit quaternion (its conjugate).</summary>
    /// <param name="q">A unit rotation.</param>
    /// <returns>The inverse rotation.</returns>
    public static Quaternion Inverse(this Quaternion q) => Quaternion.Conjugate(q);

    // Radians to degrees in [0, 360), rounding done in double so that tiny negatives
    // never come out as exactly 360 in float.
    private static float WrapDegrees(double radians)
    {
        double degrees = radians * (180.0 / Math.PI);
        degrees %= 360.0;
        if (degrees < 0)
        {
            degrees += 360.0;
        }

        float result = (float)degrees;
        return result >= 360f ? 0f : result;
    }
}

/// <summary>Static helpers for <see cref="Quaternion"/> rotations. Angles are in degrees.</summary>
public static class Quat
{
    /// <summary>Rotations closer than this many degrees count as equal in <see cref="ApproxEquals"/>.</summary>
    public const float ApproxAngle = 0.01f;

    /// <summary>The angle in degrees, in [0, 180], of the rotation that turns <paramref name="a"/> into <paramref name="b"/>.</summary>
    /// <param name="a">First rotation.</param>
    /// <param name="b">Second rotation.</param>
    /// <returns>The angle in degrees.</returns>
    public static float Angle(Quaternion a, Quaternion b)
    {
        a = Normalize(a);
        b = Normalize(b);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        // 4·atan2(|a − b|, |a + b|) is the turn angle; unlike acos of the dot it keeps
        // its precision for nearly equal rotations.
        float half = MathF.Atan2((a - b).Length(), (a + b).Length());
        return Math.Min(4f * half * Mathx.Rad2Deg, 180f);
    }

    /// <summary>
    /// Turns <paramref name="from"/> towards <paramref name="to"/> by at most
    /// <paramref name="maxDegreesDelta"/> degrees, answering exactly <paramref name="to"/> when within reach.
    /// </summary>
    /// <param name="from">Start rotation.</param>
    /// <param name="to">Goal rotation.</param>
    /// <param name="maxDegreesDelta">Largest turn in degrees.</param>
    /// <returns>The new rotation.</returns>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegreesDelta || angle == 0f)
        {
            return to;
        }

        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    /// <summary>
    /// Spherical interpolation along the shorter arc, <paramref name="t"/> clamped to [0, 1];
    /// t = 0 gives exactly <paramref name="a"/>, t = 1 exactly <paramref name="b"/>.
    /// </summary>
    /// <param name="a">Rotation at t = 0.</param>
    /// <param name="b">Rotation at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    /// <returns>The interpolated rotation.</returns>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        if (t <= 0f)
        {
            return a;
        }

        return t >= 1f ? b : SlerpUnclamped(a, b, t);
    }

    /// <summary>Whether two rotations differ by less than <see cref="ApproxAngle"/> degrees (q and −q are the same rotation).</summary>
    /// <param name="a">First rotation.</param>
    /// <param name="b">Second rotation.</param>
    /// <returns>True when nearly equal.</returns>
    public static bool ApproxEquals(Quaternion a, Quaternion b) => Angle(a, b) < ApproxAngle;

    /// <summary>The quaternion scaled to unit length; identity when it is zero, tiny or not finite.</summary>
    /// <param name="q">The quaternion.</param>
    /// <returns>A unit quaternion.</returns>
    public static Quaternion Normalize(Quaternion q)
    {
        float length = q.Length();
        if (!(length >= 1e-10f) || !float.IsFinite(length))
        {
            return Quaternion.Identity;
        }

        return q * (1f / length);
    }

    // Slerp along the shorter arc for any t (used by RotateTowards with a fraction it chose itself).
    private static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }

        // The half-angle between the two on the 4-sphere, computed the precise way.
        float theta = 2f * MathF.Atan2((a - b).Length(), (a + b).Length());
        float sinTheta = MathF.Sin(theta);
        if (sinTheta < 1e-6f)
        {
            return Normalize(Quaternion.Lerp(a, b, t));
        }

        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize((a * wa) + (b * wb));
    }
}
