using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Engine;

namespace Game.Tests.Traffic;

public class TargetDriverTests
{
    /// <summary>A drive interface that records every <c>Move</c>.</summary>
    private sealed class RecordingController : Behaviour, IVehicleController
    {
        public readonly List<(float Steering, float Accel, float Brake, float Handbrake)> Moves = new();

        public void Move(float steering, float accel, float footbrake, float handbrake) => Moves.Add((steering, accel, footbrake, handbrake));

        public void SetOptimizedForAI(bool value) { }

        public void UpdateOldRotation() { }

        public void SteerHelper() { }

        public bool MoveEachFrame() => false;
    }

    /// <summary>A body on the ground with the target driver and what it looks up; no rays in reach of anything.</summary>
    private static (TrafficTestWorld World, TargettingVehicleController Driver, RecordingController Recorder, Rigidbody Body) Setup()
    {
        TargettingVehicleController driver = null!;
        RecordingController recorder = null!;
        Rigidbody body = null!;
        var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f, new Vector3(500f, 0f, 0f)), b =>
        {
            var root = b.CreateObject("Car");
            root.Transform.Position = new Vector3(0f, 1f, 0f);
            body = root.AddComponent<Rigidbody>(r =>
            {
                r.UseGravity = false;
                r.IsKinematic = true;
            });
            recorder = root.AddComponent<RecordingController>();
            var pivot = b.CreateObject("Pivot", root.Transform);
            pivot.AddComponent<AICarBoxSensor>();
            var rays = b.CreateObject("Rays", root.Transform).AddComponent<CarNavigationRaycasts>();
            rays.frontMiddle.transform = rays.Transform;
            var ai = b.CreateObject("AI", root.Transform);
            ai.AddComponent<SkidBrake>();
            ai.AddComponent<RoadSeeker>(s => s.Enabled = false);
            ai.AddComponent<VehicleStuckManager>();
            driver = ai.AddComponent<TargettingVehicleController>(d => d.Enabled = false);
        }, player: Vector3.Zero);
        return (w, driver, recorder, body);
    }

    [Fact]
    public void Clearing_the_target_holds_the_hand_brake_from_the_next_step()
    {
        var (w, driver, recorder, _) = Setup();
        using var owned = w;
        w.Runner.Run(() =>
        {
            driver.SetTarget(new Vector3(0f, 1f, 50f), TargetMode.Default);
            driver.Enabled = true;
        });
        w.Runner.Step();
        Assert.Equal(0f, recorder.Moves[^1].Handbrake);
        Assert.True(recorder.Moves[^1].Accel > 0f);
        w.Runner.Run(driver.ClearTarget);
        w.Runner.Step();
        Assert.Equal((-1f, 1f), (recorder.Moves[^1].Brake, recorder.Moves[^1].Handbrake));
    }

    [Fact]
    public void A_second_stay_in_the_mode_sends_on_its_first_step()
    {
        var (w, driver, recorder, _) = Setup();
        using var owned = w;
        w.Runner.Run(() =>
        {
            driver.SetTarget(new Vector3(0f, 1f, 50f), TargetMode.Default);
            driver.Enabled = true;
        });
        w.Runner.Step(3);
        int sent = recorder.Moves.Count;
        w.Runner.Run(() => driver.Enabled = false);
        w.Runner.Run(() => driver.Enabled = true);
        w.Runner.Step();
        Assert.True(sent + 1 == recorder.Moves.Count, $"sent {sent} before, {recorder.Moves.Count} after: " + string.Join(" ", recorder.Moves));
    }

    [Fact]
    public void A_change_of_the_brake_alone_is_sent()
    {
        var (w, driver, recorder, body) = Setup();
        using var owned = w;
        // Rolling faster than the wanted speed with the target ahead: throttle 0, brake −1.
        w.Runner.Run(() =>
        {
            body.IsKinematic = false;
            driver.SetTarget(new Vector3(0f, 1f, 500f), TargetMode.Default);
            driver.Enabled = true;
            body.Velocity = new Vector3(0f, 0f, 20f);
        });
        w.Runner.Step();
        Assert.Equal((0f, -1f), (recorder.Moves[^1].Accel, recorder.Moves[^1].Brake));
        int sent = recorder.Moves.Count;
        // Now just under the wanted speed: the throttle stays 0 (within 0.3 m/s), only the brake goes to 0, and that is sent.
        w.Runner.Run(() => body.Velocity = new Vector3(0f, 0f, 13.85f));
        w.Runner.Step();
        Assert.Equal(sent + 1, recorder.Moves.Count);
        Assert.Equal((0f, 0f), (recorder.Moves[^1].Accel, recorder.Moves[^1].Brake));
    }
}
