using System.Numerics;
using App.Vehicles.Car.Navigation;
using Content.Traffic.Tools;
using Engine;

namespace Content.Tests.Traffic;

public class TrafficShowcaseTests
{
    [Fact]
    public void The_showcase_shows_its_stations_with_the_overlay_on_and_a_car_left_in_the_avenue_lane()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(TrafficShowcase.SceneName);
        runner.Step(2);
        var director = runner.World.FindFirst<TrafficShowcaseDirector>()!;
        Assert.Equal(0, director.Station);
        Assert.True(TrafficDebugSwitch.For(runner.World).Enabled);
        var camera = Camera.GetMain(runner.World)!.Transform;
        Assert.Equal(director.junctionCentre.Y + 25f, camera.Position.Y, 1);
        runner.Input.Tap(KeyCode.Space);
        runner.Step(3);
        Assert.Equal(1, director.Station);
        Assert.Contains(runner.World.FindAllWithTag(App.Tags.Vehicle), v => v.Transform.Parent is null && Vector3.Distance(v.Transform.Position, camera.Position) < 25f);
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
