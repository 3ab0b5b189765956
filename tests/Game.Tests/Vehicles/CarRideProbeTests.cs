/*
 * Plays one full car ride and writes its course to the test output: getting in, driving with W,
 * slowing with S and getting out. It asserts nothing, so it fails just when something throws, and
 * its value lies in reading the trace.
 */
using App.Vehicles.Car.Navigation;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles;

public class CarRideProbeTests
{
    /// <summary>
    /// xUnit passes this helper to the constructor, which ties the written lines to this test's
    /// result.
    /// </summary>
    private readonly ITestOutputHelper output;

    public CarRideProbeTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Probe()
    {
        using var f = CarFixture.Create();
        f.Step(30);
        output.WriteLine($"car y {f.Car.Transform.Position.Y:0.000} asleep {f.Body.IsSleeping} trig {f.Hero.HeroComponent<App.Player.VehicleHandleSensor>().Triggered}");
        f.PressVehicle();
        output.WriteLine($"running {f.Driver.Running()} mode {f.Modes.mode}");
        for (int i = 0; i < 400; i++)
        {
            f.Step();
            if (i % 10 == 0)
            {
                // The first running state in this order wins, and a dash means none of the four is
                // running.
                var st = f.Animator.OpenCarDoorState.Running ? "Open" : f.Animator.GetInCarState.Running ? "GetIn" : f.Animator.CloseCarDoorFromInsideState.Running ? "CloseIn" : f.Animator.SittingInCarState.Running ? "Sit" : "-";
                output.WriteLine($"{i} {st} hero {f.Hero.Hero.Transform.Position} door {f.Hub.door!.LocalEulerAngles.Y:0.0} mode {f.Modes.mode} useCar {f.Animator.UseCar}");
            }
        }
        // The key stays down until Release, so it acts through all 300 frames.
        f.Hero.Press(KeyCode.W);
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            if (i % 30 == 0) output.WriteLine($"W {i} v {f.ForwardSpeed:0.00} gear {f.Controller.Gear} revs {f.Controller.Revs:0.00} torque {f.Controller.CurrentTorque:0} pos {f.Car.Transform.Position}");
        }
        f.Hero.Release(KeyCode.W);
        // S is pressed while the car still rolls forwards, so the trace can show braking first.
        f.Hero.Press(KeyCode.S);
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            if (i % 30 == 0) output.WriteLine($"S {i} v {f.ForwardSpeed:0.00} brake {f.Controller.BrakeInput}");
        }
        f.Hero.Release(KeyCode.S);
        f.Step(30);
        f.PressVehicle();
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            if (i % 20 == 0) output.WriteLine($"out {i} hero {f.Hero.Hero.Transform.Position} running {f.Driver.Running()} mode {f.Modes.mode} asleep {f.Body.IsSleeping}");
        }
        // Limited to 20 entries, so a repeated message cannot flood the trace.
        foreach (var e in f.Hero.Runner.Log.Entries.Take(20)) output.WriteLine($"LOG {e.Level} {e.Message}");
    }
}
