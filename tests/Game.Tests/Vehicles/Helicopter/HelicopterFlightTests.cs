/*
 * Flies the shipped helicopter through whole frames with simulated keys and mouse, then reads the
 * outcome off the manager, controller, rigidbody and hero. A test builds its own HelicopterFixture
 * and disposes it with `using`, so no state passes between tests. Most begin with TakeOff, which
 * ends when the controller is enabled at flight height; the two that look at the lift itself press
 * F and wait on their own. Changes made by hand go through Hero.Run, and a Step follows where the
 * game has to react before the assertions.
 */
using System.Numerics;
using App.Camera;
using App.GUI;
using Content.Vehicles.Helicopters;
using Engine;

namespace Game.Tests.Vehicles.Helicopter;

/// <summary>The hero's helicopter: taking the seat, the lift, flying by keys and mouse, landing and the crash.</summary>
public class HelicopterFlightTests
{
    [Fact]
    public void F_seats_the_hero_and_the_helicopter_lifts_him_to_its_flight_height_with_its_view_and_panel()
    {
        // The steps of TakeOff are spelled out here because the states in between are under test:
        // seated first, raising one frame later, and the controller enabled at the end of the
        // lift.
        using var f = HelicopterFixture.Create();
        f.Step(10);
        f.Hero.Tap(KeyCode.F);
        Assert.True(f.RunUntil(() => f.Manager.active, 120));
        var seat = f.Hub.sitPoint!;
        Assert.True(Vector3.Distance(seat.Position, f.Hero.Hero.Transform.Position) < 0.01f);
        Assert.Same(f.Hero.Hero.Transform, f.Hub.driver);
        Assert.Equal(PanelType.Helicopter, f.Hero.ActivePanel);
        Assert.True(f.Hero.Camera.GetComponent<HelicopterCamera>()!.Enabled);
        f.Step();
        Assert.True(f.Manager.raising);
        Assert.True(f.Manager.propelerBlur!.ActiveSelf);
        Assert.True(f.RunUntil(() => f.Controller.Enabled, 12 * 60));
        Assert.Equal(HelicopterTemplateBuilder.MinY, f.Heli.Transform.Position.Y, 2);
        Assert.False(f.Body.IsKinematic);
        // The stick has to start centred, or the helicopter would set off by itself as soon as the
        // controller takes over.
        Assert.Equal(0f, f.Joystick.verticalAxis);
        // The hero's lift is straight up.
        Assert.True(new Vector2(f.Heli.Transform.Position.X - HelicopterFixture.HeliPosition.X, f.Heli.Transform.Position.Z - HelicopterFixture.HeliPosition.Z).Length() < 0.01f);
    }

    [Fact]
    public void W_flies_it_forward_up_to_about_25_m_s_and_it_never_sinks_through_its_floor()
    {
        using var f = HelicopterFixture.Create();
        f.TakeOff();
        f.Hero.Hold(6, KeyCode.W);
        float forward = Vector3.Dot(f.Body.Velocity, f.Heli.Transform.Forward);
        Assert.InRange(forward, 18f, 26f);
        // The lower bound is 25.4 m, just above the flight floor's top at 25 m, so a hull sinking
        // into the floor fails even while its speed is right.
        Assert.InRange(f.Heli.Transform.Position.Y, HelicopterFixture.FloorTop + 0.4f, HelicopterTemplateBuilder.MinY + 0.5f);
        // The hull leans nose down with the stick; the body stays level.
        var model = f.Manager.tiltController!.Transform;
        Assert.InRange(model.LocalRotation.EulerAngles().X, 8f, 12f);
        // The lean belongs to the tilt controller's transform, a visual child; if the rigidbody
        // pitched as well, the lean would count twice and the body's forward would point into the
        // ground.
        Assert.True(Quat.Angle(Quaternion.Identity, f.Body.Rotation) < 0.5f);
    }

    [Fact]
    public void A_mouse_sweep_turns_it_once_per_frame_whatever_the_number_of_physics_steps()
    {
        using var f = HelicopterFixture.Create();
        f.TakeOff();
        float yaw0 = f.Body.Rotation.EulerAngles().Y;
        f.Hero.MoveMouse(new Vector2(10f, 0f));
        f.Step();
        // DeltaAngle takes the short way round, so a turn across 0° is not read as nearly 360°.
        // The sign is dropped: the amount is under test, not the direction.
        float turned = Mathx.DeltaAngle(yaw0, f.Body.Rotation.EulerAngles().Y);
        Assert.Equal(HelicopterTemplateBuilder.MaxTorque / 60f, MathF.Abs(turned), 1);
    }

    [Fact]
    public void F_lands_it_only_over_near_ground_and_the_hero_steps_out_once_it_rests()
    {
        using var f = HelicopterFixture.Create();
        f.TakeOff();
        Assert.True(f.Driver.CanLand);
        f.Hero.Tap(KeyCode.F);
        Assert.True(f.Manager.landing);
        Assert.False(f.Manager.CanLand());
        Assert.False(f.Manager.areaCollider!.ActiveSelf);
        // The flight floor has to go for the descent, since its top at 25 m would hold the
        // helicopter up far above the plain.
        Assert.False(f.Floor.ActiveSelf);
        Assert.True(f.RunUntil(() => !f.Manager.active, 20 * 60), $"never landed: y {f.Heli.Transform.Position.Y}");
        Assert.InRange(f.Heli.Transform.Position.Y, -0.05f, 0.1f);
        // Manager.active falls first, while the hero may still be climbing out; the panel and the
        // empty driver's seat are checked after his driver action has ended.
        Assert.True(f.Hero.RunUntil(() => !f.Driver.Running(), 60));
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.Null(f.Hub.driver);
        f.Step();
        Assert.True(f.Body.IsKinematic);
    }

    [Fact]
    public void F_high_over_empty_ground_does_nothing_and_is_not_remembered()
    {
        using var f = HelicopterFixture.Create();
        f.TakeOff();
        // Lift the helicopter's floor and with it the helicopter well above the 30 m reach of the landing.
        f.Hero.Run(() =>
        {
            // Floor and helicopter rise by the same 15 m, which keeps the gap between them and
            // puts the floor's top at 40 m, beyond the landing's reach.
            f.Floor.Transform.Position += new Vector3(0f, 15f, 0f);
            f.Body.Position += new Vector3(0f, 15f, 0f);
        });
        f.Step(2);
        Assert.False(f.Driver.CanLand);
        f.Hero.Tap(KeyCode.F);
        Assert.False(f.Manager.landing);
        // A press that was merely queued would start the landing during these 60 frames.
        f.Step(60);
        Assert.True(f.Manager.active);
        Assert.False(f.Manager.landing);
    }

    [Fact]
    public void Shot_down_it_loses_its_controls_falls_spinning_with_a_burning_rotor_and_explodes_on_impact()
    {
        using var f = HelicopterFixture.Create();
        f.TakeOff();
        f.Hero.Run(() => f.Health.Kill(0));
        f.Step();
        Assert.False(f.Controller.Enabled);
        Assert.False(f.Tilt.Enabled);
        var crash = f.Heli.GetComponent<App.Vehicles.Helicopter.HelicopterCrashAnimation>()!;
        Assert.True(crash.Running);
        Assert.True(crash.rotorFireGO!.ActiveSelf);
        // With the handle trigger off, nobody can board the falling wreck.
        Assert.False(f.Hub.handleTrigger!.GameObject.ActiveSelf);
        Assert.True(f.Body.UseGravity);
        f.Step(20);
        Assert.True(f.Body.Velocity.Y < -1f);
        Assert.True(MathF.Abs(f.Body.AngularVelocity.Y) > 0.5f);
        Assert.True(f.RunUntil(() => crash.exploded, 6 * 60));
        // The hero is still aboard at the impact, so the explosion has to kill him too.
        Assert.True(f.Hero.HeroComponent<App.Util.Health>().Dead());
    }

    [Fact]
    public void A_pilot_thrown_out_in_flight_leaves_it_to_come_down_and_park_on_the_ground()
    {
        using var f = HelicopterFixture.Create();
        f.TakeOff();
        f.Hero.Run(() => f.Hub.KickOffCurrentDriver(true, false));
        f.Step();
        Assert.False(f.Controller.Enabled);
        Assert.True(f.Body.UseGravity);
        // Losing its pilot does not end the flight: the manager stays active through the descent
        // and turns inactive once the helicopter is down.
        Assert.True(f.Manager.active);
        Assert.True(f.RunUntil(() => !f.Manager.active, 20 * 60), $"never came down: y {f.Heli.Transform.Position.Y}");
        Assert.InRange(f.Heli.Transform.Position.Y, -0.05f, 0.1f);
        // W is held with nobody aboard; a parked helicopter that still listened to the keys would
        // move.
        f.Hero.Hold(1, KeyCode.W);
        Assert.True(f.Body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void The_follow_view_settles_on_the_camera_target_in_level_flight()
    {
        using var f = HelicopterFixture.Create();
        f.TakeOff();
        f.Hero.Hold(1, KeyCode.W);
        // A second hold without keys lets the helicopter level out and the smoothed camera catch
        // up before the two poses are compared.
        f.Hero.Hold(1.5);
        var view = f.Hero.Camera.Transform;
        var target = f.Hub.cameraTarget!;
        Assert.True(Vector3.Distance(view.Position, target.Position) < 0.5f, $"{Vector3.Distance(view.Position, target.Position)} m off");
        Assert.True(Quat.Angle(view.Rotation, target.Rotation) < 2f, $"{Quat.Angle(view.Rotation, target.Rotation)} degrees off");
    }

    [Fact]
    public void The_land_hint_shows_in_keyboard_mode_exactly_while_the_helicopter_can_land()
    {
        using var f = HelicopterFixture.Create();
        var hint = f.Hero.Hud.LandHint;
        f.Step(10);
        f.Hero.Tap(KeyCode.F);
        // Two frames after F the lift is still under way, the state in which the hint has to stay
        // hidden although the hero is already seated.
        f.Step(2);
        Assert.True(f.Manager.raising);
        Assert.False(hint.ActiveInHierarchy);
        Assert.True(f.RunUntil(() => f.Controller.Enabled, 12 * 60));
        f.Step();
        Assert.True(f.Driver.CanLand);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Contains("[F]", hint.GetComponent<Label>()!.Text);
        f.Hero.Tap(KeyCode.F);
        f.Step();
        Assert.False(hint.ActiveInHierarchy);
    }

    /// <summary>
    /// Both lengths expect the same turn of MaxTorque / 60, so a turn scaled by frame time or
    /// repeated per physics step would come out wrong at 1/30 s.
    /// </summary>
    public static TheoryData<double> FrameLengths => new() { 1.0 / 60.0, 1.0 / 30.0 };

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_frame_s_mouse_delta_turns_it_and_drags_the_tilt_axis_once_however_many_physics_steps_the_frame_has(double frame)
    {
        using var f = HelicopterFixture.Create();
        f.TakeOff();
        f.Hero.Step();
        float yaw0 = f.Body.Rotation.EulerAngles().Y;
        float axis0 = f.Joystick.verticalAxis;
        f.Hero.MoveMouse(new Vector2(10f, -10f));
        // The runner is stepped directly because the frame's length is the parameter here.
        f.Hero.Runner.Step(frame);
        float turned = Mathx.DeltaAngle(yaw0, f.Body.Rotation.EulerAngles().Y);
        Assert.Equal(HelicopterTemplateBuilder.MaxTorque / 60f, MathF.Abs(turned), 1);
        // A vertical delta of 10 moves the axis by 0.1, that is 0.01 per unit of mouse movement;
        // applying it twice would give 0.2.
        Assert.Equal(0.1f, MathF.Abs(f.Joystick.verticalAxis - axis0), 2);
    }
}
