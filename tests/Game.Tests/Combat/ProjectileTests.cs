/*
 * Checks what shots do to a scene: bullets that hit at once, rockets and missiles that fly,
 * blasts, chained effects, weapon racks and the destroyer. A test builds a HeroFixture whose
 * callback places the targets, then either calls Fire, which pops a template from the world's pool
 * and fills in its damage settings, or creates the component under test on a bare object. Code
 * that touches the world is wrapped in f.Run, and Step, StepSeconds or RunUntil then moves time
 * on. Results are read from health, velocity, component fields and the number of objects with a
 * given name.
 */
using System.Numerics;
using App;
using App.Player;
using App.Spawn.Pooling;
using App.Util;
using Content.Combat;
using Engine;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Combat;

/// <summary>Hitscan bullets, rockets, explosions, racks and movers in the hero fixture, fired from fixed poses by the test.</summary>
public class ProjectileTests
{
    /// <summary>
    /// Unless told otherwise the shot belongs to the hero and ignores the Player tag. Direction
    /// becomes the rotation of the popped object, so a shot flies or is traced along its own
    /// forward axis.
    /// </summary>
    private static GameObject Fire(HeroFixture f, string template, Vector3 from, Vector3 direction, GameObject? owner = null, bool emit = true, string[]? ignore = null)
    {
        var pool = f.World.FindFirst<SmartPooler>()!;
        return f.Run(() =>
        {
            var go = pool.Pop(f.World.Templates.Get(template)!, from, Mathx.LookRotation(direction))!;
            var damage = go.GetComponent<DamageBase>()!;
            damage.smartPooler = pool;
            damage.Owner = owner ?? f.Hero;
            damage.IgnoreTag = ignore ?? new[] { Tags.Player };
            damage.emitImpactParticles = emit;
            // The ray is forced only after pool, owner, ignored tags and the particle flag are
            // set, because the hit uses them. Hitscan tests can therefore assert straight after
            // Fire without stepping the world.
            if (damage is RayShoot ray) ray.ForceUpdate();
            // A mover keeps an owner of its own beside the one in the damage component, so both
            // must be set to the same object.
            if (go.GetComponent<WeaponBase>() is { } mover) mover.Owner = owner ?? f.Hero;
            return go;
        });
    }

    /// <summary>
    /// Inactive objects are left out, so an effect that exists but is switched off does not count
    /// as shown.
    /// </summary>
    private static int Count(HeroFixture f, string name) => f.World.AllObjects().Count(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>
    /// The columns are the target, whether impact particles are wanted, the one effect expected
    /// (null for none) and whether health must drop. The human row shows blood although emit is
    /// false, while the wall without emit shows nothing.
    /// </summary>
    public static TheoryData<string, bool, string?, bool> HitscanCases() => new()
    {
        { "wall", false, null, false },
        { "wall", true, CombatTemplates.ImpactConcrete, false },
        { "human", false, CombatTemplates.ImpactBlood, true },
        { "lamp", true, CombatTemplates.ImpactMetal, true },
    };

    [Theory]
    [MemberData(nameof(HitscanCases))]
    public void A_hitscan_bullet_classifies_what_it_hits(string what, bool emit, string? effect, bool damaged)
    {
        GameObject target = null!;
        using var f = HeroFixture.Create(b =>
        {
            target = what switch
            {
                "wall" => CombatScene.Wall(b, 10f),
                "human" => CombatScene.Human(b, new Vector3(0f, 0f, 10f)),
                _ => CombatScene.Lamp(b, new Vector3(0f, 0f, 10f)),
            };
            // A wall gets no Health here, which is why the damage check further down is guarded
            // against null.
            if (what != "wall") target.AddComponent<Health>(h => h.maxHealth = 100f);
        });
        var health = target.GetComponent<Health>();
        var bullet = Fire(f, "PistolBullet", new Vector3(0f, 1f, 2f), Vector3.UnitZ, emit: emit);
        // Checking the three effects together also catches a wrong or second one. With a null
        // effect no name matches, so the three counts must be zero.
        foreach (var name in new[] { CombatTemplates.ImpactConcrete, CombatTemplates.ImpactBlood, CombatTemplates.ImpactMetal })
            Assert.Equal(name == effect ? 1 : 0, Count(f, name));
        // One pistol bullet takes 25, so 100 becomes 75.
        if (health is not null) Assert.Equal(damaged ? 75f : 100f, health.currentHealth);
        var ray = bullet.GetComponent<RayShoot>()!;
        // The targets stand around z = 10 and the shot comes from z = 2, so the aim point has to
        // lie on the near side of the target and not at the end of the range.
        Assert.InRange(ray.AimPoint.Z, 9.5f, 10f);
    }

    [Fact]
    public void A_hitscan_bullet_passes_shells_and_triggers_and_over_the_sky_draws_its_trail_to_the_end_of_its_range()
    {
        using var f = HeroFixture.Create(b =>
        {
            // Both boxes cross the line x = 0, y = 1 in front of the bullet. One is excluded by
            // its layer and the other by being a trigger, so the two reasons for passing are
            // covered separately.
            var ignore = Player.Scenery.Box(b, "Shellish", new Vector3(0f, 1f, 5f), new Vector3(2f, 2f, 0.2f), Layers.IgnoreRaycast);
            Player.Scenery.Box(b, "Zone", new Vector3(0f, 1f, 6f), new Vector3(2f, 2f, 0.2f), Layers.Default, trigger: true);
        });
        var bullet = Fire(f, "PistolBullet", new Vector3(0f, 1f, 2f), Vector3.UnitZ);
        var trail = bullet.GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector3(0f, 1f, 2f), trail.GetPosition(0));
        // The trail starts at z = 2 and runs the full 10000 m, hence 10002. Had either box stopped
        // the ray, the end would be near 5 or 6.
        Assert.Equal(new Vector3(0f, 1f, 10002f), trail.GetPosition(1));
    }

    [Fact]
    public void A_test_shooter_hits_the_hero_whose_layer_the_bullets_see()
    {
        GameObject shooter = null!;
        using var f = HeroFixture.Create(b => shooter = CombatScene.Human(b, new Vector3(0f, 0f, 10f)));
        var health = f.HeroComponent<Health>();
        float before = health.currentHealth;
        // Fired from z = 5 back towards the hero near the origin. The ignore list must be empty,
        // since the default one names the Player tag.
        Fire(f, "PistolBullet", new Vector3(0f, 1f, 5f), -Vector3.UnitZ, owner: shooter, ignore: Array.Empty<string>());
        Assert.Equal(before - 25f, health.currentHealth);
    }

    [Fact]
    public void A_shotgun_pellet_pushes_the_body_it_kills_ten_times_harder_than_a_pistol_bullet()
    {
        // Measures one template in a fresh fixture, so the two shots cannot affect each other. The
        // target has only 10 health, so a single hit kills it, and the push is read from the
        // ragdoll helper.
        float Push(string template)
        {
            GameObject target = null!;
            using var f = HeroFixture.Create(b =>
            {
                target = CombatScene.Human(b, new Vector3(0f, 0f, 10f), health: 10f);
                target.AddComponent<RagdollHelper>();
            });
            Fire(f, template, new Vector3(0f, 1f, 2f), Vector3.UnitZ);
            return target.GetComponent<RagdollHelper>()!.dmg;
        }
        // The tenfold factor applies after scaling by 12/25, not to the raw pushes: if the pistol
        // gives P, the pellet must give 10 * 12 / 25 = 4.8 P.
        Assert.Equal(10f * Push("PistolBullet") * 12f / 25f, Push("ShotgunBullet"), 3);
    }

    [Fact]
    public void The_rocket_explodes_on_the_wall_and_hurts_everyone_classified_within_six_metres_once()
    {
        GameObject near = null!, far = null!, twoColliders = null!, vehicle = null!, lamp = null!, unclassified = null!;
        using var f = HeroFixture.Create(b =>
        {
            CombatScene.Wall(b, 20f);
            near = CombatScene.Human(b, new Vector3(3f, 0f, 19f), "Near", 1000f);
            twoColliders = CombatScene.Human(b, new Vector3(-3f, 0f, 19f), "Twice", 1000f);
            // A second collider on the same body. If the blast counted colliders instead of
            // bodies, this human would lose 300 and not 150.
            twoColliders.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
            // Sideways distance alone is 6.6 m, just outside the 6 m radius, so this one must keep
            // full health.
            far = CombatScene.Human(b, new Vector3(6.6f, 0f, 19.5f), "Far", 1000f);
            vehicle = CombatScene.Crate(b, new Vector3(2f, 0.5f, 17f), Tags.Vehicle);
            lamp = CombatScene.Crate(b, new Vector3(-2f, 0.5f, 17f), Tags.Lamp);
            unclassified = CombatScene.Crate(b, new Vector3(0f, 0.5f, 15.5f), Tags.Untagged);
        });
        // The hero now stands on the rocket's line, 3 m before the wall. The rocket ignores the
        // Player tag while flying, but the blast on the wall can still reach him.
        f.Hero.Transform.Position = new Vector3(0f, 0f, 17f);
        f.Step();
        Fire(f, CombatTemplates.Rocket, new Vector3(0f, 1f, 16f), Vector3.UnitZ);
        Assert.True(f.RunUntil(() => Count(f, CombatTemplates.Explosion) == 1, 120));
        Assert.Equal(850f, near.GetComponent<Health>()!.currentHealth);
        Assert.Equal(850f, twoColliders.GetComponent<Health>()!.currentHealth);
        Assert.Equal(1000f, far.GetComponent<Health>()!.currentHealth);
        Assert.Equal(500f, f.HeroComponent<Health>().currentHealth);
        // Some steps pass before the velocities are read, so that a push from the blast shows in
        // the bodies.
        f.Step(3);
        // This crate is about 4.5 m from the wall and so within reach. It stays still and unhurt
        // because of its tag, not its distance.
        Assert.True(unclassified.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f);
        Assert.Equal(1000f, unclassified.GetComponent<Health>()!.currentHealth);
        float vehicleSpeed = vehicle.GetComponent<Rigidbody>()!.Velocity.Length();
        float lampSpeed = lamp.GetComponent<Rigidbody>()!.Velocity.Length();
        // Vehicle and lamp mirror each other at x = 2 and x = -2, so their distance to the blast
        // is equal and the difference in speed comes from the tag.
        Assert.True(vehicleSpeed > 4f * lampSpeed, $"vehicle {vehicleSpeed} m/s, lamp {lampSpeed} m/s");
    }

    [Fact]
    public void An_untagged_projectile_still_explodes_on_an_untagged_wall()
    {
        using var f = HeroFixture.Create(b => CombatScene.Wall(b, 10f));
        var rocket = Fire(f, CombatTemplates.Rocket, new Vector3(0f, 1f, 5f), Vector3.UnitZ);
        // The tag is cleared before any further step, so the rocket is already untagged when it
        // meets the wall.
        rocket.Tag = Tags.Untagged;
        Assert.True(f.RunUntil(() => Count(f, CombatTemplates.Explosion) == 1, 120));
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    public void The_repeating_mode_goes_off_count_times_per_second_or_once(int countInSec, int expected)
    {
        using var f = HeroFixture.Create();
        var pool = f.World.FindFirst<SmartPooler>()!;
        // An empty template is enough, because the blasts are only counted by name.
        var boom = new Template("Boom", _ => { });
        var go = f.Run(() =>
        {
            var o = f.World.CreateObject("Repeater");
            o.AddComponent<Damage>(d =>
            {
                d.cyclic = true;
                d.CountInSec = countInSec;
                d.HitedActive = false;
                d.TimeActive = 0.01f;
                d.Effect = boom;
                d.smartPooler = pool;
            });
            return o;
        });
        // If the first blast comes at 0.01 s and the rest 0.25 s apart, the fourth falls at 0.76 s
        // and the fifth only at 1.01 s. Stopping at 0.95 s therefore sees four, and a count of
        // zero per second still gives one.
        f.StepSeconds(0.95);
        Assert.Equal(expected, f.World.AllObjects().Count(o => o.Name == "Boom"));
        Assert.True(go.IsAlive);
    }

    [Fact]
    public void A_rocket_that_goes_off_by_time_does_so_at_its_time()
    {
        using var f = HeroFixture.Create();
        var rocket = Fire(f, CombatTemplates.Rocket, new Vector3(0f, 30f, 0f), Vector3.UnitY);
        var damage = rocket.GetComponent<Damage>()!;
        damage.HitedActive = false;
        damage.TimeActive = 3f;
        // The timer's start is set to the present, so the three seconds count from here. The
        // checks at 2.95 s and 3.05 s then bracket the moment.
        damage.timetemp = f.World.Time.Time;
        f.StepSeconds(2.95);
        Assert.Equal(0, Count(f, CombatTemplates.Explosion));
        f.StepSeconds(0.1);
        Assert.Equal(1, Count(f, CombatTemplates.Explosion));
    }

    [Fact]
    public void A_missile_explodes_half_a_second_before_its_life_ends()
    {
        using var f = HeroFixture.Create();
        var missile = Fire(f, CombatTemplates.Missile, new Vector3(0f, 30f, 0f), Vector3.UnitY);
        // Checks at 4.45 s and 4.55 s bracket a blast at 4.5 s, which is half a second before a
        // life of 5 s.
        f.StepSeconds(4.45);
        Assert.Equal(0, Count(f, CombatTemplates.Explosion));
        f.StepSeconds(0.1);
        Assert.Equal(1, Count(f, CombatTemplates.Explosion));
    }

    [Fact]
    public void A_missile_flies_at_its_speed_in_metres_per_second()
    {
        using var f = HeroFixture.Create();
        var missile = Fire(f, CombatTemplates.Missile, new Vector3(0f, 30f, 0f), Vector3.UnitY);
        // A zero multiplier keeps the speed from changing, so the plain 30 m/s can be compared to
        // one decimal.
        missile.GetComponent<MoverMissile>()!.SpeedMult = 0f;
        f.Step(2);
        Assert.Equal(30f, missile.GetComponent<Rigidbody>()!.Velocity.Length(), 1);
    }

    [Fact]
    public void A_bullet_speeds_up_to_its_top_speed()
    {
        using var f = HeroFixture.Create();
        var bullet = Fire(f, CombatTemplates.Bullet, new Vector3(0f, 30f, 0f), Vector3.UnitY);
        f.StepSeconds(1.02);
        Assert.Equal(120f, bullet.GetComponent<MoverBullet>()!.Speed, 1);
    }

    [Fact]
    public void A_seeking_missile_waits_its_first_frames_then_locks_the_nearest_target_in_its_cone()
    {
        GameObject near = null!;
        using var f = HeroFixture.Create(b =>
        {
            near = CombatScene.Human(b, new Vector3(2f, 0f, 60f), "Near");
            CombatScene.Human(b, new Vector3(-4f, 0f, 65f), "Farther");
            // This human is the nearest, about 32 m away against 58 m, but lies behind the
            // missile. Choosing by distance alone would lock the wrong one.
            CombatScene.Human(b, new Vector3(0f, 0f, -30f), "Behind");
        });
        var missile = Fire(f, CombatTemplates.Missile, new Vector3(0f, 1f, 2f), Vector3.UnitZ);
        var mover = missile.GetComponent<MoverMissile>()!;
        f.Step(41);
        // No target may be set after 41 steps, while two steps later the lock must be there.
        // Changing the waiting time moves both numbers.
        Assert.Null(mover.Target);
        f.Step(2);
        Assert.Same(near, mover.Target);
        Assert.True(mover.locked);
    }

    [Fact]
    public void A_chain_projectile_makes_at_most_its_number_of_chains()
    {
        using var f = HeroFixture.Create(b =>
        {
            // Seven humans for five chains, so the limit and not a lack of targets decides the
            // count.
            for (int i = 0; i < 7; i++) CombatScene.Human(b, new Vector3(i - 3f, 0f, 10f), "H" + i);
        });
        var chain = new Template("Chain", _ => { });
        f.Run(() => f.World.CreateObject("Chainer").AddComponent<ChainDamage>(c =>
        {
            c.ChainObject = chain;
            c.NumberChain = 5;
        }));
        f.Step();
        Assert.Equal(5, f.World.AllObjects().Count(o => o.Name == "Chain"));
    }

    [Fact]
    public void A_rack_switches_around_its_ends_and_an_index_out_of_range_fires_nothing()
    {
        using var f = HeroFixture.Create();
        var rack = f.Run(() =>
        {
            var go = f.World.CreateObject("Rack");
            // The launchers are made as children of the rack before the controller is added, so
            // they are in place for it to collect.
            for (int i = 0; i < 3; i++) f.World.CreateObject("Gun" + i, go.Transform).AddComponent<WeaponLauncher>(l => l.FireRate = 0f);
            return go.AddComponent<WeaponController>(r => r.CurrentWeapon = 2);
        });
        f.Step();
        // From index 2, the last of three, a step forward wraps to 0, and the step back from 0
        // wraps to 2.
        f.Run(rack.SwitchWeapon);
        Assert.Equal(0, rack.CurrentWeapon);
        f.Run(rack.SwitchToPreviousWeapon);
        Assert.Equal(2, rack.CurrentWeapon);
        var launchers = rack.WeaponLists.Cast<WeaponLauncher>().ToArray();
        Assert.Equal(new[] { false, false, true }, launchers.Select(l => l.OnActive));
        int before = launchers.Sum(l => l.Ammo);
        f.Run(() => rack.LaunchWeapon(5));
        // The index is stored even when no launcher has it. The current weapon is then null, and
        // the unchanged ammunition total shows that none fired.
        Assert.Equal(5, rack.CurrentWeapon);
        Assert.Null(rack.GetCurrentWeapon());
        Assert.Equal(before, launchers.Sum(l => l.Ammo));
    }

    [Fact]
    public void An_empty_rack_logs_one_error_and_does_nothing()
    {
        using var f = HeroFixture.Create();
        var rack = f.Run(() => f.World.CreateObject("EmptyRack").AddComponent<WeaponController>());
        f.Run(() =>
        {
            rack.SwitchWeapon();
            rack.SwitchToPreviousWeapon();
            rack.LaunchWeapon();
        });
        f.Step();
        // Three calls on the empty rack, yet a single error in the log.
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Stands in for an explosive object and only counts the calls that the destroyer makes through
    /// IExplosion.
    /// </summary>
    private sealed class Blast : Behaviour, IExplosion
    {
        public int explosions;

        public void Explode() => explosions++;
    }

    [Fact]
    public void A_destroyer_explodes_its_object_every_frame_its_health_is_exactly_zero()
    {
        using var f = HeroFixture.Create();
        var (health, blast) = f.Run(() =>
        {
            var go = f.World.CreateObject("Barrel");
            var h = go.AddComponent<Health>(x => x.maxHealth = 10f);
            var b = go.AddComponent<Blast>();
            go.AddComponent<Destroyer>();
            return (h, b);
        });
        f.Step(3);
        Assert.Equal(0, blast.explosions);
        // Damage equal to the maximum of 10 brings health to exactly zero. The object is not
        // removed, so three steps give three explosions rather than one.
        f.Run(() => health.ApplyDamage(10f, DamageTypes.Shot, null));
        f.Step(3);
        Assert.Equal(3, blast.explosions);
    }
}
