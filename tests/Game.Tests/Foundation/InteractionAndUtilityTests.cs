/*
 * Exercises the interaction sensor, the trigger monitor and attack zone, and two helpers that
 * create objects from templates, all inside a headless game world. A test builds its objects in
 * the callback given to runner.Start, lets simulated time pass, and then reads the components'
 * state. Scene and Build hand back the components they created, so tests can compare instances and
 * not just names. Timing is part of what is checked: scans, trigger marks and the hiding of a zone
 * take effect after a certain number of steps or seconds, so moving an assertion across a step
 * changes its meaning.
 */
using System.Numerics;
using App;
using App.Interaction;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

public class InteractionTests
{
    /// <summary>
    /// Counts its own OnInteract calls, so a listener can read from the count whether that step has
    /// already run.
    /// </summary>
    private sealed class Giver : InteractiveObject
    {
        public int Interacted;

        protected override void OnInteract() => Interacted++;
    }

    /// <summary>
    /// Objects are created in argument order, which is what the tie test relies on, and lie along
    /// the x axis, so |x| serves as the distance to the hero. The first step has already run when
    /// the tuple is returned. The caller takes over the runner and must dispose it.
    /// </summary>
    private static (HeadlessRunner, PlayerModelHolder) Scene(params (string Name, float X, float Reach)[] objects)
    {
        var runner = GameFixture.Runner();
        var holder = new PlayerModelHolder();
        runner.Start(b =>
        {
            b.Hero();
            foreach (var (name, x, reach) in objects)
            {
                var go = b.Object(name, "Interaction");
                go.Transform.Position = new Vector3(x, 0f, 0f);
                holder.Objects[name] = go.AddComponent<Giver>(g => g.interactionDistance = reach);
            }
        });
        // The hero exists only once Start has run its callback, so the sensor can't be fetched
        // earlier.
        holder.Sensor = runner.World.FindWithTag("Player")!.GetComponent<App.Player.PlayerMonitor>()!.InteractiveObjectSensor;
        runner.Step();
        return (runner, holder);
    }

    private sealed class PlayerModelHolder
    {
        public InteractiveObjectSensor Sensor = null!;
        public Dictionary<string, Giver> Objects = new();
    }

    /// <summary>
    /// A reach of 0 or -2 counts as unset and gives 3 metres: found at 3, not at 3.1. The limit
    /// itself is within reach. A positive reach replaces the default, so 5 finds an object at 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, true)]
    [InlineData(0f, 3.1f, false)]
    [InlineData(5f, 5f, true)]
    [InlineData(-2f, 3f, true)]
    public void The_reach_of_an_object_is_its_distance_or_three_metres(float reach, float at, bool found)
    {
        var (runner, s) = Scene(("Atm", at, reach));
        using var _ = runner;
        Assert.Equal(found, s.Sensor.InteractiveObject is not null);
    }

    [Fact]
    public void Of_two_objects_at_one_distance_the_later_registered_is_current()
    {
        // Both objects are 2 metres away on opposite sides, so distance can't decide and only the
        // order of registration is left.
        var (runner, s) = Scene(("First", 2f, 3f), ("Second", -2f, 3f));
        using var _ = runner;
        Assert.Same(s.Objects["Second"], s.Sensor.InteractiveObject);
    }

    [Fact]
    public void A_destroyed_object_is_dropped_only_at_the_next_scan()
    {
        var (runner, s) = Scene(("Atm", 1f, 3f));
        using var _ = runner;
        runner.World.Destroy(s.Objects["Atm"].GameObject);
        runner.Step();
        // The sensor still returns the destroyed object one step later, because it refreshes its
        // result at intervals and not on each step. Code that reads the sensor has to expect this.
        Assert.NotNull(s.Sensor.InteractiveObject);
        runner.StepSeconds(0.34);
        Assert.Null(s.Sensor.InteractiveObject);
    }

    [Fact]
    public void A_registered_object_is_found_and_interact_raises_listeners_after_its_own_step()
    {
        var (runner, s) = Scene();
        using var _ = runner;
        // Made after the scene started and without the "Interaction" tag, so the test registers it
        // by hand.
        var giver = runner.World.CreateObject("Quest").AddComponent<Giver>();
        s.Sensor.Register(giver);
        runner.StepSeconds(0.4);
        Assert.Same(giver, s.Sensor.InteractiveObject);
        giver.Interact();
        Assert.Equal(1, giver.Interacted);
        var order = new List<int>();
        // The listener records the count it sees. The second Interact raises the count from 1 to 2
        // before the listener runs, so the list holds 2; with the order reversed it would hold 1.
        giver.Interaction += () => order.Add(giver.Interacted);
        giver.Interact();
        Assert.Equal(new[] { 2 }, order);
        // The giver is still alive and in place, so the null below comes from unregistering alone.
        s.Sensor.Unregister(giver);
        runner.StepSeconds(0.4);
        Assert.Null(s.Sensor.InteractiveObject);
    }
}

public class TriggerAndZoneTests
{
    [Fact]
    public void A_collider_that_stops_being_reported_is_dropped_after_one_step()
    {
        using var runner = GameFixture.Runner();
        TagCollider? c = null;
        runner.Start(b => c = b.Object("Thing").AddComponent<TagCollider>());
        var monitor = new TriggerMonitor();
        monitor.OnPhysicsStep();
        monitor.MarkTrigger(c!);
        Assert.Same(c, monitor.GetTrigger());
        // The mark made after the previous physics step survives this one. The next step finds no
        // fresh mark and drops the collider.
        monitor.OnPhysicsStep();
        Assert.True(monitor.IsTriggered());
        // IsTriggered is true here while this lookup gives null, so the one can't stand in for the
        // other.
        Assert.Null(monitor.GetMarketTrigger());
        monitor.OnPhysicsStep();
        Assert.False(monitor.IsTriggered());
        monitor.MarkTrigger(c!);
        // An explicit exit clears the mark at once, without waiting for a physics step.
        monitor.MarkTriggerExit();
        Assert.False(monitor.IsTriggered());
    }

    private sealed class Zone
    {
        public AttackZone AttackZone = null!;
        public TagCollider Near = null!, Far = null!, Dead = null!, Tie = null!, Stranger = null!;
    }

    /// <summary>
    /// Distances that count, on x and z: Near 2, Far 3, Dead 0.5, Tie 2, Stranger 0.1. With nested
    /// the zone hangs at Enemy/Hand/Zone, otherwise directly at Enemy/Zone, which decides whether
    /// it hides.
    /// </summary>
    private static Zone Build(SceneBuilder b, bool nested)
    {
        var z = new Zone();
        // Returns the collider to report to the zone. With redirect that collider sits on a child
        // without Health, and only ApplyDamageRedirect leads from it to the parent that has it.
        TagCollider Target(string name, float x, float y, string tag = "Player", bool dead = false, bool redirect = false)
        {
            var go = b.Object(name, tag);
            go.Transform.Position = new Vector3(x, y, 0f);
            var health = go.AddComponent<Health>();
            if (dead) health.ResetHealth(0f);
            if (redirect)
            {
                var part = b.Object(name + "Part", tag, go.Transform);
                part.AddComponent<ApplyDamageRedirect>(r => r.targetGO = go);
                return part.AddComponent<TagCollider>();
            }
            return go.AddComponent<TagCollider>();
        }
        var root = b.Object("Enemy");
        var parent = nested ? b.Object("Hand", parent: root.Transform) : root;
        z.AttackZone = b.Object("Zone", parent: parent.Transform).AddComponent<AttackZone>();
        // The height of 30 must not count: with it Near would be about 30.07 away and would lose
        // to Far at 3.
        z.Near = Target("Near", 2f, 30f);
        z.Far = Target("Far", 3f, 0f, redirect: true);
        z.Dead = Target("Dead", 0.5f, 0f, dead: true);
        z.Tie = Target("Tie", -2f, 0f);
        // Closest of all and alive; only its tag keeps it from being chosen.
        z.Stranger = Target("Stranger", 0.1f, 0f, tag: "Enemy");
        return z;
    }

    /// <summary>
    /// Plays one physics step by hand. The monitor is advanced first and the contacts are reported
    /// after it; the other way round, fresh marks would already have aged by one step.
    /// </summary>
    private static void Stay(HeadlessRunner runner, Zone z, params Collider[] staying)
    {
        runner.World.RunAsCurrent(() =>
        {
            z.AttackZone.targetTrigger.OnPhysicsStep();
            foreach (var c in staying) runner.World.DispatchTrigger(z.AttackZone.GameObject, ContactPhase.Stay, c);
        });
    }

    [Fact]
    public void The_nearest_living_target_on_the_ground_plane_is_chosen_and_a_tie_takes_the_later()
    {
        using var runner = GameFixture.Runner();
        Zone? z = null;
        runner.Start(b => z = Build(b, nested: true));
        runner.Step();
        // Stranger (0.1) fails on its tag and Dead (0.5) on its health, which leaves Near at 2
        // ahead of Far at 3. Far is reported first, so the order of reports doesn't explain the
        // result.
        Stay(runner, z!, z!.Far, z.Near, z.Dead, z.Stranger);
        Assert.Equal("Near", z.AttackZone.TargetHealth()!.Name);
        Stay(runner, z, z.Near, z.Tie);
        Assert.Equal("Tie", z.AttackZone.TargetHealth()!.Name);
        // Far wins although the closer Near and Tie were reported one step before. The name is
        // that of the parent with the Health, not "FarPart", so the redirect was followed.
        Stay(runner, z, z.Far);
        Assert.Equal("Far", z.AttackZone.TargetHealth()!.Name);
        Assert.True(z.AttackZone.IsIn());
        // With nothing reported the zone still counts as occupied for one step, and is empty after
        // the second.
        Stay(runner, z);
        Assert.True(z.AttackZone.IsIn());
        Stay(runner, z);
        Assert.False(z.AttackZone.IsIn());
        Assert.Null(z.AttackZone.TargetHealth());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_zone_hides_three_seconds_after_it_starts_unless_it_hangs_right_below_its_root(bool nested, bool hidden)
    {
        using var runner = GameFixture.Runner();
        Zone? z = null;
        runner.Start(b => z = Build(b, nested));
        // The checks at 2.9 and 3.1 seconds enclose the moment of hiding.
        runner.StepSeconds(2.9);
        Assert.True(z!.AttackZone.GameObject.ActiveSelf);
        runner.StepSeconds(0.2);
        Assert.Equal(hidden, !z.AttackZone.GameObject.ActiveSelf);
    }
}

public class PlaceholderTests
{
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so the count outlives a test and the objects in it; a test that reads it must
        /// set it to zero first.
        /// </summary>
        public static int Awakened;

        protected override void Awake() => Awakened++;
    }

    [Fact]
    public void A_maquette_replaces_itself_in_place_and_warns_without_a_template()
    {
        using var runner = GameFixture.Runner();
        var lamp = new Template("Lamp", go => go.AddComponent<Counter>());
        runner.Start(b =>
        {
            var street = b.Object("Street");
            var stand = b.Object("LampStandIn", parent: street.Transform);
            stand.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            stand.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            stand.AddComponent<Maquette>(m => m.replacementTemplate = lamp);
            // Without a template the object must stay in the world and only warn.
            b.Object("Empty").AddComponent<Maquette>();
        });
        runner.Step();
        Assert.Null(runner.World.Find("LampStandIn"));
        var placed = runner.World.Find("Lamp")!;
        Assert.Equal("Street", placed.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), placed.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), placed.Transform.LocalScale);
        runner.Log.AssertLogged(LogLevel.Warning, "Maquette 'Empty': replacement template is unassigned");
        Assert.NotNull(runner.World.Find("Empty"));
    }

    [Fact]
    public void An_inactive_copy_has_run_no_creation_handler_and_has_no_parent()
    {
        using var runner = GameFixture.Runner();
        InactiveInstantiate? spawner = null;
        runner.Start(b => spawner = b.Object("Spawner").AddComponent<InactiveInstantiate>());
        Counter.Awakened = 0;
        var copy = spawner!.InstantiateInactive(new Template("Thing", go => go.AddComponent<Counter>()))!;
        Assert.False(copy.ActiveSelf);
        Assert.Null(copy.Transform.Parent);
        // Awake is held back while the copy is inactive; the SetActive below runs it exactly once.
        Assert.Equal(0, Counter.Awakened);
        copy.SetActive(true);
        Assert.Equal(1, Counter.Awakened);
        // The copy itself has no parent, yet one object of this name is left in the world after
        // the call.
        Assert.Equal(1, runner.World.AllObjects().Count(o => o.Name == "~InactiveParent~"));
    }
}
