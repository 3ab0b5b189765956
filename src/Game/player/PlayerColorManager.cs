using Engine;

namespace App.Player.CharacterSelector;

/// <summary>
/// The hero's colour: one of <see cref="materials"/> in the body renderer's jacket slot, as that renderer's own
/// material, so colouring one hero leaves the others as they are.
/// </summary>
public sealed class PlayerColorManager : Behaviour
{
    public Renderer? _renderer;
    public Material?[] materials = Array.Empty<Material?>();

    public int ColorIndex { get; set; } = -1;

    /// <summary>Shows colour <paramref name="colorIndex"/>; an index outside the materials changes nothing.</summary>
    public void SetColorIndex(int colorIndex)
    {
        if (colorIndex < 0 || colorIndex >= materials.Length || materials[colorIndex] is not { } material) return;
        ColorIndex = colorIndex;
        if (_renderer.Alive()) _renderer!.Material = material;
    }
}
