/*
 * Checks how a mech's cabin picks its direction in each control mode, how MechManager hides and
 * restores its driver, and how key presses reach the mech. Each test spawns a mech through the
 * Mech helper, which lets it settle, then calls Drive to activate it with the fixture's pilot.
 * AimAt only moves the shared aim object, so the cabin follows it no sooner than the next step.
 * Changes to the world go through Run, and yaw is read as a signed angle relative to the body.
 */
using System.Numerics;
using App.Vehicles.Mech;
using Engine;
using TestSupport;
using Xunit;
using ControlType = App.Vehicles.Mech.MechCabinRotator.ControlType;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The cabin that turns to the aim point, the manager that takes a driver in and lets him go, and the keys.</summary>
public sealed class MechCabinTests
{
    /// <summary>
    /// The first number is where the aim point is placed, the second the yaw the cabin must reach.
    /// At 160 degrees the point lies about 68 m to the right and 188 m behind, so the cabin stops
    /// at its limit of 90 on that side.
    /// </summary>
    [Theory]
    [InlineData(45f, 45f)]
    [InlineData(-30f, -30f)]
    [InlineData(180f, 90f)]
    [InlineData(-160f, -90f)]
    [InlineData(160f, 90f)]
    public void The_driven_cabin_turns_to_the_aim_at_once_and_never_past_a_right_angle(float aim, float yaw)
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        m.Drive();
        m.AimAt(aim);
        f.Step();
        Assert.InRange(m.CabinYaw, yaw - 0.5f, yaw + 0.5f);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Home_turns_back_at_the_cabin_s_rate_stay_holds_and_only_target_mode_takes_the_ai_s_point()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        m.Drive();
        m.AimAt(60f);
        f.Step();
        Assert.InRange(m.CabinYaw, 59.5f, 60.5f);

        f.Run(() => m.Cabin.Type = ControlType.Home);
        float last = m.CabinYaw;
        for (int i = 0; i < 50; i++)
        {
            f.Step();
            // At 100 degrees per second a frame may turn the cabin by at most 1.67 degrees. Zero
            // has to be allowed as well: at full rate the 60 degrees are used up after 36 frames,
            // and the remaining passes see a cabin at rest.
            Assert.InRange(last - m.CabinYaw, 0f, (100f / 60f) + 0.01f);
            last = m.CabinYaw;
        }
        Assert.True(f.RunUntil(() => MathF.Abs(m.CabinYaw) < 0.01f, 60), "home again");

        m.AimAt(-40f);
        // The aim point now lies at -40 degrees, so a cabin still following it would leave zero
        // within these frames.
        f.Run(() => m.Cabin.Type = ControlType.Stay);
        f.StepSeconds(0.5);
        Assert.InRange(m.CabinYaw, -0.01f, 0.01f);

        f.Run(() => m.Cabin.Type = ControlType.PlayerControl);
        m.AimAt(-40f);
        f.Step();
        // A point 30 degrees to the right, measured from the world's +Z axis. That equals the
        // mech's forward only because it was spawned with yaw 0.
        var point = m.Position + new Vector3(0f, 4f, 0f) + (Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, 30f, 0f)) * 100f);
        f.Run(() => m.Cabin.RotateTo(point));
        // Under PlayerControl the call to RotateTo has no effect, and the cabin stays on the aim
        // point at -40.
        Assert.InRange(m.CabinYaw, -40.5f, -39.5f);
        f.Run(() => m.Cabin.Type = ControlType.Target);
        f.Run(() => m.Cabin.RotateTo(point));
        // In Target mode the same call turns the cabin at once, without a step. The half second
        // after it shows that the aim point, still at -40, doesn't pull it back.
        Assert.InRange(m.CabinYaw, 29.5f, 30.5f);
        f.StepSeconds(0.5);
        Assert.InRange(m.CabinYaw, 29.5f, 30.5f);
    }

    [Fact]
    public void The_servo_whines_while_the_cabin_turns_and_a_fifth_of_a_second_after()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        var servo = m.Cabin.GetComponent<AudioSource>()!;
        m.Drive();
        m.AimAt(50f);
        f.Step();
        Assert.True(servo.IsPlaying);
        f.Step(10);
        Assert.True(servo.IsPlaying);
        // Ten frames after the turn is 0.167 s, still inside the fifth of a second. These two more
        // make 0.2 s, and the sound must have stopped.
        f.Step(2);
        Assert.False(servo.IsPlaying);
    }

    [Fact]
    public void The_manager_hides_the_driver_in_the_mech_and_gives_him_back_his_own_size()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        // Uneven on purpose, so that a restore to a plain size of one would not pass.
        var scale = new Vector3(1.1f, 0.9f, 1.05f);
        f.Run(() => f.Pilot.Transform.LocalScale = scale);

        // Deactivating a mech nobody has entered must leave the pilot's size alone, as none has
        // been saved yet.
        f.Run(() => m.Manager.Deactivate());
        Assert.Equal(scale, f.Pilot.Transform.LocalScale);
        Assert.False(m.Manager.IsActive);

        m.Drive();
        Assert.Equal(Vector3.Zero, f.Pilot.Transform.LocalScale);
        Assert.True(m.Controller.IsActive);
        Assert.Equal(ControlType.PlayerControl, m.Cabin.Type);
        Assert.Same(f.Pilot, m.Manager.Owner);

        // A second activation by the same driver keeps the saved size.
        m.Drive();
        // Saving again at this point would store the hidden driver's zero scale, and the exit
        // below could not bring the real size back.
        Assert.Single(f.Runner.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("is already driven by", StringComparison.Ordinal));

        m.AimAt(35f);
        f.Step();
        f.Run(() => m.Manager.ExitVehicle());
        Assert.Equal(scale, f.Pilot.Transform.LocalScale);
        Assert.True(m.Controller.IsActive);

        // ExitVehicle has already restored the size while the mech stayed active. Zeroing it by
        // hand proves that Deactivate restores it too, from a saved value that outlives the exit.
        f.Run(() => f.Pilot.Transform.LocalScale = Vector3.Zero);
        f.Run(() => m.Manager.Deactivate());
        Assert.Equal(scale, f.Pilot.Transform.LocalScale);
        Assert.False(m.Controller.IsActive);
        Assert.Null(m.Manager.Owner);
        Assert.Equal(ControlType.Stay, m.Cabin.Type);
        m.AimAt(-60f);
        f.StepSeconds(0.5);
        // The cabin keeps the 35 degrees it had when released, because Deactivate left it in Stay
        // mode and the new aim at -60 is ignored.
        Assert.InRange(m.CabinYaw, 34.5f, 35.5f);

        f.Run(() => m.Manager.Activate(null));
        f.Runner.Log.AssertLogged(LogLevel.Error, $"MechManager '{m.Go.GetFullPath()}': Activate needs a driver object; nothing changes.");
        Assert.False(m.Manager.IsActive);
        Assert.False(m.Controller.IsActive);
    }

    [Fact]
    public void A_new_driver_taking_a_driven_mech_first_gives_the_old_one_his_size()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        var other = f.Run(() => f.World.CreateObject("Other"));
        f.Run(() => other.Transform.LocalScale = new Vector3(2f, 2f, 2f));
        m.Drive();
        f.Run(() => m.Manager.Activate(other));
        // The pilot's size is one and the other driver's is two, so a mix-up of the saved sizes
        // would show in these checks.
        Assert.Equal(Vector3.One, f.Pilot.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, other.Transform.LocalScale);
        f.Run(() => m.Manager.Deactivate());
        Assert.Equal(new Vector3(2f, 2f, 2f), other.Transform.LocalScale);
    }

    [Fact]
    public void Without_an_aim_point_the_cabin_says_so_once_and_stays()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        f.Run(() => f.World.Destroy(f.Aim));
        f.Step();
        m.Drive();
        // Half a second is 30 frames, so three parts reporting in every frame would log 90 errors.
        f.StepSeconds(0.5);
        // One lookup error each for the cabin and the two guns, at their first driven frame, and never again.
        Assert.Equal(3, f.Runner.Log.OfLevel(LogLevel.Error).Count());
        Assert.InRange(m.CabinYaw, -0.01f, 0.01f);
    }

    [Fact]
    public void The_keys_walk_the_driven_mech_and_work_its_technology()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "JetpackMech");

        // Undriven, the keys do nothing.
        f.Hold(0.5, KeyCode.W, KeyCode.V);
        Assert.True(m.Flat.Length() < 0.01f);
        Assert.Equal(JetpackState.None, m.Jetpack.State);

        m.Drive();
        f.Press(KeyCode.W);
        f.StepSeconds(1);
        Assert.True(m.Flat.Length() > 5f, $"{m.Flat.Length()} m/s with W held");
        f.Release(KeyCode.W);
        f.StepSeconds(0.5);

        // One frame's length makes this a single tap of V, enough to start the launch. The flight
        // itself may take up to 120 frames, or 2 s, to begin.
        f.Hold(1.0 / 60, KeyCode.V);
        Assert.Equal(JetpackState.Launch, m.Jetpack.State);
        Assert.True(f.RunUntil(() => m.Jetpack.IsFlying, 120), "flying after the apex");
        f.Press(KeyCode.Space);
        f.Step();
        Assert.True(m.Jetpack.isFlyingUp);
        f.Press(KeyCode.LeftControl);
        f.Step();
        // Both flags may be set together: pressing the down key doesn't clear the up flag while
        // Space is held.
        Assert.True(m.Jetpack.isFlyingUp && m.Jetpack.isFlyingDown);
        f.Release(KeyCode.Space);
        f.Release(KeyCode.LeftControl);
        f.Step(2);
        Assert.False(m.Jetpack.isFlyingUp || m.Jetpack.isFlyingDown);
        f.Runner.Log.AssertNoErrors();
    }
}
