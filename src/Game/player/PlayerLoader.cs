using Engine;

namespace App.Player;

/// <summary>Checks on start that the hero's weapon inventory sits beside it; the lookup logs when it does not.</summary>
public sealed class PlayerLoader : Behaviour
{
    protected override void Start() => this.GetComponentSafe<WeaponInventory>();
}
