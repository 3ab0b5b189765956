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

public class TargetDriverBackingTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A Sedan in target mode facing a pavement across its lane 0.6 m ahead, sent to a point beyond it on its left, with
    /// a motorbike standing <paramref name="gap"/> beside its nose on that side: it backs off the kerb with its wheels
    /// turned away from the point, which swings its body ahead of the rear axle towards the motorbike. Once it touches
    /// the motorbike, the wheels turn to its side and the body swings off it: swinging on, a garbage truck rocking in a
    /// knot of cars shoved a motorbike up the kerb.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    public void A_car_backing_off_a_kerb_swings_off_a_motorbike_it_touches(float gap)
    {
        var street = (Road: (App.Vehicles.Car.Navigation.Roads.Road)null!, Forward: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!, Back: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), b =>
            RoadFixtures.Pavement(b, new Vector3(0f, 0.06f, 52.6f), new Vector3(20f, 0.12f, 4f)), player: new Vector3(-20f, 0f, 60f));
        var car = w.Car("Sedan", street.Forward, 50f);
        var standing = w.Car("Motorbike", street.Forward, 50f, driver: false);
        float width = (global::Content.Vehicles.CarModels.All.First(m => m.Name == "Sedan").Width + global::Content.Rides.MotorbikeModels.All.First(m => m.Name == "Motorbike").BodySize.X) / 2f;
        w.Runner.Run(() =>
        {
            foreach (var c in new[] { car, standing }) c.GetComponent<App.AI.DistanceDespawner>()!.Enabled = false;
            standing.Transform.Position = standing.Transform.Position with { X = 1.75f - width - gap, Z = standing.Transform.Position.Z - 1.5f };
        });
        w.Runner.StepSeconds(0.5f);
        w.Runner.Run(() =>
        {
            car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.SetMode(AIVehicleMode.Target);
            car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!.SetTarget(new Vector3(-1.75f, 0f, 90f), TargetMode.RoadPoint);
        });
        var driver = car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!;
        // Only what the backing does: driving on, the car meets the motorbike unseen (its rays pass beside it) and
        // steers off it once it touches; the motorbike it brushed so may still slide a little as the backing begins.
        float shoved = 0f;
        bool backed = false;
        var last = standing.Transform.Position;
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Runner.Step();
            var now = standing.Transform.Position;
            if (driver.Reversing)
            {
                backed = true;
                shoved += Vector3.Distance(now with { Y = 0f }, last with { Y = 0f });
            }
            last = now;
        }
        output.WriteLine($"gap {gap}: backing, the car shoved the motorbike {shoved:F2} m; it stands at {standing.Transform.Position}, the car at {car.Transform.Position}");
        Assert.True(backed, "the car never backed off the kerb");
        Assert.True(shoved < 0.5f, $"backing, the car shoved the motorbike {shoved:F2} m, to {standing.Transform.Position}");
    }
}

public class TargetDriverCrawlTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A Sedan sent round a car parked in its lane, with a taxi standing in the oncoming lane a little further on,
    /// where the drive-round swings out. Driving round at its slow speed, its rays looking past the taxi lying across
    /// its turn, it ran into it at 5-6 m/s. Crawling while its box holds something it still may scrape it, at
    /// under 4 m/s, or pass it clear.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(9f, 0.5f)]
    [InlineData(12f, -0.5f)]
    [InlineData(15f, 0f)]
    public void A_car_driving_round_a_parked_car_meets_one_standing_beyond_it_at_no_more_than_a_crawl(float beyond, float sideways)
    {
        var street = (Road: (App.Vehicles.Car.Navigation.Roads.Road)null!, Forward: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!, Back: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), player: new Vector3(-20f, 0f, 60f));
        var parked = w.Car("Sedan", street.Forward, 22f, driver: false);
        var standing = w.Car("Taxi", street.Back, 10f, driver: false);
        var car = w.Car("Sedan", street.Forward, 4f, speed: 6f);
        w.Runner.Run(() =>
        {
            foreach (var c in new[] { parked, standing, car }) c.GetComponent<App.AI.DistanceDespawner>()!.Enabled = false;
            standing.Transform.Position = new Vector3(-1.75f + sideways, standing.Transform.Position.Y, parked.Transform.Position.Z + beyond);
        });
        w.Runner.Step(30);
        // Held behind the parked car, it is sent round it as when it stands stuck there.
        w.Runner.Run(car.GetComponentInChildren<AIVehicleController>(includeInactive: true)!.OnCurveControllerStuck);
        var body = car.GetComponent<Rigidbody>()!;
        var standingBody = standing.GetComponent<Rigidbody>()!;
        float fastest = 0f;
        string met = "never";
        for (int i = 0; i < 60 * 20; i++)
        {
            w.Runner.Step();
            // The taxi is set moving only by a touch.
            if (standingBody.Velocity.Length() < 0.2f) continue;
            float v = body.Velocity.Length();
            if (v <= fastest) continue;
            fastest = v;
            met = $"{w.World.Time.Time:F1} s at {car.Transform.Position}";
        }
        output.WriteLine($"taxi {beyond} m beyond, {sideways} m aside: the car met it at {fastest:F1} m/s ({met}); it ended at {car.Transform.Position}");
        Assert.True(fastest < 4f, $"the car hit the taxi at {fastest:F1} m/s ({met})");
        Assert.True(car.Transform.Position.Z > parked.Transform.Position.Z + 30f, $"the car never got past; it stands at {car.Transform.Position}");
    }
}

public class TargetDriverRockingTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A car in target mode heading <paramref name="turned"/>° into the kerb on its left, its front left tyre
    /// <paramref name="gap"/> off it, with a Sedan standing along the street just beyond its right front corner and the
    /// target beyond that: it rocks, driving on into the Sedan and backing off it with its wheels turned to the Sedan's
    /// side. Backing so swings the nose towards the kerb; turned away from the kerb the tyre stood at, a fire truck
    /// rocking behind another in a knot put its front tyre a little further up the kerb with each rock. No tyre may
    /// touch down on the pavement at all, not even on its edge.
    /// </summary>
    [Theory]
    [InlineData("Sedan", 18f, 0.05f)]
    [InlineData("Sedan", 12f, 0.05f)]
    [InlineData("Taxi", 18f, 0.1f)]
    [InlineData("FireTruck", 18f, 0.05f)]
    [InlineData("GarbageTruck", 18f, 0.05f)]
    public void A_car_rocking_against_one_ahead_keeps_its_front_tyre_off_the_kerb_by_its_nose(string template, float turned, float gap)
    {
        const float kerbX = -3.5f;
        var street = (Road: (App.Vehicles.Car.Navigation.Roads.Road)null!, Forward: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!, Back: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), b =>
        {
            global::Content.Vehicles.Services.ServiceVehiclesContent.Register(b.World, [global::Content.Traffic.TrafficAiRig.AddToCar]);
            RoadFixtures.Pavement(b, new Vector3(kerbX - 2f, 0.06f, 60f), new Vector3(4f, 0.12f, 80f));
        }, player: new Vector3(20f, 0f, 60f));
        var car = w.Car(template, street.Forward, 50f);
        var standing = w.Car("Sedan", street.Forward, 50f, driver: false);
        var wheels = car.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        w.Runner.Run(() =>
        {
            foreach (var c in new[] { car, standing }) c.GetComponent<App.AI.DistanceDespawner>()!.Enabled = false;
            var local = wheels.Select(wh => car.Transform.InverseTransformPoint(wh.Transform.Position)).ToArray();
            var frontLeft = local.MinBy(p => p.X - p.Z);
            float yaw = -turned * MathF.PI / 180f;
            car.Transform.Position = car.Transform.Position with { X = kerbX + gap - (frontLeft.X * MathF.Cos(yaw)) - (frontLeft.Z * MathF.Sin(yaw)) };
            car.Transform.Rotation = Mathx.Euler(0f, -turned, 0f);
            var corner = car.Transform.TransformPoint(new Vector3(0.9f, 0f, local.Max(p => p.Z) + 1.2f));
            standing.Transform.Position = new Vector3(corner.X + 1.2f, standing.Transform.Position.Y, corner.Z + 2.6f);
        });
        w.Runner.StepSeconds(0.5f);
        var driver = car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!;
        w.Runner.Run(() =>
        {
            car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.SetMode(AIVehicleMode.Target);
            driver.SetTarget(new Vector3(1.75f, 0f, 120f), TargetMode.RoadPoint);
        });
        float deepest = float.NegativeInfinity;
        int backings = 0;
        bool wasBacking = false;
        for (int i = 0; i < 60 * 60; i++)
        {
            w.Runner.Step();
            foreach (var wheel in wheels)
                if (wheel.GetGroundHit(out var hit) && hit.Collider?.GameObject.Name == "Pavement") deepest = MathF.Max(deepest, kerbX - hit.Point.X);
            if (driver.Reversing && !wasBacking) backings++;
            wasBacking = driver.Reversing;
        }
        output.WriteLine($"{template}, {turned}°, {gap} m off: backed {backings} times; deepest on the pavement {(float.IsNegativeInfinity(deepest) ? "none" : $"{deepest:F2} m")}; the car stands at {car.Transform.Position}");
        Assert.True(backings >= 2, $"the car backed {backings} times: it did not rock");
        Assert.True(float.IsNegativeInfinity(deepest), $"a tyre touched down {deepest:F2} m onto the pavement");
    }
}
