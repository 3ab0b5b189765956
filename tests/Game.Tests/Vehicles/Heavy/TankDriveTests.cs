/*
 * Drives a tracked tank on a flat plain and reads its speed, yaw, wheel torques, engine sound and
 * turret state. Parked spawns the tank and lets it settle, and the nested Tank class turns its
 * components into readings such as Kmh and YawRate. Most tests then call the fixture's Drive to
 * take the tank and press keys; others set its components or call the controller directly to act
 * as the AI or to bypass the keys. Roll sets a starting speed so that a test need not wait for
 * acceleration. Frame counts assume 60 frames a second.
 */
using System.Numerics;
using App.Vehicles.Tank;
using App.Vehicles.Tanks;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The tracked drive as a player meets it: the real "Tank" on the plain, driven through its player control.</summary>
public sealed class TankDriveTests
{
    /// <summary>
    /// A thin handle: components are looked up on every access, so nothing here goes stale when a
    /// test changes the tank.
    /// </summary>
    internal sealed class Tank
    {
        public Tank(HeavyFixture f, GameObject go)
        {
            F = f;
            Go = go;
        }

        public HeavyFixture F { get; }
        public GameObject Go { get; }
        public Rigidbody Body => Go.GetComponent<Rigidbody>()!;
        public TankController Controller => Go.GetComponent<TankController>()!;
        public TankManager Manager => Go.GetComponent<TankManager>()!;
        public TankTowerControl Turret => Go.GetComponentInChildren<TankTowerControl>()!;
        /// <summary>
        /// Signed speed along the hull in km/h: negative when reversing, and sideways sliding does
        /// not count.
        /// </summary>
        public float Kmh => Vector3.Dot(Body.Velocity, Go.Transform.Forward) * 3.6f;
        /// <summary>
        /// In degrees, and it wraps; differences have to go through DeltaAngle.
        /// </summary>
        public float Yaw => Go.Transform.EulerAngles.Y;
        /// <summary>
        /// In radians a second about the hull's own up axis, so it still holds on a tilted tank.
        /// </summary>
        public float YawRate => Vector3.Dot(Body.AngularVelocity, Go.Transform.Up);
        public WheelCollider[] Wheels => Controller.leftWheelColliders.Concat(Controller.rightWheelColliders).ToArray();
        public AudioSource Engine => Controller.m_MovementAudio!;

        /// <summary>Sets the tank rolling along its forward at <paramref name="kmh"/>.</summary>
        public void Roll(float kmh) => F.Run(() => Body.Velocity = Go.Transform.Forward * (kmh / 3.6f));
    }

    /// <summary>
    /// The tank is dropped from 5 cm and given time for its suspension to come to rest; otherwise
    /// the bounce would disturb speeds and positions.
    /// </summary>
    internal static Tank Parked(HeavyFixture f, string template = "Tank", float settle = 2f)
    {
        var go = f.Spawn(template, new Vector3(0f, 0.05f, -1500f));
        f.StepSeconds(settle);
        return new Tank(f, go);
    }

    [Fact]
    public void Full_throttle_pulls_away_to_the_speed_limit_and_coasts_when_released()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Drive(t.Go);
        f.Press(KeyCode.W);
        // Minus one means not reached yet. It also fails the range check below if 30 km/h never
        // comes.
        float reached30 = -1f, top = 0f;
        for (int i = 1; i <= 600; i++)
        {
            f.Step();
            top = MathF.Max(top, t.Kmh);
            if (reached30 < 0f && t.Kmh >= 30f) reached30 = i / 60f;
        }
        Assert.InRange(reached30, 0.5f, 6f);
        Assert.InRange(top, 55f, 63f);

        // Let go at speed: no brake above walking pace, the tank rolls on.
        f.Release(KeyCode.W);
        f.Step();
        Assert.All(t.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        f.StepSeconds(1);
        Assert.True(t.Kmh > 5f, $"{t.Kmh} km/h a second after release");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Below_walking_pace_without_throttle_the_brakes_hold_the_tank_still()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Drive(t.Go);
        t.Roll(4f);
        f.Step();
        // One frame is enough: all the listed wheels brake with 500 while the tank is still
        // rolling at 4 km/h.
        Assert.All(t.Wheels, w => Assert.Equal(500f, w.BrakeTorque));
        Assert.True(f.RunUntil(() => t.Body.Velocity.Length() < 0.05f, 120), "at rest within 2 s");
        var at = t.Go.Transform.Position;
        f.StepSeconds(5);
        Assert.True(Vector3.Distance(at, t.Go.Transform.Position) < 0.02f, "no creep");
    }

    [Fact]
    public void Reverse_slows_a_tank_rolling_forward_and_stops_pushing_past_the_backward_limit()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Drive(t.Go);
        t.Roll(20f);
        f.Press(KeyCode.S);
        f.StepSeconds(1);
        Assert.True(t.Kmh < 15f, $"{t.Kmh} km/h after a second of S");
        f.Release(KeyCode.S);
        // Lets the tank coast down before the next speed is set.
        f.StepSeconds(3);

        // Starts beyond the backward limit, so S held down must give no motor torque at all.
        t.Roll(-25f);
        f.Press(KeyCode.S);
        f.Step();
        Assert.All(t.Wheels, w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void Over_the_speed_limit_the_throttle_gives_no_torque_until_the_tank_is_back_under_it()
    {
        // The constructor's limit of 80 km/h, on a tank whose drive keeps its defaults.
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        // The new controller is never attached; it only supplies the constructor's values, which
        // replace those of the template. The drag makes sure the tank slows down from 85 km/h by
        // itself.
        f.Run(() =>
        {
            var d = new TankController();
            t.Controller.maxSpeed = d.maxSpeed;
            t.Controller.maxMotorTorque = d.maxMotorTorque;
            t.Body.Drag = 0.5f;
        });
        f.Drive(t.Go);
        t.Roll(85f);
        f.Press(KeyCode.W);
        bool torqueAbove80 = false;
        for (int i = 0; i < 240 && t.Kmh > 78f; i++)
        {
            f.Step();
            // The speed is read after the step that set the torque, so half a km/h above the limit
            // is left out of the check.
            if (t.Kmh > 80.5f && t.Wheels.Any(w => w.MotorTorque != 0f)) torqueAbove80 = true;
        }
        Assert.False(torqueAbove80);
        // Guards the check above: a tank that never slowed down would not have shown the throttle
        // coming back.
        Assert.True(t.Kmh <= 80.5f);
        f.StepSeconds(0.2);
        // W has been held all along, so torque returns without a new key press.
        Assert.Contains(t.Wheels, w => w.MotorTorque > 0f);
    }

    [Fact]
    public void Full_lock_at_standstill_turns_on_the_spot_at_a_steady_rate_with_the_tracks_running_opposite_ways()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Drive(t.Go);
        var start = t.Go.Transform.Position;
        float yaw0 = t.Yaw;
        f.Press(KeyCode.D);
        float at90 = -1f;
        for (int i = 1; i <= 300 && at90 < 0f; i++)
        {
            f.Step();
            // DeltaAngle keeps the turn measurable when the yaw wraps, and D turns in the positive
            // direction.
            if (Mathx.DeltaAngle(yaw0, t.Yaw) >= 90f) at90 = i / 60f;
        }
        // At the 0.7 rad/s the drive asks for, about 40° a second, a quarter turn takes 2.2 s,
        // plus the time to start turning.
        Assert.InRange(at90, 2.0f, 3.5f);
        Assert.True(Vector3.Distance(start, t.Go.Transform.Position) < 1f, "turns about its centre");
        float ratio = t.Controller.wheelRotationRatio;
        // Equal speeds with opposite signs are what turns the tank about its centre; each may be
        // off by 10%.
        Assert.Equal(15f * ratio, t.Controller.LeftWheelRotationSpeed, 15f * ratio * 0.1f);
        Assert.Equal(-15f * ratio, t.Controller.RightWheelRotationSpeed, 15f * ratio * 0.1f);

        // Let go: the tracks' friction stops the turn.
        f.Release(KeyCode.D);
        f.StepSeconds(1.5);
        Assert.True(MathF.Abs(t.YawRate) < 0.05f, $"yaw rate {t.YawRate} after release");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void At_top_speed_full_lock_turns_slowly_and_the_tank_stays_on_its_tracks()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Drive(t.Go);
        t.Roll(60f);
        f.Press(KeyCode.W);
        f.Press(KeyCode.D);
        f.StepSeconds(1);
        // On the spot, full lock reaches about 40° a second; at 60 km/h it has to stay under 15°.
        Assert.True(MathF.Abs(t.YawRate) * Mathx.Rad2Deg < 15f, $"yaw rate {t.YawRate * Mathx.Rad2Deg}°/s");
        f.StepSeconds(4);
        // A dot product of 0.95 allows the hull a tilt of about 18°.
        Assert.True(Vector3.Dot(t.Go.Transform.Up, Vector3.UnitY) > 0.95f, "no roll-over");
    }

    public static TheoryData<string, int, float> LiftedWheels => new()
    {
        // Which wheel colliders go, how many stay on the left, and the share of the full rate.
        { "all left", 0, 0f },
        { "four left", 2, 0.5f },
        { "none", 6, 1f },
    };

    [Theory]
    [MemberData(nameof(LiftedWheels))]
    public void Turning_needs_wheels_on_the_ground_on_both_sides(string lifted, int leftLeft, float share)
    {
        // The first column only labels the case in the test output.
        _ = lifted;
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Run(() =>
        {
            // Colliders are switched off from index leftLeft upwards, and the idler wheel goes
            // only when no other wheel stays on that side.
            for (int i = leftLeft; i < t.Controller.leftWheelColliders.Length; i++) t.Controller.leftWheelColliders[i].Enabled = false;
            t.Controller.leftIdlerWheel!.Enabled = leftLeft > 0;
        });
        // With wheels missing the hull settles anew, and that must be over before the turn is
        // measured.
        f.StepSeconds(1);
        var mover = f.Run(() => t.Go.AddComponent<TankMover>(m => m.Controller = t.Controller));
        f.Run(() =>
        {
            // Set by hand because no pilot takes the tank here; the mover supplies the steering in
            // place of the keys.
            t.Manager.Active = true;
            t.Controller.Enabled = true;
            mover.Steering = 1f;
        });
        f.StepSeconds(0.5);
        // At a standstill the drive asks for 0.7 rad/s at full lock.
        Assert.Equal(0.7f * share, t.YawRate, 0.12f);
    }

    [Fact]
    public void The_tank_crosses_a_kerb_at_town_speed()
    {
        using var f = HeavyFixture.Create(b =>
        {
            var kerb = b.CreateObject("Kerb");
            kerb.IsStatic = true;
            kerb.Layer = App.Layers.Ground;
            // The top lies at 0.12 m and the near edge at z = -1490, 10 m from where the tank's
            // centre starts.
            kerb.Transform.Position = new Vector3(0f, 0.06f, -1475f);
            kerb.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 0.12f, 30f));
        });
        var t = Parked(f);
        f.Drive(t.Go);
        t.Roll(10f);
        // The kerb's edge lies 10 m ahead of the hull's front: some 6 s at 10 km/h until the tank is on it.
        for (int i = 0; i < 600; i++)
        {
            // Tapping W around 10 km/h holds town speed, so the tank can't simply charge over the
            // edge at full throttle.
            if (t.Kmh < 10f) f.Press(KeyCode.W);
            else f.Release(KeyCode.W);
            f.Step();
        }
        // Four metres past the edge; the height check below then tells climbing the kerb from
        // pushing into it.
        Assert.True(t.Go.Transform.Position.Z > -1486f, $"at z {t.Go.Transform.Position.Z}");
        Assert.True(t.Go.Transform.Position.Y > 0.08f, "up on the kerb");
        Assert.True(t.Kmh > 3f, $"{t.Kmh} km/h on the kerb");
    }

    [Fact]
    public void Activating_releases_the_brakes_and_hands_over_the_turret_and_deactivating_parks_the_tank()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        Assert.All(t.Wheels, w => Assert.Equal(500f, w.BrakeTorque));
        Assert.Equal(TankTowerState.Stay, t.Turret.currentState);

        f.Drive(t.Go);
        Assert.True(t.Manager.Active);
        Assert.True(t.Controller.Enabled);
        // This holds for the moment of activation: once the drive runs, a standing tank without
        // throttle is braked again.
        Assert.All(t.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        Assert.Equal(TankTowerState.PlayerControl, t.Turret.currentState);
        Assert.Same(f.Pilot, t.Manager.Owner);
        f.Hold(0.5, KeyCode.W);
        Assert.True(t.Engine.IsPlaying);

        // This overload gives up the vehicle, not a key. The Step after it lets the tank react
        // before the parked state is checked.
        f.Release(t.Go);
        f.Step();
        Assert.False(t.Manager.Active);
        Assert.False(t.Controller.Enabled);
        Assert.All(t.Wheels, w => Assert.Equal(500f, w.BrakeTorque));
        Assert.Equal(TankTowerState.Stay, t.Turret.currentState);
        Assert.False(t.Engine.IsPlaying);
    }

    [Fact]
    public void An_ai_tank_turns_its_tracks_and_plays_its_engine_within_the_pitch_range_without_moving()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        var at = t.Go.Transform.Position;
        // The AI marks the tank active without taking it; the player's keys must not drive it then.
        f.Run(() => t.Manager.Active = true);
        // Held during the whole loop, so any movement would show that the player's keys still
        // reach the tank.
        f.Press(KeyCode.W);
        for (int i = 0; i < 180; i++)
        {
            // Repeated each frame, as an AI would do. With no turn in the second argument both
            // tracks have to run at the same speed.
            f.Run(() => t.Controller.MoveAI(6f, 0f));
            f.Step();
            Assert.True(t.Engine.Pitch <= 3f);
        }
        Assert.True(t.Controller.LeftWheelRotationSpeed > 0f);
        Assert.Equal(t.Controller.LeftWheelRotationSpeed, t.Controller.RightWheelRotationSpeed);
        // The tracks only look as if they drive: the hull itself stays within 2 cm of its place.
        Assert.True(Vector3.Distance(at, t.Go.Transform.Position) < 0.02f);
        Assert.Equal(t.Controller.m_EngineDriving, t.Engine.Clip);
        Assert.DoesNotContain(f.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_engine_swaps_between_idle_and_drive_only_when_the_input_changes()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Drive(t.Go);
        f.StepSeconds(0.2);
        Assert.Equal(t.Controller.m_EngineIdling, t.Engine.Clip);
        Assert.True(t.Engine.IsPlaying);
        f.Press(KeyCode.W);
        f.Step();
        Assert.Equal(t.Controller.m_EngineDriving, t.Engine.Clip);
        f.StepSeconds(0.5);
        // A swapped clip has to be started again, or the engine would fall silent after the first
        // change.
        Assert.True(t.Engine.IsPlaying, "started again after the swap");
        Assert.True(t.Engine.Pitch > 1.6f);
        f.Release(KeyCode.W);
        f.StepSeconds(0.5);
        Assert.Equal(t.Controller.m_EngineIdling, t.Engine.Clip);
    }

    [Fact]
    public void Each_visual_wheel_sits_on_its_wheel_collider_and_turns_with_its_side()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Drive(t.Go);
        // Throttle and steering together make the two sides turn differently, so a wheel following
        // the wrong side would show.
        f.Hold(1, KeyCode.W, KeyCode.D);
        var wheels = t.Go.GetComponentsInChildren<TankWheel>();
        Assert.Equal(16, wheels.Length);
        foreach (var w in wheels)
        {
            var expected = w.isLeft ? t.Controller.LeftWheelRotation : t.Controller.RightWheelRotation;
            Assert.True(Quat.Angle(expected, w.Transform.LocalRotation) < 5f, w.Name);
            // A visual wheel without a collider has only its rotation to check.
            if (w.wheelCollider is null) continue;
            // The collider's world pose includes the suspension travel, so a wheel fixed to the
            // hull would miss it.
            w.wheelCollider.GetWorldPose(out var pose, out _);
            Assert.True(Vector3.Distance(pose, w.Transform.Position) < 0.05f, w.Name);
        }
    }

    [Fact]
    public void Bad_inputs_are_taken_as_zero_with_one_warning_a_second()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        f.Drive(t.Go);
        // Thirty calls in half a second stay within one warning interval.
        for (int i = 0; i < 30; i++)
        {
            f.Run(() => t.Controller.Move(float.NaN, float.PositiveInfinity));
            f.Step();
        }
        // A single NaN passed on to the body would spread through its velocities and stay there.
        Assert.True(float.IsFinite(t.Body.Velocity.X) && float.IsFinite(t.Body.AngularVelocity.Y));
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite"));
    }
}
