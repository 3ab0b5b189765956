using System.Numerics;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using PixelFormat = Raylib_cs.PixelFormat;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// Draws every enabled camera's draw list, in depth order, into the window or the camera's render
/// texture. It runs in the Render phase: it opens the frame's drawing, and <see cref="FramePresenter"/>
/// closes it after the overlay pass. The projection and view are loaded straight into rlgl, because
/// raylib's own 3D mode fixes the clip planes and knows no signed orthographic size.
/// </summary>
internal sealed class RaylibRenderer : IFrameSystem
{
    // rlgl's face names for SetCullFace.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuResources resources;
    private readonly LitShader shader;
    private readonly RendererDrawers drawers;
    private readonly DrawContext context;
    private readonly List<Camera> cameras = new();
    private readonly List<CameraDrawList> lists = new();
    private readonly RlTexture white;
    private int pass;
    private FrameLighting lighting;
    private Vector3 eye;
    private bool perspective;
    private (int Start, int Count)[] ranges = new (int, int)[8];
    private readonly Dictionary<(Camera Camera, int Parent), CameraStages> cameraStages = new();
    private FrameProfile? profile;
    private DrawKind kind = DrawKind.Meshes;

    public RaylibRenderer(GpuResources resources, LitShader shader, RendererDrawers drawers)
    {
        this.resources = resources;
        this.shader = shader;
        this.drawers = drawers;
        context = new DrawContext(resources, shader) { Counts = Counts };
        white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>GPU draw calls of the last frame's meshes.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Vertices the last frame's mesh draws sent through the vertex stage.</summary>
    public long LastVertices { get; private set; }

    /// <summary>Draw calls and vertices by kind, the UI's and the overlay's included.</summary>
    public DrawCounts Counts { get; } = new();

    /// <summary>The static groups drawn in place of their members.</summary>
    public StaticBatches Batches { get; } = new();

    /// <summary>The drawers of renderers other than mesh renderers.</summary>
    public RendererDrawers Drawers => drawers;

    /// <summary>Passes that hook into the frame: portal views, decals, particles, lines and trails.</summary>
    public List<IRenderPass> Passes { get; } = new();

    public void Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Raylib.BeginDrawing();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        LastDrawCalls = 0;
        LastVertices = 0;
        Counts.NewFrame();
        profile = world.Profile.IsRecording ? world.Profile : null;
        profile?.Begin(profile.Define("static batches update", profile.Current));
        Batches.Update(world);
        profile?.End();

        var screenProjection = Rlgl.GetMatrixProjection();
        var screenModelView = Rlgl.GetMatrixModelview();
        RenderLists.CamerasInOrder(world, cameras);
        RenderPasses.TexturesFirst(cameras);
        bool screenStarted = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            // Portal views come after the render-texture cameras and before the screen cameras.
            if (!screenStarted && cameras[i].TargetTexture is null)
            {
                screenStarted = true;
                PortalViews(world);
            }
            if (lists.Count <= i) lists.Add(new CameraDrawList(cameras[i]));
            var stages = Enter(cameras[i]);
            profile?.Begin(stages!.ListBuild);
            var list = RenderLists.Build(cameras[i], lists[i]);
            profile?.End();
            DrawCamera(world, list, stages);
            profile?.End();
        }
        if (!screenStarted) PortalViews(world);
        // Lists of cameras that are gone would otherwise keep their renderers alive.
        if (lists.Count > cameras.Count) lists.RemoveRange(cameras.Count, lists.Count - cameras.Count);
        cameras.Clear();

        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Draws one camera's prepared list (a portal view's, after its exclusions) with the passes.</summary>
    internal void DrawList(World world, CameraDrawList list)
    {
        var stages = Enter(list.Camera);
        DrawCamera(world, list, stages);
        profile?.End();
    }

    private void PortalViews(World world)
    {
        profile?.Begin(profile.Define("portal views", profile.Current));
        RenderPasses.BeforeScreenCameras(Passes, this, world);
        profile?.End();
    }

    /// <summary>The stages of one camera drawn under the stage charged now, its own begun; null while the profile is off.</summary>
    private CameraStages? Enter(Camera camera)
    {
        if (profile is null) return null;
        var key = (camera, profile.Current);
        if (!cameraStages.TryGetValue(key, out var stages))
        {
            // A camera met again under another stage (a portal view's) gets its own stages there.
            if (cameraStages.Count > 64) cameraStages.Clear();
            cameraStages[key] = stages = new CameraStages(profile, camera.GameObject.Name, profile.Current);
        }
        profile.Begin(stages.Camera);
        return stages;
    }

    private void DrawCamera(World world, CameraDrawList list, CameraStages? stages)
    {
        var camera = list.Camera;
        var target = camera.TargetTexture;
        if (target is not null) Raylib.BeginTextureMode(resources.GetRenderTarget(target));
        Rlgl.DrawRenderBatchActive();

        var (x, y, w, h) = RenderSpace.Viewport(camera.PixelRect);
        if (w > 0 && h > 0)
        {
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Rlgl.EnableDepthMask();
            Clear(camera);

            var view = RenderSpace.View(camera);
            var projection = RenderSpace.Projection(camera);
            Rlgl.SetMatrixProjection(RenderSpace.ToRaylib(projection));
            Rlgl.SetMatrixModelView(RenderSpace.ToRaylib(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();

            lighting = SceneLighting.Gather(world, camera.Transform.Position);
            eye = camera.Transform.Position;
            perspective = !camera.Orthographic;
            shader.SetFrame(lighting);
            pass++;
            context.Pass = pass;
            context.Camera = camera;
            context.View = view;
            context.Projection = projection;
            Rlgl.DisableColorBlend();
            DrawItems(list.Opaque, batched: true, stages);
            Rlgl.EnableColorBlend();
            profile?.Begin(stages!.Effects);
            kind = DrawKind.Effects;
            RenderPasses.AfterOpaque(Passes, list, context);
            profile?.End();
            Rlgl.DisableDepthMask();
            DrawItems(list.Transparent, batched: false, stages);
            Rlgl.EnableDepthMask();

            if (list.Others.Count > 0)
            {
                profile?.Begin(stages!.Figures);
                foreach (var renderer in list.Others) DrawOther(renderer);
                Rlgl.DrawRenderBatchActive();
                profile?.End();
            }
            profile?.Begin(stages!.Effects);
            kind = DrawKind.Effects;
            RenderPasses.AfterOthers(Passes, list, context);
            profile?.End();
            kind = DrawKind.Meshes;

            Rlgl.DisableDepthTest();
            Rlgl.DisableScissorTest();
        }

        if (target is not null) Raylib.EndTextureMode();
    }

    private static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = LitShader.ToRaylib(camera.BackgroundColor);
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                // rlgl clears colour and depth together; the colour mask keeps the colour as it is.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void DrawItems(List<DrawItem> items, bool batched, CameraStages? stages)
    {
        int charged = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (batched && Batches.Find(item.Renderer) is { } batch)
            {
                // The group is drawn where its first visible member comes in the order, once per camera.
                if (batch.DrawnInPass == pass) continue;
                batch.DrawnInPass = pass;
                if (stages is not null) Charge(ref charged, stages.StaticBatches);
                kind = DrawKind.StaticBatches;
                Draw(batch.Combined, 0, batch.Material, Matrix4x4.Identity);
                continue;
            }
            kind = DrawKind.Meshes;
            if (stages is not null)
            {
                Charge(ref charged, stages.SceneMeshes);
                // Telling vehicles apart walks up the parents, so it is done only while someone reads the profile.
                if (InVehicle(item.Renderer.Transform)) kind = DrawKind.Vehicles;
            }
            Draw(item.Mesh, item.SubMesh, item.Material, item.World);
        }
        if (charged >= 0) profile!.End();
        kind = DrawKind.Meshes;
    }

    private static bool InVehicle(Transform t)
    {
        for (; t is not null; t = t.Parent!)
            if (t.GameObject.CompareTag(App.Tags.Vehicle)) return true;
        return false;
    }

    // Switches the profile's stage only where the list passes from batches to meshes or back.
    private void Charge(ref int charged, int stage)
    {
        if (charged == stage) return;
        if (charged >= 0) profile!.End();
        profile!.Begin(stage);
        charged = stage;
    }

    /// <summary>Draws a submesh with its material at an engine world matrix.</summary>
    internal void Draw(Engine.Mesh mesh, int subMesh, Engine.Material material, in Matrix4x4 world)
    {
        var pieces = resources.GetSubMesh(mesh, subMesh);
        if (pieces.Count == 0) return;
        var texture = resources.GetTexture(material.MainTexture) ?? white;
        var model = RenderSpace.Model(world);
        // A mirroring scale turns the shape inside out, and with it which faces wind towards the viewer.
        bool mirrored = world.GetDeterminant() < 0f;
        var bounds = mesh.Bounds;
        bool pointLit = lighting.PointLightsReach(bounds.Center, bounds.Extents, model);
        // The camera in the mesh's own space, where its triangles' facing groups were sorted.
        var toMesh = Matrix4x4.Identity;
        bool facing = perspective && Matrix4x4.Invert(world, out toMesh);
        var localEye = facing ? Vector3.Transform(eye, toMesh) : default;
        if (mirrored) Rlgl.SetCullFace(CullFront);
        for (int p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            if (!facing || piece.Groups is not { } groups)
            {
                shader.Draw(piece.Mesh, material, texture, model, pointLit);
                LastVertices += piece.Mesh.VertexCount;
                LastDrawCalls++;
                Counts.Add(kind, 1, piece.Mesh.VertexCount);
                continue;
            }
            if (ranges.Length < groups.Length) ranges = new (int, int)[groups.Length];
            int n = 0;
            long vertices = 0;
            int end = -1;
            float slack = FacingGroups.Slack(Vector3.Distance(localEye, piece.Centre) + piece.Radius);
            foreach (var g in groups)
            {
                int visible = g.Visible(localEye, slack);
                if (visible == 0) continue;
                vertices += g.Vertices[visible - 1];
                // A range that runs on from the last one joins it.
                if (n > 0 && end == g.FirstIndex) ranges[n - 1].Count += 3 * visible;
                else ranges[n++] = (g.FirstIndex, 3 * visible);
                end = g.FirstIndex + (3 * visible);
            }
            if (n == 0) continue;
            shader.DrawRanges(piece.Mesh, material, texture, model, pointLit, ranges.AsSpan(0, n));
            LastVertices += vertices;
            LastDrawCalls += n;
            Counts.Add(kind, n, vertices);
        }
        if (mirrored) Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// Draws a merged figure in one call with the lit shader's skinned variant: each part at its engine world matrix
    /// in <paramref name="partWorlds"/>, in its colour; <paramref name="switches"/> is a part's material, whose lit,
    /// fog and emission switches every part shares. <paramref name="bounds"/> (world space) decides the point lights.
    /// </summary>
    internal void DrawFigure(Engine.Mesh merged, Engine.Material switches, ReadOnlySpan<Matrix4x4> partWorlds, ReadOnlySpan<Vector4> partColors, Bounds bounds)
    {
        var pieces = resources.GetSubMesh(merged, 0);
        if (pieces.Count == 0) return;
        var models = partWorlds.Length <= 64 ? stackalloc Matrix4x4[partWorlds.Length] : new Matrix4x4[partWorlds.Length];
        for (int i = 0; i < partWorlds.Length; i++) models[i] = RenderSpace.Model(partWorlds[i]);
        bool pointLit = lighting.PointLightsReach(RenderSpace.Point(bounds.Center), bounds.Extents, Matrix4x4.Identity);
        for (int p = 0; p < pieces.Count; p++)
        {
            shader.DrawSkinned(pieces[p].Mesh, switches, white, models, partColors, pointLit);
            LastVertices += pieces[p].Mesh.VertexCount;
            LastDrawCalls++;
            Counts.Add(kind, 1, pieces[p].Mesh.VertexCount);
        }
    }

    private void DrawOther(Engine.Renderer renderer)
    {
        var drawer = drawers.Find(renderer.GetType(), out bool firstMiss);
        if (drawer is not null)
        {
            kind = renderer is not FigureRenderer ? DrawKind.Effects
                // A car's wheels and doors are one figure of its own; telling it apart is done only while profiling.
                : profile is not null && InVehicle(renderer.Transform) ? DrawKind.Vehicles : DrawKind.Figures;
            drawer.Draw(renderer, context);
            return;
        }
        if (firstMiss) renderer.Log.Warning(renderer, "No drawer is registered for {0}; '{1}' is not drawn.", renderer.GetType().Name, renderer.GameObject.GetFullPath());
    }
}

/// <summary>The profile's stages of one camera's drawing.</summary>
internal sealed class CameraStages(FrameProfile profile, string camera, int parent)
{
    public int Camera { get; } = profile.Define(camera, parent);
    public int ListBuild { get; } = profile.Define("list build", profile.Define(camera, parent));
    public int SceneMeshes { get; } = profile.Define("scene meshes", profile.Define(camera, parent));
    public int StaticBatches { get; } = profile.Define("static batches", profile.Define(camera, parent));
    public int Figures { get; } = profile.Define("figures", profile.Define(camera, parent));
    public int Effects { get; } = profile.Define("effects", profile.Define(camera, parent));
}

/// <summary>
/// Closes the frame in the AfterRender phase, after the overlay: serves this frame's screen captures
/// from the finished picture, then swaps buffers, and lets unused GPU resources go.
/// </summary>
internal sealed class FramePresenter(GpuResources resources) : IFrameSystem
{
    private readonly List<ScreenCaptureRequest> requests = new();

    public void Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Rlgl.DrawRenderBatchActive();
        requests.Clear();
        world.Screen.TakeCaptureRequests(requests);
        if (requests.Count > 0) ScreenCapture.Serve(requests, world.Log);
        requests.Clear();
        Raylib.EndDrawing();
        resources.Sweep();
    }
}
