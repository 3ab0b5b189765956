using Engine;

namespace Desktop.Rendering;

/// <summary>Draws an animated figure: each part's mesh at its bone, with its slot's material.</summary>
internal sealed class FigureDrawer(RaylibRenderer meshes) : IRendererDrawer
{
    public void Draw(Engine.Renderer renderer, DrawContext context)
    {
        if (renderer is not FigureRenderer figure) return;
        var parts = figure.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            if (!parts[i].Bone.Alive()) continue;
            meshes.Draw(parts[i].Mesh, 0, figure.GetPartMaterial(i), figure.GetPartMatrix(i));
        }
    }
}
