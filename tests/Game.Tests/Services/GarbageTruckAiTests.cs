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

    // A garbage truck on the dumpster's kerb lane 30 m before its approach point, driving towards it.
    private static Rig Spawn(Action<ContainerParameters>? prepare = null)
    {
        DumpsterController dumpster = null!;
        var w = TrafficTestWorld.Create(extra: b =>
        {
            ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]);
            b.CreateObject("VehicleSpawner").AddComponent<VehicleSpawner>(s => s.Enabled = false);
            var marker = b.CreateObject("DumpsterSite");
            marker.Transform.SetPositionAndRotation(Site.Dumpster.Position, Site.Dumpster.Rotation);
            dumpster = DumpsterRig.Build(marker, Site);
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
