/*
 * Measures how hard the traffic vehicle templates brake on a straight street, with the AI switched
 * off and a fixed brake value sent on each physics step. Brake builds a fresh world per call,
 * brings the car to 16 m/s and steps until its forward speed falls to the given limit. The theory
 * calls it twice per template: once for the stopping distance, once for the time from 16 to 6 m/s.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Traffic;

public class BrakingTests(ITestOutputHelper output)
{
    /// <summary>Holds one set of inputs on a car each physics step.</summary>
    private sealed class HeldInputs : Behaviour
    {
        public IVehicleController? Controller;
        public float Brake;

        protected override void FixedUpdate() => Controller?.Move(0f, 0f, Brake, 0f);
    }

    private (float Distance, float Seconds) Brake(string template, float brake, float untilSpeed)
    {
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), player: new Vector3(-20f, 0f, 150f));
        var car = w.Car(template, street.Forward, 40f);
        var body = car.GetComponent<Rigidbody>()!;
        var held = w.Runner.Run(() =>
        {
            // The AI handler goes off before HeldInputs is added, so that two drivers do not send
            // inputs to the same controller.
            car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.Enabled = false;
            return car.AddComponent<HeldInputs>(h => h.Controller = car.GetComponent<IVehicleController>());
        });
        w.Runner.StepSeconds(1);
        // Rolling at 16 m/s along the lane, then the brake.
        w.Runner.Run(() => body.Velocity = car.Transform.Forward * 16f);
        w.Runner.Step();
        var start = car.Transform.Position;
        w.Runner.Run(() => held.Brake = brake);
        int frames = 0;
        // The 20 s cap ends the loop for a car that never slows enough; on the light brake it
        // would give 10 / 20 = 0.5 m/s², which fails the test.
        while (Vector3.Dot(body.Velocity, car.Transform.Forward) > untilSpeed && frames < 60 * 20)
        {
            w.Runner.Step();
            frames++;
        }
        return (Vector3.Distance(start, car.Transform.Position), frames / 60f);
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("SportsCar")]
    [InlineData("PoliceCar")]
    [InlineData("Taxi")]
    [InlineData("Motorbike")]
    public void Every_traffic_template_stops_from_16_m_s_within_15_m_and_slows_at_3_m_s2_on_the_light_brake(string template)
    {
        var (stop, _) = Brake(template, -1f, 0.05f);
        var (_, seconds) = Brake(template, -0.4f, 6f);
        float deceleration = 10f / seconds;
        output.WriteLine($"{template}: stops from 16 m/s in {stop:F1} m at -1; averages {deceleration:F2} m/s² from 16 to 6 m/s at -0.4");
        Assert.True(stop <= 15f, $"{template} needs {stop:F1} m");
        Assert.True(deceleration >= 3f, $"{template} slows at {deceleration:F2} m/s²");
    }
}
