using Engine;

namespace App.Player.CharacterSelector;

/// <summary>The hero's colour; no hero changes colour yet.</summary>
public sealed class PlayerColorManager : Behaviour
{
}
