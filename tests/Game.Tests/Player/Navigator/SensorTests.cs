/*
 * Checks the two trigger sensors that tell the hero what he is near: one for cars he could walk
 * to, one for door handles he touches. Tests build bare bodies with the helpers at the end,
 * without the full hero, and step the runner so that contacts are found. They then read the
 * sensor's flags and references, both after contact and after the object is gone or moved. Contact
 * is kept up by the physics steps, so a change to the scene needs a step before the flags follow.
 */
using System.Numerics;
using App;
using App.Player;
using App.Vehicles;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Player.Navigator;

public class SensorTests
{
    /// <summary>
    /// Columns are the hub's kind, the collider's tag and whether the sensor should hold the car.
    /// The single true row has both the right kind and the right tag; the others break one of the
    /// two.
    /// </summary>
    public static readonly TheoryData<VehicleType, string, bool> SensedCases = new()
    {
        { VehicleType.Car, Tags.Vehicle, true },
        { VehicleType.Bike, Tags.Vehicle, false },
        { VehicleType.Bicycle, Tags.Vehicle, false },
        { VehicleType.Helicopter, Tags.Vehicle, false },
        { VehicleType.Tank, Tags.Vehicle, false },
        // A car hub whose collider is not tagged as a vehicle (a wreck, a prop) is not a car to walk to.
        { VehicleType.Car, Tags.Untagged, false },
    };

    [Theory]
    [MemberData(nameof(SensedCases))]
    public void The_car_sensor_holds_only_a_collider_tagged_Vehicle_with_a_hub_of_kind_Car(VehicleType type, string tag, bool sensed)
    {
        using var runner = GameFixture.Runner();
        // Assigned in the Start callback, because the objects can be built only through its scene
        // builder.
        VehicleSensor sensor = null!;
        VehicleComponents hub = null!;
        runner.Start(b =>
        {
            sensor = CarSensor(b, Vector3.Zero);
            // The box reaches from z = 1 to z = 5, well into the 4 m sphere, so a car that is not
            // sensed was refused for its kind or tag and not for distance.
            hub = Car(b, new Vector3(0f, 0.75f, 3f), type, tag);
        });
        runner.Step(3);

        Assert.Equal(sensed, sensor.Triggered);
        // A refused car must leave no reference behind, not just a false flag.
        Assert.Same(sensed ? hub : null, sensor.Components);
    }

    [Fact]
    public void The_car_sensor_lets_go_of_a_car_in_the_first_step_without_it()
    {
        using var runner = GameFixture.Runner();
        VehicleSensor sensor = null!;
        VehicleComponents hub = null!;
        runner.Start(b =>
        {
            sensor = CarSensor(b, Vector3.Zero);
            hub = Car(b, new Vector3(0f, 0.75f, 3f), VehicleType.Car, Tags.Vehicle);
        });
        runner.Step(2);
        // Shows the contact existed first; otherwise the checks after the destruction would prove
        // nothing.
        Assert.True(sensor.Triggered);

        runner.World.Destroy(hub.GameObject);
        runner.Step(2);

        Assert.False(sensor.Triggered);
        Assert.Null(sensor.Components);
    }

    [Fact]
    public void The_handle_sensor_notes_any_touched_handle_and_the_target_handle_only_after_it_is_chosen()
    {
        using var runner = GameFixture.Runner();
        VehicleHandleSensor sensor = null!;
        Collider handle = null!;
        Collider other = null!;
        runner.Start(b =>
        {
            sensor = Human(b, Vector3.Zero);
            handle = Handle(b, new Vector3(0.4f, 1f, 0f), Tags.HandleTrigger);
            // Both handles overlap the 0.5 m capsule, on opposite sides, so they differ for the
            // sensor by tag and not by reach.
            other = Handle(b, new Vector3(-0.4f, 1f, 0f), Tags.Untagged);
        });
        runner.Step(2);

        Assert.True(sensor.Triggered);
        Assert.Same(handle, sensor.GetTrigger());
        // The handle is touched already, but no target is chosen, so the target flag stays down.
        Assert.False(sensor.TargetTriggered);

        sensor.SetTargetHandle(handle.Transform);
        runner.Step();
        Assert.True(sensor.TargetTriggered);
        Assert.Same(handle, sensor.GetTargetTrigger());

        // A new target forgets the old contact at once, and an untagged target still counts once touched.
        sensor.SetTargetHandle(other.Transform);
        Assert.False(sensor.TargetTriggered);
        Assert.Same(other.Transform, sensor.GetTargetHandle());
        runner.Step();
        Assert.True(sensor.TargetTriggered);
        Assert.Same(other, sensor.GetTargetTrigger());
        // The untagged collider became the target contact without replacing the ordinary one,
        // since the two are tracked apart.
        Assert.Same(handle, sensor.GetTrigger());
    }

    [Fact]
    public void The_handle_sensor_drops_a_handle_in_the_first_step_it_is_not_touched()
    {
        using var runner = GameFixture.Runner();
        VehicleHandleSensor sensor = null!;
        Collider handle = null!;
        runner.Start(b =>
        {
            sensor = Human(b, Vector3.Zero);
            handle = Handle(b, new Vector3(0.4f, 1f, 0f), Tags.HandleTrigger);
        });
        // Chosen before the first step, so both kinds of contact are present when the handle is
        // moved away.
        sensor.SetTargetHandle(handle.Transform);
        runner.Step(2);
        Assert.True(sensor.Triggered && sensor.TargetTriggered);

        // At 5 m the handle is far outside the 0.5 m capsule, though it still exists and is still
        // the target.
        handle.Transform.Position = new Vector3(5f, 1f, 0f);
        runner.Step(2);

        Assert.False(sensor.Triggered);
        Assert.False(sensor.TargetTriggered);
        Assert.Null(sensor.GetTrigger());
    }

    /// <summary>A kinematic body with a 4 m trigger sphere and the car sensor, as under the hero.</summary>
    internal static VehicleSensor CarSensor(SceneBuilder b, Vector3 at)
    {
        var go = b.CreateObject("CarSensor");
        go.Layer = Layers.Player;
        go.Transform.Position = at;
        // Kinematic, so the sensor stays where it was put instead of falling during the steps.
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        go.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 4f;
            c.IsTrigger = true;
        });
        return go.AddComponent<VehicleSensor>();
    }

    /// <summary>A static 2 × 1.5 × 4 m box with a vehicle hub.</summary>
    internal static VehicleComponents Car(SceneBuilder b, Vector3 at, VehicleType type, string tag)
    {
        var go = b.CreateObject("Car");
        go.Tag = tag;
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.5f, 4f));
        return go.AddComponent<VehicleComponents>(v => v.type = type);
    }

    /// <summary>A kinematic human's body with the human's trigger and the handle sensor.</summary>
    private static VehicleHandleSensor Human(SceneBuilder b, Vector3 at)
    {
        var go = b.CreateObject("Human");
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 1.8f;
            // Half the height, so the capsule spans 0 to 1.8 m above the object's origin, which
            // lies at the feet.
            c.Center = new Vector3(0f, 0.9f, 0f);
            c.IsTrigger = true;
        });
        return go.AddComponent<VehicleHandleSensor>();
    }

    /// <summary>
    /// A 0.3 m trigger box; the tag is left to the caller because it decides whether the sensor
    /// treats it as an ordinary handle.
    /// </summary>
    private static Collider Handle(SceneBuilder b, Vector3 at, string tag)
    {
        var go = b.CreateObject("Handle");
        go.Tag = tag;
        go.Transform.Position = at;
        return go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.3f, 0.3f, 0.3f);
            c.IsTrigger = true;
        });
    }
}
