using Engine;

namespace App.Player.Clothes;

/// <summary>One wearable object under the hero, saved by <see cref="tid"/>; it counts as shown while its object is active.</summary>
public class ClothesItem : Behaviour
{
    public string tid = string.Empty;
    public ClothesKind kind;
    public int price;

    /// <summary>Put on the hero's skin while the item shows (a skin tone), or none.</summary>
    public Material? material;

    public bool buyed;
    public bool weared;

    public bool Shown => GameObject.ActiveSelf;

    public void SetActive(bool active, Renderer? skinRenderer)
    {
        if (active && skinRenderer.Alive() && material is not null) skinRenderer!.Material = material;
        if (GameObject.ActiveSelf != active) GameObject.SetActive(active);
    }
}
