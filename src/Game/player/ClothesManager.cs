using Engine;

namespace App.Player.Clothes;

/// <summary>The hero's clothes; no hero wears any yet.</summary>
public sealed class ClothesManager : Behaviour
{
}
