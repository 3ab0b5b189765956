/*
 * Covers damage, healing and death, and the components that hang on them: health bar, energy,
 * blood pool, wreck fire and damage redirect. Each test builds a small scene in a headless runner,
 * acts on the component directly and steps the world when frames or seconds must pass. The large
 * table of hits shares Build, which logs the events of the health as text, so a row can state
 * amount, type and order in one string. Time matters in several tests, because attack dates,
 * energy recovery and the blood's display depend on the steps taken.
 */
using App;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

public class HealthTests
{
    /// <summary>
    /// Refuses any hit whatever its size, so health that drops beside it means the blocker was not
    /// asked.
    /// </summary>
    private sealed class Blocker : Behaviour, IDamageBlocker
    {
        public bool IsDamageBlocked(float damage) => true;
    }

    private sealed class Subject
    {
        public Health Health = null!;
        public List<string> Events = new();
    }

    /// <summary>
    /// Makes an object with 100 maximum health and steps one frame so that the health has started
    /// before the test acts. The handlers are attached after that step, so the log holds only what
    /// the test itself causes.
    /// </summary>
    private static Subject Build(HeadlessRunner runner, bool blocked = false)
    {
        var s = new Subject();
        runner.Start(b =>
        {
            var go = b.Object("Target");
            if (blocked) go.AddComponent<Blocker>();
            s.Health = go.AddComponent<Health>(h => h.maxHealth = 100f);
        });
        runner.Step();
        s.Health.OnDamage += (d, t, _) => s.Events.Add($"damage {d} type {t}");
        // The death type is read inside the handler, so it must already be set when OnDie is
        // raised.
        s.Health.OnDie += () => s.Events.Add($"die type {s.Health.DeathDamageType}");
        return s;
    }

    /// <summary>
    /// One row of the table: Before and After are points out of 100, and Events is the log joined
    /// with "|", empty when nothing may be raised.
    /// </summary>
    public sealed record Hit(string Name, bool Blocked, bool LaserProof, float Before, Action<Health> Act, float After, string Events, bool Squashed = false);

    /// <summary>
    /// A refused hit raises nothing, but a negative one is applied as 0 and does raise a damage
    /// event. A plain squash takes 30 points from 70 and none from 30, still marking the object as
    /// squashed, while a critical one takes all that is left. Kill raises the death alone, with no
    /// damage event, and does nothing to the dead.
    /// </summary>
    public static TheoryData<Hit> Hits => new()
    {
        new("blocked", true, false, 100f, h => h.ApplyDamage(30f, DamageTypes.Shot, null), 100f, ""),
        new("laser on laser-proof", false, true, 100f, h => h.ApplyDamage(30f, DamageTypes.Laser, null), 100f, ""),
        new("laser-proof takes a shot", false, true, 100f, h => h.ApplyDamage(30f, DamageTypes.Shot, null), 70f, "damage 30 type 2"),
        new("on a dead object", false, false, 0f, h => h.ApplyDamage(30f, DamageTypes.Shot, null), 0f, ""),
        new("exactly to zero", false, false, 40f, h => h.ApplyDamage(40f, DamageTypes.Burn, null), 0f, "damage 40 type 5|die type 5"),
        new("squash at 30 %", false, false, 30f, h => h.Squash(false, DamageTypes.TankSquash), 30f, "damage 0 type 9", true),
        new("squash at 70 %", false, false, 70f, h => h.Squash(false, DamageTypes.TankSquash), 40f, "damage 30 type 9", true),
        new("critical squash", false, false, 70f, h => h.Squash(true, DamageTypes.TankSquash), 0f, "damage 70 type 9|die type 9", true),
        new("heal while dead", false, false, 0f, h => h.Heal(50f), 0f, ""),
        new("heal past the maximum", false, false, 80f, h => h.Heal(50f), 100f, ""),
        new("NaN damage", false, false, 100f, h => h.ApplyDamage(float.NaN, DamageTypes.Shot, null), 100f, ""),
        new("negative damage", false, false, 100f, h => h.ApplyDamage(-5f, DamageTypes.HitByVehicle, null), 100f, "damage 0 type 3"),
        new("NaN heal", false, false, 50f, h => h.Heal(float.NaN), 50f, ""),
        new("kill", false, false, 50f, h => h.Kill(DamageTypes.Electricity), 0f, "die type 10"),
        new("kill when dead", false, false, 0f, h => h.Kill(DamageTypes.Electricity), 0f, ""),
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit(Hit hit)
    {
        using var runner = GameFixture.Runner();
        var s = Build(runner, hit.Blocked);
        s.Health.IsLaserProof = hit.LaserProof;
        // ResetHealth takes a fraction of the maximum, so 40 points go in as 0.4. It runs before
        // the last hit time is read, which keeps the setup out of that comparison.
        s.Health.ResetHealth(hit.Before / 100f);
        float lastHit = s.Health.lastDamageTime;
        hit.Act(s.Health);
        Assert.Equal(hit.After, s.Health.GetCurrentHealthNumeric(), 3);
        Assert.Equal(hit.Events, string.Join("|", s.Events));
        Assert.Equal(hit.Squashed, s.Health.IsSquashed);
        // Only a damage event may move the time of the last hit; heals, refused hits and Kill must
        // leave it as it was.
        if (hit.Events.Length == 0 || hit.Events.StartsWith("die", StringComparison.Ordinal)) Assert.Equal(lastHit, s.Health.lastDamageTime);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_hit_before_the_health_has_started_is_offered_to_its_blocker()
    {
        using var runner = GameFixture.Runner();
        Health? health = null;
        runner.Start(b =>
        {
            var go = b.Object("Target");
            go.AddComponent<Blocker>();
            health = go.AddComponent<Health>(h => h.maxHealth = 100f);
            // Hit in the frame it is made, before its first frame has started it.
            health.ApplyDamage(30f, DamageTypes.Shot, null);
        });
        // This first frame starts the health after the hit. Full health afterwards shows that the
        // blocker was found without waiting for that start.
        runner.Step();
        Assert.Equal(100f, health!.GetCurrentHealthNumeric(), 3);
    }

    [Fact]
    public void Bad_amounts_are_reported()
    {
        using var runner = GameFixture.Runner();
        var s = Build(runner);
        s.Health.ApplyDamage(float.NaN, 0, null);
        s.Health.ApplyDamage(-5f, 0, null);
        s.Health.Heal(-1f);
        // One warning for each bad call: NaN damage, negative damage and negative healing.
        Assert.Equal(3, runner.Log.OfLevel(LogLevel.Warning).Count());
        runner.Log.AssertLogged(LogLevel.Warning, "Health 'Target': negative damage -5 applied as 0.");
    }

    [Fact]
    public void A_hit_wakes_a_disabled_health_and_dates_the_attack()
    {
        using var runner = GameFixture.Runner();
        var s = Build(runner);
        s.Health.Enabled = false;
        // Lets a second pass while the component is off, so the hit has to switch it on again and
        // stamp the present time.
        runner.StepSeconds(1);
        s.Health.ApplyDamage(10f, DamageTypes.Punch, null);
        Assert.True(s.Health.Enabled);
        Assert.True(runner.Run(() => s.Health.AttackedRecently(5f)));
        // Six seconds exceed the five-second window, so the attack no longer counts as recent.
        runner.StepSeconds(6);
        Assert.False(runner.Run(() => s.Health.AttackedRecently(5f)));
        s.Health.ResetStates();
        Assert.False(runner.Run(() => s.Health.AttackedRecently(5f)));
        // GetCurrentHealth returns the share of the maximum, here 1 for full, unlike
        // GetCurrentHealthNumeric, which returns points.
        Assert.Equal(1f, s.Health.GetCurrentHealth());
        // The object has no animator and thus no rig to take a bone from, so its own transform is
        // the target.
        Assert.Same(s.Health.Transform, s.Health.GetTargetBone());
    }

    [Fact]
    public void The_health_label_shows_whole_numbers_and_changes_only_with_the_values()
    {
        using var runner = GameFixture.Runner();
        Health? health = null;
        Label? label = null;
        Slider? slider = null;
        runner.Start(b =>
        {
            health = b.Object("Hero").AddComponent<Health>();
            var bar = b.Object("Bar");
            slider = bar.AddComponent<Slider>();
            label = b.Object("Text").AddComponent<Label>();
            bar.AddComponent<HealthBar>(h =>
            {
                h.health = health;
                h.label = label;
            });
        });
        runner.Step();
        health!.ApplyDamage(249.3f, DamageTypes.Shot, null);
        runner.Step();
        // The default maximum is 500, so 250.7 remain. The label cuts the fraction off, since
        // rounding would show 251, while the slider keeps the exact share.
        Assert.Equal("250/500", label!.Text);
        Assert.Equal(250.7f / 500f, slider!.Value, 4);
        // Marks the text by hand: if the bar rewrote its label each frame instead of on a change
        // of values, the mark would be gone after the step.
        label.Text = "edited";
        runner.Step();
        Assert.Equal("edited", label.Text);
    }

    [Fact]
    public void Energy_recovers_each_frame_never_drops_below_zero_and_keeps_its_fraction_on_a_new_maximum()
    {
        using var runner = GameFixture.Runner();
        EnergyScript? energy = null;
        runner.Start(b => energy = b.Object("Hero").AddComponent<EnergyScript>());
        Assert.True(energy!.Full());
        energy.ConsumeEnergy(0.5f);
        runner.StepSeconds(1, 0.25);
        // One second of recovery adds 0.08 to the 0.5 that was left.
        Assert.Equal(0.58f, energy.currentEnergy, 4);
        // Far more than is left, so the level must stop at 0; the recovery of 5 below must
        // likewise stop at the maximum.
        energy.ConsumeFastRunEnergy(10f);
        Assert.Equal(0f, energy.currentEnergy);
        energy.Recover(5f);
        Assert.True(energy.Full());
        energy.ConsumeEnergy(0.25f);
        // The level is 0.75 of a maximum of 1; doubling the maximum keeps that share, so the
        // amount becomes 1.5.
        energy.SetMaxEnergySmoothly(2f);
        Assert.Equal(0.75f, energy.GetCurrentEnergy(), 4);
        Assert.Equal(1.5f, energy.currentEnergy, 4);
    }

    [Fact]
    public void The_blood_shows_for_three_seconds_after_a_death_and_hides_on_reset()
    {
        using var runner = GameFixture.Runner();
        Health? health = null;
        DeathBloodManager? blood = null;
        GameObject? pool = null;
        runner.Start(b =>
        {
            var body = b.Object("Body");
            health = body.AddComponent<Health>();
            pool = b.Object("Blood", parent: body.Transform);
            blood = body.AddComponent<DeathBloodManager>(d => d.bloodObject = pool);
        });
        Assert.False(pool!.ActiveSelf);
        Assert.False(blood!.Enabled);
        health!.Kill(DamageTypes.Shot);
        // 2.9 seconds stay just inside the three-second display, and the further 0.2 carry it past
        // the end.
        runner.StepSeconds(2.9);
        Assert.True(pool.ActiveSelf);
        runner.StepSeconds(0.2);
        Assert.False(pool.ActiveSelf);

        // Revives the body first, because Kill on a dead one raises no death and the blood would
        // not show again.
        health.ResetStates();
        health.Kill(DamageTypes.Shot);
        // No step lies between the kill and this check, so the blood must appear on the death
        // itself and not in a later frame.
        Assert.True(pool.ActiveSelf);
        blood.ResetStates();
        Assert.False(pool.ActiveSelf);
    }

    [Fact]
    public void Three_seconds_of_water_put_a_fire_out_once_even_with_a_break_while_it_burns()
    {
        using var runner = GameFixture.Runner();
        FireManager? fire = null;
        GameObject? flames = null;
        runner.Start(b =>
        {
            var car = b.Object("Wreck");
            flames = b.Object("Fire", parent: car.Transform);
            fire = car.AddComponent<FireManager>(f => f.wreckFire = flames);
        });
        Assert.True(fire!.IsWreck());
        int outs = 0;
        // Two seconds of water in steps of 0.01, one short of the three that are needed.
        for (int i = 0; i < 200; i++) if (fire.CoolDown(0.01f)) outs++;
        // A second without water while the flames still burn must not wipe out the two seconds
        // already gathered.
        runner.StepSeconds(1);
        for (int i = 0; i < 100; i++) if (fire.CoolDown(0.01f)) outs++;
        // By now the fire is out, so more water must not report it again. Counting over all loops
        // also allows for rounding in the sum of 0.01 steps.
        for (int i = 0; i < 100; i++) if (fire.CoolDown(0.01f)) outs++;
        Assert.Equal(1, outs);
        Assert.False(fire.IsInFire());
    }

    [Fact]
    public void A_fire_that_stops_burning_forgets_its_water()
    {
        using var runner = GameFixture.Runner();
        FireManager? fire = null;
        GameObject? flames = null;
        runner.Start(b =>
        {
            flames = b.Object("Fire");
            fire = b.Object("Wreck").AddComponent<FireManager>(f => f.wreckFire = flames);
        });
        Assert.False(fire!.CoolDown(2f));
        flames!.SetActive(false);
        // The fire needs a frame with its flames off to notice that it stopped and drop the two
        // seconds of water.
        runner.Step();
        flames.SetActive(true);
        // Two seconds again fall short; had the first two been kept, the sum of 4 would have put
        // the fire out. One more second then makes 3.
        Assert.False(fire.CoolDown(2f));
        Assert.True(fire.CoolDown(1f));
    }

    [Fact]
    public void A_damage_redirect_finds_the_real_health_once_and_forwards_damage_by_message()
    {
        using var runner = GameFixture.Runner();
        ApplyDamageRedirect? redirect = null, broken = null;
        Health? health = null;
        runner.Start(b =>
        {
            var car = b.Object("Car");
            health = car.AddComponent<Health>();
            redirect = b.Object("Door", parent: car.Transform).AddComponent<ApplyDamageRedirect>(r => r.targetGO = car);
            // Its target carries no Health, so the search fails.
            broken = b.Object("Loose").AddComponent<ApplyDamageRedirect>(r => r.targetGO = b.Object("Bare"));
        });
        Assert.Same(health, redirect!.GetHealth());
        Assert.Same(health, redirect.GetHealth());
        Assert.Null(broken!.GetHealth());
        // The failure is remembered as well: asking again returns null without a second search
        // error, which the count of 1 below confirms.
        Assert.Null(broken.GetHealth());
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "Component 'App.Util.Health' not found on game object with name 'Bare'."));
        redirect.ApplyDamage(10f);
        // The one error is still the one from "Bare", so forwarding the damage to the car logged
        // none.
        Assert.Single(runner.Log.OfLevel(LogLevel.Error));
    }
}
