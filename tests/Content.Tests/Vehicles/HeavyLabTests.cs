/*
 * Runs the HeavyLab scene headlessly and drives it through simulated keys. Lab() starts a new
 * runner for each test, which finds the LabPilot in the world, taps a number key, steps the world
 * and reads which vehicle has become active. The vehicles are told apart by their index in
 * pilot.vehicles: 0 and 1 are tanks, 2 and 3 mechs, 4 the airplane.
 */
using System.Numerics;
using App.Vehicles.Tanks;
using Content.Vehicles.Heavy;
using Content.Vehicles.Tools;
using Engine;
using TestSupport;
using Xunit;

namespace Content.Tests.Vehicles;

/// <summary>The tool scene "HeavyLab" as a user tries it.</summary>
public class HeavyLabTests
{
    /// <summary>
    /// The content is registered in the world before the scene is started by name. The caller owns
    /// the runner and must dispose it.
    /// </summary>
    private static HeadlessRunner Lab()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(HeavyLab.SceneName);
        return runner;
    }

    [Fact]
    public void The_lab_builds_and_runs_without_an_error_or_a_warning()
    {
        using var runner = Lab();
        runner.Step(60);
        var bad = runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        // The entries are joined into the failure message, so a failing run shows what was logged.
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
    }

    [Fact]
    public void Key_4_takes_the_tank_and_key_5_hands_over_to_the_acid_tank()
    {
        using var runner = Lab();
        var pilot = runner.World.FindFirst<LabPilot>()!;
        runner.Input.Tap(KeyCode.Alpha4);
        // The tap only takes effect when the world steps, so each key needs a step before its
        // result is read.
        runner.Step();
        var tank = pilot.vehicles[0]!.GetComponent<TankManager>()!;
        Assert.True(tank.Active);
        Assert.Same(pilot.GameObject, tank.Owner);
        runner.Input.Press(KeyCode.W);
        runner.StepSeconds(3);
        runner.Input.Release(KeyCode.W);
        Assert.True(pilot.vehicles[0]!.Transform.Position.Z > 8f, $"tank at {pilot.vehicles[0]!.Transform.Position}");

        runner.Input.Tap(KeyCode.Alpha5);
        runner.Step();
        Assert.False(tank.Active);
        Assert.True(pilot.vehicles[1]!.GetComponent<TankManager>()!.Active);
        // The pilot's anchor moves along with the handover: it must now hang directly under the
        // second vehicle.
        Assert.Same(pilot.vehicles[1]!.Transform, pilot.anchor!.Parent);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Keys_6_to_8_hand_over_the_mechs_and_the_airplane_each_releasing_the_one_before()
    {
        using var runner = Lab();
        var pilot = runner.World.FindFirst<LabPilot>()!;
        var roller = pilot.vehicles[2]!.GetComponent<App.Vehicles.Mech.MechManager>()!;
        var jetpack = pilot.vehicles[3]!.GetComponent<App.Vehicles.Mech.MechManager>()!;
        var airplane = pilot.vehicles[4]!.GetComponent<App.Vehicles.Airplane.AirplaneManager>()!;
        runner.Input.Tap(KeyCode.Alpha6);
        runner.Step();
        Assert.True(roller.IsActive);
        // This flag tells the vehicle kinds apart: it is off in the roller mech and has to be on
        // again in the airplane.
        Assert.False(pilot.motor!.FollowAnchorYaw);
        runner.Input.Tap(KeyCode.Alpha7);
        runner.Step();
        Assert.False(roller.IsActive);
        Assert.True(jetpack.IsActive);
        runner.Input.Tap(KeyCode.Alpha8);
        runner.Step();
        Assert.False(jetpack.IsActive);
        Assert.True(airplane.IsActive);
        Assert.True(pilot.motor.FollowAnchorYaw);
        Assert.False(pilot.look!.IsEnabled);
        // Guards against the pilot being left scaled after passing through several vehicles.
        Assert.Equal(Vector3.One, pilot.GameObject.Transform.LocalScale);
        runner.Log.AssertNoErrors();
    }
}
