/*
 * Checks how NavmeshWalker turns a command, such as following or fleeing, into movement. Each test
 * builds a WalkerWorld, places markers as goals or chasers, gives the walker a command in the name
 * of w.Commander and steps frames. The results are read from three places that must agree: the
 * walker's own state, the NavAgent that plans on the mesh, and the locomotion in w.Control. Much
 * turns on the mode, since in Navmesh mode the agent turns the body and in Free mode the
 * locomotion does.
 */
using System.Numerics;
using App.AI;
using Engine;
using TestSupport;

namespace Game.Tests.People;

public class NavmeshWalkerTests
{
    /// <summary>
    /// The goal at (6, 8) is 10 m away and the body has 600 frames, or 10 s, to reach it. Arrival
    /// must clear the command by itself: commander, target and speed all go back to the idle values
    /// without a Stop from the test.
    /// </summary>
    [Fact]
    public void Following_a_transform_walks_the_body_over_the_mesh_and_ends_the_command_on_arrival()
    {
        using var w = new WalkerWorld(Vector3.Zero);
        var goal = w.Marker(new Vector3(6f, 0f, 8f));
        w.Step();

        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.Run, -1f);
        Assert.True(w.Walker.CompareCommand(w.Commander, NavmeshWalkerState.FollowTarget));
        // A command belongs to whoever gave it. The state matches here but the commander does not,
        // so the comparison must fail.
        Assert.False(w.Walker.CompareCommand(w.Walker, NavmeshWalkerState.FollowTarget));
        Assert.Equal(NavmeshWalkerMode.Navmesh, w.Walker.Mode);
        // Read before any further step, so the path has to be planned inside FollowTransform
        // itself.
        Assert.True(w.Agent.HasPath);

        bool arrived = w.Runner.RunUntil(() => w.Walker.State == NavmeshWalkerState.Stay, maxFrames: 600);

        Assert.True(arrived, $"still walking at {w.Position}");
        // Distance is taken on the ground plane, and the body may stop up to 1.2 m short of the
        // goal.
        Assert.True(WalkerWorld.Flat(w.Position, goal.Position) <= 1.2f, $"stopped at {w.Position}");
        Assert.False(w.Walker.CompareCommand(w.Commander, NavmeshWalkerState.FollowTarget));
        Assert.Null(w.Walker.commander);
        Assert.Null(w.Walker.TargetTransform);
        Assert.Equal(NavmeshWalkerSpeed.Stand, w.Walker.Speed);
        Assert.True(w.Agent.IsStopped);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// The agent's speed is a share of the fastest gait, not metres per second: walking is 0.5,
    /// running 1/1.3 or about 0.77, and the fast run 1. Anything that reads Agent.Speed as a real
    /// speed would be wrong by the locomotion's scale.
    /// </summary>
    [Theory]
    [InlineData(NavmeshWalkerSpeed.Walk, 0.5f)]
    [InlineData(NavmeshWalkerSpeed.Run, 1f / 1.3f)]
    [InlineData(NavmeshWalkerSpeed.RunFast, 1f)]
    public void The_gait_sets_the_agents_speed_as_a_move_magnitude(NavmeshWalkerSpeed speed, float factor)
    {
        using var w = new WalkerWorld(Vector3.Zero);
        var goal = w.Marker(new Vector3(0f, 0f, 20f));
        w.Step();
        w.Walker.FollowTransform(w.Commander, goal, speed, -1f);
        w.Step();

        Assert.Equal(factor, w.Agent.Speed, 5);
        Assert.Equal(factor, w.Walker.CalculateAgentSpeed(), 5);
        // The lower bound shows that the agent really wants to move; the small surplus on the
        // upper one absorbs rounding.
        Assert.InRange(w.Agent.DesiredVelocity.Length(), 0.01f, factor + 1e-4f);
    }

    /// <summary>
    /// Tries both sides of the threshold. A shift of 0.19 m leaves the old target in force, and the
    /// later shift to x = 3 replaces it on the next step.
    /// </summary>
    [Fact]
    public void A_followed_transform_is_planned_again_only_after_it_moved_more_than_20_cm()
    {
        using var w = new WalkerWorld(Vector3.Zero);
        var goal = w.Marker(new Vector3(0f, 0f, 20f));
        w.Step();
        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.Walk, -1f);
        w.Step();

        goal.Position = new Vector3(0.19f, 0f, 20f);
        w.Step();
        Assert.Equal(new Vector3(0f, 0f, 20f), w.Walker.target);

        goal.Position = new Vector3(3f, 0f, 20f);
        w.Step();
        Assert.Equal(goal.Position, w.Walker.target);
        Assert.True(w.Walker.agentDestinationSolved);
        // The agent's destination is compared to one decimal only, whereas the walker's own target
        // above must match exactly.
        Assert.Equal(3f, w.Agent.Destination.X, 1);
    }

    /// <summary>
    /// Follows one command across a change of mode. Off the mesh the locomotion turns the body and
    /// the agent must not; after the switch the roles are swapped, so the two never turn it
    /// together.
    /// </summary>
    [Fact]
    public void Off_the_mesh_the_walker_steers_straight_and_takes_the_mesh_once_it_lies_within_1_m()
    {
        // The mesh covers only x >= 0; the body starts 6 m west of its edge.
        using var w = new WalkerWorld(new Vector3(-6f, 0f, 0f), meshMin: new Vector2(0f, -20f), meshMax: new Vector2(20f, 20f));
        var goal = w.Marker(new Vector3(10f, 0f, 0f));
        w.Step();
        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.RunFast, -1f);
        w.Step();

        Assert.Equal(NavmeshWalkerMode.Free, w.Walker.Mode);
        Assert.True(w.Control.ApplyRotationForAI);
        Assert.False(w.Agent.UpdateRotation);

        // Keeps the x of the first frame in Navmesh mode and ends the loop there. Null after 600
        // frames means that the walker never took the mesh.
        float? switchedAt = null;
        for (int i = 0; i < 600 && switchedAt is null; i++)
        {
            w.Step();
            if (w.Walker.Mode == NavmeshWalkerMode.Navmesh) switchedAt = w.Position.X;
        }

        Assert.NotNull(switchedAt);
        // The mesh border lies a body's radius inside the floor's edge; the switch comes within 1 m of it.
        Assert.InRange(switchedAt!.Value, -1f, 0.6f);
        // The goal lies due east, so steering straight must keep the body within half a metre of z
        // = 0.
        Assert.InRange(w.Position.Z, -0.5f, 0.5f);
        Assert.True(w.Agent.UpdateRotation);
        Assert.False(w.Control.ApplyRotationForAI);
    }

    /// <summary>
    /// The chaser stands 3 m to the south, so away is north: z must grow by more than 3 m in two
    /// seconds while x hardly changes. The mode is Free although the body stands on the mesh.
    /// </summary>
    [Fact]
    public void Fleeing_runs_straight_away_from_the_chaser_off_the_agents_path()
    {
        using var w = new WalkerWorld(Vector3.Zero);
        var chaser = w.Marker(new Vector3(0f, 0f, -3f), "Chaser");
        w.Step();

        w.Walker.Flee(w.Commander, chaser, -1f);
        w.Seconds(2);

        Assert.True(w.Walker.CompareCommand(w.Commander, NavmeshWalkerState.Flee));
        Assert.Equal(NavmeshWalkerMode.Free, w.Walker.Mode);
        Assert.Equal(NavmeshWalkerSpeed.RunFast, w.Walker.Speed);
        Assert.True(w.Position.Z > 3f, $"at {w.Position}");
        Assert.InRange(w.Position.X, -0.5f, 0.5f);
    }

    /// <summary>
    /// The refusal is checked right after FollowTransform, without a step, so a caller can learn
    /// from CompareCommand at once that the command was not taken up. The second that follows shows
    /// that the body does not drift either.
    /// </summary>
    [Fact]
    public void A_target_the_mesh_cannot_serve_ends_the_command_instead_of_leaving_the_body_standing_in_it()
    {
        // The floor's mesh ends at x = 10; a target 40 m beyond it has no mesh point within the agent's reach.
        using var w = new WalkerWorld(Vector3.Zero, meshMin: new Vector2(-10f, -10f), meshMax: new Vector2(10f, 10f));
        var goal = w.Marker(new Vector3(45f, 0f, 0f));
        w.Step();

        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.Run, -1f);

        Assert.Equal(NavmeshWalkerState.Stay, w.Walker.State);
        Assert.False(w.Walker.CompareCommand(w.Commander, NavmeshWalkerState.FollowTarget));
        w.Seconds(1);
        Assert.True(w.Position.Length() < 0.2f, $"moved to {w.Position}");
    }

    /// <summary>
    /// Stop has two cases. With a command it clears the command and zeroes the locomotion in the
    /// same call; without one it must not touch a move that somebody else has sent.
    /// </summary>
    [Fact]
    public void Stop_and_reset_leave_the_walker_standing_without_a_command()
    {
        using var w = new WalkerWorld(Vector3.Zero);
        var goal = w.Marker(new Vector3(0f, 0f, 20f));
        w.Step();
        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.RunFast, -1f);
        w.Seconds(1);
        Assert.True(w.Control.ForwardAmount > 0.5f);

        w.Walker.Stop();

        Assert.Equal(NavmeshWalkerState.Stay, w.Walker.State);
        Assert.Null(w.Walker.commander);
        Assert.False(w.Walker.agentDestinationSolved);
        Assert.Equal(0f, w.Control.ForwardAmount);
        Assert.True(w.Agent.IsStopped);

        // An idle walker has nothing to end: its stop leaves the locomotion alone.
        w.Control.Move(Vector3.UnitZ, false, false, false, Vector3.Zero, 1f / 60f);
        w.Walker.Stop();
        Assert.True(w.Control.ForwardAmount > 0.9f);
    }

    /// <summary>
    /// Unlike Stop, ResetStates leaves the locomotion's last move as it is, even though a command
    /// was active. It also lifts the rotation block, which would otherwise carry over to the next
    /// use.
    /// </summary>
    [Fact]
    public void Reset_drops_the_command_but_keeps_the_agents_own_area_costs_and_sends_no_move()
    {
        using var w = new WalkerWorld(Vector3.Zero);
        var goal = w.Marker(new Vector3(0f, 0f, 20f));
        w.Step();
        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.RunFast, -1f);
        w.Walker.BlockRotationUpdate(true);
        // A template's own cost of the road: a pooled person keeps it.
        w.Agent.SetAreaCost(3, 2f);
        w.Control.Move(Vector3.UnitZ, false, false, false, Vector3.Zero, 1f / 60f);

        w.Walker.ResetStates();

        Assert.Equal(NavmeshWalkerState.Stay, w.Walker.State);
        Assert.Null(w.Walker.commander);
        Assert.Null(w.Walker.TargetTransform);
        Assert.False(w.Walker.blockRotationUpdate);
        Assert.Equal(NavmeshWalkerSpeed.Stand, w.Walker.Speed);
        Assert.Equal(2f, w.Agent.GetAreaCost(3));
        Assert.True(w.Agent.IsStopped);
        Assert.True(w.Control.ForwardAmount > 0.9f);
    }

    /// <summary>
    /// The 1.5 s bring the body up to speed first. One frame's displacement times 60 gives metres
    /// per second: 0.05 m in a frame would be 3 m/s.
    /// </summary>
    [Fact]
    public void The_velocity_is_measured_from_the_roots_movement_each_physics_step()
    {
        using var w = new WalkerWorld(Vector3.Zero);
        var goal = w.Marker(new Vector3(0f, 0f, 30f));
        w.Step();
        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.RunFast, -1f);
        w.Seconds(1.5);

        var before = w.Position;
        w.Step();
        var measured = (w.Position - before) * 60f;

        Assert.True(measured.Z > 2f, $"moved {measured}");
        Assert.True(Vector3.Distance(measured, w.Walker.GetLastVelocity()) < 0.05f,
            $"measured {w.Walker.GetLastVelocity()}, moved {measured}");
    }

    /// <summary>
    /// Each row holds a label for the failure message, the kooficient and the frames, counted from
    /// 1, in which a step is expected. A kooficient of 0 means that the test sets no reference
    /// object at all.
    /// </summary>
    public static readonly TheoryData<string, int, int[]> ThrottleCases = new()
    {
        // Without a reference object the first step comes in the 30th frame, then every frame.
        { "no reference", 0, new[] { 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40 } },
        // 40 m or more from the reference: every 30th frame.
        { "far reference", 1, new[] { 30 } },
        // kooficient 3 shortens the far interval to every 10th frame.
        { "far reference, kooficient 3", 3, new[] { 30, 40 } },
    };

    [Theory]
    [MemberData(nameof(ThrottleCases))]
    public void A_persons_walker_steps_by_the_frame_throttle(string name, int kooficient, int[] expectedFrames)
    {
        using var w = new WalkerWorld(Vector3.Zero, warm: false);
        if (kooficient > 0)
        {
            // At 45 m behind the body the reference is already past the 40 m limit, and walking
            // toward the goal only widens the gap, so the throttle stays in its far range for all
            // 40 frames.
            w.Walker.hrac = w.Marker(new Vector3(0f, 0f, -45f), "Reference").GameObject;
            w.Walker.kooficient = kooficient;
        }
        var goal = w.Marker(new Vector3(0f, 0f, 20f));
        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.Walk, -1f);

        var stepped = StepFrames(w, 40);

        Assert.True(expectedFrames.SequenceEqual(stepped), $"{name}: stepped in frames {string.Join(", ", stepped)}");
    }

    /// <summary>
    /// The hero differs in two ways: no throttle, with a step in each frame from the first, and no
    /// say in the turning, whatever the mode or block.
    /// </summary>
    [Fact]
    public void The_heros_walker_steps_every_frame_and_leaves_the_turning_to_the_locomotion()
    {
        using var w = new WalkerWorld(Vector3.Zero, hero: true, warm: false);
        Assert.True(w.Walker.isPlayer);
        var goal = w.Marker(new Vector3(0f, 0f, 20f));
        w.Walker.FollowTransform(w.Commander, goal, NavmeshWalkerSpeed.Walk, -1f);

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, StepFrames(w, 5));

        // Cleared first so that the loop can show that neither SetMode nor BlockRotationUpdate
        // switches it on for the hero.
        w.Control.ApplyRotationForAI = false;
        foreach (var (mode, block) in new[] { (NavmeshWalkerMode.Free, false), (NavmeshWalkerMode.Navmesh, false), (NavmeshWalkerMode.Free, true), (NavmeshWalkerMode.Navmesh, true) })
        {
            w.Walker.SetMode(mode);
            w.Walker.BlockRotationUpdate(block);
            Assert.False(w.Agent.UpdateRotation);
            Assert.False(w.Control.ApplyRotationForAI);
        }
        // The last call in the loop asked for a block, so a false value here proves that the
        // hero's walker ignores the request.
        Assert.False(w.Walker.blockRotationUpdate);
    }

    /// <summary>
    /// Unblocking has to look at the current mode, not at the one in force when the block began.
    /// Here the mode changes from Navmesh to Free while blocked, so the turning goes to the
    /// locomotion and not back to the agent.
    /// </summary>
    [Fact]
    public void Blocking_the_rotation_stops_both_turners_and_unblocking_gives_back_the_one_of_the_mode()
    {
        using var w = new WalkerWorld(Vector3.Zero);
        w.Walker.SetMode(NavmeshWalkerMode.Navmesh);
        w.Walker.BlockRotationUpdate(true);
        Assert.False(w.Agent.UpdateRotation);
        Assert.False(w.Control.ApplyRotationForAI);

        // A mode change while blocked keeps the body still.
        w.Walker.SetMode(NavmeshWalkerMode.Free);
        Assert.False(w.Control.ApplyRotationForAI);
        w.Walker.BlockRotationUpdate(false);
        Assert.True(w.Control.ApplyRotationForAI);
        Assert.False(w.Agent.UpdateRotation);

        // The same round trip without a change of mode: the agent had the turning and gets it
        // back.
        w.Walker.SetMode(NavmeshWalkerMode.Navmesh);
        w.Walker.BlockRotationUpdate(true);
        w.Walker.BlockRotationUpdate(false);
        Assert.True(w.Agent.UpdateRotation);
    }

    /// <summary>
    /// The root is kept after the first look-up. Moving the script under another parent must not
    /// change it, or the walker would start to steer a different object.
    /// </summary>
    [Fact]
    public void The_root_is_the_scripts_parent_found_once()
    {
        using var w = new WalkerWorld(Vector3.Zero);
        Assert.Same(w.Body.Transform, w.Walker.ComponentsRoot);

        var elsewhere = w.Runner.World.CreateObject("Elsewhere");
        w.Walker.Transform.SetParent(elsewhere.Transform);

        Assert.Same(w.Body.Transform, w.Walker.ComponentsRoot);
        Assert.True(w.Walker.BaseInitialized);
    }

    /// <summary>The frames (counted from 1) in which the walker stepped: each step sets the agent's speed to the gait factor.</summary>
    private static List<int> StepFrames(WalkerWorld w, int frames)
    {
        var stepped = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            // 3.5 serves as a marker that no gait can produce, since the factors end at 1. If the
            // walker steps, it overwrites the marker, with 0.5 for Walk, and the frame is counted;
            // if the throttle skips the frame, 3.5 remains. This works only while a command is
            // active.
            w.Agent.Speed = 3.5f;
            w.Step();
            if (w.Agent.Speed < 3f) stepped.Add(i);
        }
        return stepped;
    }
}
