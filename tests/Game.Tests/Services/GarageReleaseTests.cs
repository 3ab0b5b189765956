using System.Numerics;
using App.Garage;
using App.Prefabs;
using App.Vehicles.Car.Navigation;
using TestSupport;
using App.Vehicles.Car.GarbageTruck;
using Engine;
using Game.Tests.Services.Support;
using Game.Tests.Vehicles.Garage;

namespace Game.Tests.Services;

/// <summary>A garbage truck stored by a garage while its fork holds a dumpster.</summary>
public class GarageReleaseTests
{
    [Fact]
    public void A_garage_that_stores_a_truck_holding_a_dumpster_puts_the_dumpster_back_in_its_place_first()
    {
        GarbageTruckManager truck = null!;
        DumpsterController dumpster = null!;
        // A short truck, so that it fits the garage; its fork 2 m ahead, the dumpster square to it at the roadside.
        var roadside = new Vector3(12f, 0f, 0f);
        using var f = GarageFixture.Create(scene: b =>
        {
            b.World.Templates.Register(GarbageRig.PileTemplate, go => go.AddComponent<TrashController>());
            (truck, _, _) = GarbageRig.BuildTruck(b, VehicleMode.AI, length: 3f, reach: 2f);
            truck.Transform.Position = roadside + new Vector3(0f, 0.75f, -2.5f);
            // The garage counts a vehicle by its template id; the sedan's is one it keeps.
            truck.GameObject.AddComponent<VehicleTemplateId>(t => t.tid = "sedan");
            dumpster = GarbageRig.BuildDumpster(b, roadside, 90f);
        });
        var container = dumpster.containerParameters!;
        var place = container.myDefaultPosition;
        f.OpenFully();
        f.Hero.Run(truck.LiftDown);
        f.Step(3);
        Assert.Same(container, truck.containerDetector!.ActualContainer);
        f.Hero.Run(() =>
        {
            container.aiPointController!.IsFull = true;
            truck.Collect();
        });
        f.Step();
        // Driven into the garage with the dumpster on its fork.
        f.Hero.Run(() => truck.Transform.SetPositionAndRotation(f.InteriorFloor + new Vector3(0f, 0.75f, 1.5f), Quaternion.Identity));
        f.Step(3);
        Assert.NotEqual(place, container.Transform.Position);
        Assert.True(container.Transform.IsChildOf(truck.Transform), "the dumpster is not held");

        f.MoveHero(new Vector3(0f, 0f, -5.5f));
        Assert.True(f.Hero.RunUntil(() => f.Doors.State == GarageDoorsState.Closed, 150), "the doors did not close");
        f.Step();
        Assert.False(truck.IsAlive);
        Assert.True(f.Slot.vehicleInside);
        Assert.True(container.IsAlive, "the dumpster went with the truck");
        Assert.Same(dumpster.Transform, container.Transform.Parent);
        Assert.True(Vector3.Distance(place, container.Transform.Position) < 0.01f, $"the dumpster stands at {container.Transform.Position}, its place {place}");
        Assert.False(container.aiPointController!.IsFull);
        f.Hero.StepSeconds(1);
        f.Hero.Runner.Log.AssertNoErrors();
    }
}
