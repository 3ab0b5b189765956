/*
 * Steps a headless street world with one agent and one carving obstacle, and reads the debug line
 * buffer with the DebugDraw switch off, on and off again. Lines are told apart by colour alone, so
 * the test proves that each kind of thing is drawn, not where.
 */
using Engine.Navigation;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavDebugDrawTests
{
    [Fact]
    public void The_switch_puts_the_mesh_holes_obstacles_and_paths_into_the_frames_debug_lines()
    {
        using var w = new NavWorld(Street());
        var agent = w.Agent(V(10, 1.5f, 0.15f));
        // The goal across the road gives the agent a path, which the Corner and Desired colours
        // depend on.
        agent.SetDestination(V(10, 16.5f));
        w.Obstacle(V(20, 9), o =>
        {
            o.Carving = true;
            // Without the wait for stillness the hole is cut early enough for the second frame to
            // show it.
            o.CarveOnlyStationary = false;
        });
        w.Step();
        var lines = DebugLines.Of(w.World);
        Assert.Equal(0, lines.Count);

        w.System.DebugDraw = true;
        w.Step();
        var colors = lines.Lines.ToArray().Select(l => l.Color).ToHashSet();
        Assert.Contains(NavDebugDraw.Walkable, colors);
        Assert.Contains(NavDebugDraw.Road, colors);
        Assert.Contains(NavDebugDraw.Crossing, colors);
        Assert.Contains(NavDebugDraw.Portal, colors);
        Assert.Contains(NavDebugDraw.Hole, colors);
        Assert.Contains(NavDebugDraw.ObstacleOutline, colors);
        Assert.Contains(NavDebugDraw.Corner, colors);
        Assert.Contains(NavDebugDraw.Desired, colors);

        // A frame's lines are gone when the next frame starts.
        int count = lines.Count;
        w.Step();
        Assert.Equal(count, lines.Count);
        w.System.DebugDraw = false;
        w.Step();
        Assert.Equal(0, lines.Count);
    }
}
