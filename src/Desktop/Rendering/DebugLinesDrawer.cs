/*
 * Toggles two debug overlays from the keyboard, then draws the world's collected line segments in
 * the main camera's view. Run polls the keys first, so they work even on frames with nothing to
 * draw. The drawing borrows rlgl's global state: it swaps in the camera's viewport and matrices,
 * submits the lines through raylib's batch, and puts the earlier matrices back.
 */
using Engine;
using Engine.Navigation;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws this frame's debug segments through the main camera, after the scene, and lets F3 switch
/// the navigation mesh's debug drawing on and off, and F4 the traffic overlay.
/// </summary>
internal sealed class DebugLinesDrawer : IFrameSystem
{
    private const int GlLines = 0x0001;

    public void Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Input.Raw.GetKeyDown(KeyCode.F3))
        {
            var navigation = NavigationSystem.For(world);
            navigation.DebugDraw = !navigation.DebugDraw;
        }
        if (world.Input.Raw.GetKeyDown(KeyCode.F4))
        {
            var traffic = App.Vehicles.Car.Navigation.TrafficDebugSwitch.For(world);
            traffic.Enabled = !traffic.Enabled;
        }
        var lines = world.Globals.Get<DebugLines>();
        var camera = Camera.GetMain(world);
        if (lines is null || lines.Count == 0 || camera is null || camera.TargetTexture is not null) return;

        var (x, y, w, h) = RenderSpace.Viewport(camera.PixelRect);
        if (w <= 0 || h <= 0) return;
        // Vertices already batched must go out under the matrices they were queued for, so the
        // batch is flushed before anything changes.
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(RenderSpace.ToRaylib(RenderSpace.Projection(camera)));
        Rlgl.SetMatrixModelView(RenderSpace.ToRaylib(RenderSpace.View(camera)));
        Rlgl.EnableDepthTest();

        Rlgl.Begin(GlLines);
        foreach (var line in lines.Lines)
        {
            var c = LitShader.ToRaylib(line.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var a = RenderSpace.Point(line.From);
            var b = RenderSpace.Point(line.To);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
        Rlgl.End();
        // Flushing here draws the lines while the camera's matrices and depth test still hold;
        // restoring first would draw them with the wrong state.
        Rlgl.DrawRenderBatchActive();

        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}
