/*
 * Drives quests through a whole game scene built by ProgressFixture and checks what the player,
 * the HUD and the save store see. A test lists quest settings and matching quest objects, starts a
 * quest through a giver's offer panel or straight through the quest manager, then ends its
 * ManualObjective steps by hand. The results are read from the active panel, the time scale, the
 * manager's current quest, the log and the saved score and finished ids. Each test builds and
 * disposes its own fixture; state passes from one fixture to another only where a test gives both
 * the same preferences folder.
 */
using App;
using App.GameConfig;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Quests;
using App.SaveSystem;
using App.Settings;
using App.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Progress;

/// <summary>Quests from the settings to the dialogs: loading, offers, the call orders, the reward's one save.</summary>
public class QuestFlowTests
{
    /// <summary>
    /// Builds the scene shared by the simpler tests: quest q1 with two objectives and, unless
    /// givers are passed, a single Unrepeatable giver. Neither objective gets a longDescriptionID,
    /// so starting q1 opens no notification that would have to be closed first.
    /// </summary>
    private static ProgressFixture TwoStepQuest(int reward = 600, params QuestType[] givers) => ProgressFixture.Create(
        (b, c) => ProgressFixture.Quest(b, c, "q1", o => o.shortDescriptionID = 7303, o => o.shortDescriptionID = 7304),
        new[] { ProgressFixture.Item("q1", reward: reward) },
        givers.Length == 0 ? new[] { QuestType.Unrepeatable } : givers);

    /// <summary>
    /// Looks the objective up in the current quest, so it works only while a quest is current. Take
    /// the reference before a step that clears CurrentQuest, such as abandoning, failing or closing
    /// the completion dialog. An objective that is absent or not a ManualObjective throws here,
    /// which tells a broken setup from a failed assertion.
    /// </summary>
    private static ManualObjective Objective(ProgressFixture f, int index) => f.Quests.CurrentQuest!.GetObjectiveAt(index) as ManualObjective
        ?? throw new InvalidOperationException("no objective " + index);

    /// <summary>
    /// Subscribes to QuestChanged and returns the live list, so only changes after this call are
    /// seen and a test may clear the list between steps.
    /// </summary>
    private static List<string> Record(ProgressFixture f)
    {
        // Each entry is formatted while the event is raised, which fixes the objective's state at
        // that moment. A change raised with no quest would leave "changed " with nothing after it,
        // so it would still show up in a comparison.
        var events = new List<string>();
        f.Quests.QuestChanged += q => events.Add("changed " + q?.CurrentObjective?.CurrentState);
        return events;
    }

    /// <summary>
    /// Goes through the real E key and the hero's position, where the other tests call Interact
    /// directly, so it also covers finding the giver nearby.
    /// </summary>
    [Fact]
    public void E_beside_a_giver_pauses_under_his_offer_with_the_first_quest_described()
    {
        using var f = TwoStepQuest();
        var giver = f.Givers[0];
        // The fixture puts the first giver at (5, 0, 5); he is moved to 2 m from the hero, and
        // half a second of frames runs before the key is tapped.
        f.Run(() => giver.Transform.Position = f.Hero.Hero.Transform.Position + new System.Numerics.Vector3(0f, 0f, 2f));
        f.Hero.StepSeconds(0.5);
        f.Hero.Tap(KeyCode.E);
        f.Step(2);
        Assert.Equal(PanelType.QuestOffer, f.Panel);
        // Pausing leaves a tiny time scale instead of zero, so a test for a paused game must
        // compare with 0.0001.
        Assert.Equal(0.0001f, f.TimeScale);
        Assert.False(f.Hero.CursorLocked);
        var offer = (QuestOfferPanel)f.Hero.Panels.ActivePanel!;
        Assert.Equal("q1", offer.selectedQuest!.questID);
        // ProgressFixture.Item gives each quest the same texts: 7300 for the name and 7301 for the
        // description.
        Assert.Equal(LocalizationManager.Instance.GetText(7301), offer.textDescription!.Text);
        Assert.Equal(LocalizationManager.Instance.GetText(7300), offer.items[0].Text);
        Assert.True(offer.buttonAccept!.GameObject.ActiveSelf && offer.buttonAccept.Interactable);
        Assert.False(offer.buttonAbandon!.GameObject.ActiveSelf);
        // The quests' names and the description stand side by side inside the dialog, neither over the other.
        Rect RectOf(Component c) => c.GameObject.GetComponent<UiRect>()!.ScreenRect;
        var dialog = offer.list!.Parent!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        var entry = RectOf(offer.items[0]);
        var description = RectOf(offer.textDescription);
        // Edges may touch the dialog's border, because the comparisons include equality. Together
        // with the two overlap checks below, this catches a layout that draws one text over
        // another.
        foreach (var inside in new[] { entry, description, RectOf(offer.buttonAccept) })
            Assert.True(inside.XMin >= dialog.XMin && inside.XMax <= dialog.XMax && inside.YMin >= dialog.YMin && inside.YMax <= dialog.YMax, $"{inside} outside the dialog {dialog}");
        Assert.False(entry.Overlaps(description), $"the entry {entry} lies over the description {description}");
        Assert.False(description.Overlaps(RectOf(offer.buttonAccept)), $"the description {description} lies over Accept");
        f.Run(() => offer.buttonClose!.OnClick.Invoke());
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal(1f, f.TimeScale);
    }

    /// <summary>
    /// Eight settings entries meet seven quest objects, and four quests load. "off" is disabled,
    /// "other" does not support this game, "missing" has no object, and the second "twice" entry is
    /// dropped. "done" is an ordinary quest here, since nothing has been finished in this save.
    /// </summary>
    [Fact]
    public void Loading_skips_what_cannot_be_played_and_says_why()
    {
        using var f = ProgressFixture.Create(
            (b, c) =>
            {
                // The loop makes one object for each id, and the line after it makes a second
                // "scene", which gives the duplicate object the third warning is about.
                foreach (var id in new[] { "ok", "off", "other", "done", "twice", "scene" }) ProgressFixture.Quest(b, c, id, _ => { });
                ProgressFixture.Quest(b, c, "scene", _ => { });
            },
            new[]
            {
                ProgressFixture.Item("ok"), ProgressFixture.Item("off", disabled: true), ProgressFixture.Item("other", unsupported: GameTitle.Brackwater),
                ProgressFixture.Item("missing"), ProgressFixture.Item("done"), ProgressFixture.Item("twice"), ProgressFixture.Item("twice"), ProgressFixture.Item("scene"),
            },
            scene: b => { });
        var log = f.Hero.Runner.Log;
        Assert.Equal(new[] { "ok", "done", "twice", "scene" }, f.Quests.QuestList.Select(q => q.questID));
        log.AssertLogged(LogLevel.Warning, "Scene does not contain the Quest with ID missing");
        log.AssertLogged(LogLevel.Warning, "Quest ID twice is listed twice in the quest settings; the second entry is skipped.");
        log.AssertLogged(LogLevel.Warning, "Scene contains the Quest with ID scene twice; the second one is not loaded.");
        // Loading leaves the quest objects switched off; being in the list does not mean that a
        // quest is running.
        Assert.All(f.Quests.QuestList, q => Assert.False(q.GameObject.ActiveSelf));
    }

    /// <summary>
    /// With five quests of one type, the giver shows three at most. Finishing "a" moves the window
    /// on to b, c, d, and this is read from Offer without a second talk, so the offer must follow a
    /// completion by itself.
    /// </summary>
    [Fact]
    public void A_giver_offers_the_first_three_in_settings_order_and_the_fourth_takes_a_finished_ones_place()
    {
        var ids = new[] { "a", "b", "c", "d", "e" };
        using var f = ProgressFixture.Create(
            (b, c) => { foreach (var id in ids) ProgressFixture.Quest(b, c, id, _ => { }); },
            ids.Select(id => ProgressFixture.Item(id)).ToArray(),
            new[] { QuestType.Unrepeatable, QuestType.Repeatable });
        var giver = f.Givers[0];
        f.Run(() => giver.Interact());
        Assert.Equal(PanelType.QuestOffer, f.Panel);
        Assert.Equal(new[] { "a", "b", "c" }, giver.Offer.Select(q => q.questID));
        var offer = (QuestOfferPanel)f.Hero.Panels.ActivePanel!;
        // The first offered quest is preselected, so Accept starts "a" without a click in the
        // list.
        Assert.Same(giver.Offer[0], offer.selectedQuest);

        f.Run(() => offer.buttonAccept!.OnClick.Invoke());
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal("a", f.Quests.CurrentQuest!.questID);
        // The quest has a single objective, so finishing it completes the quest and opens the
        // completion dialog.
        f.Run(() => Objective(f, 0).Finish());
        Assert.Equal(PanelType.QuestCompleted, f.Panel);
        Assert.Equal(new[] { "b", "c", "d" }, giver.Offer.Select(q => q.questID));

        // The other type's giver has nothing to offer: the description says so and Accept cannot be pressed.
        var other = f.Givers[1];
        // The completion dialog is closed first, so that the talk with the second giver starts
        // from the running game.
        f.Run(() => ((QuestCompletedPanel)f.Hero.Panels.ActivePanel!).buttonClose!.OnClick.Invoke());
        f.Run(() => other.Interact());
        var empty = (QuestOfferPanel)f.Hero.Panels.ActivePanel!;
        Assert.Empty(other.Offer);
        Assert.Null(empty.selectedQuest);
        Assert.False(empty.buttonAccept!.Interactable);
        Assert.Equal(LocalizationManager.Instance.GetText(QuestOfferPanel.NoQuestsTextID), empty.textDescription!.Text);
    }

    /// <summary>
    /// Both quests are played to the end, but only the Unrepeatable one is written to the save.
    /// Once its type has nothing left, the next talk empties the saved list and offers it again,
    /// while the finished Repeatable quest stays away for the rest of the run.
    /// </summary>
    [Fact]
    public void Every_finished_Unrepeatable_quest_comes_back_once_none_is_left_and_a_Repeatable_one_stays_out()
    {
        using var f = ProgressFixture.Create(
            (b, c) =>
            {
                ProgressFixture.Quest(b, c, "u1", _ => { });
                ProgressFixture.Quest(b, c, "r1", _ => { });
            },
            new[] { ProgressFixture.Item("u1"), ProgressFixture.Item("r1", QuestType.Repeatable) },
            new[] { QuestType.Unrepeatable, QuestType.Repeatable },
            scene: null);
        // Each giver has just one quest of his type, so the preselected one is the right one to
        // accept. The dialog is closed each time so that the next giver can be talked to.
        foreach (var giver in f.Givers)
        {
            f.Run(() => giver.Interact());
            f.Run(() => ((QuestOfferPanel)f.Hero.Panels.ActivePanel!).buttonAccept!.OnClick.Invoke());
            f.Run(() => Objective(f, 0).Finish());
            f.Run(() => ((QuestCompletedPanel)f.Hero.Panels.ActivePanel!).buttonClose!.OnClick.Invoke());
        }
        Assert.Equal(new[] { "u1" }, f.Save.finishedQuests);

        // The reset happens on the talk, not on completion: the line above still finds "u1" in the
        // save, and after this Interact the list is empty.
        f.Run(() => f.Givers[0].Interact());
        Assert.Equal(new[] { "u1" }, f.Givers[0].Offer.Select(q => q.questID));
        Assert.Empty(f.Save.finishedQuests);
        // The first giver's offer is still open, and it is closed here before the second talk.
        f.Run(() => f.Hero.Pauser.Resume());
        f.Run(() => f.Givers[1].Interact());
        Assert.Empty(f.Givers[1].Offer);
    }

    /// <summary>
    /// Pins the order in which listeners hear about a step. The old objective reports Finished and
    /// Inactive before the next one reports Active, so a listener never sees two active objectives
    /// at once.
    /// </summary>
    [Fact]
    public void A_middle_objective_then_the_last_give_the_call_orders_and_one_completion_dialog()
    {
        using var f = TwoStepQuest();
        var events = Record(f);
        f.Run(() => f.Quests.StartQuest("q1"));
        // Kept in a variable because the quest's index moves on with the finish, while the handler
        // calls of this first objective are checked afterwards.
        var first = Objective(f, 0);
        Assert.Equal(new[] { "changed Active" }, events);
        Assert.True(f.Hero.Hud.Shared.questInfo!.ActiveSelf);

        events.Clear();
        f.Run(() => first.Finish());
        // Finished, then Inactive, then the next objective Active.
        Assert.Equal(new[] { "changed Finished", "changed Inactive", "changed Active" }, events);
        Assert.Equal(new[] { "activated", "deactivated" }, first.Calls);
        Assert.Equal(1, f.Quests.CurrentQuest!.objectiveIndex);

        events.Clear();
        // After the last objective no Active follows. The quest nevertheless stays current while
        // the completion dialog is open and is cleared only when the dialog closes, even though
        // its HUD line is already hidden.
        f.Run(() => Objective(f, 1).Finish());
        Assert.Equal(new[] { "changed Finished", "changed Inactive" }, events);
        Assert.Equal(PanelType.QuestCompleted, f.Panel);
        Assert.Equal(0.0001f, f.TimeScale);
        Assert.False(f.Hero.Hud.Shared.questInfo!.ActiveSelf);
        Assert.NotNull(f.Quests.CurrentQuest);
    }

    /// <summary>
    /// Both rewards must give exactly one save. The zero row matters because a payment that is
    /// skipped for zero could otherwise take the writing of the finished id with it.
    /// </summary>
    [Theory]
    [InlineData(600)]
    [InlineData(0)]
    public void Finishing_saves_the_id_and_the_reward_in_one_save_and_closing_pays_nothing_more(int reward)
    {
        using var f = TwoStepQuest(reward);
        f.Run(() => f.Save.score = 1000);
        int saves = 0;
        // The counter is attached after the score has been set, and it is read before the dialog
        // is closed, so the one save it counts comes from the completion itself.
        f.Save.OnSave += _ => saves++;
        f.Run(() => f.Quests.StartQuest("q1"));
        f.Run(() => Objective(f, 0).Finish());
        f.Run(() => Objective(f, 1).Finish());
        // A reward of nothing still writes the finished id.
        Assert.Equal(1, saves);
        // Read back from the preferences store and not from the save object, which proves the
        // value was written: 1000 + 600 gives 1600, and a reward of 0 leaves 1000.
        Assert.Equal(1000 + reward, PlayerPref.GetInt(f.Save.GetFullParamKey("score")));
        Assert.Contains("q1", PlayerPref.GetString(f.Save.GetFullParamKey("finishedQuests")));
        var done = (QuestCompletedPanel)f.Hero.Panels.ActivePanel!;
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), done.textReward!.Text);

        f.Run(() => done.buttonClose!.OnClick.Invoke());
        // The money was paid at completion, so closing must leave the score alone; paying again
        // would give 2200 in the first row.
        Assert.Equal(1000 + reward, f.Save.score);
        Assert.Null(f.Quests.CurrentQuest);
        // One close resumes: the handler's second run opened no second dialog.
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal(1f, f.TimeScale);
    }

    /// <summary>
    /// Failing differs from finishing in that the quest is no longer current while its dialog is
    /// still open. The second objective is never activated, and the id is not saved as finished.
    /// </summary>
    [Fact]
    public void A_failure_opens_one_failure_dialog_and_leaves_no_quest()
    {
        using var f = TwoStepQuest();
        var events = Record(f);
        f.Run(() => f.Quests.StartQuest("q1"));
        events.Clear();
        f.Run(() => Objective(f, 0).Fail());
        Assert.Equal(new[] { "changed Failed", "changed Inactive" }, events);
        Assert.Equal(PanelType.QuestFailed, f.Panel);
        Assert.Null(f.Quests.CurrentQuest);
        Assert.Empty(f.Save.finishedQuests);
        f.Run(() => ((QuestFailedPanel)f.Hero.Panels.ActivePanel!).buttonClose!.OnClick.Invoke());
        Assert.Equal(PanelType.Game, f.Panel);
    }

    [Fact]
    public void Abandoning_drops_the_quest_without_a_dialog_and_with_nothing_to_abandon_says_so()
    {
        using var f = TwoStepQuest();
        // Abandoning with no quest is an accepted call that only logs an error, and the quest
        // started right after it must still work.
        f.Run(() => f.Quests.AbandonCurrentQuest());
        f.Hero.Runner.Log.AssertLogged(LogLevel.Error, "Trying to Abandon Current Quest, but the Quest is not set");
        f.Run(() => f.Quests.StartQuest("q1"));
        // Fetched before the abandon, because the helper needs a current quest and there is none
        // afterwards.
        var first = Objective(f, 0);
        f.Run(() => f.Quests.AbandonCurrentQuest());
        Assert.Null(f.Quests.CurrentQuest);
        Assert.Equal(GameplayObjective.State.Inactive, first.CurrentState);
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.False(f.Hero.Hud.Shared.questInfo!.ActiveSelf);
        Assert.Empty(f.Save.finishedQuests);
    }

    /// <summary>
    /// Covers two inputs that must change nothing. A reward of -50 on a score of 100 leaves 100,
    /// not 50, and logs a warning, although the quest still runs to its end. An id that is not in
    /// the settings logs an error and leaves no quest current.
    /// </summary>
    [Fact]
    public void A_negative_reward_pays_nothing_and_an_unknown_id_starts_nothing()
    {
        using var f = TwoStepQuest(-50);
        f.Run(() => f.Save.score = 100);
        f.Run(() => f.Quests.StartQuest("nope"));
        f.Hero.Runner.Log.AssertLogged(LogLevel.Error, "Game does not define the Quest with QuestID nope");
        Assert.Null(f.Quests.CurrentQuest);
        f.Run(() => f.Quests.StartQuest("q1"));
        f.Run(() => Objective(f, 0).Finish());
        f.Run(() => Objective(f, 1).Finish());
        Assert.Equal(100, f.Save.score);
        f.Hero.Runner.Log.AssertLogged(LogLevel.Warning, "Quest q1 has a negative reward; it pays nothing.");
    }

    /// <summary>
    /// The running quest belongs to the Repeatable type and the offer to the Unrepeatable giver, so
    /// accepting would replace another giver's quest. The test declines, leaves the question open,
    /// and finally confirms; only the confirmation may change the current quest.
    /// </summary>
    [Fact]
    public void Accept_over_another_givers_active_quest_asks_first()
    {
        using var f = ProgressFixture.Create(
            (b, c) =>
            {
                ProgressFixture.Quest(b, c, "mine", _ => { });
                ProgressFixture.Quest(b, c, "theirs", _ => { });
            },
            new[] { ProgressFixture.Item("mine"), ProgressFixture.Item("theirs", QuestType.Repeatable) },
            new[] { QuestType.Unrepeatable, QuestType.Repeatable });
        f.Run(() => f.Quests.StartQuest("theirs"));
        f.Run(() => f.Givers[0].Interact());
        var offer = (QuestOfferPanel)f.Hero.Panels.ActivePanel!;
        Assert.Equal("mine", offer.selectedQuest!.questID);
        f.Run(() => offer.buttonAccept!.OnClick.Invoke());
        Assert.True(offer.confirmDialog!.GameObject.ActiveSelf);
        var name = LocalizationManager.Instance.GetText(7300)!;
        // The question is text 6004 with {0} replaced by a quest name, and both quests here carry
        // name 7300.
        Assert.Equal(LocalizationManager.Instance.GetText(6004)!.Replace("{0}", name, StringComparison.Ordinal), offer.confirmDialog.textDescription!.Text);

        // Declining closes only the question: the offer stays open and the other quest keeps
        // running.
        f.Run(() => offer.confirmDialog.buttonClose!.OnClick.Invoke());
        Assert.Equal("theirs", f.Quests.CurrentQuest!.questID);
        Assert.Equal(PanelType.QuestOffer, f.Panel);

        // Closing the offer with the question open: the next talk starts without it.
        f.Run(() => offer.buttonAccept!.OnClick.Invoke());
        f.Run(() => offer.buttonClose!.OnClick.Invoke());
        f.Run(() => f.Givers[0].Interact());
        Assert.False(offer.confirmDialog.GameObject.ActiveSelf);
        Assert.Equal("theirs", f.Quests.CurrentQuest!.questID);

        // The same panel object serves each talk, so this reference from the first talk is still
        // good, and a state left over from an earlier talk would show here.
        f.Run(() => offer.buttonAccept!.OnClick.Invoke());
        f.Run(() => offer.confirmDialog.buttonAccept!.OnClick.Invoke());
        Assert.Equal("mine", f.Quests.CurrentQuest!.questID);
        Assert.False(offer.confirmDialog.GameObject.ActiveSelf);
        Assert.Equal(PanelType.Game, f.Panel);
    }

    /// <summary>
    /// The long description makes the first objective open a notification, so Accept leads to that
    /// dialog instead of back to the game. A header id of 0 means that the objective has no header
    /// of its own.
    /// </summary>
    [Fact]
    public void The_notification_types_on_real_time_and_Continue_completes_then_turns_then_closes()
    {
        using var f = ProgressFixture.Create(
            (b, c) => ProgressFixture.Quest(b, c, "q1", o =>
            {
                o.longDescriptionID = 7302;
                o.dialogHeaderTextID = 0;
            }),
            new[] { ProgressFixture.Item("q1") },
            new[] { QuestType.Unrepeatable });
        f.Run(() => f.Givers[0].Interact());
        var offer = (QuestOfferPanel)f.Hero.Panels.ActivePanel!;
        f.Run(() => offer.buttonAccept!.OnClick.Invoke());
        Assert.Equal(PanelType.QuestNotification, f.Panel);
        var note = (QuestNotificationPanel)f.Hero.Panels.ActivePanel!;
        // The header falls back to the giver's name.
        Assert.Equal(f.Givers[0].Name, note.textHeader!.Text);
        Assert.NotEmpty(f.Givers[0].Name);
        // The escaped literal is a backslash followed by the letter n, not a line break; the
        // localized text marks its page ends with these two characters.
        var pages = LocalizationManager.Instance.GetText(7302)!.Split("\\n");
        f.Step(10);
        // Ten frames must show a few characters although the game is paused. Typing tied to game
        // time would show next to nothing at a scale of 0.0001. The range leaves room for the
        // frame length.
        Assert.InRange(note.Content.Length, 2, 5);
        // The first Continue fills in the page being typed, and the second turns to the next page,
        // which starts typing again. The text therefore needs at least two pages.
        f.Run(() => note.buttonContinue!.OnClick.Invoke());
        Assert.Equal(pages[0], note.Content);
        f.Run(() => note.buttonContinue!.OnClick.Invoke());
        Assert.True(note.IsTyping);
        // The dialog is left by its exit button while the second page is still typing, and the
        // game must resume all the same.
        f.Run(() => note.buttonExit!.OnClick.Invoke());
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal(1f, f.TimeScale);
    }
    /// <summary>
    /// Reads the disk with a second store while the first one is still open, so the result does not
    /// depend on a tidy shutdown or on the player closing the dialog.
    /// </summary>
    [Fact]
    public void A_store_opened_from_the_file_during_the_completion_dialog_holds_the_id_and_the_money()
    {
        var folder = Directory.CreateTempSubdirectory("quest-reward-").FullName;
        try
        {
            // Declared inside the try block so that both stores are disposed before the finally
            // block deletes their folder.
            using var f = ProgressFixture.Create(
                (b, c) => ProgressFixture.Quest(b, c, "q1", _ => { }),
                new[] { ProgressFixture.Item("q1", reward: 600) },
                new[] { QuestType.Unrepeatable },
                preferencesFolder: folder);
            f.Run(() => f.Save.score = 1000);
            f.Run(() => f.Quests.StartQuest("q1"));
            f.Run(() => Objective(f, 0).Finish());
            // The frame ends with the dialog open, as a game killed now would have left the disk.
            f.Step();
            Assert.Equal(PanelType.QuestCompleted, f.Panel);
            var scoreKey = f.Save.GetFullParamKey("score");
            var questsKey = f.Save.GetFullParamKey("finishedQuests");
            using var reopened = new Preferences(new Logger(), folder, synchronousWrites: true);
            // The starting 1000 plus the reward of 600. Finding both the money and the id shows
            // that neither reached the disk without the other.
            Assert.Equal(1600, reopened.GetInt(scoreKey));
            Assert.Contains("q1", reopened.GetString(questsKey));
            Assert.Equal(PlayerPref.GetString(questsKey), reopened.GetString(questsKey));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// All three endings must clear the quest's hold on the car, but only abandoning destroys it.
    /// In the finish row the completion dialog is still open during the checks, so the car is let
    /// go before the dialog closes.
    /// </summary>
    [Theory]
    [InlineData("abandon")]
    [InlineData("finish")]
    [InlineData("fail")]
    public void Abandoning_destroys_the_quest_car_with_the_hero_thrown_out_while_finishing_and_failing_only_let_it_go(string end)
    {
        // Filled by the scene callback while Create runs, so it is set by the time the test uses
        // it.
        VehicleComponents car = null!;
        using var f = ProgressFixture.Create(
            (b, c) => ProgressFixture.Quest(b, c, "q1", _ => { }, _ => { }),
            new[] { ProgressFixture.Item("q1") },
            new[] { QuestType.Unrepeatable },
            scene: b => car = b.World.Instantiate(b.World.Templates.Get(Content.Vehicles.CarModels.Sedan.Name)!, new System.Numerics.Vector3(0f, 0f, 6f),
                System.Numerics.Quaternion.Identity)!.GetComponent<VehicleComponents>()!);
        f.Run(() => f.Quests.StartQuest("q1"));
        // The data object is kept because the quest is no longer current after an abandon or a
        // failure, and its Vehicle is checked after that.
        var data = f.Quests.CurrentQuest!.objectiveData;
        var driver = f.Hero.HeroComponent<CarDriver>();
        f.Run(() => data.SetVehicle(car));
        f.Run(() => driver.RunDirectlySitting(car));
        f.Step(2);
        Assert.True(driver.SittingInVehicle);

        f.Run(() =>
        {
            switch (end)
            {
                case "abandon": f.Quests.AbandonCurrentQuest(); break;
                case "finish":
                    // Both finishes run in one action: the first must make the second objective
                    // current at once, without a frame in between.
                    Objective(f, 0).Finish();
                    Objective(f, 1).Finish();
                    break;
                default: Objective(f, 0).Fail(); break;
            }
        });
        f.Step(2);
        Assert.Null(data.Vehicle);
        if (end == "abandon")
        {
            Assert.False(car.Alive());
            Assert.True(f.Hero.Hero.Alive());
            Assert.False(driver.SittingInVehicle);
            // The hero must outlive the car he was sitting in and end up free of it, with no
            // parent left.
            Assert.Null(f.Hero.Hero.Transform.Parent);
        }
        else
        {
            Assert.True(car.Alive());
            Assert.True(driver.SittingInVehicle);
            Assert.Same(f.Hero.Hero.Transform, car.driver);
        }
    }

    /// <summary>
    /// The second entry is chosen on purpose. The first is the default selection, so only "b" can
    /// show that a later talk selects the giver's active quest and not simply the top of the list.
    /// </summary>
    [Fact]
    public void The_offer_shows_this_givers_active_quest_selected_and_green_with_Abandon()
    {
        using var f = ProgressFixture.Create(
            (b, c) =>
            {
                ProgressFixture.Quest(b, c, "a", _ => { });
                ProgressFixture.Quest(b, c, "b", _ => { });
            },
            new[] { ProgressFixture.Item("a"), ProgressFixture.Item("b") },
            new[] { QuestType.Unrepeatable });
        var giver = f.Givers[0];
        f.Run(() => giver.Interact());
        var offer = (QuestOfferPanel)f.Hero.Panels.ActivePanel!;
        f.Run(() => offer.items[1].button!.OnClick.Invoke());
        Assert.Equal("b", offer.selectedQuest!.questID);
        f.Run(() => offer.buttonAccept!.OnClick.Invoke());
        Assert.Equal("b", f.Quests.CurrentQuest!.questID);

        f.Run(() => giver.Interact());
        Assert.Same(offer, f.Hero.Panels.ActivePanel);
        Assert.Equal("b", offer.selectedQuest!.questID);
        Assert.Equal(QuestOfferPanel.ActiveColor, offer.items[1].image!.Color);
        Assert.Equal(offer.items[0].colorBackup, offer.items[0].image!.Color);
        // Guards the two colour checks above: if an entry's usual colour equalled the active one,
        // they would pass without any highlighting.
        Assert.NotEqual(QuestOfferPanel.ActiveColor, offer.items[0].colorBackup);
        Assert.True(offer.buttonAbandon!.GameObject.ActiveSelf);
        Assert.False(offer.buttonAccept!.GameObject.ActiveSelf);

        // Abandoning from the panel updates it in place: Accept returns, Abandon goes, and the
        // entry gets its own colour back.
        f.Run(() => offer.buttonAbandon.OnClick.Invoke());
        Assert.Null(f.Quests.CurrentQuest);
        Assert.True(offer.buttonAccept.GameObject.ActiveSelf && offer.buttonAccept.Interactable);
        Assert.False(offer.buttonAbandon.GameObject.ActiveSelf);
        Assert.Equal(offer.items[1].colorBackup, offer.items[1].image!.Color);
    }

    /// <summary>
    /// The panel reuses its entries between talks. The first giver's limit is raised to five and
    /// the second keeps three, so the shorter list has to hide the last two entries.
    /// </summary>
    [Fact]
    public void An_offer_of_three_after_one_of_five_hides_two_entries_and_destroys_none()
    {
        var ids = new[] { "a", "b", "c", "d", "e" };
        using var f = ProgressFixture.Create(
            (b, c) => { foreach (var id in ids) ProgressFixture.Quest(b, c, id, _ => { }); },
            ids.Select(id => ProgressFixture.Item(id)).ToArray(),
            new[] { QuestType.Unrepeatable, QuestType.Unrepeatable });
        f.Givers[0].maxOffersCount = 5;
        f.Run(() => f.Givers[0].Interact());
        var offer = (QuestOfferPanel)f.Hero.Panels.ActivePanel!;
        // A copy of the list, so that the later comparison can reveal entries that were replaced,
        // added or removed.
        var entries = offer.items.ToList();
        Assert.Equal(5, entries.Count);
        Assert.All(entries, e => Assert.True(e.GameObject.ActiveSelf));
        f.Run(() => offer.buttonClose!.OnClick.Invoke());

        f.Run(() => f.Givers[1].Interact());
        // A frame runs before the check, so that a destruction put off until the frame's end would
        // be caught too.
        f.Step();
        Assert.Same(offer, f.Hero.Panels.ActivePanel);
        Assert.Equal(entries, offer.items);
        Assert.All(entries, e => Assert.True(e.Alive()));
        Assert.Equal(new[] { true, true, true, false, false }, entries.Select(e => e.GameObject.ActiveSelf));
        Assert.Equal(new[] { "a", "b", "c" }, entries.Take(3).Select(e => e.Quest!.questID));
        // Hidden entries must let go of their quests, or they would still point at "d" and "e"
        // from the longer offer.
        Assert.All(entries.Skip(3), e => Assert.Null(e.Quest));
    }

    /// <summary>
    /// The last column is a key and not the text itself, because the givers' names can be read only
    /// after the test has built its scene.
    /// </summary>
    public static TheoryData<string, int, string, string> Headers => new()
    {
        // name, the objective's header text id, who starts it (a giver's index, or "manager"), the header
        { "its own header text", 7300, "1", "7300" },
        { "the giver's name", 0, "1", "giver 1" },
        { "both givers offer it: the first in the list", 0, "0 1", "giver 0" },
        { "no giver offers it", 0, "manager", "" },
    };

    /// <summary>
    /// Both givers have the same type, but a giver counts as offering the quest only after he has
    /// been talked to: starter "1" gives the name of giver 1 although giver 0 comes first in the
    /// list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headers))]
    public void The_notification_header_is_the_objectives_then_the_offering_givers_name_then_empty(string name, int headerID, string starter, string expected)
    {
        using var f = ProgressFixture.Create(
            (b, c) => ProgressFixture.Quest(b, c, "q1", o =>
            {
                o.longDescriptionID = 7302;
                o.dialogHeaderTextID = headerID;
            }),
            new[] { ProgressFixture.Item("q1") },
            new[] { QuestType.Unrepeatable, QuestType.Unrepeatable });
        if (starter == "manager") f.Run(() => f.Quests.StartQuest("q1"));
        else
        {
            // The last index accepts, and those before it only open and close the offer. "0 1"
            // becomes 0 and 1: giver 0 is opened and closed, then giver 1 accepts, and the header
            // still names giver 0. For "1" the loop does not run.
            var talks = starter.Split(' ').Select(int.Parse).ToList();
            foreach (var i in talks.SkipLast(1))
            {
                f.Run(() => f.Givers[i].Interact());
                f.Run(() => ((QuestOfferPanel)f.Hero.Panels.ActivePanel!).buttonClose!.OnClick.Invoke());
            }
            f.Run(() => f.Givers[talks[^1]].Interact());
            f.Run(() => ((QuestOfferPanel)f.Hero.Panels.ActivePanel!).buttonAccept!.OnClick.Invoke());
        }
        Assert.Equal(PanelType.QuestNotification, f.Panel);
        var header = ((QuestNotificationPanel)f.Hero.Panels.ActivePanel!).textHeader!.Text;
        var want = expected switch
        {
            "7300" => LocalizationManager.Instance.GetText(7300)!,
            "giver 0" => f.Givers[0].Name,
            "giver 1" => f.Givers[1].Name,
            _ => "",
        };
        Assert.True(want == header, $"{name}: \"{header}\"");
        // Without two different names, the rows for giver 0 and giver 1 could not be told apart.
        Assert.NotEqual(f.Givers[0].Name, f.Givers[1].Name);
    }

    public static TheoryData<PanelType> Dialogs => new() { PanelType.QuestOffer, PanelType.QuestNotification, PanelType.QuestCompleted, PanelType.QuestFailed };

    /// <summary>
    /// Destroys one dialog panel and then brings about the moment that needs it. The game must not
    /// stay paused behind a dialog that cannot be shown, and what closing the dialog would have
    /// done must still happen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_missing_dialog_panel_is_logged_and_the_game_resumes_through_the_close_path(PanelType missing)
    {
        VehicleComponents car = null!;
        using var f = ProgressFixture.Create(
            (b, c) => ProgressFixture.Quest(b, c, "q1", o => o.longDescriptionID = missing == PanelType.QuestNotification ? 7302 : 0, _ => { }),
            new[] { ProgressFixture.Item("q1", reward: 600) },
            new[] { QuestType.Unrepeatable },
            scene: b => car = b.World.Instantiate(b.World.Templates.Get(Content.Vehicles.CarModels.Sedan.Name)!, new System.Numerics.Vector3(0f, 0f, 6f),
                System.Numerics.Quaternion.Identity)!.GetComponent<VehicleComponents>()!);
        var panel = f.Hero.Panels.panels.First(p => p.GetPanelType() == missing);
        f.Run(() => f.Hero.World.Destroy(panel.GameObject));
        f.Step();
        f.Run(() => f.Save.score = 1000);

        if (missing == PanelType.QuestOffer) f.Run(() => f.Givers[0].Interact());
        else
        {
            // For the notification row this start is already the trigger, so none of the following
            // endings runs.
            f.Run(() => f.Quests.StartQuest("q1"));
            f.Run(() => f.Quests.CurrentQuest!.objectiveData.SetVehicle(car));
            if (missing == PanelType.QuestCompleted)
                f.Run(() =>
                {
                    Objective(f, 0).Finish();
                    Objective(f, 1).Finish();
                });
            if (missing == PanelType.QuestFailed) f.Run(() => Objective(f, 0).Fail());
        }

        f.Hero.Runner.Log.AssertLogged(LogLevel.Error, $"Panel {missing} is missing; the dialog is skipped.");
        // The exact count shows that the missing panel is reported once and not again on a second
        // pass through the handler.
        Assert.Equal(1, f.Hero.Runner.Log.Count(LogLevel.Error, $"Panel {missing} is missing; the dialog is skipped."));
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal(1f, f.TimeScale);
        // The offer row has no case of its own: no quest was started, so the running game checked
        // above is its whole result.
        switch (missing)
        {
            case PanelType.QuestNotification:
                Assert.True(Objective(f, 0).IsActive);
                break;
            case PanelType.QuestCompleted:
                // With a shown dialog the quest stays current until it is closed; with none to
                // wait for, it must be cleared right away, with the reward already paid: 1000 +
                // 600.
                Assert.Null(f.Quests.CurrentQuest);
                Assert.Equal(1600, f.Save.score);
                Assert.Contains("q1", f.Save.finishedQuests);
                // The car is let go as after a shown dialog: kept, and no longer the quest's.
                Assert.True(car.Alive());
                Assert.Null(f.Quests.GetQuest("q1")!.objectiveData.Vehicle);
                break;
            case PanelType.QuestFailed:
                Assert.Null(f.Quests.CurrentQuest);
                Assert.True(car.Alive());
                Assert.Null(f.Quests.GetQuest("q1")!.objectiveData.Vehicle);
                break;
        }
        // A few more frames make sure that nothing pauses the game later.
        f.Step(3);
        Assert.Equal(PanelType.Game, f.Panel);
        Assert.Equal(1f, f.TimeScale);
    }
    /// <summary>
    /// Opens the notification directly through the pauser, with no quest involved, so only the
    /// panel's own typing state is tested.
    /// </summary>
    [Fact]
    public void A_notification_hidden_while_it_types_keeps_its_page_whole()
    {
        using var f = TwoStepQuest();
        var page = LocalizationManager.Instance.GetText(7302)!.Split("\\n")[0];
        var note = f.Run(() => (QuestNotificationPanel)f.Hero.Pauser.PauseWithDialog(PanelType.QuestNotification)!);
        f.Run(() => note.SetText("", LocalizationManager.Instance.GetText(7302)!, null));
        f.Step(5);
        Assert.True(note.IsTyping);
        // At least one character and less than the whole page: the typing must really be cut short
        // for the later check to mean something.
        Assert.InRange(note.Content.Length, 1, page.Length - 1);
        // Another dialog over it hides it; shown again, the page is there whole and the next Continue turns it.
        f.Run(() => f.Hero.Pauser.PauseWithDialog(PanelType.QuestFailed));
        Assert.False(note.GameObject.ActiveSelf);
        // Resume closes just the top dialog here, so the notification beneath it becomes the
        // active panel again instead of the game.
        f.Run(() => f.Hero.Pauser.Resume());
        f.Step(2);
        Assert.Same(note, f.Hero.Panels.ActivePanel);
        Assert.False(note.IsTyping);
        Assert.Equal(page, note.Content);
    }
    /// <summary>
    /// The two refusals are a quest already finished in this run and a quest object without
    /// objectives. Both rows share the same setup, which finishes "done" first.
    /// </summary>
    [Theory]
    [InlineData("done", "Can not start the finished quest done")]
    [InlineData("empty", "Missing objective at Index [0] Objectives QuestID [empty] ObjectName [empty]")]
    public void A_quest_that_refuses_to_start_says_why_and_leaves_no_quest_current(string id, string error)
    {
        using var f = ProgressFixture.Create(
            (b, c) =>
            {
                ProgressFixture.Quest(b, c, "done", _ => { });
                ProgressFixture.Quest(b, c, "empty");
            },
            new[] { ProgressFixture.Item("done"), ProgressFixture.Item("empty") },
            new[] { QuestType.Unrepeatable });
        f.Run(() => f.Quests.StartQuest("done"));
        f.Run(() => Objective(f, 0).Finish());
        f.Run(() => ((QuestCompletedPanel)f.Hero.Panels.ActivePanel!).buttonClose!.OnClick.Invoke());

        // Recording starts after that setup, so an empty list means that the refused start itself
        // raised no change.
        var events = Record(f);
        f.Run(() => f.Quests.StartQuest(id));
        f.Hero.Runner.Log.AssertLogged(LogLevel.Error, error);
        Assert.Null(f.Quests.CurrentQuest);
        Assert.Null(f.Givers[0].ActiveQuest);
        Assert.Empty(events);
        var line = f.Hero.Hud.Shared.questInfo!.GetComponent<QuestInfoControl>()!;
        // The HUD line must not keep an objective or text from the finished quest or from the
        // refused one.
        Assert.Null(line.objective);
        Assert.Equal("", line.textDescription!.Text);
        Assert.Equal(PanelType.Game, f.Panel);
    }
    /// <summary>
    /// Runs the same scene twice over one preferences folder, so the second run knows of the first
    /// only through the files.
    /// </summary>
    [Fact]
    public void A_quest_finished_in_an_earlier_run_loads_finished_and_is_not_offered()
    {
        var folder = Directory.CreateTempSubdirectory("quest-again-").FullName;
        try
        {
            // Both runs are built by one function, so they differ only in what the folder holds.
            ProgressFixture City() => ProgressFixture.Create(
                (b, c) =>
                {
                    ProgressFixture.Quest(b, c, "done", _ => { });
                    ProgressFixture.Quest(b, c, "next", _ => { });
                },
                new[] { ProgressFixture.Item("done"), ProgressFixture.Item("next") },
                new[] { QuestType.Unrepeatable },
                preferencesFolder: folder);
            // The block disposes the first run before the second opens the folder. Its completion
            // dialog is never closed, so the finished id has to come from the save made at
            // completion.
            using (var f = City())
            {
                f.Run(() => f.Quests.StartQuest("done"));
                f.Run(() => Objective(f, 0).Finish());
                f.Step();
            }
            using (var again = City())
            {
                Assert.True(again.Quests.GetQuest("done")!.IsFinished);
                Assert.False(again.Quests.GetQuest("next")!.IsFinished);
                again.Run(() => again.Givers[0].Interact());
                // "next" is still unfinished, so the type is not used up and the finished list is
                // not reset by this talk.
                Assert.Equal(new[] { "next" }, again.Givers[0].Offer.Select(q => q.questID));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
