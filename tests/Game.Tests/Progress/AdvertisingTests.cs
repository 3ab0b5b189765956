/*
 * Exercises the advertising code in a fixture world whose log records each request, so most checks
 * count exact log messages instead of looking for a shown ad. A test builds its own
 * ProgressFixture, acts on the world through f.Run, lets time pass with Step or StepSeconds, and
 * then reads the log or component state. The small receivers and the throwing bridge in the middle
 * supply the cases of an answer that arrives, an answer nobody can take and a request that fails.
 * The trigger zone and the pause buttons are then checked the same way, with the wait after a
 * request deciding whether the reward has come yet.
 */
using App.GUI;
using App.Util;
using Engine;

namespace Game.Tests.Progress;

/// <summary>The advertising bridge's forms, the interstitial triggers over time, the chest time and the ads manager.</summary>
public sealed class AdvertisingTests
{
    private static string[] Messages(ProgressFixture f, LogLevel level) => f.Hero.Runner.Log.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>
    /// Matches the whole message at every log level and counts from the start of the fixture, so
    /// numbers accumulate within a test: a second request for the same placement must be expected
    /// as 2, not 1.
    /// </summary>
    private static int Count(ProgressFixture f, string message) => f.Hero.Runner.Log.Entries.Count(e => e.Message == message);

    [Fact]
    public void Each_form_logs_its_line_and_asks_or_calls_the_bridge()
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b =>
        {
            // Both objects can be found by name, but only the first carries
            // GameOverWatchVideoAward, which separates a missing object from one that cannot take
            // the answer.
            b.CreateObject("Receiver").AddComponent<VideoReceiver>();
            b.CreateObject("Deaf").AddComponent<DeafReceiver>();
        });
        var receiver = f.Run(() => f.Hero.World.Find("Receiver")!.GetComponent<VideoReceiver>()!);
        // One request leaves two lines: the caller's own, then the desktop bridge's statement that
        // nothing is shown.
        f.Run(() => OpenAD.Instance.YSAD("HomePage"));
        Assert.Equal(1, Count(f, "HomePage 播放广告"));
        Assert.Equal(1, Count(f, "Interstitial 'HomePage' is not shown on the desktop."));

        f.Run(() => OpenAD.Instance.ADVideo("WatchVideoAddMoney", null));
        Assert.Equal(1, Count(f, "WatchVideoAddMoney 播放视频广告"));
        Assert.Contains("Bridge method 'WatchVideoAddMoney' answers its requester; called without one, it is ignored.", Messages(f, LogLevel.Warning));

        // True means only that the video was asked for. The answer reaches the receiver later, by
        // the placement name with "Award" appended, so Calls is read after 2.2 s.
        Assert.True(f.Run(() => OpenAD.Instance.ADVideo("GameOverWatchVideo", null, "Receiver")));
        Assert.Equal(1, Count(f, "Receiver GameOverWatchVideo 播放视频广告"));
        f.StepSeconds(2.2);
        Assert.Equal(1, receiver.Calls);

        // A name with no object and an object without the award method end alike: false is
        // returned, a warning is logged and no request goes out.
        foreach (var name in new[] { "Nobody", "Deaf" })
        {
            Assert.False(f.Run(() => OpenAD.Instance.ADVideo("GameOverWatchVideo", null, name)));
            Assert.Contains($"Rewarded video 'GameOverWatchVideo' has no receiver '{name}' that takes 'GameOverWatchVideoAward'; nothing is asked.", Messages(f, LogLevel.Warning));
        }
        // This overload takes the component itself and the name of the answer method.
        // VideoReceiver has no AddMoney, so the request must return false.
        Assert.True(f.Run(() => OpenAD.Instance.ADVideo("WatchVideoAddMoney", null, receiver, "AddMoney")) is false);

        // A bridge that throws is logged with the placement; the caller carries on.
        f.Run(() => PlatformServices.Of(f.Hero.World).Bridge = new ThrowingBridge());
        f.Run(() => OpenAD.Instance.YSAD("Show30s"));
        Assert.False(f.Run(() => OpenAD.Instance.ADVideo("GameOverWatchVideo", null, "Receiver")));
        // One error comes from YSAD and one from ADVideo, so both paths catch the exception. Only
        // the fixed start of the message is compared.
        Assert.Equal(2, Messages(f, LogLevel.Error).Count(m => m.StartsWith("The advertising request '", StringComparison.Ordinal)));

        // Outside a world nothing is asked and nothing throws.
        var ad = f.Run(() => OpenAD.Instance);
        // These calls are made directly and not through f.Run, which is what puts them outside a
        // world. The instance itself has to be fetched inside one first.
        ad.YSAD("HomePage");
        Assert.False(ad.ADVideo("GameOverWatchVideo", null, "Receiver"));
    }

    [Fact]
    public void The_30_second_interstitial_counts_only_running_time_and_fires_above_35_s()
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b => b.CreateObject("Ads").AddComponent<Add30AD>());
        var timer = f.Run(() => f.Hero.World.Find("Ads")!.GetComponent<Add30AD>()!);
        float dt = 1f / 60f;
        // Starts one and a half frames short of the limit. After one step the counter is half a
        // frame below 35 s and must stay silent; after the second it is half a frame above and
        // must fire. The half-frame margin keeps float rounding from deciding the result.
        f.Run(() => timer.addAD = 35f - (1.5f * dt));
        f.Step();
        Assert.Equal(0, Count(f, "Show30s 播放广告"));
        f.Step();
        Assert.Equal(1, Count(f, "Show30s 播放广告"));
        // Firing restarts the count, so what is left is less than one frame's time.
        Assert.True(timer.addAD < dt);

        f.Run(() => f.Hero.Pauser.Pause());
        float before = timer.addAD;
        // 40 s is longer than the 35 s limit, so a counter that ran on real time would fire here.
        // The check allows a creep below 0.01 instead of demanding an unchanged value.
        f.StepSeconds(40);
        Assert.True(timer.addAD - before < 0.01f);
        Assert.Equal(1, Count(f, "Show30s 播放广告"));
    }

    /// <summary>
    /// Pairs the name of a public flag field with the placement it must request. The playerDeath
    /// and lose flags share the placement PlayerDeath.
    /// </summary>
    public static TheoryData<string, string> Flags => new()
    {
        { nameof(JumpSceneOpenAD.scene), "OpenScene" }, { nameof(JumpSceneOpenAD.paus), "OpenPaus" }, { nameof(JumpSceneOpenAD.homePage), "HomePage" },
        { nameof(JumpSceneOpenAD.gameplay), "OpenPlayGame" }, { nameof(JumpSceneOpenAD.gameUI), "OpenGameUI" }, { nameof(JumpSceneOpenAD.taskUI), "OpenTask" },
        { nameof(JumpSceneOpenAD.playerDeath), "PlayerDeath" }, { nameof(JumpSceneOpenAD.lose), "PlayerDeath" },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_screen_asks_for_its_flags_interstitial_each_time_it_is_enabled(string flag, string placement)
    {
        GameObject screen = null!;
        using var f = ProgressFixture.Create(answerTable: true, scene: b =>
        {
            var go = screen = b.CreateObject("Screen");
            // Kept inactive until the flag is set, so that the first enabling already sees it; on
            // an active object the component could be enabled with every flag still false.
            go.SetActive(false);
            var ad = go.AddComponent<JumpSceneOpenAD>();
            // The theory passes the flag as text, so the field is found by reflection. GetField
            // without binding flags sees public fields only.
            typeof(JumpSceneOpenAD).GetField(flag)!.SetValue(ad, true);
        });
        // Two rounds show that the request belongs to each enabling and not just to the first.
        for (int i = 0; i < 2; i++)
        {
            f.Run(() => screen.SetActive(true));
            f.Run(() => screen.SetActive(false));
        }
        Assert.Equal(2, Count(f, placement + " 播放广告"));
    }

    [Fact]
    public void The_pause_flag_skips_the_first_game_screen_or_lose_request_once()
    {
        using var f = ProgressFixture.Create(answerTable: true);
        var go = f.Run(() =>
        {
            var screen = f.Hero.World.CreateObject("Screen");
            screen.SetActive(false);
            screen.AddComponent<JumpSceneOpenAD>(j =>
            {
                // With both flags set, the first enabling spends isPauseGameUI on the game screen
                // request and still sends the lose request. The counts go from 0 and 1 after the
                // first enabling to 1 and 2 after the second.
                j.gameUI = true;
                j.lose = true;
                j.isPauseGameUI = true;
            });
            return screen;
        });
        f.Run(() => go.SetActive(true));
        Assert.Equal(0, Count(f, "OpenGameUI 播放广告"));
        Assert.Equal(1, Count(f, "PlayerDeath 播放广告"));
        Assert.False(go.GetComponent<JumpSceneOpenAD>()!.isPauseGameUI);
        f.Run(() => go.SetActive(false));
        f.Run(() => go.SetActive(true));
        Assert.Equal(1, Count(f, "OpenGameUI 播放广告"));
        Assert.Equal(2, Count(f, "PlayerDeath 播放广告"));
    }

    /// <summary>
    /// The expected flag is true when the clock has reached the show time. In the second row the
    /// clock's own value is above int.MaxValue (2147483647), in the third the show time is
    /// (4102444800), so 32-bit handling of either side would break a row.
    /// </summary>
    [Theory]
    [InlineData("1722942000", 2026, true)]
    [InlineData("1722942000", 2040, true)]
    [InlineData("4102444800", 2026, false)]
    public void The_chest_time_is_answered_one_frame_later_and_compared_in_64_bits(string showTime, int year, bool shows)
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b =>
        {
            // The clock is replaced before the chest becomes active, so the time it reads depends
            // on the row and not on the machine.
            b.World.Application.Clock = () => new DateTime(year, 6, 1, 12, 0, 0);
            var chest = b.CreateObject("OpenChest");
            chest.SetActive(false);
            chest.AddComponent<OpenChest>(c => c.ShowTime = showTime);
            chest.SetActive(true);
        });
        f.Step();
        Assert.Equal(shows, f.Run(() => OpenChest.TimeShowAD));
        // The > binds tighter than the ==, so this reads: the timestamp is above int.MaxValue
        // exactly when the year is 2039 or later.
        Assert.True(f.Run(() => f.Hero.World.Find("OpenChest")!.GetComponent<OpenChest>()!.m_timestamp) > int.MaxValue == (year >= 2039));
    }

    [Fact]
    public void A_chest_time_that_is_no_number_is_ignored_with_a_warning()
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b => b.CreateObject("OpenChest").AddComponent<OpenChest>());
        f.Step();
        Assert.True(f.Run(() => OpenChest.TimeShowAD));
        var chest = f.Run(() => f.Hero.World.Find("OpenChest")!.GetComponent<OpenChest>()!);
        // The flag was true before this call, and text that cannot be parsed must leave it so.
        f.Run(() => chest.setChest("abc"));
        Assert.True(f.Run(() => OpenChest.TimeShowAD));
        Assert.Contains("The advertising start time 'abc' is not a whole number; it is ignored.", Messages(f, LogLevel.Warning));
    }

    [Fact]
    public void The_ads_manager_switches_the_touch_sticks_off_for_a_second()
    {
        using var f = ProgressFixture.Create(answerTable: true, adsManager: true);
        var controls = f.Run(() => TouchControls.For(f.Hero.World.Scenes.ActiveScene));
        bool Enabled(string name) => f.Run(() => controls.TryGet(name)!.Enabled);
        f.Run(f.Ads!.reklamaChar);
        Assert.All(Reklamaa.TouchControlNames, n => Assert.False(Enabled(n), n));
        // Goes just past the one second for which the controls stay off; the control's name is
        // passed to each assertion so that a failure tells which one it was.
        f.StepSeconds(1.1);
        Assert.All(Reklamaa.TouchControlNames, n => Assert.True(Enabled(n), n));
    }

    [Fact]
    public void The_ads_manager_reports_each_video_once_and_refuses_a_second_while_one_shows()
    {
        using var f = ProgressFixture.Create(answerTable: true, adsManager: true);
        var ads = f.Ads!;
        var results = new List<Reklamaa.ResultType>();
        // Every result is collected in order, so a duplicate or a late report shows up as an extra
        // element.
        f.Run(() => ads.Result += results.Add);
        Assert.Equal(1, f.Run(ads.GetLoadedVideoRewardsCount));
        f.Run(ads.reward);
        Assert.True(ads.Reklama);
        Assert.Equal(0, f.Run(ads.GetLoadedVideoRewardsCount));
        // The second request is answered with Failed at once and leaves the first video running,
        // which is why Failed precedes Completed in the list.
        f.Run(ads.reward);
        Assert.Equal(new[] { Reklamaa.ResultType.Failed }, results);
        // The two waits bracket the end of the video: nothing more has come after 1.9 s, and
        // Completed is there after 2.2 s. The 3 s that follow would reveal a second report.
        f.StepSeconds(1.9);
        Assert.Single(results);
        f.StepSeconds(0.3);
        Assert.Equal(new[] { Reklamaa.ResultType.Failed, Reklamaa.ResultType.Completed }, results);
        f.StepSeconds(3);
        Assert.Equal(2, results.Count);

        // Under this policy no video counts as loaded, yet a request still gets a result:
        // Canceled, after the same wait.
        f.Desktop.Policy = DesktopAdPolicy.Decline;
        Assert.Equal(0, f.Run(ads.GetLoadedVideoRewardsCount));
        f.Run(ads.reward);
        f.StepSeconds(2.2);
        Assert.Equal(Reklamaa.ResultType.Canceled, results[^1]);
    }
}

internal sealed class VideoReceiver : Behaviour
{
    /// <summary>
    /// Counts deliveries, so a test can tell one answer from none or two.
    /// </summary>
    public int Calls;

    /// <summary>
    /// The attribute marks the method as reachable by name; renaming it would break the match with
    /// the placement plus "Award".
    /// </summary>
    [CallableByName]
    public void GameOverWatchVideoAward() => Calls++;
}

internal sealed class DeafReceiver : Behaviour
{
}

/// <summary>
/// Throws from both request methods, so the plain call and the one awaiting an answer each run into
/// the caller's error handling. DeliverAnswer only reports that nothing was delivered.
/// </summary>
internal sealed class ThrowingBridge : IActivityBridge
{
    public void Call(string method, params string[] args) => throw new InvalidOperationException("no activity");

    public bool Ask(string method, Component receiver, string answerMethod, params string[] args) => throw new InvalidOperationException("no activity");

    public bool DeliverAnswer(string method, string answerMethod, string? value) => false;
}

/// <summary>The trigger zone's one interstitial per world, and the pause dialog's two rewarded-video buttons.</summary>
public sealed class AdTriggerAndButtonTests
{
    private static int Count(ProgressFixture f, string message) => f.Hero.Runner.Log.Entries.Count(e => e.Message == message);

    /// <summary>
    /// The memory value must exceed 1024: 1025 asks and 1024 does not. The last row has plenty of
    /// memory but no ads manager, so nothing is asked there either.
    /// </summary>
    [Theory]
    [InlineData(1025, true, 1)]
    [InlineData(1024, true, 0)]
    [InlineData(4096, false, 0)]
    public void The_trigger_zone_asks_once_with_enough_ram_and_removes_itself_a_second_later(int ram, bool ads, int asked)
    {
        using var f = ProgressFixture.Create(answerTable: true, adsManager: ads, scene: b =>
        {
            b.World.Preferences.SetInt(reklamaTrigg.RamKey, ram);
            // Neither zone is moved, so the two triggers lie in the same place. An asked count of
            // 1 instead of 2 shows that the limit holds for the world and not for each zone.
            foreach (var name in new[] { "Zone", "Zone2" })
            {
                var zone = b.CreateObject(name);
                zone.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new System.Numerics.Vector3(4f, 4f, 4f);
                    c.IsTrigger = true;
                });
                zone.AddComponent<reklamaTrigg>();
            }
        });
        f.StepSeconds(0.3);
        // The marker is set even in the rows where no interstitial was asked for.
        Assert.True(f.Run(() => reklamaTrigg.reklamaOn));
        Assert.Equal(asked, Count(f, "Interstitial 'VideoStart' is not shown on the desktop."));
        // At 1.5 s in all, both zones must be gone, including the one that asked for nothing.
        f.StepSeconds(1.2);
        Assert.Null(f.Run(() => f.Hero.World.Find("Zone")));
        Assert.Null(f.Run(() => f.Hero.World.Find("Zone2")));
        Assert.Equal(asked, Count(f, "Interstitial 'VideoStart' is not shown on the desktop."));
    }

    [Fact]
    public void The_pause_buttons_pay_after_their_video_and_a_second_press_during_it_pays_nothing_more()
    {
        using var f = ProgressFixture.Create(answerTable: true);
        f.Run(() => f.Hero.Pauser.Pause());
        f.Step();
        var (heal, cash) = f.Run(() => (f.Hero.World.Find("RestoreHealthButton")!.GetComponent<RestoreHealth>()!, f.Hero.World.Find("RewardAdsButton")!.GetComponent<RewardAdsButton>()!));
        // Only the first press starts a video. The second press and the heal button are both
        // refused, so the pending state is shared between the two buttons and not kept by each.
        f.Run(cash.OnClick);
        f.Run(cash.OnClick);
        f.Run(heal.RestoreHealthPlayer);
        Assert.Equal(2, f.Hero.Runner.Log.Entries.Count(e => e.Message.EndsWith("is refused: a rewarded video is already pending.", StringComparison.Ordinal)));
        f.StepSeconds(2.3);
        Assert.Equal(1000, f.Save.score);
        // Waits longer than another video would take, so a payment from the refused press would
        // show as 2000.
        f.StepSeconds(3);
        Assert.Equal(1000, f.Save.score);

        // The hero is hurt first so that healing is measurable, and the first video has ended, so
        // this request is accepted.
        var health = f.Hero.HeroComponent<App.Util.Health>();
        f.Run(() => health.ApplyDamage(400f, 0, null));
        float hurt = health.currentHealth;
        f.Run(heal.RestoreHealthPlayer);
        f.StepSeconds(2.3);
        Assert.True(health.currentHealth > hurt, $"the hero has {health.currentHealth} after the video, {hurt} before");
    }
}
