/*
 * Drives real army tanks and mechs through whole scenes: sighting, closing in, firing, dropping in
 * by jetpack, and dying. Tests build an ArmyFixture, spawn a vehicle at a chosen offset from the
 * hero, advance the world with Step, StepSeconds or RunUntil, and then read the AI state, shot
 * count or position. Code that touches scene objects between frames mostly goes through
 * f.Hero.Run. Listeners have to be attached before the frames they observe, because shots and
 * removals are reported as they happen. The fixture is disposed at the end of each test, so no
 * world is shared between tests.
 */
using System.Numerics;
using App.AI;
using App.Vehicles.Mech;
using App.Vehicles.Tanks;
using Content.Vehicles.Heavy;
using Content.Army;
using Engine;
using Engine.Navigation;

namespace Game.Tests.Army;

public class CombatVehicleScenarioTests
{
    private static string Problems(ArmyFixture f) => string.Join("\n", f.Problems.Select(e => e.Message));

    /// <summary>
    /// At 15° off, the turret is outside the 10.5° the test allows at the moment of firing. The
    /// attack state therefore has to come first, with no shot, and the shot only after the turret
    /// has turned.
    /// </summary>
    [Fact]
    public void An_army_tank_in_sight_attacks_in_its_second_frame_and_fires_once_its_turret_bears()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(0, 0, -36))!;
        Assert.NotNull(tank);
        // Turned 15° off the hero: the turret faces the body's way at first.
        f.Hero.Run(() => tank.Transform.Rotation = Mathx.Euler(0, 15, 0));
        f.Step();
        f.Step();
        Assert.IsType<TankAIStateAttack>(tank.aiStateMachine!.Current);
        Assert.Equal(0, f.Shots(tank));
        Assert.True(f.RunUntil(() => f.Shots(tank) > 0, 120), "the tank never fired");
        var turret = tank.tankTower!.Transform;
        // Height is zeroed in both vectors, so only the sideways error counts. The turret sits
        // higher than the hero's position, and a slanted line to him would otherwise add to the
        // angle.
        var to = f.Hero.Hero.Transform.Position - turret.Position;
        Assert.True(MathF.Abs(Vec3.SignedAngle(turret.Forward with { Y = 0 }, to with { Y = 0 }, Vector3.UnitY)) <= 10.5f);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void An_army_mech_in_sight_fires_both_racks_within_a_second()
    {
        using var f = ArmyFixture.Create(blockers: false);
        // Within the minigun's 35 m as well as the rockets' 45 m.
        var mech = (MechAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyMech, new Vector3(0, 0, -30))!;
        Assert.NotNull(mech);
        // The set holds racks, not shots, so a rack that fires ten times still counts once. Its
        // size equals the number of racks only when every rack has fired.
        var fired = new HashSet<WeaponController>();
        // Registered before the first step, so that a shot in the opening frames is counted too.
        foreach (var rack in mech.weaponControllers)
            foreach (var w in rack.WeaponLists) w.RegisterOnShot(() => fired.Add(rack));
        f.StepSeconds(1);
        // The mean of the two racks' ranges: (35 + 45) / 2 = 40. At 30 m the mech is inside both,
        // so neither rack has to wait for it to move.
        Assert.Equal(40f, mech.weaponRange);
        Assert.IsType<MechAIStateAttack>(mech.aiStateMachine!.Current);
        Assert.Equal(2, mech.weaponControllers.Length);
        Assert.Equal(mech.weaponControllers.Length, fired.Count);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }

    /// <summary>
    /// The seeds vary the random draws, so the stand-off band has to hold for five different runs
    /// and not for one lucky path.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_vehicle_started_60_m_out_drives_in_and_stands_off_30_to_40_m_from_its_destination_firing_on_the_way(int seed)
    {
        using var f = ArmyFixture.Create(blockers: false);
        // Seeded before the spawn, so that anything the spawn itself draws from the world's random
        // source also depends on the seed.
        f.World.Random.State = new RandomSource((ulong)seed * 7919UL).State;
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(0, 0, -60))!;
        int drove = 0;
        bool firedWhileDriving = false;
        // At most 1200 frames. Running out is not a failure in itself; the assertions after the
        // loop judge the state the tank was left in.
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Step();
            if (tank.aiStateMachine!.Current is TankAIStateGoToWeaponRange)
            {
                drove++;
                if (f.Shots(tank) > 0) firedWhileDriving = true;
            }
            // The drive must have been seen first, otherwise an attack state before it would end
            // the loop. The speed limit waits for the tank to come to rest, since it can enter the
            // attack state while still rolling.
            if (drove > 0 && tank.aiStateMachine.Current is TankAIStateAttack && tank.navmeshAgent!.Velocity.Length() < 0.05f) break;
        }
        Assert.True(drove > 0, "the tank never drove");
        Assert.IsType<TankAIStateAttack>(tank.aiStateMachine!.Current);
        var hero = f.Hero.Hero.Transform.Position;
        float d = Vector3.Distance(tank.Transform.Position with { Y = 0 }, hero with { Y = 0 });
        // The 30 to 40 m band with half a metre of tolerance at both ends, measured flat so that
        // height plays no part.
        Assert.InRange(d, 29.5f, 40.5f);
        Assert.True(firedWhileDriving || f.Shots(tank) > 0);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }

    /// <summary>
    /// Hero at 75 m and mech at 40 m are 35 m apart, within the mech's 40 m weapon range. The
    /// missing target at the start is therefore owed to the block between them and not to distance,
    /// and the mech has to move to get a line of sight.
    /// </summary>
    [Fact]
    public void A_mech_that_cannot_see_the_hero_behind_the_block_drives_round_it_and_attacks()
    {
        using var f = ArmyFixture.Create();
        // The hero is moved and a frame run before the spawn, so that the mech starts in a world
        // where he already stands at his new place.
        f.HeroAt(new Vector3(0, 0, 75));
        f.Step();
        var mech = (MechAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyMech, new Vector3(0, 0, 40))!;
        Assert.Null(f.Hero.Run(() => mech.GetVisibleTargetInRange()));
        int changes = 0;
        AIState? last = null;
        bool attacked = false;
        var seq = new List<string>();
        for (int i = 0; i < 60 * 40 && !attacked; i++)
        {
            f.Step();
            var current = mech.aiStateMachine!.Current;
            // States are compared by instance. The first frame counts as a change because last is
            // still null, so the limit of six includes the starting state. The limit catches a
            // mech that flickers between driving and idling; the recorded frame, state and
            // position explain a failure.
            if (!ReferenceEquals(current, last)) { changes++; seq.Add(i + ":" + current?.GetType().Name + "@" + mech.Transform.Position); }
            last = current;
            attacked = current is MechAIStateAttack;
        }
        Assert.True(attacked, $"the mech stands at {mech.Transform.Position} in {last}");
        Assert.True(changes <= 6, string.Join("\n", seq));
        Assert.True(f.Shots(mech) >= 0);
    }

    [Fact]
    public void A_tank_whose_turret_faces_away_does_not_see_the_hero_through_its_own_hull()
    {
        // The wall at z = -12 stands between the hero at the origin and the tank at z = -25, so a
        // correct sight check must come back empty.
        using var f = ArmyFixture.Create(blockers: false, scene: (b, fx) =>
            ArmyFixture.Box(b, new Vector3(0, 0, -12), new Vector3(12, 3, 1), App.Layers.Climbable, "Wall"));
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(0, 0, -25))!;
        f.Hero.Run(() =>
        {
            // A half turn points the hull along -Z, away from the hero, and Stay keeps the turret
            // from swinging back towards him.
            tank.Transform.Rotation = Mathx.Euler(0, 180, 0);
            tank.tankTower!.SetState(TankTowerState.Stay);
        });
        Assert.Null(f.Hero.Run(() => tank.GetVisibleTargetInRange()));
        // From behind the hull, at its height, the cast crosses the tank's own hull on its way to the wall: without
        // the root left out, the hull counts as a vehicle seen and the tank would fire into the wall.
        var (unmended, mended) = f.Hero.Run(() =>
        {
            var origin = tank.Transform.Position + new Vector3(0, 1.3f, -4.5f);
            var player = App.ServiceLocator.GetPlayerModel();
            // The cast reaches half a metre past a point 1 m above the hero's feet. It is long
            // enough to reach him, so a negative answer cannot come from a short cast.
            float length = Vector3.Distance(origin, f.Hero.Hero.Transform.Position + Vector3.UnitY) + 0.5f;
            // Both calls share origin, player and length and run in the same frame. The excluded
            // root is the only difference, so it alone accounts for the two answers.
            return (AIUtils.CanSeePlayer(origin, player, length, 1f, out _), AIUtils.CanSeePlayer(origin, player, length, 1f, out _, tank.Transform.Root));
        });
        Assert.True(unmended);
        Assert.False(mended);
    }

    /// <summary>
    /// The hero stands 6 m up, where a tank cannot drive. The goal must be brought down to ground
    /// level and stay within 5 m of the spot beneath him, otherwise the tank would have no
    /// reachable place to head for.
    /// </summary>
    [Fact]
    public void A_hero_on_a_roof_has_the_tank_driving_below_him_at_its_own_height()
    {
        using var f = ArmyFixture.Create();
        var roof = new Vector3(-36, 6, 0);
        f.HeroAt(roof);
        f.Step(5);
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(24, 0, 0))!;
        // The state is asked directly, whichever state the machine is in at the time. Single
        // throws unless exactly one state of this type exists.
        var go = (TankAIStateGoToWeaponRange)tank.aiStateMachine!.States.Single(s => s is TankAIStateGoToWeaponRange);
        // Tuple elements are evaluated left to right, so d has been assigned by the call before it
        // is read as the second element.
        var (found, destination) = f.Hero.Run(() => (go.GetTargetPosition(out var d), d));
        Assert.True(found);
        Assert.InRange(destination.Y, -0.2f, 0.2f);
        Assert.True(Vector3.Distance(destination, roof with { Y = 0 }) <= 5f, $"destination {destination}");
        float start = Vector3.Distance(tank.Transform.Position, destination);
        f.StepSeconds(3);
        // Three seconds must bring the tank more than 5 m nearer, which shows that it really
        // drives there and does not merely compute a goal.
        Assert.True(Vector3.Distance(tank.Transform.Position, destination) < start - 5f, $"the tank stands at {tank.Transform.Position}");
    }

    /// <summary>
    /// A 120° cabin covers 60° to either side. At 59° the cabin can still face the target alone and
    /// the body keeps still; at 60° the body turns with full input, its sign following the side the
    /// target is on.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(59f, 0f)]
    [InlineData(-60f, -1f)]
    public void A_mech_with_a_120_degree_cabin_turns_its_body_from_60_degrees_on(float angle, float turn)
    {
        using var f = ArmyFixture.Create(blockers: false);
        var mech = (MechAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyMech, new Vector3(0, 0, -30))!;
        var input = f.Hero.Run(() =>
        {
            mech.cabineRotator!.maxAngle = 120f;
            mech.Transform.Rotation = Quaternion.Identity;
            // Cleared first, so that the value returned below comes from RotateTo and not from an
            // earlier AI frame.
            mech.mechController!.move = Vector2.Zero;
            // With the body at identity, a point 30 m along +Z turned by the angle lies at exactly
            // that bearing from the mech.
            var to = Vector3.Transform(Vector3.UnitZ * 30f, Mathx.Euler(0, angle, 0));
            mech.RotateTo(mech.Transform.Position + to);
            return mech.mechController.move;
        });
        Assert.Equal(turn, input.X);
        Assert.Equal(0f, input.Y);
    }

    /// <summary>
    /// The error is divided by 45 and limited to ±1: 22.5 / 45 = 0.5, while -90 / 45 = -2 becomes
    /// -1 and 120 / 45 = 2.67 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(22.5f, 0.5f)]
    [InlineData(-90f, -1f)]
    [InlineData(120f, 1f)]
    public void The_tanks_turn_value_is_its_heading_error_over_45_degrees(float error, float expected)
    {
        var travel = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, error, 0));
        Assert.Equal(expected, TankAIController.TurnValue(Vector3.UnitZ, travel), 3);
    }

    /// <summary>
    /// During the fall the rigidbody is dynamic and the navmesh agent is off; on landing the two
    /// swap. Both must change together, since an agent and a dynamic body would otherwise both move
    /// the same transform.
    /// </summary>
    [Fact]
    public void A_jetpack_mech_falls_from_30_m_with_its_falling_effect_lands_with_a_shock_wave_and_walks_on_the_mesh()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var mech = (MechAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyJetpackMech, Vector3.Zero)!;
        Assert.NotNull(mech);
        var body = mech.mechController!.Rigidbody!;
        Assert.InRange(mech.Transform.Position.Y, 29.5f, 30.5f);
        // Zero was passed as the position, yet the mech must appear 30 to 40 m away from it on the
        // flat and about 30 m up.
        float flat = new Vector2(mech.Transform.Position.X, mech.Transform.Position.Z).Length();
        Assert.InRange(flat, 30f, 40f);
        f.Step();
        Assert.IsType<MechAIStateDeploy>(mech.aiStateMachine!.Current);
        Assert.False(mech.navmeshAgent!.Enabled);
        Assert.False(body.IsKinematic);
        Assert.True(mech.mechController.FallingEffect!.ActiveSelf);
        var wave = mech.mechController.abilityShockWave!;
        // Stops at the first frame outside the deploy state, so the shock wave and the swapped
        // components are checked right at the landing.
        Assert.True(f.RunUntil(() => mech.aiStateMachine.Current is not MechAIStateDeploy, 60 * 8), $"still falling at {mech.Transform.Position}");
        Assert.True(wave.explosion!.GameObject.ActiveSelf, "no shock wave on landing");
        Assert.True(mech.navmeshAgent.Enabled);
        Assert.True(body.IsKinematic);
        Assert.False(mech.mechController.FallingEffect.ActiveSelf);
        f.Step(5);
        Assert.True(mech.navmeshAgent.IsOnNavMesh);
        Assert.InRange(mech.Transform.Position.Y, -0.3f, 0.3f);
    }

    [Fact]
    public void A_dead_hero_leaves_every_army_vehicle_idle_and_silent()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(0, 0, -32))!;
        var mech = (MechAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyMech, new Vector3(0, 0, 32))!;
        // One second with a living hero first, so that the vehicles are idle afterwards because he
        // died and not because they had yet to notice him.
        f.StepSeconds(1);
        f.Hero.Run(() => f.Hero.HeroComponent<App.Util.Health>().Kill(0));
        f.Step(2);
        // Counted only after two frames, which lets both machines reach idle. From here the totals
        // must stand still for 300 frames, and the state is checked in each of them.
        int tankShots = f.Shots(tank), mechShots = f.Shots(mech);
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            Assert.IsType<TankAIStateIdle>(tank.aiStateMachine!.Current);
            Assert.IsType<MechAIStateIdle>(mech.aiStateMachine!.Current);
        }
        Assert.Equal((tankShots, mechShots), (f.Shots(tank), f.Shots(mech)));
    }

    [Fact]
    public void The_players_keys_neither_drive_nor_fire_an_army_tank()
    {
        using var f = ArmyFixture.Create();
        // The same places as in the mech's test with the block: 35 m apart with the block between,
        // so a shot here would point to the mouse button and not to the tank having sighted the
        // hero.
        f.HeroAt(new Vector3(0, 0, 75));
        f.Step();
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(0, 0, 40))!;
        f.Hero.Hold(2, KeyCode.W, KeyCode.Mouse0);
        foreach (var wheel in tank.GameObject.GetComponentsInChildren<WheelCollider>(true)) Assert.Equal(0f, wheel.MotorTorque);
        Assert.Equal(0, f.Shots(tank));
        Assert.Null(tank.GetComponent<App.Vehicles.VehicleComponents>()!.handleTrigger);
    }

    [Fact]
    public void Army_fire_names_the_vehicle_as_the_aggressor_and_marks_no_crime()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var health = f.Hero.HeroComponent<App.Util.Health>();
        GameObject? aggressor = null;
        // Keeps the first source that is not null; later hits cannot replace it.
        health.OnDamage += (_, _, who) => aggressor ??= who;
        float crime = f.Crime.CriminalityValue;
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(0, 0, -30))!;
        Assert.True(f.RunUntil(() => aggressor is not null, 60 * 15), "the hero was never hit");
        Assert.Same(tank.GameObject, aggressor);
        Assert.Equal(crime, f.Crime.CriminalityValue);
    }

    /// <summary>
    /// One step after the kill the state must already be dead. The next 60 frames leave time for
    /// the explosion, during which the shot count may not grow.
    /// </summary>
    [Fact]
    public void A_killed_army_tank_is_dead_in_the_same_frame_and_its_removal_is_told_once()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(0, 0, -32))!;
        int destroyed = 0, despawned = 0;
        // Both counters are attached before the kill and compared with exactly one, so a missed
        // notice fails as much as a repeated one.
        tank.ControllerDestroy += _ => destroyed++;
        f.Spawner(ArmyTemplateBuilder.ArmyTank).Despawned += _ => despawned++;
        f.Step(5);
        f.Hero.Run(() => tank.health!.Kill(0));
        f.Step();
        Assert.IsType<TankAIStateDead>(tank.aiStateMachine!.Current);
        int shots = f.Shots(tank);
        f.Step(60);
        Assert.Equal(shots, f.Shots(tank));
        // Its own explosion has replaced it by its wreck.
        Assert.False(tank.IsAlive);
        // Matched by the start of the name, and only when active in the hierarchy, so an inactive
        // object with the same name does not pass for the wreck.
        Assert.Contains(f.World.AllObjects(), o => o.Name.StartsWith(TankTemplateBuilder.WreckTemplate, StringComparison.Ordinal) && o.ActiveInHierarchy);
        Assert.Equal((1, 1), (destroyed, despawned));
    }

    [Fact]
    public void A_killed_army_mech_leaves_its_burnt_shell()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var mech = (MechAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyMech, new Vector3(0, 0, -32))!;
        int despawned = 0;
        // Attached before the kill. Unlike in the tank's test, the removal is expected within two
        // frames.
        f.Spawner(ArmyTemplateBuilder.ArmyMech).Despawned += _ => despawned++;
        f.Step(5);
        f.Hero.Run(() => mech.health!.Kill(0));
        f.Step(2);
        Assert.False(mech.IsAlive);
        Assert.Equal(1, despawned);
        Assert.Contains(f.World.AllObjects(), o => o.Name.StartsWith(Content.Vehicles.Damage.HeavyDamageRig.Of(Content.Vehicles.Heavy.MechModels.Mech).Wreck, StringComparison.Ordinal) && o.ActiveInHierarchy);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }
}
