using System.Numerics;
using App.Weapons;
using Content.City;
using Content.Foundation;
using Engine;
using Tags = App.Tags;

namespace Content.Powers;

/// <summary>
/// The flamethrower, grenade, molotov and sticky rocket pickups in a row 1.5 m apart along the hero's facing, 8 m
/// to his right: the mirror of the gun row on his left, and clear of the money and heal box on the start's ring.
/// </summary>
internal sealed class PowersPickups : ICityContributor
{
    public const float Spacing = 1.5f;
    public const float SideOffset = 8f;

    public string Name => "PowersPickups";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var marker = SceneSearch.ByTag(context.Scene, Tags.PlayerInitPosition);
        var start = marker?.Transform.Position ?? Vector3.Zero;
        var facing = marker?.Transform.Rotation ?? Quaternion.Identity;
        var group = context.Group("PowersPickups");
        int i = 0;
        foreach (var position in Spots(start, facing))
        {
            var template = context.World.Templates.Get(PowersWeaponNames.Pickups[i++].Name);
            if (template is null) continue;
            var go = context.World.Instantiate(template, position, facing, group.Transform);
            var pickup = go?.GetComponent<CollectableGunLoad>();
            if (pickup is not null) pickup.autoDestroyTime = 0f;
        }
    }

    /// <summary>Where the four pickups lie, in the order of <see cref="PowersWeaponNames.Pickups"/>.</summary>
    public static IEnumerable<Vector3> Spots(Vector3 start, Quaternion facing)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        var right = Vector3.Transform(Vector3.UnitX, facing);
        int count = PowersWeaponNames.Pickups.Length;
        for (int i = 0; i < count; i++)
            yield return start + (right * SideOffset) + (forward * ((i - ((count - 1) / 2f)) * Spacing));
    }
}
