/*
 * Covers the model of the current hero and the small components around it: the monitor, the
 * explosion look, the two bars and the interaction sensor. Each test starts a headless runner with
 * a scene of its own, and those that need Update to run step it before they read. The placeholder
 * hero lacks several modules that the model looks up, and each failed lookup logs an error. Tests
 * that go through the model therefore compare the log with the known lookups instead of asking for
 * an empty one.
 */
using System.Numerics;
using App.Interaction;
using App.Player;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

public class PlayerModelTests
{
    // The hero's modules that the model takes with the logging lookup and the placeholder hero does not carry.
    private static readonly string[] ModuleTypes =
    {
        "App.Player.RagdollHelper", "App.Player.WeaponInventory", "App.Player.FightSystem.AdvancedFightController",
        "App.Player.ShotController", "App.Player.GrenadeThrow.GrenadeThrowController", "App.Player.GlideController",
        "App.Player.ItemsCollector",
    };

    /// <summary>
    /// Builds the message for each pair of hero and module and requires every logged error to be
    /// among them. It doesn't require each message to appear, so a hero that gains a module still
    /// passes.
    /// </summary>
    private static void AssertOnlyModuleLookupsLogged(CapturingLogSink log, params string[] heroNames)
    {
        var expected = heroNames.SelectMany(h => ModuleTypes.Select(t => $"Component '{t}' not found on game object with name '{h}'.")).ToHashSet();
        Assert.All(log.OfLevel(LogLevel.Error), e => Assert.Contains(e.Message, expected));
    }

    [Fact]
    public void The_first_hero_switches_from_nobody_and_a_second_passes_the_old_hero()
    {
        using var runner = GameFixture.Runner();
        GameObject? a = null, b2 = null;
        runner.Start(b =>
        {
            a = b.Hero("HeroA");
            // Untagged and without health, so that the switch has to turn the model's Health from
            // set to null and can't keep the old hero's.
            b2 = b.Hero("HeroB", tagged: false, withHealth: false);
        });
        var model = new PlayerModel(null, true);
        var switches = new List<PlayerModel?>();
        // Each entry is the model as it stood before the switch, or null when there was no hero
        // yet.
        model.OnSwitch += switches.Add;

        model.SetPlayer(a!);
        Assert.Null(switches.Single());
        Assert.NotNull(model.Health);
        Assert.Same(a!.Transform, model.Transform);
        Assert.Equal("Hips", model.PelvisTransform!.GameObject.Name);
        Assert.NotNull(model.Rigidbody);

        model.SetPlayer(b2!);
        // Read after the switch, yet it still holds the first hero and his health. The event must
        // therefore pass an object separate from the live model, which by now points at the second
        // hero.
        var previous = switches[1]!;
        Assert.Same(a, previous.SceneObject);
        Assert.NotNull(previous.Health);
        Assert.Same(b2, model.SceneObject);
        Assert.Null(model.Health);
        AssertOnlyModuleLookupsLogged(runner.Log, "HeroA", "HeroB");
    }

    [Fact]
    public void A_hero_without_body_monitor_or_animator_is_logged_and_one_without_health_is_not()
    {
        using var runner = GameFixture.Runner();
        // The tag alone makes this empty object the hero, so every component lookup on it fails.
        runner.Start(b => b.Object("Bare", "Player"));
        var model = runner.Run(App.ServiceLocator.GetPlayerModel)!;
        Assert.Null(model.PlayerMonitor);
        Assert.Null(model.Rigidbody);
        Assert.Null(model.PelvisTransform);
        Assert.Null(model.Health);
        runner.Log.AssertLogged(LogLevel.Error, "Component 'App.Player.PlayerMonitor' not found on game object with name 'Bare'.");
        runner.Log.AssertLogged(LogLevel.Error, "Component 'Engine.Animation.Animator' not found on game object with name 'Bare'.");
        runner.Log.AssertLogged(LogLevel.Error, "Component 'Engine.Rigidbody' not found on game object with name 'Bare'.");
        foreach (var type in ModuleTypes) runner.Log.AssertLogged(LogLevel.Error, $"Component '{type}' not found on game object with name 'Bare'.");
        Assert.Null(model.RopeController);
        Assert.Null(model.ClimbController);
        Assert.Null(model.ClothesManager);
        Assert.Null(model.ColorManager);
        // The total is 3 + 7 = 10: monitor, animator and body, plus the listed modules. The exact
        // count proves that the missing health, rope, climb, clothes and color parts log nothing.
        Assert.Equal(3 + ModuleTypes.Length, runner.Log.OfLevel(LogLevel.Error).Count());
    }

    [Fact]
    public void The_monitor_measures_from_the_hero_and_answers_no_vehicle()
    {
        using var runner = GameFixture.Runner();
        PlayerMonitor? monitor = null;
        runner.Start(b =>
        {
            var hero = b.Hero();
            hero.Transform.Position = new Vector3(1f, 0f, 1f);
            monitor = hero.GetComponent<PlayerMonitor>();
        });
        // From (1, 0, 1) to (4, 0, 5) is 3 along X and 4 along Z, hence 5. A distance measured
        // from the world's origin would be about 6.4.
        Assert.Equal(5f, monitor!.GetDistance(new Vector3(4f, 0f, 5f)), 4);
        Assert.False(monitor.SittingInVehicle());
        Assert.Null(monitor.GetVehicle());
        Assert.False(monitor.UsingFiretruck());
        Assert.False(monitor.UsingGarbageTruck());
        // One assertion for the five answers: a single true among them fails it.
        Assert.False(monitor.canPitchforkUp() || monitor.canPitchforkDown() || monitor.canStartDump() || monitor.canEndDump() || monitor.canCollectContainer());
    }

    [Fact]
    public void The_explosion_look_swaps_the_two_objects()
    {
        using var runner = GameFixture.Runner();
        PlayerExplosion? explosion = null;
        GameObject? whole = null, burnt = null;
        runner.Start(b =>
        {
            whole = b.Object("Whole");
            burnt = b.Object("Burnt");
            // Starts hidden, so that both objects have to change state for the test to pass.
            burnt.SetActive(false);
            explosion = b.Object("Look").AddComponent<PlayerExplosion>(e =>
            {
                e.notBurnedGO = whole;
                e.burnedGO = burnt;
            });
        });
        explosion!.Explode();
        Assert.False(whole!.ActiveSelf);
        Assert.True(burnt!.ActiveSelf);
    }

    [Fact]
    public void The_health_and_energy_bars_bind_to_the_hero()
    {
        using var runner = GameFixture.Runner();
        Slider? healthSlider = null, energySlider = null;
        runner.Start(b =>
        {
            var hero = b.Hero();
            hero.AddComponent<EnergyScript>();
            var bar = b.Object("HealthBar");
            healthSlider = bar.AddComponent<Slider>();
            bar.AddComponent<PlayerHealthBar>();
            var energy = b.Object("EnergyBar");
            energySlider = energy.AddComponent<Slider>();
            energy.AddComponent<PlayerEnergyBar>();
        });
        var hero = runner.World.FindWithTag("Player")!;
        // Gives the bars a frame to find the hero before his values change. The second step below
        // lets them show the new values.
        runner.Step();
        // 125 of 500 leaves three quarters, which is the 0.75 the slider must show.
        hero.GetComponent<Health>()!.ApplyDamage(125f, App.DamageTypes.Punch, null);
        hero.GetComponent<EnergyScript>()!.ConsumeEnergy(0.5f);
        runner.Step();
        Assert.Equal(0.75f, healthSlider!.Value, 3);
        Assert.Equal(0.5f, energySlider!.Value, 2);
        // Errors from the known missing modules are let through, and any other error, from the
        // bars for instance, fails the test.
        AssertOnlyModuleLookupsLogged(runner.Log, "Hero");
    }

    [Fact]
    public void The_sensor_belongs_to_the_monitor_and_scans_on_its_first_update()
    {
        using var runner = GameFixture.Runner();
        InteractiveObject? near = null;
        runner.Start(b =>
        {
            b.Hero();
            var giver = b.Object("Giver", "Interaction");
            giver.Transform.Position = new Vector3(2f, 0f, 0f);
            near = giver.AddComponent<InteractiveObject>();
        });
        // A single step has to be enough: the sensor must scan on its first update and not wait
        // out an interval first.
        runner.Step();
        var monitor = runner.World.FindWithTag("Player")!.GetComponent<PlayerMonitor>()!;
        Assert.Same(near, monitor.InteractiveObjectSensor.InteractiveObject);
    }
}
