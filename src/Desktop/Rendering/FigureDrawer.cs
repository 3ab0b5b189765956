using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Draws an animated figure. A figure whose renderers form an intact <see cref="FigureGroup"/> and whose parts' materials
/// differ only in colour is drawn in one call from its style's merged mesh, by whichever of its renderers comes first in
/// the pass; any other figure is drawn part by part: each part's mesh at its bone, with its slot's material.
/// </summary>
internal sealed class FigureDrawer(RaylibRenderer meshes) : IRendererDrawer
{
    private readonly Matrix4x4[] worlds = new Matrix4x4[MergedFigureMesh.MaxParts];
    private readonly Vector4[] colors = new Vector4[MergedFigureMesh.MaxParts];

    /// <summary>Whether figure groups are drawn in one call (false draws every figure part by part, as a baseline).</summary>
    public bool MergeFigures { get; set; } = true;

    public void Draw(Engine.Renderer renderer, DrawContext context)
    {
        if (renderer is not FigureRenderer figure) return;
        if (MergeFigures && figure.Group is { } group)
        {
            // The group's first renderer in a pass drew the whole figure; the intact check walks every part.
            if (group.DrawnInPass == context.Pass) return;
            if (group.IsIntact() && DrawGroup(group))
            {
                group.DrawnInPass = context.Pass;
                return;
            }
        }
        DrawParts(figure);
    }

    private void DrawParts(FigureRenderer figure)
    {
        var parts = figure.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            if (!parts[i].Bone.Alive()) continue;
            meshes.Draw(parts[i].Mesh, 0, figure.GetPartMaterial(i), figure.GetPartMatrix(i));
        }
    }

    // False when the parts' materials differ in more than colour: the skinned draw takes one set of switches.
    private bool DrawGroup(FigureGroup group)
    {
        Material? first = null;
        int k = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var renderers = group.Renderers;
        for (int g = 0; g < renderers.Count; g++)
        {
            var r = renderers[g];
            var parts = r.Parts;
            for (int i = 0; i < parts.Count; i++, k++)
            {
                var m = r.GetPartMaterial(i);
                if (first is null)
                {
                    if (!Joinable(m)) return false;
                    first = m;
                }
                else if (!SameSwitches(first, m)) return false;
                worlds[k] = r.GetPartMatrix(i);
                // In bytes, as a part drawn alone passes its colour, so both draws shade alike.
                var c = m.Color.ToColor32();
                colors[k] = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                var b = parts[i].Mesh.Bounds;
                var centre = Vector3.Transform(b.Center, worlds[k]);
                float reach = b.Extents.Length() * MathF.Sqrt(MathF.Max(worlds[k].M11 * worlds[k].M11 + worlds[k].M12 * worlds[k].M12 + worlds[k].M13 * worlds[k].M13, 0f));
                min = Vector3.Min(min, centre - new Vector3(reach));
                max = Vector3.Max(max, centre + new Vector3(reach));
            }
        }
        if (first is null) return false;
        meshes.DrawFigure(group.Mesh.Mesh, first, worlds.AsSpan(0, k), colors.AsSpan(0, k), Bounds.FromMinMax(min, max));
        return true;
    }

    // The skinned draw colours each vertex by its part in the lit path; unlit or textured parts need their own draws.
    private static bool Joinable(Material m) =>
        m.MainTexture is null && !string.Equals(m.Shader, Material.UnlitShader, StringComparison.Ordinal);

    private static bool SameSwitches(Material a, Material b) =>
        ReferenceEquals(a, b) || (Joinable(b) && a.ReceiveFog == b.ReceiveFog && a.EmissionColor == b.EmissionColor);
}
