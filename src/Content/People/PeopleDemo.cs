using System.Numerics;
using App;
using App.AI;
using App.AI.Monitor;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using Content.City;
using Content.Foundation;
using Engine;
using Engine.Navigation;
using Tags = App.Tags;

namespace Content.People;

/// <summary>
/// The tool scene "PeopleDemo": the real city with a policeman and a paramedic in front of the hero's start and
/// two bodies beside them, so that investigation and revival can be watched before police cars and ambulances
/// bring attendants out.
/// </summary>
public static class PeopleDemo
{
    public const string SceneName = "PeopleDemo";
    public const string StagingName = "PeopleDemo";

    /// <summary>Where the cast stands, in metres ahead of the start and to its right (negative: left).</summary>
    public static readonly Vector2 OfficerSpot = new(6f, -3f);
    public static readonly Vector2 ParamedicSpot = new(6f, 3f);
    public static readonly Vector2 BodyASpot = new(6f, -5.5f);
    public static readonly Vector2 BodyBSpot = new(6f, 8f);

    public static void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var contributors = catalog.City;
        catalog.AddToolScene(SceneName, b => CityScene.Build(b, contributors.With(new PeopleDemoStaging())));
    }

    /// <summary>A point <paramref name="spot"/> (ahead, right) from the start's position and facing.</summary>
    public static Vector3 At(Vector3 start, Quaternion facing, Vector2 spot) =>
        start + (Vector3.Transform(Vector3.UnitZ, facing) * spot.X) + (Vector3.Transform(Vector3.UnitX, facing) * spot.Y);
}

/// <summary>Puts the demo's director on the city, after the people's pools.</summary>
internal sealed class PeopleDemoStaging : ICityContributor
{
    public string Name => "PeopleDemoStaging";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var marker = SceneSearch.ByTag(context.Scene, Tags.PlayerInitPosition);
        var go = context.Builder.CreateObject(PeopleDemo.StagingName);
        var cast = go.AddComponent<PeopleDemoCast>();
        cast.start = marker?.Transform.Position ?? Vector3.Zero;
        cast.facing = marker?.Transform.Rotation ?? Quaternion.Identity;
        go.AddComponent<BodyDispatchStandIn>(d => d.cast = cast);
    }
}

/// <summary>Takes the demo's people out of their pools when the scene starts: two attendants kept near, two bystanders killed.</summary>
public sealed class PeopleDemoCast : Behaviour
{
    public Vector3 start;
    public Quaternion facing = Quaternion.Identity;
    public PoliceAIModule? officer;
    public RescuerAIModule? paramedic;
    public Health? bodyA;
    public Health? bodyB;
    public bool staged;

    protected override void Start()
    {
        var pools = ServiceLocator.Get<EnemyPooler>();
        if (pools is null) return;
        officer = Place(pools.Pop(EnemyType.Police), PeopleDemo.OfficerSpot, keep: true)?.GetComponentInChildren<PoliceAIModule>(includeInactive: true);
        paramedic = Place(pools.Pop(EnemyType.Rescuer), PeopleDemo.ParamedicSpot, keep: true)?.GetComponentInChildren<RescuerAIModule>(includeInactive: true);
        bodyA = Place(pools.Pop(EnemyType.Civil), PeopleDemo.BodyASpot, keep: false)?.GetComponent<Health>();
        bodyB = Place(pools.Pop(EnemyType.Civil), PeopleDemo.BodyBSpot, keep: false)?.GetComponent<Health>();
        bodyA?.Kill(DamageTypes.Shot);
        bodyB?.Kill(DamageTypes.Shot);
        staged = true;
    }

    private Resetor? Place(Resetor? person, Vector2 spot, bool keep)
    {
        if (person is null)
        {
            Log.Warning(this, "People demo: a pool is empty; the staging is short of one person.");
            return null;
        }
        var at = PeopleDemo.At(start, facing, spot);
        person.Transform.SetPositionAndRotation(at, facing);
        // Kept as quests keep their people: the distance culling leaves them alone.
        if (keep && person.GetComponent<DistanceDespawner>() is { } despawner) despawner.Enabled = false;
        if (person.GetComponent<NavAgent>() is { } agent) agent.Enabled = true;
        if (person.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true) is { } walk) walk.Enabled = true;
        return person;
    }
}

/// <summary>
/// Stands in for the police car and the ambulance that hand their crew a body: in the first frame after the
/// staging and every 5 s, an attendant without a valid body gets the nearest one within 50 m (any body for the
/// officer, dead people only for the paramedic); the brain then sends it there.
/// </summary>
public sealed class BodyDispatchStandIn : Behaviour
{
    public const float Interval = 5f;
    public const float Reach = 50f;

    public PeopleDemoCast? cast;
    public DeathEnemiesMonitor? monitor;
    private float nextAt = float.NaN;

    protected override void Update()
    {
        if (cast is null || !cast.staged) return;
        if (float.IsNaN(nextAt)) nextAt = Time.Time;
        if (Time.Time < nextAt) return;
        nextAt += Interval;
        monitor ??= ServiceLocator.Get<DeathEnemiesMonitor>();
        if (monitor is null) return;
        monitor.Rebuild();
        if (cast.officer is { } officer && officer.IsAlive && !officer.DeathTarget.IsValid())
        {
            var target = Nearest(officer.ComponentsRoot.Position, withHealthOnly: false);
            if (target.IsValid()) officer.DeathTarget = target;
        }
        if (cast.paramedic is { } paramedic && paramedic.IsAlive && !paramedic.DeathTarget.IsValid())
        {
            var target = Nearest(paramedic.ComponentsRoot.Position, withHealthOnly: true);
            if (target.IsValid()) paramedic.DeathTarget = target;
        }
    }

    private DeathTarget Nearest(Vector3 from, bool withHealthOnly)
    {
        DeathTarget best = default;
        float bestDistance = Reach;
        foreach (var target in monitor!.deathTargets)
        {
            if ((withHealthOnly && !target.HasHealth) || !target.IsValid()) continue;
            float d = Vector3.Distance(target.TargetTransform!.Position, from);
            if (d > bestDistance) continue;
            bestDistance = d;
            best = target;
        }
        return best;
    }
}
