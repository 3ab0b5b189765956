/*
 * Exercises the parts shared by vehicles: the hub's lookups and kick-off, the door reservation,
 * the mode handler and the wheel posing. CarLot supplies the world, and most tests use either bare
 * objects with just the needed components or a car placed by the lot. Objects made in the Create
 * callback are captured in locals, then changed inside lot.Run. The mode test relies on two
 * recording behaviours that write their switches into one shared list, which makes the order
 * visible.
 */
using System.Numerics;
using App.Player;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Gyroboard;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles;

/// <summary>The hub's operations, the door reservation, the mode switch, the wheel posing and the player's inputs.</summary>
public class VehicleHubTests
{
    [Theory]
    [InlineData(VehicleType.Car, typeof(CarDriver))]
    [InlineData(VehicleType.Bike, typeof(BikeDriver))]
    [InlineData(VehicleType.Helicopter, typeof(HelicopterDriver))]
    [InlineData(VehicleType.Bicycle, typeof(BicycleDriver))]
    [InlineData(VehicleType.Gyroboard, typeof(GyroboardDriver))]
    [InlineData(VehicleType.Tank, typeof(TankDriver))]
    [InlineData(VehicleType.Skateboard, typeof(SkateboardDriver))]
    [InlineData(VehicleType.Mech, typeof(MechDriver))]
    [InlineData(VehicleType.Airplane, typeof(AirplaneDriver))]
    public void Kicking_off_the_driver_answers_his_driver_of_the_vehicle_s_kind(VehicleType kind, Type expected)
    {
        VehicleComponents hub = null!;
        CarDriver human = null!;
        using var lot = CarLot.Create((l, b) =>
        {
            human = AiHuman.Build(b, "Person", new Vector3(5f, 0f, 0f));
            // The human carries a driver for each of these kinds at once, so only the hub's type
            // can decide which is answered. The CarDriver is missing here because AiHuman.Build
            // already returns one.
            foreach (var t in new[] { typeof(BikeDriver), typeof(HelicopterDriver), typeof(BicycleDriver), typeof(GyroboardDriver), typeof(TankDriver), typeof(SkateboardDriver), typeof(MechDriver), typeof(AirplaneDriver) })
                human.GameObject.AddComponent(t);
            hub = b.CreateObject("Vehicle").AddComponent<VehicleComponents>();
        });
        lot.Run(() =>
        {
            // An empty hub answers null even when asked to relocate.
            Assert.Null(hub.KickOffCurrentDriver(true, false));
            hub.type = kind;
            hub.driver = human.Transform;
            var kicked = hub.KickOffCurrentDriver(false, false);
            // IsType wants the exact type, so a driver of a derived or base class would not pass.
            Assert.IsType(expected, kicked);
        });
    }

    [Fact]
    public void Kicking_off_a_driver_without_the_kind_s_driver_logs_and_changes_nothing()
    {
        VehicleComponents hub = null!;
        Transform person = null!;
        using var lot = CarLot.Create((l, b) =>
        {
            person = b.CreateObject("Person").Transform;
            hub = b.CreateObject("Vehicle").AddComponent<VehicleComponents>(v => v.type = VehicleType.Tank);
        });
        lot.Run(() =>
        {
            // The person has no driver component at all while the hub is a tank, so the lookup
            // fails; the hub must then keep him as its driver rather than drop him halfway.
            hub.driver = person;
            Assert.Null(hub.KickOffCurrentDriver(true, true));
        });
        Assert.Same(person, hub.driver);
        lot.Runner.Log.AssertLogged(LogLevel.Error, "Component 'App.Player.TankDriver' not found on game object with name 'Person'.");
    }

    /// <summary>
    /// 4 km/h is about 1.111 m/s, so 1.1 m/s (3.96 km/h) lies just below the limit and 1.12 m/s
    /// (4.03 km/h) just above.
    /// </summary>
    [Theory]
    [InlineData(1.1f, true)]
    [InlineData(1.12f, false)]
    public void A_vehicle_can_be_opened_below_4_km_h(float speed, bool openable)
    {
        GameObject car = null!;
        using var lot = CarLot.Create((l, b) => car = l.Place(b));
        lot.Run(() =>
        {
            // Speed is set and asked for in the same action, so no physics step can slow the car
            // in between.
            car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);
            Assert.Equal(openable, car.GetComponent<VehicleComponents>()!.OpenableVelocity());
        });
    }

    [Fact]
    public void The_driver_s_collider_stands_for_the_seated_driver_only()
    {
        GameObject car = null!;
        using var lot = CarLot.Create((l, b) => car = l.Place(b));
        var hub = car.GetComponent<VehicleComponents>()!;
        var other = car.GetComponent<BoxCollider>()!;
        // With nobody seated even the right collider answers null; the driver field decides as
        // well as the collider.
        Assert.Null(hub.GetPersonByCollider(hub.driverCollider));
        var person = lot.World.CreateObject("Person");
        hub.driver = person.Transform;
        Assert.Same(person, hub.GetPersonByCollider(hub.driverCollider));
        Assert.Null(hub.GetPersonByCollider(other));
        Assert.Null(hub.GetPersonByCollider(null));
    }

    [Fact]
    public void A_held_door_refuses_everyone_and_only_its_holder_frees_it()
    {
        using var lot = CarLot.Create((l, b) => { });
        var door = lot.World.CreateObject("Door").AddComponent<DoorReservator>();
        var a = lot.World.CreateObject("A").Transform;
        var c = lot.World.CreateObject("C").Transform;
        Assert.True(door.Reserve(a));
        // A reservation does not nest: the holder's second request is refused like a stranger's,
        // so callers cannot read false as "held by someone else".
        Assert.False(door.Reserve(a));
        Assert.False(door.Reserve(c));
        Assert.Same(a, door.Reservator);
        Assert.False(door.ReleaseReservation(c));
        Assert.False(door.ReleaseReservation(null));
        Assert.True(door.ReleaseReservation(a));
        Assert.False(door.Reserved);
        // Once freed, the door no longer knows its former holder, and a second release reports
        // false.
        Assert.False(door.ReleaseReservation(a));
    }

    [Fact]
    public void Only_street_vehicles_answer_a_following_vehicle()
    {
        using var lot = CarLot.Create((l, b) => { });
        var car = lot.World.CreateObject("Car").AddComponent<VehicleComponents>(v => v.type = VehicleType.Car);
        Assert.Null(car.GetFollowingVehicle());
        // Asked twice, because an answer of null has to stay null on a repeated call.
        Assert.Null(car.GetFollowingVehicle());
        var board = lot.World.CreateObject("Board");
        var ai = board.AddComponent<AIGyroboardController>();
        var hub = board.AddComponent<VehicleComponents>(v =>
        {
            v.type = VehicleType.Skateboard;
            v.aiGyroboardController = ai;
        });
        Assert.Same(ai, hub.GetFollowingVehicle());
        // The controller is still answered after the field is cleared, so the result does not
        // depend on the field staying set.
        hub.aiGyroboardController = null;
        Assert.Same(ai, hub.GetFollowingVehicle());
    }

    /// <summary>The player input and the AI switch of a bare vehicle, noting when they are switched.</summary>
    private sealed class RecordingPlayerControl : Behaviour, IPlayerVehicleController
    {
        /// <summary>
        /// Null until the test hands over its list, so switches during creation and preparation
        /// leave no entry.
        /// </summary>
        public List<string>? calls;

        protected override void OnEnable() => calls?.Add("player on");

        protected override void OnDisable() => calls?.Add("player off");
    }

    /// <summary>
    /// Writes into the same list as the player control, which is what lets the test compare the
    /// order between the two.
    /// </summary>
    private sealed class RecordingAi : AIVehicleModesHandler
    {
        public List<string>? calls;

        protected override void OnEnable() => calls?.Add("ai on");

        protected override void OnDisable() => calls?.Add("ai off");
    }

    /// <summary>
    /// In each row what must go off does so before anything comes on, so player and AI never
    /// control the vehicle together. The last row has no AI and must work without one.
    /// </summary>
    [Theory]
    [InlineData(VehicleMode.Player, true, "ai off,player on")]
    [InlineData(VehicleMode.AI, true, "player off,ai on")]
    [InlineData(VehicleMode.Empty, true, "player off,ai off")]
    [InlineData(VehicleMode.Player, false, "player on")]
    public void The_mode_switches_the_player_control_the_AI_and_the_engine_in_order(VehicleMode mode, bool withAi, string order)
    {
        var calls = new List<string>();
        VehicleModesHandler modes = null!;
        RecordingPlayerControl player = null!;
        RecordingAi? ai = null;
        CarAudio audio = null!;
        using var lot = CarLot.Create((l, b) =>
        {
            var v = b.CreateObject("Vehicle");
            v.AddComponent<Rigidbody>();
            v.AddComponent<CarSounds>();
            player = v.AddComponent<RecordingPlayerControl>();
            // Starts disabled, so the engine sound found on in Player and AI was switched on by
            // SetMode.
            audio = v.AddComponent<CarAudio>(a => a.Enabled = false);
            if (withAi) ai = b.CreateObject("AI", v.Transform).AddComponent<RecordingAi>();
            modes = v.AddComponent<VehicleModesHandler>(m => m.mode = VehicleMode.Empty);
        });
        // Start from the other two flags' opposite, so every switch shows.
        lot.Run(() =>
        {
            // Only a real change of Enabled is recorded. For Player the control starts off and the
            // AI on, giving "ai off,player on"; for Empty both start on, giving "player off,ai
            // off". The lists are attached after this, so the preparation itself is not noted. The
            // Empty row also shows that setting the mode the handler already has still applies the
            // switches.
            player.Enabled = mode != VehicleMode.Player;
            if (ai is not null) ai.Enabled = mode != VehicleMode.AI;
            player.calls = calls;
            if (ai is not null) ai.calls = calls;
            modes.SetMode(mode);
        });
        Assert.Equal(order, string.Join(",", calls));
        Assert.Equal(mode == VehicleMode.Player, player.Enabled);
        if (ai is not null) Assert.Equal(mode == VehicleMode.AI, ai.Enabled);
        Assert.Equal(mode != VehicleMode.Empty, audio.Enabled);
        Assert.Equal(mode, modes.mode);
    }

    [Fact]
    public void The_wheels_follow_the_physics_only_within_20_m_of_the_camera()
    {
        GameObject car = null!;
        using var lot = CarLot.Create((l, b) => car = l.PlaceDriven(b).Car);
        var controller = car.GetComponent<CarController>()!;
        var mesh = controller.m_WheelMeshes[0]!.Transform;
        // The resting place is kept before any step moves the wheel, for the comparison once the
        // camera is out of range.
        var rest = mesh.LocalPosition;
        car.GetComponent<TestDriver>()!.steering = 1f;
        lot.Run(() => lot.Camera!.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 19.9f));
        lot.Step(10);
        Assert.True(controller.Animated());
        controller.WheelColliders[0]!.GetWorldPose(out var pose, out var turned);
        Assert.True(Vector3.Distance(pose, mesh.Position) < 0.001f);
        Assert.True(Quat.Angle(turned, mesh.Rotation) < 0.1f);
        // The steered wheel must be clearly turned; otherwise a mesh left at rest could agree with
        // a collider that had not moved either.
        Assert.True(Quat.Angle(mesh.LocalRotation, Quaternion.Identity) > 10f, "the front wheel mesh does not steer");
        // From 19.9 m to 20.05 m the camera crosses the limit, and the mesh has to return to its
        // resting pose instead of freezing in the last one.
        lot.Run(() => lot.Camera!.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 20.05f));
        lot.Step(2);
        Assert.False(controller.Animated());
        // Within float rounding: the pose read first came through the world transform of a body at rest.
        Assert.True(Vector3.Distance(rest, mesh.LocalPosition) < 1e-5f, $"{mesh.LocalPosition} against {rest}");
        Assert.Equal(Quaternion.Identity, mesh.LocalRotation);
    }

    [Fact]
    public void Without_a_main_camera_the_wheels_rest_with_one_warning_and_follow_once_one_exists()
    {
        GameObject car = null!;
        using var lot = CarLot.Create((l, b) => car = l.PlaceDriven(b).Car, withCamera: false);
        var controller = car.GetComponent<CarController>()!;
        lot.Step(10);
        // Without a camera there is no distance to judge, so the wheels count as out of range and
        // no exception or error follows.
        Assert.False(controller.Animated());
        // Parked, the car's engine is off: only the wheel posing looks for the camera.
        Assert.Equal(1, lot.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("finds no main camera", StringComparison.Ordinal)));
        lot.Runner.Log.AssertNoErrors();
        lot.Run(() =>
        {
            var camera = lot.World.CreateObject("Camera");
            // The tag makes it the main camera. Placed 2 m up and 5 m back it is about 5.4 m from
            // the car, well within the 20 m, so the wheels follow as soon as it is found.
            camera.Tag = App.Tags.MainCamera;
            camera.AddComponent<Camera>();
            camera.Transform.Position = car.Transform.Position + new Vector3(0f, 2f, -5f);
        });
        lot.Step(2);
        Assert.True(controller.Animated());
    }
}
