/*
 * Checks the garbage truck's surroundings in a small scene built by GarbageRig, which holds a
 * truck, a dumpster, a hero and, on request, a landfill. Each test places the parts through
 * Create's arguments, changes state inside Run and then lets frames or seconds pass, because the
 * sensors, timers and distance checks do their work as the scene steps. Most limits are tested
 * from both sides, such as 49 and 51 m or 44 and 46 s. A dumpster's state passes from full to
 * emptied and back by time, or from knocked over or wrecked to restored by time and the hero's
 * distance.
 */
using System.Numerics;
using App.Vehicles.Car.GarbageTruck;
using Engine;
using Game.Tests.Services.Support;
using TestSupport;

namespace Game.Tests.Services;

/// <summary>The dumpsters, the truck's sensor for them, the landfill zone and the garbage piles.</summary>
public sealed class DumpsterTests
{
    /// <summary>
    /// Square means a yaw of 90 degrees. 85 and 95 are exactly 5 degrees off and still accepted; 84
    /// and 96 are 6 degrees off and refused.
    /// </summary>
    [Theory]
    [InlineData(84f, false)]
    [InlineData(85f, true)]
    [InlineData(95f, true)]
    [InlineData(96f, false)]
    public void The_trucks_sensor_takes_a_dumpster_standing_square_to_it_within_five_degrees(float yaw, bool taken)
    {
        using var rig = GarbageRig.Create(dumpsterYaw: yaw);
        rig.Runner.Step();
        Assert.Equal(taken, ReferenceEquals(rig.Truck.containerDetector!.ActualContainer, rig.Container));
        // Leaving, it is forgotten; another dumpster's exit would not clear it.
        rig.Run(() => rig.Container.Transform.Position += new Vector3(0f, 0f, 6f));
        rig.Runner.Step(2);
        Assert.Null(rig.Truck.containerDetector.ActualContainer);
    }

    /// <summary>
    /// The columns are full, in a mission, the expected answer and whether it is full afterwards.
    /// The answer depends only on the mission mark, not on the contents.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void Collect_answers_whether_it_was_a_job_dumpster_and_empties_only_a_full_one(bool full, bool inMission, bool answer, bool fullAfter)
    {
        using var rig = GarbageRig.Create(dumpsterZ: 30f);
        var c = rig.Container;
        rig.Run(() =>
        {
            // Emptying must come before the mission mark is set, because collecting a full job
            // dumpster clears that mark.
            if (!full) c.Collect();
            if (inMission) c.SetAsMissionDumpster();
        });
        // Read before the tested call, so that the timer's state can be compared across it.
        bool wasRunning = c.checkerTimer.Running();
        Assert.Equal(answer, rig.Runner.Run(c.Collect));
        Assert.Equal(fullAfter, c.IsFull);
        // Only collecting a full dumpster takes the mission mark away; one that was already empty
        // keeps it, although Collect still answers true.
        Assert.Equal(!full && inMission, c.InMission);
        Assert.False(c.contactCollider!.ActiveSelf);
        // An empty one's refill clock is not restarted.
        if (!full) Assert.Equal(wasRunning, c.checkerTimer.Running());
    }

    [Fact]
    public void An_emptied_dumpster_fills_again_after_five_minutes_frees_its_point_and_is_offered_again()
    {
        using var rig = GarbageRig.Create();
        rig.Runner.Step();
        Assert.Same(rig.Container, rig.Truck.containerDetector!.ActualContainer);
        // The point for AI trucks is marked as taken by hand, so that the refill can be seen to
        // free it.
        rig.Run(() => { rig.Container.Collect(); rig.Container.aiPointController!.IsFull = true; });
        rig.Runner.Step(2);
        // An emptied dumpster drops out of the sensor although neither it nor the truck has moved.
        Assert.Null(rig.Truck.containerDetector.ActualContainer);
        rig.Seconds(299);
        Assert.False(rig.Container.IsFull);
        // 299 + 1.1 s passes the 300 s mark, so the refill falls between the two checks.
        rig.Seconds(1.1);
        Assert.True(rig.Container.IsFull);
        Assert.False(rig.Container.Collected);
        Assert.False(rig.Container.aiPointController!.IsFull);
        Assert.True(rig.Container.contactCollider!.ActiveSelf);
        // The sensor finds the dumpster again without the truck moving.
        Assert.Same(rig.Container, rig.Truck.containerDetector.ActualContainer);
    }

    /// <summary>
    /// For the player's truck the mission mark decides whether the drain plays; for an AI truck it
    /// is whether the dumpster is full, and a mission mark on an empty one does not help.
    /// </summary>
    [Theory]
    [InlineData(App.Vehicles.Car.Navigation.VehicleMode.Player, true, true, true)]
    [InlineData(App.Vehicles.Car.Navigation.VehicleMode.Player, true, false, false)]
    [InlineData(App.Vehicles.Car.Navigation.VehicleMode.AI, true, false, true)]
    [InlineData(App.Vehicles.Car.Navigation.VehicleMode.AI, false, true, false)]
    public void The_drain_plays_for_the_heros_job_dumpster_and_for_a_full_one_an_ai_truck_lifts(App.Vehicles.Car.Navigation.VehicleMode mode, bool full, bool inMission, bool played)
    {
        using var rig = GarbageRig.Create(mode);
        rig.Runner.Step();
        rig.Run(() =>
        {
            // Clears the flag directly, because Collect would also switch off the contact collider
            // and the sensor would lose the dumpster.
            if (!full) rig.Container.IsFull = false;
            if (inMission) rig.Container.SetAsMissionDumpster();
            rig.Truck.LiftDown();
        });
        // The player's lift is given 2.1 s to come down before collecting; the AI truck collects
        // without that wait.
        if (mode != App.Vehicles.Car.Navigation.VehicleMode.AI) rig.Seconds(2.1);
        rig.Run(rig.Truck.Collect);
        Assert.True(rig.Container.inLift);
        // The effect starts about 5 s after Collect: it is still off at 4.9 s and is checked again
        // at 5.1 s.
        rig.Seconds(4.9);
        Assert.False(rig.Container.effects[0].IsPlaying);
        rig.Seconds(0.2);
        Assert.Equal(played, rig.Container.effects[0].IsPlaying);
    }

    /// <summary>
    /// The zone is tried first while inactive, where a truck placed in it goes unnoticed, and then
    /// twice while active, once for each direction.
    /// </summary>
    [Fact]
    public void The_landfill_hears_trucks_only_while_active_and_tells_them_which_way_they_came_in()
    {
        using var rig = GarbageRig.Create(landfill: true, dumpsterZ: 30f);
        var landfill = rig.Landfill!;
        var truck = rig.Truck;
        void Place(Vector3 position, float yaw) => rig.Run(() => truck.Transform.SetPositionAndRotation(position, Mathx.Euler(0f, yaw, 0f)));

        Place(landfill.Transform.Position, 0f);
        rig.Runner.Step(2);
        Assert.False(truck.InLandfill);
        Assert.False(landfill.Effect!.ActiveSelf);

        foreach (var (yaw, facing) in new[] { (180f, true), (0f, false) })
        {
            // The truck is moved away before the zone is switched on, so that the next placement
            // counts as driving in.
            Place(new Vector3(0f, 1.5f, 0f), yaw);
            rig.Runner.Step(2);
            rig.Run(landfill.ActivateEffect);
            // Driving in from the landfill's +Z side: nose first when turned towards it (yaw 180).
            Place(landfill.Transform.Position + new Vector3(0f, 1.5f, 10f), yaw);
            rig.Runner.Step(2);
            Assert.True(truck.InLandfill);
            Assert.Equal(facing, truck.InFront);
            // Switching the zone off makes both sides forget each other, although the truck is
            // still standing there.
            rig.Run(landfill.DeactivateEffect);
            rig.Runner.Step(2);
            Assert.False(truck.InLandfill);
            Assert.Null(landfill.garbagetruckManager);
        }
        rig.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// The rig's hero lacks some components, and the errors naming that object are expected; any
    /// other error fails the test.
    /// </summary>
    private static void AssertNoErrorsBeyondTheBareHero(GarbageRig rig) =>
        Assert.DoesNotContain(rig.Runner.Log.Entries, e => e.Level == LogLevel.Error && !e.Message.Contains("on game object with name 'Hero'", StringComparison.Ordinal));

    [Theory]
    [InlineData(49f, false)]
    [InlineData(51f, true)]
    public void A_knocked_over_dumpster_is_put_back_upright_once_the_hero_is_away(float heroDistance, bool revived)
    {
        using var rig = GarbageRig.Create(heroAt: new Vector3(heroDistance, 0f, 30f), dumpsterZ: 30f);
        var place = rig.Container.myDefaultPosition;
        rig.Run(() => { rig.Container.ActivatePhysic(); });
        rig.Seconds(2);
        // When the hero is near, the dumpster must have moved more than 0.5 m by physics alone, so
        // the test cannot pass with one that never fell.
        Assert.True(Vector3.Distance(place, rig.Container.Transform.Position) > 0.5f || revived);
        Assert.Equal(!revived, rig.Container.PhysicActivated);
        if (revived)
        {
            Assert.True(Vector3.Distance(place, rig.Container.Transform.Position) < 0.01f);
            // The body added for the fall is removed again, so the restored dumpster no longer
            // takes part as a moving object.
            Assert.Null(rig.Container.GetComponent<Rigidbody>());
        }
        AssertNoErrorsBeyondTheBareHero(rig);
    }

    /// <summary>
    /// The hero stands 60 m off, beyond the distance that holds a dumpster back, so only the time
    /// decides.
    /// </summary>
    [Theory]
    [InlineData(44f, false)]
    [InlineData(46f, true)]
    public void A_wreck_stays_at_least_45_seconds_before_the_dumpster_comes_back(float seconds, bool revived)
    {
        using var rig = GarbageRig.Create(heroAt: new Vector3(60f, 0f, 5f), dumpsterZ: 5f);
        rig.Run(rig.Container.OnDestroyDumper);
        Assert.True(rig.Dumpster.Wreck!.ActiveSelf);
        Assert.False(rig.Dumpster.FreshDumpster!.ActiveSelf);
        rig.Seconds(seconds);
        // The wreck and the fresh dumpster swap places: one of them is active before the change
        // and the other after it.
        Assert.Equal(revived, rig.Dumpster.FreshDumpster.ActiveSelf);
        Assert.Equal(!revived, rig.Dumpster.Wreck.ActiveSelf);
    }

    [Fact]
    public void A_dumpster_set_down_away_from_its_place_goes_back_and_a_lost_one_is_reported_once()
    {
        using var rig = GarbageRig.Create(heroAt: new Vector3(60f, 0f, 5f), dumpsterZ: 5f);
        var place = rig.Container.myDefaultPosition;
        // Moved without ActivatePhysic, so it does not count as knocked over and is put back
        // within one step.
        rig.Run(() => rig.Container.Transform.Position = place + new Vector3(3f, 0f, 0f));
        rig.Runner.Step();
        Assert.True(Vector3.Distance(place, rig.Container.Transform.Position) < 0.01f);

        // Destroying the inner object leaves the container running without it. In the following
        // second of frames the warning must appear once, not in each frame.
        rig.Run(() => rig.Runner.World.Destroy(rig.Dumpster.FreshDumpster!));
        rig.Seconds(1);
        Assert.Equal(1, rig.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("has lost its dumpster object; it stays empty.", StringComparison.Ordinal)));
        AssertNoErrorsBeyondTheBareHero(rig);
    }

    /// <summary>
    /// The pile and the hero share Z = -5 and the pile is at X = 0, so the hero's X is the distance
    /// between them.
    /// </summary>
    [Theory]
    [InlineData(49f, true)]
    [InlineData(51f, false)]
    public void A_garbage_pile_goes_once_the_hero_is_fifty_metres_away(float heroDistance, bool stays)
    {
        using var rig = GarbageRig.Create(heroAt: new Vector3(heroDistance, 0f, -5f), dumpsterZ: 30f);
        rig.Run(() => rig.Runner.World.Instantiate(rig.Runner.World.Templates.Get(GarbageRig.PileTemplate)!, new Vector3(0f, 0f, -5f), Quaternion.Identity));
        rig.Runner.Step(2);
        Assert.Equal(stays ? 1 : 0, rig.Piles);
    }
}
