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
        var main = Camera.GetMain(runner.World)!;
        var camera = main.Transform;
        Assert.Equal(director.junctionCentre.Y + 25f, camera.Position.Y, 1);
        runner.Input.Tap(KeyCode.Space);
        runner.Step(3);
        Assert.Equal(1, director.Station);
        Assert.Contains(runner.World.FindAllWithTag(App.Tags.Vehicle), v => v.Transform.Parent is null && Vector3.Distance(v.Transform.Position, camera.Position) < 25f);
        Assert.Equal(ParkedCarMoment.None, director.Watch.Moment);

        // From 150 m up the ground must lie inside the far clip, or the ring is drawn over nothing but fog, and the
        // view must hold the outer circle and draw cars whose bodies a perspective camera drops beyond 150 m.
        runner.Input.Tap(KeyCode.Space);
        runner.Step(3);
        Assert.Equal(2, director.Station);
        var hero = runner.World.FindWithTag(App.Tags.Player)!.Transform;
        Assert.Equal(hero.Position.Y + 150f, camera.Position.Y, 1);
        Assert.True(main.FarClipPlane >= TrafficShowcaseDirector.OverviewFarClip, $"far clip {main.FarClipPlane} m");
        float ring = runner.World.FindFirst<TrafficManager>()!.Scheme.maxDistance;
        Assert.True(main.Orthographic && main.OrthographicSize > ring, $"half height {main.OrthographicSize} m, outer circle {ring} m");
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level == LogLevel.Error);
    }

    // The parked car stands at the origin heading along +Z; lanes are 3.5 m apart.
    public static TheoryData<string, WatchedCar, ParkedCarMoment> FirstSightings => new()
    {
        { "asleep 8 m behind in its lane", Car(0f, -8f, asleep: true), ParkedCarMoment.Queued },
        { "asleep a little off the lane's centre", Car(1.5f, -6f, asleep: true), ParkedCarMoment.Queued },
        { "asleep 8 m ahead", Car(0f, 8f, asleep: true), ParkedCarMoment.None },
        { "asleep behind in the next lane", Car(3.5f, -8f, asleep: true), ParkedCarMoment.None },
        { "asleep too far behind to be queuing for it", Car(0f, -30f, asleep: true), ParkedCarMoment.None },
        { "awake behind, still rolling up", Car(0f, -8f), ParkedCarMoment.None },
        { "driving round it before anyone queued", Car(3.5f, 0f, target: true), ParkedCarMoment.None },
    };

    [Theory]
    [MemberData(nameof(FirstSightings))]
    public void Only_a_car_asleep_behind_the_parked_car_in_its_lane_starts_the_watch(string why, WatchedCar car, ParkedCarMoment expected)
    {
        var watch = new ParkedCarWatch();
        watch.Observe(1f, Vector3.Zero, Vector3.UnitZ, [car]);
        Assert.True(expected == watch.Moment, why);
    }

    [Fact]
    public void The_watch_follows_one_car_from_level_to_past_in_the_parked_car_s_own_frame()
    {
        // Parked heading +X, nudged up a kerb (forward tilted): only the heading on the ground counts.
        var parked = new Vector3(50f, 0.2f, 10f);
        var forward = Vector3.Normalize(new Vector3(1f, 0.3f, 0f));
        var watch = new ParkedCarWatch();
        var passer = new object();
        var other = new object();
        void See(float t, params WatchedCar[] cars) => watch.Observe(t, parked, forward, cars);

        See(1f, new WatchedCar(other, parked + new Vector3(-7f, 0f, 0f), Asleep: true, InTarget: false));
        Assert.Equal((ParkedCarMoment.Queued, 1f), (watch.Moment, watch.QueuedAt));
        // Level needs a car driving round it, not a lane follower rolling by in the next lane.
        See(2f, new WatchedCar(other, parked + new Vector3(0f, 0f, 3.5f), Asleep: false, InTarget: false));
        Assert.Equal(ParkedCarMoment.Queued, watch.Moment);
        See(3f, new WatchedCar(passer, parked + new Vector3(1f, 0f, -3.5f), Asleep: false, InTarget: true));
        Assert.Equal((ParkedCarMoment.Level, 3f), (watch.Moment, watch.LevelAt));
        // Another car ahead of the parked one has not passed it; the car that came level has once 6 m ahead.
        See(4f, new WatchedCar(other, parked + new Vector3(12f, 0f, 0f), Asleep: false, InTarget: false), new WatchedCar(passer, parked + new Vector3(4f, 0f, -3f), Asleep: false, InTarget: true));
        Assert.Equal(ParkedCarMoment.Level, watch.Moment);
        See(5f, new WatchedCar(passer, parked + new Vector3(7f, 0f, -0.5f), Asleep: false, InTarget: false));
        Assert.Equal((ParkedCarMoment.Passed, 5f), (watch.Moment, watch.PassedAt));
        Assert.Equal((1f, 3f), (watch.QueuedAt, watch.LevelAt));
    }

    private static WatchedCar Car(float across, float along, bool asleep = false, bool target = false) =>
        new(new object(), new Vector3(across, 0f, along), asleep, target);
}
