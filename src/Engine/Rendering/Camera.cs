using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>How a camera maps its view volume onto the picture.</summary>
public enum CameraProjection
{
    /// <summary>A viewing pyramid: far things look smaller.</summary>
    Perspective,
    /// <summary>A viewing box: sizes do not depend on distance.</summary>
    Orthographic,
}

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the background colour fills the viewport.</summary>
    SolidColor,
    /// <summary>Depth only: the camera draws over what earlier cameras left.</summary>
    DepthOnly,
    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>
/// A view into the world. In its own space a camera looks along +Z with +X right and +Y up; screen
/// points are pixels of its target (the window, or <see cref="TargetTexture"/>) with the origin at the
/// bottom left. Every conversion uses the same projection that the renderer draws with, so a negative
/// orthographic size, which turns the picture by 180°, turns the conversions with it.
/// </summary>
public sealed class Camera : Behaviour
{
    private const float MinDepthDivisor = 1e-7f;

    private float fieldOfView = 60f;
    private float nearClip = 0.3f;
    private float farClip = 1000f;
    private float orthographicSize = 5f;

    // The projection values actually used: always a valid set.
    private CameraProjection usedProjection = CameraProjection.Perspective;
    private float usedFov = 60f;
    private float usedNear = 0.3f;
    private float usedFar = 1000f;
    private float usedSize = 5f;
    private float usedAspect = 16f / 9f;
    private Matrix4x4 projectionMatrix;

    // The inputs the current projection was checked against, so a check runs only after a change.
    private bool checkedOnce;
    private CameraProjection checkedProjection;
    private float checkedFov, checkedNear, checkedFar, checkedSize, checkedAspect;
    private string? reportedProblem;

    // The part of a full lens's picture this camera draws (a normalised rectangle of that picture) and the full
    // lens's aspect (0: the viewport's own): a portal view draws only what the opening covers of the main camera's picture.
    private Rect lensCrop = new(0f, 0f, 1f, 1f);
    private float lensAspect;

    /// <summary>Creates a camera with the default perspective projection.</summary>
    public Camera() => projectionMatrix = BuildProjection(usedProjection, usedFov, usedNear, usedFar, usedSize, usedAspect);

    /// <summary>Perspective or orthographic.</summary>
    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;

    /// <summary>The vertical field of view in degrees, for perspective; valid between 0 and 180 exclusive.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value;
    }

    /// <summary>Distance of the near clip plane along the camera's forward; positive for perspective.</summary>
    public float NearClipPlane
    {
        get => nearClip;
        set => nearClip = value;
    }

    /// <summary>Distance of the far clip plane; it must lie beyond the near plane.</summary>
    public float FarClipPlane
    {
        get => farClip;
        set => farClip = value;
    }

    /// <summary>
    /// Half the visible height for orthographic projection (the half-width is this times <see cref="Aspect"/>).
    /// A negative size is used as it stands and turns the picture by 180°; zero is invalid.
    /// </summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    /// <summary>The viewport as a part of the target, normalised to 0..1 with the origin at the bottom left.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Cameras draw in ascending depth; a later camera draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>What the camera clears before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The colour a <see cref="CameraClearFlags.SolidColor"/> clear fills with.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers this camera draws, one bit per layer; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where the camera draws; null draws into the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in creation order, in the current world.</summary>
    public static Camera? Main => World.Current is { } world ? GetMain(world) : null;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in creation order.</summary>
    public static Camera? GetMain(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Camera? best = null;
        var cameras = world.CameraList;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.GameObject.IsDestroying || c.IsDestroying || c.GameObject.Tag != Tags.MainCamera) continue;
            if (best is null || c.InstanceId < best.InstanceId) best = c;
        }
        return best;
    }

    /// <summary>The viewport in target pixels, origin bottom left: <see cref="Rect"/> clipped to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            GetTargetSize(out float w, out float h);
            var r = Rect;
            float x0 = Mathx.Clamp(r.XMin, 0f, 1f), x1 = Mathx.Clamp(r.XMax, 0f, 1f);
            float y0 = Mathx.Clamp(r.YMin, 0f, 1f), y1 = Mathx.Clamp(r.YMax, 0f, 1f);
            return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
        }
    }

    /// <summary>Width of the viewport in pixels.</summary>
    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    /// <summary>Height of the viewport in pixels.</summary>
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Viewport width over height; an empty viewport keeps the last usable value.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : usedAspect;
        }
    }

    /// <summary>
    /// Camera space to clip space (row vectors: <c>Vector4.Transform(p, m)</c>). The camera looks along +Z;
    /// clip x is right, y up, and z runs from −1 at the near plane to +1 at the far plane. Built from the
    /// last valid projection values.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            EnsureProjection();
            return projectionMatrix;
        }
    }

    /// <summary>World space to camera space: the inverse of the camera's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera space to world space: the camera's position and rotation.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>Whether <see cref="Projection"/> is orthographic.</summary>
    public bool Orthographic => Projection == CameraProjection.Orthographic;

    /// <summary>A world point in viewport coordinates (0..1, origin bottom left); z is the distance along the camera's forward, negative behind.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        EnsureProjection();
        var c = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1f), projectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < MinDepthDivisor) w = w < 0f ? -MinDepthDivisor : MinDepthDivisor;
        return new Vector3((clip.X / w * 0.5f) + 0.5f, (clip.Y / w * 0.5f) + 0.5f, c.Z);
    }

    /// <summary>A world point in screen pixels (origin bottom left of the target); z is the distance along the camera's forward, negative behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = WorldToViewportPoint(worldPoint);
        var r = PixelRect;
        return new Vector3(r.X + (v.X * r.Width), r.Y + (v.Y * r.Height), v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z along the camera's forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        EnsureProjection();
        var c = ViewportToCamera(viewportPoint.X, viewportPoint.Y, viewportPoint.Z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z along the camera's forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => ViewportToWorldPoint(ScreenToViewport(screenPoint));

    /// <summary>A screen point in viewport coordinates; z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screenPoint) => ScreenToViewport(screenPoint);

    /// <summary>A viewport point in screen pixels; z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewportPoint)
    {
        var r = PixelRect;
        return new Vector3(r.X + (viewportPoint.X * r.Width), r.Y + (viewportPoint.Y * r.Height), viewportPoint.Z);
    }

    /// <summary>The ray through a viewport point: it starts on the near plane; for orthographic cameras all rays are parallel to the forward.</summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint)
    {
        EnsureProjection();
        var near = ViewportToCamera(viewportPoint.X, viewportPoint.Y, usedNear);
        var rotation = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(near, rotation);
        var direction = usedProjection == CameraProjection.Orthographic ? Vector3.UnitZ : near;
        return new Ray(origin, Vector3.Transform(direction, rotation));
    }

    /// <summary>The ray through a viewport point (x, y).</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint) => ViewportPointToRay(new Vector3(viewportPoint, 0f));

    /// <summary>The ray through a screen pixel (x, y; z ignored), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ViewportPointToRay(ScreenToViewport(screenPoint));

    /// <summary>The ray through a screen pixel (x, y), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(new Vector3(screenPoint, 0f));

    /// <summary>The camera's view volume as six planes in world space, for culling.</summary>
    internal Frustum GetFrustum()
    {
        EnsureProjection();
        return Frustum.FromMatrix(WorldToCameraMatrix * projectionMatrix);
    }

    /// <summary>The projection values in use (the last valid ones).</summary>
    internal (CameraProjection Projection, float Near, float Far) UsedProjection
    {
        get
        {
            EnsureProjection();
            return (usedProjection, usedNear, usedFar);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!World.CameraList.Contains(this)) World.CameraList.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => World.CameraList.Remove(this);

    private Vector3 ScreenToViewport(Vector3 s)
    {
        var r = PixelRect;
        float x = r.Width > 0f ? (s.X - r.X) / r.Width : 0.5f;
        float y = r.Height > 0f ? (s.Y - r.Y) / r.Height : 0.5f;
        return new Vector3(x, y, s.Z);
    }

    // Undoes the projection at a chosen view depth. There are no off-centre terms, so each axis is a
    // single scale: the signs of a negative orthographic size come back out of the same entries.
    private Vector3 ViewportToCamera(float vx, float vy, float depth)
    {
        float nx = (vx * 2f) - 1f, ny = (vy * 2f) - 1f;
        float w = usedProjection == CameraProjection.Perspective ? depth : 1f;
        return new Vector3(nx * w / projectionMatrix.M11, ny * w / projectionMatrix.M22, depth);
    }

    private void GetTargetSize(out float width, out float height)
    {
        if (TargetTexture is { } target)
        {
            width = target.Width;
            height = target.Height;
            return;
        }
        var screen = GameObject.World.Screen;
        width = screen.Width;
        height = screen.Height;
    }

    /// <summary>
    /// Makes the projection show only <paramref name="crop"/> (a normalised rectangle, origin bottom left) of the picture
    /// a lens of this camera with <paramref name="aspect"/> would show, stretched over the viewport; culling narrows with
    /// it. The rays and viewport conversions keep ignoring the crop: a cropped camera is drawn from, not aimed with.
    /// </summary>
    internal void SetLensCrop(Rect crop, float aspect)
    {
        if (crop.Equals(lensCrop) && aspect.Equals(lensAspect)) return;
        lensCrop = crop;
        lensAspect = aspect;
        checkedOnce = false;
    }

    private void EnsureProjection()
    {
        var projection = Projection;
        float aspect = lensAspect > 0f ? lensAspect : Aspect;
        if (checkedOnce && projection == checkedProjection && Same(fieldOfView, checkedFov) && Same(nearClip, checkedNear)
            && Same(farClip, checkedFar) && Same(orthographicSize, checkedSize) && Same(aspect, checkedAspect))
            return;
        checkedOnce = true;
        checkedProjection = projection;
        checkedFov = fieldOfView;
        checkedNear = nearClip;
        checkedFar = farClip;
        checkedSize = orthographicSize;
        checkedAspect = aspect;

        var problem = FindProblem(projection, fieldOfView, nearClip, farClip, orthographicSize);
        if (problem is not null)
        {
            if (!string.Equals(problem, reportedProblem, StringComparison.Ordinal))
            {
                reportedProblem = problem;
                Log.Error(this, "Camera '{0}' has an invalid projection ({1}); the last valid one is kept.", GameObject.GetFullPath(), problem);
            }
            return;
        }
        reportedProblem = null;
        usedProjection = projection;
        usedFov = fieldOfView;
        usedNear = nearClip;
        usedFar = farClip;
        usedSize = orthographicSize;
        usedAspect = aspect;
        projectionMatrix = BuildProjection(usedProjection, usedFov, usedNear, usedFar, usedSize, usedAspect);
        if (lensCrop.Width > 0f && lensCrop.Height > 0f && (lensCrop.Width != 1f || lensCrop.Height != 1f || lensCrop.X != 0f || lensCrop.Y != 0f))
        {
            // Clip x' = (x − c·w) / s: the crop's centre c and half size s in normalised device coordinates.
            float sx = lensCrop.Width, sy = lensCrop.Height;
            float cx = (2f * lensCrop.X) + sx - 1f, cy = (2f * lensCrop.Y) + sy - 1f;
            var crop = Matrix4x4.Identity;
            crop.M11 = 1f / sx;
            crop.M22 = 1f / sy;
            crop.M41 = -cx / sx;
            crop.M42 = -cy / sy;
            projectionMatrix *= crop;
        }
    }

    // NaN never equals itself; treating two NaNs as the same value stops a NaN from re-logging every frame.
    private static bool Same(float a, float b) => a.Equals(b);

    private static string? FindProblem(CameraProjection projection, float fov, float near, float far, float size)
    {
        var problems = new List<string>(3);
        if (projection == CameraProjection.Perspective)
        {
            if (!(fov > 0f && fov < 180f)) problems.Add("field of view " + Text(fov));
            if (!(near > 0f) || !float.IsFinite(near)) problems.Add("near clip plane " + Text(near));
        }
        else
        {
            if (size == 0f || !float.IsFinite(size)) problems.Add("orthographic size " + Text(size));
            if (!float.IsFinite(near)) problems.Add("near clip plane " + Text(near));
        }
        if (!(far > near) || !float.IsFinite(far))
            problems.Add("far clip plane " + Text(far) + " is not beyond near clip plane " + Text(near));
        return problems.Count == 0 ? null : string.Join(", ", problems);
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static Matrix4x4 BuildProjection(CameraProjection projection, float fov, float near, float far, float size, float aspect)
    {
        var m = default(Matrix4x4);
        float depth = far - near;
        if (projection == CameraProjection.Perspective)
        {
            float f = 1f / MathF.Tan(fov * 0.5f * Mathx.Deg2Rad);
            m.M11 = f / aspect;
            m.M22 = f;
            m.M33 = (far + near) / depth;
            m.M34 = 1f;
            m.M43 = -2f * far * near / depth;
        }
        else
        {
            // The signed size flips both axes for a negative value: the picture turns by 180°.
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = 2f / depth;
            m.M43 = -(far + near) / depth;
            m.M44 = 1f;
        }
        return m;
    }
}

/// <summary>Six inward-facing planes of a view volume; a box outside any one of them is not seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    // With row vectors, clip = p × M, so each clip coordinate is p dotted with a column of M;
    // "−w ≤ x ≤ w" and its kin become the six planes.
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(cw + cx, cw - cx, cw + cy, cw - cy, cw + cz, cw - cz);
    }

    public bool Intersects(Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e)
            && Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        float reach = Vector3.Dot(e, Vector3.Abs(n));
        return Vector3.Dot(n, c) + plane.W + reach >= 0f;
    }
}
