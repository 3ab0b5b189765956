/*
 * Exercises the tank's turret, cannon, guns and acid jet on spawned templates in a HeavyFixture
 * world. The usual path is to park a tank, place the shared aim point or hold a key, drive the
 * tank, step simulated time and then read angles, shot counts or jet length. Being driven is the
 * condition that runs through the class: player controls must do nothing on a parked tank.
 * Expected values follow from speed multiplied by stepped time, so changing a template's speeds or
 * limits means recalculating them.
 */
using System.Numerics;
using App.Guns;
using App.Vehicles;
using App.Vehicles.Tank;
using App.Vehicles.Tanks;
using Engine;
using TestSupport;
using Xunit;
using FiretruckTower = App.Vehicles.Car.Firetruck.TankTowerControl;
using Tags = App.Tags;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The turret, the tank's guns and the acid jet as a player meets them on the real templates.</summary>
public sealed class TankTurretTests
{
    /// <summary>
    /// Maps an Euler angle from 0 to 360 onto -180 to 180, so that left turns compare as negative:
    /// 270 becomes -90, while 180 stays 180.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static float TurretYaw(TankDriveTests.Tank t) => Wrap(t.Turret.Transform.LocalEulerAngles.Y);

    /// <summary>
    /// A positive X rotation dips the barrel, hence the minus sign: a local X of 300 wraps to -60
    /// and reads as 60 degrees of elevation.
    /// </summary>
    private static float CannonElevation(TankDriveTests.Tank t) => -Wrap(t.Turret.cannonTransform!.LocalEulerAngles.X);

    /// <summary>Puts the aim point <paramref name="yaw"/> degrees right of the tank's nose and <paramref name="rise"/> up, 40 m out from the turret.</summary>
    private static void AimAt(HeavyFixture f, TankDriveTests.Tank t, float yaw, float pitch = 0f)
    {
        f.Run(() =>
        {
            var turret = t.Turret.Transform.Position;
            // Pitch is negated because a positive X rotation points +Z downward. The direction is
            // built in world axes, so yaw counts from the tank's nose only while the tank faces
            // +Z; a yaw of 90 puts the point 40 m along +X.
            var direction = Mathx.Euler(-pitch, yaw, 0f).Rotate(Vector3.UnitZ);
            f.Aim.Transform.Position = turret + (direction * 40f);
        });
    }

    [Fact]
    public void The_turret_follows_the_aim_point_at_its_own_pace_and_a_parked_turret_stays_still()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        AimAt(f, t, 90f);
        f.StepSeconds(1);
        // The aim point is already 90 degrees to the side, so a yaw of 0 after a full second shows
        // that a parked turret ignores it.
        Assert.Equal(0f, TurretYaw(t), 0.01f);

        f.Drive(t.Go);
        f.StepSeconds(1);
        // One second gives 40 degrees, so the quarter turn needs 2.25 s and is complete at the 2.5
        // s reached below.
        Assert.Equal(40f, TurretYaw(t), 2f);
        f.StepSeconds(1.5);
        Assert.Equal(90f, TurretYaw(t), 0.5f);

        // Left parked, the turret keeps its last yaw; sent home, it comes back at its speed.
        f.Release(t.Go);
        // Moved to the opposite side so that a turret still following the aim would visibly leave
        // 90 degrees.
        AimAt(f, t, -90f);
        f.StepSeconds(1);
        Assert.Equal(90f, TurretYaw(t), 0.5f);
        f.Run(() => t.Turret.SetState(TankTowerState.Home));
        f.StepSeconds(1);
        // Homing runs at the same 40 degrees per second: 90 falls to 50 after one second, and the
        // remaining 50 take 1.25 of the next two.
        Assert.Equal(50f, TurretYaw(t), 2f);
        f.StepSeconds(2);
        Assert.Equal(0f, TurretYaw(t), 0.5f);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_turret_at_the_constructors_speed_takes_a_minute_for_a_quarter_turn()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        // Replaces the template's speed with the field's default, read from a fresh instance that
        // belongs to no object. The expected angles imply 1.5 degrees per second: 45 after 30 s
        // and 90 after 60 s, with half a second to spare.
        f.Run(() => t.Turret.horizontalSpeed = new TankTowerControl().horizontalSpeed);
        AimAt(f, t, 90f);
        f.Drive(t.Go);
        f.StepSeconds(30);
        Assert.Equal(45f, TurretYaw(t), 1f);
        f.StepSeconds(30.5);
        Assert.Equal(90f, TurretYaw(t), 0.5f);
    }

    /// <summary>
    /// The rows cover both limits, 60 up and 10 down, and two angles between them that the cannon
    /// must match exactly.
    /// </summary>
    public static TheoryData<float, float> Elevations => new()
    {
        // The aim's pitch above the turret's plane, and where the cannon stops.
        { 90f, 60f },
        { 30f, 30f },
        { 0f, 0f },
        { -30f, -10f },
    };

    [Theory]
    [MemberData(nameof(Elevations))]
    public void The_cannon_rises_and_dips_within_its_elevation_limits(float pitch, float expected)
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        f.Drive(t.Go);
        AimAt(f, t, 0f, pitch);
        // Long enough for the cannon to come to rest, so the assertion reads its final angle and
        // not one on the way.
        f.StepSeconds(4);
        Assert.Equal(expected, CannonElevation(t), 0.5f);
    }

    [Fact]
    public void The_ai_aims_the_turret_at_a_point_of_its_own()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        // The tank is not driven here, so this also shows that a target given in code turns the
        // turret without a player. The point lies 30 m to the left, and the state must change
        // within the call, before any frame runs.
        f.Run(() => t.Turret.RotateToTarget(t.Go.Transform.Position + new Vector3(-30f, 2.4f, -0.3f)));
        Assert.Equal(TankTowerState.Target, t.Turret.currentState);
        f.StepSeconds(3);
        Assert.Equal(-90f, TurretYaw(t), 0.5f);
    }

    [Fact]
    public void A_fire_truck_turret_on_a_tank_is_the_players_while_the_tank_is_driven()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        var tower = f.Run(() =>
        {
            var holder = f.World.CreateObject("WaterTurret", t.Go.Transform);
            // Starting in Stay matters: it is the state the tower must return to when the tank is
            // no longer driven.
            var tower = holder.AddComponent<FiretruckTower>(x => x.currentState = TankTowerState.Stay);
            holder.AddComponent<App.Vehicles.Car.Firetruck.Cannon>();
            t.Go.AddComponent<PlayerTankTowerControl>();
            return tower;
        });
        f.Step();
        // Adding the player control must not take over the tower by itself; only the manager's
        // Active flag does that.
        Assert.Equal(TankTowerState.Stay, tower.currentState);
        f.Run(() => t.Manager.Active = true);
        f.Step(2);
        Assert.Equal(TankTowerState.PlayerControl, tower.currentState);
        f.Run(() => t.Manager.Active = false);
        f.Step(2);
        Assert.Equal(TankTowerState.Stay, tower.currentState);
        f.Runner.Log.AssertNoErrors();
    }

    private static int CountShots(HeavyFixture f, PlayerGunHandle handle)
    {
        var launcher = handle.GetComponentInChildren<WeaponLauncher>()!;
        int shots = 0;
        f.Run(() => launcher.OnShot += () => shots++);
        return shots;
    }

    /// <summary>
    /// Each gun is paired with the mouse button that fires it; the test also holds the other button
    /// to show that it has no effect.
    /// </summary>
    public static TheoryData<string, KeyCode> TankGuns => new()
    {
        { "CoaxGun", KeyCode.Mouse0 },
        { "CannonGun", KeyCode.Mouse1 },
    };

    [Theory]
    [MemberData(nameof(TankGuns))]
    public void A_tank_gun_fires_while_its_button_is_held_and_the_tank_is_driven(string gun, KeyCode button)
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        // Single throws when the template has no handle of that name or more than one, so a
        // renamed gun fails here and not as a missing shot.
        var handle = t.Go.GetComponentsInChildren<PlayerGunHandle>().Single(h => h.Name == gun);
        var launcher = handle.GetComponentInChildren<WeaponLauncher>()!;
        int shots = 0;
        // Subscribed before any button is pressed, so the captured counter sees each shot from the
        // start.
        f.Run(() => launcher.OnShot += () => shots++);

        // The same two-second hold is used parked and driven, which leaves driving as the only
        // difference between silence and fire.
        f.Hold(2, button);
        Assert.Equal(0, shots);

        f.Drive(t.Go);
        f.Hold(2, button);
        Assert.True(shots >= 1, $"{gun}: {shots} shots");
        // From here the count must stay frozen, first with no button held and then with the wrong
        // one.
        int held = shots;
        f.StepSeconds(2);
        Assert.Equal(held, shots);

        // The other button leaves this gun quiet.
        f.Hold(2, button == KeyCode.Mouse0 ? KeyCode.Mouse1 : KeyCode.Mouse0);
        Assert.Equal(held, shots);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_gun_held_to_its_rest_pose_turns_only_a_few_degrees_toward_an_aim_to_the_side()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        var handle = t.Go.GetComponentsInChildren<PlayerGunHandle>().Single(h => h.Name == "CoaxGun");
        f.Drive(t.Go);
        // Driving makes the turret follow the aim point, so Stay is set after Drive; otherwise the
        // turret itself would turn and hide how little the gun moves.
        f.Run(() => t.Turret.SetState(TankTowerState.Stay));
        f.Run(() => f.Aim.Transform.Position = handle.Transform.Position + (Mathx.Euler(0f, 30f, 0f).Rotate(Vector3.UnitZ) * 50f));
        f.Hold(0.5, KeyCode.Mouse0);
        // The aim is 30 degrees to the right, yet the handle stops 5 degrees from rest. Quat.Angle
        // has no sign, so the check on Forward.X is needed to tell right from left.
        Assert.Equal(5f, Quat.Angle(Quaternion.Identity, handle.Transform.LocalRotation), 0.2f);
        Assert.True(handle.Transform.Forward.X > 0f, "toward the aim's side");
    }

    [Fact]
    public void A_handle_listening_to_another_vehicles_button_warns_once_and_never_fires()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        // The gun gets a full rack and a minigun, so it has a launcher that could fire; only the
        // mismatch between vehicle type and button name keeps it quiet.
        var handle = f.Run(() =>
        {
            var pivot = f.World.CreateObject("WrongGun", t.Turret.Transform);
            var h = pivot.AddComponent<PlayerGunHandle>(x =>
            {
                x.VehicleType = VehicleType.Tank;
                x.buttonName = "MiniGunButton";
            });
            var rack = f.World.CreateObject("Rack", pivot.Transform);
            rack.AddComponent<WeaponController>();
            f.World.Instantiate(f.World.Templates.Get(Content.Vehicles.Heavy.VehicleGuns.Minigun)!, rack.Transform);
            return h;
        });
        var launcher = handle.GetComponentInChildren<WeaponLauncher>()!;
        int shots = 0;
        f.Run(() => launcher.OnShot += () => shots++);
        f.Drive(t.Go);
        f.Hold(1, KeyCode.Mouse0);
        Assert.Equal(0, shots);
        // Assert.Single demands exactly one matching entry, so a warning repeated on each frame of
        // the one-second hold would fail.
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("which is no weapon button of a Tank"));
    }

    [Fact]
    public void The_rack_is_switched_with_its_handle()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        var handle = t.Go.GetComponentsInChildren<PlayerGunHandle>().First();
        var rack = handle.GetComponentInChildren<WeaponController>()!;
        Assert.True(rack.Enabled);
        f.Run(() => handle.Enabled = false);
        // No frame is stepped between the switch and the check, so the rack has to follow the
        // handle immediately.
        Assert.False(rack.Enabled);
        f.Run(() => handle.Enabled = true);
        Assert.True(rack.Enabled);
    }

    // ---- the acid jet -----------------------------------------------------------------------

    private static AcidCannon Jet(TankDriveTests.Tank t) => t.Go.GetComponentInChildren<AcidCannon>()!;

    [Fact]
    public void The_acid_jet_grows_to_full_length_while_held_and_stops_at_once_when_released()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f, "AcidTank");
        var jet = Jet(t);
        f.Drive(t.Go);
        f.Press(KeyCode.Mouse0);
        f.StepSeconds(1.0);
        // Growth is 8 m per second, giving 8 m after one second and the full 10 m after 1.25 s.
        Assert.Equal(8f, jet.Distance, 0.15f);
        Assert.True(jet.waterFlowParticles!.IsPlaying);
        f.StepSeconds(0.25);
        Assert.Equal(10f, jet.Distance, 0.15f);
        f.StepSeconds(1);
        // Compared without a tolerance, since at full length the jet must be held at exactly 10 m
        // and not drift around it.
        Assert.Equal(10f, jet.Distance);
        f.Release(KeyCode.Mouse0);
        f.Step(2);
        Assert.Equal(0f, jet.Distance);
        Assert.False(jet.waterFlowParticles.IsPlaying);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_jet_stops_when_the_driver_gets_out_with_the_button_held()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f, "AcidTank");
        var jet = Jet(t);
        f.Drive(t.Go);
        f.Press(KeyCode.Mouse0);
        f.StepSeconds(0.5);
        Assert.True(jet.waterFlowParticles!.IsPlaying);
        // This overload takes the tank and ends the driving; the mouse button stays down, so the
        // jet has to stop because of the driver and not the key.
        f.Release(t.Go);
        f.Step(2);
        Assert.Equal(0f, jet.Distance);
        Assert.False(jet.waterFlowParticles.IsPlaying);
    }

    [Fact]
    public void On_a_wall_the_jet_sweeps_up_and_down_and_does_nothing_else()
    {
        using var f = HeavyFixture.Create(b =>
        {
            var wall = b.CreateObject("Wall");
            wall.IsStatic = true;
            wall.Transform.Position = new Vector3(0f, 2f, -1488f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 4f, 1f));
        });
        var t = TankDriveTests.Parked(f, "AcidTank");
        var jet = Jet(t);
        f.Drive(t.Go);
        f.Press(KeyCode.Mouse0);
        float low = float.MaxValue, high = float.MinValue;
        float previous = jet.Pulse;
        bool rising = false;
        // 240 steps are 4 s at 60 steps per second, enough for the sweep to reach both ends.
        for (int i = 0; i < 240; i++)
        {
            f.Step();
            low = MathF.Min(low, jet.Pulse);
            high = MathF.Max(high, jet.Pulse);
            if (jet.Pulse > previous) rising = true;
            // Only rising steps have their rate checked: 40 units per second is about 0.667 per
            // step.
            if (rising && jet.Pulse > previous) Assert.Equal(40f / 60f, jet.Pulse - previous, 0.01f);
            previous = jet.Pulse;
        }
        // Each band is 0.8 wide, slightly more than one 0.667 step, because the sweep turns on
        // whichever step first passes its end.
        Assert.InRange(low, -1.7f, -0.9f);
        Assert.InRange(high, 4.9f, 5.7f);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_jet_whose_end_dips_over_its_own_hull_reaches_past_the_tank()
    {
        // A wall 6 m ahead starts the sweep.
        using var f = HeavyFixture.Create(b =>
        {
            var wall = b.CreateObject("Wall");
            wall.IsStatic = true;
            wall.Transform.Position = new Vector3(0f, 2f, -1491f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 4f, 1f));
        });
        var t = TankDriveTests.Parked(f, "AcidTank");
        var jet = Jet(t);
        // Turned a little and dipped, the nozzle stands over the hull's front corner: with the jet's end swept
        // down, its line meets the hull's top a hand's breadth from the nozzle.
        f.Run(() =>
        {
            t.Turret.Transform.LocalRotation = Mathx.Euler(0f, 20f, 0f);
            t.Turret.cannonTransform!.LocalRotation = Mathx.Euler(10f, 0f, 0f);
            jet.debug = true;
            t.Manager.Active = true;
        });
        f.Press(KeyCode.Mouse0);
        // The jet grows from zero at 8 m per second, so it needs this time to reach full length;
        // sampling earlier would record its short start as the shortest value.
        f.StepSeconds(1.3);
        float shortest = float.MaxValue;
        float highestPulse = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            shortest = MathF.Min(shortest, jet.waterFlowObject!.LocalScale.Z);
            highestPulse = MathF.Max(highestPulse, jet.Pulse);
        }
        // Guards the next assertion: a high pulse means the jet's end is swept down, and without
        // reaching that point the line would never have met the hull.
        Assert.True(highestPulse > 4.5f, "the sweep reached its low end");
        Assert.True(shortest > 1f, $"the jet stopped {shortest} m from the nozzle");
    }
}
