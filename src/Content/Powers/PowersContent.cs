using Engine;

namespace Content.Powers;

/// <summary>
/// The hero's special weapons and throwables, his abilities, the status effects every human can
/// suffer, the skeletons and the portals. Weapons and powers register from their own files.
/// </summary>
public sealed partial class PowersContent : IContentModule
{
    public string Name => City.CityManifest.Powers;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        RegisterWeapons(catalog);
        RegisterPowers(catalog);
    }

    partial void RegisterWeapons(ContentCatalog catalog);

    partial void RegisterPowers(ContentCatalog catalog);
}

/// <summary>The powers' settings assets, registered once per world under their resource paths.</summary>
public static partial class PowersAssets
{
    private sealed class Registered;

    public static void Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Globals.Has<Registered>()) return;
        world.Globals.Set(new Registered());
        EnsureWeapons(world);
        EnsurePowers(world);
    }

    static partial void EnsureWeapons(World world);

    static partial void EnsurePowers(World world);
}

/// <summary>Registers the powers' templates straight with a world, for scenes built without the catalogue.</summary>
public static partial class PowersTemplates
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        PowersAssets.Ensure(world);
        RegisterWeapons(world);
        RegisterPowers(world);
    }

    static partial void RegisterWeapons(World world);

    static partial void RegisterPowers(World world);
}

/// <summary>What the hero template carries of the powers.</summary>
public static partial class PowersKit
{
    public static void AddToHero(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        AddWeapons(root);
        AddPowers(root);
    }

    static partial void AddWeapons(GameObject root);

    static partial void AddPowers(GameObject root);
}
