/*
 * Checks what the mesh builder makes of walkable polygons and static blockers: which pieces
 * connect, how far edges shrink by the agent's radius, and which inputs are dropped with what
 * reason. Tests on geometry build a mesh and compare component counts and areas with values worked
 * out by hand. Tests on bad input call NavMeshBuilder.Build with a logger and read the report that
 * comes back beside the mesh. The expected areas follow from a radius of 0.35 m for Human and 2 m
 * for Large.
 */
using System.Numerics;
using Engine.Navigation;
using TestSupport;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavBuildTests
{
    /// <summary>
    /// Components and Area are the expected results for the agent type named in Type, with Area
    /// summed over the components after erosion.
    /// </summary>
    public sealed record Layout(string Name, WalkableAreaSet Set, string Type, int Components, double Area)
    {
        /// <summary>
        /// Adds the type because the 0.5 m kerb is listed once for Human and once for Large, and
        /// failures would otherwise look alike.
        /// </summary>
        public override string ToString() => $"{Name} ({Type})";
    }

    /// <summary>
    /// Outer edges lose the radius and connected edges lose nothing: two 4 × 3 rectangles edge to
    /// edge give (8 - 0.7) × (3 - 0.7). Human crosses a 0.15 m kerb but not one of 0.5 m, which
    /// splits the area into two eroded parts; Large crosses both. A gap of 1 cm is bridged and one
    /// of 5 cm is not. The 0.6 m corridor vanishes because it is narrower than twice 0.35.
    /// </summary>
    public static TheoryData<Layout> Layouts() => new()
    {
        new("two rectangles edge to edge", Set(Rect(0, 0, 4, 3), Rect(4, 0, 8, 3)), "Human", 1, 7.3 * 2.3),
        // The short edge's overlap connects; the long edge's boundary either side erodes.
        new("T-junction of a long and a short edge", Set(Rect(0, 0, 10, 4), Rect(4, 4, 6, 8)), "Human", 1, (9.3 * 3.3) + (1.3 * 0.35) + (1.3 * 3.65)),
        new("0.15 m kerb", Set(Rect(0, 0, 10, 3, 0.15f), Rect(0, 3, 10, 15)), "Human", 1, 9.3 * 14.3),
        new("0.5 m kerb", Set(Rect(0, 0, 10, 3, 0.5f), Rect(0, 3, 10, 15)), "Human", 2, (9.3 * 2.3) + (9.3 * 11.3)),
        new("0.5 m kerb", Set(Rect(0, 0, 10, 3, 0.5f), Rect(0, 3, 10, 15)), "Large", 1, 6.0 * 11.0),
        new("1 cm gap", Set(Rect(0, 0, 4, 3), Rect(4.01f, -1, 8, 4)), "Human", 1, (3.65 * 2.3) + (3.64 * 4.3) - (2 * 0.35 * 1.0)),
        new("5 cm gap", Set(Rect(0, 0, 4, 3), Rect(4.05f, -1, 8, 4)), "Human", 2, (3.3 * 2.3) + (3.25 * 4.3)),
        new("0.6 m corridor", Set(Rect(0, 0, 10, 0.6f)), "Human", 0, 0),
        new("3 m sidewalk beside a road", Set(Rect(0, 0, 20, 3, 0.15f), Rect(0, 3, 20, 15)), "Large", 1, 16.0 * 11.0),
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layouts_connect_and_erode_as_expected(Layout layout)
    {
        var mesh = Build(layout.Set);
        var components = mesh.FindComponents(NavArea.AllAreas, layout.Type);
        // The count is checked before the area, since a wrong connection changes the area too and
        // the count says more plainly what happened.
        Assert.True(layout.Components == components.Count, $"{layout}: {components.Count} components, expected {layout.Components}");
        double area = components.Sum(c => c.Area);
        Assert.True(Math.Abs(area - layout.Area) < 0.02, $"{layout}: area {area:0.###} m², expected {layout.Area:0.###}");
    }

    [Fact]
    public void Two_rectangles_give_two_polygons_and_one_portal()
    {
        var mesh = Build(Rect(0, 0, 4, 3), Rect(4, 0, 8, 3));
        Assert.Equal(2, mesh.PolygonCount());
        // The shared edge counts as one portal, not as one for each direction.
        Assert.Equal(1, mesh.PortalCount());
    }

    [Fact]
    public void A_static_blocker_leaves_a_hole_grown_by_the_radius()
    {
        var set = Set(Rect(0, 0, 10, 10));
        set.Add(new StaticBlocker(new[] { V(4, 4), V(6, 4), V(6, 6), V(4, 6) }, 0, 3, "kiosk"));
        var mesh = Build(set);
        // The 2 × 2 blocker grows by 0.35 on each side to 2.7 × 2.7 with square corners, leaving
        // 86.49 - 7.29 = 79.2 m².
        Assert.Equal((9.3 * 9.3) - (2.7 * 2.7), mesh.FindComponents(NavArea.AllAreas).Sum(c => c.Area), 2);
        // The hole's edge is at 4 - 0.35 = 3.65. The point at 3.75 is 0.1 inside, beyond the 0.05
        // search radius, while 3.6 is already on the mesh.
        Assert.False(mesh.SamplePosition(V(3.75f, 5), 0.05f, NavArea.AllAreas, out _));
        Assert.True(mesh.SamplePosition(V(3.6f, 5), 0.05f, NavArea.AllAreas, out _));
    }

    [Fact]
    public void A_blocker_above_the_agents_head_does_not_cut()
    {
        var set = Set(Rect(0, 0, 10, 10));
        // The blocker spans heights 2.5 to 4 over a floor at 0, so the full 9.3 × 9.3 has to
        // remain.
        set.Add(new StaticBlocker(new[] { V(4, 4), V(6, 4), V(6, 6), V(4, 6) }, 2.5f, 4, "awning"));
        Assert.Equal(9.3 * 9.3, Build(set).FindComponents(NavArea.AllAreas).Sum(c => c.Area), 2);
    }

    /// <summary>
    /// The reason has to match the builder's text exactly, as it is compared in both the report and
    /// the log. The shapes start near x = 20, clear of the good polygon, so they cannot touch or
    /// overlap it. The 13 points turn through 12 × 0.48 = 5.76 radians, less than a full circle, so
    /// only their number is wrong.
    /// </summary>
    public static TheoryData<string, WalkablePolygon, string> BadPolygons() => new()
    {
        { "two distinct points", new WalkablePolygon(new[] { V(0, 0), V(1, 0), V(1, 0), V(0, 0) }, 0, "bad"), "fewer than 3 distinct points" },
        { "reflex vertex", new WalkablePolygon(new[] { V(20, 0), V(24, 0), V(22, 1), V(24, 4), V(20, 4) }, 0, "bad"), "a reflex vertex" },
        { "off its plane", new WalkablePolygon(new[] { V(20, 0), V(24, 0), V(24, 4, 0.3f), V(20, 4) }, 0, "bad"), "points off its plane by more than 5 cm" },
        { "tiny", Rect(20, 0, 20.2f, 0.2f, name: "bad"), "an area below 0.05 m²" },
        { "non-finite", new WalkablePolygon(new[] { V(20, 0), V(24, float.NaN), V(24, 4) }, 0, "bad"), "a non-finite coordinate" },
        { "area 1", Rect(20, 0, 24, 4, area: NavArea.NotWalkable, name: "bad"), "area 1 (NotWalkable) is never built" },
        { "far away", Rect(20, 0, 3e9f, 4, name: "bad"), "a coordinate beyond 1000 km" },
        { "13 points", new WalkablePolygon(Enumerable.Range(0, 13).Select(i => V(20 + MathF.Cos(i * 0.48f), MathF.Sin(i * 0.48f))).ToArray(), 0, "bad"), "more than 12 points" },
    };

    [Theory]
    [MemberData(nameof(BadPolygons))]
    public void A_bad_polygon_is_dropped_and_named_while_the_rest_builds(string name, WalkablePolygon bad, string reason)
    {
        var sink = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(sink);
        var set = Set(Rect(0, 0, 4, 4, name: "good"), bad);
        var result = NavMeshBuilder.Build(set, null, log);
        var dropped = Assert.Single(result.Report.Dropped);
        // The bad polygon is added second, so its index is 1. Record equality checks kind, index,
        // name and reason together.
        Assert.True(dropped == new NavDroppedInput(NavInputKind.Polygon, 1, "bad", reason), $"{name}: {dropped}");
        sink.AssertLogged(LogLevel.Warning, $"Navigation: walkable polygon 1 'bad' dropped: {reason}.");
        Assert.Equal(1, result.Report.PolygonsBuilt);
        Assert.Single(result.Mesh.FindComponents(NavArea.AllAreas));
    }

    [Fact]
    public void A_slightly_reflex_corner_and_either_winding_build()
    {
        // These points run the opposite way round from the blocker outlines above. The middle one
        // sticks out by 5 mm, which adds about 0.01 m², so the area is compared to one decimal
        // only.
        var clockwise = new WalkablePolygon(new[] { V(0, 0), V(0, 4), V(2, 4.005f), V(4, 4), V(4, 0) }, 0, "cw");
        var result = NavMeshBuilder.Build(Set(clockwise), null, new Logger());
        Assert.Empty(result.Report.Dropped);
        Assert.Equal(3.3 * 3.3, result.Mesh.FindComponents(NavArea.AllAreas).Sum(c => c.Area), 1);
    }

    [Fact]
    public void Bad_blockers_are_dropped_and_overlaps_reported()
    {
        // The rectangles share the square from 8 to 10 on both axes, 4 m². An overlap is only
        // reported: neither polygon appears among the dropped inputs.
        var set = Set(Rect(0, 0, 10, 10, name: "plaza"), Rect(8, 8, 12, 12, name: "kiosk floor"));
        set.Add(new StaticBlocker(new[] { V(1, 1), V(2, 1), V(1.5f, 1.2f), V(2, 2), V(1, 2) }, 0, 2, "bent"));
        // Bottom 3 and top 2 are swapped on purpose; the outline itself is a valid triangle.
        set.Add(new StaticBlocker(new[] { V(1, 1), V(2, 1), V(2, 2) }, 3, 2, "upside down"));
        var result = NavMeshBuilder.Build(set, null, new Logger());
        Assert.Equal(new[] { "bent: a reflex vertex", "upside down: its top lies below its bottom" },
            result.Report.Dropped.Select(d => $"{d.Source}: {d.Reason}"));
        var overlap = Assert.Single(result.Report.Overlaps);
        // The pair holds the polygons' positions in the input, the earlier one first.
        Assert.Equal((0, 1), (overlap.First, overlap.Second));
        Assert.Equal(4.0, overlap.Area, 3);
    }

    [Fact]
    public void The_report_lists_components_per_type_and_mask()
    {
        var report = NavMeshBuilder.Build(Street(), null, new Logger()).Report;
        // Type can return null for a name it does not know, so a missing Human entry fails the
        // test here.
        var human = report.Type("Human")!;
        Assert.Single(human.ComponentsOf(NavArea.AllAreas));
        // Sidewalks and the crossing form one component without the road.
        Assert.Single(human.ComponentsOf(NavArea.Mask(NavArea.Walkable) | NavArea.Mask(NavArea.Crossing)));
        Assert.Equal(2, report.Types.Count);
    }

    [Fact]
    public void The_build_never_throws_on_an_empty_set()
    {
        var result = NavMeshBuilder.Build(new WalkableAreaSet(), null, new Logger());
        // An empty input still gives a mesh object that can be queried; sampling it answers false
        // instead of throwing.
        Assert.True(result.Mesh.IsEmpty);
        Assert.False(result.Mesh.SamplePosition(Vector3.Zero, 10, NavArea.AllAreas, out _));
    }
}
