/*
 * Checks the point queries of a mesh: SamplePosition, which finds the nearest allowed point within
 * a radius, and Raycast, which walks a straight line until a boundary stops it. Most tests query
 * meshes built in code with edges eroded by 0.35 m. The last two start a HeadlessRunner, because
 * they count warnings for an unknown agent type and for a scene without a mesh.
 */
using System.Numerics;
using Engine.Navigation;
using TestSupport;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavQueryTests
{
    /// <summary>
    /// One mesh serves all the sampling rows and the area test, which only query it.
    /// </summary>
    private static readonly NavMesh StreetMesh = Build(Street());

    /// <summary>
    /// Distance is measured in three dimensions: from y 1.15 the sidewalk at 0.15 is 1 m away, from
    /// y 1.7 it is 1.55 m and misses the 1.5 m radius. Outer edges are eroded, so z -1 is 1.35 m
    /// from the mesh, but the border between sidewalk and road stays at z 3.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, Vector3?> Samples() => new()
    {
        // name, point, radius, mask, expected position (null: not found)
        { "inside a sidewalk", V(10, 1.5f, 0.15f), 1, -1, V(10, 1.5f, 0.15f) },
        { "above a sidewalk", V(10, 1.5f, 1.15f), 1.5f, -1, V(10, 1.5f, 0.15f) },
        { "too far above", V(10, 1.5f, 1.7f), 1.5f, -1, null },
        { "beside the mesh within the radius", V(10, -1, 0.15f), 2, -1, V(10, 0.35f, 0.15f) },
        { "beside the mesh beyond the radius", V(10, -1, 0.15f), 1, -1, null },
        { "on the road with mask Walkable", V(10, 9), 1, NavArea.Mask(NavArea.Walkable), null },
        { "on the road, walkable only, far enough", V(10, 5), 3, NavArea.Mask(NavArea.Walkable), V(10, 3, 0.15f) },
        { "on the road with every area", V(10, 9), 1, -1, V(10, 9) },
        { "mask 0", V(10, 9), 5, 0, null },
        { "zero radius", V(10, 9), 0, -1, null },
        { "non-finite point", V(float.NaN, 9), 5, -1, null },
        { "infinite radius", V(10, 9), float.PositiveInfinity, -1, null },
        { "far off the grid, huge radius", V(1e7f, 1e7f), 1e30f, -1, V(59.65f, 17.65f, 0.15f) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePosition_finds_the_nearest_allowed_point(string name, Vector3 point, float radius, int mask, Vector3? expected)
    {
        bool found = StreetMesh.SamplePosition(point, radius, mask, out var hit);
        Assert.True(found == expected.HasValue, $"{name}: found {found} at {hit.Position}");
        if (expected is { } e)
        {
            Assert.True(Vector3.Distance(hit.Position, e) < 0.01f, $"{name}: {hit.Position}, expected {e}");
            float d = Vector3.Distance(point, hit.Position);
            // The tolerance grows with the distance, since a float near 1.4e7 can't hold fractions
            // of a metre.
            Assert.True(Math.Abs(d - hit.Distance) <= 1e-3f * Math.Max(1, d), $"{name}: distance {hit.Distance}, expected {d}");
            Assert.True(hit.Polygon.IsSet, name);
        }
        else
        {
            // A miss hands back the query point and an infinite distance. Assert.Equal treats NaN
            // as equal to NaN, so the non-finite row passes too.
            Assert.Equal(point.X, hit.Position.X);
            Assert.True(float.IsPositiveInfinity(hit.Distance), name);
        }
    }

    [Fact]
    public void The_nearer_of_two_candidate_polygons_wins()
    {
        // Eroded, the west floor ends at x 3.65 and the east one starts at 6.35. With y 0.25
        // midway between their heights, the balance point is x 5, and the queries fall 0.1 m to
        // either side.
        var mesh = Build(Rect(0, 0, 4, 4, name: "west"), Rect(6, 0, 10, 4, 0.5f, name: "east"));
        Assert.True(mesh.SamplePosition(V(4.9f, 2, 0.25f), 3, -1, out var hit));
        Assert.Equal(3.65f, hit.Position.X, 3);
        Assert.True(mesh.SamplePosition(V(5.1f, 2, 0.25f), 3, -1, out hit));
        Assert.Equal(6.35f, hit.Position.X, 3);
        Assert.Equal(0.5f, hit.Position.Y, 3);
    }

    [Fact]
    public void The_hit_names_the_area()
    {
        Assert.True(StreetMesh.SamplePosition(V(30, 9), 1, -1, out var hit));
        Assert.Equal(NavArea.Crossing, hit.Area);
        Assert.True(StreetMesh.SamplePosition(V(10, 9), 1, -1, out hit));
        Assert.Equal(NavArea.Road, hit.Area);
    }

    [Fact]
    public void Raycast_stops_at_the_first_boundary_and_passes_over_portals()
    {
        var mesh = Build(LCorridor());
        // False means that nothing was hit, and the position is then the end of the ray.
        Assert.False(mesh.Raycast(V(1, 1.5f), V(9, 1.5f), -1, out var clear));
        Assert.Equal(9f, clear.Position.X, 3);
        // Leaving the east arm northwards west of the north arm hits its wall at the eroded edge.
        Assert.True(mesh.Raycast(V(5, 1.5f), V(5, 8), -1, out var hit));
        Assert.Equal(new Vector3(5, 0, 2.65f), hit.Position);
        // Turning into the north arm passes the portal.
        Assert.False(mesh.Raycast(V(8.5f, 1.5f), V(8.5f, 12), -1, out _));
        // A ray with a non-finite start counts as blocked.
        Assert.True(mesh.Raycast(V(float.NaN, 0), V(1, 1), -1, out _));
    }

    [Fact]
    public void An_unknown_agent_type_falls_back_to_Human_with_one_warning()
    {
        using var runner = new HeadlessRunner();
        var mesh = Build(Room());
        // The eroded edge at x 0.35 is 0.25 m away, within the 0.3 m radius, which shows that the
        // Human mesh answered.
        Assert.True(mesh.SamplePosition(V(0.1f, 10), 0.3f, -1, out var hit, "Giraffe"));
        Assert.Equal(0.35f, hit.Position.X, 3);
        mesh.SamplePosition(V(0.1f, 10), 0.3f, -1, out _, "Giraffe");
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "Navigation: unknown agent type 'Giraffe'; using 'Human'."));
    }

    [Fact]
    public void A_scene_without_a_mesh_finds_nothing_and_warns_once()
    {
        using var runner = new HeadlessRunner();
        var scene = runner.Start(b => { }, "Menu");
        // Navigation is an empty mesh rather than null, so the queries below can run and simply
        // fail.
        Assert.True(scene.Navigation.IsEmpty);
        Assert.False(NavMesh.Current.SamplePosition(Vector3.Zero, 100, -1, out _));
        Assert.False(NavMesh.Current.CalculatePath(Vector3.Zero, Vector3.One, -1, new NavPath()));
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "Navigation: scene 'Menu' has no navigation mesh; navigation finds nothing there."));
    }
}
