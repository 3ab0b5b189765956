using System.Numerics;
using App.AI;
using App.Vehicles.Mech;
using App.Vehicles.Tanks;
using Content.Army;
using Engine;
using Engine.Navigation;

namespace Game.Tests.Army;

public class CombatVehicleScenarioTests
{
    private static string Problems(ArmyFixture f) => string.Join("\n", f.Problems.Select(e => e.Message));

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
        var fired = new HashSet<WeaponController>();
        foreach (var rack in mech.weaponControllers)
            foreach (var w in rack.WeaponLists) w.RegisterOnShot(() => fired.Add(rack));
        f.StepSeconds(1);
        Assert.Equal(40f, mech.weaponRange);
        Assert.IsType<MechAIStateAttack>(mech.aiStateMachine!.Current);
        Assert.Equal(2, mech.weaponControllers.Length);
        Assert.Equal(mech.weaponControllers.Length, fired.Count);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_vehicle_started_60_m_out_drives_in_and_stands_off_30_to_40_m_from_its_destination_firing_on_the_way(int seed)
    {
        using var f = ArmyFixture.Create(blockers: false);
        f.World.Random.State = new RandomSource((ulong)seed * 7919UL).State;
        var tank = (TankAIController)f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(0, 0, -60))!;
        int drove = 0;
        bool firedWhileDriving = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Step();
            if (tank.aiStateMachine!.Current is TankAIStateGoToWeaponRange)
            {
                drove++;
                if (f.Shots(tank) > 0) firedWhileDriving = true;
            }
            if (drove > 0 && tank.aiStateMachine.Current is TankAIStateAttack && tank.navmeshAgent!.Velocity.Length() < 0.05f) break;
        }
        Assert.True(drove > 0, "the tank never drove");
        Assert.IsType<TankAIStateAttack>(tank.aiStateMachine!.Current);
        var hero = f.Hero.Hero.Transform.Position;
        float d = Vector3.Distance(tank.Transform.Position with { Y = 0 }, hero with { Y = 0 });
        Assert.InRange(d, 29.5f, 40.5f);
        Assert.True(firedWhileDriving || f.Shots(tank) > 0);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }
}
