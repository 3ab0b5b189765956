using System.Numerics;
using App.Player;
using App.Vehicles.Airplane;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

public partial class HeavyBenchmarks
{
    /// <summary>The lab's airplane alone, taken by the pilot and set flying level at 300 m, 100 m/s and 60 % throttle.</summary>
    [GlobalSetup(Target = nameof(FlyingAirplane))]
    public void SetUpAirplane()
    {
        Build(vehicles: true);
        runner.Run(() =>
        {
            pilot.Select(4);
            var plane = pilot.vehicles[4]!;
            // Only the airplane: the parked four have their own case.
            for (int i = 0; i < 4; i++) pilot.vehicles[i]?.SetActive(false);
            plane.GetComponent<PlayerAirplaneController>()!.Enabled = false;
            var flight = plane.GetComponent<AirplaneController>()!;
            var body = plane.GetComponent<Rigidbody>()!;
            body.Position += new Vector3(0f, 300f, 0f);
            body.Velocity = plane.Transform.Forward * 100f;
            flight.Throttle = 0.6f;
            plane.AddComponent<BenchAirplanePilot>(d => d.controller = flight);
        });
        runner.Step(60);
    }

    [Benchmark]
    public void FlyingAirplane() => runner.Step();
}

/// <summary>Holds the stick at rest and the throttle where it is, every physics step: the flight model levels itself.</summary>
public sealed class BenchAirplanePilot : Behaviour
{
    public AirplaneController? controller;

    protected override void FixedUpdate() => controller?.Move(0f, 0f, 0f, 0f, false);
}
