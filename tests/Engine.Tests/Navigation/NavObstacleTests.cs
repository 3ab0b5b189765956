/*
 * Drives obstacles in headless worlds and checks their two effects: a carving obstacle cuts a hole
 * into the mesh, so paths change, while a non-carving one only bends the agents' steering.
 * Obstacle changes reach the mesh when the world steps, so the tests change a setting, call Step
 * and then query. Holes are the obstacle's outline grown by 0.35 m, which is where most limits in
 * the asserts come from. The remaining tests cover bad sizes, a full tile and how seldom idle
 * obstacles are stepped.
 */
using System.Numerics;
using Engine.Navigation;
using TestSupport;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavObstacleTests
{
    /// <summary>
    /// Searches the mesh directly with every area allowed. A partial path also counts as found
    /// here, so callers that care must check Status themselves.
    /// </summary>
    private static NavPath Path(NavWorld w, Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        Assert.True(w.Mesh.CalculatePath(from, to, -1, path));
        return path;
    }

    [Fact]
    public void A_carving_box_makes_paths_detour_and_disabling_it_restores_the_direct_path_within_one_phase()
    {
        using var w = new NavWorld(Room());
        var agent = w.Agent(V(2, 10));
        agent.SetDestination(V(18, 10));
        // Two corners mean a straight line. The path is there right after SetDestination, before
        // the first step, and becomes stale once the box carves.
        Assert.Equal(2, agent.Corners.Count);
        var box = w.Obstacle(V(10, 10), o =>
        {
            o.Size = new Vector3(1, 2, 8);
            o.Carving = true;
            o.CarveOnlyStationary = false;
        });
        w.Step();
        Assert.True(box.IsCarving);
        var around = Path(w, V(2, 10), V(18, 10));
        // The direct way is 16 m. The grown hole spans x 9.15 to 10.85 and z 5.65 to 14.35, so
        // going round one end takes about 18.4 m.
        Assert.True(around.Corners.Count > 2 && around.Length > 16.5f, $"length {around.Length}");
        Assert.True(agent.Corners.Count > 2, "the agent's stale path was searched again");
        // The tested region is 0.05 m smaller than the hole on each side, so corners lying exactly
        // on the hole's edge pass.
        Assert.DoesNotContain(agent.Corners, c => c.X > 9.2f && c.X < 10.8f && c.Z > 5.7f && c.Z < 14.3f);

        box.Enabled = false;
        w.Step();
        Assert.Equal(2, Path(w, V(2, 10), V(18, 10)).Corners.Count);
        Assert.Equal(2, agent.Corners.Count);
    }

    [Fact]
    public void A_carving_box_across_a_corridor_closes_it()
    {
        using var w = new NavWorld(Set(Rect(0, 0, 20, 3)));
        var box = w.Obstacle(V(10, 1.5f), o =>
        {
            // Centred on z 1.5, the box reaches from z -0.5 to 3.5 and overlaps both sides of the
            // 3 m corridor, leaving no gap.
            o.Size = new Vector3(1, 2, 4);
            o.Carving = true;
        });
        // CarveOnlyStationary keeps its default here, so the box must first stand still for half a
        // second, which is 30 frames at 60 a second.
        w.Step(31);
        Assert.True(box.IsCarving);
        var path = Path(w, V(2, 1.5f), V(18, 1.5f));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The near face at x 9.5 less the 0.35 m margin puts the last reachable point at about
        // 9.15.
        Assert.True(path.Corners[^1].X < 9.2f, $"ends at {path.Corners[^1]}");
        w.World.Destroy(box.GameObject);
        w.Step(2);
        Assert.Equal(NavPathStatus.Complete, Path(w, V(2, 1.5f), V(18, 1.5f)).Status);
    }

    [Fact]
    public void A_moving_carving_obstacle_carves_only_after_standing_still_for_half_a_second()
    {
        using var w = new NavWorld(Room());
        var box = w.Obstacle(V(5, 10), o => o.Carving = true);
        for (int i = 0; i < 60; i++)
        {
            // 60 moves of 0.15 m take the box from x 5 to x 14, so it stays inside the 20 m room.
            box.Transform.Position += new Vector3(0.15f, 0, 0);
            w.Step();
            Assert.False(box.IsCarving, $"carving while moving, frame {i}");
        }
        // 29 still frames fall just short of the half second, and the two after them pass it.
        w.Step(29);
        Assert.False(box.IsCarving);
        w.Step(2);
        Assert.True(box.IsCarving);
        // Turning lifts the hole.
        box.Transform.Rotation = Mathx.AngleAxis(30, Vector3.UnitY);
        w.Step();
        Assert.False(box.IsCarving);
    }

    [Fact]
    public void A_non_carving_obstacle_bends_agents_around_it_without_changing_their_path()
    {
        using var w = new NavWorld(Room());
        // The box covers z 9.25 to 10.75, so the agent's straight path at z 10.1 runs right
        // through it and only steering can keep the agent out.
        var obstacle = w.Obstacle(V(10, 10), o => o.Size = new Vector3(1.5f, 1, 1.5f));
        var agent = w.Agent(V(2, 10.1f));
        agent.SetDestination(V(18, 10.1f));
        float closest = float.MaxValue;
        bool arrived = w.RunUntil(() =>
        {
            // The condition also serves as a probe: whenever it is checked, the path must still be
            // the straight one, and the closest approach is updated.
            Assert.Equal(2, agent.Corners.Count);
            var p = agent.Transform.Position;
            // Distance from the box's outline.
            float dx = Math.Max(Math.Abs(p.X - 10) - 0.75f, 0), dz = Math.Max(Math.Abs(p.Z - 10) - 0.75f, 0);
            // An axis on which the agent is within the box's span adds 0. At (10, 11.2) dx is 0
            // and dz is 1.2 - 0.75 = 0.45, so the distance is 0.45.
            closest = Math.Min(closest, MathF.Sqrt((dx * dx) + (dz * dz)));
            return agent.HasPath && agent.RemainingDistance <= 0.01f;
        }, 600);
        Assert.True(arrived);
        Assert.False(obstacle.IsCarving);
        Assert.True(closest >= agent.Radius - 0.1f, $"came within {closest} of the box");
    }

    [Fact]
    public void An_obstacle_on_the_same_object_as_an_agent_is_left_to_the_agent()
    {
        using var w = new NavWorld(Room());
        var walker = w.Agent(V(10, 10), name: "Walker");
        // The box surrounds the agent's own position, so an agent that avoided it would be held
        // back by itself.
        walker.GameObject.AddComponent<NavObstacle>(o => o.Size = new Vector3(0.7f, 1.8f, 0.7f));
        walker.SetDestination(V(18, 10));
        w.Step(60);
        // One second of walking from x 10 must gain more than 2 m.
        Assert.True(walker.NextPosition.X > 12, $"walker stuck at {walker.NextPosition}");
    }

    [Theory]
    [InlineData("zero box", NavObstacleShape.Box, 0f)]
    [InlineData("NaN box", NavObstacleShape.Box, float.NaN)]
    [InlineData("zero cylinder", NavObstacleShape.Cylinder, 0f)]
    public void An_obstacle_of_zero_or_non_finite_size_is_ignored_with_one_warning(string name, NavObstacleShape shape, float size)
    {
        using var w = new NavWorld(Room());
        var o = w.Obstacle(V(10, 10), o =>
        {
            o.Shape = shape;
            o.Size = new Vector3(size, 1, 1);
            // The bad value goes into both Size and Radius, so one set-up serves the box and the
            // cylinder rows.
            o.Radius = size;
            o.Carving = true;
            o.CarveOnlyStationary = false;
        });
        // Several steps show that the warning is not repeated each frame.
        w.Step(3);
        Assert.False(o.IsCarving, name);
        Assert.Equal(1, w.Runner.Log.Count(LogLevel.Warning, "Navigation: the obstacle has a zero or non-finite size and is ignored."));
    }

    [Fact]
    public void A_cylinder_carves_its_outline_grown_by_the_radius_in_its_height_band_only()
    {
        using var w = new NavWorld(Room());
        w.Obstacle(V(10, 10), o =>
        {
            o.Shape = NavObstacleShape.Cylinder;
            o.Radius = 1;
            o.Carving = true;
            o.CarveOnlyStationary = false;
        });
        // This cylinder's base is raised to y 5, far above the floor at y 0, so the floor beneath
        // it must stay walkable.
        w.Obstacle(V(4, 4, 5), o =>
        {
            o.Shape = NavObstacleShape.Cylinder;
            o.Radius = 1;
            o.Height = 1;
            o.Carving = true;
            o.CarveOnlyStationary = false;
        }, "lamp above");
        w.Step();
        // With a search radius of 0.01 m SamplePosition acts as a point test. The hole's radius is
        // 1 + 0.35 = 1.35, so x 11.3 is inside it and x 11.4 outside.
        Assert.False(w.Mesh.SamplePosition(V(11.3f, 10), 0.01f, -1, out _));
        Assert.True(w.Mesh.SamplePosition(V(11.4f, 10), 0.01f, -1, out _));
        Assert.True(w.Mesh.SamplePosition(V(4, 4), 0.01f, -1, out _));
    }

    [Fact]
    public void A_tile_whose_carving_would_overflow_keeps_its_last_state_and_logs_once()
    {
        using var w = new NavWorld(Room(30));
        // The low cap leaves room for one hole but not for seven.
        foreach (var layer in w.Mesh.Layers) layer.TilePolygonCap = 12;
        var first = w.Obstacle(V(5, 5), o => { o.Carving = true; o.CarveOnlyStationary = false; });
        w.Step();
        Assert.False(w.Mesh.SamplePosition(V(5, 5), 0.01f, -1, out _));
        for (int i = 0; i < 6; i++) w.Obstacle(V(10 + (i * 2.5f), 20), o => { o.Carving = true; o.CarveOnlyStationary = false; });
        w.Step(3);
        // An obstacle stands at (10, 20), yet the floor there is still walkable: the new holes
        // were refused together, while the first one at (5, 5) remains.
        Assert.True(w.Mesh.SamplePosition(V(10, 20), 0.01f, -1, out _), "the tile kept its last state");
        Assert.False(w.Mesh.SamplePosition(V(5, 5), 0.01f, -1, out _));
        Assert.Equal(1, w.Runner.Log.Count(LogLevel.Warning, "Navigation: carving tile (0, 0) of the Human mesh would need more than 12 polygons; it keeps its last state."));
    }

    [Fact]
    public void Obstacles_that_stand_still_are_stepped_only_until_they_settle()
    {
        using var w = new NavWorld(Room());
        var props = Enumerable.Range(0, 10).Select(i => w.Obstacle(V(2 + (i * 1.5f), 4), name: $"Prop{i}")).ToList();
        var nav = NavigationSystem.For(w.World);
        w.Step(5);
        // The counter adds up single obstacle steps over all frames: ten props stepped once each,
        // although five frames have passed.
        Assert.Equal(10, nav.ObstacleSteps);

        // A moved prop is stepped while it moves and once more, when its velocity falls back to zero.
        props[3].Transform.Position += new Vector3(0, 0, 2);
        w.Step();
        // Velocity is the distance moved since the last step divided by the frame time.
        Assert.Equal(new Vector3(0, 0, 2) / w.World.Time.DeltaTime, props[3].Velocity);
        w.Step(5);
        Assert.Equal(Vector3.Zero, props[3].Velocity);
        // The ten first steps plus two for the moved prop; the other nine added nothing.
        Assert.Equal(12, nav.ObstacleSteps);

        // A setting change is seen: turning carving on waits for stillness, counted also over the skipped phases.
        props[5].Carving = true;
        w.Step(40);
        Assert.True(props[5].IsCarving);
        long settledAt = nav.ObstacleSteps;
        w.Step(10);
        // Once the carving prop has settled it costs no more steps, and its hole stays.
        Assert.Equal(settledAt, nav.ObstacleSteps);
        Assert.True(props[5].IsCarving);
    }
}
