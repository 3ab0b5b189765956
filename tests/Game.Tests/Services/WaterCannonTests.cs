/*
 * Checks the water cannon by stepping a headless physics scene and reading back the cannon, its
 * stream and whatever stands in the water. Stream builds the scene and returns a Rig that owns the
 * runner; a test adds people or vehicles through the scene callback. Spray sets the hold flag and
 * steps the runner, and the Nozzleman passes that flag to Cannon.Control in FixedUpdate. Weapon
 * shots take another path: Shoot is called directly while the flag is still null. Expected numbers
 * rest on 60 physics steps a second.
 */
using System.Numerics;
using App;
using App.Player.SkeletonEffect;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Firetruck;
using App.Weapons;
using Engine;
using Game.Tests.Powers;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Services;

/// <summary>The water cannon's stream: its growth, the weapon shot timer, and what it does to what it touches.</summary>
public sealed class WaterCannonTests
{
    /// <summary>Calls the cannon's control each physics step, as the truck's and the tank's controls do.</summary>
    private sealed class Nozzleman : Behaviour
    {
        public Cannon? cannon;
        /// <summary>
        /// Three states: null makes no Control call at all, so weapon shots can be tested alone;
        /// false calls Control and stops the stream; true sprays.
        /// </summary>
        public bool? hold;

        protected override void FixedUpdate()
        {
            if (hold is { } pressed) cannon!.Control(pressed);
        }
    }

    private sealed class Rig : IDisposable
    {
        public required HeadlessRunner Runner { get; init; }
        public required Cannon Cannon { get; init; }
        public required Nozzleman Hand { get; init; }
        public required GameObject Truck { get; init; }

        public void Dispose() => Runner.Dispose();

        /// <summary>
        /// The flag stays set after the call, so a later bare Runner.Step goes on spraying, or goes
        /// on holding the stream off.
        /// </summary>
        public void Spray(int steps, bool hold = true)
        {
            Hand.hold = hold;
            Runner.Step(steps);
        }
    }

    // A truck hub at the origin with the cannon 3 m up, pointing along +Z and dipped 10°, so the full stream's
    // end sits about 1 m above the ground 12 m ahead; the stream's trigger has its own kinematic body.
    private static Rig Stream(Action<SceneBuilder>? scene = null, bool acid = false, bool truckBurning = false)
    {
        // Assigned inside the scene callback below, which must have run before the Rig is built
        // from them at the end.
        Cannon cannon = null!;
        Nozzleman hand = null!;
        GameObject truck = null!;
        var runner = WeaponsScene.Runner(b =>
        {
            truck = WeaponsScene.Hub(b, new Vector3(0f, 0.7f, -2f));
            truck.GetComponent<Rigidbody>()!.IsKinematic = true;
            if (truckBurning) Burning(b, truck);
            var nozzle = b.CreateObject("Cannon", truck.Transform);
            // Relative to the hub: (0, 0.7, -2) plus (0, 2.3, 2) puts the nozzle at (0, 3, 0), so
            // distances along Z in the tests are measured from it.
            nozzle.Transform.LocalPosition = new Vector3(0f, 2.3f, 2f);
            nozzle.Transform.LocalRotation = Mathx.Euler(10f, 0f, 0f);
            var flow = b.CreateObject("WaterFlow", nozzle.Transform);
            var trigger = b.CreateObject("Trigger", flow.Transform);
            trigger.Layer = Layers.IgnoreRaycast;
            trigger.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            trigger.AddComponent<BoxCollider>(c =>
            {
                // One metre long with its centre at 0.5, the box starts at the nozzle and ends at
                // 1. The flow object's Z scale therefore equals the stream's length in metres: a
                // scale of 8.5 covers 0 to 8.5 m, and the width stays 1.2 m.
                c.Size = new Vector3(1.2f, 1.2f, 1f);
                c.Center = new Vector3(0f, 0f, 0.5f);
                c.IsTrigger = true;
            });
            trigger.AddComponent<TriggerStaySensor>();
            var spray = b.CreateObject("Spray", nozzle.Transform).AddComponent<ParticleSystem>();
            cannon = nozzle.AddComponent<Cannon>(c =>
            {
                c.waterFlowObject = flow.Transform;
                c.waterFlowParticles = spray;
                c.MaxDistance = 12f;
                c.throwingAcid = acid;
            });
            hand = b.CreateObject("Hand").AddComponent<Nozzleman>(h => h.cannon = cannon);
            // Runs last, so a test's own objects are added to a scene where the truck and cannon
            // already exist.
            scene?.Invoke(b);
        });
        return new Rig { Runner = runner, Cannon = cannon, Hand = hand, Truck = truck };
    }

    /// <summary>
    /// Nothing has to light the fire: with a child object set as wreckFire, the manager already
    /// reports IsInFire once the scene runs.
    /// </summary>
    private static FireManager Burning(SceneBuilder b, GameObject vehicle)
    {
        var fire = b.CreateObject("EngineFire", vehicle.Transform);
        return vehicle.AddComponent<FireManager>(m => m.wreckFire = fire);
    }

    [Fact]
    public void The_stream_grows_eight_metres_a_second_to_its_reach_and_stops_at_once()
    {
        using var rig = Stream();
        var flow = rig.Cannon.waterFlowObject!;
        Assert.False(flow.GameObject.ActiveSelf);
        int done = 0;
        // Step counts are totals from the start. Length is 0.5 + 8 * steps / 60: one step gives
        // 0.633, 60 give 8.5, and 87 would give 12.1 but are capped at MaxDistance, where 100
        // steps still leave it.
        foreach (var (steps, expected) in new[] { (1, 0.633f), (60, 8.5f), (87, 12f), (100, 12f) })
        {
            rig.Spray(steps - done);
            done = steps;
            Assert.Equal(expected, rig.Cannon.Distance, 3);
            Assert.True(flow.GameObject.ActiveSelf);
            Assert.True(Vector3.Distance(new Vector3(1f, 1f, expected), flow.LocalScale) < 1e-3f, $"scale {flow.LocalScale}");
            Assert.True(rig.Cannon.waterFlowParticles!.IsPlaying);
        }
        rig.Spray(1, hold: false);
        Assert.Equal(0.5f, rig.Cannon.Distance);
        Assert.Equal(0.5f, flow.LocalScale.Z);
        Assert.False(flow.GameObject.ActiveSelf);
        Assert.False(rig.Cannon.waterFlowParticles!.IsPlaying);
        rig.Spray(1);
        Assert.Equal(0.633f, rig.Cannon.Distance, 3);
        // Clearing twice must be harmless. The hold flag is still true here, but no physics step
        // follows the calls, so the length reads 0.5 and not a regrown 0.633.
        rig.Runner.Run(() => { rig.Cannon.Clear(); rig.Cannon.Clear(); });
        Assert.Equal(0.5f, rig.Cannon.Distance);
        Assert.False(flow.GameObject.ActiveSelf);
        rig.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Shots_keep_it_spraying_and_once_they_stop_the_trucks_own_control_sprays_again()
    {
        using var rig = Stream();
        // The hand is idle, so the shots alone keep the water on. A new shot comes every 3 steps,
        // or 0.05 s, before the previous one has run out.
        for (int i = 0; i < 20; i++)
        {
            rig.Runner.Run(rig.Cannon.Shoot);
            rig.Runner.Step(3);
            Assert.True(rig.Cannon.Spraying);
            Assert.True(rig.Cannon.Shooting());
        }
        // With the 3 steps already taken since the last shot, this makes 10, about 0.17 s, by
        // which time the shot must have lapsed. The timer then rests at -1.
        rig.Runner.Step(7);
        Assert.False(rig.Cannon.Spraying);
        Assert.False(rig.Cannon.Shooting());
        Assert.Equal(-1f, rig.Cannon.fireCheckTimer);

        // A stopped shot no longer clears the stream every frame.
        rig.Spray(30);
        Assert.True(rig.Cannon.Spraying);
        Assert.Equal(0.5f + (8f * 30f / 60f), rig.Cannon.Distance, 3);
    }

    /// <summary>
    /// Rows: water on the root collider costs 5 health a step; water on a ragdoll part costs none
    /// but pushes the part; acid on the root costs nothing directly and sets him on fire.
    /// </summary>
    [Theory]
    [InlineData(false, true, 995f, false)]
    [InlineData(false, false, 1000f, false)]
    [InlineData(true, true, 1000f, true)]
    public void A_person_in_the_water_is_hurt_once_a_step_on_his_root_and_acid_burns_him_instead(bool acid, bool onRoot, float healthAfterOneStep, bool burning)
    {
        GameObject person = null!;
        Rigidbody? part = null;
        using var rig = Stream(b =>
        {
            person = WeaponsScene.Human(b, new Vector3(0f, 0f, 8f));
            if (onRoot) return;
            // Lying as a ragdoll: only a body part is in the stream, its root's capsule out of it.
            person.GetComponent<CapsuleCollider>()!.Center = new Vector3(0f, 0.9f, 20f);
            // At 8 m out the dipped stream's axis is about 3 - 8 * tan 10° = 1.6 m high, so a limb
            // at that height lies in the middle of the box.
            var limb = b.CreateObject("Limb", person.Transform);
            limb.Tag = Tags.RagdollPart;
            limb.Layer = Layers.Enemy;
            limb.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            limb.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
            part = limb.AddComponent<Rigidbody>(r => { r.Mass = 5f; r.UseGravity = false; });
        }, acid: acid);
        rig.Spray(60);
        var health = person.GetComponent<Health>()!;
        // The stream reaches him at 8 m; from then on one hit a step.
        Assert.True(rig.Runner.RunUntil(() => health.GetCurrentHealthNumeric() < 1000f || part?.Velocity.Z > 0.5f || person.GetComponent<HumanFireManager>()!.IsBurning(), 60));
        // Hits may have landed already while waiting for the first sign of contact, so the loss is
        // measured across a single further step and not from full health.
        float before = health.GetCurrentHealthNumeric();
        rig.Runner.Step();
        // The row gives health as if one step began from 1000, so 995 means a change of -5;
        // subtracting 1000 turns it into that change.
        Assert.Equal(healthAfterOneStep - 1000f, health.GetCurrentHealthNumeric() - before, 1);
        Assert.Equal(burning, person.GetComponent<HumanFireManager>()!.IsBurning());
        if (part is not null) Assert.True(part.Velocity.Z > 0.5f, "the part the stream met is pushed along it");
    }

    [Fact]
    public void The_hero_who_asked_to_be_ignored_is_not_hurt()
    {
        GameObject hero = null!;
        using var rig = Stream(b =>
        {
            hero = WeaponsScene.Human(b, new Vector3(0f, 0f, 8f), "Hero");
            hero.Tag = Tags.Player;
        });
        // Set before any spraying, since a step of contact without it could already cost health.
        // The 150 steps outlast the 87 needed for full length, so the water does get to him.
        rig.Runner.Run(() => rig.Cannon.ignorePlayerRagdoll = true);
        rig.Spray(150);
        Assert.Equal(1000f, hero.GetComponent<Health>()!.GetCurrentHealthNumeric());
    }

    /// <summary>
    /// At 60 steps a second, 180 steps are the 3 s needed. Three bursts of 60 add up to the same
    /// despite the pauses between them, 170 steps (2.83 s) fall short, and acid does not put the
    /// fire out even after 240.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 180 }, false)]
    [InlineData(false, new[] { 60, 60, 60 }, false)]
    [InlineData(false, new[] { 170 }, true)]
    [InlineData(true, new[] { 240 }, true)]
    public void A_burning_car_in_the_water_goes_out_after_three_seconds_of_it_in_all(bool acid, int[] bursts, bool stillBurning)
    {
        FireManager fire = null!;
        using var rig = Stream(b =>
        {
            var car = WeaponsScene.Hub(b, new Vector3(0f, 0.7f, 9f));
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            fire = Burning(b, car);
        }, acid: acid);
        // Full length first, so every later step of spraying is a step of contact.
        rig.Spray(60);
        rig.Spray(1, hold: false);
        Assert.True(fire.IsInFire());
        rig.Runner.Run(() => rig.Cannon.Distance = 12f);
        foreach (int steps in bursts)
        {
            // Releasing the hold shrinks the stream to 0.5 m, so the length is put back before
            // each burst. Without this, regrowing would use up steps that the row counts as
            // contact.
            rig.Runner.Run(() => rig.Cannon.Distance = 12f);
            rig.Spray(steps);
            rig.Spray(30, hold: false);
        }
        Assert.Equal(stillBurning, fire.IsInFire());
    }

    [Fact]
    public void The_stream_never_cools_its_own_burning_truck_nor_hurts_the_man_at_its_wheel()
    {
        GameObject driver = null!;
        using var rig = Stream(b =>
        {
            driver = WeaponsScene.Human(b, new Vector3(0f, 1.5f, 4f), "Driver");
        }, truckBurning: true);
        // The cannon can tell this man from any other person only once he is the truck's
        // registered driver, so this has to come before the spraying.
        rig.Runner.Run(() => rig.Truck.GetComponent<VehicleComponents>()!.driver = driver.Transform);
        // The own truck's box reaches 2 m ahead of the nozzle's foot; the driver stands inside the stream.
        rig.Spray(300);
        Assert.True(rig.Truck.GetComponent<FireManager>()!.IsInFire());
        Assert.Equal(1000f, driver.GetComponent<Health>()!.GetCurrentHealthNumeric());
        rig.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void As_a_weapon_it_is_an_automatic_acid_cannon_of_its_reach_that_raises_no_callbacks()
    {
        using var rig = Stream();
        IWeapon weapon = rig.Cannon;
        int raised = 0;
        // One delegate is registered for both events and kept in a variable, so that the same
        // instance can be unregistered at the end.
        Action count = () => raised++;
        var owner = rig.Truck;
        rig.Runner.Run(() =>
        {
            weapon.RegisterOnShot(count);
            weapon.RegisterOnReload(count);
            weapon.SetAmmo(7);
            weapon.SetAmmoReserve(3);
            weapon.SetOwner(owner);
            rig.Cannon.gunName = "Water";
        });
        Assert.Equal(12f, weapon.Range);
        Assert.Same(rig.Cannon.GameObject, weapon.GetWeaponObject());
        Assert.Equal(GunType.AcidCannon, weapon.GetGunType());
        Assert.True(weapon.IsAutomat());
        Assert.Same(rig.Cannon.Transform, weapon.GetLeftHandPosition());
        // The common reserve is the sum of the loaded and the spare ammunition: 7 + 3 = 10.
        Assert.Equal((7, 3, 10, "Water"), (weapon.GetAmmo(), weapon.GetAmmoReserve(), weapon.GetAmmoCommonReserve(), weapon.GetGunName()));
        Assert.Same(owner, rig.Cannon.owner);
        // A target 5 m along +X from the cannon itself must leave it facing exactly +X, which also
        // takes out the 10° dip it was built with.
        rig.Runner.Run(() => weapon.FocusMissileOuterTo(rig.Cannon.Transform.Position + new Vector3(5f, 0f, 0f)));
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Cannon.Transform.Forward) < 1e-4f);
        rig.Runner.Run(weapon.Shoot);
        // 20 steps cover the whole life of a shot, its start and its lapse, so a callback raised
        // at either end would be counted.
        rig.Runner.Step(20);
        Assert.Equal(0, raised);
        rig.Runner.Run(() => { weapon.UnregisterOnShot(count); weapon.UnregisterOnReload(count); });
        Assert.Null(rig.Cannon.shotCallback);
        Assert.Null(rig.Cannon.reloadCallback);
    }
}
