using System.Numerics;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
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
    [Fact]
    public void A_truck_on_the_dumpsters_lane_reserves_it_lifts_and_empties_it_and_leaves_the_point_free()
    {
        var site = TrafficTestWorld.Layout.Sites.Dumpsters.OrderBy(d => Vector3.Distance(d.Dumpster.Position, TrafficTestWorld.Layout.Sites.PlayerInit.Pose.Position)).First();
        DumpsterController rig = null!;
        var w = TrafficTestWorld.Create(extra: b =>
        {
            ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]);
            b.CreateObject("VehicleSpawner").AddComponent<VehicleSpawner>(s => s.Enabled = false);
            var marker = b.CreateObject("DumpsterSite");
            marker.Transform.SetPositionAndRotation(site.Dumpster.Position, site.Dumpster.Rotation);
            rig = DumpsterRig.Build(marker, site);
        }, player: site.Dumpster.Position + new Vector3(0f, 0f, 30f), pools: new PoolSizes(2, 0, 0, 0));
        using var _ = w;
        var spawner = w.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var heading = site.Dumpster.Rotation.Rotate(Vector3.UnitZ);
        var truck = w.Runner.Run(() =>
        {
            var buffer = new Collider[64];
            Assert.True(LaneFinder.FindNearest(w.World.Physics(), site.ApproachPoint - (heading * 30f), 20f, heading, buffer, out RoadSegment segment, out TrafficRoute lane, out var point));
            var template = new VehicleTemplateRef { template = w.World.Templates.Get(ServiceModels.GarbageTruck.Name), tid = ServiceModels.GarbageTruck.Tid };
            return spawner.SpawnVehicle_Internal(template, point, Mathx.LookRotation(heading, Vector3.UnitY), segment, lane, EnemyType.Civil, false, VehicleSpawnType.GarbageTruck)!;
        });
        var ai = truck.GetComponent<GarbageTruckAI>()!;
        var container = rig.containerParameters!;
        Assert.True(w.Runner.RunUntil(() => ai.actualAIPoint is not null, 60 * 10), "the truck never chose the dumpster");
        Assert.True(container.aiPointController!.IsFull);
        Assert.True(w.Runner.RunUntil(() => !container.IsFull, 60 * 90), $"the dumpster was never emptied; the truck stands at {truck.Transform.Position}, the finish at {site.Finish.Position}");
        Assert.True(w.Runner.RunUntil(() => !ai.collecting && ai.actualAIPoint is null, 60 * 40), "the truck never backed away");
        Assert.False(container.aiPointController.IsFull);
        Assert.DoesNotContain(w.Runner.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
