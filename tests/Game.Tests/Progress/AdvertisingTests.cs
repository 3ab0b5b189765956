using App.GUI;
using App.Util;
using Engine;

namespace Game.Tests.Progress;

/// <summary>The advertising bridge's forms, the interstitial triggers over time, the chest time and the ads manager.</summary>
public sealed class AdvertisingTests
{
    private static string[] Messages(ProgressFixture f, LogLevel level) => f.Hero.Runner.Log.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    private static int Count(ProgressFixture f, string message) => f.Hero.Runner.Log.Entries.Count(e => e.Message == message);

    [Fact]
    public void Each_form_logs_its_line_and_asks_or_calls_the_bridge()
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b =>
        {
            b.CreateObject("Receiver").AddComponent<VideoReceiver>();
            b.CreateObject("Deaf").AddComponent<DeafReceiver>();
        });
        var receiver = f.Run(() => f.Hero.World.Find("Receiver")!.GetComponent<VideoReceiver>()!);
        f.Run(() => OpenAD.Instance.YSAD("HomePage"));
        Assert.Equal(1, Count(f, "HomePage 播放广告"));
        Assert.Equal(1, Count(f, "Interstitial 'HomePage' is not shown on the desktop."));

        f.Run(() => OpenAD.Instance.ADVideo("WatchVideoAddMoney", null));
        Assert.Equal(1, Count(f, "WatchVideoAddMoney 播放视频广告"));
        Assert.Contains("Bridge method 'WatchVideoAddMoney' answers its requester; called without one, it is ignored.", Messages(f, LogLevel.Warning));

        Assert.True(f.Run(() => OpenAD.Instance.ADVideo("GameOverWatchVideo", null, "Receiver")));
        Assert.Equal(1, Count(f, "Receiver GameOverWatchVideo 播放视频广告"));
        f.StepSeconds(2.2);
        Assert.Equal(1, receiver.Calls);

        foreach (var name in new[] { "Nobody", "Deaf" })
        {
            Assert.False(f.Run(() => OpenAD.Instance.ADVideo("GameOverWatchVideo", null, name)));
            Assert.Contains($"Rewarded video 'GameOverWatchVideo' has no receiver '{name}' that takes 'GameOverWatchVideoAward'; nothing is asked.", Messages(f, LogLevel.Warning));
        }
        Assert.True(f.Run(() => OpenAD.Instance.ADVideo("WatchVideoAddMoney", null, receiver, "AddMoney")) is false);

        // A bridge that throws is logged with the placement; the caller carries on.
        f.Run(() => PlatformServices.Of(f.Hero.World).Bridge = new ThrowingBridge());
        f.Run(() => OpenAD.Instance.YSAD("Show30s"));
        Assert.False(f.Run(() => OpenAD.Instance.ADVideo("GameOverWatchVideo", null, "Receiver")));
        Assert.Equal(2, Messages(f, LogLevel.Error).Count(m => m.StartsWith("The advertising request '", StringComparison.Ordinal)));

        // Outside a world nothing is asked and nothing throws.
        var ad = f.Run(() => OpenAD.Instance);
        ad.YSAD("HomePage");
        Assert.False(ad.ADVideo("GameOverWatchVideo", null, "Receiver"));
    }

    [Fact]
    public void The_30_second_interstitial_counts_only_running_time_and_fires_above_35_s()
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b => b.CreateObject("Ads").AddComponent<Add30AD>());
        var timer = f.Run(() => f.Hero.World.Find("Ads")!.GetComponent<Add30AD>()!);
        float dt = 1f / 60f;
        f.Run(() => timer.addAD = 35f - (1.5f * dt));
        f.Step();
        Assert.Equal(0, Count(f, "Show30s 播放广告"));
        f.Step();
        Assert.Equal(1, Count(f, "Show30s 播放广告"));
        Assert.True(timer.addAD < dt);

        f.Run(() => f.Hero.Pauser.Pause());
        float before = timer.addAD;
        f.StepSeconds(40);
        Assert.True(timer.addAD - before < 0.01f);
        Assert.Equal(1, Count(f, "Show30s 播放广告"));
    }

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
            go.SetActive(false);
            var ad = go.AddComponent<JumpSceneOpenAD>();
            typeof(JumpSceneOpenAD).GetField(flag)!.SetValue(ad, true);
        });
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

    [Theory]
    [InlineData("1722942000", 2026, true)]
    [InlineData("1722942000", 2040, true)]
    [InlineData("4102444800", 2026, false)]
    public void The_chest_time_is_answered_one_frame_later_and_compared_in_64_bits(string showTime, int year, bool shows)
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b =>
        {
            b.World.Application.Clock = () => new DateTime(year, 6, 1, 12, 0, 0);
            var chest = b.CreateObject("OpenChest");
            chest.SetActive(false);
            chest.AddComponent<OpenChest>(c => c.ShowTime = showTime);
            chest.SetActive(true);
        });
        f.Step();
        Assert.Equal(shows, f.Run(() => OpenChest.TimeShowAD));
        Assert.True(f.Run(() => f.Hero.World.Find("OpenChest")!.GetComponent<OpenChest>()!.m_timestamp) > int.MaxValue == (year >= 2039));
    }

    [Fact]
    public void A_chest_time_that_is_no_number_is_ignored_with_a_warning()
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b => b.CreateObject("OpenChest").AddComponent<OpenChest>());
        f.Step();
        Assert.True(f.Run(() => OpenChest.TimeShowAD));
        var chest = f.Run(() => f.Hero.World.Find("OpenChest")!.GetComponent<OpenChest>()!);
        f.Run(() => chest.setChest("abc"));
        Assert.True(f.Run(() => OpenChest.TimeShowAD));
        Assert.Contains("The advertising start time 'abc' is not a whole number; it is ignored.", Messages(f, LogLevel.Warning));
    }

    [Fact]
    public void The_ads_manager_reports_each_video_once_and_refuses_a_second_while_one_shows()
    {
        using var f = ProgressFixture.Create(answerTable: true, adsManager: true);
        var ads = f.Ads!;
        var results = new List<Reklamaa.ResultType>();
        f.Run(() => ads.Result += results.Add);
        Assert.Equal(1, f.Run(ads.GetLoadedVideoRewardsCount));
        f.Run(ads.reward);
        Assert.True(ads.Reklama);
        Assert.Equal(0, f.Run(ads.GetLoadedVideoRewardsCount));
        f.Run(ads.reward);
        Assert.Equal(new[] { Reklamaa.ResultType.Failed }, results);
        f.StepSeconds(1.9);
        Assert.Single(results);
        f.StepSeconds(0.3);
        Assert.Equal(new[] { Reklamaa.ResultType.Failed, Reklamaa.ResultType.Completed }, results);
        f.StepSeconds(3);
        Assert.Equal(2, results.Count);

        f.Desktop.Policy = DesktopAdPolicy.Decline;
        Assert.Equal(0, f.Run(ads.GetLoadedVideoRewardsCount));
        f.Run(ads.reward);
        f.StepSeconds(2.2);
        Assert.Equal(Reklamaa.ResultType.Canceled, results[^1]);
    }
}

internal sealed class VideoReceiver : Behaviour
{
    public int Calls;

    [CallableByName]
    public void GameOverWatchVideoAward() => Calls++;
}

internal sealed class DeafReceiver : Behaviour
{
}

internal sealed class ThrowingBridge : IActivityBridge
{
    public void Call(string method, params string[] args) => throw new InvalidOperationException("no activity");

    public bool Ask(string method, Component receiver, string answerMethod, params string[] args) => throw new InvalidOperationException("no activity");

    public bool DeliverAnswer(string method, string answerMethod, string? value) => false;
}
