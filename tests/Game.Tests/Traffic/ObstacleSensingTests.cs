using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class ObstacleSensingTests
{
    /// <summary>Calls an action on every physics step, before the traffic's own components (the way a driver feeds its sensors).</summary>
    [ExecutionOrder(-100)]
    private sealed class EachStep : Behaviour
    {
        public Action? Run;

        protected override void FixedUpdate() => Run?.Invoke();
    }

    private static TrafficTestWorld World() => TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f, new Vector3(500f, 0f, 0f)));

    /// <summary>A parked car of the template on the ground at a pose, optionally with a dummy driver.</summary>
    private static GameObject Car(TrafficTestWorld w, Vector3 at, float yaw, Transform? driver = null, string template = "Sedan") => w.Runner.Run(() =>
    {
        var car = w.World.Instantiate(w.World.Templates.Get(template)!, at, Mathx.Euler(0f, yaw, 0f))!;
        car.GetComponent<VehicleComponents>()!.driver = driver;
        return car;
    });

    private static Transform Dummy(TrafficTestWorld w, string name) => w.Runner.Run(() => w.World.CreateObject(name).Transform);

    private static AICarBoxSensor Box(GameObject car) => car.GetComponentInChildren<AICarBoxSensor>(includeInactive: true)!;

    private static VehicleStuckManager Stuck(GameObject car) => car.GetComponentInChildren<VehicleStuckManager>(includeInactive: true)!;

    /// <summary>Requests an analysis of the car's box and answers whether the car then raised <c>OnImobileObstacle</c>.</summary>
    private static bool Analyse(TrafficTestWorld w, GameObject car)
    {
        int raised = 0;
        void Count() => raised++;
        var stuck = Stuck(car);
        stuck.OnImobileObstacle += Count;
        w.Runner.Run(Box(car).AnalyzeContent);
        w.Runner.Step(3);
        stuck.OnImobileObstacle -= Count;
        return raised > 0;
    }

    /// <summary>
    /// The box of each traffic template grows with the car's speed from 1.8 m ahead of the bumper at rest to 18 m at
    /// 18 m/s, and to half as wide again: a twentieth of that growth already below 0.5 m/s, so that a car creeping
    /// up to another still sees it.
    /// </summary>
    [Theory]
    [InlineData("Sedan")]
    [InlineData("SportsCar")]
    [InlineData("PoliceCar")]
    [InlineData("Taxi")]
    public void The_box_ahead_of_a_traffic_car_grows_with_its_speed(string template)
    {
        using var w = World();
        var car = Car(w, Vector3.Zero, 0f, Dummy(w, "Driver"), template);
        var body = car.GetComponent<Rigidbody>()!;
        var box = Box(car).GetComponent<BoxCollider>()!;
        float width = Content.Vehicles.CarModels.All.First(m => m.Name == template).Width;
        float speed = 0f;
        // Held at the speed before the sensor reads it, as the wheels would keep it.
        w.Runner.Run(() => car.AddComponent<EachStep>(e => e.Run = () => body.Velocity = new Vector3(0f, 0f, speed)));
        // speed → box length ahead of the bumper, and its width as a multiple of the unscaled box's, which clears
        // the car's sides by 5 cm
        var cases = new (float Speed, float Length, float Widening)[] { (0f, 2.61f, 1.025f), (0.3f, 2.61f, 1.025f), (6f, 7.2f, 1f + (0.5f / 3f)), (14f, 14.4f, 1f + (0.5f * 14f / 18f)), (18f, 18f, 1.5f), (25f, 18f, 1.5f) };
        var seen = new List<string>();
        foreach (var c in cases)
        {
            speed = c.Speed;
            w.Runner.Step(2);
            // Measured in the car's own axes: resting on its springs the car pitches a little.
            var size = box.Size * box.Transform.LossyScale;
            seen.Add($"{c.Speed} m/s: {size.Z:F3} long, {size.X:F3} wide");
            Assert.True(MathF.Abs(size.Z - c.Length) < 0.01f && MathF.Abs(size.X - ((width + 0.1f) * c.Widening)) < 0.01f, $"{template}: " + string.Join("; ", seen));
        }
        // Its near end stays at the front bumper whatever its length.
        Assert.InRange(box.Bounds.Min.Z - (car.Transform.Position.Z + (TrafficTestWorld.CarLength(template) / 2f)), 0f, 0.2f);
        w.Runner.Log.AssertNoErrors();
    }

    public static TheoryData<string, bool> RealCars => new()
    {
        { "a car with a driver across the box, its door handle inside", false },
        { "the same car without a driver", true },
        { "the same car driven by the hero", true },
        { "a driven car ahead that pushed forward then backward without moving", true },
        { "a driven car ahead that only pushed forward", false },
    };

    /// <summary>
    /// The analysis of the traffic templates' own box on the templates themselves: every collider of a car (its hull
    /// pieces and its door-handle triggers on the hull's layer) is that car, and only what the car's state says counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealCars))]
    public void A_car_in_the_box_of_a_traffic_car_is_an_obstacle_by_its_state(string @case, bool immobile)
    {
        using var w = World();
        var me = Car(w, Vector3.Zero, 0f, Dummy(w, "My driver"));
        w.Runner.Step(2);
        var box = Box(me).GetComponent<BoxCollider>()!.Bounds;
        GameObject other;
        if (@case.Contains("across", StringComparison.Ordinal) || @case.StartsWith("the same", StringComparison.Ordinal))
        {
            Transform? driver = @case.Contains("without", StringComparison.Ordinal) ? null : @case.Contains("hero", StringComparison.Ordinal) ? w.Player.Transform : Dummy(w, "Driver");
            // Side-on, facing +x: its passenger side faces this car, the passenger handle's trigger in the middle of the box.
            other = Car(w, new Vector3(0f, 0f, 40f), 90f, driver);
            var handle = other.GetComponentsInChildren<Collider>(includeInactive: true).First(c => c.GameObject.CompareTag(App.Tags.PassengerHandleTrigger));
            var offset = handle.Transform.Position - other.Transform.Position;
            w.Runner.Run(() => other.Transform.Position = new Vector3(box.Center.X - offset.X, 0f, box.Center.Z - offset.Z));
        }
        else
        {
            other = Car(w, new Vector3(0f, 0f, box.Max.Z - 1f + (TrafficTestWorld.CarLength("Sedan") / 2f)), 0f, Dummy(w, "Driver"));
            var pushes = @case.Contains("backward", StringComparison.Ordinal) ? new[] { 1f, -1f } : new[] { 1f, 1f };
            var stuck = Stuck(other);
            int steps = 0;
            var feed = w.Runner.Run(() => other.AddComponent<EachStep>(e => e.Run = () => stuck.UpdateStates(pushes[Math.Min(steps++ / 95, 1)], 0f)));
            w.Runner.Step(2 * 95);
            w.Runner.Run(() => feed.Run = null);
        }
        w.Runner.Step(2);
        Assert.Equal(immobile, Analyse(w, me));
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_person_of_the_people_s_templates_standing_in_the_box_fills_it_with_several_colliders_and_is_driven_round()
    {
        using var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f, new Vector3(500f, 0f, 0f)), pools: new Content.People.PoolSizes(1, 0, 0, 0));
        var me = Car(w, Vector3.Zero, 0f, Dummy(w, "My driver"));
        w.Runner.Step(2);
        var box = Box(me).GetComponent<BoxCollider>()!.Bounds;
        w.Runner.Run(() =>
        {
            var person = w.Pools!.Pop(App.Spawn.Pooling.EnemyType.Civil)!;
            if (person.GetComponentInChildren<App.AI.FreeWalkAIModule>(includeInactive: true) is { } walk) walk.Enabled = false;
            person.Transform.SetPositionAndRotation(new Vector3(box.Center.X, 0f, box.Center.Z), Mathx.Euler(0f, 180f, 0f));
        });
        w.Runner.Step(2);
        Assert.True(Analyse(w, me));
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Of_two_cars_each_in_the_other_s_box_the_second_to_finish_its_analysis_sees_an_immobile_obstacle()
    {
        using var w = World();
        var a = Car(w, Vector3.Zero, 0f, Dummy(w, "A's driver"));
        float gap = 1.2f + TrafficTestWorld.CarLength("Sedan");
        var b = Car(w, new Vector3(0f, 0f, gap), 180f, Dummy(w, "B's driver"));
        w.Runner.Step(2);
        Assert.False(Analyse(w, a));
        Assert.True(Analyse(w, b));
    }

    [Fact]
    public void The_analysis_holds_what_stood_in_the_box_during_the_one_step_after_the_request()
    {
        using var w = World();
        var me = Car(w, Vector3.Zero, 0f, Dummy(w, "My driver"));
        float ahead = 1.5f + TrafficTestWorld.CarLength("Sedan");
        var early = Car(w, new Vector3(-1f, 0f, ahead), 0f, Dummy(w, "Early driver"));
        var late = Car(w, new Vector3(30f, 0f, 0f), 0f, Dummy(w, "Late driver"));
        w.Runner.Step(2);
        var sensor = Box(me);
        (int Count, bool Early, bool Late)? seen = null;
        sensor.OnAnalysisDone += r => seen = (r.vehicleCount, r.HitVehicle(early.Transform), r.HitVehicle(late.Transform));
        w.Runner.Run(sensor.AnalyzeContent);
        w.Runner.Step();
        // One step after the request a second car comes into the box beside the first.
        w.Runner.Run(() => late.Transform.Position = new Vector3(1f, 0f, ahead));
        w.Runner.Step(3);
        Assert.Equal((1, true, false), seen);
        // The next analysis sees both.
        seen = null;
        w.Runner.Run(sensor.AnalyzeContent);
        w.Runner.Step(3);
        Assert.Equal((2, true, true), seen);
    }

    /// <summary>
    /// Feeds a script to a sensor each physics step: tokens of a push (F forward, B backward, Z throttle 0) and its
    /// seconds, at 0 m/s unless an @speed follows.
    /// </summary>
    private static void Play(TrafficTestWorld w, string script, Action<float, float> feed)
    {
        var steps = new List<(float Vertical, float Speed)>();
        foreach (var token in script.Split(' '))
        {
            var parts = token[1..].Split('@');
            float vertical = token[0] switch { 'F' => 1f, 'B' => -1f, _ => 0f };
            float speed = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0f;
            int count = (int)MathF.Round(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * 60f);
            for (int i = 0; i < count; i++) steps.Add((vertical, speed));
        }
        int next = 0;
        var host = w.Runner.Run(() => w.World.CreateObject("Feeder").AddComponent<EachStep>(e => e.Run = () =>
        {
            if (next < steps.Count) feed(steps[next].Vertical, steps[next].Speed);
            next++;
        }));
        w.Runner.Step(steps.Count);
        w.Runner.Run(() => host.Run = null);
    }

    [Theory]
    [InlineData("F1.6 B1.6", true)]
    [InlineData("B1.6 F1.6", true)]
    [InlineData("F3.2", false)]
    [InlineData("F1.4 B1.6", false)]
    [InlineData("F1 Z0.02 F1 B1.6", false)]
    [InlineData("F1.6 Z0.02 B1.6", true)]
    [InlineData("F1.6@0.19 B1.6@0.19", true)]
    [InlineData("F1.6@0.2 B1.6@0.2", false)]
    [InlineData("F1.6 B1.6 F0.02@0.2", false)]
    public void A_car_is_immobile_after_pushing_forward_and_backward_for_1_5_s_each_without_moving(string script, bool immobile)
    {
        using var w = World();
        var stuck = Stuck(Car(w, Vector3.Zero, 0f, Dummy(w, "Driver")));
        Play(w, script, stuck.UpdateStates);
        Assert.Equal(immobile, stuck.Imobile());
    }

    [Theory]
    [InlineData("F5.9", false)]
    [InlineData("F6.1", true)]
    [InlineData("B6.1", true)]
    [InlineData("F5.9 Z0.02 F5.9", false)]
    [InlineData("F5.9 F0.02@0.2 F5.9", false)]
    [InlineData("Z6.1", false)]
    public void The_stuck_sensor_needs_6_s_of_unbroken_throttle_below_0_2_m_s(string script, bool stuck)
    {
        using var w = World();
        var sensor = new StuckSensor();
        Play(w, script, sensor.Update);
        Assert.Equal(stuck, sensor.Stuck());
    }
}
