using System.Numerics;
using App.Weapons;
using Content.Combat;
using Engine;
using Layers = App.Layers;

namespace Content.Powers;

/// <summary>
/// The tool scene "PowersRange": a 100 × 100 m plain with a concrete wall 15 m ahead, a parked "Sedan" 8 m ahead and
/// 4 m right, four sparring partners with the status kit 4 m ahead and 2.5 m apart facing the hero, a bin, the
/// portal pair, the hero at the origin with the powers' pickups under his feet, the camera, the HUD and the services.
/// It has no people pools, so a killed partner is switched off when his skeleton takes his place.
/// </summary>
public static class PowersRange
{
    public const string SceneName = "PowersRange";
    public const float GroundSize = 100f;
    public const float WallDistance = 15f;
    public const float PartnerDistance = 4f;
    public const float PartnerSpacing = 2.5f;
    public const int PartnerCount = 4;
    public static readonly Vector3 SedanPosition = new(4f, 0f, 8f);
    public static readonly Vector3 BinPosition = new(-3f, 0f, 6f);

    /// <summary>The pickups under the hero's feet, with the load each gives.</summary>
    public static readonly (string Template, int Ammo)[] Pickups =
    {
        ("GunLoad.Flamethrower", 5), ("GunLoad.Grenade", 5), ("GunLoad.Molotov", 5), ("GunLoad.StickyRocket", 6),
    };

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        PowersAssets.Ensure(world);
        ToolYard.Ground(b, GroundSize, new Color(0.42f, 0.44f, 0.42f));
        ToolYard.Services(b);
        PowersPortals.Build(b);
        ToolYard.Box(b, "Wall", new Vector3(14f, 4f, 0.6f), new Vector3(0f, 2f, WallDistance), Layers.Climbable, new Color(0.6f, 0.58f, 0.55f));

        if (world.Templates.Contains("Sedan")) world.Instantiate(world.Templates.Get("Sedan")!, SedanPosition, Quaternion.Identity);
        if (world.Templates.Contains("TrashBin")) world.Instantiate(world.Templates.Get("TrashBin")!, BinPosition, Quaternion.Identity);

        ToolYard.Hero(b);
        foreach (var (name, ammo) in Pickups)
        {
            if (!world.Templates.Contains(name)) continue;
            var pickup = world.Instantiate(world.Templates.Get(name)!, Vector3.Zero, Quaternion.Identity);
            var collectable = pickup?.GetComponent<CollectableGunLoad>();
            if (collectable is null) continue;
            collectable.autoDestroyTime = 0f;
            // The flamethrower's magazine is fuel in percent, so its load counts full tanks in reserve.
            collectable.gunLoad = collectable.gunLoad.gunType == App.GunType.Flamethrower
                ? collectable.gunLoad with { reserveAmmo = ammo }
                : collectable.gunLoad with { ammo = ammo };
        }

        var partner = world.Templates.Get(SparringPartnerTemplate.Name);
        if (partner is null) return;
        var facingHero = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var spot in PartnerSpots()) world.Instantiate(partner, spot, facingHero);
    }

    /// <summary>Where the partners stand, from the hero's left to his right.</summary>
    public static IEnumerable<Vector3> PartnerSpots()
    {
        for (int i = 0; i < PartnerCount; i++)
            yield return new Vector3((i - ((PartnerCount - 1) / 2f)) * PartnerSpacing, 0f, PartnerDistance);
    }
}
