using System.Numerics;
using App;
using App.AI;
using App.GUI;
using App.Player;
using App.Spawn;
using App.Spawn.Pooling;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.People;

/// <summary>How many people each pool holds.</summary>
public sealed record PoolSizes(int Civilians, int GangMembers, int Policemen, int Paramedics)
{
    /// <summary>The city's pools: quality 3 on foot plus the traffic's drivers.</summary>
    public static PoolSizes City { get; } = new(34, 6, 10, 4);
}

/// <summary>
/// The people's services of a scene, built under its "Services" root: the pools with their people, the spawner,
/// the random-target source, the body and fire monitors and the wanted level. The city, the tool scene, the test
/// fixtures and the benchmarks build them through these builders.
/// </summary>
public static class PeopleServices
{
    public const string EnemyPoolerName = "EnemyPooler";
    public const string CivilPoolName = "CivilPool";
    public const string PolicePoolName = "PolicePool";
    public const string RescuerPoolName = "RescuerPool";

    /// <summary>Where the pooled people wait before the pools hide them: below the city, 2 m apart.</summary>
    public const float StoreDepth = -50f;
    public const float StoreSpacing = 2f;

    public static EnemyPooler BuildPools(SceneBuilder b, PoolSizes sizes)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(sizes);
        var services = SceneSearch.Root(b, "Services");
        var host = b.CreateObject(EnemyPoolerName, services.Transform);
        var pooler = host.AddComponent<EnemyPooler>();
        int slot = 0;
        pooler.civilPooler = Pool(b, host, CivilPoolName, ref slot, (PersonTemplates.Civilian, sizes.Civilians), (PersonTemplates.GangMember, sizes.GangMembers));
        pooler.policePooler = Pool(b, host, PolicePoolName, ref slot, (PersonTemplates.Policeman, sizes.Policemen));
        pooler.rescuerPooler = Pool(b, host, RescuerPoolName, ref slot, (PersonTemplates.Paramedic, sizes.Paramedics));
        return pooler;
    }

    private static HumanPooler Pool(SceneBuilder b, GameObject host, string name, ref int slot, params (string Template, int Count)[] people)
    {
        var world = b.World;
        var go = b.CreateObject(name, host.Transform);
        var pool = go.AddComponent<HumanPooler>();
        foreach (var (templateName, count) in people)
        {
            var template = world.Templates.Get(templateName);
            if (template is null)
            {
                world.Log.Error("The person template '{0}' is not registered; its pool '{1}' stays short.", templateName, name);
                continue;
            }
            for (int i = 0; i < count; i++, slot++)
            {
                var spot = new Vector3((slot % 16) * StoreSpacing, StoreDepth, (slot / 16) * StoreSpacing);
                world.Instantiate(template, spot, Quaternion.Identity, go.Transform);
            }
        }
        return pool;
    }

    public static HumanSpawner BuildSpawning(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var services = SceneSearch.Root(b, "Services");
        var spawner = b.CreateObject("HumanSpawner", services.Transform).AddComponent<HumanSpawner>();
        b.CreateObject("RandomPositionFinder", services.Transform).AddComponent<RandomPositionFinder>();
        return spawner;
    }

    public static void BuildMonitors(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var services = SceneSearch.Root(b, "Services");
        b.CreateObject("DeathEnemiesMonitor", services.Transform).AddComponent<DeathEnemiesMonitor>();
        b.CreateObject("FiresMonitor", services.Transform).AddComponent<FiresMonitor>();
    }

    /// <summary>
    /// The wanted level: the crime record with the city's thresholds and alarm, and the mech's and the tank's AI
    /// spawners its extra forces come from. <typeparamref name="T"/> lets a test record what it is told.
    /// </summary>
    public static T BuildWantedLevel<T>(SceneBuilder b) where T : CrimeManager, new()
    {
        ArgumentNullException.ThrowIfNull(b);
        var services = SceneSearch.Root(b, "Services");
        var crime = b.CreateObject("CrimeManager", services.Transform).AddComponent<T>(c =>
        {
            c.criminalityTresholds = (float[])WantedAndRespawn.Thresholds.Clone();
            c.decreaseCriminalityDelay = WantedAndRespawn.DecayDelay;
            c.Alarm = Sounds.SoundLibrary.Get("wanted_alarm");
        });
        b.CreateObject("AIMechSpawner", services.Transform).AddComponent<AIMechSpawner>();
        b.CreateObject("AITankSpawner", services.Transform).AddComponent<AITankSpawner>();
        return crime;
    }

    /// <summary>
    /// The wanted level of a scene put together without the HUD or the main camera (the people's and the traffic's
    /// test yards, the benchmarks): <see cref="BuildWantedLevel{T}"/>, and where the scene has none yet, a panel
    /// switch without panels and a camera sound service, which the record looks up as a game scene has them.
    /// </summary>
    public static T BuildCrimeManager<T>(SceneBuilder b) where T : CrimeManager, new()
    {
        var crime = BuildWantedLevel<T>(b);
        var services = SceneSearch.Root(b, "Services").Transform;
        if (SceneSearch.Component<PanelsManager>(b.Scene) is null)
        {
            var panels = b.CreateObject("PanelsManager", services);
            panels.AddComponent<SharedGui>();
            panels.AddComponent<PanelsManager>();
        }
        if (SceneSearch.Component<CameraSounds>(b.Scene) is null) FoundationAudio.AddCameraSounds(b, b.CreateObject("CameraSounds", services));
        return crime;
    }

    /// <summary>Everything above in the order the city builds it, for a scene without the HUD (the people benchmarks).</summary>
    public static EnemyPooler BuildAll(SceneBuilder b, PoolSizes sizes)
    {
        BuildCrimeManager<CrimeManager>(b);
        BuildMonitors(b);
        var pooler = BuildPools(b, sizes);
        BuildSpawning(b);
        return pooler;
    }
}

/// <summary>The body and fire monitors of the city.</summary>
internal sealed class PeopleMonitors : ICityContributor
{
    public string Name => "PeopleMonitors";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context) => PeopleServices.BuildMonitors(context.Builder);
}

/// <summary>The city's three pools of people.</summary>
internal sealed class PeoplePools : ICityContributor
{
    public string Name => "PeoplePools";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context) => PeopleServices.BuildPools(context.Builder, PoolSizes.City);
}

/// <summary>The city's spawner of people and its source of random walk targets.</summary>
internal sealed class PeopleSpawning : ICityContributor
{
    public string Name => "PeopleSpawning";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context) => PeopleServices.BuildSpawning(context.Builder);
}
