using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

/// <summary>The following and steering rules of an agent's way, driven without a world.</summary>
public class NavCorridorTests
{
    private const float Speed = 3.5f, Acceleration = 8f;

    /// <summary>A way standing at <paramref name="from"/> with a searched path to <paramref name="to"/>.</summary>
    private static NavCorridor Way(WalkableAreaSet set, Vector3 from, Vector3 to)
    {
        var mesh = Build(set);
        var layer = mesh.Layer(null)!;
        Assert.True(layer.FindNearest(from, 1, NavArea.AllAreas, out var start));
        Assert.True(layer.FindNearest(to, 1, NavArea.AllAreas, out var end));
        var way = new NavCorridor();
        way.Place(layer, start.Position, start.Polygon);
        var result = mesh.Search(layer, start.Polygon, start.Position, end.Polygon, end.Position, NavArea.AllAreas, new NavAreaCosts(), NavLayer.MaxExpansions, out int count);
        way.SetPath(mesh.LastCorridor(count), result.End, result.Status);
        return way;
    }

    // Braking distance at 3.5 m/s and 8 m/s²: 3.5² / 16 = 0.766 m.
    [Theory]
    [InlineData("on the way", 10f, 0f, true, 3.5f)]
    [InlineData("braking, half a metre out", 0.5f, 0f, true, 2.2857f)]
    [InlineData("braking never below a tenth", 0.02f, 0f, true, 0.35f)]
    [InlineData("no braking", 0.5f, 0f, false, 3.5f)]
    [InlineData("inside the stopping distance", 0.5f, 1f, true, 0f)]
    public void The_preferred_velocity_heads_for_the_end_and_brakes_before_it(string name, float fromEnd, float stopping, bool braking, float expected)
    {
        var way = Way(Room(), V(2, 10), V(18, 10));
        way.Walk(V(18 - fromEnd, 10), NavArea.AllAreas);
        var v = way.Preferred(Speed, Acceleration, stopping, braking);
        Assert.True(MathF.Abs(v.Length() - expected) < 1e-3f, $"{name}: {v.Length()}");
        if (expected > 0) Assert.True(v.X > 0 && MathF.Abs(v.Z) < 1e-4f, $"{name}: {v}");
        Assert.Equal(fromEnd, way.RemainingDistance, 3);
    }

    [Fact]
    public void Round_a_corner_the_target_is_the_turn_then_the_end_and_a_step_lands_on_the_end()
    {
        var way = Way(LCorridor(), V(1, 1.5f), V(8.5f, 12));
        Assert.Equal(3, way.Corners.Count);
        var turn = way.Corners[1];
        Assert.Equal(turn, way.SteeringTarget);

        way.Walk(turn, NavArea.AllAreas);
        Assert.Equal(way.Corners[^1], way.SteeringTarget);
        Assert.False(way.OffCorridor);
        Assert.Equal(way.Poly, way.Polygons[0]);

        way.Walk(way.Corners[^1] - new Vector3(0, 0, 0.2f), NavArea.AllAreas);
        Assert.Equal(way.Corners[^1], way.StepTarget(new Vector3(0, 0, 0.3f), following: true));
        Assert.Equal(way.Position + new Vector3(0, 0, 0.3f), way.StepTarget(new Vector3(0, 0, 0.3f), following: false));
    }

    [Fact]
    public void A_jump_off_the_corridor_is_noticed_once_and_the_corners_stay_until_a_new_path()
    {
        var way = Way(Street(), V(2, 1.5f), V(20, 1.5f));
        var layer = way.Layer!;
        way.Walk(V(6, 2), NavArea.AllAreas);
        Assert.False(way.OffCorridor);
        var corners = way.Corners.ToArray();

        Assert.True(layer.FindNearest(V(6, 16.5f), 1, NavArea.AllAreas, out var across));
        way.Jump(across.Position, across.Polygon);
        Assert.True(way.OffCorridor);
        Assert.Equal(corners, way.Corners.ToArray());
        Assert.True(way.TakeOffCorridor());
        Assert.False(way.TakeOffCorridor());
    }

    /// <summary>
    /// A walker whose body carried it past a corner into a polygon beside its corridor: the way back through the
    /// polygons it crossed keeps it going, but it points back at where it left the corridor, so a new search is
    /// asked for (a hero walking round a parked car was turned round twice by that way back).
    /// </summary>
    [Fact]
    public void A_step_beside_the_corridor_keeps_the_way_back_until_a_new_search_answers()
    {
        var way = Way(Street(), V(2, 1.5f), V(20, 1.5f));
        way.Walk(V(6, 4.5f), NavArea.AllAreas);
        Assert.True(way.HasPath);
        Assert.Equal(way.Poly, way.Polygons[0]);
        Assert.True(way.SteeringTarget.Z < way.Position.Z, $"the way back leads to the sidewalk: {way.SteeringTarget}");
        Assert.True(way.OffCorridor);
        Assert.True(way.TakeOffCorridor());
    }
}
