/*
 * Replays a fixed list of opaque draws straight through rlgl. The constructor turns the camera's
 * draw list into meshes, materials and model matrices, and also stores the lighting, view,
 * projection and viewport. Frame only reads that snapshot, so later changes to object transforms,
 * the camera's position or the lights need a new instance.
 */
using System.Numerics;
using Desktop;
using Desktop.Rendering;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using PixelFormat = Raylib_cs.PixelFormat;
using RlMesh = Raylib_cs.Mesh;

namespace Render.Bench;

/// <summary>
/// The baseline: the renderer's GPU meshes (static groups included), shader, matrices and state
/// changes, with every lookup done once up front and no scene graph, draw lists or frame phases.
/// </summary>
internal sealed class DirectPath
{
    private readonly (RlMesh Mesh, Engine.Material Material, Matrix4x4 Model)[] items;
    private readonly LitShader shader;
    private readonly FrameLighting lighting;
    private readonly Matrix4x4 view;
    private readonly Matrix4x4 projection;
    private readonly (int X, int Y, int W, int H) viewport;
    private readonly Raylib_cs.Color background;
    private readonly Raylib_cs.Texture2D white;

    /// <summary>
    /// Needs an open raylib window, because the default texture id read below exists only once rlgl
    /// is initialised.
    /// </summary>
    public DirectPath(World world, Camera camera, CameraDrawList list, StaticBatches batches, GpuResources resources, LitShader shader)
    {
        this.shader = shader;
        // Batch as the renderer does: a static group once, in place of its first member.
        var drawn = new HashSet<StaticBatches.Batch>();
        var chosen = new List<(RlMesh, Engine.Material, Matrix4x4)>();
        foreach (var item in list.Opaque)
        {
            if (batches.Find(item.Renderer) is { } batch)
            {
                // Add returns false for a group already taken, so its later members are skipped:
                // three renderers of one batch add its pieces once.
                if (!drawn.Add(batch)) continue;
                // The combined mesh stands for many objects, so it is drawn with the identity and
                // not with one member's matrix.
                foreach (var piece in resources.GetSubMesh(batch.Combined, 0)) chosen.Add((piece.Mesh, batch.Material, RenderSpace.Model(Matrix4x4.Identity)));
                continue;
            }
            foreach (var piece in resources.GetSubMesh(item.Mesh, item.SubMesh)) chosen.Add((piece.Mesh, item.Material, RenderSpace.Model(item.World)));
        }
        items = chosen.ToArray();
        lighting = SceneLighting.Gather(world, camera.Transform.Position);
        view = RenderSpace.ToRaylib(RenderSpace.View(camera));
        projection = RenderSpace.ToRaylib(RenderSpace.Projection(camera));
        viewport = RenderSpace.Viewport(camera.PixelRect);
        background = LitShader.ToRaylib(camera.BackgroundColor);
        // Wraps rlgl's built-in texture by id; nothing is uploaded, so there is nothing to unload
        // here.
        white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Counts mesh pieces, not objects: a batch lowers it, and a submesh split into several pieces
    /// raises it.
    /// </summary>
    public int DrawCalls => items.Length;

    public void Frame()
    {
        Raylib.BeginDrawing();
        Rlgl.ClearColor(0, 0, 0, 255);
        // Clears the whole target to black first, since the second clear below reaches only the
        // camera's rectangle.
        Rlgl.ClearScreenBuffers();
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenModelView = Rlgl.GetMatrixModelview();

        // Flushes what raylib has queued before the viewport and matrices change, or it would be
        // drawn with the camera's state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.W, viewport.H);
        Rlgl.EnableScissorTest();
        // A clear ignores the viewport but obeys the scissor, so this confines the background
        // colour to the camera's rectangle.
        Rlgl.Scissor(viewport.X, viewport.Y, viewport.W, viewport.H);
        // Depth writes must be on before the clear, because a masked depth buffer keeps its old
        // values.
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        shader.SetFrame(lighting);
        Rlgl.DisableColorBlend();
        foreach (var (mesh, material, model) in items) shader.Draw(mesh, material, white, model);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();

        // Puts back the saved screen matrices and the full viewport before EndDrawing, so anything
        // raylib draws next uses screen coordinates.
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }
}
