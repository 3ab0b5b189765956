using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// The one place that knows the renderer is right-handed while the engine is left-handed. Render
/// space is engine space seen through the mirror S = diag(1, 1, −1): points and directions keep x and y
/// and negate z. Because the mirror turns every shape inside out, the engine's clockwise front faces
/// arrive counter-clockwise, which is what OpenGL culls by: mesh data and indices upload unchanged.
/// Matrices here use System.Numerics' row-vector layout; <see cref="ToRaylib"/> converts at the boundary.
/// </summary>
internal static class RenderSpace
{
    /// <summary>S as a matrix (it is its own inverse and transpose).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 enginePoint) => new(enginePoint.X, enginePoint.Y, -enginePoint.Z);

    public static Vector3 Direction(Vector3 engineDirection) => new(engineDirection.X, engineDirection.Y, -engineDirection.Z);

    /// <summary>S·R·S as a quaternion: the mirrored rotation turns mirrored vectors as R turns the originals.</summary>
    public static Quaternion Rotation(Quaternion engineRotation) => new(-engineRotation.X, -engineRotation.Y, engineRotation.Z, engineRotation.W);

    /// <summary>
    /// Local mesh space to render world space: the engine's world matrix followed by the mirror. The
    /// mesh itself is not mirrored, so its vertices upload as they are.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 engineWorld) => engineWorld * Mirror;

    /// <summary>
    /// Render world to render camera space with a right-handed look-at from the mirrored pose: the camera
    /// looks along −Z there, where the engine camera looked along +Z. Scale is ignored, as the engine's
    /// world-to-camera matrix ignores it.
    /// </summary>
    public static Matrix4x4 View(Vector3 enginePosition, Quaternion engineRotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, engineRotation);
        var up = Vector3.Transform(Vector3.UnitY, engineRotation);
        return Matrix4x4.CreateLookAt(Point(enginePosition), Point(enginePosition + forward), Direction(up));
    }

    public static Matrix4x4 View(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        return View(t.Position, t.Rotation);
    }

    /// <summary>
    /// Render camera space to clip space: the camera's own projection (its last valid values, with a
    /// signed orthographic size as it stands) preceded by the mirror, since render camera space looks
    /// along −Z. Clip z runs from −1 at the near plane to +1 at the far plane, as OpenGL expects.
    /// </summary>
    public static Matrix4x4 Projection(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Mirror * camera.ProjectionMatrix;
    }

    /// <summary>The viewport to hand OpenGL: the camera's pixel rectangle (both have the origin at the bottom left), in whole pixels.</summary>
    public static (int X, int Y, int Width, int Height) Viewport(Rect pixelRect)
    {
        int x0 = (int)MathF.Round(pixelRect.X), y0 = (int)MathF.Round(pixelRect.Y);
        int x1 = (int)MathF.Round(pixelRect.X + pixelRect.Width), y1 = (int)MathF.Round(pixelRect.Y + pixelRect.Height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// raylib's matrices are column-vector matrices stored row by row, so translation sits in
    /// M14..M34 of the Matrix4x4 it takes: the transpose of System.Numerics' row-vector layout.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Matrix4x4 FromRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
