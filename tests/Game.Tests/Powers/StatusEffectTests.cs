/*
 * Checks burning, acid, heat and electric shock by driving a HumanFireManager in a headless world
 * whose clock moves only when the runner is stepped. Make builds the scene, fits the status kit
 * and subscribes Hits to the damage event; a test then starts an effect inside Runner.Run, steps
 * simulated seconds and compares the manager's state and the recorded hits with the expected
 * timeline. Each human owns its own runner, which the calling test must dispose. Where a test
 * needs several humans, it gives each a separate world, so hits and log entries do not mix.
 */
using System.Numerics;
using App;
using App.Player.Clothes;
using App.Player.SkeletonEffect;
using App.Util;
using Content.Powers;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Player;
using TestSupport;
using Tags = App.Tags;

namespace Game.Tests.Powers;

/// <summary>Burning, acid and the electric shock on a minimal human that carries the shipped status kit.</summary>
public class StatusEffectTests
{
    /// <summary>
    /// Answers with the chosen item for the shirt slot and null for other kinds, so a test can
    /// dress a human without any real clothing setup.
    /// </summary>
    internal sealed class ShirtWearer : ClothesManager
    {
        public ClothesItem? shirt;

        public override ClothesItem? GetWearedItem(ClothesKind kind) => kind == ClothesKind.Shirt ? shirt : null;
    }

    internal sealed class Human
    {
        /// <summary>
        /// Made by Make but disposed by the test that asked for the human.
        /// </summary>
        public required HeadlessRunner Runner;
        public required GameObject Root;
        public required GameObject Mesh;
        public required HumanFireManager Fire;
        public required Health Health;
        /// <summary>
        /// Filled by the handler that Make attaches once the scene has started, in the order the
        /// hits land; Time is simulated seconds, so differences between entries are exact to a
        /// step.
        /// </summary>
        public readonly List<(float Time, float Damage, int Type)> Hits = new();

        public float Now => Runner.World.Time.Time;
    }

    /// <summary>A capsule human on the Enemy layer with 1000 health, a child mesh "Body" and the status kit fitted to it.</summary>
    internal static Human Make(bool hero = false, bool withMesh = true, bool withElectric = true)
    {
        var runner = GameFixture.Runner();
        GameObject root = null!, mesh = null!;
        runner.Start(b =>
        {
            root = CombatScene.Human(b, new Vector3(0f, 0f, 3f), health: 1000f);
            // The tag is the only thing that sets the hero apart here; with it the same burn adds
            // up to half the damage and the screams are spaced out.
            if (hero) root.Tag = Tags.Player;
            mesh = Scenery.Box(b, "Body", new Vector3(0f, 0.9f, 3f), new Vector3(0.5f, 1.8f, 0.3f), App.Layers.Enemy);
            mesh.Transform.SetParent(root.Transform);
            var manager = StatusEffectsKit.AddTo(root, mesh, null);
            // The kit has already been given the mesh, so the field is cleared afterwards, still
            // within scene building and before the first step.
            if (!withMesh) manager.mesh = null;
            if (!withElectric) manager.electricParticlesGroup = null;
        });
        var h = new Human { Runner = runner, Root = root, Mesh = mesh, Fire = root.GetComponent<HumanFireManager>()!, Health = root.GetComponent<Health>()! };
        // Attached before the step below, so a hit in that first frame would be recorded too.
        h.Health.OnDamage += (d, type, _) => h.Hits.Add((h.Now, d, type));
        runner.Step();
        return h;
    }

    [Theory]
    [InlineData(false, 150f)]
    [InlineData(true, 75f)]
    public void A_burn_left_alone_hits_six_times_two_seconds_apart_and_ends_after_eleven_seconds(bool hero, float total)
    {
        var h = Make(hero);
        using var _ = h.Runner;
        float start = h.Runner.Run(() =>
        {
            h.Fire.StartFire(null, false);
            return h.Now;
        });
        Assert.True(h.Fire.IsBurning());
        // One second more than the burn lasts, so a seventh hit at 12 s would have a chance to
        // show up in the count.
        h.Runner.StepSeconds(12.0);

        Assert.False(h.Fire.IsBurning());
        Assert.Equal(6, h.Hits.Count);
        Assert.All(h.Hits, hit => Assert.Equal(DamageTypes.Burn, hit.Type));
        Assert.Equal(total, h.Hits.Sum(x => x.Damage), 3);
        var at = h.Hits.Select(x => x.Time - start).ToArray();
        // Hit i is due at 2i seconds: 0, 2, 4, 6, 8 and 10. The 0.05 s either way absorbs the step
        // in which a hit happens to fall.
        for (int i = 0; i < 6; i++) Assert.InRange(at[i], (2f * i) - 0.05f, (2f * i) + 0.05f);
    }

    [Fact]
    public void A_second_fire_makes_the_burn_last_eleven_seconds_from_it_and_acid_turns_the_later_hits_to_acid()
    {
        var h = Make();
        using var _ = h.Runner;
        h.Runner.Run(() => h.Fire.StartFire(null, false));
        h.Runner.StepSeconds(5.0);
        // Held from before the second fire, so the check below looks at the effect the first fire
        // started.
        var effect = h.Fire.rendererUpdater!;
        h.Runner.Run(() => h.Fire.StartFire(null, true));
        // The fire's effect stays as it was; only the kind of the later hits changes.
        Assert.True(effect.Enabled);
        Assert.False(h.Fire.acidRendererUpdater!.GameObject.ActiveSelf);
        // Counted after the second StartFire, which leaves the plain burn hits of the first five
        // seconds out of the acid check.
        int before = h.Hits.Count;
        // The second fire starts at 5 s and so ends at 16 s. This stops at 15.8 s, well past the
        // 11 s at which the first alone would have ended; the 0.4 s further down goes on to 16.2
        // s.
        h.Runner.StepSeconds(10.8);
        Assert.True(h.Fire.IsBurning());
        Assert.True(h.Fire.IsBurningByAcid());
        Assert.All(h.Hits.Skip(before), hit => Assert.Equal(DamageTypes.Acid, hit.Type));
        h.Runner.StepSeconds(0.4);
        Assert.False(h.Fire.IsBurning());
    }

    [Fact]
    public void Heat_sets_a_human_alight_at_one_stays_full_in_the_flame_falls_a_fifth_a_second_and_hurts_two_per_unit()
    {
        var h = Make();
        using var _ = h.Runner;
        h.Runner.Run(() => h.Fire.Heat(0.9f, null));
        Assert.False(h.Fire.IsBurning());
        // Damage is twice the heat added: 0.9 × 2 = 1.8, dealt even though the human is not yet
        // alight.
        Assert.Equal(1.8f, h.Hits[0].Damage, 4);
        Assert.Equal(DamageTypes.Burn, h.Hits[0].Type);
        h.Runner.Run(() => h.Fire.Heat(0.2f, null));
        Assert.True(h.Fire.IsBurning());
        // 0.9 + 0.2 would be 1.1, but heat is capped at 1, hence the exact comparison.
        Assert.Equal(1f, h.Fire.heat);
        for (int i = 0; i < 30; i++)
        {
            // A flame giving 1.4 heat a second, spread over sixty frames. That outweighs the loss
            // of 0.2 a second, so heat stays at the cap apart from the small drop within a step.
            h.Runner.Run(() => h.Fire.Heat(1.4f / 60f, null));
            h.Runner.Step();
            Assert.True(h.Fire.heat >= 0.99f);
        }
        h.Runner.StepSeconds(1.0);
        // One second without a flame takes 0.2 off a full 1.
        Assert.InRange(h.Fire.heat, 0.79f, 0.81f);

        float health = h.Health.GetCurrentHealthNumeric();
        h.Runner.Run(() =>
        {
            h.Fire.Heat(float.NaN, null);
            h.Fire.Heat(-1f, null);
        });
        Assert.Equal(health, h.Health.GetCurrentHealthNumeric());
        // Two bad values, NaN and a negative one, cost no health and leave a single warning
        // between them.
        Assert.Equal(1, h.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("heat", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_fire_fits_the_body_mesh_or_the_worn_shirt_and_a_human_without_a_mesh_burns_unseen_with_one_warning()
    {
        var h = Make();
        using (h.Runner)
        {
            h.Runner.Run(() => h.Fire.StartFire(null, false));
            Assert.Same(h.Mesh, h.Fire.rendererUpdater!.Target);
            Assert.True(h.Fire.rendererUpdater.Enabled);
            Assert.True(h.Fire.rendererUpdater.GameObject.ActiveSelf);
        }

        var dressed = Make();
        using (dressed.Runner)
        {
            var shirt = dressed.Runner.Run(() =>
            {
                var item = dressed.Runner.World.CreateObject("Shirt", dressed.Root.Transform).AddComponent<ClothesItem>(c => c.kind = ClothesKind.Shirt);
                // The clothes manager has to be in place before StartFire, because the effect's
                // target is already settled when that call returns.
                dressed.Fire.clothesManager = dressed.Root.AddComponent<ShirtWearer>(w => w.shirt = item);
                dressed.Fire.StartFire(null, false);
                return item;
            });
            Assert.Same(shirt.GameObject, dressed.Fire.rendererUpdater!.Target);
        }

        // The stand-in wears nothing, so the body mesh is fitted.
        var plain = Make();
        using (plain.Runner)
        {
            plain.Runner.Run(() =>
            {
                plain.Fire.clothesManager = plain.Root.AddComponent<ClothesManager>();
                plain.Fire.StartFire(null, false);
            });
            Assert.Same(plain.Mesh, plain.Fire.rendererUpdater!.Target);
        }

        var bare = Make(withMesh: false);
        using (bare.Runner)
        {
            bare.Runner.Run(() =>
            {
                bare.Fire.StartFire(null, false);
                bare.Fire.StartElectricity(null, 10f);
            });
            // Just past the second burn hit: one at 0 s and one at 2 s make the two counted below.
            bare.Runner.StepSeconds(2.1);
            Assert.False(bare.Fire.rendererUpdater!.IsFitted);
            Assert.Equal(2, bare.Hits.Count(x => x.Type == DamageTypes.Burn));
            Assert.Contains(bare.Hits, x => x.Type == DamageTypes.Electricity);
            // Fire and shock both lack a mesh to fit, yet the warning is logged once for the
            // human, not once per effect.
            Assert.Equal(1, bare.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("has no mesh", StringComparison.Ordinal)));
            bare.Runner.Log.AssertNoErrors();
        }
    }

    [Fact]
    public void A_shock_lasts_two_seconds_with_its_fitted_effect_and_a_human_without_electric_effects_ignores_it()
    {
        var h = Make();
        using (h.Runner)
        {
            h.Runner.Run(() => h.Fire.StartElectricity(null, 40f));
            Assert.True(h.Fire.IsElectrified());
            // The shock's damage lands inside StartElectricity, so the hit is there before any
            // step is run.
            Assert.Equal((40f, DamageTypes.Electricity), (h.Hits[0].Damage, h.Hits[0].Type));
            Assert.Same(h.Mesh, h.Fire.electricRendererUpdater!.Target);
            Assert.True(h.Fire.electricRendererUpdater.GameObject.ActiveSelf);
            h.Runner.StepSeconds(2.1);
            Assert.False(h.Fire.IsElectrified());
            Assert.False(h.Fire.electricRendererUpdater.GameObject.ActiveSelf);
            Assert.False(h.Fire.electricRendererUpdater.IsFitted);
        }

        // Without the particle group the whole shock is refused, damage included, not just its
        // visuals.
        var plain = Make(withElectric: false);
        using (plain.Runner)
        {
            plain.Runner.Run(() => plain.Fire.StartElectricity(null, 40f));
            Assert.False(plain.Fire.IsElectrified());
            Assert.Empty(plain.Hits);
        }
    }

    [Fact]
    public void Resetting_clears_every_status_and_effect_but_keeps_the_heat()
    {
        var h = Make();
        using var _ = h.Runner;
        // All four calls share one Run with no step between them, so heat has no time to fall and
        // must still read 0.5.
        h.Runner.Run(() =>
        {
            h.Fire.Heat(0.5f, null);
            // Root is passed where other tests pass null, so that the null agressor checked below
            // is the work of the reset.
            h.Fire.StartFire(h.Root, true);
            h.Fire.StartElectricity(h.Root, 1f);
            h.Fire.ResetStates();
        });
        Assert.False(h.Fire.IsBurning());
        Assert.False(h.Fire.IsElectrified());
        Assert.Null(h.Fire.agressor);
        Assert.Equal(0.5f, h.Fire.heat, 4);
        // All three effects must be off, unfitted and inactive, whichever of them had been
        // running.
        foreach (var effect in new[] { h.Fire.rendererUpdater!, h.Fire.acidRendererUpdater!, h.Fire.electricRendererUpdater! })
        {
            Assert.False(effect.Enabled);
            Assert.False(effect.IsFitted);
            Assert.False(effect.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_burning_person_screams_at_once_while_silent_the_hero_only_after_a_pause_and_nobody_once_dead()
    {
        var person = Make();
        using (person.Runner)
        {
            person.Runner.Run(() => person.Fire.StartFire(null, false));
            Assert.True(person.Fire.audioSource!.IsPlaying);
        }

        var hero = Make(hero: true);
        using (hero.Runner)
        {
            hero.Runner.Run(() => hero.Fire.StartFire(null, false));
            // The first yell of a burn plays at once; the hero waits 1.5 s before the next.
            hero.Runner.Run(() => hero.Fire.audioSource!.Stop());
            // Stops at 1.0 s, inside the 1.5 s pause; the next 0.6 s reaches 1.6 s, just beyond
            // it.
            hero.Runner.StepSeconds(1.0);
            Assert.False(hero.Fire.audioSource!.IsPlaying);
            hero.Runner.StepSeconds(0.6);
            Assert.True(hero.Fire.audioSource.IsPlaying);
        }

        var dead = Make();
        using (dead.Runner)
        {
            dead.Runner.Run(() =>
            {
                dead.Fire.StartFire(null, false);
                // Silenced and killed before a frame can run. A living person would scream again
                // as soon as the source fell silent, so silence after the steps is due to the
                // death.
                dead.Fire.audioSource!.Stop();
                dead.Health.Kill(DamageTypes.Shot);
            });
            dead.Runner.Step(5);
            Assert.False(dead.Fire.audioSource!.IsPlaying);
        }
    }
}
