/*
 * Checks the mission rules at two levels: MissionKeys alone, through scripted steps and small
 * value tables, and then a MissionManager placed in the scene of a hero fixture. Missions() builds
 * that fixture and returns the manager with the two HUD labels; each test disposes the fixture
 * itself. Starting, changing and finishing missions goes through f.Run, while StepSeconds lets
 * countdowns pass. The key answered by StartMission ties the calls together, since every later
 * call must name it.
 */
using System.Globalization;
using App;
using App.GUI;
using App.Missions;

namespace Game.Tests.Progress;

/// <summary>The mission keys on their own, and the mission manager's pay, expiry and callbacks on the HUD of the hero fixture.</summary>
public class MissionTests
{
    /// <summary>
    /// Runs a script of steps over fresh keys, each "operation -> answer": "issue a" (a start whose callback is named
    /// a) answers the key; "replace" and "end k" answer the callback handed out ("-" for none, "false" for a refused
    /// end); "current k" answers whether k is the running key.
    /// </summary>
    [Theory]
    [InlineData("idle refuses every key", "current 0 -> false; current 1 -> false; end 0 -> false; end 1 -> false; replace -> -")]
    [InlineData("keys count up from 1 and 0 is never one", "issue a -> 1; current 1 -> true; current 0 -> false; end 0 -> false")]
    [InlineData("a replaced mission hands its callback out once, and its key goes before the callback runs",
        "issue a -> 1; replace -> a; current 1 -> false; replace -> -; issue b -> 2; current 2 -> true")]
    [InlineData("a replaced mission without a callback hands out none", "issue - -> 1; replace -> -; current 1 -> false")]
    [InlineData("an end hands the callback out once and a second end is refused", "issue a -> 1; end 1 -> a; current 1 -> false; end 1 -> false")]
    [InlineData("the replaced key cannot end the mission that took its place",
        "issue a -> 1; replace -> a; issue b -> 2; end 1 -> false; current 2 -> true; end 2 -> b")]
    [InlineData("a key is never handed out twice", "issue a -> 1; end 1 -> a; issue b -> 2; end 1 -> false; replace -> b; issue c -> 3")]
    public void Keys_refuse_anything_but_the_running_mission_and_hand_each_callback_out_once(string name, string script)
    {
        // The name only labels the case in the test report; the discard counts as its use.
        _ = name;
        var keys = new MissionKeys();
        // Maps each issued delegate back to its script name, so an answer shows which callback
        // came out. Looking up a delegate that was never issued here throws.
        var callbacks = new Dictionary<Action, string>();
        string Named(Action? callback) => callback is null ? "-" : callbacks[callback];
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            // The first arrow splits the step: "end 1 -> a" gives the operation "end 1" and the
            // expected answer "a", and "replace -> -" expects "-". A step without an arrow throws
            // here instead of passing unnoticed.
            var (operation, expected) = (step[..step.IndexOf("->", StringComparison.Ordinal)].Trim(), step[(step.IndexOf("->", StringComparison.Ordinal) + 2)..].Trim());
            var words = operation.Split(' ');
            string answer;
            switch (words[0])
            {
                case "issue":
                    Action? callback = null;
                    if (words[1] != "-")
                    {
                        // Each callback captures its name, so that each is a delegate of its own.
                        string named = words[1];
                        callback = () => _ = named;
                        callbacks[callback] = named;
                    }
                    answer = keys.Issue(callback).ToString(CultureInfo.InvariantCulture);
                    break;
                case "replace":
                    answer = Named(keys.Replace());
                    break;
                case "end":
                    // Two outcomes must stay apart: a refused end answers "false", while an
                    // accepted end of a mission without a callback answers "-".
                    answer = keys.End(int.Parse(words[1], CultureInfo.InvariantCulture), out var afterStop) ? Named(afterStop) : "false";
                    break;
                case "current":
                    answer = keys.IsCurrent(int.Parse(words[1], CultureInfo.InvariantCulture)) ? "true" : "false";
                    break;
                default:
                    throw new ArgumentException("Unknown step " + step);
            }
            Assert.True(expected == answer, $"'{step}' answered {answer}");
        }
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a check written
    /// as "refuse if at or below 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, false)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(0.01f, true)]
    [InlineData(65f, true)]
    public void A_countdown_must_be_a_finite_time_above_0(float seconds, bool valid) => Assert.Equal(valid, MissionKeys.IsValidRemainTime(seconds));

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(600, true)]
    public void A_reward_must_not_be_negative(int amount, bool valid) => Assert.Equal(valid, MissionKeys.IsValidReward(amount));

    /// <summary>
    /// The manager is added while the scene is built, so the local is filled by the time Create
    /// returns. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (HeroFixture Hero, MissionManager Missions, MissionLabel Label, MissionTimeLabel Time) Missions()
    {
        MissionManager missions = null!;
        var hero = HeroFixture.Create(b => missions = b.CreateObject("Missions").AddComponent<MissionManager>());
        var shared = hero.Hud.Shared.missionText!;
        return (hero, missions, shared.GetComponentInChildren<MissionLabel>(true)!, shared.GetComponentInChildren<MissionTimeLabel>(true)!);
    }

    private static string Text(int id) => LocalizationManager.Instance.GetText(id) ?? string.Empty;

    [Fact]
    public void A_won_mission_with_no_reward_saves_nothing_and_still_tells_its_listeners()
    {
        var (f, m, label, _) = Missions();
        using (f)
        {
            var save = f.Saves.PlayerSave;
            // The score is set before the counter is attached to OnSave, so only saves made by the
            // mission itself are counted.
            f.Run(() => save.score = 100);
            int saves = 0, finished = 0, stops = 0;
            save.OnSave += _ => saves++;
            m.MissionFinished += () => finished++;
            int key = f.Run(() => m.StartMission("job", () => stops++));
            // Zero is an accepted reward, so this answers true; it is the payment that must then
            // cause no save.
            Assert.True(f.Run(() => m.SetRewards(key, 0)));
            Assert.True(f.Run(() => m.FinishMission(key, true)));
            // In order: no save, one MissionFinished, one run of the job's own callback, and a
            // score still at 100.
            Assert.Equal((0, 1, 1, 100), (saves, finished, stops, save.score));
            Assert.Equal(Text(MissionManager.SuccessTextID), label.label!.Text);
        }
    }

    [Fact]
    public void A_countdown_of_a_replaced_mission_never_ends_the_one_that_took_its_place()
    {
        var (f, m, label, time) = Missions();
        using (f)
        {
            var stops = new List<string>();
            int first = f.Run(() => m.StartMission("first", () => stops.Add("first")));
            Assert.True(f.Run(() => m.SetRemainTime(first, 1f)));
            // Starting the second mission runs the first one's callback at once, so "first" in the
            // list below comes from the replacement and not from a countdown.
            int second = f.Run(() => m.StartMission("second", () => stops.Add("second")));
            Assert.True(f.Run(() => m.SetRemainTime(second, 3f)));
            // After 2 seconds the first countdown of 1 second would have run out, while the second
            // has 3 - 2 = 1 second left, hence "00:01".
            f.StepSeconds(2);
            Assert.True(m.CompareMission(second));
            Assert.Equal("second", label.label!.Text);
            Assert.Equal("00:01", time.label!.Text);
            Assert.Equal(new[] { "first" }, stops);
            // The total is now 3.1 seconds, just past the second countdown of 3, so that mission
            // ends as a failure and its callback runs.
            f.StepSeconds(1.1);
            Assert.False(m.CompareMission(second));
            Assert.Equal(Text(MissionManager.FailureTextID), label.label.Text);
            Assert.Equal(new[] { "first", "second" }, stops);
        }
    }

    /// <summary>
    /// A job's after-stop callback that calls back in with its own key: when it was replaced, the replaced mission must
    /// show nothing, pay nothing and tell nobody; when it ended, the call finds no mission running.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stopped_jobs_callback_cannot_finish_or_pay_its_mission_from_inside(bool replaced)
    {
        var (f, m, label, _) = Missions();
        using (f)
        {
            var save = f.Saves.PlayerSave;
            f.Run(() => save.score = 100);
            int finished = 0;
            m.MissionFinished += () => finished++;
            // Declared before the callback so that the lambda can capture it. The callback reads
            // the variable when it runs, by which time StartMission has returned and the real key
            // is stored.
            int key = 0;
            var answers = new List<bool>();
            key = f.Run(() => m.StartMission("job", () =>
            {
                answers.Add(m.CompareMission(key));
                answers.Add(m.SetRewards(key, 50));
                answers.Add(m.SetJobText(key, "stale"));
                answers.Add(m.FinishMission(key, true));
            }));
            // Both branches stop the job and so run its callback, one by putting another mission
            // in its place and the other by a failed finish.
            if (replaced) f.Run(() => m.StartMission("next", null));
            else f.Run(() => m.FinishMission(key, false));
            // Exactly four answers also prove that the callback ran once; a second run would add
            // four more.
            Assert.Equal(new[] { false, false, false, false }, answers);
            // MissionFinished stays silent for a failed mission as well as for a replaced one, and
            // the 50 asked for inside the callback is never paid.
            Assert.Equal((0, 100), (finished, save.score));
            Assert.Equal(replaced ? "next" : Text(MissionManager.FailureTextID), label.label!.Text);
        }
    }
}
