/*
 * Flies the airplane through the input a player uses: W and S for the throttle and mouse movement
 * for pitch and roll. Each test spawns a plane with AirplaneRig, parked on the runway or already
 * in flight, and then advances the fixture frame by frame. The angles read from the controller are
 * in radians, with nose up negative and a bank to the right positive, and time limits are written
 * as seconds times 60 frames.
 */
using System.Numerics;
using App.Vehicles.Airplane;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The shipped airplane on the plain, flown through the player's keys and mouse.</summary>
public sealed class AirplaneTakeOffTests
{
    [Fact]
    public void Parked_it_stands_level_on_its_three_wheels_with_the_fuselage_well_clear_of_the_ground()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        f.StepSeconds(3);
        // Both the airplane's own wheel state and the wheel collider beneath it must report
        // ground, so the two cannot drift apart unnoticed.
        Assert.All(rig.Controller.m_AeroplaneWheels, w => Assert.True(w.IsGrounded && w.WheelCollider!.IsGrounded, w.Name));
        var t = rig.Plane.Transform;
        // The fuselage box's bottom lies 0.85 m above the origin.
        Assert.True(t.Position.Y + 0.85f >= 0.6f, $"root at {t.Position.Y}");
        // With no bank the right axis is horizontal and its Y is zero; 0.02 is about one degree
        // for both angles.
        Assert.True(MathF.Abs(rig.Controller.PitchAngle) < 0.02f && MathF.Abs(t.Right.Y) < 0.02f, $"forward {t.Forward}, right {t.Right}");
        Assert.True(f.Run(() => rig.Body.Velocity.Length()) < 0.05f);
        Assert.True((rig.Position - AirplaneRig.RunwayStart).Length() < 0.05f, "a parked airplane does not roll away");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Full_throttle_lifts_it_off_within_the_runway_and_the_mouse_drawn_back_climbs_it_then_it_levels_itself()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        var contacts = f.Run(() => rig.Plane.AddComponent<ContactCounter>());
        f.StepSeconds(1);
        f.Run(() => Cursor.LockState = CursorLockMode.Locked);
        rig.Drive();
        // W is not released in this test, so the climb and the levelling later on are flown under
        // power.
        f.Press(KeyCode.W);
        // Needs every wheel off the ground in the same frame, within 20 seconds.
        Assert.True(f.RunUntil(() => rig.AllWheelsUngrounded, 20 * 60), "never left the ground");
        float run = (rig.Position - AirplaneRig.RunwayStart).Length();
        Assert.True(run < 600f, $"lift-off after {run:F0} m");
        Assert.Equal(0, contacts.Count);
        Assert.Equal(1f, rig.Controller.m_Health!.GetCurrentHealth());

        // The mouse drawn back (down the screen) a little each frame for a second pulls the nose up.
        for (int i = 0; i < 60; i++)
        {
            f.MoveMouse(new Vector2(0f, -4f));
            f.Step();
        }
        // More than 0.1 rad, about 6°, of nose-up after 60 small mouse moves.
        Assert.True(rig.Controller.PitchAngle < -0.1f, $"nose at {rig.Controller.PitchAngle}");
        Assert.True(f.RunUntil(() => rig.Position.Y > 30f, 8 * 60), $"only {rig.Position.Y:F1} m up");

        // A roll to the right, then hands off: wings and nose come back to level.
        for (int i = 0; i < 30; i++)
        {
            f.MoveMouse(new Vector2(5f, 0f));
            f.Step();
        }
        Assert.True(rig.Controller.RollAngle > 0.1f, $"bank {rig.Controller.RollAngle}");
        // Hands off means the mouse only. Bank has to fall below 5° and pitch below 10° in the
        // same frame, within 10 seconds.
        Assert.True(
            f.RunUntil(() => MathF.Abs(rig.Controller.RollAngle) < 5f * MathF.PI / 180f && MathF.Abs(rig.Controller.PitchAngle) < 10f * MathF.PI / 180f, 10 * 60),
            $"bank {rig.Controller.RollAngle}, pitch {rig.Controller.PitchAngle} after 10 s hands off");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void With_the_throttle_closed_in_level_flight_it_slows_and_sinks()
    {
        using var f = HeavyFixture.Create();
        // Starts at 110 m/s in the air, so the test needs no take-off of its own.
        var rig = AirplaneRig.InFlight(f, speed: 110f, height: 400f);
        f.Run(() => Cursor.LockState = CursorLockMode.Locked);
        rig.Drive();
        const float speed = 110f;
        f.Hold(8, KeyCode.S);
        Assert.Equal(0f, rig.Controller.Throttle);
        // At least 20 m/s must be lost, so it has to be below 90 m/s after the eight seconds.
        Assert.True(rig.Controller.ForwardSpeed < speed - 20f, $"{speed} → {rig.Controller.ForwardSpeed}");
        Assert.True(rig.Position.Y < 400f, $"at {rig.Position.Y}");
        // Height alone could reflect an earlier dip; the vertical speed shows that it is still
        // going down at the end.
        Assert.True(f.Run(() => rig.Body.Velocity.Y) < 0f, "sinking");
    }
}
