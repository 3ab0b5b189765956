using System.Numerics;

namespace Engine;

/// <summary>
/// Scalar and rotation helpers. Angles are in degrees. The frame is Y up, +Z forward,
/// +X right, with the ordinary quaternion and cross-product formulas: +90° of yaw turns
/// forward into right, and positive pitch turns forward downwards.
/// </summary>
public static class Mathx
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The engine's general small tolerance (lengths and distances below it count as zero).</summary>
    public const float Epsilon = 1e-5f;

    /// <summary>Limits <paramref name="value"/> to [<paramref name="min"/>, <paramref name="max"/>]. Never throws.</summary>
    /// <param name="value">The value to limit.</param>
    /// <param name="min">Lower limit.</param>
    /// <param name="max">Upper limit.</param>
    /// <returns>The limited value (<paramref name="min"/> wins when the limits cross).</returns>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }

    /// <summary>Limits <paramref name="value"/> to [<paramref name="min"/>, <paramref name="max"/>]. Never throws.</summary>
    /// <param name="value">The value to limit.</param>
    /// <param name="min">Lower limit.</param>
    /// <param name="max">Upper limit.</param>
    /// <returns>The limited value (<paramref name="min"/> wins when the limits cross).</returns>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }

    /// <summary>Limits <paramref name="value"/> to [0, 1].</summary>
    /// <param name="value">The value to limit.</param>
    /// <returns>The limited value.</returns>
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1]; t = 1 gives exactly <paramref name="b"/>.</summary>
    /// <param name="a">Value at t = 0.</param>
    /// <param name="b">Value at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    /// <returns>The interpolated value.</returns>
    public static float Lerp(float a, float b, float t)
    {
        if (t >= 1f)
        {
            return b;
        }

        return t <= 0f ? a : a + ((b - a) * t);
    }

    /// <summary>Linear interpolation or extrapolation: <c>a + (b − a) × t</c> for any t.</summary>
    /// <param name="a">Value at t = 0.</param>
    /// <param name="b">Value at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    /// <returns>The interpolated value.</returns>
    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to [0, 1]; 0 when a = b.</summary>
    /// <param name="a">The value that maps to 0.</param>
    /// <param name="b">The value that maps to 1.</param>
    /// <param name="value">The value to place.</param>
    /// <returns>The factor t with Lerp(a, b, t) = value.</returns>
    public static float InverseLerp(float a, float b, float value)
    {
        if (a == b)
        {
            return 0f;
        }

        return Clamp01((value - a) / (b - a));
    }

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> by at most
    /// <paramref name="maxDelta"/>, landing exactly on the target when it is within reach.
    /// A negative delta moves away.
    /// </summary>
    /// <param name="current">Start value.</param>
    /// <param name="target">Goal value.</param>
    /// <param name="maxDelta">Largest step.</param>
    /// <returns>The new value.</returns>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float delta = target - current;
        if (MathF.Abs(delta) <= maxDelta)
        {
            return target;
        }

        return current + (Sign(delta) * maxDelta);
    }

    /// <summary>
    /// Eases <paramref name="current"/> towards <paramref name="target"/> like a critically
    /// damped spring that reaches it in roughly <paramref name="smoothTime"/> seconds, without
    /// overshooting. <paramref name="velocity"/> carries the spring's state between calls.
    /// </summary>
    /// <param name="current">Current value.</param>
    /// <param name="target">Goal value.</param>
    /// <param name="velocity">Current speed; updated by the call.</param>
    /// <param name="smoothTime">Approximate time to reach the target, in seconds (at least 0.0001).</param>
    /// <param name="deltaTime">Time step in seconds; a step of zero or less changes nothing.</param>
    /// <param name="maxSpeed">Optional speed limit.</param>
    /// <returns>The new value.</returns>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float decay = SpringDecay(omega * deltaTime);

        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        float limitedTarget = current - change;

        float temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        float output = limitedTarget + ((change + temp) * decay);

        // The exponential is approximated, so the step can pass the target: stop on it instead.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    /// <summary>
    /// Vector form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>:
    /// one spring along the line to the target, with the speed limit on the vector's length.
    /// </summary>
    /// <param name="current">Current position.</param>
    /// <param name="target">Goal position.</param>
    /// <param name="velocity">Current velocity; updated by the call.</param>
    /// <param name="smoothTime">Approximate time to reach the target, in seconds (at least 0.0001).</param>
    /// <param name="deltaTime">Time step in seconds; a step of zero or less changes nothing.</param>
    /// <param name="maxSpeed">Optional speed limit.</param>
    /// <returns>The new position.</returns>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float decay = SpringDecay(omega * deltaTime);

        Vector3 change = Vec3.ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 limitedTarget = current - change;

        Vector3 temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        Vector3 output = limitedTarget + ((change + temp) * decay);

        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }

        return output;
    }

    /// <summary>The shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in (−180, 180].</summary>
    /// <param name="current">Start angle in degrees.</param>
    /// <param name="target">Goal angle in degrees.</param>
    /// <returns>The difference in degrees.</returns>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Interpolates between two angles along the shorter way round, t clamped to [0, 1].</summary>
    /// <param name="a">Angle at t = 0, degrees.</param>
    /// <param name="b">Angle at t = 1, degrees.</param>
    /// <param name="t">Interpolation factor.</param>
    /// <returns>The interpolated angle (not wrapped).</returns>
    public static float LerpAngle(float a, float b, float t) => a + (DeltaAngle(a, b) * Clamp01(t));

    /// <summary>
    /// Turns <paramref name="current"/> towards <paramref name="target"/> the shorter way round by
    /// at most <paramref name="maxDelta"/> degrees, answering exactly <paramref name="target"/> when within reach.
    /// </summary>
    /// <param name="current">Start angle, degrees.</param>
    /// <param name="target">Goal angle, degrees.</param>
    /// <param name="maxDelta">Largest step, degrees.</param>
    /// <returns>The new angle.</returns>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxDelta)
        {
            return target;
        }

        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Wraps <paramref name="t"/> into [0, <paramref name="length"/>); answers 0 for a length of zero or less.</summary>
    /// <param name="t">The value to wrap.</param>
    /// <param name="length">The period.</param>
    /// <returns>The wrapped value.</returns>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
        {
            return 0f;
        }

        // The remainder is exact; only the shift of a tiny negative remainder can round up to length.
        float r = t % length;
        if (r < 0f)
        {
            r += length;
        }

        return r >= length ? 0f : r;
    }

    /// <summary>Bounces <paramref name="t"/> back and forth between 0 and <paramref name="length"/>.</summary>
    /// <param name="t">The running value (often time).</param>
    /// <param name="length">The turning point.</param>
    /// <returns>A value in [0, length].</returns>
    public static float PingPong(float t, float length)
    {
        float r = Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>
    /// Whether two floats are equal up to rounding: within a millionth of the larger magnitude,
    /// or within <see cref="Epsilon"/> near zero.
    /// </summary>
    /// <param name="a">First value.</param>
    /// <param name="b">Second value.</param>
    /// <returns>True when they are nearly equal.</returns>
    public static bool Approximately(float a, float b)
    {
        float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon);
        return MathF.Abs(b - a) <= tolerance;
    }

    /// <summary>+1 for zero and positive values, −1 for negative ones.</summary>
    /// <param name="f">The value.</param>
    /// <returns>+1 or −1.</returns>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>
    /// The rotation that rolls by <paramref name="z"/> about Z first, then pitches by
    /// <paramref name="x"/> about X, then yaws by <paramref name="y"/> about Y (all degrees).
    /// </summary>
    /// <param name="x">Pitch in degrees (positive turns forward downwards).</param>
    /// <param name="y">Yaw in degrees (positive turns forward to the right).</param>
    /// <param name="z">Roll in degrees.</param>
    /// <returns>The rotation <c>Qy × Qx × Qz</c>.</returns>
    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return qy * qx * qz;
    }

    /// <summary>The rotation for Euler angles (x pitch, y yaw, z roll; degrees); see <see cref="Euler(float, float, float)"/>.</summary>
    /// <param name="euler">The angles in degrees.</param>
    /// <returns>The rotation.</returns>
    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>The rotation by <paramref name="angleDeg"/> degrees about <paramref name="axis"/>; identity for a zero axis.</summary>
    /// <param name="angleDeg">Angle in degrees (the ordinary sense: +90° about +Y turns +Z into +X).</param>
    /// <param name="axis">Rotation axis, any length.</param>
    /// <returns>The rotation.</returns>
    public static Quaternion AngleAxis(float angleDeg, Vector3 axis)
    {
        Vector3 n = axis.SafeNormalized();
        if (n == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(n, angleDeg * Deg2Rad);
    }

    /// <summary>The rotation that looks along <paramref name="forward"/> with +Y kept as upright as possible.</summary>
    /// <param name="forward">Viewing direction, any length.</param>
    /// <returns>The rotation; identity for a zero direction.</returns>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// The rotation whose +Z points along <paramref name="forward"/> and whose +Y lies as close to
    /// <paramref name="up"/> as possible. Identity for a zero forward. When up is zero or parallel
    /// to forward, world up is used instead; looking straight up or down, the rotation is a pure
    /// pitch (right stays +X).
    /// </summary>
    /// <param name="forward">Viewing direction, any length.</param>
    /// <param name="up">Up hint, any length.</param>
    /// <returns>The rotation.</returns>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.SafeNormalized();
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        Vector3 right = Vector3.Cross(up, f).SafeNormalized();
        if (right == Vector3.Zero)
        {
            right = Vector3.Cross(Vector3.UnitY, f).SafeNormalized();
        }

        if (right == Vector3.Zero)
        {
            // Forward is ±Y: keep right on +X, as a camera pitched straight up or down would.
            right = (Vector3.UnitX - (f * f.X)).SafeNormalized();
        }

        Vector3 u = Vector3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    /// <summary>
    /// The shortest rotation that turns direction <paramref name="from"/> into direction
    /// <paramref name="to"/>. Identity when either is zero. For opposite directions it turns
    /// 180° about an axis perpendicular to <paramref name="from"/>, preferring world up.
    /// </summary>
    /// <param name="from">Start direction, any length.</param>
    /// <param name="to">Goal direction, any length.</param>
    /// <returns>The rotation.</returns>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.SafeNormalized();
        Vector3 b = to.SafeNormalized();
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            Vector3 axis = (Vector3.UnitY - (a * a.Y)).SafeNormalized();
            if (axis == Vector3.Zero)
            {
                axis = (Vector3.UnitX - (a * a.X)).SafeNormalized();
            }

            return new Quaternion(axis, 0f);
        }

        // The half-way quaternion: (a × b, 1 + a·b) normalised turns a into b.
        Vector3 c = Vector3.Cross(a, b);
        return Quat.Normalize(new Quaternion(c, 1f + dot));
    }

    // 1 / e^x by the Taylor-like fit that critically damped springs in games commonly use.
    private static float SpringDecay(float x) => 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));

    // Rotation that carries +X, +Y, +Z onto the given orthonormal axes (Shepperd's method).
    private static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // Column-vector matrix m[row, col]: the columns are the images of the unit axes.
        double m00 = right.X, m01 = up.X, m02 = forward.X;
        double m10 = right.Y, m11 = up.Y, m12 = forward.Y;
        double m20 = right.Z, m21 = up.Z, m22 = forward.Z;
        double trace = m00 + m11 + m22;
        double x, y, z, w;
        if (trace > 0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2.0;
            w = 0.25 * s;
            x = (m21 - m12) / s;
            y = (m02 - m20) / s;
            z = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2.0;
            w = (m21 - m12) / s;
            x = 0.25 * s;
            y = (m01 + m10) / s;
            z = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2.0;
            w = (m02 - m20) / s;
            x = (m01 + m10) / s;
            y = 0.25 * s;
            z = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2.0;
            w = (m10 - m01) / s;
            x = (m02 + m20) / s;
            y = (m12 + m21) / s;
            z = 0.25 * s;
        }

        return Quat.Normalize(new Quaternion((float)x, (float)y, (float)z, (float)w));
    }
}
