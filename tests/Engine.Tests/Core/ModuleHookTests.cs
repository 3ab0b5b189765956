/*
 * Checks what modules outside the core rely on: the order of attach, configure and observe, the
 * world's pose change counter, and the object a collision reports. Each test drives its own
 * HeadlessRunner. Probe and Watcher write to one shared Order list, so a single comparison proves
 * their sequence. BodyPart and ReusedRecord supply the collider and the reusable collision record
 * for the last test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>The hooks that engine modules outside the core (the physics layer) build on.</summary>
public class ModuleHookTests
{
    private sealed class Order
    {
        public List<string> Calls { get; } = new();
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// The initial value marks time: an entry holding "default" was written before the
        /// configuration callback ran, one holding "set" after it.
        /// </summary>
        public string Setting = "default";

        protected override void OnAttached() => GameObject.World.Globals.Get<Order>()!.Calls.Add($"attached:{GameObject.Name}:{Setting}");
    }

    private sealed class Watcher : WorldObserver
    {
        public Order? Sink;

        public override void ComponentAdded(Component component)
        {
            if (component is Probe p) Sink!.Calls.Add($"observed:{p.Setting}");
        }
    }

    [Fact]
    public void OnAttached_runs_on_the_object_before_configuration_and_before_observers()
    {
        using var runner = new HeadlessRunner();
        var order = new Order();
        // Must be stored before Start, because Probe.OnAttached fetches it from the globals
        // without a null check.
        runner.World.Globals.Set(order);
        runner.World.AddObserver(new Watcher { Sink = order });
        runner.Start(b => b.CreateObject("Host").AddComponent<Probe>(p =>
        {
            order.Calls.Add("configure");
            p.Setting = "set";
        }));
        Assert.Equal(new[] { "attached:Host:default", "configure", "observed:set" }, order.Calls);
    }

    [Fact]
    public void PoseChangeCount_rises_only_when_an_up_to_date_pose_goes_stale()
    {
        using var runner = new HeadlessRunner();
        runner.Start(b => { });
        var world = runner.World;
        var parent = world.CreateObject("P").Transform;
        var child = world.CreateObject("C", parent).Transform;
        // Reading the version brings the child's pose up to date, so the count taken next is a
        // steady baseline.
        _ = child.WorldPoseVersion;
        long before = world.PoseChangeCount;

        _ = child.Position;
        Assert.Equal(before, world.PoseChangeCount);

        parent.LocalPosition = new Vector3(1, 0, 0);
        long afterParentWrite = world.PoseChangeCount;
        Assert.True(afterParentWrite > before);
        // This read also freshens the child's pose; without it the scale write below would hit a
        // pose that is already stale and the count would not rise.
        Assert.Equal(new Vector3(1, 0, 0), child.Position);

        child.LocalScale = new Vector3(2, 2, 2);
        Assert.True(world.PoseChangeCount > afterParentWrite);
    }

    private sealed class BodyPart : Collider
    {
        public GameObject? Body;
        public override Bounds Bounds => default;
        /// <summary>
        /// Without a Body the collider stands for its own object, as the door does below.
        /// </summary>
        public override GameObject AttachedBodyObject => Body ?? GameObject;
    }

    private sealed class ReusedRecord : Collision
    {
        public ReusedRecord(Collider c) : base(c, Vector3.Zero, Vector3.Zero, Array.Empty<ContactPoint>()) { }

        public void Refill(Collider c, Vector3 impulse)
        {
            Collider = c;
            Impulse = impulse;
        }
    }

    [Fact]
    public void A_collision_names_the_other_body_object_and_can_be_refilled()
    {
        using var runner = new HeadlessRunner();
        BodyPart? wheel = null, door = null;
        GameObject? car = null;
        runner.Start(b =>
        {
            car = b.CreateObject("Car");
            wheel = b.CreateObject("Wheel", car.Transform).AddComponent<BodyPart>();
            door = b.CreateObject("Door").AddComponent<BodyPart>();
        });
        // The wheel has its own GameObject, so getting the car back proves that the collision asks
        // AttachedBodyObject.
        wheel!.Body = car;

        var record = new ReusedRecord(wheel);
        Assert.Same(car, record.GameObject);
        Assert.Same(car!.Transform, record.Transform);

        record.Refill(door!, Vector3.UnitY);
        Assert.Same(door!.GameObject, record.GameObject);
        Assert.Equal(Vector3.UnitY, record.Impulse);
    }
}
