using App;
using App.Player.Definition;
using App.Settings;
using Engine;

namespace Content.Combat;

/// <summary>The combat settings assets, registered once per world under their resource paths.</summary>
public static class CombatAssets
{
    public const string GunTemplatesPath = "Settings/GunTemplates";
    public const string GunIKMappingsPath = "Settings/GunIKMappings";
    public const string ImpactSchemePath = "Settings/ProjectileImpactScheme";

    private sealed class Registered;

    /// <summary>Registers the assets with the world's resources, the first time only.</summary>
    public static void Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Globals.Has<Registered>()) return;
        world.Globals.Set(new Registered());
        world.Resources.Register(GunTemplatesPath, () => GunTemplates(world));
        world.Resources.Register(GunIKMappingsPath, GunIKMappings);
        world.Resources.Register(ImpactSchemePath, () => ImpactScheme(world));
        FightContent.Register(world);
    }

    public static GunTemplatesAsset? LoadGunTemplates(World world) => Load<GunTemplatesAsset>(world, GunTemplatesPath);

    public static GunIKMappingsAsset? LoadGunIKMappings(World world) => Load<GunIKMappingsAsset>(world, GunIKMappingsPath);

    public static ProjectileImpactScheme? LoadImpactScheme(World world) => Load<ProjectileImpactScheme>(world, ImpactSchemePath);

    private static T? Load<T>(World world, string path) where T : class
    {
        Ensure(world);
        return world.Resources.Load<T>(path);
    }

    // The gun table's eight, then the flamethrower; a world without the powers finds none of their names, and the
    // sorting leaves the missing ones out. The grenade kinds' pickups lie placed and stay out of the lists.
    private static GunTemplatesAsset GunTemplates(World world) => new()
    {
        weaponLauncherTemplates = GunTable.All.Select(g => world.Templates.Get(g.Template)).Append(IfRegistered(world, Powers.PowersWeaponNames.Flamethrower)).ToArray(),
        collectableGunLoadTemplates = GunTable.All.Select(g => world.Templates.Get(g.Pickup)).Append(IfRegistered(world, Powers.PowersWeaponNames.FlamethrowerLoad)).ToArray(),
        grenadeTemplates = Powers.PowersWeaponNames.Thrown.Select(n => IfRegistered(world, n)).ToArray(),
    };

    // The powers' templates are optional here: a world built with the combat module alone has none of them.
    private static Template? IfRegistered(World world, string name) => world.Templates.Contains(name) ? world.Templates.Get(name) : null;

    // The hold poses place the right hand; the left hand goes to each gun's own grip.
    private static GunIKMappingsAsset GunIKMappings() => new()
    {
        mappings = GunTable.All.Select(g => g.Type).Append(GunType.Flamethrower).Select(t => new GunIKMapping(t, null)).ToList(),
    };

    private static ProjectileImpactScheme ImpactScheme(World world) => new()
    {
        concreteImpactTemplate = world.Templates.Get(CombatTemplates.ImpactConcrete),
        metalImpactTemplate = world.Templates.Get(CombatTemplates.ImpactMetal),
        bloodImpactTemplate = world.Templates.Get(CombatTemplates.ImpactBlood),
    };
}
