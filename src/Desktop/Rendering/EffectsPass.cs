using System.Numerics;
using Engine;
using Rlgl = Raylib_cs.Rlgl;
using BlendMode = Raylib_cs.BlendMode;

namespace Desktop.Rendering;

/// <summary>
/// Draws the effects of each camera from dynamic vertex buffers: decals after the opaque geometry, then alpha and
/// additive particles, lines and trails after everything else, one buffer per blend mode and one draw call per
/// run of a texture. The engine's <see cref="EffectDrawList"/> builds the quads; this pass mirrors them into
/// render space and draws them with depth test but without depth writes.
/// </summary>
internal sealed unsafe class EffectsPass : IRenderPass, IDisposable
{
    private readonly GpuResources resources;
    private readonly EffectShaders shaders;
    private readonly EffectDrawList drawList = new();
    private readonly DynamicQuads decals = new();
    private readonly DynamicQuads alpha = new();
    private readonly DynamicQuads additive = new();
    private EffectVertex[] vertices = new EffectVertex[1024];
    private readonly uint white;

    public EffectsPass(GpuResources resources, EffectShaders shaders)
    {
        this.resources = resources;
        this.shaders = shaders;
        white = Rlgl.GetTextureIdDefault();
    }

    /// <summary>The render-space clip plane while a portal view is drawn, else null.</summary>
    public Vector4? ClipPlane { get; set; }

    /// <summary>Quads drawn in the last camera, all buffers together.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Draw calls of the last camera.</summary>
    public int LastDrawCalls { get; private set; }

    public void AfterOpaque(CameraDrawList list, DrawContext context)
    {
        LastDrawCalls = 0;
        drawList.Build(list.Camera, list.Others);
        LastQuadCount = drawList.QuadCount;
        Draw(drawList.Decals, decals, BlendMode.Alpha, context);
    }

    public void AfterOthers(CameraDrawList list, DrawContext context)
    {
        Draw(drawList.Alpha, alpha, BlendMode.Alpha, context);
        Draw(drawList.Additive, additive, BlendMode.Additive, context);
    }

    public void Dispose()
    {
        decals.Dispose();
        alpha.Dispose();
        additive.Dispose();
    }

    private void Draw(EffectQuadBuffer buffer, DynamicQuads gpu, BlendMode blend, DrawContext context)
    {
        int total = buffer.QuadCount;
        if (total == 0 || !shaders.IsValid) return;
        Rlgl.DrawRenderBatchActive();
        var runs = buffer.Runs;

        // rlgl flushes its own batch (and with it the bound program) when the blend mode changes, so the mode goes first.
        Rlgl.SetBlendMode(blend);
        Rlgl.EnableShader(shaders.Effect.Id);
        Rlgl.SetUniformMatrix(shaders.EffectMvp, RenderSpace.ToRaylib(context.View * context.Projection));
        int unit = 0;
        Rlgl.SetUniform(shaders.EffectTexture, &unit, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        int clip = ClipPlane is null ? 0 : 1;
        Rlgl.SetUniform(shaders.EffectClipOn, &clip, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        var plane = ClipPlane ?? Vector4.Zero;
        Rlgl.SetUniform(shaders.EffectClipPlane, &plane, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        // Buffers beyond what 16-bit indices reach go up in chunks; a run that crosses a chunk is split.
        for (int start = 0; start < total; start += DynamicQuads.MaxQuads)
        {
            int count = Math.Min(DynamicQuads.MaxQuads, total - start);
            Fill(buffer, start, count);
            gpu.Upload(vertices, count);
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                int a = Math.Max(run.FirstQuad, start), b = Math.Min(run.FirstQuad + run.QuadCount, start + count);
                if (b <= a) continue;
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(resources.GetTexture(run.Texture)?.Id ?? white);
                gpu.Draw(a - start, b - a);
                LastDrawCalls++;
                context.Counts?.Add(DrawKind.Effects, 1, 4L * (b - a));
            }
        }

        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Fill(EffectQuadBuffer buffer, int firstQuad, int quads)
    {
        int n = quads * 4;
        if (vertices.Length < n) vertices = new EffectVertex[Math.Max(n, vertices.Length * 2)];
        var positions = buffer.Positions;
        var uvs = buffer.UVs;
        var colors = buffer.Colors;
        int offset = firstQuad * 4;
        for (int i = 0; i < n; i++)
        {
            var p = positions[offset + i];
            var c = colors[offset + i];
            ref var v = ref vertices[i];
            v.Position = new Vector3(p.X, p.Y, -p.Z);
            v.Uv = uvs[offset + i];
            v.Color = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
        }
    }
}

/// <summary>Stands for the renderer kinds the effects pass draws, so the mesh loop passes them by without a warning.</summary>
internal sealed class DrawnByEffectsPass : IRendererDrawer
{
    public void Draw(Engine.Renderer renderer, DrawContext context) { }
}
