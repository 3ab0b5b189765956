/*
 * Checks how a navigation agent behaves in a stepped test world: attaching to the mesh, following
 * a path, stopping, warping, turning and refusing bad input. A test builds a NavWorld over a small
 * layout, creates agents through it, gives them destinations, advances time with Step or RunUntil
 * and then reads the agent's public state. A step lasts 1/60 s, so frame counts stand for times.
 * Expected numbers rest on a mesh edge 0.35 m inside the walkable area and on the default speed of
 * 3.5 m/s and acceleration of 8 m/s².
 */
using System.Numerics;
using Engine.Navigation;
using TestSupport;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// RemainingDistance is also 0 when there is no path, so the distance alone would call an idle
    /// agent arrived; HasPath and PathPending rule that out.
    /// </summary>
    private static bool Arrived(NavAgent a) => a.HasPath && !a.PathPending && a.RemainingDistance <= a.StoppingDistance;

    /// <summary>
    /// x is an offset from the mesh edge at 0.35, so -1.9 starts the agent at x = -1.55 and -2.1 at
    /// -1.75. The row whose name contains "above" ignores x and tests height instead, so the
    /// wording of the name selects the case.
    /// </summary>
    [Theory]
    [InlineData("1.9 m off the edge", -1.9f, true)]
    [InlineData("2.1 m off the edge", -2.1f, false)]
    [InlineData("1.9 m above", 0f, true)]
    public void Enabling_attaches_within_2_m_and_not_beyond(string name, float x, bool attached)
    {
        using var w = new NavWorld(Room());
        var at = name.Contains("above", StringComparison.Ordinal) ? V(5, 5, 1.9f) : V(0.35f + x, 5);
        var agent = w.Agent(at);
        Assert.True(agent.IsOnNavMesh == attached, name);
    }

    [Fact]
    public void A_detached_agent_attaches_when_its_object_comes_back_and_plans_again()
    {
        using var w = new NavWorld(Room());
        // With UpdatePosition off the agent does not write the transform, so the object stays
        // where the test puts it.
        var agent = w.Agent(V(5, 5), a => a.UpdatePosition = false);
        Assert.True(agent.SetDestination(V(15, 15)));
        // Ten metres up is beyond the 2 m attach reach, so the next step detaches the agent. The
        // path survives this, but nothing may steer by it.
        agent.Transform.Position = V(5, 5, 10);
        w.Step();
        Assert.False(agent.IsOnNavMesh);
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        agent.Transform.Position = V(8, 5, 0.5f);
        w.Step();
        Assert.True(agent.IsOnNavMesh);
        // The first corner lies on the floor and not at the object's height of 0.5, and the last
        // is still the old goal: the agent planned again from its new place without another
        // SetDestination.
        Assert.Equal(V(8, 5), agent.Corners[0]);
        Assert.Equal(V(15, 15), agent.Corners[^1]);
    }

    [Fact]
    public void After_arrival_the_path_stays_with_no_desired_velocity()
    {
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(2, 2));
        Assert.True(agent.SetDestination(V(10, 2)));
        // Eight metres take about 2.7 s with speeding up and braking, some 165 frames, so 300
        // leaves ample room.
        Assert.True(w.RunUntil(() => Arrived(agent), 300));
        w.Step(10);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // The comparison is exact: the last step has to land on the goal, not merely near it.
        Assert.Equal(V(10, 2), agent.Transform.Position);
    }

    [Fact]
    public void Stop_keeps_the_path_with_zero_desired_velocity_and_Resume_goes_on()
    {
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(2, 2));
        agent.SetDestination(V(18, 2));
        w.Step(20);
        agent.Stop();
        // Read without a step in between, so Stop itself has to zero the velocity.
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(agent.HasPath);
        // Gives the body time to come to rest before its place is noted: braking from 3.5 m/s at 8
        // m/s² takes 0.44 s, about 27 frames.
        w.Step(60);
        var stoppedAt = agent.Transform.Position;
        w.Step(5);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        agent.Resume();
        Assert.True(agent.DesiredVelocity.X > 0);
        Assert.True(w.RunUntil(() => Arrived(agent), 400));
    }

    [Fact]
    public void Resuming_a_running_agent_keeps_the_way_round_its_neighbour()
    {
        // A walker resumes its agent every frame before reading the desired velocity; head on in a corridor, that
        // velocity must stay the one bent round the other agent, or the body is sent straight into it.
        using var w = new NavWorld(Set(Rect(0, 0, 30, 4)));
        var a = w.Agent(V(3, 2), name: "A");
        var b = w.Agent(V(27, 2), name: "B");
        Assert.True(a.SetDestination(V(27, 2)));
        Assert.True(b.SetDestination(V(3, 2)));
        // Waits until the sideways part exceeds a tenth of the speed, roughly 6 degrees off the
        // corridor's axis. The comparison is strict, so a zero velocity does not pass as bent.
        Assert.True(w.RunUntil(() => MathF.Abs(a.DesiredVelocity.Z) > 0.1f * a.DesiredVelocity.Length(), 600), "the avoidance never bent A's way");
        var steered = a.DesiredVelocity;
        a.Resume();
        Assert.Equal(steered, a.DesiredVelocity);
        a.Stop();
        Assert.Equal(Vector3.Zero, a.DesiredVelocity);
        // After a real Stop the bent velocity is gone, so Resume has to produce a new one at once,
        // without waiting for a step.
        a.Resume();
        Assert.True(a.DesiredVelocity.X > 0);
    }

    [Fact]
    public void ResetPath_clears_the_path_and_the_destination()
    {
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(2, 2));
        agent.SetDestination(V(18, 2));
        w.Step(10);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        Assert.Equal(0f, agent.RemainingDistance);
        // Without a path, Destination reads as the agent's own position and not as the old goal.
        Assert.Equal(agent.NextPosition, agent.Destination);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Warp_places_the_agent_and_clears_its_path(bool updatePosition)
    {
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(2, 2), a => a.UpdatePosition = updatePosition);
        agent.SetDestination(V(18, 2));
        // The target lies 1.35 m past the mesh edge at 19.65, near enough to be pulled back onto
        // it. With updatePosition false only NextPosition moves, and the transform stays at the
        // start.
        Assert.True(agent.Warp(V(10, 21)));
        Assert.Equal(V(10, 19.65f), agent.NextPosition);
        Assert.False(agent.HasPath);
        Assert.Equal(updatePosition ? V(10, 19.65f) : V(2, 2), agent.Transform.Position);
        // At 5.35 m past the edge the warp is refused, and a refused warp must leave the agent
        // where it was.
        Assert.False(agent.Warp(V(10, 25)));
        Assert.Equal(V(10, 19.65f), agent.NextPosition);
    }

    [Fact]
    public void Disabling_clears_the_path_and_keeps_the_settings()
    {
        using var w = new NavWorld(Room());
        // Both values differ from the defaults, 3.5 for speed and 5 for the road's cost, so a
        // reset on disabling would show in the last two checks. A cost of 0 is accepted; negative
        // ones are not.
        var agent = w.Agent(V(2, 2), a =>
        {
            a.Speed = 2;
            a.SetAreaCost(NavArea.Road, 0);
        });
        agent.SetDestination(V(18, 2));
        agent.Enabled = false;
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        Assert.Equal(2f, agent.Speed);
        Assert.Equal(0f, agent.GetAreaCost(NavArea.Road));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_moved_without_Warp_is_followed_in_the_next_phase(bool updatePosition)
    {
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(2, 2), a => a.UpdatePosition = updatePosition);
        agent.SetDestination(V(18, 18));
        w.Step(5);
        agent.Transform.Position = V(12, 4);
        w.Step();
        // An agent that drives its transform may also walk on during the same step, at most 3.5 /
        // 60 = 0.058 m, hence the wider tolerance. With updatePosition false it has to sit on the
        // object.
        var expected = updatePosition ? 0.1f : 0.001f;
        Assert.True(Vector3.Distance(agent.NextPosition, V(12, 4)) < expected, $"agent at {agent.NextPosition}");
        Assert.True(agent.HasPath);
        Assert.True(Vector3.Distance(agent.Corners[0], V(12, 4)) < expected);
    }

    [Fact]
    public void A_moving_agent_reaches_its_speed_in_speed_over_acceleration_and_covers_50_m_in_time()
    {
        using var w = new NavWorld(Set(Rect(0, 0, 60, 4)));
        var agent = w.Agent(V(2, 2));
        Assert.True(agent.SetDestination(V(52, 2)));
        // Full speed takes 3.5 / 8 = 0.4375 s, or 26.25 frames, so 27 is the first whole frame at
        // which it must be reached.
        w.Step(27);
        Assert.Equal(3.5f, agent.Velocity.Length(), 3);
        // 50 m at 3.5 m/s, plus what speeding up and braking cost.
        float expected = (50f / 3.5f) + (3.5f / 8f / 2) + (3.5f * 3.5f / 16f / 3.5f);
        // Starts at 27 because those steps have already been walked and belong to the measured
        // time.
        int frames = 27;
        while (!Arrived(agent) && frames < 1200)
        {
            w.Step();
            frames++;
        }
        float seconds = frames / 60f;
        // The expected time is 14.29 + 0.22 + 0.22 = 14.72 s, so arrival between about 14.42 and
        // 15.22 s passes.
        Assert.InRange(seconds, expected - 0.3f, expected + 0.5f);
        Assert.Equal(V(52, 2), agent.Transform.Position);
    }

    [Fact]
    public void A_moving_agent_keeps_its_pivot_BaseOffset_above_the_surface_over_a_kerb()
    {
        using var w = new NavWorld(Street());
        var agent = w.Agent(V(10, 9, 0.9f), a => a.BaseOffset = 0.9f);
        // The goal is given at height 0 although the sidewalk there is 0.15 high. The agent takes
        // the surface height, so its pivot ends at 0.15 + 0.9 = 1.05.
        Assert.True(agent.SetDestination(V(10, 1.5f)));
        w.Step();
        Assert.Equal(0.9f, agent.Transform.Position.Y, 3);
        Assert.True(w.RunUntil(() => agent.RemainingDistance <= 0, 300));
        Assert.Equal(V(10, 1.5f, 1.05f), agent.Transform.Position);
        Assert.Equal(V(10, 1.5f, 1.05f), agent.NextPosition);
    }

    [Fact]
    public void UpdateRotation_turns_the_yaw_at_the_angular_speed()
    {
        using var w = new NavWorld(Room());
        // Keeping the object in place holds the direction to the goal constant, so the yaw depends
        // only on time and angular speed.
        var agent = w.Agent(V(10, 10), a =>
        {
            a.UpdatePosition = false;
            a.AngularSpeed = 90;
        });
        agent.SetDestination(V(18, 10));
        w.Step(30);
        Assert.Equal(45f, agent.Transform.EulerAngles.Y, 1);
        // Forty more frames would allow another 60 degrees, but the turn has to end at 90, facing
        // the goal along +X, without overshooting.
        w.Step(40);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
        agent.UpdateRotation = false;
        // The new goal lies in another direction, so an agent still turning would leave 90 degrees
        // within these 30 frames.
        agent.SetDestination(V(10, 2));
        w.Step(30);
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void The_same_destination_set_every_frame_costs_one_search()
    {
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(2, 2));
        // Counted relative to this value, so that searches made during the setup do not matter.
        int before = w.System.SearchCount;
        for (int i = 0; i < 30; i++)
        {
            Assert.True(agent.SetDestination(V(18, 18.05f)));
            w.Step();
        }
        Assert.Equal(before + 1, w.System.SearchCount);
    }

    [Fact]
    public void Requests_beyond_the_budget_wait_and_are_served_in_order()
    {
        // A corridor of one-metre cells, so that every search expands polygons.
        var set = new WalkableAreaSet();
        for (int i = 0; i < 30; i++) set.Add(Rect(i, 0, i + 1, 3));
        using var w = new NavWorld(set);
        w.System.PathBudget = 1;
        // ToList is needed because Select is lazy: without it, each pass over agents would create
        // four new ones.
        var agents = Enumerable.Range(0, 4).Select(i => w.Agent(V(1 + i, 1.5f), name: $"A{i}")).ToList();
        w.Step();
        foreach (var a in agents) Assert.True(a.SetDestination(V(28, 1.5f)));
        // The first request is answered inside its own call and uses up the budget; the other
        // three have to wait for later steps.
        Assert.Equal(new[] { false, true, true, true }, agents.Select(a => a.PathPending));
        // A waiting agent stands still and has no provisional path.
        Assert.True(agents[1].Velocity == Vector3.Zero && !agents[1].HasPath);
        var served = new List<string>();
        // Five steps are enough for three waiting requests at one per step. An agent is noted the
        // first time it shows a path, which gives the order of service.
        for (int frame = 0; frame < 5; frame++)
        {
            w.Step();
            foreach (var a in agents)
                if (a.HasPath && !served.Contains(a.Name)) served.Add(a.Name);
        }
        Assert.Equal(new[] { "A0", "A1", "A2", "A3" }, served);
        Assert.All(agents, a => Assert.False(a.PathPending));
    }

    [Fact]
    public void SetDestination_on_a_detached_agent_answers_false_stores_nothing_and_warns_once()
    {
        using var w = new NavWorld(Room());
        // The agent starts 10 m above the floor, out of attach reach, so it is never on the mesh
        // here.
        var agent = w.Agent(V(5, 5, 10));
        Assert.False(agent.SetDestination(V(10, 10)));
        Assert.False(agent.SetDestination(V(10, 10)));
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(1, w.Runner.Log.Count(LogLevel.Warning, "Navigation: SetDestination ignored: the agent is not on the navigation mesh."));
    }

    [Fact]
    public void A_destination_beyond_20_m_of_the_mesh_is_invalid()
    {
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(5, 5));
        Assert.True(agent.SetDestination(V(10, 10)));
        // The goal is 25.35 m from the mesh edge at 19.65. The refusal also discards the valid
        // path set just before, instead of leaving the agent walking to the old goal. The later
        // goal at 35 is 15.35 m away and is moved to the edge.
        Assert.False(agent.SetDestination(V(10, 45)));
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        // Within 20 m the nearest reachable point is the goal.
        Assert.True(agent.SetDestination(V(10, 35)));
        Assert.Equal(V(10, 19.65f), agent.Destination);
    }

    /// <summary>
    /// A row holds a case name, a setter with a bad value, the matching getter and the default that
    /// has to survive the refusal.
    /// </summary>
    public static TheoryData<string, Action<NavAgent>, Func<NavAgent, float>, float> BadValues() => new()
    {
        { "negative speed", a => a.Speed = -1, a => a.Speed, 3.5f },
        { "NaN speed", a => a.Speed = float.NaN, a => a.Speed, 3.5f },
        { "infinite acceleration", a => a.Acceleration = float.PositiveInfinity, a => a.Acceleration, 8f },
        { "NaN angular speed", a => a.AngularSpeed = float.NaN, a => a.AngularSpeed, 120f },
        { "negative stopping distance", a => a.StoppingDistance = -2, a => a.StoppingDistance, 0f },
        { "negative cost", a => a.SetAreaCost(NavArea.Road, -1), a => a.GetAreaCost(NavArea.Road), 5f },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_values_are_refused_with_one_warning_per_object(string name, Action<NavAgent> set, Func<NavAgent, float> read, float kept)
    {
        // The bad value is set twice to show that the repeat stays silent. Warnings are counted
        // before the NaN destination is tried, so one logged by that call would not affect the
        // count.
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(5, 5));
        set(agent);
        set(agent);
        Assert.True(read(agent) == kept, name);
        Assert.Single(w.Runner.Log.OfLevel(LogLevel.Warning));
        Assert.False(agent.SetDestination(V(float.NaN, 1)));
        Assert.False(agent.HasPath);
    }
}
