using Content.City;
using Content.Vehicles.Heavy;
using Engine;

namespace Content.Army;

/// <summary>
/// The army: its mechs and tanks that hunt a wanted hero, the parked vehicles of the army points, the attack
/// helicopters of the air circuits, their place in the city and the tool scene "ArmyYard".
/// </summary>
public sealed class ArmyContent : IContentModule
{
    private readonly HeavyVehicleAdditions additions;

    public ArmyContent(HeavyVehicleAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(additions);
        this.additions = additions;
    }

    public string Name => CityManifest.Army;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var (name, build) in ArmyTemplates.All(additions)) catalog.AddTemplate(name, build);
        catalog.AddToolScene(ArmyYard.SceneName, ArmyYard.Build);
        catalog.City.Add(new ArmySpawnersContributor());
        catalog.City.Add(new AttackHelicoptersContributor());
    }
}

/// <summary>The army's templates from one set of builders, for the catalogue and for worlds built without it.</summary>
public static class ArmyTemplates
{
    public static IEnumerable<(string Name, Action<GameObject> Build)> All(HeavyVehicleAdditions additions)
    {
        foreach (var t in new ArmyTemplateBuilder(additions).All()) yield return t;
        yield return (AttackHelicopterTemplate.Name, new AttackHelicopterTemplate().Build);
    }

    /// <summary>Registers the army's templates straight with a world, as the fixtures need them.</summary>
    public static void Register(World world, HeavyVehicleAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (name, build) in All(additions))
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
    }

    /// <summary>With the modules' shared hooks.</summary>
    public static void Register(World world) => Register(world, ContentModules.HeavyAdditions);
}
