/*
 * Checks the timing and refusals of the garbage truck's three movements: fork, dumpster lift and
 * tipping body. GarbageRig supplies a truck with a dumpster at its fork, or 30 m off where the
 * body is tested alone, and rig.Run calls the truck's methods as the buttons or the AI would. The
 * tests then let time run to just before and just after an expected moment, so the sums of the
 * Seconds calls matter more than the single values. A lift needs the fork down first, and a body
 * raised to the top during a lift throws the dumpster off.
 */
using System.Numerics;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using Engine;
using Game.Tests.Services.Support;
using TestSupport;

namespace Game.Tests.Services;

/// <summary>The garbage truck's fork, lift and body as the hero's buttons and the AI work them.</summary>
public sealed class GarbageMachineryTests
{
    /// <summary>
    /// Puts the fork down in hero mode, where it takes 2 s. Collect does nothing until this is
    /// done, so the lift tests start here.
    /// </summary>
    private static void ForkDown(GarbageRig rig)
    {
        rig.Run(rig.Truck.LiftDown);
        rig.Seconds(2.1);
        Assert.True(rig.Truck.PitchforkIsDown);
    }

    [Fact]
    public void The_fork_goes_down_in_two_seconds_for_the_hero_and_at_once_for_the_ai_and_repeated_presses_do_nothing()
    {
        using (var rig = GarbageRig.Create())
        {
            Assert.True(rig.Truck.CanPitchforkDown());
            rig.Run(rig.Truck.LiftDown);
            rig.Seconds(1.9);
            Assert.False(rig.Truck.PitchforkIsDown);
            // Pressed again at 1.9 s. If that restarted the move, the fork would not be down until
            // 3.9 s, and the check at 2.1 s would fail.
            rig.Run(rig.Truck.LiftDown);
            rig.Seconds(0.2);
            Assert.True(rig.Truck.PitchforkIsDown);
            Assert.False(rig.Truck.animationPitchforkTimer.Running());

            // The dumpster stands at the fork: the fork buttons give way to the lift.
            Assert.True(rig.Truck.CanLift());
            Assert.False(rig.Truck.CanPitchforkUp());
            rig.Run(rig.Truck.LiftDown);
            Assert.False(rig.Truck.animationPitchforkTimer.Running());
            // CanPitchforkUp is false here, yet LiftUp still raises the fork: the check governs
            // the button, and a direct call does not pass through it.
            rig.Run(rig.Truck.LiftUp);
            rig.Seconds(2.1);
            Assert.False(rig.Truck.PitchforkIsDown);
            rig.Runner.Log.AssertNoErrors();
        }
        using (var rig = GarbageRig.Create(VehicleMode.AI))
        {
            // No time passes between the call and the check: in AI mode the fork's state changes
            // within the call.
            rig.Run(rig.Truck.LiftDown);
            Assert.True(rig.Truck.PitchforkIsDown);
            rig.Run(rig.Truck.LiftUp);
            Assert.False(rig.Truck.PitchforkIsDown);
        }
    }

    [Fact]
    public void A_lift_takes_its_three_steps_empties_the_dumpster_and_counts_a_job_dumpster_once()
    {
        using var rig = GarbageRig.Create();
        // With the fork up nothing is lifted.
        rig.Run(rig.Truck.Collect);
        Assert.False(rig.Truck.lifting);
        ForkDown(rig);
        // Putting the dumpster in the job also marks its AI point as taken.
        rig.Run(rig.Container.SetAsMissionDumpster);
        Assert.True(rig.Container.aiPointController!.IsFull);
        rig.Run(rig.Truck.Collect);
        Assert.True(rig.Container.inLift);
        Assert.Equal(AnimationPitchforkPiece.StartLift, rig.Truck.actualAnimationPitchforkPiece);
        // A second press mid-lift, and the fork buttons, do nothing.
        rig.Run(() => { rig.Truck.Collect(); rig.Truck.LiftUp(); });
        // Counted from Collect, the checks fall at 3.75 s (Lifting), 6.75 s (EndLift) and 10.75 s
        // (finished).
        rig.Seconds(3.75);
        Assert.Equal(AnimationPitchforkPiece.Lifting, rig.Truck.actualAnimationPitchforkPiece);
        rig.Seconds(3);
        Assert.Equal(AnimationPitchforkPiece.EndLift, rig.Truck.actualAnimationPitchforkPiece);
        // The load is counted at the end of the lift, not when the dumpster is tipped up, so at
        // 6.75 s it is still 0.
        Assert.Equal(0, rig.Truck.AllCapacity);
        rig.Seconds(4);
        Assert.Equal(1, rig.Truck.AllCapacity);
        Assert.True(rig.Truck.canLiftContainer);
        Assert.Null(rig.Truck.liftedContainer);
        Assert.False(rig.Container.IsFull);
        Assert.False(rig.Container.InMission);
        Assert.False(rig.Container.inLift);
        Assert.False(rig.Container.contactCollider!.ActiveSelf);
        // Back under its own dumpster object, no longer carried by the truck.
        Assert.Same(rig.Dumpster.Transform, rig.Container.Transform.Parent);

        // Emptied, it leaves the sensor: nothing more to lift, and the fork may go up again.
        rig.Seconds(0.1);
        Assert.False(rig.Truck.CanLift());
        Assert.True(rig.Truck.CanPitchforkUp());
        rig.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Only a job dumpster adds to the load: 0 stays 0 outside the job and becomes 1 inside it. A
    /// truck already at 4 still empties the dumpster but stays at 4, where plain counting would
    /// give 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 1)]
    [InlineData(true, 4, 4)]
    public void A_full_dumpster_outside_the_job_is_emptied_without_counting_and_the_load_stays_within_four(bool inMission, int before, int after)
    {
        using var rig = GarbageRig.Create();
        ForkDown(rig);
        rig.Run(() =>
        {
            rig.Truck.AllCapacity = before;
            if (inMission) rig.Container.SetAsMissionDumpster();
            rig.Truck.Collect();
        });
        // Longer than a whole lift.
        rig.Seconds(11);
        Assert.Equal(after, rig.Truck.AllCapacity);
        Assert.False(rig.Container.IsFull);
    }

    [Fact]
    public void Raised_in_the_street_the_body_spills_a_dumpster_every_two_seconds_from_the_third()
    {
        // The dumpster is set 30 m off, so that only the body is at work.
        using var rig = GarbageRig.Create(dumpsterZ: 30f);
        rig.Run(() => { rig.Truck.AllCapacity = 2; rig.Truck.StartDump(); });
        // Pressed again while it goes up: refused.
        rig.Run(rig.Truck.StartDump);
        rig.Seconds(2.95);
        Assert.Equal(0, rig.Piles);
        // At 3.05 s the body is up and the first load is out: three piles, and the load goes from
        // 2 to 1. The second follows at about 5 s, giving six piles and a load of 0.
        rig.Seconds(0.1);
        Assert.Equal(3, rig.Piles);
        Assert.Equal(1, rig.Truck.AllCapacity);
        Assert.True(rig.Truck.CargoIsUp);
        rig.Seconds(2);
        Assert.Equal(6, rig.Piles);
        Assert.Equal(0, rig.Truck.AllCapacity);
        // Two more spill intervals pass with nothing left to drop.
        rig.Seconds(4);
        Assert.Equal(6, rig.Piles);
        rig.Run(rig.Truck.EndDump);
        rig.Seconds(3.05);
        Assert.True(rig.Truck.CargoIsDown);
    }

    [Fact]
    public void Lowered_early_the_body_spills_nothing_comes_down_as_long_as_it_went_up_and_can_be_raised_again()
    {
        using var rig = GarbageRig.Create(dumpsterZ: 30f);
        rig.Run(() => { rig.Truck.AllCapacity = 2; rig.Truck.StartDump(); });
        rig.Seconds(2);
        rig.Run(rig.Truck.EndDump);
        // The way down takes as long as the way up had lasted, here 2 s, compared to one decimal.
        Assert.Equal(2f, rig.Truck.DumpingTime, 1);
        // Pressed while it comes down: both refused, and the body is not left stuck up.
        rig.Run(() => { rig.Truck.StartDump(); rig.Truck.EndDump(); });
        // Together with the next wait this brackets the 2 s: still on its way at 1.9 s, down at
        // 2.1 s. The refused EndDump must not have begun the descent anew.
        rig.Seconds(1.9);
        Assert.False(rig.Truck.CargoIsDown);
        rig.Seconds(0.2);
        Assert.True(rig.Truck.CargoIsDown);
        Assert.False(rig.Truck.CargoIsUp);
        // Carries the clock past the moment when the abandoned raise would have spilled its first
        // load.
        rig.Seconds(3);
        Assert.Equal(0, rig.Piles);
        Assert.Equal(2, rig.Truck.AllCapacity);
        rig.Run(rig.Truck.StartDump);
        Assert.False(rig.Truck.CargoIsDown);
    }

    /// <summary>
    /// Backed in, the load takes 5 s to tip and leaves about 24 piles; facing the landfill it takes
    /// 1 s and leaves about 5, roughly five piles a second either way. The last number is how many
    /// times the job is failed.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 24, 0)]
    [InlineData(true, 1f, 5, 1)]
    public void A_full_truck_tips_its_load_in_the_landfill_backed_in_or_fails_the_job_facing_it(bool inFront, float seconds, int piles, int failures)
    {
        using var rig = GarbageRig.Create(dumpsterZ: 30f);
        rig.Run(() =>
        {
            rig.Truck.AllCapacity = 4;
            rig.Truck.InLandfill = true;
            rig.Truck.InFront = inFront;
            rig.Truck.actualMissionPiece = MissionPiece.Landfill;
            rig.Truck.StartDump();
        });
        // Unlike in the street, no pile lies there yet just after the body reaches the top.
        rig.Seconds(3.05);
        Assert.Equal(0, rig.Piles);
        // Ends 0.05 s before the tipping is over: 3.05 + 4.9 = 7.95 s backed in, 3.95 s facing it.
        // The load stays at 4 until then and drops to 0 in one go, not load by load.
        rig.Seconds(seconds - 0.1);
        Assert.Equal(4, rig.Truck.AllCapacity);
        rig.Seconds(0.2);
        Assert.InRange(rig.Piles, piles - 1, piles);
        Assert.Equal(0, rig.Truck.AllCapacity);
        // Facing the landfill, the mission piece stays where it was and the failure is recorded on
        // the job instead.
        Assert.Equal(failures == 0 ? MissionPiece.Done : MissionPiece.Landfill, rig.Truck.actualMissionPiece);
        Assert.Equal(failures, rig.Job.failedInTruck.Count);
        if (failures > 0) Assert.Equal(5f, rig.Job.failedInTruck[0]);
        rig.Seconds(2);
        Assert.InRange(rig.Piles, piles - 1, piles);
    }

    [Fact]
    public void Lowered_just_after_a_landfill_dump_began_the_body_takes_its_whole_way_down()
    {
        using var rig = GarbageRig.Create(dumpsterZ: 30f);
        rig.Run(() => { rig.Truck.AllCapacity = 4; rig.Truck.InLandfill = true; rig.Truck.StartDump(); });
        rig.Seconds(4);
        rig.Run(rig.Truck.EndDump);
        // Raised for 4 s, but the time is held to the 3 s the body needs to reach the top, so the
        // descent lasts 3 s and not 4.
        Assert.Equal(3f, rig.Truck.DumpingTime, 2);
        rig.Seconds(2.9);
        Assert.False(rig.Truck.CargoIsDown);
        rig.Seconds(0.2);
        Assert.True(rig.Truck.CargoIsDown);
    }

    [Fact]
    public void The_body_raised_to_the_top_mid_lift_throws_the_dumpster_off_and_out_of_the_job()
    {
        using var rig = GarbageRig.Create();
        ForkDown(rig);
        rig.Run(() => { rig.Container.SetAsMissionDumpster(); rig.Truck.Collect(); });
        rig.Seconds(1);
        rig.Run(rig.Truck.StartDump);
        // The body reaches the top 3 s after StartDump, about 4 s into a lift that takes over 6.75
        // s, so the dumpster is still held when it is thrown.
        rig.Seconds(3.2);
        Assert.True(rig.Container.PhysicActivated, $"{rig.Truck.CargoIsUp} {rig.Truck.liftedContainer} {rig.Truck.actualAnimationPitchforkPiece} {rig.Truck.waitingForCollect}");
        Assert.False(rig.Container.InMission);
        Assert.False(rig.Container.inLift);
        Assert.Null(rig.Truck.liftedContainer);
        Assert.NotNull(rig.Container.GetComponent<Rigidbody>());
        // Runs to 11.2 s after Collect, past the lift's usual end, so a load counted late for the
        // thrown dumpster would show.
        rig.Seconds(7);
        Assert.Equal(0, rig.Truck.AllCapacity);
        Assert.True(rig.Truck.canLiftContainer);
    }

    [Fact]
    public void The_animator_runs_only_while_an_animation_plays_and_a_fork_move_never_shortens_a_lift()
    {
        using var rig = GarbageRig.Create(VehicleMode.AI);
        var animator = rig.Truck.animator!;
        Assert.False(animator.Enabled);
        // In AI mode the fork counts as down at once, but its animation still plays, so the
        // animator has to stay on for a while.
        rig.Run(rig.Truck.LiftDown);
        Assert.True(animator.Enabled);
        rig.Seconds(2.3);
        Assert.False(animator.Enabled);
        rig.Run(rig.Truck.Collect);
        rig.Seconds(1);
        // Raising the body one second into the lift is a shorter movement. If it set the
        // animator's stop time anew, the animator would be off long before 10.7 s, where it must
        // still run; by 11.1 s it has stopped.
        rig.Run(rig.Truck.StartDump);
        rig.Seconds(9.7);
        Assert.True(animator.Enabled);
        rig.Seconds(0.4);
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void A_dumpster_held_by_a_truck_that_is_culled_goes_back_to_its_place_reserved_by_nobody()
    {
        using var rig = GarbageRig.Create();
        var place = rig.Container.myDefaultPosition;
        ForkDown(rig);
        // The point is marked taken by hand, so that the release has a reservation to clear.
        rig.Run(() => { rig.Container.aiPointController!.IsFull = true; rig.Truck.Collect(); });
        rig.Runner.Step();
        // The dumpster has to travel with the truck, or finding it in its place afterwards would
        // prove nothing.
        rig.Run(() => rig.Truck.Transform.Position += new Vector3(5f, 0f, 0f));
        rig.Runner.Step();
        Assert.NotEqual(place, rig.Container.Transform.Position);
        // Must come before the truck is destroyed: the release hands the dumpster back to its own
        // parent, so it does not go with the truck.
        rig.Run(rig.Truck.ReleaseHeldDumpster);
        Assert.Equal(place, rig.Container.Transform.Position);
        Assert.Same(rig.Dumpster.Transform, rig.Container.Transform.Parent);
        Assert.False(rig.Container.aiPointController!.IsFull);
        rig.Run(() => rig.World().Destroy(rig.Truck.GameObject));
        rig.Seconds(1);
        Assert.True(rig.Container.Alive());
        rig.Runner.Log.AssertNoErrors();
    }
}

/// <summary>
/// Gives the rig a short way to its runner's world, used above to destroy the truck.
/// </summary>
internal static class GarbageRigWorld
{
    public static World World(this GarbageRig rig) => rig.Runner.World;
}
