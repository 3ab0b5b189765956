using System.Numerics;
using Engine;

namespace App;

/// <summary>Rotations of directions about one axis, and of points about a pivot; angles in degrees.</summary>
public static class Vector3Extensions
{
    private const float DegToRad = MathF.PI / 180f;

    // Each formula reads only the original components, so lengths are kept: these equal the quaternion
    // rotation by that Euler angle about the axis (a positive angle about X points forward down).
    public static Vector3 RotateX(this Vector3 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle * DegToRad);
        return new Vector3(v.X, (v.Y * c) - (v.Z * s), (v.Y * s) + (v.Z * c));
    }

    public static Vector3 RotateY(this Vector3 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle * DegToRad);
        return new Vector3((v.X * c) + (v.Z * s), v.Y, (v.Z * c) - (v.X * s));
    }

    public static Vector3 RotateZ(this Vector3 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle * DegToRad);
        return new Vector3((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c), v.Z);
    }

    public static Vector3 RotateAround(this Vector3 point, Vector3 pivot, Vector3 eulerAngles) =>
        pivot + Vector3.Transform(point - pivot, Mathx.Euler(eulerAngles));
}
