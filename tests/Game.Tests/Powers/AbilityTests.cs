/*
 * Tests abilities on an owner tagged as the player. Scene builds the owner and starts the runner;
 * Make or Storm then hangs an ability object under the owner and calls Initialize, which has to
 * come before Activate. After that a test activates the ability, lets game time pass and reads its
 * running state, its counters or the health of whoever stood in reach. The base rules are tried on
 * TestAbility, the rest on the absorbing shield and the lightning storm.
 */
using System.Numerics;
using App;
using App.Abilities;
using App.Player.SkeletonEffect;
using App.Util;
using App.Vehicles;
using Content.Powers;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Player;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Powers;

/// <summary>The abilities' own timers and rules, on an owner in a bare scene.</summary>
public class AbilityTests
{
    /// <summary>
    /// Counts how often the base class calls the two hooks, so a refused call shows as an unchanged
    /// number. Setting allow to false makes the ability decline its activation.
    /// </summary>
    private sealed class TestAbility : Ability
    {
        public bool allow = true;
        public int activated;
        public int deactivated;

        protected override bool OnCanActivate() => allow;

        protected override void OnActivated(Vector3 position) => activated++;

        protected override void OnDeactivated() => deactivated++;
    }

    private static (HeadlessRunner Runner, GameObject Owner) Scene(Action<SceneBuilder>? more = null)
    {
        var runner = GameFixture.Runner();
        GameObject owner = null!;
        // The owner is assigned inside the builder callback, so it can be used once Start has
        // returned. The caller owns the runner and must dispose of it.
        runner.Start(b =>
        {
            b.CreateObject("Services").AddComponent<WhoIsInitializer>();
            owner = b.CreateObject("Owner");
            owner.Tag = Tags.Player;
            owner.Layer = Layers.Player;
            more?.Invoke(b);
        });
        return (runner, owner);
    }

    private static T Make<T>(HeadlessRunner runner, GameObject owner, Action<T> configure) where T : Ability, new() =>
        runner.Run(() =>
        {
            var go = runner.World.CreateObject(typeof(T).Name, owner.Transform);
            go.AddComponent<AudioSource>();
            // The configure callback runs while the component is added, so values such as Duration
            // are in place when Initialize is called.
            var ability = go.AddComponent(configure);
            ability.Initialize(owner);
            return ability;
        });

    /// <summary>
    /// A duration of 0 sets no time limit, so the ability still runs after 10 s. A cast time of 0
    /// holds the animator value for the whole run, while a cast time of 1 drops it to 0 after a
    /// second and the ability runs on.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 2.0, false, 0)]
    [InlineData(2f, 0f, 1.9, true, 3)]
    [InlineData(0f, 0f, 10.0, true, 3)]
    [InlineData(0f, 1f, 0.9, true, 3)]
    [InlineData(0f, 1f, 1.1, true, 0)]
    public void An_ability_runs_for_its_duration_or_until_deactivated_and_holds_its_animator_value_for_its_cast(float duration, float cast, double after, bool running, int animParam)
    {
        var (runner, owner) = Scene();
        using var _ = runner;
        var a = Make<TestAbility>(runner, owner, t =>
        {
            t.Duration = duration;
            t.CastTime = cast;
            t.m_AnimParam = 3;
        });
        Assert.False(a.GameObject.ActiveSelf);
        runner.Run(() => a.Activate(Vector3.Zero));
        Assert.True(a.GameObject.ActiveSelf);
        runner.StepSeconds(after);
        Assert.Equal(running, a.IsRunning);
        Assert.Equal(running ? animParam : 0, a.AnimParam);
        Assert.Equal(running, a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Activation_is_refused_while_running_or_when_the_ability_declines_and_deactivation_while_idle_does_nothing()
    {
        var (runner, owner) = Scene();
        using var _ = runner;
        var a = Make<TestAbility>(runner, owner, t => t.Duration = 2f);
        runner.Run(() =>
        {
            // Neither the early Deactivate nor the second Activate may reach its hook, hence the
            // counts of 1 and 0.
            a.Deactivate();
            a.Activate(Vector3.Zero);
            a.Activate(Vector3.Zero);
        });
        Assert.Equal((1, 0), (a.activated, a.deactivated));
        runner.StepSeconds(1.5);
        // Reset at 1.5 s of 2, the ability now ends at 3.5 s. The check at 3 s would find it
        // stopped without the reset.
        runner.Run(() => a.ResetDuration());
        runner.StepSeconds(1.5);
        Assert.True(a.IsRunning);
        runner.Run(() =>
        {
            a.Deactivate();
            // The ability is idle again here, so the refusal can come from allow alone and the
            // activation count stays at 1.
            a.allow = false;
            a.Activate(Vector3.Zero);
        });
        Assert.Equal((1, 1), (a.activated, a.deactivated));
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void The_absorbing_shield_swallows_blows_until_empty_lets_the_emptying_blow_through_and_never_starts_again()
    {
        var (runner, owner) = Scene();
        using var _ = runner;
        var shield = Make<AbilityAbsorbShield>(runner, owner, s => s.Radius = 2f);
        // Before activation a blow isn't absorbed, whatever strength the shield has.
        Assert.False(runner.Run(() => shield.AbsorbDamage(10f)));
        runner.Run(() => shield.Activate(Vector3.Zero));
        Assert.True(runner.Run(() => shield.AbsorbDamage(2000f)));
        Assert.True(runner.Run(() => shield.AbsorbDamage(999f)));
        // 2000 and 999 were swallowed, 2999 together. These 50 bring the sum to 3049 and empty the
        // shield, so the blow is reported as not absorbed and the shield switches itself off.
        Assert.False(runner.Run(() => shield.AbsorbDamage(50f)));
        Assert.False(shield.IsRunning);
        Assert.False(shield.GameObject.ActiveSelf);
        runner.Run(() => shield.Activate(Vector3.Zero));
        Assert.False(shield.IsRunning);
    }

    /// <summary>A box tagged "Vehicle" on a dynamic 1200 kg body with a hub and 1000 health.</summary>
    private static GameObject Hub(SceneBuilder b, Vector3 centre)
    {
        var go = Scenery.Box(b, "Hub", centre, new Vector3(2f, 1.4f, 4f), Layers.Default);
        go.Tag = Tags.Vehicle;
        go.AddComponent<Rigidbody>(r => r.Mass = 1200f);
        go.AddComponent<VehicleComponents>(v => v.type = VehicleType.Car);
        go.AddComponent<Health>(h => h.maxHealth = 1000f);
        return go;
    }

    private static LightningStormAbility Storm(HeadlessRunner runner, GameObject owner) =>
        runner.Run(() =>
        {
            // Built apart from Make because the storm's object also gets the player layer and a
            // sphere collider, both before the storm component is added.
            var go = runner.World.CreateObject("Storm", owner.Transform);
            go.Layer = Layers.Player;
            go.AddComponent<AudioSource>();
            go.AddComponent<SphereCollider>();
            var storm = go.AddComponent<LightningStormAbility>(s => s.Radius = 8f);
            storm.Initialize(owner);
            return storm;
        });

    [Fact]
    public void A_storm_that_only_reaches_a_car_hurts_it_a_hundred_a_second_and_ends_at_its_first_life_check()
    {
        GameObject hub = null!;
        var (runner, owner) = Scene(b => hub = Hub(b, new Vector3(0f, 0.7f, 4f)));
        using var _ = runner;
        var storm = Storm(runner, owner);
        runner.Run(() =>
        {
            storm.Activate(Vector3.Zero);
            storm.ActivateEffect();
        });
        runner.StepSeconds(0.45);
        Assert.True(storm.IsRunning);
        // The storm is alive at 0.45 s and over by 0.55 s, so its first life check falls in
        // between. At 100 health a second that costs the car about 50, hence the range of 45 to
        // 55.
        runner.StepSeconds(0.1);
        Assert.False(storm.IsRunning);
        float lost = 1000f - hub.GetComponent<Health>()!.GetCurrentHealthNumeric();
        Assert.InRange(lost, 45f, 55f);
    }

    [Fact]
    public void A_storm_electrifies_a_human_once_a_step_whatever_his_colliders_skips_its_owner_and_lasts_while_he_lives()
    {
        GameObject human = null!;
        var (runner, owner) = Scene(b =>
        {
            human = CombatScene.Human(b, new Vector3(0f, 0f, 3f), health: 100f);
            // Gives the human one more collider in reach. A storm that shocked him per collider
            // would go well over the 61 shocks allowed for 60 steps.
            var limb = b.CreateObject("Limb", human.Transform);
            limb.Tag = Tags.RagdollPart;
            limb.Layer = Layers.Enemy;
            limb.Transform.LocalPosition = new Vector3(0f, 1f, 0.2f);
            limb.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
            var mesh = Scenery.Box(b, "Body", new Vector3(0f, 0.9f, 3f), new Vector3(0.5f, 1.8f, 0.3f), Layers.Enemy);
            mesh.Transform.SetParent(human.Transform);
            StatusEffectsKit.AddTo(human, mesh, null);
        });
        using var _ = runner;
        runner.Run(() =>
        {
            // The owner stands at the storm's centre with a collider and health of his own;
            // without them, his staying unhurt would prove nothing.
            owner.AddComponent<CapsuleCollider>(c => c.Center = new Vector3(0f, 0.9f, 0f));
            owner.AddComponent<Health>(h => h.maxHealth = 100f);
        });
        var storm = Storm(runner, owner);
        var health = human.GetComponent<Health>()!;
        int shocks = 0;
        health.OnDamage += (_, type, by) =>
        {
            // Counts just the shocks credited to the owner, so the check also covers who is named
            // as the source of the damage.
            if (type == DamageTypes.Electricity && by == owner) shocks++;
        };
        runner.Run(() =>
        {
            storm.Activate(Vector3.Zero);
            storm.ActivateEffect();
        });
        runner.Step(60);
        // 25 % of 100 a second, one shock a step.
        Assert.InRange(shocks, 58, 61);
        Assert.InRange(health.GetCurrentHealthNumeric(), 73f, 77f);
        Assert.True(human.GetComponent<HumanFireManager>()!.IsElectrified());
        Assert.Equal(100f, owner.GetComponent<Health>()!.GetCurrentHealthNumeric());
        Assert.True(storm.IsRunning);
        // About 75 health is left at 25 a second, so he dies some 3 s later.
        Assert.True(runner.RunUntil(() => health.Dead(), 400));
        // The storm may outlast him a little, because it notices his death at its next life check
        // and not in the same step.
        Assert.True(runner.RunUntil(() => !storm.IsRunning, 70));
    }
}
