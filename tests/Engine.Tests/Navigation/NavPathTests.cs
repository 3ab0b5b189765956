/*
 * Checks path searches on small meshes built in code, mostly without a running world. Each test
 * builds a mesh, calls CalculatePath and reads the status, corners and length from the NavPath
 * that the call fills. Expected corners follow from the layouts' outer edges being eroded by 0.35
 * m. Two tests need a HeadlessRunner or a reused path: one counts log warnings, the other shows
 * that old results don't linger.
 */
using System.Numerics;
using Engine.Navigation;
using TestSupport;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavPathTests
{
    /// <summary>
    /// Fails the test if nothing is found, but lets partial paths through. The default mask of -1
    /// allows every area.
    /// </summary>
    private static NavPath Path(NavMesh mesh, Vector3 from, Vector3 to, NavAreaCosts? costs = null, int mask = -1)
    {
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(from, to, mask, path, costs), $"no path from {from} to {to}");
        return path;
    }

    [Fact]
    public void A_straight_path_has_two_corners()
    {
        var path = Path(Build(Room()), V(2, 2), V(18, 18));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new[] { V(2, 2), V(18, 18) }, path.Corners);
        Assert.Equal(16 * MathF.Sqrt(2), path.Length, 3);
    }

    [Fact]
    public void The_L_corridor_turns_at_the_eroded_inside_corner_on_the_shortest_path()
    {
        var start = V(1, 1.5f);
        var end = V(8.5f, 12);
        var path = Path(Build(LCorridor()), start, end);
        // The corridor's inside corner is at (7, 3). Erosion moves it 0.35 m into the floor on
        // both axes, to (7.35, 2.65).
        var corner = V(7.35f, 2.65f);
        Assert.Equal(3, path.Corners.Count);
        Assert.True(Vector3.Distance(path.Corners[1], corner) < 0.001f, $"corner at {path.Corners[1]}");
        float shortest = Vector3.Distance(start, corner) + Vector3.Distance(corner, end);
        Assert.True(Math.Abs(path.Length - shortest) <= shortest * 0.01f, $"length {path.Length}, shortest {shortest}");
    }

    /// <summary>
    /// At cost 5 the straight way weighs 1.5 + 12 x 5 + 1.5 = 63, against about 48 m by the
    /// crossing with cost 1 elsewhere, so the detour wins. At cost 1 or 0 the straight way is
    /// cheaper.
    /// </summary>
    public static TheoryData<string, float, bool> RoadCosts() => new()
    {
        { "road cost 5 goes by the crossing", 5, true },
        { "road cost 1 goes straight over the road", 1, false },
        { "road cost 0 goes straight over the road", 0, false },
    };

    [Theory]
    [MemberData(nameof(RoadCosts))]
    public void Paths_over_the_road_follow_its_cost(string name, float roadCost, bool viaCrossing)
    {
        var costs = new NavAreaCosts();
        costs.Set(NavArea.Road, roadCost);
        var path = Path(Build(Street()), V(10, 1.5f, 0.15f), V(10, 16.5f, 0.15f), costs);
        // The crossing spans x 28 to 32, widened here by 0.5 m. Both ends of the path are at x 10,
        // so only a detour can put a corner in this range.
        bool crossed = path.Corners.Any(c => c.X > 27.5f && c.X < 32.5f);
        Assert.True(crossed == viaCrossing, $"{name}: corners {string.Join(" ", path.Corners)}");
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    [Fact]
    public void A_path_to_an_island_is_partial_and_ends_at_the_nearest_reachable_point()
    {
        var mesh = Build(Rect(0, 0, 10, 10, name: "mainland"), Rect(20, 0, 30, 10, name: "island"));
        var path = Path(mesh, V(2, 2), V(25, 6));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The mainland ends at x 10, eroded to 9.65, and the nearest point to the goal keeps the
        // goal's z of 6.
        Assert.True(Vector3.Distance(path.Corners[^1], V(9.65f, 6)) < 0.001f, $"ends at {path.Corners[^1]}");
    }

    public static TheoryData<string, Vector3, Vector3> OffMesh() => new()
    {
        { "start 2.5 m off", V(-2.85f, 5), V(5, 5) },
        { "end 2.5 m off", V(5, 5), V(5, 12.85f) },
        { "start far above", V(5, 5, 3), V(5, 6) },
        { "non-finite end", V(5, 5), V(5, float.NaN) },
    };

    [Theory]
    [MemberData(nameof(OffMesh))]
    public void Ends_more_than_2_m_off_the_mesh_give_an_invalid_path(string name, Vector3 from, Vector3 to)
    {
        // Erosion leaves the mesh from 0.35 to 9.65 on both axes, so the ends of the last call, at
        // x -1.5 and z 11.5, are each 1.85 m off it.
        var mesh = Build(Rect(0, 0, 10, 10));
        var path = new NavPath();
        Assert.False(mesh.CalculatePath(from, to, -1, path), name);
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
        // Within 2 m the ends snap on.
        Assert.True(mesh.CalculatePath(V(-1.5f, 5), V(5, 11.5f), -1, path));
    }

    [Fact]
    public void A_search_that_reaches_the_cap_answers_partial_and_logs_once()
    {
        // Build gives the mesh a logger of its own, yet the search's warning is counted in this
        // runner's log, so the runner is needed although nothing here passes it on.
        using var runner = new HeadlessRunner();
        // A corridor of 40 one-metre cells.
        var set = new WalkableAreaSet();
        for (int i = 0; i < 40; i++) set.Add(Rect(i, 0, i + 1, 2));
        var mesh = Build(set);
        mesh.ExpansionCap = 10;
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(V(0.5f, 1), V(39.5f, 1), -1, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // Ten expansions over one-metre cells can't get far beyond x 10, so the partial path ends
        // near there.
        Assert.InRange(path.Corners[^1].X, 5, 12);
        mesh.CalculatePath(V(0.5f, 1), V(39.5f, 1), -1, path);
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "Navigation: a path search reached the cap of 10 expansions and answers a partial path."));
        // The cap is read by each search, so raising it works without rebuilding the mesh.
        mesh.ExpansionCap = 65536;
        Assert.True(mesh.CalculatePath(V(0.5f, 1), V(39.5f, 1), -1, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    [Fact]
    public void A_path_is_reusable_and_keeps_its_heights()
    {
        var mesh = Build(Street());
        var path = new NavPath();
        // The ends are given at y 0, but the corners come back at the sidewalk's 0.15.
        Assert.True(mesh.CalculatePath(V(10, 1.5f), V(50, 1.5f), -1, path));
        Assert.All(path.Corners, c => Assert.Equal(0.15f, c.Y, 3));
        Assert.True(mesh.CalculatePath(V(10, 9), V(12, 9), -1, path));
        // Exactly two corners show that the second search replaced the first result instead of
        // adding to it.
        Assert.Equal(2, path.Corners.Count);
        Assert.Equal(0f, path.Corners[0].Y, 3);
    }
}
