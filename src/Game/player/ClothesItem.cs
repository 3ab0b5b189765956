using Engine;

namespace App.Player.Clothes;

/// <summary>One wearable object under the hero, saved by <see cref="tid"/>.</summary>
public class ClothesItem : Behaviour
{
    public string tid = string.Empty;
    public ClothesKind kind;
}
