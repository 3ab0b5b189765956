/*
 * Exercises the overlap queries and the free-position search of PhysicsUtils, then the trigger
 * tracking of TriggerMonitor and AttackZone, in small headless scenes. The query tests build boxes
 * through Scene and Block, which steps the world once, and call PhysicsUtils inside runner.Run.
 * The search fills a caller-owned list with the points it tried, so the tests check its route as
 * well as its answer. The zone tests build their own scenes and step several frames, because
 * contact there is known only through callbacks raised during physics steps.
 */
using System.Numerics;
using App;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

public class PhysicsUtilsTests
{
    /// <summary>
    /// A layer mask, not a layer index: bit 13 matches the default layer of Block, so a box on
    /// layer 12 falls outside it.
    /// </summary>
    private const int Blocking = 1 << 13;

    private static HeadlessRunner Scene(Action<SceneBuilder> build)
    {
        var runner = GameFixture.Runner();
        runner.Start(build);
        runner.Step();
        return runner;
    }

    private static void Block(SceneBuilder b, Vector3 at, float size = 1f, int layer = 13, bool trigger = false)
    {
        var go = b.CreateObject("Block");
        go.Layer = layer;
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size);
            c.IsTrigger = trigger;
        });
    }

    [Fact]
    public void Triggers_and_other_layers_do_not_block_and_the_count_caps_at_forty()
    {
        using var runner = Scene(b =>
        {
            Block(b, new Vector3(10f, 0f, 0f), trigger: true);
            Block(b, new Vector3(20f, 0f, 0f), layer: 12);
            // The 45 boxes run from x = 30 to 30.44, all well within the 2 m query radius, so a
            // result of 40 can only come from the cap.
            for (int i = 0; i < 45; i++) Block(b, new Vector3(30f + (i * 0.01f), 0f, 0f), 0.5f);
        });
        runner.Run(() =>
        {
            // The mask -1 has every bit set, so the layer cannot explain this pass; only the
            // trigger flag can.
            Assert.True(PhysicsUtils.IsValidPosition(new Vector3(10f, 0f, 0f), 1f, -1));
            Assert.True(PhysicsUtils.IsValidPosition(new Vector3(20f, 0f, 0f), 1f, Blocking));
            // Same box as the line before but with all layers in the mask: it does block, which
            // shows that the mask alone made the difference.
            Assert.False(PhysicsUtils.IsValidPosition(new Vector3(20f, 0f, 0f), 1f, -1));
            Assert.Equal(40, PhysicsUtils.GetNumberOfObjectsInRadius(new Vector3(30f, 0f, 0f), 2f, Blocking));
            Assert.False(PhysicsUtils.IsValidPosition(new Vector3(30f, 0f, 0f), 2f, Blocking));
        });
    }

    [Fact]
    public void A_free_first_point_is_answered_and_no_room_to_search_answers_the_pivot()
    {
        using var runner = Scene(_ => { });
        runner.Run(() =>
        {
            var tested = new List<Vector3>();
            // The first candidate is the pivot plus the direction times the start distance: 0 +
            // (0, 0, 1) * 2 = (0, 0, 2).
            Assert.Equal(new Vector3(0f, 0f, 2f), PhysicsUtils.GetValidSpherePosition(Vector3.Zero, Vector3.UnitZ, 0.5f, 2f, 10f, 15f, Blocking, tested));
            Assert.Single(tested);
            tested.Clear();
            // The start distance 5 already exceeds the limit 3, so no ring is tried, the list
            // stays empty and the pivot comes back.
            Assert.Equal(Vector3.Zero, PhysicsUtils.GetValidSpherePosition(Vector3.Zero, Vector3.UnitZ, 0.5f, 5f, 3f, 15f, Blocking, tested));
            Assert.Empty(tested);
            Assert.Equal(Vector3.Zero, PhysicsUtils.GetValidSpherePosition(Vector3.Zero, Vector3.UnitZ, 0.5f, 1f, 0f, 15f, Blocking, tested));
        });
    }

    [Fact]
    public void A_blocked_pattern_answers_the_first_free_point_with_every_point_tested_on_the_way()
    {
        // The first ring (2 m) is blocked all round; the second ring is blocked ahead and at 90° only.
        using var runner = Scene(b =>
        {
            for (int k = 0; k < 4; k++) Block(b, Vector3.Transform(new Vector3(0f, 0f, 2f), Mathx.Euler(0f, k * 90f, 0f)));
            Block(b, new Vector3(0f, 0f, 3f));
            Block(b, new Vector3(3f, 0f, 0f));
        });
        var tested = new List<Vector3>();
        var found = runner.Run(() => PhysicsUtils.GetValidSpherePosition(Vector3.Zero, Vector3.UnitZ, 0.3f, 2f, 10f, 90f, Blocking, tested));
        var expected = new List<Vector3>();
        for (int k = 0; k < 4; k++) expected.Add(Vector3.Transform(new Vector3(0f, 0f, 2f), Mathx.Euler(0f, k * 90f, 0f)));
        // Rings grow by 1 m, so the second lies at 3 m. Its points at 0° and 90° are blocked and
        // the one at 180° is free, which ends the search after 4 + 3 = 7 points. The first-ring
        // box behind the pivot ends at z = -2.5 and the 0.3 sphere at z = -3 reaches only -2.7, so
        // they do not touch.
        for (int k = 0; k < 3; k++) expected.Add(Vector3.Transform(new Vector3(0f, 0f, 3f), Mathx.Euler(0f, k * 90f, 0f)));
        Assert.Equal(expected.Count, tested.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(Vector3.Distance(expected[i], tested[i]) < 1e-4f, $"point {i}: {tested[i]}");
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -3f), found) < 1e-4f, found.ToString());
    }

    [Fact]
    public void An_area_blocked_everywhere_tests_every_ring_point_and_answers_the_pivot()
    {
        // The box reaches 40 m from the origin, beyond the farthest candidate at about 31 m, so no
        // point can be free.
        using var runner = Scene(b => Block(b, Vector3.Zero, 80f));
        var tested = new List<Vector3>();
        var pivot = new Vector3(1f, 0f, 1f);
        Assert.Equal(pivot, runner.Run(() => PhysicsUtils.GetValidSpherePosition(pivot, Vector3.UnitZ, 6f, 6.5f, 30f, 30f, Blocking, tested)));
        // Rings at 6.5, 7.5 and so on up to 29.5 make 24, and a 30° step gives 12 points on each.
        // Halving the step to 15° doubles the points per ring and leaves the ring count alone.
        Assert.Equal(24 * 12, tested.Count);
        Assert.Equal(24 * 24, Count(runner, pivot, 15f));
    }

    private static int Count(HeadlessRunner runner, Vector3 pivot, float step)
    {
        var tested = new List<Vector3>();
        runner.Run(() => PhysicsUtils.GetValidSpherePosition(pivot, Vector3.UnitZ, 6f, 6.5f, 30f, step, Blocking, tested));
        return tested.Count;
    }
}

public class ZoneOnTheStepLoopTests
{
    /// <summary>
    /// Feeds the monitor from the engine's callbacks: each stay marks a collider, each fixed update
    /// tells the monitor that a step has passed. The monitor can forget a collider only by missing
    /// its marks.
    /// </summary>
    private sealed class Watch : Behaviour
    {
        public readonly TriggerMonitor Monitor = new();

        protected override void FixedUpdate() => Monitor.OnPhysicsStep();

        protected override void OnTriggerStay(Collider other) => Monitor.MarkTrigger(other);
    }

    [Fact]
    public void A_collider_that_leaves_without_an_exit_is_dropped_after_one_step_without_a_stay()
    {
        using var runner = GameFixture.Runner();
        Watch? watch = null;
        GameObject? visitor = null;
        runner.Start(b =>
        {
            var zone = b.CreateObject("Zone");
            zone.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(4f);
                c.IsTrigger = true;
            });
            watch = zone.AddComponent<Watch>();
            visitor = b.CreateObject("Visitor");
            visitor.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            visitor.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        });
        runner.Step(3);
        Assert.True(watch!.Monitor.IsTriggered());
        // Destroyed between steps: no exit is reported for it.
        visitor!.SetActive(false);
        // With the visitor inactive no further stay arrives, so the flag can clear only through
        // the step calls of Watch.
        runner.Step(3);
        Assert.False(watch.Monitor.IsTriggered());
    }

    [Fact]
    public void Of_two_living_players_in_a_zone_the_nearer_on_the_ground_plane_is_the_target()
    {
        using var runner = GameFixture.Runner();
        AttackZone? zone = null;
        runner.Start(b =>
        {
            var enemy = b.CreateObject("Enemy");
            var hand = b.CreateObject("Hand", enemy.Transform);
            var zoneObject = b.CreateObject("Zone", hand.Transform);
            zoneObject.AddComponent<SphereCollider>(c =>
            {
                c.Radius = 5f;
                c.IsTrigger = true;
            });
            zone = zoneObject.AddComponent<AttackZone>();
            // In a straight line High is about 3.16 m from the zone and Far 2.5 m, so Far would
            // win. On the ground plane High is 1 m away and wins.
            Player(b, "High", new Vector3(1f, 3f, 0f));
            Player(b, "Far", new Vector3(2.5f, 0f, 0f));
            // Nearest of the three, so picking High also shows that a player with zero health is
            // passed over.
            Player(b, "Dead", new Vector3(0.2f, 0f, 0f)).ResetHealth(0f);
        });
        runner.Step(3);
        Assert.Equal("High", zone!.TargetHealth()!.Name);
        // Nothing in the test switches the zone off; it has deactivated its own object by the end
        // of this wait.
        runner.StepSeconds(3.1);
        Assert.False(zone.GameObject.ActiveSelf);
        runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// The kinematic body keeps a player where it is placed, even 3 m up. Health is returned so
    /// that the caller can change it while building.
    /// </summary>
    private static Health Player(SceneBuilder b, string name, Vector3 at)
    {
        var go = b.CreateObject(name);
        go.Tag = "Player";
        go.Transform.Position = at;
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
        });
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        return go.AddComponent<Health>();
    }
}
