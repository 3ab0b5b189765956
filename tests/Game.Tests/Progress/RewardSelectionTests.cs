/*
 * Plays the respawn screen through its buttons and checks that the panels agree with the reward
 * manager. OpenRespawn resets the slots and pauses into the respawn panel, and OpenSelection
 * clicks through from there to the three slots, so the tests call them in that order. Cancel or a
 * completed video leads from the slots back to the respawn panel, and Continue leads from there to
 * the game. Videos answer only as time is stepped, and the desktop's ad policy decides whether
 * they count as watched.
 */
using App;
using App.GUI;
using App.GUI.Controls;
using App.GUI.Panels;
using App.Rewards;
using Engine;

namespace Game.Tests.Progress;

/// <summary>The respawn screen's rewards: the reward button, the three slots with their marks, the watched video and Continue.</summary>
public sealed class RewardSelectionTests
{
    /// <summary>
    /// Matches the whole message at any level, so a count of 1 also rules out repeats.
    /// </summary>
    private static int Count(ProgressFixture f, string message) => f.Hero.Runner.Log.Entries.Count(e => e.Message == message);

    private static ProgressFixture Create(bool ads = true) => ProgressFixture.Create(answerTable: true, adsManager: ads, sportCar: true);

    // The respawn screen as the respawn service opens it, with fresh slots.
    private static RespawnPanel OpenRespawn(ProgressFixture f) => f.Run(() =>
    {
        f.Rewards.ResetRewardStates();
        return (RespawnPanel)f.Hero.Pauser.PauseWithDialog(PanelType.Respawn, PanelType.Game)!;
    });

    private static RewardSelectioPanel OpenSelection(ProgressFixture f, RespawnPanel respawn)
    {
        f.Run(() => respawn.buttonReward!.OnClick.Invoke());
        // The slots' watch buttons are bound at their first frame.
        f.Step();
        // Checked before the cast, so a wrong panel fails with its type and not with a cast error.
        Assert.Equal(PanelType.RewardSelection, f.Panel);
        return (RewardSelectioPanel)f.Hero.Panels.ActivePanel!;
    }

    [Fact]
    public void The_reward_button_opens_the_slots_with_their_states_and_cancel_goes_back()
    {
        using var f = Create();
        var respawn = OpenRespawn(f);
        Assert.True(respawn.buttonReward!.GameObject.ActiveInHierarchy);
        var selection = OpenSelection(f, respawn);

        // The items stand in slot order: the index in rewardItems is the index the reward manager
        // uses.
        Assert.Equal(new[] { "RewardItem0", "RewardItem1", "RewardItem2" }, selection.rewardItems.Select(i => i.GameObject.Name));
        Assert.Equal(f.Rewards.RewardData, selection.rewardItems.Select(i => i.CurrentState));
        Assert.True(selection.textHeader!.GameObject.ActiveSelf);
        Assert.False(selection.textUnavailable!.GameObject.ActiveSelf);
        Assert.False(selection.buttonRefresh!.GameObject.ActiveSelf);

        // A state written while the screen is up shows at once.
        f.Run(() => f.Rewards.SetState(2, RewardState.Unavailable));
        // One Unavailable slot is enough to swap the header for the unavailable text, although
        // slot 0 is still Ready and slot 1 Locked.
        Assert.Equal(RewardState.Unavailable, selection.rewardItems[2].CurrentState);
        Assert.True(selection.textUnavailable.GameObject.ActiveSelf);
        Assert.False(selection.textHeader.GameObject.ActiveSelf);

        f.Run(() => selection.buttonCancel!.OnClick.Invoke());
        Assert.Equal(PanelType.Respawn, f.Panel);
        // The same instance comes back, not a newly made panel.
        Assert.Same(respawn, f.Hero.Panels.ActivePanel);
    }

    [Fact]
    public void Without_videos_every_slot_is_unavailable_and_refresh_is_offered()
    {
        using var f = Create(ads: false);
        var selection = OpenSelection(f, OpenRespawn(f));
        Assert.All(selection.rewardItems, i => Assert.Equal(RewardState.Unavailable, i.CurrentState));
        Assert.True(selection.textUnavailable!.GameObject.ActiveSelf);
        Assert.True(selection.buttonRefresh!.GameObject.ActiveSelf);
        Assert.False(selection.textHeader!.GameObject.ActiveSelf);
        // With no ads manager the refresh finds nothing to unlock, so the click must leave the
        // slots as they were.
        f.Run(() => selection.buttonRefresh.OnClick.Invoke());
        Assert.All(selection.rewardItems, i => Assert.Equal(RewardState.Unavailable, i.CurrentState));
    }

    [Theory]
    [InlineData(RewardState.Unavailable, false, true, false)]
    [InlineData(RewardState.Locked, true, false, false)]
    [InlineData(RewardState.Ready, false, false, false)]
    [InlineData(RewardState.Finished, false, false, true)]
    public void Each_slot_shows_its_state(RewardState state, bool locked, bool unavailable, bool collected)
    {
        using var f = Create();
        var item = OpenSelection(f, OpenRespawn(f)).rewardItems[1];
        // Written to the item alone, not through the reward manager, so this checks only how the
        // item draws a state.
        f.Run(() => item.SetState(state));
        Assert.Equal((locked, unavailable, collected), (item.lockObject!.ActiveSelf, item.unavailableObject!.ActiveSelf, item.textCollected!.GameObject.ActiveSelf));
        // The watch button stays interactable in all four states; only the marks tell them apart,
        // and Ready is the one without a mark.
        Assert.True(item.buttonWatchAd!.IsInteractable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_video_grants_its_slot_and_the_respawn_screen_lists_it(bool declined)
    {
        using var f = Create();
        // Must be in place before the video answers; a declined video then counts as not watched.
        if (declined) f.Desktop.Policy = DesktopAdPolicy.Decline;
        var respawn = OpenRespawn(f);
        var selection = OpenSelection(f, respawn);
        // Fresh slots are Ready, Locked, Locked. Slot 1 is readied by hand so that the grant has a
        // slot before it, which must not matter, and one after it to unlock.
        f.Run(() => f.Rewards.SetState(1, RewardState.Ready));
        int before = f.Rewards.Rewards.Count;
        f.Run(() => selection.rewardItems[1].buttonWatchAd!.OnClick.Invoke());
        Assert.Equal("RewardItem1", selection.rewardItems[1].gameName);
        // Time for the video to run and answer; the grant and the change of panel come only then.
        f.StepSeconds(3);

        if (declined)
        {
            // A declined video keeps the selection open with the slot still Ready, so the player
            // can try again.
            Assert.Equal(PanelType.RewardSelection, f.Panel);
            Assert.Equal(before, f.Rewards.Rewards.Count);
            Assert.Equal(RewardState.Ready, f.Rewards.RewardData[1]);
            return;
        }
        Assert.Equal(PanelType.Respawn, f.Panel);
        Assert.Equal(RewardState.Finished, f.Rewards.RewardData[1]);
        Assert.Equal(RewardState.Ready, f.Rewards.RewardData[2]);
        Assert.Equal(before + 1, f.Rewards.Rewards.Count);
        Assert.True(respawn.textGetItems!.GameObject.ActiveSelf);
        // Each reward takes one line, with a line break after the last one too. The names go
        // through the panel's own RewardsName, so they are shown in its Chinese form.
        Assert.Equal(f.Run(() => string.Concat(f.Rewards.Rewards.Select(r => respawn.RewardsName(r) + "\n"))), respawn.textGetItems.Text);
    }

    [Fact]
    public void Continue_resumes_on_the_game_panel_and_asks_for_the_interstitial()
    {
        using var f = Create();
        var respawn = OpenRespawn(f);
        // Paused means a time scale close to zero, so the check is a bound and not an equality
        // with 0.
        Assert.True(f.TimeScale < 0.01f);
        f.Run(() => respawn.buttonCancel!.OnClick.Invoke());
        Assert.Equal(1f, f.TimeScale);
        Assert.Equal(PanelType.Game, f.Panel);
        // On the desktop the request ends in a log message, which is how the test sees that
        // Continue asked exactly once.
        Assert.Equal(1, Count(f, "Interstitial 'OpenPlayGame' is not shown on the desktop."));
    }

    /// <summary>
    /// The respawn panel has its own table, apart from RewardManager.RewardsName: Mech Spider is
    /// "蜘蛛机甲" here and "机甲" there. The lookup is case-sensitive, and a text without an entry, such
    /// as a weapon reward, passes through unchanged.
    /// </summary>
    [Fact]
    public void Reward_names_are_shown_in_chinese_where_the_table_has_them()
    {
        using var f = Create();
        var respawn = OpenRespawn(f);
        (string Name, string Shown)[] table =
        [
            ("Rare Sport Car", "稀有跑车"), ("Mech Spider", "蜘蛛机甲"), ("Hamer MV_03", "坦克_03"),
            ("rare sport car", "rare sport car"), ("Minigun + 子弹", "Minigun + 子弹"),
        ];
        // ToArray makes the lookups happen inside f.Run; a lazy Select would run them only after
        // it had returned.
        Assert.Equal(table.Select(r => r.Shown), f.Run(() => table.Select(r => respawn.RewardsName(r.Name)).ToArray()));
    }

    [Fact]
    public void PauseGame_holds_and_releases_the_game()
    {
        using var f = Create();
        var respawn = OpenRespawn(f);
        // Changes the time scale directly while the respawn panel is still open, without Continue
        // being clicked.
        f.Run(() => respawn.PauseGame(false));
        Assert.Equal(1f, f.TimeScale);
        f.Run(() => respawn.PauseGame(true));
        Assert.Equal(RespawnPanel.PausedTimeScale, f.TimeScale);
    }
}
