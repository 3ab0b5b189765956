using System.Numerics;
using App;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Content.Foundation;
using Engine;
using Engine.Physics;
using Tags = App.Tags;

namespace Content.Vehicles.Services;

/// <summary>
/// The tool scene "ServiceShowcase": the real city at quality 3 with no traffic and no pedestrians, and three
/// stations near the start, each watched from behind and above its service vehicle (F9 skips to the next): an AI
/// fire truck coming to a burning sedan on a kerbside bay, an AI ambulance coming to a body on the sidewalk, and
/// an AI garbage truck coming to the nearest dumpster.
/// </summary>
public static class ServiceShowcase
{
    public const string SceneName = "ServiceShowcase";
    public const string StagingName = "ServiceShowcase";

    /// <summary>How far up their lanes the fire truck and the ambulance start, in metres.</summary>
    public const float RescueLeadIn = 60f;

    /// <summary>How far up its lane from the dumpster's approach point the garbage truck starts, in metres.</summary>
    public const float GarbageLeadIn = 40f;

    /// <summary>The camera's distance behind and its height above the station's vehicle, in metres.</summary>
    public const float CameraBack = 20f;
    public const float CameraUp = 20f;

    public static void Build(SceneBuilder b, CityContributors contributors)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(contributors);
        CityScene.Build(b, contributors.With(new ServiceShowcaseStaging()));
        SceneSearch.Component<QualitySchemeManager>(b.Scene)?.ForceLevel(3);
    }

    /// <summary>The overlay line of a station in a state.</summary>
    public static string Caption(string station, string state) => "ServiceShowcase: " + station + ", " + state;
}

/// <summary>Finds the stations' places in the layout, switches the traffic and pedestrian spawners off, and puts the director on the city.</summary>
internal sealed class ServiceShowcaseStaging : ICityContributor
{
    public string Name => "ServiceShowcaseStaging";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var layout = context.Layout;
        var start = layout.Sites.PlayerInit.Pose.Position;
        // Runs after the other content contributors, so the bays they took are already claimed.
        var bay = layout.Sites.ParkingBays.Where(p => p.BayKind == BayKind.Kerbside && context.Sites.ClaimedBy(p.Id) is null)
            .OrderBy(p => Flat(p.Pose.Position, start)).ThenBy(p => p.Id).FirstOrDefault();
        if (bay is not null) context.Sites.Claim(bay.Id, Name);
        var dumpster = layout.Sites.Dumpsters.OrderBy(d => Flat(d.Dumpster.Position, start)).ThenBy(d => d.Id).FirstOrDefault();
        var go = context.Builder.CreateObject(ServiceShowcase.StagingName);
        go.AddComponent<ServiceShowcaseDirector>(d =>
        {
            d.start = start;
            d.bayPose = bay?.Pose;
            d.casualtyAt = SidewalkNear(layout, start);
            d.dumpster = dumpster;
        });
        // The stations stage their own vehicles and people; passing traffic and walkers would crowd the view. The
        // disabled spawner still places the stations' vehicles.
        if (SceneSearch.Component<VehicleSpawner>(context.Scene) is { } traffic) traffic.Enabled = false;
        if (SceneSearch.Component<HumanSpawner>(context.Scene) is { } walkers) walkers.Enabled = false;
    }

    // The middle of the sidewalk strip nearest the start, at the point of it nearest the start.
    private static Vector3? SidewalkNear(CityLayout layout, Vector3 start)
    {
        SurfaceRect? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var s in layout.Surfaces)
        {
            if (s.Kind != SurfaceKind.Sidewalk || s.Rect.IsEmpty) continue;
            float d = Vector2.Distance(Clamp(s.Rect, start), new Vector2(start.X, start.Z));
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = s;
        }
        if (best is null) return null;
        var r = best.Rect;
        var p = Clamp(r, start);
        // Across the strip's narrow side, its middle: the body lies clear of the kerb and the walls.
        if (r.Width < r.Depth) p.X = r.CenterX;
        else p.Y = r.CenterZ;
        return new Vector3(p.X, best.Height, p.Y);
    }

    private static Vector2 Clamp(Rect2 r, Vector3 p) => new(Math.Clamp(p.X, r.MinX, r.MaxX), Math.Clamp(p.Z, r.MinZ, r.MaxZ));

    private static float Flat(Vector3 a, Vector3 b) => MathF.Round(Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)), 1);
}

/// <summary>
/// Runs the showcase's stations in turn. Each places its vehicles when it begins and ends when its moment has
/// passed or its time is up: the fire once it is out, the ambulance once the casualty stands, the garbage once
/// the truck has stopped collecting.
/// </summary>
public sealed class ServiceShowcaseDirector : Behaviour
{
    /// <summary>The stations in order.</summary>
    public static IReadOnlyList<string> Stations { get; } = ["Fire", "Ambulance", "Garbage"];

    /// <summary>How long each station lasts at most, in seconds.</summary>
    public static IReadOnlyList<float> Durations { get; } = [90f, 120f, 120f];

    public Vector3 start;
    public Pose? bayPose;
    public Vector3? casualtyAt;
    public DumpsterSite? dumpster;

    private readonly Collider[] buffer = new Collider[64];
    private int station = -1;
    private float stationStart;
    private bool wasCollecting;
    private bool collected;

    /// <summary>The station shown: 0 to 2, then the count of stations once the last has ended.</summary>
    public int Station => station;

    /// <summary>The burning sedan of the fire station.</summary>
    public GameObject? Sedan { get; private set; }

    /// <summary>The civilian killed on the sidewalk for the ambulance station.</summary>
    public Health? Casualty { get; private set; }

    /// <summary>The station's service vehicle; the camera follows it.</summary>
    public GameObject? Vehicle { get; private set; }

    /// <summary>The station's state, as the overlay shows it.</summary>
    public string State { get; private set; } = "";

    protected override void Start()
    {
        var hero = World.FindWithTag(Tags.Player);
        if (hero?.GetComponent<App.Player.PlayerController>() is { } control) control.controlled = false;
        var rigs = new List<CameraRig>();
        World.FindAll(rigs);
        foreach (var rig in rigs) rig.Enabled = false;
        Next();
    }

    protected override void Update()
    {
        if (station >= Stations.Count) return;
        bool over = Watch();
        if (over || Input.GetKeyDown(KeyCode.F9) || Time.Time - stationStart > Durations[station]) Next();
    }

    // The station's state; true once its moment has passed.
    private bool Watch()
    {
        switch (station)
        {
            case 0:
                var fire = Sedan.Alive() ? Sedan!.GetComponent<FireManager>() : null;
                bool burning = fire is not null && fire.IsInFire();
                bool spraying = Vehicle.Alive() && Vehicle!.GetComponentInChildren<Cannon>() is { Spraying: true };
                State = !burning ? "the fire is out" : spraying ? "spraying" : "on the way";
                return !burning && Time.Time - stationStart > 1f;
            case 1:
                bool down = Casualty is not null && Casualty.Dead();
                State = Casualty is null ? "no casualty" : down ? "the casualty is down" : "the casualty stands";
                return Casualty is not null && !down;
            default:
                var ai = Vehicle.Alive() ? Vehicle!.GetComponent<GarbageTruckAI>() : null;
                if (ai is not null && ai.collecting) wasCollecting = true;
                else if (wasCollecting) collected = true;
                State = collected ? "collected" : ai is { collecting: true } ? "collecting" : "on the way";
                return collected;
        }
    }

    private void Next()
    {
        station++;
        stationStart = Time.Time;
        Vehicle = null;
        if (station == 0) StageFire();
        else if (station == 1) StageAmbulance();
        else if (station == 2) StageGarbage();
        if (station < Stations.Count) Watch();
    }

    private void StageFire()
    {
        var spawner = ServiceLocator.Get<VehicleSpawner>();
        if (spawner is null || bayPose is not { } bay)
        {
            Log.Warning(this, "Service showcase: no traffic spawner or no free kerbside bay; the fire station is empty.");
            return;
        }
        Sedan = spawner.SpawnVehicle(bay.Position, World.Templates.Get(CarModels.Sedan.Name));
        if (Sedan is null) return;
        Sedan.Transform.Rotation = bay.Rotation;
        // Half its health gone lights its engine, as a crash does.
        var health = Sedan.GetComponent<Health>() ?? Sedan.GetComponent<VehicleComponents>()?.health;
        health?.ApplyDamage(health.maxHealth / 2f, 0, null);
        Vehicle = Upstream(spawner, bay.Position, ServiceShowcase.RescueLeadIn, spawner.VehicleTemplates.firetruckTemplates, EnemyType.Civil, VehicleSpawnType.Firetruck);
    }

    private void StageAmbulance()
    {
        var spawner = ServiceLocator.Get<VehicleSpawner>();
        var pools = ServiceLocator.Get<EnemyPooler>();
        if (spawner is null || pools is null || casualtyAt is not { } at)
        {
            Log.Warning(this, "Service showcase: no spawner, no pools or no sidewalk; the ambulance station is empty.");
            return;
        }
        var person = pools.Pop(EnemyType.Civil);
        if (person is not null)
        {
            person.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            Casualty = person.GetComponent<Health>();
            Casualty?.Kill(DamageTypes.Shot);
        }
        Vehicle = Upstream(spawner, at, ServiceShowcase.RescueLeadIn, spawner.VehicleTemplates.ambulanceTemplates, EnemyType.Rescuer, VehicleSpawnType.Ambulance);
    }

    private void StageGarbage()
    {
        var spawner = ServiceLocator.Get<VehicleSpawner>();
        if (spawner is null || dumpster is null)
        {
            Log.Warning(this, "Service showcase: no spawner or no dumpster; the garbage station is empty.");
            return;
        }
        var lanes = new List<TrafficRoute>();
        World.FindAll(lanes);
        var lane = lanes.FirstOrDefault(l => l.Name == "Lane_" + dumpster.LaneId);
        var template = spawner.VehicleTemplates.garbageTruckTemplates.FirstOrDefault(t => t?.template is not null);
        if (lane is null || template is null) return;
        Vehicle = Place(spawner, lane, dumpster.ApproachPoint, ServiceShowcase.GarbageLeadIn, template, EnemyType.Civil, VehicleSpawnType.GarbageTruck);
    }

    // The vehicle on the lane nearest the point, the lead-in up that lane from it.
    private GameObject? Upstream(VehicleSpawner spawner, Vector3 near, float leadIn, VehicleTemplateRef?[] templates, EnemyType driver, VehicleSpawnType type)
    {
        var template = templates.FirstOrDefault(t => t?.template is not null);
        if (template is null || !LaneFinder.FindNearest(this.Physics(), near, 30f, null, buffer, out _, out var lane, out _)) return null;
        return Place(spawner, lane, near, leadIn, template, driver, type);
    }

    private static GameObject? Place(VehicleSpawner spawner, TrafficRoute lane, Vector3 near, float leadIn, VehicleTemplateRef template, EnemyType driver, VehicleSpawnType type)
    {
        lane.GetClosestPosition(near, out var at);
        if (at is null) return null;
        float along = MathF.Max(0f, lane.GetSeekDistance(at, near) - leadIn);
        var p = lane.GetPosition(out var segment, along);
        if (segment is null) return null;
        var forward = lane.IsPositive ? segment.Forward : -segment.Forward;
        return spawner.SpawnVehicle_Internal(template, p, Mathx.LookRotation(forward, Vector3.UnitY), segment, lane, driver, false, type);
    }

    protected override void LateUpdate()
    {
        var camera = Camera.GetMain(World)?.Transform;
        if (camera is null || !Vehicle.Alive()) return;
        var v = Vehicle!.Transform;
        var flat = new Vector3(v.Forward.X, 0f, v.Forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        camera.Position = v.Position - (flat * ServiceShowcase.CameraBack) + new Vector3(0f, ServiceShowcase.CameraUp, 0f);
        // Once the vehicle is close to its work, the view centres between the two, so both stay in the picture.
        var look = v.Position;
        if (Subject() is { } subject && Vector3.Distance(subject, look) < ServiceShowcase.CameraBack) look = (look + subject) * 0.5f;
        camera.LookAt(look);
    }

    private Vector3? Subject() => station switch
    {
        0 when Sedan.Alive() => Sedan!.Transform.Position,
        1 when Casualty.Alive() => Casualty!.Transform.Position,
        2 when dumpster is not null => dumpster.Dumpster.Position,
        _ => null,
    };

    protected override void OnOverlay(IOverlay overlay)
    {
        if (station >= Stations.Count) return;
        float y = World.Screen.Height - 120f;
        overlay.DrawRect(new Rect(8f, y, 600f, 32f), new Color(0f, 0f, 0f, 0.45f));
        overlay.DrawText(ServiceShowcase.Caption(Stations[station], State), new Vector2(16f, y + 6f), 20f, Color.White);
    }
}
