/*
 * Checks the navigation mesh built from a generated city district: its build report, its measured
 * contents, its repeatability and the paths over its roads. The district and its mesh are made
 * once, in static fields, and the first four tests only read them. The last test shares neither;
 * it runs a scene of wandering agents in a world of its own.
 */
using System.Numerics;
using Content.Navigation;
using Engine;
using Engine.Navigation;
using TestSupport;

namespace Content.Tests.Navigation;

public class SyntheticDistrictTests
{
    private static readonly SyntheticDistrict District = SyntheticDistrict.Generate();
    /// <summary>
    /// Static initialisers run in the order they are written, so this field must stay below
    /// District, whose areas it reads.
    /// </summary>
    private static readonly NavBuildResult Built = NavMeshBuilder.Build(District.Areas, null, new Logger());

    [Fact]
    public void The_district_builds_without_drops_or_overlaps_into_one_connected_city()
    {
        var report = Built.Report;
        Assert.Empty(report.Dropped);
        Assert.Empty(report.Overlaps);
        var human = report.Type(NavAgentType.HumanName)!;
        Assert.Single(human.ComponentsOf(NavArea.AllAreas));
        // Sidewalks, plaza, park and crosswalks connect without the carriageway.
        Assert.Single(human.ComponentsOf(NavArea.Mask(NavArea.Walkable) | NavArea.Mask(NavArea.Crossing)));
        var large = report.Type(NavAgentType.LargeName)!;
        // Unlike people, large agents may have cut-off pockets, as long as the first component
        // holds over 95 % of their area.
        Assert.True(large.ComponentsOf(NavArea.AllAreas)[0].Area > 0.95 * large.ComponentsOf(NavArea.AllAreas).Sum(c => c.Area));
    }

    [Fact]
    public void The_default_layout_is_a_district_of_about_1_1_km_with_its_park_and_props()
    {
        Assert.InRange(District.Size, 1100f, 1120f);
        Assert.Equal(50, District.Trees.Count);
        Assert.Equal(500, District.Props.Count);
        Assert.Equal(51, District.Areas.Blockers.Count);
        var walkable = NavArea.Mask(NavArea.Walkable);
        Assert.All(District.Props, p => Assert.True(Built.Mesh.SamplePosition(p.Position, 0.01f, walkable, out _), $"prop at {p.Position} is off the sidewalks"));
        Assert.True(Built.Mesh.SamplePosition(District.PlazaCentre + new Vector3(10, 0, 0), 0.01f, walkable, out _));
        // The mask -1 has every area bit set, so the centre must be off the mesh altogether, not
        // just off the walkable part.
        Assert.False(Built.Mesh.SamplePosition(District.PlazaCentre, 0.01f, -1, out _), "the fountain leaves a hole");
    }

    [Fact]
    public void The_same_options_give_the_same_district()
    {
        var again = SyntheticDistrict.Generate();
        // Sequences are compared in order, so generating the same polygons in another order fails
        // too.
        Assert.Equal(District.Areas.Polygons.Select(p => (p.Source, p.Area, p.Points[0])), again.Areas.Polygons.Select(p => (p.Source, p.Area, p.Points[0])));
        Assert.Equal(District.Props, again.Props);
        Assert.Equal(District.Trees, again.Trees);
    }

    [Theory]
    [InlineData("15 m from the corner: by the crossing", 15f, true)]
    [InlineData("mid-block: the detour is over four road widths, straight over", 40f, false)]
    public void Paths_cross_the_carriageway_at_crossings_unless_the_detour_is_long(string name, float along, bool viaCrossing)
    {
        var o = District.Options;
        // From a block's south sidewalk to the north sidewalk of the block below, across the road between them.
        var from = new Vector3(o.RoadWidth + (4 * District.Pitch) + along, o.KerbHeight, o.RoadWidth + (5 * District.Pitch) + 1.5f);
        // The start lies 1.5 m beyond the road's far edge, so z ends at 5 * Pitch - 1.5, 1.5 m
        // beyond its near edge.
        var to = from - new Vector3(0, 0, 3 + o.RoadWidth);
        var path = new NavPath();
        Assert.True(Built.Mesh.CalculatePath(from, to, NavArea.AllAreas, path), name);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Length tells the routes apart: straight over is about 3 m plus the road width, while the
        // crossing adds the way to the corner and back.
        Assert.True((path.Length > 30) == viaCrossing, $"{name}: {path.Length} m");
    }

    [Fact]
    public void The_navigation_district_tool_scene_runs_with_twenty_wandering_agents()
    {
        using var runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        Assert.Equal(-1, runner.World.Scenes.GetBuildIndex(NavigationDistrictScene.Name));
        runner.Start(NavigationDistrictScene.Name);
        var system = NavigationSystem.For(runner.World);
        system.DebugDraw = true;
        runner.StepSeconds(3);
        runner.Log.AssertNoErrors();
        Assert.Equal(NavigationDistrictScene.AgentCount, system.Agents.Count);
        Assert.All(system.Agents, a => Assert.True(a.IsOnNavMesh && a.HasPath, $"{a.Name} is idle"));
        // Below 0.5 m/s is accepted only with less than 1 m left to go.
        Assert.All(system.Agents, a => Assert.True(a.Velocity.Length() > 0.5f || a.RemainingDistance < 1, $"{a.Name} stands"));
        Assert.True(system.Obstacles.Count(o => o.IsCarving) >= 490, "the props carve once they stand still");
        Assert.True(DebugLines.Of(runner.World).Count > 10000);
    }
}
