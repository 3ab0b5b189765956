/*
 * Checks the army content against the city layout that generated it, using the city world shared
 * through the fixture. The tests take the planned sites from city.Layout, find the matching
 * objects or services in the running world, and compare the two by position, type and name. The
 * last test goes further and runs the spawners' position searches from lane ends, using the hero
 * as the pivot. Because the world is shared, that test must put the hero back where he stood and
 * avoid creating objects.
 */
using System.Numerics;
using App.Enemies.Vehicles;
using App.Enemies.Vehicles.Helicopter;
using App.Spawn;
using App.Vehicles.Helicopter.AI;
using Content.Army;
using Content.City;
using Content.Tests.City;
using Engine;
using Engine.Navigation;
using Engine.Paths;
using Xunit;
using Xunit.Abstractions;

namespace Content.Tests.Army;

/// <summary>The army where the city puts it: the spawn points, the filled spawners, the air circuits and the large agents' mesh.</summary>
[Collection(CityCollection.Name)]
public class ArmyCityTests(CityFixture city, ITestOutputHelper output)
{
    /// <summary>
    /// The lookup happens inside the runner. A missing service comes back as null and fails where
    /// the caller first uses it.
    /// </summary>
    private T Service<T>() where T : Component => city.Runner.Run(() => App.ServiceLocator.Get<T>())!;

    [Fact]
    public void Twelve_army_points_stand_on_their_markers_and_fill_the_four_spawners()
    {
        var sites = city.Layout.Sites.ArmyPoints.OrderBy(s => s.Id).ToList();
        Assert.Equal(12, sites.Count);
        var tanks = Service<TankSpawner>();
        var mechs = Service<MechSpawner>();
        // Comparing exact types fails if the locator hands back a subclass in place of the plain
        // TankSpawner.
        Assert.Equal(typeof(TankSpawner), tanks.GetType());
        Assert.Equal(6, tanks.points.Length);
        Assert.Equal(6, mechs.points.Length);
        Assert.All(tanks.points, p => Assert.Equal(typeof(TankSpawnPoint), p.GetType()));
        Assert.All(mechs.points, p => Assert.IsType<MechSpawnPoint>(p));
        var all = tanks.points.Concat(mechs.points).ToList();
        foreach (var site in sites)
        {
            // Points are matched to sites in plan, within 1 cm and ignoring height. Single throws
            // when a site has no point or has two, so this line also proves the one-to-one match.
            var point = all.Single(p => Vector2.Distance(new(p.Transform.Position.X, p.Transform.Position.Z), new(site.Pose.Position.X, site.Pose.Position.Z)) < 0.01f);
            Assert.Equal(site.Army == ArmyKind.Mech, point is MechSpawnPoint);
            Assert.Equal($"ArmyPoint/{site.Id}", $"{point.Transform.Parent?.Name}/{point.Name}");
        }
        // These compare sequences, so the order of the templates counts as well as their names.
        Assert.Equal(ArmyTemplateBuilder.ParkedTanks, tanks.templates.Select(t => t.Name));
        Assert.Equal(ArmyTemplateBuilder.ParkedMechs, mechs.templates.Select(t => t.Name));
        Assert.Equal(ArmyServices.AIMechTemplates, Service<AIMechSpawner>().Templates.Select(t => t.Name));
        Assert.Equal(ArmyServices.AITankTemplates, Service<AITankSpawner>().Templates.Select(t => t.Name));
    }

    [Fact]
    public void Each_air_circuit_holds_its_closed_path_and_a_helicopter_that_turns_its_nose_in()
    {
        var circuits = city.World.AllObjects().Select(o => o.GetComponent<SplineCircuit>()).Where(c => c is not null).ToList();
        Assert.Equal(city.Layout.Sites.AirCircuits.Count, circuits.Count);
        Assert.Equal(4, circuits.Count);
        // There is one VirtualPlayer for the whole city, although there are four circuits.
        Assert.Single(city.World.AllObjects(), o => o.GetComponent<VirtualPlayer>() is not null);
        foreach (var site in city.Layout.Sites.AirCircuits)
        {
            var circuit = circuits.Single(c => Vector2.Distance(new(c!.Transform.Position.X, c.Transform.Position.Z), new(site.Center.X, site.Center.Z)) < 0.01f)!;
            var path = circuit.spline!.GetComponent<SplinePath>()!;
            Assert.True(path.Closed);
            Assert.Equal(12, path.Points.Count);
            // The path's points are local to the spline, so they are taken to world space before
            // being compared with the site. The comparison is by index, which also fixes the order
            // and starting point of the loop.
            for (int k = 0; k < 12; k++)
                Assert.True(Vector3.Distance(site.ControlPoints[k], circuit.spline.Transform.TransformPoint(path.Points[k])) < 0.01f);
            var heli = circuit.vehicle!;
            // The helicopter waits inactive, which is why the search of its children below has to
            // include inactive ones.
            Assert.False(heli.ActiveSelf);
            var follower = heli.GetComponent<SplineFollower>()!;
            Assert.Same(path, follower.Path);
            Assert.Equal(AirCircuits.YawOffset, follower.YawOffset);
            Assert.NotNull(heli.GetComponentInChildren<HelicopterAim>(true)!.virtualPlayerTransform);
            // At every control point the nose turned by the follower's rule points within 25° of the centre.
            city.Runner.Run(() =>
            {
                for (int k = 0; k < 12; k++)
                {
                    // Evaluate takes a distance along the path, not a point index, so the control
                    // point is first turned into a distance.
                    float d = FindDistance(path, site.ControlPoints[k]);
                    path.Evaluate(d, out var at, out var tangent);
                    // Dropping the height keeps climbs and dips from tilting the nose, so the
                    // angle below is a pure heading error.
                    var flat = Vector3.Normalize(new Vector3(tangent.X, 0, tangent.Z));
                    // The product turns the look rotation by the yaw offset. Both are turns about
                    // Y here, so a nose along the tangent ends up YawOffset degrees to its side.
                    var forward = Vector3.Transform(Vector3.UnitZ, Mathx.AngleAxis(follower.YawOffset, Vector3.UnitY) * Mathx.LookRotation(flat, Vector3.UnitY));
                    var toCentre = Vector3.Normalize(new Vector3(site.Center.X - at.X, 0, site.Center.Z - at.Z));
                    // Rounding can push the dot product just past 1, where Acos gives NaN and the
                    // assertion would fail for no real reason, hence the clamp.
                    float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, toCentre), -1f, 1f)) * 180f / MathF.PI;
                    Assert.True(angle <= 25f, $"{angle}° off the centre at point {k}");
                }
                return 0;
            });
        }
    }

    /// <summary>
    /// Samples the path every 0.5 m and returns the distance of the nearest sample. On a nearly
    /// straight stretch, a point 10.2 m along gives 10.0, being 0.2 m away against 0.3 m for 10.5.
    /// The first sample wins a tie, and a path of zero length gives 0.
    /// </summary>
    private static float FindDistance(SplinePath path, Vector3 point)
    {
        float best = 0f, bestD = float.MaxValue;
        for (float d = 0; d < path.Length; d += 0.5f)
        {
            path.Evaluate(d, out var at, out _);
            float e = Vector3.Distance(at, point);
            if (e < bestD) (bestD, best) = (e, d);
        }
        return best;
    }

    [Fact]
    public void The_large_mesh_is_one_piece_and_the_spawners_find_a_ring_point_from_the_carriageways()
    {
        var mesh = city.Runner.Run(() => NavMesh.Current);
        var pieces = mesh.FindComponents(NavArea.AllAreas, NavAgentType.LargeName);
        double total = pieces.Sum(p => p.Area);
        double largest = pieces.Max(p => p.Area);
        output.WriteLine($"Large mesh: {pieces.Count} pieces, the largest {largest / total:P2} of {total:F0} m²");
        // "One piece" means that the largest connected part holds at least 90 % of the area; small
        // islands are tolerated.
        Assert.True(largest >= 0.9 * total);

        var lanes = city.Layout.Lanes.Where(l => l.Movement == LaneMovement.None).ToList();
        var pivots = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            // Spreads 60 picks evenly over the lanes by integer division. With 150 lanes, i = 0,
            // 1, 2 and 59 pick lanes 0, 2, 5 and 147.
            var points = city.Layout.LanePoints(lanes[i * lanes.Count / 60]);
            // Even picks take the lane's first point and odd picks its last, so both ends are
            // tried.
            pivots.Add(points[i % 2 == 0 ? 0 : points.Length - 1]);
        }
        var tank = Service<AITankSpawner>();
        var mech = Service<AIMechSpawner>();
        // The searches by kind, not by template: reading a template's prototype would add its parts to the shared city's objects.
        int tanks = 0, mechs = 0;
        var path = new NavPath();
        city.Runner.Run(() =>
        {
            foreach (var pivot in pivots)
            {
                // One scan from the pivot feeds both searches. It is taken afresh for each pivot
                // because the hero has moved.
                var input = tank.ScanFrom(Pivot(pivot));
                if (tank.FindPosition(airborne: false, input, out var at) && Joined(mesh, pivot, at, path)) tanks++;
                // The mech's spot is in the air, so it is lowered by AirborneOffset before the
                // path test, which needs a point at mesh level.
                if (mech.FindPosition(airborne: true, input, out var drop) && Joined(mesh, pivot, drop - Vector3.UnitY * mech.AirborneOffset, path)) mechs++;
            }
            return 0;
        });
        // Puts the hero back once all searches are done, because later tests in the collection use
        // the same world. The first Pivot call has set start by now.
        city.Runner.Run(() => city.World.FindWithTag(App.Tags.Player)!.Transform.Position = start!.Value);
        output.WriteLine($"spawn searches from 60 lane ends: tank {tanks}, jetpack mech {mechs}");
        // Out of 60 pivots, 54 is 90 % for the tank, and the 48 below is 80 % for the mech.
        Assert.True(tanks >= 54);
        Assert.True(mechs >= 48);
    }

    /// <summary>
    /// Moves the hero to the given point and returns his own transform, so an earlier result
    /// follows along when the next call moves him.
    /// </summary>
    private Transform Pivot(Vector3 at)
    {
        // The hero stands in as the pivot and goes back to his start afterwards.
        var hero = city.World.FindWithTag(App.Tags.Player)!.Transform;
        // Stores the position on the first call alone; later calls would otherwise record a pivot
        // as his start.
        start ??= hero.Position;
        hero.Position = at;
        return hero;
    }

    /// <summary>
    /// Null until the first Pivot call. The test framework creates a new instance for each test, so
    /// the value does not carry over between tests.
    /// </summary>
    private Vector3? start;

    /// <summary>
    /// Accepts a spawn point when it lies 30 to 40 m from the pivot in plan and the large agent's
    /// mesh has a complete path to it.
    /// </summary>
    private static bool Joined(NavMesh mesh, Vector3 pivot, Vector3 at, NavPath path)
    {
        float flat = new Vector2(at.X - pivot.X, at.Z - pivot.Z).Length();
        // Both limits are allowed: an offset of (24, 32) is 40 m and passes, while (18, 18) is
        // about 25.5 m and is refused.
        if (flat < 30f || flat > 40f) return false;
        // A lane end may lie off the large agent's mesh, so the path starts from the nearest mesh
        // point within 40 m.
        if (!mesh.SamplePosition(pivot, 40f, NavArea.AllAreas, out var start, NavAgentType.LargeName)) return false;
        path.Clear();
        // Success alone is not enough: the status must be Complete, so a path that stops short of
        // the point is refused.
        return mesh.CalculatePath(start.Position, at, NavArea.AllAreas, path, null, NavAgentType.LargeName) && path.Status == NavPathStatus.Complete;
    }
}
