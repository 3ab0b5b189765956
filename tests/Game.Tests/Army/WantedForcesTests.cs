/*
 * Checks the army's answer to full criminality: one vehicle near the hero, a pause after its loss,
 * and removal when the crime state is reset. The tests raise the criminality, step the game and
 * count the events of the mech and tank spawners.
 */
using System.Numerics;
using App.AI;
using App.Spawn;
using Engine;

namespace Game.Tests.Army;

public class WantedForcesTests
{
    [Fact]
    public void Full_stars_bring_one_army_vehicle_30_to_40_m_out_and_the_next_only_120_s_after_it_went()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var spawned = new List<AIController>();
        var gone = new List<AIController>();
        // Either spawner may supply the vehicle, so both feed the same lists.
        foreach (var spawner in new AIVehicleSpawner[] { f.ServiceLocatorGet<AIMechSpawner>(), f.ServiceLocatorGet<AITankSpawner>() })
        {
            spawner.Spawned += spawned.Add;
            spawner.Despawned += gone.Add;
        }
        f.SetCriminality(1000);
        f.Step();
        Assert.Single(spawned);
        var vehicle = spawned[0];
        var hero = f.Hero.Hero.Transform.Position;
        // Measured on the ground plane; a difference in height doesn't count.
        Assert.InRange(new Vector2(vehicle.Transform.Position.X - hero.X, vehicle.Transform.Position.Z - hero.Z).Length(), 30f, 40f);
        Assert.Same(vehicle, f.Crime.lastSpawnedVehicle);
        // The alarm timer runs for a mech only.
        if (vehicle is MechAIController) Assert.True(f.Crime.alarmTimer.Running());
        else Assert.False(f.Crime.alarmTimer.Running());

        f.StepSeconds(3);
        f.Hero.Run(() => f.World.Destroy(vehicle.GameObject));
        f.Step();
        Assert.Equal(new[] { vehicle }, gone);
        f.SetCriminality(1000);
        // 60 s are too few. The 61 s below bring the wait to 121 s, just past the 120 s pause.
        f.StepSeconds(60);
        Assert.Single(spawned);
        f.SetCriminality(1000);
        f.StepSeconds(61);
        Assert.Equal(2, spawned.Count);
    }

    [Fact]
    public void The_heros_respawn_despawns_the_army()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var gone = 0;
        f.ServiceLocatorGet<AIMechSpawner>().Despawned += _ => gone++;
        f.ServiceLocatorGet<AITankSpawner>().Despawned += _ => gone++;
        f.SetCriminality(1000);
        f.Step();
        f.Hero.Run(() => f.Crime.ResetStates());
        f.Step();
        Assert.Equal(1, gone);
        // Summed over both spawners, since either may have held the vehicle.
        Assert.Equal(0, f.ServiceLocatorGet<AIMechSpawner>().SpawnedAICount + f.ServiceLocatorGet<AITankSpawner>().SpawnedAICount);
    }
}
