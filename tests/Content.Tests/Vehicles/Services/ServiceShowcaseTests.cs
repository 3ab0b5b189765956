using App.Util;
using App.Vehicles.Car.GarbageTruck;
using Content.Vehicles.Services;
using Engine;
using Xunit;

namespace Content.Tests.Vehicles.Services;

/// <summary>The tool scene "ServiceShowcase" as its director works it.</summary>
public class ServiceShowcaseTests
{
    private static HeadlessRunner Showcase()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(ServiceShowcase.SceneName);
        return runner;
    }

    private static FireManager SedanFire(HeadlessRunner runner)
    {
        var director = runner.World.FindFirst<ShowcaseDirector>()!;
        // One manager: a second one beside the car's own reads "not burning" while the engine's flames show.
        return Assert.Single(director.burning!.GetComponents<FireManager>());
    }

    [Fact]
    public void The_showcase_builds_and_runs_60_frames_with_no_error_the_sedan_burning_under_a_sun()
    {
        using var runner = Showcase();
        runner.Step(60);
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(SedanFire(runner).IsInFire());
        var lights = new List<Light>();
        runner.World.FindAll(lights);
        Assert.Contains(lights, l => l.Type == LightType.Directional);
    }

    [Fact]
    public void The_water_puts_the_sedan_out_it_burns_again_and_the_dumpster_goes_over_the_garbage_truck()
    {
        using var runner = Showcase();
        var fire = SedanFire(runner);
        var manager = runner.World.FindFirst<GarbageTruckManager>()!;
        bool wentOut = false, relit = false, lifted = false;
        for (int frame = 0; frame < 60 * 30 && !(relit && lifted); frame++)
        {
            runner.Step(1);
            if (!fire.IsInFire()) wentOut = true;
            else if (wentOut) relit = true;
            if (manager.actualAnimationPitchforkPiece == AnimationPitchforkPiece.Lifting) lifted = true;
        }
        Assert.True(wentOut, "the water never put the sedan out");
        Assert.True(relit, "the sedan never burned again");
        Assert.True(lifted, "the dumpster never went over the garbage truck's cab");
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
