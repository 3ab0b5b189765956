using System.Numerics;
using App.Settings;
using App.Spawn;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Traffic.Tools;

/// <summary>
/// The tool scene "TrafficShowcase": the city at quality 3 with the traffic overlay on and the camera taken from
/// the hero, showing three stations in turn (Space skips to the next): an avenue × street junction from above, a
/// car left in an avenue lane and the traffic coming up behind it, and the spawn ring from high above the hero.
/// </summary>
public static class TrafficShowcase
{
    public const string SceneName = "TrafficShowcase";

    public static void Build(SceneBuilder b, CityContributors contributors)
    {
        ArgumentNullException.ThrowIfNull(b);
        CityScene.Build(b, contributors);
        SceneSearch.Component<QualitySchemeManager>(b.Scene)?.ForceLevel(3);
        var layout = SceneSearch.Component<CityDescriptor>(b.Scene)!.Layout;
        var init = layout.Sites.PlayerInit.Pose.Position;
        // The avenue × street crossing nearest the hero; the lower id on a tie.
        var junction = layout.Junctions.Where(j => j.Kind == JunctionKind.Cross && j.ColumnClass != j.RowClass)
            .OrderBy(j => MathF.Round(Vector3.Distance(j.Center, init), 1)).ThenBy(j => j.Id).First();
        var avenueApproach = AvenueApproach(layout, junction, init);
        b.CreateObject("TrafficShowcase").AddComponent<TrafficShowcaseDirector>(d =>
        {
            d.junctionCentre = junction.Center;
            d.approachLaneId = avenueApproach;
        });
    }

    // The kerb lane of the avenue arm on the hero's side that arrives at the junction.
    private static int AvenueApproach(CityLayout layout, JunctionLayout junction, Vector3 init)
    {
        var avenueArms = junction.Arms.Where(a => layout.Roads[a.PieceId].Class == RoadClass.Avenue).ToList();
        var arm = avenueArms.OrderBy(a => Vector3.Distance(layout.Segments[layout.Roads[a.PieceId].Segments[0]].Start, init)
            + Vector3.Distance(layout.Segments[layout.Roads[a.PieceId].Segments[^1]].End, init)).First();
        return arm.ApproachLaneIds.OrderByDescending(id => MathF.Abs(layout.Lanes[id].Offset)).First();
    }
}

/// <summary>
/// Runs the showcase's stations: it places the camera, the parked car and the overlay. The second station ends
/// once a traffic car has queued behind the parked car and then driven past it, or when its time is up.
/// </summary>
public sealed class TrafficShowcaseDirector : Behaviour
{
    /// <summary>The stations in order: the junction, the parked car, the spawn ring.</summary>
    public const int StationCount = 3;

    /// <summary>How long each station lasts at most, in seconds.</summary>
    public static IReadOnlyList<float> Durations { get; } = [60f, 120f, 60f];

    /// <summary>The main camera's far clip over the spawn ring: well past the ground 150 m below, and the fog follows the far clip.</summary>
    public const float OverviewFarClip = 500f;

    /// <summary>How much more than the outer spawn circle's radius the view over the ring shows above and below the hero.</summary>
    public const float OverviewMargin = 1.15f;

    public Vector3 junctionCentre;
    public int approachLaneId;

    private readonly List<WatchedCar> watched = new();
    private int station = -1;
    private float stationStart;
    private Transform? hero;
    private GameObject? parked;
    private VehiclesManager? vehicles;

    /// <summary>The station shown: 0 to 2, then <see cref="StationCount"/> once the last has ended.</summary>
    public int Station => station;

    /// <summary>The second station's watch of the traffic around the parked car.</summary>
    public ParkedCarWatch Watch { get; } = new();

    /// <summary>Seconds until the station shown times out; 0 after the last.</summary>
    public float StationTimeLeft => station < StationCount ? MathF.Max(0f, Durations[station] - (Time.Time - stationStart)) : 0f;

    protected override void Start()
    {
        TrafficDebugSwitch.For(World).Enabled = true;
        hero = World.FindWithTag(App.Tags.Player)?.Transform;
        vehicles = World.FindFirst<VehiclesManager>();
        if (hero?.GetComponent<App.Player.PlayerController>() is { } control) control.controlled = false;
        var rigs = new List<CameraRig>();
        World.FindAll(rigs);
        foreach (var rig in rigs) rig.Enabled = false;
        Next();
    }

    protected override void Update()
    {
        if (station >= StationCount) return;
        if (station == 1) WatchParkedCar();
        bool passed = station == 1 && Watch.Moment == ParkedCarMoment.Passed;
        if (passed || Input.GetKeyDown(KeyCode.Space) || Time.Time - stationStart > Durations[station]) Next();
    }

    private void WatchParkedCar()
    {
        if (!parked.Alive() || vehicles is null) return;
        watched.Clear();
        var car = parked!.Transform;
        foreach (var seeker in vehicles.Seekers)
        {
            if (!seeker.IsAlive || !seeker.InAIMode) continue;
            var root = seeker.ComponentsRoot;
            if (ReferenceEquals(root.GameObject, parked)) continue;
            bool asleep = seeker.GetComponent<CurveVehicleController>() is { IsActiveAndEnabled: true, IsSleeping: true };
            bool target = seeker.GetComponent<TargettingVehicleController>() is { IsActiveAndEnabled: true };
            watched.Add(new WatchedCar(root, root.Position, asleep, target));
        }
        Watch.Observe(Time.Time, car.Position, car.Forward, watched);
    }

    private void Next()
    {
        station++;
        stationStart = Time.Time;
        if (station == 1) PlaceParkedCar();
        if (station == 2) LookOverTheRing();
    }

    // Seen straight down without perspective: the cars' bodies (drawn only within 150 m of a perspective camera)
    // show at any height, and the view spans the whole outer circle. The city's far clip, and with it the fog,
    // would end the world well short of the ground 150 m below.
    private void LookOverTheRing()
    {
        if (Camera.GetMain(World) is not { } camera) return;
        float ring = World.FindFirst<TrafficManager>()?.Scheme.maxDistance ?? 100f;
        camera.Projection = CameraProjection.Orthographic;
        camera.OrthographicSize = ring * OverviewMargin;
        camera.FarClipPlane = MathF.Max(camera.FarClipPlane, OverviewFarClip);
    }

    private void PlaceParkedCar()
    {
        var lanes = new List<TrafficRoute>();
        World.FindAll(lanes);
        var lane = lanes.FirstOrDefault(l => l.Name == "Lane_" + approachLaneId);
        var spawner = World.FindFirst<VehicleSpawner>();
        var template = spawner?.VehicleTemplates.templates.FirstOrDefault(t => t?.template is not null)?.template;
        if (lane?.road is null || spawner is null || template is null) return;
        var p = lane.GetPosition(out var segment, lane.road.Length - 40f);
        parked = spawner.SpawnVehicle(p, template);
        if (parked is null || segment is null) return;
        var forward = lane.IsPositive ? segment.Forward : -segment.Forward;
        parked.Transform.Rotation = Mathx.LookRotation(forward, Vector3.UnitY);
    }

    protected override void LateUpdate()
    {
        var camera = Camera.GetMain(World)?.Transform;
        if (camera is null) return;
        switch (station)
        {
            case 0:
                var back = new Vector3(0f, 0f, -25f / MathF.Tan(50f * Mathx.Deg2Rad));
                camera.Position = junctionCentre + new Vector3(0f, 25f, 0f) + back;
                camera.LookAt(junctionCentre);
                break;
            case 1 when parked.Alive():
                var car = parked!.Transform;
                camera.Position = car.Position - (car.Forward * 15f) + new Vector3(0f, 15f, 0f);
                camera.LookAt(car.Position);
                break;
            default:
                if (!hero.Alive()) break;
                camera.Position = hero!.Position + new Vector3(0f, 150f, -1f);
                camera.LookAt(hero.Position);
                break;
        }
    }
}
