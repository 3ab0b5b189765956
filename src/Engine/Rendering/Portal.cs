using System.Numerics;

namespace Engine;

/// <summary>
/// One side of a pair of linked portals: a rectangle of <see cref="Size"/> in its object's XY plane whose front
/// is the side its forward axis points to. A pair is live when both portals are enabled on active objects and
/// link each other. Looking into a live portal's front shows the view from its linked portal; a body that crosses
/// it from front to back comes out of the linked portal's front (see <see cref="TryCross"/>).
/// </summary>
public sealed class Portal : Behaviour
{
    private Portal? linked;

    /// <summary>The portal this one leads to.</summary>
    public Portal? LinkedPortal
    {
        get => linked.Alive() ? linked : null;
        set => linked = value;
    }

    /// <summary>Width and height of the opening in metres.</summary>
    public Vector2 Size { get; set; } = new(2f, 3f);

    /// <summary>Whether this portal and its linked portal are enabled on active objects and link each other.</summary>
    public bool IsLive => Usable(this) && LinkedPortal is { } other && other != this && Usable(other) && other.LinkedPortal == this;

    /// <summary>The texture this portal's surface showed in the last frame it was looked into, or null.</summary>
    public RenderTexture? ViewTexture { get; internal set; }

    /// <summary>
    /// Where <see cref="ViewTexture"/> lies on the main camera's target in the last frame it was drawn for, in pixels
    /// (origin bottom left): it starts at the opening's lower left corner, one texel per pixel unless the render-texture
    /// limits held it smaller.
    /// </summary>
    public Rect ViewScreenRect { get; internal set; }

    /// <summary>The frame count of the last frame the view was drawn for.</summary>
    public int ViewFrame { get; internal set; } = -1;

    /// <summary>The hidden camera that draws this portal's view.</summary>
    internal Camera? ViewCamera { get; set; }

    /// <summary>
    /// The map from this portal's space to the linked portal's: (linked pose) · (a half turn about the vertical axis) ·
    /// (this pose)⁻¹, in row-vector layout; identity when there is no linked portal. Scale is ignored.
    /// </summary>
    public Matrix4x4 PortalMatrix
    {
        get
        {
            var other = LinkedPortal;
            if (other is null) return Matrix4x4.Identity;
            var self = Pose(Transform);
            Matrix4x4.Invert(self, out var inverse);
            return inverse * HalfTurn * Pose(other.Transform);
        }
    }

    /// <summary>The world rotation that <see cref="PortalMatrix"/> applies.</summary>
    public Quaternion PortalRotation
    {
        get
        {
            var other = LinkedPortal;
            if (other is null) return Quaternion.Identity;
            return Quaternion.Normalize(other.Transform.Rotation * HalfTurnRotation * Quaternion.Conjugate(Transform.Rotation));
        }
    }

    /// <summary>Maps a world pose through the portal to the linked one.</summary>
    public (Vector3 Position, Quaternion Rotation) MapPose(Vector3 position, Quaternion rotation) =>
        (Vector3.Transform(position, PortalMatrix), Quaternion.Normalize(PortalRotation * rotation));

    /// <summary>Maps a world direction or velocity through the portal.</summary>
    public Vector3 MapDirection(Vector3 direction) => Vector3.Transform(direction, PortalRotation);

    /// <summary>How far <paramref name="point"/> lies in front of the portal's plane (negative behind).</summary>
    public float SideOf(Vector3 point) => Vector3.Dot(point - Transform.Position, Transform.Forward);

    /// <summary>
    /// Whether a point that moved from <paramref name="from"/> to <paramref name="to"/> went through this live
    /// portal from front to back, inside its rectangle.
    /// </summary>
    public bool TryCross(Vector3 from, Vector3 to)
    {
        if (!IsLive) return false;
        float a = SideOf(from), b = SideOf(to);
        if (!(a > 0f && b <= 0f)) return false;
        float t = a / (a - b);
        var hit = Vector3.Lerp(from, to, t);
        var local = Vector3.Transform(hit - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        return MathF.Abs(local.X) <= Size.X * 0.5f && MathF.Abs(local.Y) <= Size.Y * 0.5f;
    }

    /// <summary>
    /// The plane of the linked portal as (normal, distance), facing out of its front: the view through this portal
    /// keeps only what lies in front of it (normal · p + w ≥ 0).
    /// </summary>
    public Vector4 ViewClipPlane
    {
        get
        {
            var other = LinkedPortal;
            if (other is null) return new Vector4(0f, 0f, 0f, 1f);
            var n = other.Transform.Forward;
            return new Vector4(n, -Vector3.Dot(n, other.Transform.Position));
        }
    }

    /// <summary>The four corners of the opening in world space (bottom left, bottom right, top right, top left seen from the front).</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        var t = Transform;
        // Seen from the front the viewer looks along −forward, so the object's right is on the viewer's left.
        var right = t.Right * (Size.X * 0.5f);
        var up = t.Up * (Size.Y * 0.5f);
        var c = t.Position;
        corners[0] = c + right - up;
        corners[1] = c - right - up;
        corners[2] = c - right + up;
        corners[3] = c + right + up;
    }

    /// <inheritdoc />
    protected override void OnEnable() => PortalSystem.Of(World).Add(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        World.Globals.Get<PortalSystem>()?.Remove(this);
        ViewTexture = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => ViewTexture?.Release();

    internal static readonly Quaternion HalfTurnRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    private static readonly Matrix4x4 HalfTurn = Matrix4x4.CreateFromQuaternion(HalfTurnRotation);

    private static Matrix4x4 Pose(Transform t) => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    private static bool Usable(Portal p) => p.IsActiveAndEnabled && !p.IsDestroying && !p.GameObject.IsDestroying;
}

/// <summary>
/// The surface of a <see cref="Portal"/> on the same object: seen from the front it shows the linked portal's view,
/// sampled at each fragment's screen position; from the back, or when the pair is not live, it shows nothing
/// (only the frame, which content builds around it). Portal views never draw portal surfaces, so a portal seen
/// through a portal shows its frame only.
/// </summary>
public sealed class PortalSurface : Renderer
{
    /// <summary>The portal whose view this surface shows.</summary>
    public Portal? Portal => GetComponent<Portal>();

    /// <summary>The box around the opening.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (Portal is not { } p) return new Bounds(Transform.Position, Vector3.Zero);
            Span<Vector3> c = stackalloc Vector3[4];
            p.GetCorners(c);
            var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
            var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
            return Bounds.FromMinMax(min, max);
        }
    }
}
