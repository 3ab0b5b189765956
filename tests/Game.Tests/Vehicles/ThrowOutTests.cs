/*
 * Covers the ways a human loses his seat in a car other than by getting out himself. Most tests
 * seat an AI human or the hero with RunDirectlySitting, which skips the walk to the door, while
 * the passenger test goes through the real boarding. The seat is then ended through the hub's
 * kick-off methods or the Resetor, and position, parent, hub and mode are checked. The last test
 * only asks whether the damage is enough to make a driver leave.
 */
using System.Numerics;
using App.Camera;
using App.GUI;
using App.Player;
using App.Spawn;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Tanks;
using Engine;

namespace Game.Tests.Vehicles;

/// <summary>Throwing a seated human out, resetting a seated human, and the damage that makes an AI human leave.</summary>
public class ThrowOutTests
{
    /// <summary>
    /// Away from the origin and from where the AI human is built, so a landing place left at either
    /// would not pass.
    /// </summary>
    private static readonly Vector3 PeoplesCar = new(12f, 0f, 20f);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_thrown_out_driver_lands_by_his_handle_along_his_own_axes(bool relocate, bool forward)
    {
        CarDriver ai = null!;
        // The scene callback runs while the fixture is being created, so ai is set before the
        // first use below.
        using var f = CarFixture.Create(carAt: PeoplesCar, scene: b => ai = AiHuman.Build(b, "Person", new Vector3(-10f, 0f, 0f)));
        f.Run(() =>
        {
            ai.RunDirectlySitting(f.Hub);
            f.Modes.SetMode(VehicleMode.AI);
        });
        f.Step(3);
        var t = ai.Transform;
        // Taken before the throw, which unparents him and turns him into a ragdoll; afterwards his
        // axes could no longer be relied on.
        var (from, right, up, ahead) = (t.Position, t.Right, t.Up, t.Forward);
        var handle = f.Hub.handleTrigger!.Position;
        f.Run(() => Assert.Same(ai, f.Hub.KickOffCurrentDriver(relocate, forward)));
        // Without relocate he stays where he sat. With it he lands half a metre to the left of the
        // handle, or, with forward, 2 m ahead of it and 1 m up, all along his own axes.
        var expected = !relocate ? from : forward ? handle + (ahead * 2f) + up : handle - (right * 0.5f);
        Assert.True(Vector3.Distance(expected, t.Position) < 0.01f, $"{t.Position}, expected {expected}");
        Assert.Null(t.Parent);
        Assert.Null(f.Hub.driver);
        Assert.Equal(VehicleMode.Empty, f.Modes.mode);
        Assert.True(ai.GetComponent<RagdollHelper>()!.Ragdolled);
    }

    [Fact]
    public void A_thrown_out_passenger_lands_half_a_metre_along_his_right()
    {
        CarDriver ai = null!;
        using var f = CarFixture.Create(carAt: PeoplesCar, scene: b => ai = AiHuman.Build(b, "Person", new Vector3(-10f, 0f, 0f)));
        var handle = f.Hub.passengerHandleTrigger!;
        f.Run(() =>
        {
            // Stands him 0.3 m behind the handle, facing as it does. The rigidbody gets the same
            // position so that transform and physics agree, and the sensor is given its target
            // directly.
            ai.Transform.SetPositionAndRotation(handle.Position - (handle.Forward * 0.3f), handle.Rotation);
            ai.GetComponent<Rigidbody>()!.Position = ai.Transform.Position;
            ai.GetComponent<VehicleHandleSensor>()!.SetTargetHandle(handle);
        });
        f.Step(10);
        f.Run(() => ai.RunPassenger(false));
        // Boarding takes time, so up to 8 s at 60 frames a second are allowed until the hub names
        // him as passenger.
        Assert.True(f.RunUntil(() => ReferenceEquals(f.Hub.passenger, ai.Transform), 8 * 60));
        var right = ai.Transform.Right;
        // The passenger goes to his right, where the driver goes to his left, so each is moved in
        // his own direction from his handle.
        f.Run(() => Assert.Same(ai, f.Hub.KickOffPassenger(true)));
        Assert.True(Vector3.Distance(handle.Position + (right * 0.5f), ai.Transform.Position) < 0.01f);
        Assert.Null(f.Hub.passenger);
        Assert.False(f.Hub.passengerDoorReservator!.Reserved);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_thrown_out_hero_keeps_his_rotation_and_gets_the_street_view_unless_the_wreck_camera_runs(bool wreck)
    {
        using var f = CarFixture.Create();
        f.Step(5);
        f.Run(() => f.Driver.RunDirectlySitting(f.Hub));
        Assert.True(f.RunUntil(() => f.Seated, 60));
        var rig = f.World.FindFirst<RigCamera>()!;
        var manager = f.World.FindFirst<CameraManager>()!;
        if (wreck) f.Run(() => manager.SetWreckCamera(f.World.CreateObject("Wreck").AddComponent<WreckHelper>()));
        // The car is tilted on all three axes and the hero's rotation read after it, so a throw
        // that set him upright or restored an older rotation would show.
        f.Run(() => f.Car.Transform.Rotation = Mathx.Euler(10f, 30f, 5f));
        var rotation = f.Hero.Hero.Transform.Rotation;
        f.Run(() => f.Hub.KickOffCurrentDriver(true, false));
        Assert.True(Quat.Angle(rotation, f.Hero.Hero.Transform.Rotation) < 0.01f);
        Assert.Equal(wreck ? RigCameraMode.Wreck : RigCameraMode.Player, rig.mode);
        // While the wreck camera runs, the throw leaves both the camera mode and the vehicle panel
        // alone.
        Assert.Equal(wreck ? PanelType.Vehicle : PanelType.Game, f.ActivePanel);
    }

    [Fact]
    public void Resetting_a_seated_human_gives_the_seat_back()
    {
        CarDriver ai = null!;
        using var f = CarFixture.Create(carAt: PeoplesCar, scene: b => ai = AiHuman.Build(b, "Person", new Vector3(-10f, 0f, 0f)));
        int stops = 0;
        ai.AfterStop += () => stops++;
        f.Run(() =>
        {
            ai.RunDirectlySitting(f.Hub);
            f.Modes.SetMode(VehicleMode.AI);
            // The door is reserved by hand, since the reset has to free it along with the seat.
            f.Hub.doorReservator!.Reserve(ai.Transform);
        });
        f.Step(3);
        f.Run(() => ai.GetComponent<Resetor>()!.ResetStates());
        Assert.Null(ai.Transform.Parent);
        Assert.False(ai.Running());
        Assert.Equal(VehicleMode.Empty, f.Modes.mode);
        Assert.False(f.Hub.doorReservator!.Reserved);
        Assert.Null(f.Hub.driver);
        Assert.Equal(1, stops);
    }

    /// <summary>
    /// The limit is exclusive: a loss of exactly 100 is still bearable, 101 is enough.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(101f, true)]
    public void An_AI_driver_has_had_enough_when_the_car_lost_more_than_a_tenth_of_its_health(float damage, bool enough)
    {
        CarDriver ai = null!;
        using var f = CarFixture.Create(carAt: PeoplesCar, scene: b => ai = AiHuman.Build(b, "Person", new Vector3(-10f, 0f, 0f)));
        f.Run(() =>
        {
            // Both humans are seated in the same car so that one hit is judged by both drivers;
            // the hero's must answer false at either amount.
            ai.RunDirectlySitting(f.Hub);
            f.Driver.RunDirectlySitting(f.Hub);
        });
        f.Step(2);
        f.Run(() => f.Hub.health!.ApplyDamage(damage, 0, null));
        Assert.Equal(enough, ai.ReceivedEnoughDamage());
        Assert.False(f.Driver.ReceivedEnoughDamage());
    }
}
