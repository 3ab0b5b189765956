/*
 * Exercises the platform bridge through which game code calls named methods and asks for answers
 * that arrive later as calls by name on a component. The constructor fills the answer table and
 * then starts the scene with one Rewards receiver. The tests make requests through Bridge or the
 * advertising service, step frames until the desktop side answers, and read what the receiver and
 * the log recorded. Desktop gives access to the video state, the ad policy and the opener for
 * addresses.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Platform;

public sealed class BridgeTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly PlatformServices platform;
    /// <summary>
    /// Set by the scene callback in the constructor, so it is valid by the time a test body runs.
    /// </summary>
    private Rewards receiver = null!;

    public BridgeTests()
    {
        platform = PlatformServices.Of(runner.World);
        // The rows must be added before runner.Start, because the table is frozen once the first
        // scene has loaded and Add then returns false. A row names the method, its kind and, where
        // one is expected, the method that receives the answer.
        var table = platform.AnswerTable;
        table.Add("Show30s", BridgeMethodKind.Interstitial);
        table.Add("WatchVideoRestoreHealth", BridgeMethodKind.RewardedVideo, "WatchVideoRestoreHealthAward");
        table.Add("WatchVideoAddMoney", BridgeMethodKind.RewardedVideo, "AddMoney");
        table.Add("SetChest", BridgeMethodKind.Query, "setChest");
        table.Add("SetPolicy", BridgeMethodKind.Query, "setPolicy");
        table.Add("Policy", BridgeMethodKind.Call);
        runner.Start(b => receiver = b.CreateObject("Shop").AddComponent<Rewards>());
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world, table and log are
    /// never shared between cases and end here.
    /// </summary>
    public void Dispose() => runner.Dispose();

    private DesktopBridge Desktop => platform.Desktop;

    private IActivityBridge Bridge => platform.Bridge;

    [Fact]
    public void Calls_are_logged_with_escaped_cut_arguments_and_unknown_methods_are_ignored()
    {
        Bridge.Call("Show30s");
        // The line break must come out as a backslash and an n, which keeps the entry on one line.
        // The 250 characters are cut to 200 plus an ellipsis.
        Bridge.Call("Policy", "a\nb", new string('x', 250));
        Bridge.Call("YSAD", "1");

        var log = runner.Log;
        log.AssertLogged(LogLevel.Info, "Bridge call Show30s().");
        log.AssertLogged(LogLevel.Info, "Interstitial 'Show30s' is not shown on the desktop.");
        log.AssertLogged(LogLevel.Info, $"Bridge call Policy(\"a\\nb\", \"{new string('x', 200)}…\").");
        log.AssertLogged(LogLevel.Warning, "Bridge method 'YSAD' is not known; ignored.");
        Assert.False(Desktop.IsShowingVideo);
    }

    [Fact]
    public void A_rewarded_video_shows_the_placeholder_for_two_seconds_of_real_time_then_answers_the_requester_once()
    {
        // At this scale two seconds of game time would take 20,000 real seconds, so an answer
        // after 120 steps shows that the video runs on real time.
        runner.World.Time.TimeScale = 0.0001f;
        Assert.True(Bridge.Ask("WatchVideoRestoreHealth", receiver, "WatchVideoRestoreHealthAward"));
        runner.Step();
        Assert.True(Desktop.IsShowingVideo);
        Assert.Contains(runner.Overlay.Calls, c => c.Text == "Rewarded video (desktop placeholder)");
        // While the placeholder is up it also blocks the user interface beneath it, and no
        // rewarded video counts as loaded.
        Assert.True(UiSystem.Of(runner.World).IsBlocked(new Vector2(100f, 100f)));
        Assert.Equal(0, Desktop.LoadedRewardedCount);

        // With the step above this makes 119 frames, one short of two seconds; the next step is
        // the 120th and brings the answer.
        runner.Step(118);
        Assert.Empty(receiver.Calls);
        runner.Step();
        Assert.Equal(["WatchVideoRestoreHealthAward"], receiver.Calls);
        Assert.False(Desktop.IsShowingVideo);
        Assert.False(UiSystem.Of(runner.World).IsBlocked(new Vector2(100f, 100f)));

        // The request is closed: the same answer again is unsolicited.
        Assert.False(Bridge.DeliverAnswer("WatchVideoRestoreHealth", "WatchVideoRestoreHealthAward", null));
        // Well past another two seconds, so a repeated answer would show. The loaded count is back
        // at one, ready for the next request.
        runner.Step(200);
        Assert.Single(receiver.Calls);
        Assert.Equal(1, Desktop.LoadedRewardedCount);
    }

    [Fact]
    public void Asks_that_are_not_on_the_table_or_not_callable_or_already_pending_are_refused()
    {
        // Rewards does have a callable AddMoney, but the table pairs this video with another
        // answer. Both the method and its answer must match the row.
        Assert.False(Bridge.Ask("WatchVideoRestoreHealth", receiver, "AddMoney"));
        runner.Log.AssertLogged(LogLevel.Warning, "Bridge ask 'WatchVideoRestoreHealth' with answer 'AddMoney' is not on the answer table; refused.");
        Assert.False(Bridge.Ask("Show30s", receiver, "WatchVideoRestoreHealthAward"));
        Assert.False(Bridge.Ask("Unknown", receiver, "WatchVideoRestoreHealthAward"));

        // The pair is on the table here, so the refusal comes from the component: its AddMoney is
        // public but lacks the CallableByName attribute.
        var plain = runner.World.CreateObject("Plain").AddComponent<NotCallable>();
        Assert.False(Bridge.Ask("WatchVideoAddMoney", plain, "AddMoney"));
        runner.Log.AssertLogged(LogLevel.Warning, "Bridge ask 'WatchVideoAddMoney' is refused: 'AddMoney' is not callable by name on NotCallable of 'Plain'.");

        // Only one video can be pending, even for a different method. The advertising service
        // shares that limit and reports Failed at once, before any frame is stepped.
        Assert.True(Bridge.Ask("WatchVideoAddMoney", receiver, "AddMoney"));
        Assert.False(Bridge.Ask("WatchVideoRestoreHealth", receiver, "WatchVideoRestoreHealthAward"));
        AdResult? result = null;
        platform.Advertising.ShowRewarded(DesktopBridge.RewardedPlacement, r => result = r);
        Assert.Equal(AdResult.Failed, result);

        // Slightly more than the two seconds of the video, so the result does not hang on the
        // exact last frame.
        runner.StepSeconds(2.1);
        Assert.Equal(["AddMoney"], receiver.Calls);
    }

    [Fact]
    public void A_forged_answer_without_a_pending_request_is_refused()
    {
        // This pair is on the table, but a row alone permits nothing: an answer also needs an open
        // request.
        Assert.False(Bridge.DeliverAnswer("WatchVideoAddMoney", "AddMoney", null));
        Assert.False(Bridge.DeliverAnswer("Anything", "setChest", "1"));
        runner.Log.AssertLogged(LogLevel.Warning, "Bridge answer 'WatchVideoAddMoney' → 'AddMoney' was not asked for; refused.");
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void A_receiver_destroyed_meanwhile_drops_the_request_and_an_inactive_one_still_gets_the_call()
    {
        Assert.True(Bridge.Ask("WatchVideoAddMoney", receiver, "AddMoney"));
        runner.World.Destroy(receiver.GameObject);
        runner.StepSeconds(2.1);
        runner.Log.AssertLogged(LogLevel.Warning, "The receiver of bridge answer 'WatchVideoAddMoney' → 'AddMoney' is gone; the answer is dropped.");

        var hidden = runner.World.CreateObject("Hidden").AddComponent<Rewards>();
        // Accepted because dropping the earlier answer also closed its request. Deactivating the
        // receiver, unlike destroying it, does not stop the call.
        Assert.True(Bridge.Ask("WatchVideoAddMoney", hidden, "AddMoney"));
        hidden.GameObject.SetActive(false);
        runner.StepSeconds(2.1);
        Assert.Equal(["AddMoney"], hidden.Calls);
    }

    [Fact]
    public void Declined_videos_answer_nothing_and_give_canceled()
    {
        Desktop.Policy = DesktopAdPolicy.Decline;
        Assert.Equal(0, Desktop.LoadedRewardedCount);
        // Declining does not refuse the request: Ask still returns true although no video is
        // loaded, and the outcome is known only after the video's time has run out.
        Assert.True(Bridge.Ask("WatchVideoAddMoney", receiver, "AddMoney"));
        runner.StepSeconds(2.1);
        Assert.Empty(receiver.Calls);
        // The declined request is closed as well, so a late answer for it counts as unsolicited.
        Assert.False(Bridge.DeliverAnswer("WatchVideoAddMoney", "AddMoney", null));

        var results = new List<AdResult>();
        platform.Advertising.ShowRewarded(DesktopBridge.RewardedPlacement, results.Add);
        runner.StepSeconds(2.1);
        Assert.Equal([AdResult.Canceled], results);
    }

    [Fact]
    public void The_advertising_service_completes_known_placements_once_and_fails_others()
    {
        var results = new List<AdResult>();
        Assert.True(platform.Advertising.IsRewardedReady);
        platform.Advertising.ShowRewarded(DesktopBridge.RewardedPlacement, results.Add);
        Assert.False(platform.Advertising.IsRewardedReady);
        platform.Advertising.ShowRewarded("elsewhere", results.Add);
        runner.StepSeconds(2.1);
        // One more second of frames, to catch a callback that runs twice.
        runner.Step(60);
        // Failed comes first because the unknown placement is turned down immediately, while the
        // first request must wait for its video to finish.
        Assert.Equal([AdResult.Failed, AdResult.Completed], results);

        platform.Advertising.ShowInterstitial(DesktopBridge.InterstitialZone);
        platform.Advertising.ShowInterstitial("Banner");
        runner.Log.AssertLogged(LogLevel.Warning, "Advertising placement 'Banner' is not known; nothing is shown.");
    }

    [Fact]
    public void Queries_are_answered_in_the_next_frame_with_the_chest_time_and_a_hidden_policy()
    {
        Assert.True(Bridge.Ask("SetChest", receiver, "setChest", "1700000000"));
        Assert.True(Bridge.Ask("SetPolicy", receiver, "setPolicy"));
        // The same query may not be pending twice, but two different queries may wait together,
        // unlike videos.
        Assert.False(Bridge.Ask("SetPolicy", receiver, "setPolicy"));
        Assert.Empty(receiver.Calls);
        runner.Step();
        // The chest answer hands back the argument of the request, and the policy answer is -1.
        // They arrive in the order of asking.
        Assert.Equal(["setChest 1700000000", "setPolicy -1"], receiver.Calls);
        runner.Step(5);
        Assert.Equal(2, receiver.Calls.Count);
    }

    [Fact]
    public void The_answer_table_is_frozen_once_the_first_scene_has_loaded()
    {
        // The constructor has already started the scene, so the table is frozen before this line
        // runs.
        Assert.True(platform.AnswerTable.IsFrozen);
        Assert.False(platform.AnswerTable.Add("YSAD", BridgeMethodKind.Call));
        Assert.Null(platform.AnswerTable.Find("YSAD"));
    }

    [Theory]
    [InlineData("https://example.com/game?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("market://details?id=com.example", false)]
    [InlineData("tizenstore://ProductDetail/000000", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("http://exa mple.com", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("not an address", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_reach_the_system_opener_as_one_argument(string url, bool opened)
    {
        var handed = new List<string>();
        // Swaps the system opener for a list, so that no browser starts and the test sees exactly
        // what would be handed over.
        Desktop.SystemOpener = handed.Add;
        Assert.Equal(opened, runner.World.Application.OpenUrl(url));
        // An accepted address must arrive whole and unchanged as a single entry; a refused one
        // must not reach the opener in any form.
        Assert.Equal(opened ? [url] : [], handed);
        if (url.StartsWith("market", StringComparison.Ordinal)) runner.Log.AssertLogged(LogLevel.Info, $"Store link '{url}' is not opened on the desktop.");
    }

    [Fact]
    public void An_overlong_address_is_refused()
    {
        var handed = new List<string>();
        Desktop.SystemOpener = handed.Add;
        // The address has 20 + 2040 = 2060 characters. Its scheme and form are acceptable, so only
        // the length can cause the refusal.
        Assert.False(runner.World.Application.OpenUrl("https://example.com/" + new string('a', 2040)));
        Assert.Empty(handed);
    }

    [Fact]
    public void An_object_pending_destruction_gets_no_answer_and_no_call_by_name()
    {
        var parent = runner.World.CreateObject("Parent");
        var child = runner.World.CreateObject("Child");
        // Destroying the parent takes the child with it, so the receiver is doomed without being
        // destroyed by name.
        child.Transform.SetParent(parent.Transform);
        var late = child.AddComponent<Rewards>();
        Assert.True(Bridge.Ask("SetChest", late, "setChest", "5"));

        // The object goes at the end of the frame; until then its components are still alive.
        runner.World.Destroy(parent);
        // IsAlive alone is therefore not enough to decide whether a component may still be called;
        // the three refusals below depend on the pending destruction.
        Assert.True(late.IsAlive);
        Assert.False(Bridge.DeliverAnswer("SetChest", "setChest", "5"));
        Assert.False(runner.World.CallByName(late, nameof(Rewards.AddMoney)));
        Assert.False(Bridge.Ask("WatchVideoAddMoney", late, "AddMoney"));
        runner.Step();

        Assert.Empty(late.Calls);
        // This drop is logged as information, whereas a receiver already gone when its video ends
        // gives a warning.
        runner.Log.AssertLogged(LogLevel.Info, "The receiver of bridge answer 'SetChest' → 'setChest' is being destroyed; the answer is dropped.");
        runner.Log.AssertLogged(LogLevel.Warning, "Bridge ask 'WatchVideoAddMoney' has no live receiver; refused.");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_null_or_empty_name_is_not_callable_and_is_logged_like_an_unknown_one(string? name)
    {
        Assert.False(World.IsCallableByName(typeof(Rewards), name!));
        Assert.False(runner.World.CallByName(receiver, name!));
        // Null is written out as the word null, while an empty name leaves nothing between the
        // quotes.
        runner.Log.AssertLogged(LogLevel.Error, $"Method '{name ?? "null"}' is not callable by name on Rewards of 'Shop'.");
        Assert.False(Bridge.Ask("SetChest", receiver, name!));
        Assert.Empty(receiver.Calls);
    }

    /// <summary>
    /// Records the calls it receives in order. The bridge finds these methods by name, so renaming
    /// one means changing the table rows in the constructor and the strings in the tests too.
    /// </summary>
    private sealed class Rewards : Behaviour
    {
        public List<string> Calls { get; } = new();

        [CallableByName]
        public void WatchVideoRestoreHealthAward() => Calls.Add(nameof(WatchVideoRestoreHealthAward));

        [CallableByName]
        public void AddMoney() => Calls.Add(nameof(AddMoney));

        /// <summary>
        /// Answers to queries carry a value and need a string parameter; the video answers above
        /// carry none.
        /// </summary>
        [CallableByName]
        public void setChest(string value) => Calls.Add("setChest " + value);

        [CallableByName]
        public void setPolicy(string value) => Calls.Add("setPolicy " + value);
    }

    /// <summary>
    /// Has a method whose name fits the table but which is not marked as callable, for testing that
    /// the name alone is not enough.
    /// </summary>
    private sealed class NotCallable : Behaviour
    {
        public int Money;

        public void AddMoney() => Money++;
    }
}
