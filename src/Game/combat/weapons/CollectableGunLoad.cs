using App.Util;

namespace App.Weapons;

/// <summary>An ammunition pick-up carrying one <see cref="GunLoad"/>; its object is tagged "GunLoad".</summary>
public sealed class CollectableGunLoad : CollectableItem
{
    public GunLoad gunLoad;
}
