using System.Numerics;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Desktop.Rendering;

/// <summary>
/// Draws the portal views the engine prepared (after the render-texture cameras, before the screen cameras):
/// each from its hidden camera, without the linked portal and without any portal surface (one level deep), with
/// everything between the view camera and the linked portal's plane cut away. It also draws portal surfaces in
/// the main camera: the view texture sampled at each fragment's screen position, from the front only.
/// </summary>
internal sealed unsafe class PortalPass : IRenderPass, IRendererDrawer, IDisposable
{
    private readonly LitShader lit;
    private readonly EffectShaders shaders;
    private readonly EffectsPass effects;
    private readonly GpuResources resources;
    private readonly DynamicQuads quad = new();
    private readonly EffectVertex[] vertices = new EffectVertex[4];
    private readonly Predicate<DrawItem> excludedItem;
    private readonly Predicate<Engine.Renderer> excludedRenderer;
    private CameraDrawList? viewList;
    private Transform? linked;
    private bool inView;

    public PortalPass(LitShader lit, EffectShaders shaders, EffectsPass effects, GpuResources resources)
    {
        this.lit = lit;
        this.shaders = shaders;
        this.effects = effects;
        this.resources = resources;
        excludedRenderer = r => r is PortalSurface || (linked is not null && r.Transform.IsChildOf(linked));
        excludedItem = i => excludedRenderer(i.Renderer);
    }

    /// <summary>Portal views drawn in the last frame.</summary>
    public int LastViewCount { get; private set; }

    public void BeforeScreenCameras(RaylibRenderer renderer, World world)
    {
        LastViewCount = 0;
        var views = world.Globals.Get<PortalSystem>()?.Views;
        if (views is null || views.Count == 0) return;
        inView = true;
        try
        {
            for (int i = 0; i < views.Count; i++)
            {
                var view = views[i];
                if (!view.Camera.IsAlive || !view.Linked.IsAlive) continue;
                linked = view.Linked.Transform;
                viewList = RenderLists.Build(view.Camera, viewList);
                viewList.Opaque.RemoveAll(excludedItem);
                viewList.Transparent.RemoveAll(excludedItem);
                viewList.Others.RemoveAll(excludedRenderer);
                var n = view.ClipPlane;
                var plane = new Vector4(n.X, n.Y, -n.Z, n.W);
                lit.SetClipPlane(plane);
                effects.ClipPlane = plane;
                renderer.DrawList(world, viewList);
                LastViewCount++;
            }
        }
        finally
        {
            lit.SetClipPlane(null);
            effects.ClipPlane = null;
            linked = null;
            inView = false;
            // The list holds renderers; let them go until the next frame fills it again.
            viewList?.Opaque.Clear();
            viewList?.Transparent.Clear();
            viewList?.Others.Clear();
        }
    }

    /// <summary>Draws one portal surface for the camera being drawn.</summary>
    public void Draw(Engine.Renderer renderer, DrawContext context)
    {
        if (inView || !shaders.IsValid || renderer is not PortalSurface surface || surface.Portal is not { } portal) return;
        var world = portal.World;
        var camera = context.Camera;
        if (portal.ViewTexture is not { } texture || portal.ViewFrame != world.Time.FrameCount) return;
        // The view was drawn for the main camera's eye; from behind, or from another camera, only the frame shows.
        if (!ReferenceEquals(camera, Camera.GetMain(world)) || portal.SideOf(camera.Transform.Position) <= 0f) return;

        Span<Vector3> corners = stackalloc Vector3[4];
        portal.GetCorners(corners);
        for (int i = 0; i < 4; i++) vertices[i] = new EffectVertex { Position = RenderSpace.Point(corners[i]), Color = uint.MaxValue };
        Rlgl.DrawRenderBatchActive();
        quad.Upload(vertices, 1);

        var r = portal.ViewScreenRect;
        Rlgl.EnableShader(shaders.Surface.Id);
        Rlgl.SetUniformMatrix(shaders.SurfaceMvp, RenderSpace.ToRaylib(context.View * context.Projection));
        int unit = 0;
        Rlgl.SetUniform(shaders.SurfaceTexture, &unit, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        var viewport = new Vector4(r.X, r.Y, r.Width, r.Height);
        Rlgl.SetUniform(shaders.SurfaceViewport, &viewport, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(resources.GetRenderTarget(texture).Texture.Id);
        quad.Draw(0, 1);
        context.Counts?.Add(DrawKind.Effects, 1, 4);
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    public void Dispose() => quad.Dispose();
}
