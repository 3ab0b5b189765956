/*
 * Checks what SharedGui stores in the preferences on a first start and what it leaves alone later,
 * with Initialize2 at 1 marking the first start as done. Values that a previous run would have
 * left are written before runner.Start, because the components read them while starting. The
 * Resetor test is separate: its Part components note their names in a shared list, which shows
 * whom a reset reaches and in which order.
 */
using App.GUI;
using App.Spawn;
using App.Util;
using Engine;

namespace Game.Tests;

public class SharedGuiDefaultsTests
{
    [Theory]
    [InlineData("Menu", true)]
    [InlineData("SmallCity (Simple)", false)]
    public void The_first_run_stores_the_sight_in_the_menu_and_the_quality_once(string scene, bool sight)
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => b.CreateObject("gui").AddComponent<SharedGui>(), scene);
        runner.Step();
        var prefs = runner.World.Preferences;
        Assert.Equal(sight, prefs.HasKey("Sight"));
        if (sight) Assert.Equal(0.3f, prefs.GetFloat("Sight"));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, prefs.GetInt("Quality", -1));
        Assert.Equal(1, prefs.GetInt("Initialize2"));
    }

    /// <summary>
    /// Values outside the range are read as its nearest end, 999 as 3 and -5 as 0, with a warning.
    /// The ends 0 and 3 themselves are valid and give none.
    /// </summary>
    [Theory]
    [InlineData(3, 3, null)]
    [InlineData(0, 0, null)]
    [InlineData(999, 3, "Stored Quality 999 is outside 0 to 3; 3 is used.")]
    [InlineData(-5, 0, "Stored Quality -5 is outside 0 to 3; 0 is used.")]
    public void A_level_stored_before_the_first_run_is_kept_and_read_within_range(int stored, int level, string? warning)
    {
        using var runner = GameFixture.Runner();
        var prefs = runner.World.Preferences;
        // Initialize2 stays unset, so this still counts as a first run, and the stored level must
        // win over the default of 0.
        prefs.SetInt("Quality", stored);
        App.Settings.QualitySchemeManager? manager = null;
        runner.Start(b =>
        {
            b.CreateObject("gui").AddComponent<SharedGui>();
            manager = b.CreateObject("Quality").AddComponent<App.Settings.QualitySchemeManager>();
        }, "SmallCity (Simple)");
        runner.Step();

        // The limit applies to Level only; the number in the preferences is not written back.
        Assert.Equal(stored, prefs.GetInt("Quality", -1));
        Assert.Equal(1, prefs.GetInt("Initialize2"));
        Assert.Equal(level, manager!.Level);
        var warnings = runner.Log.OfLevel(LogLevel.Warning).Select(e => e.Message).Where(m => m.StartsWith("Stored Quality", StringComparison.Ordinal));
        Assert.Equal(warning is null ? Array.Empty<string>() : new[] { warning }, warnings);
    }

    [Fact]
    public void Later_runs_keep_the_stored_choices()
    {
        using var runner = GameFixture.Runner();
        var prefs = runner.World.Preferences;
        // These values differ from the first-run defaults of 0.3 and 0, so an overwrite would
        // show.
        prefs.SetFloat("Sight", 0.8f);
        prefs.SetInt("Quality", 3);
        prefs.SetInt("Initialize2", 1);
        runner.Start(b => b.CreateObject("gui").AddComponent<SharedGui>(), "Menu");
        runner.Step();
        Assert.Equal(0.8f, prefs.GetFloat("Sight"));
        Assert.Equal(3, prefs.GetInt("Quality"));
    }
}

public class ResetorTests
{
    private sealed class Part : Behaviour, IResetable
    {
        public List<string> Calls = null!;

        public void ResetStates() => Calls.Add(Name);
    }

    [Fact]
    public void A_reset_reaches_every_part_below_inactive_ones_included_in_component_order()
    {
        using var runner = GameFixture.Runner();
        var calls = new List<string>();
        Resetor? resetor = null;
        Health? health = null;
        runner.Start(b =>
        {
            var root = b.CreateObject("Person");
            resetor = root.AddComponent<Resetor>();
            health = root.AddComponent<Health>();
            root.AddComponent<Part>(p => p.Calls = calls);
            var arm = b.CreateObject("Arm", root.Transform);
            arm.AddComponent<Part>(p => p.Calls = calls);
            var hidden = b.CreateObject("Hidden", arm.Transform);
            hidden.AddComponent<Part>(p => p.Calls = calls);
            hidden.SetActive(false);
            b.CreateObject("Leg", root.Transform).AddComponent<Part>(p => p.Calls = calls);
        });
        // Health sits beside the parts on the root, and being alive again afterwards shows that
        // the reset reached it too.
        health!.Kill(App.DamageTypes.Shot);
        resetor!.ResetStates();
        // Parents come before their children and a whole branch before the next sibling: Arm, then
        // Hidden below it, then Leg.
        Assert.Equal(new[] { "Person", "Arm", "Hidden", "Leg" }, calls);
        Assert.False(health.Dead());
        runner.World.CreateObject("Late", resetor.Transform).AddComponent<Part>(p => p.Calls = calls);
        calls.Clear();
        resetor.ResetStates();
        // Late would make five. The parts are gathered no later than the first reset, so one added
        // afterwards is not reached.
        Assert.Equal(4, calls.Count);
    }
}
