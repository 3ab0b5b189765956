/*
 * Drives the flamethrower and the beam weapon on a headless runner and checks them through their
 * public state after a set number of frames. The flamethrower tests build a rig with a weapon, its
 * owner and a runner; each held frame is a shot followed by a step, so fuel, heat and damage can
 * be worked out from the frame count. The tests on the hero use the full hero fixture instead,
 * where the save record, the weapon and the label must agree after a pickup. The beam tests need
 * no owner and count frames after the last shot.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.SkeletonEffect;
using App.Util;
using App.Vehicles;
using App.Weapons;
using Content.Powers;
using Engine;
using Game.Tests.Player;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Powers;

/// <summary>The flamethrower: its fuel and reload, the flame's length, what its volume burns, and on the hero the pickups and the label.</summary>
public class FlamethrowerTests
{
    /// <summary>
    /// Keeps the runner together with the objects built inside its scene. The rig owns the runner,
    /// so a test holds the rig with using and disposes both at once.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public required HeadlessRunner Runner { get; init; }
        public required FlamethrowerWeapon Weapon { get; init; }
        public GameObject? Owner { get; init; }

        public void Dispose() => Runner.Dispose();

        /// <summary>
        /// Fires once before each step, as a held button would. The order matters: the step that
        /// follows must already see the shot, and a step without one lets the flame go out.
        /// </summary>
        public void Hold(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Runner.Run(Weapon.Shoot);
                Runner.Step();
            }
        }
    }

    // The weapon 1 m above the ground at the origin, its nozzle along +Z; the flame's origin is FlameOuter.
    private static Rig Flamethrower(Action<SceneBuilder, Vector3>? scene = null, Action<FlamethrowerWeapon>? configure = null)
    {
        // Both are filled in by the scene callback, which has to have run before the rig is made
        // from them below.
        FlamethrowerWeapon weapon = null!;
        GameObject owner = null!;
        var runner = WeaponsScene.Runner(b =>
        {
            owner = b.CreateObject("Owner");
            var go = b.World.Instantiate(b.World.Templates.Get(PowersWeaponNames.Flamethrower)!, new Vector3(0f, 1f, 0f), Quaternion.Identity, owner.Transform)!;
            weapon = go.GetComponent<FlamethrowerWeapon>()!;
            weapon.SetOwner(owner);
            // The settings go in before the scene is furnished and before the first step. The
            // scene callback then receives the flame's origin, so walls and people are placed by
            // their distance from the nozzle rather than from the weapon.
            configure?.Invoke(weapon);
            scene?.Invoke(b, weapon.flameOuter!.Position);
        });
        return new Rig { Runner = runner, Weapon = weapon, Owner = owner };
    }

    [Fact]
    public void A_held_tank_burns_sixteen_percent_a_second_and_reloads_from_the_reserve_in_two_and_a_half_seconds()
    {
        // One full tank and one in reserve, so a single reload can be seen and then the lack of
        // another.
        using var rig = Flamethrower(configure: w => { w.ammo = 100f; w.ammoReserve = 1; });
        int reloads = 0;
        rig.Weapon.OnReload += () => reloads++;
        rig.Hold(60);
        // Sixty frames are one second: 100 - 16 = 84.
        Assert.Equal(84, rig.Weapon.GetAmmo());
        int frames = 60;
        // The bound of 400 frames ends the loop if the tank never runs dry, and the range check
        // below then fails instead of the test hanging.
        while (rig.Weapon.ammo > 0f && frames < 400)
        {
            rig.Hold(1);
            frames++;
        }
        // 100 / 16 = 6.25 seconds, which is 375 frames at sixty a second; one frame either way
        // allows for rounding in the repeated subtraction.
        Assert.InRange(frames, 374, 376);
        // Running dry does not start the reload by itself. It takes one more shot on the empty
        // tank, which the next held frame makes.
        Assert.Equal(0, reloads);
        rig.Hold(1);
        Assert.Equal(1, reloads);
        Assert.True(rig.Weapon.reloadTimer.Running());
        // The reload takes one tank from the reserve, 1 to 0, and sets the fuel back to 100.
        rig.Runner.StepSeconds(2.5);
        Assert.Equal(100, rig.Weapon.GetAmmo());
        Assert.Equal(0, rig.Weapon.GetAmmoReserve());

        // Empty with no reserve: it stays empty and never reloads.
        rig.Weapon.ammo = 0f;
        // 200 frames are over three seconds, longer than a whole reload, so one begun by mistake
        // would have finished and shown up in the fuel or in the count.
        rig.Hold(200);
        Assert.Equal(0, rig.Weapon.GetAmmo());
        Assert.Equal(1, reloads);
        Assert.False(rig.Weapon.Shooting());
    }

    [Fact]
    public void Shooting_lasts_the_frame_of_the_shot_and_the_next_and_an_infinite_tank_stays_full()
    {
        using var rig = Flamethrower(configure: w => w.infiniteAmmo = true);
        rig.Runner.Run(rig.Weapon.Shoot);
        rig.Runner.Step();
        Assert.True(rig.Weapon.Shooting());
        Assert.True(rig.Weapon.flameCollider!.GameObject.ActiveSelf);
        // This step has no shot before it, so the flame and its collider go off together. The step
        // above followed a shot and left both on.
        rig.Runner.Step();
        Assert.False(rig.Weapon.Shooting());
        Assert.False(rig.Weapon.flameCollider.GameObject.ActiveSelf);
        // Two seconds of fire would cost a finite tank 32 percent, leaving 68.
        rig.Hold(120);
        Assert.Equal(100, rig.Weapon.GetAmmo());
    }

    /// <summary>
    /// The flame ends 0.2 m past the wall and is capped at 15 m: a wall at 5 gives 5.2, while one
    /// at 14.9 would give 15.1 and gets 15. A negative distance means no wall is built, and with
    /// the ray test off the wall at 5 is ignored, so both give the full 15.
    /// </summary>
    [Theory]
    [InlineData(5f, true, 5.2f)]
    [InlineData(14.9f, true, 15f)]
    [InlineData(-1f, true, 15f)]
    [InlineData(5f, false, 15f)]
    public void The_flame_stops_just_past_the_first_wall_within_reach(float wall, bool testRaycast, float expected)
    {
        using var rig = Flamethrower((b, nozzle) =>
        {
            // The box is 0.5 m deep and its centre lies 0.25 m further on, which puts its near
            // face exactly the wall distance from the nozzle.
            if (wall > 0f) Scenery.Box(b, "Wall", nozzle + new Vector3(0f, 0f, wall + 0.25f), new Vector3(6f, 4f, 0.5f), Layers.Default).IsStatic = true;
        }, w => w.testRaycast = testRaycast);
        rig.Hold(3);
        Assert.Equal(expected, rig.Weapon.FlameLength, 2);
        // The length is kept in three places that must agree: the reported value, the scale of the
        // visible flame and the depth of the volume that burns. If they drift apart, the flame
        // burns further or less far than it looks.
        Assert.Equal(expected, rig.Weapon.flameOuter!.LocalScale.Z, 2);
        var volume = rig.Weapon.flameCollider!.GetComponent<BoxCollider>()!;
        // A box collider's size is local, so its depth in the world is that size times the scale
        // inherited from its parents.
        Assert.Equal(expected, volume.Transform.LossyScale.Z * volume.Size.Z, 2);
    }

    [Fact]
    public void A_person_in_the_flame_does_not_shorten_it()
    {
        // The person stands 3 m down the flame, well within its 15 m, so a length of 15 shows that
        // the wall test passes him over.
        using var rig = Flamethrower((b, nozzle) => WeaponsScene.Human(b, nozzle + new Vector3(0f, -1f, 3f)));
        rig.Hold(3);
        Assert.Equal(15f, rig.Weapon.FlameLength, 2);
    }

    [Fact]
    public void A_person_in_the_flame_catches_fire_within_a_second_and_is_heated_once_a_step()
    {
        GameObject human = null!;
        using var rig = Flamethrower((b, nozzle) =>
        {
            human = WeaponsScene.Human(b, nozzle + new Vector3(0f, -1f, 3f));
            // A second collider of the same person, also in the volume: he is still heated once a step.
            var limb = b.CreateObject("Limb", human.Transform);
            limb.Tag = Tags.RagdollPart;
            limb.Layer = Layers.Enemy;
            limb.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            limb.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        }, w => w.infiniteAmmo = true);
        var fire = human.GetComponent<HumanFireManager>()!;
        var health = human.GetComponent<Health>()!;
        // After half a second he is warm but not yet alight, and the next thirty frames set him
        // burning. The two halves together pin the rate of heating from below and from above.
        rig.Hold(30);
        Assert.False(fire.IsBurning());
        Assert.InRange(fire.heat, 0.3f, 0.75f);
        rig.Hold(30);
        Assert.True(fire.IsBurning());
        Assert.True(health.GetCurrentHealthNumeric() < 1000f);
    }

    [Fact]
    public void A_car_in_the_flame_loses_a_hundred_a_second_and_its_driver_is_heated()
    {
        GameObject hub = null!, driver = null!;
        using var rig = Flamethrower((b, nozzle) =>
        {
            // The driver's own body is left 30 m away on both axes, beyond the 15 m flame, so the
            // heat he gets can come only by way of the car.
            driver = WeaponsScene.Human(b, new Vector3(30f, 0f, 30f), "Driver");
            hub = WeaponsScene.Hub(b, nozzle + new Vector3(0f, -0.3f, 5f), VehicleType.Car, driver);
        }, w => w.infiniteAmmo = true);
        rig.Hold(61);
        // A second's loss of 100 leaves about 900. One frame costs 100 / 60, about 1.7, so the
        // margin of 2 forgives a frame more or less.
        Assert.InRange(hub.GetComponent<Health>()!.GetCurrentHealthNumeric(), 898f, 902f);
        Assert.True(driver.GetComponent<HumanFireManager>()!.heat > 0.5f);
    }

    [Fact]
    public void The_owner_standing_in_his_own_flame_is_not_heated()
    {
        GameObject hero = null!;
        using var rig = Flamethrower((b, nozzle) => { }, w => w.infiniteAmmo = true);
        rig.Runner.Run(() =>
        {
            // The rig's bare owner is turned into a hero after the weapon already belongs to him.
            // Without a body and a fire manager he could not be heated at all and the test would
            // prove nothing.
            hero = rig.Owner!;
            hero.Tag = Tags.Player;
            hero.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.3f;
                c.Height = 1.8f;
                // The capsule sits 1 m ahead along +Z, the way the nozzle points, so that it lies
                // in the flame and not behind it.
                c.Center = new Vector3(0f, 0.9f, 1f);
            });
            hero.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            hero.AddComponent<Health>();
            hero.AddComponent<HumanFireManager>();
        });
        // Two seconds, twice what it takes to set another person alight.
        rig.Hold(120);
        Assert.Equal(0f, hero.GetComponent<HumanFireManager>()!.heat);
        Assert.False(hero.GetComponent<HumanFireManager>()!.IsBurning());
    }

    // ---- on the hero ------------------------------------------------------------------------------

    [Fact]
    public void The_pickups_buy_it_with_a_full_tank_and_add_tanks_and_the_label_shows_its_percent()
    {
        using var f = HeroFixture.Create();
        var save = f.Saves.PlayerSave.guns[GunType.Flamethrower];
        var inventory = f.HeroComponent<WeaponInventory>();
        var shot = f.HeroComponent<ShotController>();
        var weapon = (FlamethrowerWeapon)shot.GetWeapon(GunType.Flamethrower)!;
        Assert.False(save.buyed);

        // The first load buys the gun: its 100 is taken as the fuel and its 2 as the reserve, in
        // the save and in the weapon alike.
        Assert.True(f.Run(() => inventory.AddLoad(new GunLoad(GunType.Flamethrower, 100, 2))));
        Assert.True(save.buyed);
        Assert.Equal((100, 2), (save.ammo, save.ammoReserve));
        Assert.Equal((100, 2), (weapon.GetAmmo(), weapon.GetAmmoReserve()));

        // Bought: the parcel's tank counts as one tank, not as 100.
        f.Run(() => inventory.AddLoad(new GunLoad(GunType.Flamethrower, 100, 2)));
        // 2 in reserve, plus 2 from the parcel's reserve, plus 1 for the parcel's full tank makes
        // 5. Adding the fuel as plain rounds would give 104.
        Assert.Equal(5, weapon.GetAmmoReserve());
        Assert.Equal(5, save.ammoReserve);

        // 1 walks the gun order; the flamethrower is the only bought gun.
        f.Tap(KeyCode.Alpha1);
        f.Step(2);
        Assert.Equal(GunType.Flamethrower, shot.gunType);
        // The bar is looked up even when inactive, and Single fails if the canvas holds none or
        // more than one.
        var label = f.Hud.Canvas.GameObject.GetComponentsInChildren<App.GUI.Player.PlayerGunBar>(includeInactive: true).Single().label!;
        // The text is the gun's name, then the fuel as a percentage, then the tanks in reserve.
        Assert.Equal("火焰喷射器 100%/5", label.Text);
        Assert.DoesNotContain(f.Runner.Log.Entries, e => e.Message.Contains("has no weapon on the hero", StringComparison.Ordinal));
    }

    [Fact]
    public void The_load_factory_makes_a_flamethrower_pickup_of_a_full_tank_and_the_usual_tanks()
    {
        using var f = HeroFixture.Create();
        var factory = f.Run(() => ServiceLocator.Get<CollectableGunLoadFactory>())!;
        var pickup = f.Run(() => factory.Create(GunType.Flamethrower));
        Assert.NotNull(pickup);
        // The expected load is a new object, so this comparison relies on loads being equal by
        // value.
        Assert.Equal(new GunLoad(GunType.Flamethrower, 100, 10), pickup!.GetComponent<CollectableGunLoad>()!.gunLoad);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_stored_fuel_above_a_full_tank_is_clamped_with_one_warning()
    {
        using var f = HeroFixture.Create();
        var save = f.Saves.PlayerSave.guns[GunType.Flamethrower];
        var inventory = f.HeroComponent<WeaponInventory>();
        var weapon = f.HeroComponent<ShotController>().GetWeapon(GunType.Flamethrower)!;
        save.buyed = true;
        save.ammo = 250;
        save.ammoReserve = 1;
        // 250 is over the limit of 100. The clamp has to reach the weapon and the save record
        // both, otherwise the bad count would come back at the next synchronisation; the reserve
        // of 1 is within bounds and stays.
        f.Run(() => inventory.SynchronizeWeaponLauncher(save, weapon));
        Assert.Equal(100, weapon.GetAmmo());
        Assert.Equal(100, save.ammo);
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("holds 250/1; using 100/1", StringComparison.Ordinal));
    }
}

/// <summary>The beam weapon: shown while fired, off a tenth of a second after the last shot.</summary>
public class BeamWeaponTests
{
    /// <summary>
    /// The runner is handed to the caller, who has to dispose it.
    /// </summary>
    private static (HeadlessRunner Runner, BeamWeapon Beam) Beam()
    {
        BeamWeapon beam = null!;
        var runner = WeaponsScene.Runner(b => beam = b.World.Instantiate(b.World.Templates.Get(PowersWeaponNames.Beam)!, new Vector3(0f, 1f, 0f), Quaternion.Identity)!.GetComponent<BeamWeapon>()!);
        return (runner, beam);
    }

    [Fact]
    public void One_shot_shows_the_beam_for_a_tenth_of_a_second_and_a_held_one_activates_once()
    {
        var (runner, beam) = Beam();
        using var _ = runner;
        Assert.False(beam.beam!.ActiveSelf);
        runner.Run(beam.Shoot);
        Assert.True(beam.beam.ActiveSelf);
        Assert.True(beam.isActive);
        Assert.True(beam.audioSource!.IsPlaying);
        // A tenth of a second is six frames: after the sixth the beam still counts as shooting,
        // and the seventh switches off the beam, its flag and its sound together.
        runner.Step(6);
        Assert.True(beam.Shooting());
        runner.Step(1);
        Assert.False(beam.beam.ActiveSelf);
        Assert.False(beam.isActive);
        Assert.False(beam.audioSource.IsPlaying);

        int activations = 0;
        for (int i = 0; i < 60; i++)
        {
            bool was = beam.isActive;
            runner.Run(beam.Shoot);
            // Counts a change from off to on across a shot. Each held shot comes before the tenth
            // of a second runs out, so the beam stays on throughout and the count remains 1.
            if (!was && beam.isActive) activations++;
            runner.Step();
        }
        Assert.Equal(1, activations);
        // The weapon's own transform serves as the place for the left hand.
        Assert.Same(beam.Transform, beam.GetLeftHandPosition());
    }
}
