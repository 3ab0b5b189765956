using Engine;

namespace App.Weapons;

/// <summary>A first-person gun model of the scope view, with the view's field of view.</summary>
public sealed class FpsWeapon : Behaviour
{
    public GunType type;
    public float fieldOfView = 30f;
}
