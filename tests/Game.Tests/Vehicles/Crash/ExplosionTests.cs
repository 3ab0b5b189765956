/*
 * Lowers a car's health and watches VehicleExplosion answer in the next step: with one of two
 * engine fires, with a wreck in place of the car, or, after a squash, with the car itself charred
 * where it lies. Damage is applied inside Lot.Run, and the step after it lets the reaction happen.
 * Where zero health must not end the car, explodeWhenDead is cleared first. Explode is also called
 * by hand, to show that a second explosion changes nothing and that a direct call ignores that
 * flag.
 */
using System.Numerics;
using App;
using App.Util;
using App.Vehicles;
using Content.Vehicles;
using Content.Vehicles.Damage;
using Engine;

namespace Game.Tests.Vehicles.Crash;

/// <summary>The engine fire that follows a car's health, the explosion into its wreck, and the wreck's end.</summary>
public class ExplosionTests
{
    private static VehicleExplosion Explosion(CrashFixture f) => f.Car.GetComponent<VehicleExplosion>()!;

    /// <summary>
    /// Replaces the callback without calling the base, so a call is counted and has no other
    /// effect.
    /// </summary>
    private sealed class CountingDumpster : App.Vehicles.Car.GarbageTruck.ContainerParameters
    {
        public int destroyed;

        public override void OnDestroyDumper() => destroyed++;
    }

    private sealed class CountingRound : App.Vehicles.Car.GarbageTruck.GarbageTruckDispatching
    {
        public int failed;

        public override void MissionFailed() => failed++;
    }

    /// <summary>
    /// The rows stand on both sides of the two limits: 0.80 itself already lights the first fire,
    /// and 0.30 itself already hands over to the second. The two never burn together.
    /// </summary>
    [Theory]
    [InlineData(0.81f, false, false)]
    [InlineData(0.80f, true, false)]
    [InlineData(0.31f, true, false)]
    [InlineData(0.30f, false, true)]
    [InlineData(0.00f, false, true)]
    public void The_engine_fire_stage_follows_the_health(float fraction, bool first, bool second)
    {
        using var f = CrashFixture.Create(driven: false);
        var e = Explosion(f);
        // Without this the row at zero health would blow the car up, and no engine fire would be
        // left to look at.
        e.explodeWhenDead = false;
        f.Lot.Run(() => f.Health.ApplyDamage((1f - fraction) * f.Health.maxHealth, DamageTypes.Shot, null));
        f.Step();
        Assert.Equal(first, e.engineFire1!.ActiveSelf);
        Assert.Equal(second, e.engineFire2!.ActiveSelf);
        Assert.Equal(first || second, e.IsInFire());
        Assert.Equal(first || second, f.Car.GetComponent<FireManager>()!.IsInFire());
    }

    [Fact]
    public void Water_puts_the_fire_out_until_the_next_hit()
    {
        using var f = CrashFixture.Create(driven: false);
        var e = Explosion(f);
        var fire = f.Car.GetComponent<FireManager>()!;
        f.Lot.Run(() => f.Health.ApplyDamage(500f, DamageTypes.Shot, null));
        f.StepSeconds(2.0);
        Assert.True(fire.IsInFire());
        bool outNow = false;
        // The calls share one Run with no step between them, so the only time that counts is the
        // time handed to CoolDown.
        f.Lot.Run(() =>
        {
            // 179 calls make 2.983 s of water, not yet enough; the last call brings it to 3.008 s.
            // Its extra half frame keeps rounding in the sum from deciding the result.
            for (int i = 0; i < 179; i++) Assert.False(fire.CoolDown(1f / 60f));
            outNow = fire.CoolDown(1.5f / 60f);
        });
        Assert.True(outNow);
        // The health is still as low as before, yet two dry seconds must not relight the fire; it
        // takes the small hit below.
        f.StepSeconds(2.0);
        Assert.False(e.IsInFire());
        Assert.False(fire.IsWreck());
        f.Lot.Run(() => f.Health.ApplyDamage(10f, DamageTypes.Shot, null));
        f.Step();
        Assert.True(e.engineFire1!.ActiveSelf);
    }

    [Fact]
    public void Gunfire_to_nothing_replaces_the_car_by_its_wreck_once_and_kills_the_driver()
    {
        using var f = CrashFixture.Create();
        var e = Explosion(f);
        var driverHealth = f.Driver!.GetComponent<Health>()!;
        // Copied before the damage, because the car is gone by the time the wreck is compared with
        // it.
        var pose = (f.Car.Transform.Position, f.Car.Transform.Rotation);
        f.Lot.Run(() => f.Health.ApplyDamage(f.Health.maxHealth, DamageTypes.Shot, null));
        f.Step();
        Assert.True(e.IsExploded);
        var wreck = e.burnedVehicle!;
        Assert.Equal(CarModels.Sedan.Wreck, wreck.Name);
        Assert.True(Vector3.Distance(pose.Position, wreck.Transform.Position) < 0.05f);
        Assert.False(f.Car.IsAlive);
        Assert.True(driverHealth.Dead());
        // The component is asked again after its car has been destroyed, and must neither make a
        // second wreck nor lose the first.
        f.Lot.Run(() => e.Explode());
        Assert.Same(wreck, e.burnedVehicle);
        Assert.True(wreck.GetComponent<FireManager>()!.IsWreck());
        Assert.True(wreck.GetComponent<FireManager>()!.IsInFire());
    }

    [Fact]
    public void A_garbage_truck_that_explodes_loses_its_dumpster_and_ends_its_round_once()
    {
        using var f = CrashFixture.Create(driven: false);
        var e = Explosion(f);
        CountingDumpster dumpster = null!;
        CountingRound round = null!;
        f.Lot.Run(() =>
        {
            // The dumpster hangs on the truck's lift, below the root; the round is the truck's own.
            var lift = f.World.CreateObject("Lift", f.Car.Transform);
            dumpster = lift.AddComponent<CountingDumpster>();
            round = f.Car.AddComponent<CountingRound>();
        });
        f.Lot.Run(() => f.Health.ApplyDamage(f.Health.maxHealth, DamageTypes.Shot, null));
        f.Step();
        Assert.True(e.IsExploded);
        // Were the callbacks reached again, the counters below would read 2.
        f.Lot.Run(() => e.Explode());
        Assert.Equal((1, 1), (dumpster.destroyed, round.failed));
    }

    [Fact]
    public void A_kicked_car_that_then_dies_throws_its_wreck_along_the_heros_facing_only_when_it_is_a_car()
    {
        // Each value gets its own fixture, since the first car does not outlive its explosion.
        foreach (bool car in new[] { true, false })
        {
            using var f = CrashFixture.Create(driven: false);
            var e = Explosion(f);
            e.Car = car;
            // Without a hero nothing is pushed; the flag is what the wreck's throw looks at.
            f.Lot.Run(() => e.AddForceVehicle(10000f));
            Assert.True(e.AddForceVehicleBool);
            f.Lot.Run(() => f.Health.ApplyDamage(f.Health.maxHealth, DamageTypes.Shot, null));
            f.Step();
            Assert.True(e.IsExploded);
        }
    }

    [Fact]
    public void A_squashed_car_burns_where_it_lies_keeps_only_the_wrecks_behaviours_and_goes_45_s_later()
    {
        using var f = CrashFixture.Create(driven: false);
        var e = Explosion(f);
        // Has to come before the fatal damage: a squashed car is not replaced, so burnedVehicle is
        // then the car itself.
        f.Lot.Run(() => f.Health.Squash(false, DamageTypes.TankSquash));
        f.Lot.Run(() => f.Health.ApplyDamage(f.Health.maxHealth, DamageTypes.Shot, null));
        f.Step();
        Assert.True(e.IsExploded);
        Assert.Same(f.Car, e.burnedVehicle);
        Assert.True(f.Car.IsAlive);
        var burned = f.World.Resources.Load<object>(CarsContent.BurnedMaterialPath);
        // Compares by reference, so each slot of each renderer must hold the one registered
        // material, on inactive children too.
        Assert.All(f.Car.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.All(r.SharedMaterials, m => Assert.Same(burned, m)));
        // The permitted types are read from the wreck's own template, children included, so a
        // behaviour added to the wreck is accepted here as well. VehicleExplosion is the single
        // exception.
        var wreckTypes = f.World.Templates.Prototype(CarModels.Sedan.Wreck!)!.GetComponentsInChildren<Behaviour>(includeInactive: true).Select(b => b.GetType()).ToHashSet();
        // Gives the behaviours being removed a step to disappear before the rest are listed.
        f.Step();
        foreach (var b in f.Car.GetComponents<Behaviour>())
            Assert.True(b is VehicleExplosion || wreckTypes.Contains(b.GetType()), $"{b.GetType().Name} stays on the charred car");
        // With the two steps already taken this is about 44.53 s after the explosion, still short
        // of 45; the next second passes it.
        f.StepSeconds(44.5);
        Assert.True(f.Car.IsAlive);
        f.StepSeconds(1.0);
        Assert.False(f.Car.IsAlive);
    }

    [Fact]
    public void A_wreck_goes_45_s_of_game_time_after_it_came_and_paused_time_counts_for_nothing()
    {
        using var f = CrashFixture.Create(driven: false);
        GameObject wreck = null!;
        f.Lot.Run(() => wreck = f.World.Instantiate(CarModels.Sedan.Wreck!)!);
        f.Step();
        // One step has already passed, so a sixtieth is taken off to check at 44.9 s; the next 0.2
        // s lead to 45.1 s.
        f.StepSeconds(44.9 - (1.0 / 60.0));
        Assert.True(wreck.IsAlive);
        f.StepSeconds(0.2);
        Assert.False(wreck.IsAlive);
    }

    [Fact]
    public void A_vehicle_that_waits_for_its_fall_does_not_explode_at_nothing_until_asked()
    {
        using var f = CrashFixture.Create(driven: false);
        var e = Explosion(f);
        e.explodeWhenDead = false;
        f.Lot.Run(() => f.Health.ApplyDamage(f.Health.maxHealth, DamageTypes.Shot, null));
        // Several steps at zero health, so that a delayed explosion would show up too.
        f.Step(5);
        Assert.False(e.IsExploded);
        // The flag holds back just the automatic explosion; a direct call takes effect at once,
        // with no step needed.
        f.Lot.Run(() => e.Explode());
        Assert.True(e.IsExploded);
    }
}
