using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Conversions between System.Numerics and Jitter2 values. Both use the same component layout and
/// the ordinary (right-handed formula) quaternion product, so each conversion copies components.
/// </summary>
internal static class JConv
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());

    /// <summary>Row-major symmetric tensor as a System.Numerics matrix (upper-left 3×3).</summary>
    public static Matrix4x4 ToNumerics(this JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13, 0,
        m.M12, m.M22, m.M23, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    public static JSymmetricMatrix ToJitterSymmetric(this Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);

    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(this Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static bool IsFinite(this JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(this JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Multiplies a vector by a 3×3 tensor held in the upper-left of a matrix (symmetric, so row or column order agree).</summary>
    public static Vector3 Mul(in Matrix4x4 m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);

    /// <summary>R · I · Rᵀ for a 3×3 tensor and a rotation, both in the upper-left 3×3.</summary>
    public static Matrix4x4 Rotate(in Matrix4x4 inertia, Quaternion rotation)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        // System.Numerics matrices act on row vectors, so the column-vector rotation R is rᵀ.
        var rt = Matrix4x4.Transpose(r);
        var result = rt * inertia * r;
        result.M41 = result.M42 = result.M43 = 0;
        result.M14 = result.M24 = result.M34 = 0;
        result.M44 = 1;
        return result;
    }
}
