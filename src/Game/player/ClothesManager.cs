using Engine;

namespace App.Player.Clothes;

/// <summary>The hero's clothes; no hero wears any yet.</summary>
public class ClothesManager : Behaviour
{
    /// <summary>The first worn item of the kind, or none; nothing is worn yet.</summary>
    public virtual ClothesItem? GetWearedItem(ClothesKind kind) => null;
}
