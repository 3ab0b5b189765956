/*
 * Loads the showcase scene with the shipped content and walks its director through stations 0, 1
 * and 2 by tapping F9. The stations are checked in order within a single run, because each tap
 * moves on from the station before it.
 */
using App;
using App.Util;
using App.Spawn;
using App.Vehicles.Car;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using Content.Vehicles.Services;
using Engine;
using Xunit;

namespace Content.Tests.Vehicles.Services;

/// <summary>The tool scene "ServiceShowcase" in the city, its three stations staged one after the other.</summary>
public class ServiceShowcaseTests
{
    [Fact]
    public void The_showcase_runs_60_frames_with_no_error_and_F9_stages_each_of_its_three_stations()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(ServiceShowcase.SceneName);
        runner.Step(60);
        var director = runner.World.FindFirst<ServiceShowcaseDirector>()!;
        Assert.False(runner.World.FindFirst<VehicleSpawner>()!.Enabled, "the traffic spawner is still on");
        Assert.False(runner.World.FindFirst<HumanSpawner>()!.Enabled, "the pedestrian spawner is still on");

        Assert.Equal(0, director.Station);
        Assert.NotNull(director.Sedan);
        Assert.True(director.Sedan!.GetComponent<FireManager>()!.IsInFire(), "the sedan does not burn");
        Assert.NotNull(director.Vehicle?.GetComponent<FiretruckAI>());
        var camera = Camera.GetMain(runner.World)!.Transform;
        // The last argument is a number of decimal places, so the heights need to agree only to
        // about a tenth of a metre.
        Assert.Equal(director.Vehicle!.Transform.Position.Y + ServiceShowcase.CameraUp, camera.Position.Y, 1);

        runner.Input.Tap(KeyCode.F9);
        // The tap is handled during stepping, so a few steps must pass before the new station can
        // be checked.
        runner.Step(3);
        Assert.Equal(1, director.Station);
        // With no casualty the expression is null, which Assert.True rejects just like false.
        Assert.True(director.Casualty?.Dead(), "no casualty lies on the sidewalk");
        Assert.NotNull(director.Vehicle?.GetComponent<AmbulanceAI>());

        runner.Input.Tap(KeyCode.F9);
        runner.Step(3);
        Assert.Equal(2, director.Station);
        Assert.NotNull(director.Vehicle?.GetComponent<GarbageTruckAI>());
        // Checked last, so the log covers the loading and all three stations.
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
