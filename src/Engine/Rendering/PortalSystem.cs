using System.Numerics;

namespace Engine;

/// <summary>One portal view to draw this frame: the linked portal's side of the pair seen through <see cref="Portal"/>.</summary>
/// <param name="Portal">The portal whose surface shows the view.</param>
/// <param name="Camera">The hidden camera at the mapped pose of the main camera (not in the world's camera list).</param>
/// <param name="Texture">
/// Where the view is drawn: its lower left <see cref="Camera.PixelRect"/> of the view camera holds the part of the main
/// camera's picture that the opening covers, one texel per screen pixel.
/// </param>
/// <param name="ClipPlane">The linked portal's plane (normal · p + w ≥ 0 is kept), in world space.</param>
/// <param name="Linked">The linked portal, which the view does not draw.</param>
public readonly record struct PortalView(Portal Portal, Camera Camera, RenderTexture Texture, Vector4 ClipPlane, Portal Linked);

/// <summary>
/// The portals of one world. After <c>LateUpdate</c> it finds the live portals whose front the main camera sees
/// and poses each one's hidden view camera at M · C (C the main camera's pose, M the portal's map), with the
/// main camera's lens cropped to the opening's rectangle on screen, into a render texture of that rectangle's size,
/// with a far clip of its own: where something the size of the opening covers fewer than <see cref="FewPixels"/>, and
/// never beyond <see cref="MaxViewDistance"/>. An opening smaller than that on screen, off screen or seen from behind
/// gets no view. The renderer draws the views after the render-texture cameras and before the screen cameras.
/// </summary>
public sealed class PortalSystem
{
    /// <summary>The farthest a portal view draws, in metres from its camera.</summary>
    public const float MaxViewDistance = 150f;

    /// <summary>The on-screen size in pixels below which the opening, or something its size seen through it, is not drawn.</summary>
    public const float FewPixels = 3f;

    // View textures grow and shrink in steps of this many pixels, so that a moving camera does not resize them every frame.
    private const int TextureStep = 64;

    private readonly World world;
    private readonly List<Portal> portals = new();
    private readonly List<PortalView> views = new();

    private PortalSystem(World world)
    {
        this.world = world;
        world.Systems.Add(FramePhase.BeforeRender, new Stage(this));
    }

    /// <summary>The portals of <paramref name="world"/>, made and registered in the frame at the first call.</summary>
    public static PortalSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.Get<PortalSystem>() ?? Create(world);
    }

    // Apart from the lookup, whose closure would otherwise be made on every call.
    private static PortalSystem Create(World world) => world.Globals.GetOrAdd(() => new PortalSystem(world));

    /// <summary>The enabled portals on active objects.</summary>
    public IReadOnlyList<Portal> Portals => portals;

    /// <summary>The views to draw this frame.</summary>
    public IReadOnlyList<PortalView> Views => views;

    internal void Add(Portal p)
    {
        if (!portals.Contains(p)) portals.Add(p);
    }

    internal void Remove(Portal p) => portals.Remove(p);

    /// <summary>The pose of the view camera of <paramref name="portal"/> for a main camera at (position, rotation).</summary>
    public static (Vector3 Position, Quaternion Rotation) VirtualCameraPose(Portal portal, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        ArgumentNullException.ThrowIfNull(portal);
        return portal.MapPose(cameraPosition, cameraRotation);
    }

    /// <summary>Chooses and poses this frame's views (the frame does this after LateUpdate).</summary>
    public void Prepare()
    {
        views.Clear();
        var main = Camera.GetMain(world);
        if (main is null || portals.Count == 0) return;
        var eye = main.Transform.Position;
        for (int i = 0; i < portals.Count; i++)
        {
            var p = portals[i];
            if (!p.IsLive || p.SideOf(eye) <= 0f) continue;
            var surface = p.GetComponent<PortalSurface>();
            if (surface is not null && !surface.IsVisibleTo(main)) continue;
            if (!OnScreen(p, main, out var screen, out float pixelsPerMetre)) continue;
            views.Add(Pose(p, main, screen, pixelsPerMetre));
        }
    }

    /// <summary>
    /// The opening's rectangle in the main camera's target pixels, snapped outwards to whole pixels and clipped to its
    /// viewport (the whole viewport when a corner lies behind the near plane); false when it covers fewer than a few pixels.
    /// </summary>
    internal static bool OnScreen(Portal p, Camera main, out Rect screen, out float pixelsPerMetre)
    {
        var viewport = main.PixelRect;
        screen = default;
        pixelsPerMetre = 0f;
        if (viewport.Width < 1f || viewport.Height < 1f) return false;
        var (projection, near, _) = main.UsedProjection;
        pixelsPerMetre = projection == CameraProjection.Perspective
            ? viewport.Height / (2f * MathF.Tan(main.FieldOfView * 0.5f * Mathx.Deg2Rad))
            : viewport.Height / (2f * MathF.Abs(main.OrthographicSize));
        Span<Vector3> corners = stackalloc Vector3[4];
        p.GetCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool behind = false;
        for (int i = 0; i < 4; i++)
        {
            var v = main.WorldToViewportPoint(corners[i]);
            if (projection == CameraProjection.Perspective && v.Z <= near) behind = true;
            x0 = MathF.Min(x0, v.X);
            y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X);
            y1 = MathF.Max(y1, v.Y);
        }
        if (behind) (x0, y0, x1, y1) = (0f, 0f, 1f, 1f);
        if ((x1 - x0) * viewport.Width < FewPixels && (y1 - y0) * viewport.Height < FewPixels) return false;
        float px0 = MathF.Floor(viewport.X + (Math.Clamp(x0, 0f, 1f) * viewport.Width));
        float py0 = MathF.Floor(viewport.Y + (Math.Clamp(y0, 0f, 1f) * viewport.Height));
        float px1 = MathF.Ceiling(viewport.X + (Math.Clamp(x1, 0f, 1f) * viewport.Width));
        float py1 = MathF.Ceiling(viewport.Y + (Math.Clamp(y1, 0f, 1f) * viewport.Height));
        if (px1 - px0 < 1f || py1 - py0 < 1f) return false;
        screen = new Rect(px0, py0, px1 - px0, py1 - py0);
        return true;
    }

    /// <summary>How far the view of <paramref name="p"/> draws: where something the opening's size covers a few pixels, within the main camera's far clip and <see cref="MaxViewDistance"/>.</summary>
    internal static float ViewDistance(Portal p, Camera main, float pixelsPerMetre)
    {
        float few = MathF.Max(p.Size.X, p.Size.Y) * pixelsPerMetre / FewPixels;
        float far = MathF.Min(MathF.Min(main.FarClipPlane, MaxViewDistance), few);
        return MathF.Max(far, main.NearClipPlane + 1f);
    }

    private PortalView Pose(Portal p, Camera main, Rect screen, float pixelsPerMetre)
    {
        int w = (int)screen.Width, h = (int)screen.Height;
        int tw = Math.Max(w, Math.Min(RoundUp(w), Math.Max(w, world.Screen.Width)));
        int th = Math.Max(h, Math.Min(RoundUp(h), Math.Max(h, world.Screen.Height)));
        var texture = p.ViewTexture ??= new RenderTexture(tw, th) { Name = p.GameObject.Name + " View" };
        // Kept while the opening still fits and fills more than a quarter of it.
        if (texture.Width < w || texture.Height < h || texture.Width * texture.Height > 4 * tw * th) texture.SetSize(tw, th);
        var camera = p.ViewCamera;
        if (camera is null || !camera.IsAlive)
        {
            var holder = world.CreateObject("Portal View", p.Transform);
            holder.SetActive(false);
            camera = holder.AddComponent<Camera>();
            camera.Enabled = false;
            p.ViewCamera = camera;
        }
        var (position, rotation) = p.MapPose(main.Transform.Position, main.Transform.Rotation);
        camera.Transform.SetPositionAndRotation(position, rotation);
        camera.Projection = main.Projection;
        camera.FieldOfView = main.FieldOfView;
        camera.OrthographicSize = main.OrthographicSize;
        camera.NearClipPlane = main.NearClipPlane;
        camera.FarClipPlane = ViewDistance(p, main, pixelsPerMetre);
        camera.CullingMask = main.CullingMask;
        camera.BackgroundColor = main.BackgroundColor;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.TargetTexture = texture;
        // A texture held smaller by the render-texture limits takes the opening at a lower resolution.
        int uw = Math.Min(w, texture.Width), uh = Math.Min(h, texture.Height);
        camera.Rect = new Rect(0f, 0f, uw / (float)texture.Width, uh / (float)texture.Height);
        var viewport = main.PixelRect;
        camera.SetLensCrop(
            new Rect((screen.X - viewport.X) / viewport.Width, (screen.Y - viewport.Y) / viewport.Height, screen.Width / viewport.Width, screen.Height / viewport.Height),
            main.Aspect);
        p.ViewFrame = world.Time.FrameCount;
        // The surface samples the texture from the opening's lower left corner, one texel per pixel unless it was held smaller.
        p.ViewScreenRect = new Rect(screen.X, screen.Y, (float)w * texture.Width / uw, (float)h * texture.Height / uh);
        return new PortalView(p, camera, texture, p.ViewClipPlane, p.LinkedPortal!);
    }

    private static int RoundUp(int n) => (n + TextureStep - 1) / TextureStep * TextureStep;

    private sealed class Stage(PortalSystem owner) : IFrameSystem
    {
        public void Run(World world) => owner.Prepare();
    }
}
