using Engine;

namespace App.Player.GrenadeThrow;

/// <summary>A hand-held grenade model under the hero's hand, shown while a throw of its kind runs.</summary>
public sealed class GrenadeMesh : Behaviour
{
    public GunType grenadeType;
}
