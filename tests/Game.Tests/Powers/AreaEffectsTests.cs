/*
 * Tests the area weapons by what they leave behind: health lost, bodies pushed, people burning,
 * objects shown, hidden or gone. Most scenes come from WeaponsScene, which is started with targets
 * at chosen distances; the weapon is then set off and the runner stepped to the moment of
 * interest. The molotov comes from a pool, so its tests also cover the state a used one must shed.
 * The progressive explosion lists its targets when it starts and hurts them as its radius grows,
 * while the laser works through a trigger box for as long as targets stay inside.
 */
using System.Numerics;
using App;
using App.Player.SkeletonEffect;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using App.Weapons;
using Content.Powers;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Player;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Powers;

/// <summary>The molotov and its patch, the progressive explosion's front, the laser volume and the small blasts.</summary>
public class AreaEffectsTests
{
    private static MolotovExplosion Molotov(HeadlessRunner runner, Vector3 position) => runner.Run(() =>
    {
        // The pool is a service of the started scene, so this can't be called before the runner
        // has started. Popping from it, and not instantiating, is what lets a pushed molotov come
        // back.
        var pool = ServiceLocator.Get<SmartPooler>()!;
        return pool.Pop(runner.World.Templates.Get(PowersWeaponNames.Molotov)!, position, Quaternion.Identity)!.GetComponent<MolotovExplosion>()!;
    });

    /// <summary>
    /// The component disables itself when it bursts, which makes Enabled the sign to wait for.
    /// </summary>
    private static bool Burst(MolotovExplosion m) => !m.Enabled;

    /// <summary>
    /// An expected time of 0 stands for a burst on impact. A fall of 2 m takes about 0.64 s under
    /// ordinary gravity, so the one-second limit leaves room for it but not for the three-second
    /// fuse.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 3.0f)]
    [InlineData(2f, 0f)]
    public void A_soft_landing_bursts_after_three_seconds_and_a_hard_one_at_once(float height, float expected)
    {
        using var runner = WeaponsScene.Runner(_ => { });
        var molotov = Molotov(runner, new Vector3(0f, 0.05f + height, 0f));
        float start = runner.World.Time.Time;
        Assert.True(runner.RunUntil(() => Burst(molotov), 400));
        float at = runner.World.Time.Time - start;
        // The margin of 0.02 s is a little more than one step of a sixtieth of a second.
        if (expected > 0f) Assert.InRange(at, expected - 0.02f, expected + 0.02f);
        else Assert.True(at < 1f, $"burst at {at} s");
        // After the burst the whole bottle gives way to the explosion object, and the body neither
        // moves nor blocks anything.
        Assert.False(molotov.unbreakedObject!.ActiveSelf);
        Assert.True(molotov.explosionObject!.ActiveSelf);
        Assert.True(molotov._rigidbody!.IsKinematic);
        Assert.True(molotov._collider!.IsTrigger);
    }

    [Fact]
    public void A_reused_molotov_flies_again_whole_and_crackles_at_full_volume()
    {
        using var runner = WeaponsScene.Runner(_ => { });
        var first = Molotov(runner, new Vector3(0f, 0.1f, 0f));
        // Any owner will do here: it has to be something other than null, so that the null after
        // reuse shows a reset.
        first.owner = first.GameObject;
        runner.Run(first.Explode);
        // Kept across the reuse, so that one and the same sound is seen silent after the fade and
        // loud after the second burst.
        var crackle = first.explosionObject!.GetComponentInChildren<DecalInstanced>()!.Audio!;
        runner.StepSeconds(10.5);
        Assert.Equal(0f, crackle.Volume, 2);
        runner.Run(() => first.GetComponent<Poolable>()!.Push());
        runner.Step();
        var again = Molotov(runner, new Vector3(5f, 0.05f, 0f));
        // Confirms that the pool handed back the used molotov; a fresh one would pass the checks
        // below without any reset.
        Assert.Same(first, again);
        Assert.True(again.Enabled);
        Assert.Null(again.owner);
        Assert.True(again.unbreakedObject!.ActiveSelf);
        Assert.False(again.explosionObject!.ActiveSelf);
        float start = runner.World.Time.Time;
        Assert.True(runner.RunUntil(() => Burst(again), 400));
        // The fuse has to count its three seconds from the new landing and not from the first
        // flight.
        Assert.InRange(runner.World.Time.Time - start, 2.98f, 3.02f);
        Assert.Equal(1f, crackle.Volume, 1);
    }

    [Fact]
    public void A_burst_sets_people_in_reach_alight_burns_a_car_once_per_collider_and_spares_a_bicycle()
    {
        GameObject near = null!, far = null!, car = null!, bicycle = null!, rider = null!;
        using var runner = WeaponsScene.Runner(b =>
        {
            near = WeaponsScene.Human(b, new Vector3(8f, 0f, 0f), "Near");
            far = WeaponsScene.Human(b, new Vector3(-11f, 0f, 0f), "Far");
            car = WeaponsScene.Hub(b, new Vector3(0f, 0.7f, 3f));
            // The two extra parts raise the damage on purpose: the car is burnt once per collider,
            // and the 450 expected below is the sum.
            foreach (var x in new[] { -0.6f, 0.6f })
            {
                var part = b.CreateObject("Part", car.Transform);
                part.Tag = Tags.VehicleCollider;
                part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
            }
            // At 20 m the rider is outside the radius of 10 m, so the fire can reach him just
            // through the bicycle that names him as its rider.
            rider = WeaponsScene.Human(b, new Vector3(0f, 0f, -20f), "Rider");
            bicycle = WeaponsScene.Hub(b, new Vector3(0f, 0.7f, -3f), VehicleType.Bicycle, rider);
        });
        var molotov = Molotov(runner, new Vector3(0f, 0.3f, 0f));
        // Set before Explode, as it decides who is in reach: 8 m is inside, 11 m is not.
        molotov.explosionRadius = 10f;
        runner.Run(molotov.Explode);
        Assert.True(near.GetComponent<HumanFireManager>()!.IsBurning());
        Assert.False(far.GetComponent<HumanFireManager>()!.IsBurning());
        Assert.Equal(1000f - 450f, car.GetComponent<Health>()!.GetCurrentHealthNumeric(), 1);
        Assert.True(rider.GetComponent<HumanFireManager>()!.IsBurning());
        Assert.Equal(1000f, bicycle.GetComponent<Health>()!.GetCurrentHealthNumeric(), 1);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_patch_scorches_the_nearest_surface_within_a_metre(bool onWall, bool anySurface)
    {
        using var runner = GameFixture.Runner();
        // This scene doesn't come from WeaponsScene, so the templates are registered here, before
        // the start.
        Content.Powers.PowersTemplates.Register(runner.World);
        runner.Start(b =>
        {
            b.CreateObject("Services").AddComponent<WhoIsInitializer>();
            if (!anySurface) return;
            // The wall is 0.2 thick around z 0.8, so its near face is at 0.7, within a metre of
            // the molotov at z 0. The ground's top is at y 0, half a metre below it.
            if (onWall) Scenery.Box(b, "Wall", new Vector3(0f, 5f, 0.8f), new Vector3(4f, 4f, 0.2f), Layers.Default).IsStatic = true;
            else Scenery.Box(b, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Layers.Ground).IsStatic = true;
        });
        runner.Step();
        // Instantiated straight from the template, because this scene adds no pool service.
        var molotov = runner.Run(() => runner.World.Instantiate(runner.World.Templates.Get(PowersWeaponNames.Molotov)!, new Vector3(0f, onWall ? 5f : 0.5f, 0f), Quaternion.Identity)!.GetComponent<MolotovExplosion>()!);
        // Without this the molotov would fall and the distance to the surface would change.
        molotov.GetComponent<Rigidbody>()!.IsKinematic = true;
        runner.Run(molotov.Explode);
        var decals = Decals.InScene(runner.World.Scenes.ActiveScene);
        if (!anySurface)
        {
            Assert.Empty(decals);
            return;
        }
        var decal = Assert.Single(decals);
        // The decal's normal has to point from the surface back to the molotov: towards minus z
        // from the wall, upwards from the ground.
        Assert.True(Vector3.Distance(decal.Normal, onWall ? -Vector3.UnitZ : Vector3.UnitY) < 0.01f, $"normal {decal.Normal}");
    }

    [Fact]
    public void The_patch_dies_down_over_ten_seconds_after_a_glass_crash_and_the_fire_catching()
    {
        using var runner = WeaponsScene.Runner(_ => { });
        var molotov = Molotov(runner, new Vector3(0f, 0.1f, 0f));
        molotov.GetComponent<Rigidbody>()!.IsKinematic = true;
        runner.Run(molotov.Explode);
        var patch = molotov.explosionObject!.GetComponentInChildren<DecalInstanced>()!;
        var sound = molotov.explosionObject.GetComponent<MolotovSoundBreak>()!;
        Assert.Equal(1.5f, patch.Fire!.StartSize.Constant, 3);
        Assert.Equal(-0.1f, patch.Fire.GravityModifier, 3);
        // By 4.6 s the fire's pull upwards has shrunk from -0.1 to -0.01, while its size and sound
        // are checked at the end of the fade.
        runner.StepSeconds(4.6);
        Assert.Equal(-0.01f, patch.Fire.GravityModifier, 3);
        // 4.6 and 5.5 make 10.1 s, just past the ten seconds of the fade.
        runner.StepSeconds(5.5);
        Assert.Equal(0.5f, patch.Fire.StartSize.Constant, 2);
        Assert.Equal(0f, patch.Audio!.Volume, 2);
        Assert.NotNull(sound.Fire);
        Assert.Equal(3, sound.impactsGlass.Length);
    }

    // ---- the progressive explosion ----------------------------------------------------------------

    private static (HeadlessRunner Runner, ProgressiveExplosion Explosion) Front(Action<SceneBuilder> scene)
    {
        ProgressiveExplosion explosion = null!;
        var runner = WeaponsScene.Runner(b =>
        {
            // The component does nothing to the targets until a test calls Explode, so the scene
            // can be completed first.
            explosion = b.CreateObject("Front").AddComponent<ProgressiveExplosion>();
            scene(b);
        });
        return (runner, explosion);
    }

    /// <summary>
    /// The frames fit a front that grows by about a third of a metre a step: three steps make 1 m,
    /// and 2.5 m lies between seven steps (2.33) and eight (2.67). The nearer target loses more.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, 264.3f)]
    [InlineData(2.5f, 8, 125f)]
    public void The_front_reaches_a_target_when_its_radius_does_and_hurts_it_by_distance(float distance, int frame, float damage)
    {
        GameObject target = null!;
        var (runner, explosion) = Front(b => target = CombatScene.Human(b, new Vector3(distance, 0f, 0f), health: 1000f));
        using var _ = runner;
        var health = target.GetComponent<Health>()!;
        runner.Run(() => explosion.Explode(Vector3.Zero, null));
        Assert.Single(explosion.targets);
        // Steps through the frames before the hit and expects full health after each. For frame 3
        // that is two untouched steps, then the blow on the third.
        for (int i = 1; i < frame; i++)
        {
            runner.Step();
            Assert.Equal(1000f, health.GetCurrentHealthNumeric());
        }
        runner.Step();
        Assert.Equal(1000f - damage, health.GetCurrentHealthNumeric(), 0);
    }

    [Fact]
    public void Only_living_targets_within_the_radius_but_the_owner_are_listed_and_a_target_gone_is_skipped()
    {
        GameObject owner = null!, beyond = null!, gone = null!, moved = null!;
        var (runner, explosion) = Front(b =>
        {
            owner = CombatScene.Human(b, new Vector3(0f, 0f, 1f), "Owner", 1000f);
            beyond = CombatScene.Human(b, new Vector3(-3.5f, 0f, 0f), "Beyond", 1000f);
            gone = CombatScene.Human(b, new Vector3(0f, 0f, -2.5f), "Gone", 1000f);
            moved = CombatScene.Human(b, new Vector3(2.8f, 0f, 0f), "Moved", 1000f);
        });
        using var _ = runner;
        runner.Run(() => explosion.Explode(Vector3.Zero, owner));
        // Gone and Moved are the two. The owner is nearer than both but left out, and Beyond, at
        // 3.5 m, is out of the radius.
        Assert.Equal(2, explosion.targets.Count);
        Assert.True(explosion.maxRadius >= 2.8f);
        runner.Run(() =>
        {
            // Both changes come after the listing and before the front arrives, so it has to cope
            // with a destroyed target and with one that has left its reach.
            runner.World.Destroy(gone);
            moved.Transform.Position = new Vector3(5f, 0f, 0f);
        });
        runner.StepSeconds(1);
        // The explosion must finish even though a listed target was not hit.
        Assert.False(explosion.isRunning);
        Assert.Equal(1000f, moved.GetComponent<Health>()!.GetCurrentHealthNumeric());
        Assert.Equal(1000f, owner.GetComponent<Health>()!.GetCurrentHealthNumeric());
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_front_pushes_a_vehicle_away_from_its_origin()
    {
        GameObject hub = null!;
        var (runner, explosion) = Front(b => hub = WeaponsScene.Hub(b, new Vector3(2f, 0.7f, 0f)));
        using var _ = runner;
        runner.Run(() => explosion.Explode(Vector3.Zero, null));
        Assert.True(runner.RunUntil(() => explosion.targets.Count == 0, 30));
        // The list is empty once the front has dealt with the hub; one more step lets the physics
        // turn the push into velocity.
        runner.Step();
        Assert.True(hub.GetComponent<Rigidbody>()!.Velocity.X > 0.1f, $"velocity {hub.GetComponent<Rigidbody>()!.Velocity}");
    }

    // ---- the laser volume -------------------------------------------------------------------------

    private sealed class Pushes : Behaviour
    {
        /// <summary>
        /// Grows by one for each call of AddForceVehicle, whatever the power, so a test can tell
        /// how often the laser pushed the vehicle.
        /// </summary>
        public int count;

        [CallableByName]
        public void AddForceVehicle(float power) => count++;
    }

    [Fact]
    public void The_laser_hurts_each_kind_in_its_volume_every_step_by_its_rule()
    {
        GameObject volume = null!, hero = null!, enemy = null!, part = null!, hub = null!, lamp = null!;
        Health redirected = null!;
        using var runner = WeaponsScene.Runner(b =>
        {
            volume = b.CreateObject("Laser");
            volume.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            volume.AddComponent<BoxCollider>(c =>
            {
                // Centred at z 20 with a length of 40, the box covers z 0 to 40 and so the targets
                // placed from 3 to 20.
                c.Size = new Vector3(1f, 1f, 40f);
                c.Center = new Vector3(0f, 1f, 20f);
                c.IsTrigger = true;
            });
            volume.AddComponent<laser>();
            hero = CombatScene.Human(b, new Vector3(0f, 0f, 3f), "Hero", 1000f);
            hero.Tag = Tags.Player;
            enemy = CombatScene.Human(b, new Vector3(0f, 0f, 6f), "Enemy", 1000f);
            var owner = b.CreateObject("Owner");
            redirected = owner.AddComponent<Health>(h => h.maxHealth = 1000f);
            part = Scenery.Box(b, "Part", new Vector3(0f, 1f, 9f), new Vector3(0.5f, 0.5f, 0.5f), Layers.Impact);
            // The part has no health of its own here; what hits it must show on the owner, who has
            // no collider for the laser to touch.
            part.AddComponent<ApplyDamageRedirect>(r => r.targetGO = owner);
            hub = WeaponsScene.Hub(b, new Vector3(0f, 0.7f, 14f));
            hub.GetComponent<Rigidbody>()!.IsKinematic = true;
            hub.AddComponent<Pushes>();
            lamp = CombatScene.Lamp(b, new Vector3(0f, 0f, 20f));
        });
        var healths = new[] { hero.GetComponent<Health>()!, enemy.GetComponent<Health>()!, redirected, hub.GetComponent<Health>()! };
        // The losses are measured from these values, so the check doesn't depend on how much
        // health each target starts with.
        var before = healths.Select(h => h.GetCurrentHealthNumeric()).ToArray();
        runner.Step(10);
        var lost = healths.Select((h, i) => before[i] - h.GetCurrentHealthNumeric()).ToArray();
        // Ten steps give 5 a step for the hero, 30 for the enemy and 70 for both the redirected
        // part and the vehicle, in the order of the healths array.
        Assert.Equal(new[] { 50f, 300f, 700f, 700f }, lost.Select(l => MathF.Round(l)).ToArray());
        int pushes = hub.GetComponent<Pushes>()!.count;
        runner.Step(100);
        // Pushes come in about half of the steps. For an even chance over 100 steps the mean is 50
        // and the standard deviation 5, so 35 to 65 allows three deviations either way.
        Assert.InRange(hub.GetComponent<Pushes>()!.count - pushes, 35, 65);
        runner.Log.AssertNoErrors();
        Assert.NotNull(lamp);
    }

    [Fact]
    public void The_heros_own_laser_never_hurts_him()
    {
        GameObject hero = null!;
        using var runner = WeaponsScene.Runner(b =>
        {
            hero = CombatScene.Human(b, new Vector3(0f, 0f, 0f), "Hero", 1000f);
            hero.Tag = Tags.Player;
            // Disabled, so the controller is present on the hero without running its own updates
            // in this bare scene.
            hero.AddComponent<App.Player.PlayerController>(p => p.Enabled = false);
            // Being a child of the hero is what makes the beam his own. The box surrounds him, and
            // a foreign laser would cost a player 5 a step, 50 in these ten steps.
            var beam = b.CreateObject("Beam", hero.Transform);
            beam.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(1f, 3f, 3f);
                c.IsTrigger = true;
            });
            beam.AddComponent<laser>();
        });
        runner.Step(10);
        Assert.Equal(1000f, hero.GetComponent<Health>()!.GetCurrentHealthNumeric());
    }

    // ---- the small blasts -------------------------------------------------------------------------

    [Fact]
    public void A_blast_kills_people_and_vehicles_in_reach_without_destroying_them_and_spares_the_loftrunner()
    {
        GameObject casual = null!, hub = null!, loftrunner = null!;
        using var runner = WeaponsScene.Runner(b =>
        {
            casual = CombatScene.Human(b, new Vector3(2f, 0f, 0f), "Casual1", 100f);
            hub = WeaponsScene.Hub(b, new Vector3(-2f, 0.7f, 0f));
            loftrunner = CombatScene.Human(b, new Vector3(0f, 0f, 2f), "Loftrunner", 100f);
        });
        var blast = runner.Run(() =>
        {
            var go = runner.World.CreateObject("Blast");
            // The object is switched off before the blast is added, so the blast waits for the
            // activation in the next call.
            go.SetActive(false);
            return go.AddComponent<exploze>();
        });
        runner.Run(() => blast.GameObject.SetActive(true));
        runner.Step(2);
        Assert.True(casual.GetComponent<Health>()!.Dead());
        Assert.Equal(0, casual.GetComponent<Health>()!.DeathDamageType);
        Assert.True(hub.GetComponent<Health>()!.Dead());
        // Alive asks whether the object still exists, Dead whether its health has run out; here
        // both hold at once.
        Assert.True(casual.Alive() && hub.Alive());
        // He stands as near as the other human, with the same 100 health, but under a different
        // name.
        Assert.False(loftrunner.GetComponent<Health>()!.Dead());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_blast_pushes_a_second_later_and_goes_unless_kept(bool timeoff)
    {
        GameObject hub = null!;
        using var runner = WeaponsScene.Runner(b => hub = WeaponsScene.Hub(b, new Vector3(2f, 0.7f, 0f)));
        var blast = runner.Run(() => runner.World.CreateObject("Blast").AddComponent<explosionForce2>(e =>
        {
            e.Timeoff = timeoff;
            e.waitTime = 2f;
        }));
        // Still short of one second, so nothing may have moved. At 1.2 s the push must have come.
        runner.StepSeconds(0.9);
        Assert.True(hub.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f);
        runner.StepSeconds(0.3);
        Assert.True(hub.GetComponent<Rigidbody>()!.Velocity.X > 0.01f);
        // Brings the total to 3.4 s, past the push at one second and the wait of two. By then the
        // blast has removed itself, unless Timeoff is set.
        runner.StepSeconds(2.2);
        Assert.Equal(timeoff, blast.Alive());
    }

    [Fact]
    public void A_wreck_is_kicked_once_when_it_appears()
    {
        using var runner = WeaponsScene.Runner(_ => { });
        var body = runner.Run(() =>
        {
            var go = runner.World.CreateObject("Wreck");
            go.Transform.Position = new Vector3(0f, 0.6f, 0f);
            go.AddComponent<BoxCollider>();
            var r = go.AddComponent<Rigidbody>(r => r.Mass = 10f);
            // Added last, so that the body it kicks is already on the object.
            go.AddComponent<odkopVehicle>();
            return r;
        });
        runner.Step(2);
        // Gravity alone would make this speed negative, so an upward one after two steps comes
        // from the kick.
        Assert.True(body.Velocity.Y > 0.1f);
    }
}
