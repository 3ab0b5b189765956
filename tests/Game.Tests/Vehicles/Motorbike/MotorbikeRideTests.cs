/*
 * Plays one hero through a complete motorbike ride in a simulated world, as a single scenario
 * whose phases build on each other. The vehicle key starts the entry, W and S drive and slow the
 * bike, and the same key then starts the exit. After each phase the asserts read what it left on
 * the hero, the bike, the camera rig and the active panel. Event counters and references taken
 * early are read again near the end, so the phases cannot be reordered.
 */
using System.Numerics;
using App.Camera;
using App.GUI;
using App.Player;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Motorbike;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles.Motorbike;

/// <summary>The hero's whole ride on a parked motorbike: the entry, the ride, the exit and the riderless bike.</summary>
public class MotorbikeRideTests
{
    /// <summary>
    /// Returns the first running state in the order tested, so if two run at once the earlier name
    /// hides the later. Null means none of the four runs, which is the expected answer just after
    /// the key press.
    /// </summary>
    private static string? BikeState(MotorbikeFixture f)
    {
        var a = f.Animator;
        if (a.GetOnBikeState.Running) return "GetOnBike";
        if (a.SittingOnBikeState.Running) return "SittingOnBike";
        if (a.GetOffBikeState.Running) return "GetOffBike";
        if (a.ThrowOutBikeDriverState.Running) return "ThrowOutDriver";
        return null;
    }

    [Fact]
    public void The_hero_gets_on_rides_off_and_gets_off_and_the_bike_stops_upright()
    {
        using var f = MotorbikeFixture.Create();
        var hero = f.Hero.Hero;
        var driver = f.Driver;
        int before = 0, after = 0, stops = 0;
        driver.BeforeRun += () => before++;
        driver.AfterRun += () => after++;
        driver.AfterStop += () => stops++;
        f.Step(10);

        f.PressVehicle();
        // Both events must have fired exactly once by the time the key press returns; the pair
        // does not show which came first.
        Assert.Equal((1, 1), (before, after));
        Assert.Equal(CharacterMode.Bike, f.Hero.HeroComponent<CharacterModesHandler>().GetRunningMode());
        Assert.Same(hero.Transform, f.Hub.doorReservator!.Reservator);

        var states = new List<string?> { BikeState(f) };
        // Polls each step and records a state when it differs from the last one, so the list holds
        // transitions rather than samples. A skipped or additional state then fails the exact
        // comparison below, and a timeout prints the path so far.
        Assert.True(f.RunUntil(() =>
        {
            var s = BikeState(f);
            if (s != states[^1]) states.Add(s);
            return f.Seated;
        }, 4 * 60), $"not seated within 4 s: {string.Join(", ", states)}");
        Assert.Equal(new string?[] { null, "GetOnBike", "SittingOnBike" }, states);
        f.Step();

        Assert.Same(f.Hub.sitPoint, hero.Transform.Parent);
        Assert.True(hero.Transform.LocalPosition.Length() < 0.01f, $"local position {hero.Transform.LocalPosition}");
        Assert.True(hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(hero.GetComponents<Collider>().First(c => !c.IsTrigger).Enabled);
        Assert.False(f.Hero.HeroComponent<CharacterControl>().Enabled);
        Assert.Same(hero.Transform, f.Hub.driver);
        Assert.True(f.Bike.GetComponent<PlayerMotorbikeController>()!.Enabled);
        Assert.True(f.Bike.GetComponent<CarAudio>()!.Enabled);
        var rig = f.World.FindFirst<RigCamera>()!;
        Assert.Equal((RigCameraMode.Vehicle, f.Hub), (rig.mode, rig.vehicle));
        Assert.Equal(PanelType.Vehicle, f.ActivePanel);
        Assert.Equal("stolen", f.Bike.Name);
        Assert.False(f.Hub.doorReservator.Reserved);

        // W for 3 s: along its heading, upright all the way.
        var start = f.Bike.Transform.Position;
        // The heading is taken before W goes down, so the dot product below counts distance along
        // the starting direction and sideways drift adds nothing to the 8 m.
        var heading = f.Bike.Transform.Forward;
        float worstRoll = 0f;
        f.Hero.Press(KeyCode.W);
        for (int i = 0; i < 3 * 60; i++)
        {
            f.Step();
            // Keeps the largest lean of the ride, so a brief wobble fails the test even if the
            // bike ends upright.
            worstRoll = MathF.Max(worstRoll, MathF.Abs(f.Roll));
        }
        f.Hero.Release(KeyCode.W);
        var travel = f.Bike.Transform.Position - start;
        Assert.True(Vector3.Dot(travel, heading) >= 8f, $"travelled {travel}");
        Assert.True(worstRoll < 0.5f, $"roll {worstRoll}°");
        Assert.True(f.Control.GetRevs() > 0f);

        // Stop with S, then F: off at the handle, on foot, the bike left to itself.
        f.Hero.Press(KeyCode.S);
        Assert.True(f.RunUntil(() => f.ForwardSpeed < 0.5f, 6 * 60), $"still {f.ForwardSpeed} m/s");
        f.Hero.Release(KeyCode.S);
        f.Step(5);
        f.PressVehicle();
        Assert.True(f.RunUntil(() => !driver.Running(), 3 * 60), $"still riding: {BikeState(f)}");
        var handle = f.Hub.handleTrigger!;
        Assert.Null(hero.Transform.Parent);
        Assert.True(Vector3.Distance(hero.Transform.Position, handle.Position) < 0.01f, $"{hero.Transform.Position} vs {handle.Position}");
        var euler = hero.Transform.Rotation.EulerAngles();
        // DeltaAngle measures the short way round, so a pitch of 359.995° counts as 0.005° off
        // level and passes.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, euler.X)) < 0.01f && MathF.Abs(Mathx.DeltaAngle(0f, euler.Z)) < 0.01f, $"{euler}");
        Assert.True(hero.GetComponents<Collider>().First(c => !c.IsTrigger).Enabled);
        Assert.Equal(1, stops);
        Assert.Equal(PanelType.Game, f.ActivePanel);
        Assert.Equal(RigCameraMode.Player, rig.mode);
        Assert.Equal(VehicleMode.Empty, f.Modes.mode);
        Assert.Null(f.Hub.driver);
        Assert.True(f.RunUntil(() => f.Body.IsSleeping, 5 * 60), $"awake at {f.Body.Velocity}");
        Assert.True(MathF.Abs(f.Roll) < 0.5f, $"roll {f.Roll}°");
        f.Hero.Runner.Log.AssertNoErrors();
    }
}
