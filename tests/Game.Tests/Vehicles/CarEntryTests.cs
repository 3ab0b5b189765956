/*
 * Plays whole car entries in a CarFixture and checks who ends up driving, the car's mode, the door
 * reservation and the person's state. The hero enters through the F key, while other people are
 * placed at a handle by AtHandle and then started through their CarDriver. An entry spans many
 * frames, so tests start it, wait with RunUntil under a frame limit, and then look at the hub and
 * the mode handler. The hub's driver and passenger, the mode and the door reservators are the
 * state these people share and compete for. Each test disposes its fixture, which ends the hero's
 * world.
 */
using System.Numerics;
using App.Camera;
using App.GUI;
using App.Player;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using Content.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles;

/// <summary>How entries start, are refused, are cancelled and pull a seated driver out.</summary>
public class CarEntryTests
{
    /// <summary>Where the people's car stands: away from the hero, so he touches none of its handles.</summary>
    private static readonly Vector3 PeoplesCar = new(12f, 0f, 20f);

    /// <summary>A parked sedan away from the hero and people built by <see cref="AiHuman"/> where asked.</summary>
    private static (CarFixture F, List<CarDriver> People) Scene(params Vector3[] people)
    {
        // The list is filled in the scene callback, which has run by the time Create returns, so
        // people[i] stands for the i-th position given. The caller must dispose the fixture.
        var made = new List<CarDriver>();
        var f = CarFixture.Create(carAt: PeoplesCar, scene: b =>
        {
            for (int i = 0; i < people.Length; i++) made.Add(AiHuman.Build(b, "Person" + i, people[i]));
        });
        return (f, made);
    }

    /// <summary>Puts a person at a handle, aims his sensor at it, and waits until he touches it.</summary>
    private static void AtHandle(CarFixture f, CarDriver person, Transform handle)
    {
        f.Run(() =>
        {
            // Puts him 0.3 m behind the handle along its forward axis and facing the same way. The
            // body's position is set as well, so that transform and physics agree before the next
            // step.
            person.Transform.SetPositionAndRotation(handle.Position - (handle.Forward * 0.3f), handle.Rotation);
            person.GetComponent<Rigidbody>()!.Position = person.Transform.Position;
            person.GetComponent<VehicleHandleSensor>()!.SetTargetHandle(handle);
        });
        // Grounded is required besides the touch because callers start the entry right afterwards,
        // and he may still be settling after the jump to his new place.
        bool ok = f.RunUntil(() => person.GetComponent<VehicleHandleSensor>()!.TargetTriggered && person.GetComponent<CharacterControl>()!.Grounded, 120);
        Assert.True(ok, $"touching {person.GetComponent<VehicleHandleSensor>()!.TargetTriggered}, grounded {person.GetComponent<CharacterControl>()!.Grounded}, at {person.Transform.Position}");
    }

    [Fact]
    public void A_second_F_during_the_walk_to_the_handle_cancels_the_entry()
    {
        using var f = CarFixture.Create();
        f.Step(10);
        f.PressVehicle();
        f.StepSeconds(0.1);
        f.PressVehicle();
        // UseCar is read both before and after one more frame, so an entry that starts late,
        // despite the cancel, is caught too.
        bool everOn = f.Animator.UseCar;
        f.Step();
        Assert.False(everOn || f.Animator.UseCar);
        Assert.False(f.Driver.Running());
        Assert.Null(f.Hero.Hero.Transform.Parent);
        // The cancelled walk must also leave the door free, or nobody else could reserve it.
        Assert.False(f.Hub.doorReservator!.Reserved);
        Assert.Equal(VehicleMode.Empty, f.Modes.mode);
    }

    [Fact]
    public void From_the_passenger_side_the_hero_walks_round_the_car_to_the_driver_s_handle()
    {
        // The centre lies half a width beyond 3 m, so the near flank is 3 m from the hero whatever
        // the model's width: a 2 m wide car has its centre at x = 4 and its flank at x = 3.
        var profile = CarModels.Sedan;
        // The car's right side 3 m east of the hero; its handle is on the far side.
        var at = new Vector3(3f + (profile.Width / 2f), 0f, 0f);
        using var f = CarFixture.Create(carAt: at);
        f.Step(10);
        f.PressVehicle();
        // Pressing F at this distance starts a walk, not yet the entry. The driver reports running
        // once the walk has reached the handle, so the waits below follow the order walk, door
        // opening, seated.
        Assert.False(f.Driver.Running());
        Assert.True(f.RunUntil(() => f.Driver.Running(), 8 * 60), "the walk never reached the driver's handle");
        Assert.True(f.RunUntil(() => f.Animator.OpenCarDoorState.Running, 120));
        // Mirrored animations belong to the passenger's side, so false shows that he enters
        // through the driver's door.
        Assert.False(f.Animator.MirrorGetInVehicle);
        Assert.True(f.RunUntil(() => f.Seated, 6 * 60));
    }

    [Fact]
    public void Without_a_car_in_reach_F_does_nothing()
    {
        // About 42 m away diagonally, which is out of reach.
        using var f = CarFixture.Create(carAt: new Vector3(30f, 0f, 30f));
        f.Step(10);
        f.PressVehicle();
        f.StepSeconds(1);
        Assert.False(f.Driver.Running());
        Assert.False(f.Hero.HeroComponent<PlayerNavigator>().Navigating);
        // Some drift is allowed for settling on the ground, but 0.2 m is too little for a walk
        // towards the car.
        Assert.True(Vector3.Distance(Vector3.Zero, f.Hero.Hero.Transform.Position) < 0.2f);
    }

    [Fact]
    public void A_door_reserved_by_someone_else_is_not_opened_and_stays_his()
    {
        using var f = CarFixture.Create();
        // A bare object is enough, since the reservator identifies its holder by transform.
        var other = f.World.CreateObject("Other").Transform;
        f.Step(10);
        Assert.True(f.Hub.doorReservator!.Reserve(other));
        f.PressVehicle();
        f.StepSeconds(0.5);
        Assert.False(f.Driver.Running());
        // A refused entry must not release a reservation that it does not hold.
        Assert.Same(other, f.Hub.doorReservator.Reservator);
        Assert.Equal(VehicleMode.Empty, f.Modes.mode);
    }

    [Fact]
    public void Of_two_people_running_at_one_door_in_one_frame_the_second_stays_out()
    {
        var (f, people) = Scene(new Vector3(-10f, 0f, 0f), new Vector3(-12f, 0f, 0f));
        using var _ = f;
        AtHandle(f, people[0], f.Hub.handleTrigger!);
        AtHandle(f, people[1], f.Hub.handleTrigger!);
        // Both calls share one callback, so no frame passes between them. The second is refused
        // just because the first reserves the door at once, inside Run, and not in a later update.
        f.Run(() =>
        {
            people[0].Run(false, true, false);
            people[1].Run(false, true, false);
        });
        Assert.True(people[0].Running());
        Assert.False(people[1].Running());
        Assert.Same(people[0].Transform, f.Hub.doorReservator!.Reservator);
    }

    [Fact]
    public void The_hero_pulls_an_AI_driver_out_and_takes_the_car()
    {
        CarDriver ai = null!;
        using var f = CarFixture.Create(scene: b => ai = AiHuman.Build(b, "Person", new Vector3(-10f, 0f, 0f)));
        f.Step(5);
        f.Run(() =>
        {
            // Seats the person without the entry sequence. The mode is then set by hand, so that
            // the scene starts as a car that an AI is driving.
            ai.RunDirectlySitting(f.Hub);
            f.Modes.SetMode(VehicleMode.AI);
        });
        f.Step(5);
        // Starts with the current mode and gains an entry when the mode changes, so the list holds
        // the transitions and not one value per frame.
        var modes = new List<VehicleMode> { f.Modes.mode };
        int kicked = 0, kickedOut = 0;
        Vector3 landed = default;
        Quaternion landedRotation = default;
        ai.OnKickedOutOffVehicle += () =>
        {
            kickedOut++;
            // Position and rotation are recorded inside the event, because the ragdoll moves the
            // body in the frames that follow.
            landed = ai.Transform.Position;
            landedRotation = ai.Transform.Rotation;
        };
        f.Driver.OnKickOutDriver += () => kicked++;
        // Taken before the press, so the expected landing place does not depend on anything that
        // moves during the entry.
        var handle = f.Hub.handleTrigger!.Position;
        var left = -f.Car.Transform.Right;

        f.PressVehicle();
        Assert.True(f.Animator.ThrowOutDriver);
        Assert.True(f.RunUntil(() =>
        {
            // Runs before the seated check, so the change to Player is recorded in the same frame
            // that ends the wait.
            if (modes[^1] != f.Modes.mode) modes.Add(f.Modes.mode);
            return f.Seated;
        }, 8 * 60), "the hero never sat down");
        Assert.Equal((1, 1), (kicked, kickedOut));
        // He must land half a metre to the car's left of the handle, within 2 cm.
        Assert.True(Vector3.Distance(handle + (left * 0.5f), landed) < 0.02f, $"landed at {landed}, handle {handle}");
        // Euler angles can come back as 359.95 for a tilt of -0.05, so DeltaAngle measures the
        // distance from 0 the short way round. Pitch and roll must vanish, while yaw is free.
        var e = landedRotation.EulerAngles();
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, e.X)) < 0.1f && MathF.Abs(Mathx.DeltaAngle(0f, e.Z)) < 0.1f);
        Assert.True(ai.GetComponent<RagdollHelper>()!.Ragdolled);
        Assert.False(ai.Running());
        // Empty in the middle shows that the car is released by the old driver before the hero
        // takes it, not handed over directly.
        Assert.Equal(new[] { VehicleMode.AI, VehicleMode.Empty, VehicleMode.Player }, modes);
        Assert.Same(f.Hero.Hero.Transform, f.Hub.driver);
    }

    [Fact]
    public void Only_throwing_out_the_driver_leaves_the_car_empty()
    {
        var (f, people) = Scene(new Vector3(-10f, 0f, 0f), new Vector3(-14f, 0f, 0f));
        using var _ = f;
        var (seated, thief) = (people[0], people[1]);
        f.Step(5);
        f.Run(() =>
        {
            seated.RunDirectlySitting(f.Hub);
            f.Modes.SetMode(VehicleMode.AI);
        });
        AtHandle(f, thief, f.Hub.handleTrigger!);
        // The first argument is what differs from the ordinary entries in these tests, which pass
        // false. With true the sequence ends after the driver is out, and the thief does not sit
        // down.
        f.Run(() => thief.Run(true, true, false));
        Assert.True(thief.Running());
        Assert.True(f.RunUntil(() => !thief.Running(), 8 * 60));
        Assert.False(seated.Running());
        Assert.Null(f.Hub.driver);
        Assert.Equal(VehicleMode.Empty, f.Modes.mode);
        // Another second would reveal a thief who still takes the seat after his run has ended.
        f.StepSeconds(1);
        Assert.Null(f.Hub.driver);
    }

    [Fact]
    public void A_passenger_enters_mirrored_without_a_stale_throw_out_and_leaves_the_mode_alone()
    {
        var (f, people) = Scene(new Vector3(-10f, 0f, 0f));
        using var _ = f;
        var passenger = people[0];
        AtHandle(f, passenger, f.Hub.passengerHandleTrigger!);
        var facade = passenger.GetComponent<App.Player.Definition.PlayerAnimatorHandler>()!;
        // An earlier entry of this person pulled a driver out.
        f.Run(() => facade.ThrowOutDriver = true);
        f.Run(() => passenger.RunPassenger(true));
        Assert.True(passenger.Running());
        Assert.True(facade.MirrorGetInVehicle);
        Assert.False(facade.ThrowOutDriver);
        // RunPassenger(true) sets this and Stop clears it again, as checked below before the exit
        // has finished.
        Assert.True(passenger.StayInCar);
        Assert.True(f.RunUntil(() => ReferenceEquals(f.Hub.passenger, passenger.Transform), 8 * 60));
        Assert.Same(f.Hub.passengerSitPoint, passenger.Transform.Parent);
        Assert.Equal(VehicleMode.Empty, f.Modes.mode);
        // The door is reserved for the entry and not for the ride, so it is free again once he
        // sits.
        Assert.False(f.Hub.passengerDoorReservator!.Reserved);
        f.Run(passenger.Stop);
        Assert.False(passenger.StayInCar);
        Assert.True(f.RunUntil(() => !passenger.Running(), 6 * 60));
        Assert.Null(f.Hub.passenger);
    }

    [Fact]
    public void An_AI_driver_takes_the_car_in_AI_mode_without_touching_the_hero_s_camera_or_panel()
    {
        var (f, people) = Scene(new Vector3(-10f, 0f, 0f));
        using var _ = f;
        var ai = people[0];
        AtHandle(f, ai, f.Hub.handleTrigger!);
        f.Run(() => ai.Run(false, true, false));
        Assert.True(f.RunUntil(() => f.Modes.mode == VehicleMode.AI, 8 * 60));
        Assert.Same(ai.Transform, f.Hub.driver);
        // The car's object is renamed when the AI takes it, so code that looks a car up by its
        // name must allow for this.
        Assert.Equal("stolen", f.Car.Name);
        // Panel and camera keep the values for a hero on foot, although a driver has just sat
        // down.
        Assert.Equal(PanelType.Game, f.ActivePanel);
        Assert.Equal(RigCameraMode.Player, f.World.FindFirst<RigCamera>()!.mode);
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_second_driver_sitting_down_in_a_car_already_driven_does_not_take_it()
    {
        var (f, people) = Scene(new Vector3(-10f, 0f, 0f));
        using var _ = f;
        var ai = people[0];
        // The mode alone marks the car as driven here, as no driver is set in the hub. That is why
        // the hub's driver is expected to stay null below.
        f.Run(() => f.Modes.SetMode(VehicleMode.Player));
        AtHandle(f, ai, f.Hub.handleTrigger!);
        f.Run(() => ai.Run(false, true, false));
        Assert.True(f.RunUntil(() => ai.SittingInVehicle, 8 * 60));
        // Half a second after he sits, a delayed takeover would have shown up in the mode or the
        // hub.
        f.StepSeconds(0.5);
        Assert.True(ai.SittingInVehicle);
        Assert.Null(f.Hub.driver);
        Assert.Equal(VehicleMode.Player, f.Modes.mode);
        // He can still get out.
        f.Run(ai.Stop);
        Assert.True(f.RunUntil(() => !ai.Running(), 6 * 60));
    }

    [Fact]
    public void A_car_without_a_mode_switch_seats_its_driver_who_is_not_its_driver_and_can_get_out()
    {
        var made = new List<CarDriver>();
        using var f = CarFixture.Create(carAt: PeoplesCar, scene: b =>
        {
            made.Add(AiHuman.Build(b, "Person", new Vector3(-10f, 0f, 0f)));
            // The fixture places its car before it calls this scene callback, so the car is
            // already among the root objects. Its mode handler is removed at once, before the
            // first frame. From here on f.Modes is null and must not be used in this test.
            var car = b.Scene.RootObjects.First(o => o.GetComponent<VehicleComponents>() is not null);
            b.World.DestroyImmediate(car.GetComponent<VehicleModesHandler>()!);
        });
        var ai = made[0];
        AtHandle(f, ai, f.Hub.handleTrigger!);
        f.Run(() => ai.Run(false, true, false));
        Assert.True(f.RunUntil(() => ai.SittingInVehicle, 8 * 60));
        f.StepSeconds(0.5);
        Assert.Null(f.Hub.driver);
        // Exactly one entry also proves that the error is not repeated while he stays seated.
        Assert.Single(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("has no VehicleModesHandler", StringComparison.Ordinal));
        f.Run(ai.Stop);
        Assert.True(f.RunUntil(() => !ai.Running(), 6 * 60));
        Assert.Null(ai.Transform.Parent);
    }

    [Fact]
    public void A_garbage_truck_without_its_gauge_in_the_scene_is_driven_with_one_warning()
    {
        using var f = CarFixture.Create(scene: b =>
        {
            var car = b.Scene.RootObjects.First(o => o.GetComponent<VehicleComponents>() is not null);
            // Turns the sedan into a garbage truck by adding the control and registering it with
            // the hub; no gauge is added to the scene.
            car.GetComponent<VehicleComponents>()!.playerGarbageTruckControl = car.AddComponent<App.Vehicles.Car.GarbageTruck.PlayerGarbageTruckControl>();
        });
        f.Step(10);
        f.PressVehicle();
        Assert.True(f.RunUntil(() => f.Seated, 6 * 60));
        Assert.True(f.Hero.HeroComponent<PlayerMonitor>().UsingGarbageTruck());
        f.PressVehicle();
        Assert.True(f.RunUntil(() => !f.Driver.Running(), 6 * 60));
        // Checked after both getting in and getting out, so the two together may log the warning
        // just once.
        Assert.Single(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("garbage-truck gauge", StringComparison.Ordinal));
        f.Hero.Runner.Log.AssertNoErrors();
    }
}
