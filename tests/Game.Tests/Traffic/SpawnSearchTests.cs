using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class SpawnSearchTests
{
    // Quality level 3: spawns between 55 and 100 m from the player.
    private const float MinDistance = 55f;
    private const float MaxDistance = 100f;

    private sealed class Outcome
    {
        public readonly List<(Vector3 Position, Quaternion Rotation, RoadSegment Segment, TrafficRoute Lane)> Found = new();
        public int Failed;
        public readonly List<float> PrepareTimes = new();
    }

    private static Outcome Watch(TrafficTestWorld w)
    {
        var o = new Outcome();
        w.Manager.OnPositionFound += (p, q, s, l) => o.Found.Add((p, q, s, l));
        w.Manager.Tester!.OnFailed += () =>
        {
            o.Failed++;
            o.PrepareTimes.Add(w.World.Time.Time);
        };
        return o;
    }

    /// <summary>A two-way street along +z from z = −150 to 150, the player 20 m beside its middle.</summary>
    private static TrafficTestWorld Street(Action<SceneBuilder>? extra = null, Vector3? player = null) =>
        TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f, new Vector3(0f, 0f, -150f)), extra, player: player ?? new Vector3(20f, 0f, 0f));

    private static GameObject Obstacle(SceneBuilder b, string name, Vector3 position, Vector3 size, bool vehicle, Vector3 velocity = default)
    {
        var go = b.CreateObject(name);
        go.Layer = App.Layers.Impact;
        go.Transform.Position = position;
        if (vehicle) go.Tag = App.Tags.Vehicle;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        if (vehicle || velocity != default)
            go.AddComponent<Rigidbody>(r =>
            {
                r.UseGravity = false;
                r.Velocity = velocity;
            });
        return go;
    }

    [Fact]
    public void A_found_spot_lies_on_the_ground_of_its_lane_inside_the_spawn_ring_heading_along_the_lane()
    {
        using var w = Street();
        var o = Watch(w);
        var player = w.Player.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            Assert.True(w.Runner.Run(() => w.Manager.FindSpawnPosition(0, true)));
            Assert.True(w.Runner.RunUntil(() => !w.Manager.LookingForSpawnPosition() && !w.Manager.Tester!.Testing, 120));
        }
        Assert.Equal(30, o.Found.Count);
        foreach (var (position, rotation, segment, lane) in o.Found)
        {
            float distance = Vector3.Distance(position, player);
            Assert.InRange(distance, MinDistance, MaxDistance + 6.5f);
            Assert.Equal(0f, position.Y, 3);
            var onLane = lane.GetClosestPosition(position, out _);
            Assert.True(Vector3.Distance(onLane, position) < 0.3f);
            var heading = Vector3.Transform(Vector3.UnitZ, rotation);
            var travel = lane.IsPositive ? segment.Forward : -segment.Forward;
            Assert.True(Vec3.Angle(travel, heading) < 2f);
            // The box upstream of the chosen one was not among those too near the player.
            Assert.True(Vector3.Distance(position - (travel * 12f), player) >= MinDistance - 2.5f, $"spot {position}");
        }
        Assert.Contains(o.Found, f => f.Lane.IsPositive);
        Assert.Contains(o.Found, f => !f.Lane.IsPositive);
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_parked_car_blocks_its_box_and_a_car_driving_by_blocks_the_box_in_front_of_it()
    {
        using var w = Street(b =>
        {
            Obstacle(b, "Parked", new Vector3(1.75f, 0.8f, 80f), new Vector3(1.8f, 1.4f, 4.2f), vehicle: true);
            Obstacle(b, "Passing", new Vector3(1.75f, 0.8f, -80f), new Vector3(1.8f, 1.4f, 4.2f), vehicle: true, velocity: new Vector3(0f, 0f, 5f));
        });
        var o = Watch(w);
        var road = w.Roads.roads[0];
        var forward = road.routes[0];
        var tester = w.Manager.Tester!;
        // The forward lane's whole part in the ring on each side, tested directly.
        foreach (var (from, to) in new[] { (new Vector3(0f, 0f, 50f), new Vector3(0f, 0f, 98f)), (new Vector3(0f, 0f, -98f), new Vector3(0f, 0f, -50f)) })
        {
            var segment = w.Runner.Run(() => { forward.GetClosestPosition(from, out var s); return s!; });
            Assert.True(w.Runner.Run(() => tester.Prepare(segment, forward, from, to, new Vector3(500f, 0f, 0f))));
            w.Runner.Step(4);
        }
        Assert.Equal(2, o.Found.Count);
        // North, boxes downstream first at z = 92, 80, 68, 56: the parked car holds the one at 80, so the box at 68
        // (the last but one with a free upstream neighbour) is the spot.
        Assert.Equal(68f, o.Found[0].Position.Z, 1);
        // South, boxes at −56, −68, −80, −92: the car at −80 drives at 5 m/s, so neither its box nor the one just
        // in front of it (−68) is taken.
        Assert.Equal(-56f, o.Found[1].Position.Z, 1);
    }

    [Fact]
    public void Failed_tests_are_retried_a_tenth_of_a_second_apart_until_nothing_is_left_to_test()
    {
        // A wall along the whole street blocks every box.
        using var w = Street(b => Obstacle(b, "Wall", new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 300f), vehicle: false));
        var o = Watch(w);
        Assert.True(w.Runner.Run(() => w.Manager.FindSpawnPosition(0, true)));
        Assert.Equal(10, w.Manager.FindPositionCounter);
        Assert.True(w.Runner.RunUntil(() => o.Failed == 3, 120));
        Assert.Equal(7, w.Manager.FindPositionCounter);
        Assert.InRange(o.PrepareTimes[2] - o.PrepareTimes[1], 0.1f, 0.1f + (3.5f / 60f));
        // The player walks away: the next retry finds nothing to test and the search ends at once.
        w.Runner.Run(() => w.Player.Transform.Position = new Vector3(1000f, 0f, 0f));
        Assert.True(w.Runner.RunUntil(() => !w.Manager.LookingForSpawnPosition(), 30));
        Assert.Equal(3, o.Failed);
        Assert.Empty(o.Found);
    }

    [Fact]
    public void Too_few_lanes_around_start_nothing()
    {
        using var w = Street();
        Assert.False(w.Runner.Run(() => w.Manager.FindSpawnPosition(100, true)));
        Assert.False(w.Manager.LookingForSpawnPosition());
        Assert.False(w.Manager.Tester!.Testing);
    }

    [Fact]
    public void A_junction_movement_is_never_tested()
    {
        // Only a long movement (a child of a split) crosses the ring; its approach lies outside it.
        using var w = TrafficTestWorld.Create(f =>
        {
            var approach = f.Lane(f.Straight(1, 100f, new Vector3(0f, 0f, -350f)));
            var movement = f.Lane(f.Road(new Vector3(0f, 0f, -250f), new Vector3(0f, 0f, 150f)));
            f.Split(approach, movement);
        });
        Assert.True(w.Runner.Run(() => w.Manager.FindSpawnPosition(0, true)));
        Assert.False(w.Manager.LookingForSpawnPosition());
        Assert.False(w.Manager.Tester!.Testing);
    }

    [Fact]
    public void Segments_that_cannot_hold_two_boxes_in_the_ring_are_passed_over_for_one_that_can()
    {
        TrafficRoute through = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            // Only 11 m of it inside the 100 m circle.
            f.Lane(f.Road(new Vector3(89f, 0f, 0f), new Vector3(120f, 0f, 0f)));
            // Its box reaches into the circle, its line passes 103 m from the player.
            f.Lane(f.Road(new Vector3(-50f, 0f, -103f), new Vector3(50f, 0f, -103f)));
            through = f.Lane(f.Road(new Vector3(-30f, 0f, -150f), new Vector3(-30f, 0f, 150f)));
        });
        var o = Watch(w);
        for (int i = 0; i < 20; i++)
        {
            Assert.True(w.Runner.Run(() => w.Manager.FindSpawnPosition(0, true) && w.Manager.Tester!.Testing), $"search {i} tested nothing");
            Assert.True(w.Runner.RunUntil(() => !w.Manager.LookingForSpawnPosition() && !w.Manager.Tester!.Testing, 120));
        }
        Assert.Equal(20, o.Found.Count);
        Assert.All(o.Found, f => Assert.Same(through, f.Lane));
        w.Runner.Log.AssertNoErrors();
    }
}
