using Engine;

namespace Desktop.Rendering;

/// <summary>Work that hooks into the renderer's frame at fixed points.</summary>
internal interface IRenderPass
{
    /// <summary>After the render-texture cameras, before the first screen camera: the portal views.</summary>
    void BeforeScreenCameras(RaylibRenderer renderer, World world) { }

    /// <summary>Inside a camera, after its opaque geometry: decals.</summary>
    void AfterOpaque(CameraDrawList list, DrawContext context) { }

    /// <summary>Inside a camera, after everything else it draws: particles, lines and trails.</summary>
    void AfterOthers(CameraDrawList list, DrawContext context) { }
}

/// <summary>Runs the passes; a failing pass is logged and the frame goes on.</summary>
internal static class RenderPasses
{
    /// <summary>Moves the cameras that draw into textures ahead of the screen cameras, each group keeping its order.</summary>
    public static void TexturesFirst(List<Camera> cameras)
    {
        int write = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].TargetTexture is null) continue;
            var c = cameras[i];
            for (int k = i; k > write; k--) cameras[k] = cameras[k - 1];
            cameras[write++] = c;
        }
    }

    public static void BeforeScreenCameras(List<IRenderPass> passes, RaylibRenderer renderer, World world)
    {
        for (int i = 0; i < passes.Count; i++)
        {
            try
            {
                passes[i].BeforeScreenCameras(renderer, world);
            }
            catch (Exception e)
            {
                Report(world.Log, passes[i], e);
            }
        }
    }

    public static void AfterOpaque(List<IRenderPass> passes, CameraDrawList list, DrawContext context)
    {
        for (int i = 0; i < passes.Count; i++)
        {
            try
            {
                passes[i].AfterOpaque(list, context);
            }
            catch (Exception e)
            {
                Report(list.Camera.Log, passes[i], e);
            }
        }
    }

    public static void AfterOthers(List<IRenderPass> passes, CameraDrawList list, DrawContext context)
    {
        for (int i = 0; i < passes.Count; i++)
        {
            try
            {
                passes[i].AfterOthers(list, context);
            }
            catch (Exception e)
            {
                Report(list.Camera.Log, passes[i], e);
            }
        }
    }

    private static void Report(Logger log, IRenderPass pass, Exception e) =>
        log.Write(LogLevel.Error, null, e, "Render pass {0} failed: {1}: {2}", pass.GetType().Name, e.GetType().Name, e.Message);
}
