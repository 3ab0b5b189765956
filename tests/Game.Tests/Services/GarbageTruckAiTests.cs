using System.Numerics;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles.Car;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Content.People;
using Content.Traffic;
using Content.Vehicles.Services;
using Engine;
using Engine.Physics;
using Game.Tests.Traffic;
using TestSupport;

namespace Game.Tests.Services;

/// <summary>The traffic garbage truck at the shipped city's dumpsters: the one nearest the start, unless a case needs another.</summary>
public sealed class GarbageTruckAiTests
{
    private static readonly DumpsterSite Site = TrafficTestWorld.Layout.Sites.Dumpsters
        .OrderBy(d => Vector3.Distance(d.Dumpster.Position, TrafficTestWorld.Layout.Sites.PlayerInit.Pose.Position)).First();

    private sealed record Rig(TrafficTestWorld W, GameObject Truck, GarbageTruckAI Ai, ContainerParameters Container) : IDisposable
    {
        public void Dispose() => W.Dispose();
    }

    private static readonly Rect2[] Sidewalks = TrafficTestWorld.Layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk).Select(s => s.Rect).ToArray();

    private static readonly float KerbHeight = TrafficTestWorld.Layout.Surfaces.First(s => s.Kind == SurfaceKind.Sidewalk).Height;

    private static float Distance(Rect2 r, Vector3 p) =>
        MathF.Sqrt(MathF.Pow(MathF.Max(0f, MathF.Max(r.MinX - p.X, p.X - r.MaxX)), 2) + MathF.Pow(MathF.Max(0f, MathF.Max(r.MinZ - p.Z, p.Z - r.MaxZ)), 2));

    private static Vector3 Heading(DumpsterSite site) => site.Dumpster.Rotation.Rotate(Vector3.UnitZ);

    // A garbage truck on the dumpster's kerb lane 30 m before its approach point, driving towards it.
    private static Rig Spawn(Action<ContainerParameters>? prepare = null, bool kerbs = false) =>
        Spawn(Site, Site.ApproachPoint - (Heading(Site) * 30f), Heading(Site), prepare, kerbs);

    // A garbage truck on the lane nearest to from whose direction agrees with heading, the dumpster of site in the
    // scene; with kerbs, the sidewalks within 60 m stand raised on the flat test ground, as the city's do.
    private static Rig Spawn(DumpsterSite site, Vector3 from, Vector3 heading, Action<ContainerParameters>? prepare = null, bool kerbs = false)
    {
        DumpsterController dumpster = null!;
        var w = TrafficTestWorld.Create(extra: b =>
        {
            ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]);
            b.CreateObject("VehicleSpawner").AddComponent<VehicleSpawner>(s => s.Enabled = false);
            var marker = b.CreateObject("DumpsterSite");
            marker.Transform.SetPositionAndRotation(site.Dumpster.Position, site.Dumpster.Rotation);
            dumpster = DumpsterRig.Build(marker, site);
            if (!kerbs) return;
            foreach (var rect in Sidewalks.Where(r => Distance(r, site.Dumpster.Position) < 60f || Distance(r, from) < 30f))
            {
                var walk = b.CreateObject("Sidewalk");
                walk.Layer = App.Layers.Ground;
                walk.IsStatic = true;
                walk.AddComponent<BoxCollider>(c =>
                {
                    c.Center = new Vector3(rect.CenterX, KerbHeight / 2f, rect.CenterZ);
                    c.Size = new Vector3(rect.Width, KerbHeight, rect.Depth);
                });
            }
        }, player: site.Dumpster.Position + new Vector3(0f, 0f, 30f), pools: new PoolSizes(2, 0, 0, 0));
        var container = dumpster.containerParameters!;
        var spawner = w.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var truck = w.Runner.Run(() =>
        {
            prepare?.Invoke(container);
            var buffer = new Collider[64];
            Assert.True(LaneFinder.FindNearest(w.World.Physics(), from, 20f, heading, buffer, out RoadSegment segment, out TrafficRoute lane, out var point));
            var forward = lane.IsPositive ? segment.Forward : -segment.Forward;
            var template = new VehicleTemplateRef { template = w.World.Templates.Get(ServiceModels.GarbageTruck.Name), tid = ServiceModels.GarbageTruck.Tid };
            return spawner.SpawnVehicle_Internal(template, point, Mathx.LookRotation(forward, Vector3.UnitY), segment, lane, EnemyType.Civil, false, VehicleSpawnType.GarbageTruck)!;
        });
        return new Rig(w, truck, truck.GetComponent<GarbageTruckAI>()!, container);
    }

    /// <summary>What a truck did while it was watched: how deep a wheel went onto a sidewalk in each phase, the longest stay in mode Target.</summary>
    private sealed class Watch(Rig r)
    {
        private readonly WheelCollider[] wheels = r.Truck.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray();
        public readonly AIVehicleModesHandler Modes = r.Truck.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        public readonly RoadSeeker Seeker = r.Truck.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        public readonly Dictionary<string, (float Depth, string Wheel)> Deepest = new();
        public float LongestTarget;
        private float targetSince = -1f;

        public void Step(string phase)
        {
            r.W.Runner.Step();
            float now = r.W.World.Time.Time;
            if (Modes.Mode == AIVehicleMode.Target)
            {
                if (targetSince < 0f) targetSince = now;
                LongestTarget = MathF.Max(LongestTarget, now - targetSince);
            }
            else targetSince = -1f;
            phase = $"{phase} ({Modes.Mode})";
            foreach (var wheel in wheels)
            {
                if (TrafficSoakHarness.SidewalkDepth(wheel, Sidewalks, out _) is not { } d) continue;
                if (!Deepest.TryGetValue(phase, out var was) || d > was.Depth) Deepest[phase] = (d, wheel.GameObject.Name);
            }
        }

        // The soak's allowance: a tyre brushing the kerb's rounding is not on the sidewalk.
        public void AssertOffTheSidewalks() =>
            Assert.All(Deepest, p => Assert.True(p.Value.Depth <= TrafficSoakHarness.SidewalkAllowance, $"{p.Key}: wheel {p.Value.Wheel} {p.Value.Depth:F2} m onto the sidewalk"));
    }

    [Fact]
    public void A_truck_on_the_dumpsters_lane_reserves_it_lifts_it_nose_to_it_and_leaves_the_point_free()
    {
        using var r = Spawn();
        var (w, truck, ai, container) = (r.W, r.Truck, r.Ai, r.Container);
        Assert.True(w.Runner.RunUntil(() => ai.actualAIPoint is not null, 60 * 15), "the truck never chose the dumpster");
        Assert.True(container.aiPointController!.IsFull);
        Assert.True(w.Runner.RunUntil(() => ai.collecting, 60 * 60), $"the truck never lifted; it stands at {truck.Transform.Position}, the finish at {Site.Finish.Position}");
        var forward = truck.Transform.Forward with { Y = 0f };
        Assert.True(Vec3.Angle(forward, Site.Finish.Rotation.Rotate(Vector3.UnitZ)) <= GarbageSettings.AiDumpsterAngleTolerance, $"the truck lifts facing {forward}");
        Assert.True(w.Runner.RunUntil(() => !container.IsFull, 60 * 30), "the dumpster was never emptied");
        Assert.True(w.Runner.RunUntil(() => !ai.collecting && ai.actualAIPoint is null, 60 * 40), "the truck never backed away");
        Assert.False(container.aiPointController.IsFull);
        Assert.DoesNotContain(w.Runner.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// From its lane to the dumpster, through the lift and backing away, and on along its lane again: the dumpster
    /// stands on the sidewalk's edge and the fork reaches it across the kerb, so no wheel needs to leave the road; nose to
    /// it the truck stands across the street, backs away only until the far kerb comes up behind its rear wheels, and
    /// turns back onto its lane where it stands. On a lane that runs against its road's direction and on one that runs with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(KerbLanes))]
    public void A_truck_at_a_dumpster_keeps_its_wheels_off_the_sidewalk_from_its_lane_back_to_its_lane(string lane)
    {
        var site = lane == "the nearest dumpster's" ? Site : OtherPolarity;
        using var r = Spawn(site, UpTheLane(site, 30f), Heading(site), kerbs: true);
        var (truck, ai) = (r.Truck, r.Ai);
        var watch = new Watch(r);
        bool lifted = false, backedAway = false;
        int after = 0;
        for (int step = 0; step < 60 * 150 && after < 60 * 20; step++)
        {
            watch.Step(!lifted ? "approach" : !backedAway ? "lift and back away" : "on again");
            lifted |= ai.collecting && !ai.canMove;
            if (lifted && !ai.collecting && ai.actualAIPoint is null) backedAway = true;
            if (backedAway) after++;
        }
        Assert.True(backedAway, $"the truck never got through the lift and back; it stands at {truck.Transform.Position}");
        watch.AssertOffTheSidewalks();
        Assert.True(watch.LongestTarget < 60f, $"{watch.LongestTarget:F0} s in mode Target");
    }

    public static TheoryData<string> KerbLanes => ["the nearest dumpster's", "the nearest dumpster's on a lane of the other polarity"];

    private static readonly DumpsterSite OtherPolarity = TrafficTestWorld.Layout.Sites.Dumpsters
        .Where(d => Polarity(d) != Polarity(Site))
        .OrderBy(d => Vector3.Distance(d.Dumpster.Position, TrafficTestWorld.Layout.Sites.PlayerInit.Pose.Position)).First();

    // The point of the dumpster's kerb lane that far before its approach point, or the lane's start if that is nearer.
    private static Vector3 UpTheLane(DumpsterSite site, float metres)
    {
        var start = TrafficTestWorld.Layout.LanePoints(TrafficTestWorld.Layout.Lanes.First(l => l.Id == site.LaneId))[0];
        float along = Vector3.Dot(site.ApproachPoint - start, Heading(site));
        return site.ApproachPoint - (Heading(site) * MathF.Min(metres, along - 1f));
    }

    private static LanePolarity Polarity(DumpsterSite d) => TrafficTestWorld.Layout.Lanes.First(l => l.Id == d.LaneId).Polarity;

    /// <summary>
    /// A truck passing a dumpster that it cannot pull in to from the lane it follows, where the old search chose any
    /// point within 20 m and the target driver then turned across the street or cut over the corner to reach it: on
    /// the far lane the dumpster stands across the oncoming lane on the left; from the cross street it stands round
    /// the corner. The truck may take it only once it follows the dumpster's own kerb lane.
    /// </summary>
    [Theory]
    [MemberData(nameof(PassingBy))]
    public void A_truck_takes_a_dumpster_only_from_its_kerb_lane_and_keeps_to_the_carriageway_passing_it(string approach)
    {
        var (site, from, heading) = Passing(approach);
        using var r = Spawn(site, from, heading, kerbs: true);
        var watch = new Watch(r);
        string? wrongLane = null;
        bool chose = false;
        for (int step = 0; step < 60 * 40; step++)
        {
            bool had = r.Ai.actualAIPoint is not null;
            watch.Step("passing");
            if (had || r.Ai.actualAIPoint is null) continue;
            chose = true;
            if (watch.Seeker.Route?.Name != $"Lane_{site.LaneId}") wrongLane ??= watch.Seeker.Route?.Name;
        }
        Assert.True(wrongLane is null, $"the truck chose the dumpster from {wrongLane}, not from its kerb lane Lane_{site.LaneId}");
        watch.AssertOffTheSidewalks();
        Assert.True(watch.LongestTarget < 60f, $"{watch.LongestTarget:F0} s in mode Target");
        Assert.True(chose || Vector3.Distance(r.Truck.Transform.Position, from) > 40f, $"the truck never drove on; it stands at {r.Truck.Transform.Position}");
    }

    public static TheoryData<string> PassingBy => ["on the far lane", "on the cross street at the corner"];

    private static (DumpsterSite Site, Vector3 From, Vector3 Heading) Passing(string approach)
    {
        var layout = TrafficTestWorld.Layout;
        if (approach == "on the far lane")
        {
            // Coming the other way, the dumpster on the left: 30 m beyond the finish, heading back past it.
            var heading = -Heading(Site);
            return (Site, Site.Finish.Position - (heading * 30f), heading);
        }
        // The dumpster whose approach point lies nearest to a lane of another street, and that lane 30 m before it.
        var pieces = layout.Pieces.Select(p => p.Id).ToHashSet();
        var (site, lane, at, direction) = layout.Sites.Dumpsters
            .SelectMany(d => layout.Lanes.Where(l => pieces.Contains(l.RoadId) && l.RoadId != d.PieceId).Select(l => (d, l, Closest(layout.LanePoints(l), d.ApproachPoint))))
            .Select(c => (c.d, c.l, c.Item3.Point, c.Item3.Direction))
            .MinBy(c => Vector3.Distance(c.Point with { Y = 0f }, c.d.ApproachPoint with { Y = 0f }));
        Assert.True(Vector3.Distance(at with { Y = 0f }, site.ApproachPoint with { Y = 0f }) < GarbageSettings.AiCheckDistance, $"no street passes within reach of a dumpster round a corner (Lane_{lane.Id})");
        return (site, at - (direction * 30f), direction);
    }

    private static (Vector3 Point, Vector3 Direction) Closest(Vector3[] line, Vector3 p)
    {
        var best = (Point: line[0], Direction: Vector3.UnitZ);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var ab = line[i + 1] - line[i];
            float t = Math.Clamp(Vector3.Dot(p - line[i], ab) / ab.LengthSquared(), 0f, 1f);
            var q = line[i] + (ab * t);
            float d = Vector3.Distance(q with { Y = 0f }, p with { Y = 0f });
            if (d >= nearest) continue;
            nearest = d;
            best = (q, Vector3.Normalize(ab with { Y = 0f }));
        }
        return best;
    }

    /// <summary>
    /// A dumpster the fork can never take (its contact is off, as when a lift from another truck holds it): the truck
    /// stands nose to it on the carriageway without driving on over the kerb, gives it up within its time, backs
    /// away to its lane and does not take it again.
    /// </summary>
    [Fact]
    public void A_truck_gives_up_a_dumpster_it_cannot_take_and_drives_on_along_its_lane()
    {
        using var r = Spawn(c => c.contactCollider!.SetActive(false), kerbs: true);
        var watch = new Watch(r);
        float chosen = -1f, freed = -1f;
        bool again = false;
        // Until it has driven on past the dumpster, 30 s after giving it up.
        for (int step = 0; step < 60 * 120; step++)
        {
            watch.Step(chosen < 0f ? "approach" : freed < 0f ? "at the dumpster" : "on again");
            float now = r.W.World.Time.Time;
            if (freed >= 0f && now - freed > 30f) break;
            if (chosen < 0f && r.Ai.actualAIPoint is not null) chosen = now;
            else if (chosen >= 0f && freed < 0f && r.Ai.actualAIPoint is null) freed = now;
            else if (freed >= 0f && r.Ai.actualAIPoint is not null) again = true;
        }
        Assert.True(chosen >= 0f, "the truck never chose the dumpster");
        Assert.True(freed >= 0f, $"the truck never gave the dumpster up; it stands at {r.Truck.Transform.Position}");
        Assert.True(freed - chosen <= GarbageSettings.AiActionCollectDelay + GarbageSettings.AiReversingDelay + 1f, $"it gave up after {freed - chosen:F0} s");
        Assert.False(again, "the truck chose the dumpster it gave up again");
        Assert.False(r.Container.aiPointController!.IsFull);
        Assert.True(r.Container.IsFull);
        Assert.Equal(AIVehicleMode.Common, watch.Modes.Mode);
        Assert.True(MathF.Abs(watch.Seeker.GetSegmentRemainDistance().X) < 1.5f, $"the truck is {watch.Seeker.GetSegmentRemainDistance().X:F1} m off its lane");
        watch.AssertOffTheSidewalks();
        Assert.True(watch.LongestTarget < 60f, $"{watch.LongestTarget:F0} s in mode Target");
    }

    /// <summary>
    /// A truck whose seeker holds the lane of another street when it backs off its dumpster (as after a while off its
    /// lanes): it is handed back to the lane it stands beside, lined up on it, and drives on along it, its wheels off the
    /// sidewalks; pulled out onto the lane its seeker held, it crept across the block towards it.
    /// </summary>
    [Fact]
    public void A_truck_backed_off_its_dumpster_is_handed_back_lined_up_on_the_lane_it_stands_beside()
    {
        using var r = Spawn(kerbs: true);
        var watch = new Watch(r);
        var seeker = watch.Seeker;
        Assert.True(r.W.Runner.RunUntil(() => r.Ai.collecting && !r.Ai.canMove, 60 * 60), $"the truck never lifted; it stands at {r.Truck.Transform.Position}");
        var kerbLane = seeker.Route!;
        var stale = r.W.Roads.roads.SelectMany(x => x.routes).Where(l => !ReferenceEquals(l.road, kerbLane.road))
            .Select(l => (Lane: l, Point: l.GetClosestPosition(r.Truck.Transform.Position, out var s), Segment: s))
            .Where(x => x.Segment is not null && Vector3.Distance(x.Point, r.Truck.Transform.Position) is > 30f and < 60f)
            .MinBy(x => Vector3.Distance(x.Point, r.Truck.Transform.Position));
        r.W.Runner.Run(() => seeker.Connect(stale.Segment!, stale.Lane));
        bool backed = false;
        string? handedBack = null;
        for (int step = 0; step < 60 * 90 && handedBack is null; step++)
        {
            watch.Step(backed ? "pulling out" : "lift and back away");
            backed |= !r.Ai.collecting;
            if (backed && watch.Modes.Mode == AIVehicleMode.Common)
            {
                var off = seeker.Route!.GetSegmentRemainDistance(seeker.RoadSegment!, r.Truck.Transform.Position);
                float angle = seeker.Route.GetDistanceAngle(seeker.RoadSegment!, r.Truck.Transform.Forward);
                handedBack = $"on {seeker.Route.Name}, {off.X:F2} m off its line, {angle:F1}° off its heading";
                Assert.True(ReferenceEquals(seeker.Route.road, kerbLane.road) && GarbageTruckAI.LinedUp(seeker, r.Truck.Transform), $"the truck was handed back {handedBack}; the dumpster's lane is {kerbLane.Name}");
            }
        }
        Assert.NotNull(handedBack);
        for (int step = 0; step < 60 * 10; step++) watch.Step("on again");
        watch.AssertOffTheSidewalks();
    }

    /// <summary>
    /// The truck's creeping steps (onto its lane's line, onto a dumpster's finish, square to it) set its pose: one that
    /// would put its body into a car standing 0.85 m beside it is not taken, and the car stays where it stood; a step
    /// the other way is.
    /// </summary>
    [Fact]
    public void A_creeping_truck_does_not_step_into_a_car_beside_it()
    {
        using var r = Spawn();
        var lane = r.Truck.GetComponentInChildren<RoadSeeker>(includeInactive: true)!.Route!;
        var car = r.W.Car("Sedan", lane, 5f);
        var (right, from, carAt) = r.W.Runner.Run<(Vector3, Vector3, Vector3)>(() =>
        {
            car.GetComponent<App.AI.DistanceDespawner>()!.Enabled = false;
            var side = r.Truck.Transform.Right;
            // The truck's body is 2.5 m wide, the Sedan's about 1.8 m.
            car.Transform.SetPositionAndRotation(r.Truck.Transform.Position + (side * 3f), r.Truck.Transform.Rotation);
            return (side, r.Truck.Transform.Position, car.Transform.Position);
        });
        bool into = r.W.Runner.Run(() => r.Ai.CreepTo(from + (right * 1.2f), r.Truck.Transform.Rotation));
        Assert.False(into, "the truck stepped into the car");
        Assert.True(Vector3.Distance(r.Truck.Transform.Position, from) < 0.01f, $"the truck moved to {r.Truck.Transform.Position}");
        r.W.Runner.Step(5);
        Assert.True(Vector3.Distance(car.Transform.Position with { Y = 0f }, carAt with { Y = 0f }) < 0.05f, $"the car was moved to {car.Transform.Position}");
        Assert.True(r.W.Runner.Run(() => r.Ai.CreepTo(r.Truck.Transform.Position - (right * 0.5f), r.Truck.Transform.Rotation)), "the step away from the car was not taken");
    }

    /// <summary>
    /// A creeping step that would set a wheel on the road up the kerb beside the truck's lane is not taken either (the
    /// pull-out slid a truck standing 6 m beside its lane, askew at a junction, up the corner of a block); the step away
    /// from the kerb is, and so is one that takes a wheel already up off it.
    /// </summary>
    [Fact]
    public void A_creeping_truck_does_not_step_a_wheel_up_the_kerb()
    {
        using var r = Spawn(kerbs: true);
        var wheels = r.Truck.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        var (kerb, from, away) = r.W.Runner.Run<(float, Vector3, Vector3)>(() =>
        {
            var at = r.Truck.Transform.Position;
            // Which side the kerb lies on, and the sideways step that puts a wheel's middle 0.3 m onto the sidewalk.
            foreach (var side in new[] { r.Truck.Transform.Right, -r.Truck.Transform.Right })
                for (float d = 0.05f; d < 4f; d += 0.05f)
                    if (wheels.Any(wh => Sidewalks.Any(x => TrafficSoakHarness.Depth(x, wh.Transform.Position + (side * d)) > 0.3f)))
                        return (d, at + (side * d), at - (side * 0.5f));
            return (float.NaN, at, at);
        });
        Assert.False(float.IsNaN(kerb), $"no sidewalk within 4 m of the truck at {from}");
        Assert.False(r.W.Runner.Run(() => r.Ai.CreepTo(from, r.Truck.Transform.Rotation)), $"the truck stepped {kerb:F2} m sideways up the kerb");
        Assert.True(r.W.Runner.Run(() => r.Ai.CreepTo(away, r.Truck.Transform.Rotation)), "the step away from the kerb was not taken");
        // Set up there by hand, the truck may creep off again.
        var up = from + (Vector3.Normalize(from - away) * 0.5f);
        r.W.Runner.Run(() => r.Truck.Transform.Position = up);
        Assert.True(r.W.Runner.Run(() => r.Ai.CreepTo(up + (Vector3.Normalize(away - from) * 0.3f), r.Truck.Transform.Rotation)), "the step off the kerb was not taken");
    }

    /// <summary>
    /// A car standing where the truck drives in to its dumpster or pulls out from it. The manoeuvres aim at a point and
    /// do not look: they drove into the car at the finish and pushed it metres along the lane. With a car on the far
    /// lane by its nose, the pull-out's turn would swing the nose into it, and the pull-out stood till its time ran out
    /// and handed the truck to the lane follower askew, which swung the truck's corner into the car. The truck holds
    /// short, gives the dumpster up in its time, slides onto its lane's line before it turns, and drives on; the car
    /// stays where it stood.
    /// </summary>
    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_truck_at_its_dumpster_holds_short_of_a_car_in_its_way_and_drives_round_it(string where, float before, float across)
    {
        using var r = Spawn(kerbs: true);
        var modes = r.Truck.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        var lane = r.Truck.GetComponentInChildren<RoadSeeker>(includeInactive: true)!.Route!;
        var car = r.W.Car("SportsCar", lane, 5f, driver: false);
        // Up the lane from the finish, towards the truck coming along it, and across the street from the dumpster.
        var heading = Heading(Site);
        var spot = Site.Finish.Position - (heading * before) - (Site.Finish.Rotation.Rotate(Vector3.UnitZ) * across);
        r.W.Runner.Run(() =>
        {
            car.GetComponent<App.AI.DistanceDespawner>()!.Enabled = false;
            car.Transform.SetPositionAndRotation(spot with { Y = 0.3f }, Mathx.LookRotation(heading, Vector3.UnitY));
        });
        r.W.Runner.Step(30);
        float pushed = 0f, chosen = -1f, freed = -1f;
        string? pusher = null;
        var stood = car.Transform.Position with { Y = 0f };
        var finish = Site.Finish.Position with { Y = 0f };
        bool past = false;
        for (int step = 0; step < 60 * 120 && !past; step++)
        {
            r.W.Runner.Step();
            float moved = Vector3.Distance(car.Transform.Position with { Y = 0f }, stood);
            if (moved >= 0.3f) pusher ??= $"{modes.Mode} at {r.W.World.Time.Time:F1} s";
            pushed = MathF.Max(pushed, moved);
            float now = r.W.World.Time.Time;
            if (chosen < 0f && r.Ai.actualAIPoint is not null) chosen = now;
            else if (chosen >= 0f && freed < 0f && r.Ai.actualAIPoint is null) freed = now;
            past = freed >= 0f && modes.Mode == AIVehicleMode.Common && Vector3.Dot((r.Truck.Transform.Position with { Y = 0f }) - finish, heading) > 15f;
        }
        // A car without a driver settles a few centimetres on its springs.
        Assert.True(pushed < 0.3f, $"{where}: the truck moved the car {pushed:F2} m (in mode {pusher})");
        Assert.True(chosen >= 0f, "the truck never chose the dumpster");
        Assert.True(freed >= 0f, $"the truck never gave the dumpster up; it stands at {r.Truck.Transform.Position}");
        Assert.True(past, $"{where}: the truck never drove on along its lane; it stands at {r.Truck.Transform.Position} in mode {modes.Mode}");
    }

    /// <summary>
    /// A car standing on the lane 5 m past the finish, by the nose of the truck as its pull-out hands it to the lane
    /// follower askew. The car lies at the nose's flank, where the box and the rays do not reach: the lane follower drove
    /// on and pushed it 3.5 m along the lane. It now holds on its brakes at the touch and, held, is sent round the car.
    /// </summary>
    [Fact]
    public void The_lane_follower_given_the_truck_askew_by_a_car_at_its_nose_holds_at_the_touch_and_is_sent_round()
    {
        using var r = Spawn(kerbs: true);
        var modes = r.Truck.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        var lane = r.Truck.GetComponentInChildren<RoadSeeker>(includeInactive: true)!.Route!;
        var car = r.W.Car("SportsCar", lane, 5f, driver: false);
        var heading = Heading(Site);
        r.W.Runner.Run(() =>
        {
            car.GetComponent<App.AI.DistanceDespawner>()!.Enabled = false;
            car.Transform.SetPositionAndRotation((Site.Finish.Position + (heading * 5f)) with { Y = 0.3f }, Mathx.LookRotation(heading, Vector3.UnitY));
        });
        r.W.Runner.Step(30);
        var stood = car.Transform.Position with { Y = 0f };
        float pushedInLane = 0f;
        bool manoeuvred = false, following = false, sentRound = false;
        for (int step = 0; step < 60 * 120 && !sentRound; step++)
        {
            r.W.Runner.Step();
            if (modes.Mode == AIVehicleMode.Manual) manoeuvred = true;
            else if (manoeuvred && modes.Mode == AIVehicleMode.Common) following = true;
            else if (following && modes.Mode == AIVehicleMode.Target) sentRound = true;
            if (following && !sentRound) pushedInLane = MathF.Max(pushedInLane, Vector3.Distance(car.Transform.Position with { Y = 0f }, stood));
        }
        Assert.True(following, "the truck was never handed to the lane follower");
        Assert.True(pushedInLane < 0.3f, $"the lane follower pushed the car {pushedInLane:F2} m");
        Assert.True(sentRound, $"the lane follower was never sent round the car; the truck stands at {r.Truck.Transform.Position}");
    }

    public static TheoryData<string, float, float> InTheWay => new()
    {
        { "at the finish", 0f, 0f },
        { "on the lane 3 m short of the finish", 3f, 0f },
        { "on the far lane across from the finish", 0f, 3f },
    };

    public static TheoryData<string> NeverChosen => ["reserved", "emptied", "knocked over"];

    [Theory]
    [MemberData(nameof(NeverChosen))]
    public void A_dumpster_that_is_reserved_emptied_or_knocked_over_is_passed_by(string state)
    {
        using var r = Spawn(c =>
        {
            switch (state)
            {
                case "reserved": c.aiPointController!.IsFull = true; break;
                case "emptied": c.IsFull = false; break;
                default: c.PhysicActivated = true; break;
            }
        });
        Assert.False(r.W.Runner.RunUntil(() => r.Ai.actualAIPoint is not null || r.Ai.Target is not null, 60 * 12));
        Assert.NotEqual(AIVehicleMode.Manual, r.Truck.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.Mode);
    }

    [Fact]
    public void The_hero_taking_over_drops_the_target_frees_the_point_and_restores_the_top_speed()
    {
        using var r = Spawn();
        var car = r.Truck.GetComponent<CarController>()!;
        float topSpeed = car.m_Topspeed;
        Assert.True(r.W.Runner.RunUntil(() => car.m_Topspeed < topSpeed, 60 * 30), "the truck never slowed for the dumpster");
        r.W.Runner.Run(() => r.Truck.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Player));
        r.W.Runner.Step(2);
        Assert.Null(r.Ai.Target);
        Assert.Equal(topSpeed, car.m_Topspeed);
        Assert.False(r.Container.aiPointController!.IsFull);
    }
}
