/*
 * Runs agents under small Behaviour drivers that read and write them each frame, as gameplay code
 * would. One driver moves its own body from the agent's desired velocity, one keeps choosing
 * random targets, and one sets the same destination again and again. Each test wires a driver to
 * an agent, steps the world until a goal or a frame limit, and checks position, velocity or search
 * count. The last two tests need no driver and check stopping and area costs directly.
 */
using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

/// <summary>Small drivers that do to agents what the game's walker, street vehicles and combat AI do.</summary>
public class NavUsesTests
{
    /// <summary>A sidewalk ring 3 m wide around a 28.5 m block: opposite corners lie about 60 m apart along it.</summary>
    private static WalkableAreaSet Block() => Set(
        Rect(0, 0, 34.5f, 3, name: "south"), Rect(0, 31.5f, 34.5f, 34.5f, name: "north"),
        Rect(0, 3, 3, 31.5f, name: "west"), Rect(31.5f, 3, 34.5f, 31.5f, name: "east"));

    /// <summary>The walker's step: write the body's position, resume, set the gait, move the body by the desired velocity, stop on arrival.</summary>
    private sealed class WalkerDriver : Behaviour
    {
        /// <summary>
        /// Set by the configure callback when the component is added; Update uses it without a null
        /// check.
        /// </summary>
        public NavAgent Agent = null!;
        /// <summary>
        /// The agent is handled on every Throttle-th frame only: with 30 that is frames 0, 30, 60
        /// and so on.
        /// </summary>
        public int Throttle = 1;
        /// <summary>
        /// Used as the agent's speed and so as the size of the move input: 0.35 x 4 m/s walks the
        /// body at 1.4 m/s.
        /// </summary>
        public float Gait = 0.35f;
        public bool Done;
        /// <summary>
        /// Kept between handled frames, so a throttled body goes on walking in the last direction
        /// it was given.
        /// </summary>
        private Vector3 move;
        private int frame;

        protected override void Update()
        {
            if (!Done && frame++ % Throttle == 0 && Agent.HasPath)
            {
                // The agent doesn't move the body, so it must be told where the body is before its
                // remaining distance and desired velocity are read.
                Agent.NextPosition = Transform.Position;
                if (!Agent.PathPending && Agent.RemainingDistance <= Agent.StoppingDistance)
                {
                    Agent.Stop();
                    Done = true;
                    // Without this the kept move would carry the body on after arrival, as the
                    // motion below runs even when Done is set.
                    move = Vector3.Zero;
                    return;
                }
                Agent.Resume();
                Agent.Speed = Gait;
                // Read after Resume and the new speed, so that both count in this frame's move.
                move = Agent.DesiredVelocity;
            }
            // Root motion: the body walks at 4 m/s per unit of move input, between steps too.
            Transform.Position += move * 4f * Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void A_walker_walks_its_body_60_m_around_a_block_and_stops_within_the_stopping_distance(int throttle)
    {
        using var w = new NavWorld(Block());
        var agent = w.Agent(V(1.5f, 1.5f), a =>
        {
            a.UpdatePosition = false;
            a.StoppingDistance = 1;
        }, "Person");
        var driver = agent.GameObject.AddComponent<WalkerDriver>(d =>
        {
            d.Agent = agent;
            d.Throttle = throttle;
        });
        var goal = V(33, 33);
        Assert.True(agent.SetDestination(goal));
        // The path bends once, at the eroded inside corner (31.85, 2.65). Both legs are about 30.4
        // m, 60.7 m together.
        Assert.InRange(agent.RemainingDistance, 60, 61);
        // The limit is one minute at 60 frames a second; at 1.4 m/s the walk takes about 43
        // seconds.
        Assert.True(w.RunUntil(() => driver.Done, 60 * 60), $"still walking at {agent.Transform.Position}");
        var body = agent.Transform.Position;
        Assert.True(Vector3.Distance(body, goal) <= 1.01f, $"stopped at {body}, {Vector3.Distance(body, goal)} m from the goal");
        // Half a second more must leave the body exactly where it stopped.
        w.Step(30);
        Assert.Equal(body, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    /// <summary>The street vehicle's wandering: a new random target whenever the desired speed drops below 0.1.</summary>
    private sealed class WanderDriver : Behaviour
    {
        public NavAgent Agent = null!;
        public int Targets;

        protected override void Update()
        {
            // A pending path may still have no speed, so it is left alone instead of being
            // replaced by a new target.
            if (Agent.PathPending || Agent.DesiredVelocity.Length() >= 0.1f) return;
            var candidate = new Vector3(World.Random.Range(0f, 40f), 0, World.Random.Range(0f, 40f));
            // The random point can fall inside the kiosk or on the eroded rim, so it is first
            // moved onto the mesh. Only accepted destinations count as targets.
            if (NavMesh.Current.SamplePosition(candidate, 10, NavArea.AllAreas, out var hit) && Agent.SetDestination(hit.Position)) Targets++;
        }
    }

    [Fact]
    public void A_wandering_bicycle_never_stands_still_more_than_one_frame_at_an_arrival()
    {
        var set = Set(Rect(0, 0, 40, 40, name: "square"));
        set.Add(new StaticBlocker(new[] { V(15, 15), V(25, 15), V(25, 25), V(15, 25) }, 0, 3, "kiosk"));
        using var w = new NavWorld(set);
        var bike = w.Agent(V(5, 5), a => a.Speed = 5, "Bicycle");
        var driver = bike.GameObject.AddComponent<WanderDriver>(d => d.Agent = bike);
        var last = bike.Transform.Position;
        int still = 0, longest = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            w.Step();
            var now = bike.Transform.Position;
            // Counts frames in a row with exactly the same position; any movement starts the count
            // again.
            still = now == last ? still + 1 : 0;
            longest = Math.Max(longest, still);
            last = now;
        }
        Assert.True(driver.Targets >= 10, $"only {driver.Targets} targets in a minute");
        // One still frame is allowed for choosing the next target.
        Assert.True(longest <= 1, $"stood still {longest} frames in a row");
    }

    /// <summary>The combat vehicle's approach: the same destination every update, stop once within weapon range.</summary>
    private sealed class WeaponRangeDriver : Behaviour
    {
        public NavAgent Agent = null!;
        public Vector3 Target;
        public float Range = 10;

        protected override void Update()
        {
            if (Vector3.Distance(Transform.Position, Target) <= Range)
            {
                Agent.Stop();
                return;
            }
            Agent.Resume();
            // Repeating the destination is harmless: an unchanged target keeps the current path
            // and starts no new search.
            Agent.SetDestination(Target);
        }
    }

    [Fact]
    public void A_tank_that_sets_the_same_destination_every_update_searches_once_and_arrives()
    {
        using var w = new NavWorld(Set(Rect(0, 0, 80, 20, name: "square")));
        var tank = w.Agent(V(5, 10), a =>
        {
            a.AgentType = NavAgentType.LargeName;
            a.Speed = 6;
            a.UpdateRotation = false;
        }, "Tank");
        Assert.True(tank.IsOnNavMesh);
        // The 2 m radius comes from the agent type, as the callback doesn't set one.
        Assert.Equal(2f, tank.Radius);
        tank.GameObject.AddComponent<WeaponRangeDriver>(d =>
        {
            d.Agent = tank;
            d.Target = V(70, 10);
        });
        // Taken before the first update, so the later difference of one is the search for the
        // driver's first SetDestination.
        int before = w.System.SearchCount;
        Assert.True(w.RunUntil(() => tank.IsStopped, 60 * 20));
        Assert.Equal(before + 1, w.System.SearchCount);
        Assert.InRange(Vector3.Distance(tank.Transform.Position, V(70, 10)), 0, 10);
        Assert.Equal(Vector3.Zero, tank.DesiredVelocity);
        // With UpdateRotation off the tank drives without being turned.
        Assert.Equal(Quaternion.Identity, tank.Transform.Rotation);
    }

    [Fact]
    public void A_stopped_agent_read_by_a_fleeing_person_gives_zero_desired_velocity()
    {
        using var w = new NavWorld(Room());
        var person = w.Agent(V(2, 2), a => a.UpdatePosition = false);
        person.SetDestination(V(18, 18));
        w.Step();
        Assert.NotEqual(Vector3.Zero, person.DesiredVelocity);
        person.Stop();
        // Stop takes effect at once, before any step, and the path survives it, so Resume could
        // carry on.
        Assert.Equal(Vector3.Zero, person.DesiredVelocity);
        w.Step(3);
        Assert.Equal(Vector3.Zero, person.DesiredVelocity);
        Assert.True(person.HasPath);
    }

    [Fact]
    public void A_stalled_fleer_with_road_cost_0_crosses_the_road_straight()
    {
        using var w = new NavWorld(Street());
        var person = w.Agent(V(10, 1.5f, 0.15f), a => a.UpdatePosition = false);
        person.SetDestination(V(10, 16.5f));
        // At the default road cost of 5 the path goes by the crossing, which starts at x 28.
        Assert.Contains(person.Corners, c => c.X > 27.5f);
        person.SetAreaCost(NavArea.Road, 0);
        // Costs apply to later searches: the same destination keeps the current path.
        person.SetDestination(V(10, 16.5f));
        Assert.Contains(person.Corners, c => c.X > 27.5f);
        // Dropping the path makes the next SetDestination search again, now with the road at cost
        // 0.
        person.ResetPath();
        person.SetDestination(V(10, 16.5f));
        Assert.All(person.Corners, c => Assert.InRange(c.X, 9.9f, 10.1f));
        person.ResetAreaCosts();
        // Resetting brings back the default cost, not the 0 set above.
        Assert.Equal(5f, person.GetAreaCost(NavArea.Road));
    }
}
