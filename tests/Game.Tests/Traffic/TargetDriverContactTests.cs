using System.Numerics;
using App.Vehicles.Car.Navigation;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class TargetDriverContactTests
{
    /// <summary>
    /// A Sedan in target mode on the forward lane of a two-way street, sent 40 m ahead, with a 150 kg body lying
    /// across the lane half a metre before its bumper, lower than its rays (a person knocked down, a bin): it does
    /// not shove the body down the street: it knocks it a metre or so and backs off. Pushing on, it drove it along as far as it was sent.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_car_in_target_mode_does_not_shove_a_body_lying_below_its_rays(float sideways)
    {
        var street = (Road: (App.Vehicles.Car.Navigation.Roads.Road)null!, Forward: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!, Back: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), b =>
        {
            var heap = b.CreateObject("Heap");
            heap.Transform.Position = new Vector3(1.75f + sideways, 0.2f, 50.5f + 0.3f);
            heap.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.4f, 0.4f, 0.6f));
            heap.AddComponent<Rigidbody>(r => r.Mass = 150f);
        }, player: new Vector3(-20f, 0f, 60f));
        var car = w.Car("Sedan", street.Forward, 50f);
        var heap = w.World.Find("Heap")!;
        w.Runner.StepSeconds(0.5f);
        var start = heap.Transform.Position;
        w.Runner.Run(() =>
        {
            car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.SetMode(AIVehicleMode.Target);
            car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!.SetTarget(new Vector3(1.75f + sideways, 0f, 90f), TargetMode.Default);
        });
        float furthest = 0f;
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Runner.Step();
            furthest = MathF.Max(furthest, Vector3.Distance(heap.Transform.Position with { Y = 0f }, start with { Y = 0f }));
        }
        Assert.True(furthest < 2f, $"the body was shoved {furthest:F1} m, to {heap.Transform.Position}; the car is at {car.Transform.Position}");
        w.Runner.Log.AssertNoErrors();
    }
}
