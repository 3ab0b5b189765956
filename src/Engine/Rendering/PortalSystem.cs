using System.Numerics;

namespace Engine;

/// <summary>One portal view to draw this frame: the linked portal's side of the pair seen through <see cref="Portal"/>.</summary>
/// <param name="Portal">The portal whose surface shows the view.</param>
/// <param name="Camera">The hidden camera at the mapped pose of the main camera (not in the world's camera list).</param>
/// <param name="Texture">Where the view is drawn: half the window's size.</param>
/// <param name="ClipPlane">The linked portal's plane (normal · p + w ≥ 0 is kept), in world space.</param>
/// <param name="Linked">The linked portal, which the view does not draw.</param>
public readonly record struct PortalView(Portal Portal, Camera Camera, RenderTexture Texture, Vector4 ClipPlane, Portal Linked);

/// <summary>
/// The portals of one world. After <c>LateUpdate</c> it finds the live portals whose front the main camera sees
/// and poses each one's hidden view camera at M · C (C the main camera's pose, M the portal's map), with the
/// main camera's lens and a render texture of half the window's size. The renderer draws those views after the
/// render-texture cameras and before the screen cameras.
/// </summary>
public sealed class PortalSystem
{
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
            views.Add(Pose(p, main));
        }
    }

    private PortalView Pose(Portal p, Camera main)
    {
        int w = Math.Max(1, world.Screen.Width / 2), h = Math.Max(1, world.Screen.Height / 2);
        var texture = p.ViewTexture ??= new RenderTexture(w, h) { Name = p.GameObject.Name + " View" };
        texture.SetSize(w, h);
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
        camera.FarClipPlane = main.FarClipPlane;
        camera.CullingMask = main.CullingMask;
        camera.BackgroundColor = main.BackgroundColor;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.TargetTexture = texture;
        p.ViewFrame = world.Time.FrameCount;
        return new PortalView(p, camera, texture, p.ViewClipPlane, p.LinkedPortal!);
    }

    private sealed class Stage(PortalSystem owner) : IFrameSystem
    {
        public void Run(World world) => owner.Prepare();
    }
}
