/*
 * Destroys heavy vehicles through their health and checks what is left: the wreck object, its fire
 * and its lifetime, and what happens to a driver inside. The tests without a driver run on
 * HeavyFixture's plain, while the driver tests build a HeroFixture through Hero, which spawns the
 * vehicle during scene setup. In each explosion test, damage equal to the full health sets things
 * off, and VehicleExplosion.burnedVehicle then leads to the wreck. State of the living vehicle or
 * driver has to be read beforehand, because the explosion replaces the one and throws the other.
 */
using System.Numerics;
using App;
using App.Camera;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Tanks;
using Content;
using Content.Vehicles;
using Content.Vehicles.Damage;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The tanks, mechs and airplane brought to nothing: the wreck that takes their place, its fire, its end, and the pilot's.</summary>
public sealed class HeavyWreckTests
{
    /// <summary>
    /// Each row pairs the template to spawn with the name its wreck object must carry. Both tanks
    /// expect the same wreck, while the mechs and the airplane each have their own.
    /// </summary>
    public static TheoryData<string, string> Wrecks => new()
    {
        { "Tank", TankTemplateBuilder.WreckTemplate },
        { "AcidTank", TankTemplateBuilder.WreckTemplate },
        { "Mech", "MechWreck" },
        { "RollerMech", "RollerMechWreck" },
        { "JetpackMech", "JetpackMechWreck" },
        { "Airplane", "AirplaneWreck" },
    };

    [Theory]
    [MemberData(nameof(Wrecks))]
    public void A_heavy_vehicle_shot_to_nothing_leaves_its_burning_wreck_which_goes_45_s_later(string template, string wreckName)
    {
        using var f = HeavyFixture.Create();
        var vehicle = f.Spawn(template, new Vector3(20f, 0f, 30f), 90f);
        f.StepSeconds(1);
        var explosion = vehicle.GetComponent<VehicleExplosion>()!;
        var health = vehicle.GetComponent<Health>()!;
        // Taken after a second of settling and before the damage, since the vehicle is no longer
        // alive when the wreck is compared with it.
        var pose = (vehicle.Transform.Position, vehicle.Transform.Rotation);
        f.Run(() => health.ApplyDamage(health.maxHealth, DamageTypes.Shot, null));
        f.Step();
        Assert.True(explosion.IsExploded);
        Assert.False(vehicle.IsAlive);
        var wreck = explosion.burnedVehicle!;
        Assert.Equal(wreckName, wreck.Name);
        Assert.True(Vector3.Distance(pose.Position, wreck.Transform.Position) < 0.1f, $"wreck at {wreck.Transform.Position}, vehicle at {pose.Position}");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999 tolerates about 5 degrees of difference.
        Assert.True(Quaternion.Dot(pose.Rotation, wreck.Transform.Rotation) > 0.999f);
        var fire = wreck.GetComponent<FireManager>()!;
        Assert.True(fire.IsWreck());
        Assert.True(fire.IsInFire());
        Assert.True(wreck.Transform.Find(WreckTemplates.FireName)!.GameObject.ActiveInHierarchy);

        // The two waits bracket the 45 s: the wreck must still stand after 44.8 s and be gone
        // after 45.1 s, counted from the frame that followed the damage.
        f.StepSeconds(44.8);
        Assert.True(wreck.IsAlive);
        f.StepSeconds(0.3);
        Assert.False(wreck.IsAlive);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_tank_wreck_burns_on_the_rear_deck_until_the_water_puts_it_out()
    {
        using var f = HeavyFixture.Create();
        var wreck = f.Spawn(TankTemplateBuilder.WreckTemplate, new Vector3(0f, 0f, 40f));
        f.Step();
        var fire = wreck.GetComponent<FireManager>()!;
        Assert.Equal(HeavyDamageRig.TankFirePoint, fire.wreckFire!.Transform.LocalPosition);
        Assert.Equal(WreckTemplates.RemainsTag, wreck.Transform.Find(WreckTemplates.RemainsName)!.GameObject.Tag);
        Assert.True(fire.IsInFire());
        // Each pass cools the fire by one frame's worth of time. The cap of 200 passes, about 3.3
        // s of cooling, ends the loop even if the fire keeps burning, and the assertion after it
        // then fails.
        for (int i = 0; i < 200 && fire.IsInFire(); i++) f.Run(() => fire.CoolDown(1f / 60f));
        Assert.False(fire.IsInFire());
        Assert.False(fire.wreckFire.ActiveSelf);
    }

    private static HeroFixture Hero(string template, out GameObject vehicle)
    {
        // A lambda can't assign an out parameter, so the scene callback fills this local, which is
        // copied to vehicle once Create has returned. Inside the callback the registrations come
        // before the template lookup that relies on them.
        GameObject spawned = null!;
        var hero = HeroFixture.Create(b =>
        {
            CarsContent.RegisterResources(b.World);
            Content.Combat.CombatTemplates.Register(b.World);
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            spawned = b.World.Instantiate(b.World.Templates.Get(template)!, new Vector3(8f, 0f, 8f), Quaternion.Identity)!;
        }, groundSize: 200f);
        vehicle = spawned;
        return hero;
    }

    [Fact]
    public void The_hero_in_a_tank_that_blows_up_dies_thrown_upwards_and_looks_at_the_wreck_with_the_turret_where_it_pointed()
    {
        using var f = Hero("Tank", out var tank);
        var hub = tank.GetComponent<VehicleComponents>()!;
        f.Run(() =>
        {
            f.HeroComponent<TankDriver>().RunDirectlySitting(hub);
            hub.tankManager!.Activate();
            hub.tankManager.Owner = f.Hero;
            f.Panels.ShowPanel(PanelType.Tank);
        });
        f.Step(5);
        // Turned after the five frames and with no step before the explosion, so the tank's own
        // aiming gets no frame in which to move the turret off 70 degrees.
        f.Run(() => tank.Transform.Find("Turret")!.LocalRotation = Mathx.Euler(0f, 70f, 0f));
        var explosion = tank.GetComponent<VehicleExplosion>()!;
        float turretYaw = f.Run(() =>
        {
            hub.health!.ApplyDamage(hub.health.maxHealth, DamageTypes.Shot, null);
            // Calling Explode here makes the wreck available within the same action, so its turret
            // yaw is read before another frame is stepped.
            explosion.Explode();
            return explosion.burnedVehicle!.Transform.Find("Turret")!.LocalEulerAngles.Y;
        });
        Assert.Equal(70f, turretYaw, 0.1f);
        var camera = f.Run(() => ServiceLocator.Get<CameraManager>()!);
        Assert.True(camera.RunningWreckCamera());
        Assert.True(f.Hero.GetComponent<Health>()!.Dead());
        f.Step(2);
        var up = HipsVelocity(f);
        Assert.InRange(up.Y, 11f, 13f);

        // With the two frames above, the wreck camera has had about 1.33 s, by which time it must
        // have ended and handed back to the game panel.
        f.StepSeconds(1.3);
        Assert.False(camera.RunningWreckCamera());
        Assert.Equal(PanelType.Game, f.ActivePanel);
    }

    [Fact]
    public void The_hero_in_a_mech_that_blows_up_dies_at_his_own_size_thrown_upwards()
    {
        using var f = Hero("Mech", out var mech);
        var hub = mech.GetComponent<VehicleComponents>()!;
        // Saved before he boards, because sitting in the cabin sets his scale to zero and the
        // explosion must bring this value back.
        var scale = f.Hero.Transform.LocalScale;
        f.Run(() =>
        {
            f.HeroComponent<MechDriver>().RunDirectlySitting(hub);
            hub.mechManager!.Activate(f.Hero);
            f.Panels.ShowPanel(PanelType.Mech);
        });
        f.Step(5);
        Assert.Same(f.Hero.Transform, hub.driver);
        // The pilot sits hidden in the cabin.
        Assert.Equal(Vector3.Zero, f.Hero.Transform.LocalScale);
        f.Run(() => hub.health!.ApplyDamage(hub.health.maxHealth, DamageTypes.Shot, null));
        f.Step();
        Assert.False(mech.IsAlive);
        Assert.True(f.Hero.GetComponent<Health>()!.Dead());
        Assert.Equal(scale, f.Hero.Transform.LocalScale);
        f.Step();
        Assert.InRange(HipsVelocity(f).Y, 11f, 13f);
    }

    /// <summary>
    /// Finds no bone by name: it takes the child rigidbody velocity with the largest upward part,
    /// leaving out the body on the hero's root. Upward speeds of 3, 12 and 7 would give the vector
    /// with 12. With no child bodies MaxBy throws, as Vector3 is a value type, so call this only
    /// once the ragdoll exists.
    /// </summary>
    private static Vector3 HipsVelocity(HeroFixture f) =>
        f.Hero.GetComponentsInChildren<Rigidbody>().Where(b => !ReferenceEquals(b.GameObject, f.Hero)).Select(b => b.Velocity).MaxBy(v => v.Y);
}
