using System.Numerics;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles.Car;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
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

/// <summary>The traffic garbage truck at the shipped city's dumpster nearest the start.</summary>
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

    // A garbage truck on the dumpster's kerb lane 30 m before its approach point, driving towards it.
    private static Rig Spawn(Action<ContainerParameters>? prepare = null, bool kerbs = false)
    {
        DumpsterController dumpster = null!;
        var w = TrafficTestWorld.Create(extra: b =>
        {
            ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]);
            b.CreateObject("VehicleSpawner").AddComponent<VehicleSpawner>(s => s.Enabled = false);
            var marker = b.CreateObject("DumpsterSite");
            marker.Transform.SetPositionAndRotation(Site.Dumpster.Position, Site.Dumpster.Rotation);
            dumpster = DumpsterRig.Build(marker, Site);
            // The test ground is flat: the sidewalks round the site stand raised on it, as the city's do.
            if (!kerbs) return;
            foreach (var rect in Sidewalks.Where(r => r.Contains(Site.Dumpster.Position.X, Site.Dumpster.Position.Z) || Distance(r, Site.Dumpster.Position) < 40f))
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
        }, player: Site.Dumpster.Position + new Vector3(0f, 0f, 30f), pools: new PoolSizes(2, 0, 0, 0));
        var container = dumpster.containerParameters!;
        var spawner = w.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var heading = Site.Dumpster.Rotation.Rotate(Vector3.UnitZ);
        var truck = w.Runner.Run(() =>
        {
            prepare?.Invoke(container);
            var buffer = new Collider[64];
            Assert.True(LaneFinder.FindNearest(w.World.Physics(), Site.ApproachPoint - (heading * 30f), 20f, heading, buffer, out RoadSegment segment, out TrafficRoute lane, out var point));
            var template = new VehicleTemplateRef { template = w.World.Templates.Get(ServiceModels.GarbageTruck.Name), tid = ServiceModels.GarbageTruck.Tid };
            return spawner.SpawnVehicle_Internal(template, point, Mathx.LookRotation(heading, Vector3.UnitY), segment, lane, EnemyType.Civil, false, VehicleSpawnType.GarbageTruck)!;
        });
        return new Rig(w, truck, truck.GetComponent<GarbageTruckAI>()!, container);
    }

    [Fact]
    public void A_truck_on_the_dumpsters_lane_reserves_it_lifts_it_nose_to_it_and_leaves_the_point_free()
    {
        using var r = Spawn();
        var (w, truck, ai, container) = (r.W, r.Truck, r.Ai, r.Container);
        Assert.True(w.Runner.RunUntil(() => ai.actualAIPoint is not null, 60 * 10), "the truck never chose the dumpster");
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
    /// it the truck stands across the street, and backs away only until the far kerb comes up behind its rear wheels.
    /// </summary>
    [Fact]
    public void A_truck_at_a_dumpster_keeps_its_wheels_off_the_sidewalk_from_its_lane_back_to_its_lane()
    {
        using var r = Spawn(kerbs: true);
        var (w, truck, ai) = (r.W, r.Truck, r.Ai);
        var sidewalks = Sidewalks;
        var wheels = truck.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray();
        var modes = truck.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        var deepest = new Dictionary<string, (float Depth, string Wheel)>();
        bool lifted = false, backedAway = false;
        int after = 0;
        for (int step = 0; step < 60 * 150 && after < 60 * 20; step++)
        {
            w.Runner.Step();
            lifted |= ai.collecting && !ai.canMove;
            if (lifted && !ai.collecting && ai.actualAIPoint is null) backedAway = true;
            if (backedAway) after++;
            string phase = !lifted ? $"approach ({modes.Mode})" : !backedAway ? $"lift and back away ({modes.Mode})" : $"on again ({modes.Mode})";
            foreach (var wheel in wheels)
            {
                if (!wheel.GetGroundHit(out var hit)) continue;
                foreach (var rect in sidewalks)
                {
                    float d = MathF.Min(MathF.Min(hit.Point.X - rect.MinX, rect.MaxX - hit.Point.X), MathF.Min(hit.Point.Z - rect.MinZ, rect.MaxZ - hit.Point.Z));
                    if (!deepest.TryGetValue(phase, out var was) || d > was.Depth) deepest[phase] = (d, wheel.GameObject.Name);
                }
            }
        }
        Assert.True(backedAway, $"the truck never got through the lift and back; it stands at {truck.Transform.Position}");
        // The soak's allowance: a tyre brushing the kerb's rounding is not on the sidewalk.
        Assert.All(deepest, p => Assert.True(p.Value.Depth <= 0.1f, $"{p.Key}: wheel {p.Value.Wheel} {p.Value.Depth:F2} m onto the sidewalk"));
    }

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
