/*
 * Drives the QuestsManager directly through its counting methods, without coins, people or
 * vehicles in the scene. Create seeds the stored preferences first, then builds the manager with
 * its labels, message and end screen, and steps one frame. Tests call the counting methods inside
 * Hero.Run and compare fields, label texts, preferences and money. Counting takes effect within
 * the call, whereas level-ups and the end of the game are checked only after a further frame, and
 * messages after simulated seconds. Levels bundles the fixture with the manager, and disposing it
 * disposes the fixture.
 */
using App;
using App.GameConfig;
using App.Levels;
using App.Util;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Progress;

/// <summary>The six level counters: counts and targets, rewards, level-ups and the end of the game.</summary>
public sealed class LevelCounterTests
{
    private sealed class Levels : IDisposable
    {
        public Levels(HeroFixture hero, QuestsManager manager)
        {
            Hero = hero;
            Manager = manager;
        }

        public HeroFixture Hero { get; }
        public QuestsManager Manager { get; }
        public Preferences Prefs => Hero.World.Preferences;
        /// <summary>
        /// Reads the save anew on each access, so a test must keep the earlier value in a local to
        /// measure a reward.
        /// </summary>
        public int Money => Hero.Saves.PlayerSave!.score;
        public string Text(Label? label) => label!.Text;
        public Label Message => Manager.dalsiLevel!.GetComponent<Label>()!;
        public void Dispose() => Hero.Dispose();
    }

    // The manager with its labels, its level message and its end screen, made after the scene so that stored values set
    // beforehand are what it starts from.
    private static Levels Create(Action<Preferences>? stored = null, GameTitle title = GameTitle.Brackwater)
    {
        var f = HeroFixture.Create();
        stored?.Invoke(f.World.Preferences);
        var manager = f.Run(() =>
        {
            // The title is set before the manager exists, as it decides whether completed counters
            // pay money.
            f.World.FindFirst<ConfigContainer>()!.GetGameConfig().title = title;
            var go = f.World.CreateObject("QuestsManager");
            Label L(string name) => f.World.CreateObject(name, go.Transform).AddComponent<Label>();
            var message = L("dalsiLevel");
            var end = f.World.CreateObject("konecHry", go.Transform);
            // Starts hidden, so that a test finding it active knows the manager turned it on.
            end.SetActive(false);
            return go.AddComponent<QuestsManager>(q =>
            {
                q.coiny = L("coiny");
                q.Gangster = L("Gangster");
                q.streetCop = L("streetCop");
                q.car = L("car");
                q.bike = L("bike");
                q.vehicle = L("vehicle");
                q.dalsiLevel = message.GameObject;
                q.konecHry = end;
            });
        });
        // One frame lets the manager start, so tests find its labels already filled in.
        f.Step();
        return new Levels(f, manager);
    }

    /// <summary>
    /// Fills the five counters other than coins, each until its own flag turns true, whatever the
    /// current target is. The level-up happens in a later frame, so callers must step afterwards:
    /// until the flags are reset, a second call would find them all true and do nothing.
    /// </summary>
    private static void CompleteLevel(Levels l)
    {
        var q = l.Manager;
        l.Hero.Run(() =>
        {
            while (!q.carNBool) q.pridateCar();
            while (!q.bikeNBool) q.pridateBike();
            while (!q.vehicNBool) q.pridateVehicle();
            while (!q.gangBool) q.pridateGang();
            while (!q.copBool) q.pridateCop();
        });
    }

    [Fact]
    public void A_counter_counts_to_its_target_pays_once_and_then_ignores_calls()
    {
        using var l = Create();
        var q = l.Manager;
        Assert.Equal("汽车 0/3", l.Text(q.car));
        Assert.Equal("金币 0/31", l.Text(q.coiny));
        Assert.Equal(2, l.Prefs.GetInt("bikeNMax", 0));
        // Taken before the first call, so that the two calls short of the target can be shown to
        // pay nothing.
        int money = l.Money;

        l.Hero.Run(q.pridateCar);
        l.Hero.Run(q.pridateCar);
        Assert.Equal("汽车 2/3", l.Text(q.car));
        Assert.Equal(2, l.Prefs.GetInt("carN", 0));
        Assert.Equal(money, l.Money);

        l.Hero.Run(q.pridateCar);
        Assert.True(q.carNBool);
        Assert.Equal("汽车 3/3 完成！", l.Message.Text);
        Assert.True(l.Message.GameObject.ActiveSelf);
        // The reward is one of four amounts, so the test accepts any of them rather than a fixed
        // sum.
        Assert.Contains(l.Money - money, new[] { 100, 150, 200, 250 });
        int paid = l.Money;

        // A fourth call on a completed counter must change neither the count, which stays at 3,
        // nor the money.
        l.Hero.Run(q.pridateCar);
        Assert.Equal(3, q.carN);
        Assert.Equal(paid, l.Money);
        // The completion message is gone a little over two seconds after it appeared.
        l.Hero.StepSeconds(2.1);
        Assert.False(l.Message.GameObject.ActiveSelf);
    }

    [Fact]
    public void Coins_stop_at_31_and_keep_their_flag()
    {
        using var l = Create();
        var q = l.Manager;
        l.Hero.Run(() =>
        {
            // Four calls more than there are coins to count; the extra ones must be ignored.
            for (int i = 0; i < 35; i++) q.ProccessCoin();
        });
        Assert.Equal(31, q.coinyy);
        Assert.True(q.coinyyBool);
        Assert.Equal(31, l.Prefs.GetInt("coiny", 0));
        Assert.Equal("金币 31/31", l.Text(q.coiny));
    }

    [Fact]
    public void Five_completions_double_the_targets_and_announce_the_next_level()
    {
        using var l = Create();
        var q = l.Manager;
        CompleteLevel(l);
        l.Hero.Step();
        // Targets double from 3 to 6, and for bikes from 2 to 4.
        Assert.Equal((6, 4, 6, 6, 6), (q.carNMax, q.bikeNMax, q.vehicNMax, q.gangMax, q.copMax));
        // The counts carry over instead of restarting, so the next level needs three more cars,
        // not six.
        Assert.Equal((3, 2, 3, 3, 3), (q.carN, q.bikeN, q.vehicN, q.gang, q.cop));
        Assert.Equal(6, l.Prefs.GetInt("carNMax", 0));
        Assert.Equal(4, l.Prefs.GetInt("bikeNMax", 0));
        Assert.False(q.carNBool);
        Assert.Equal("汽车 3/6", l.Text(q.car));

        // The level announcement takes over the label that showed the completion messages, about
        // two seconds later, and then stays for about four.
        l.Hero.StepSeconds(2.05);
        Assert.Equal("第 1 关", l.Message.Text);
        Assert.True(l.Message.GameObject.ActiveSelf);
        Assert.Equal(1, l.Prefs.GetInt("questCounter", 0));
        l.Hero.StepSeconds(4.05);
        Assert.False(l.Message.GameObject.ActiveSelf);
    }

    [Fact]
    public void After_the_fifth_level_the_game_ends_once_every_coin_is_taken()
    {
        using var l = Create();
        var q = l.Manager;
        // The frame after each pass lets the level-up clear the flags, without which the next pass
        // would count nothing.
        for (int level = 0; level < QuestsManager.Levels; level++)
        {
            CompleteLevel(l);
            l.Hero.Step();
        }
        Assert.Equal(5, q.questCounter);
        // With the levels done but no coin taken, waiting must neither raise the level further nor
        // bring up the end screen.
        l.Hero.StepSeconds(3.0);
        Assert.Equal(5, q.questCounter);
        Assert.False(q.konecHry!.ActiveSelf);

        l.Hero.Run(() =>
        {
            for (int i = 0; i < 31; i++) q.ProccessCoin();
        });
        // The manager notices the last coin in its next frame and sets konec; the end screen
        // itself follows about two seconds later.
        l.Hero.Step();
        Assert.True(q.konec);
        l.Hero.StepSeconds(2.05);
        var pauser = l.Hero.Pauser;
        Assert.True(q.konecHry.ActiveSelf);
        Assert.True(pauser.endGame);
        Assert.Equal(0f, l.Hero.TimeScale);
        // Calling Pause once the game has ended must not set time running again.
        l.Hero.Run(pauser.Pause);
        Assert.Equal(0f, l.Hero.TimeScale);
    }

    [Fact]
    public void A_restart_at_the_targets_completes_each_counter_again_on_its_first_call()
    {
        using var l = Create(p =>
        {
            p.SetInt("coiny", 0);
            // Each stored count equals its target, as after leaving the game between completing a
            // counter and the level-up.
            foreach (var (count, target, n) in new[] { ("carN", "carNMax", 3), ("bikeN", "bikeNMax", 2), ("vehicN", "vehicNMax", 3), ("gang", "gangMax", 3), ("cop", "copMax", 3) })
            {
                p.SetInt(count, n);
                p.SetInt(target, n);
            }
        });
        var q = l.Manager;
        // Completion is not derived from the stored numbers: 3 of 3 loads as not completed, so the
        // next call completes the counter and pays again.
        Assert.False(q.carNBool);
        int money = l.Money;
        l.Hero.Run(q.pridateCar);
        Assert.True(q.carNBool);
        Assert.True(l.Money > money);
    }

    [Fact]
    public void Another_title_pays_nothing_and_damaged_stored_values_read_as_defaults()
    {
        using var l = Create(p =>
        {
            p.SetInt("coiny", 0);
            // A negative count reads as 0. A target below 1 falls back to the default 3 and logs a
            // warning.
            p.SetInt("carN", -4);
            p.SetInt("carNMax", 0);
        }, GameTitle.Loftrunner);
        var q = l.Manager;
        Assert.Equal((0, 3), (q.carN, q.carNMax));
        l.Hero.Runner.Log.AssertLogged(LogLevel.Warning, "Stored carNMax 0 is below 1; 3 is used.");
        int money = l.Money;
        l.Hero.Run(() =>
        {
            // Three calls take the count from 0 to the default target, so the counter completes;
            // only the payment is missing under this title.
            for (int i = 0; i < 3; i++) q.pridateCar();
        });
        Assert.True(q.carNBool);
        Assert.Equal(money, l.Money);
    }
}
