using System.Globalization;
using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Quests;
using App.SaveSystem;
using App.Settings;
using App.Util;
using App.Vehicles;
using Engine;
using Xunit.Sdk;

namespace Content.Tests.Progression;

/// <summary>
/// Every shipped quest accepted at a giver and played to its end in the shipped city, each in a city of its own:
/// the objectives finish in order, "Quest complete" shows the reward, the money and the save change, and nothing
/// complains on the way. The story quests here; the repeatable ones and the failure paths in the classes below,
/// so that the three run side by side.
/// </summary>
public class QuestPlaythroughTests
{
    /// <summary>The quest, and the Unrepeatable quests ahead of it in the story, already finished in the player's save.</summary>
    public static TheoryData<string, string[]> Quests() => new()
    {
        { "u_morning_papers", [] },
        { "u_stakeout", [] },
        { "u_test_drive", [] },
        { "u_the_lift", ["u_morning_papers"] },
        { "u_clean_up", ["u_morning_papers", "u_stakeout"] },
        { "u_the_tail", ["u_morning_papers", "u_stakeout", "u_test_drive"] },
    };

    [Theory]
    [MemberData(nameof(Quests))]
    public void The_quest_can_be_accepted_at_its_giver_and_played_to_the_end(string id, string[] finishedBefore)
    {
        using var p = new QuestPlay(finishedBefore);
        QuestPlaythrough.PlayToTheEnd(p, id);
    }
}

/// <summary>The Repeatable quests played to their end as above; one that only comes up once another of its type is done is played after that one.</summary>
public class RepeatableQuestPlaythroughTests
{
    public static TheoryData<string, string?> Quests() => new()
    {
        { "r_ring_run", null },
        { "r_car_delivery", null },
        { "r_make_noise", null },
        { "r_pickups", "r_make_noise" },
    };

    [Theory]
    [MemberData(nameof(Quests))]
    public void The_quest_can_be_accepted_at_its_giver_and_played_to_the_end(string id, string? playedBefore)
    {
        using var p = new QuestPlay();
        if (playedBefore is not null) QuestPlaythrough.PlayToTheEnd(p, playedBefore);
        QuestPlaythrough.PlayToTheEnd(p, id);
    }
}

/// <summary>A failure path per family: the ring run's clock and the followed car lost.</summary>
public class QuestFailureTests
{
    [Fact]
    public void The_ring_run_fails_when_its_clock_runs_out_and_pays_nothing()
    {
        using var p = new QuestPlay();
        int money = p.Save.score;
        QuestPlaythrough.Start(p, "r_ring_run");
        var use = p.Current!;
        p.GetIn(use.Data!.Vehicle!);
        p.Until(() => p.Current is ObjectiveDriveTo { IsActive: true }, "the drive");
        var drive = p.Current!;
        // Sitting in the car at the start, the clock runs out; nothing happens meanwhile that needs fine frames.
        p.Runner.StepSeconds(drive.timeLimit, 0.1);
        p.Until(() => p.Panel == PanelType.QuestFailed, "the failure dialog", 5);
        QuestPlaythrough.AssertFailedAndClosed(p, "r_ring_run", drive, money);
    }

    [Fact]
    public void The_tail_fails_when_the_followed_car_is_lost()
    {
        using var p = new QuestPlay("u_morning_papers", "u_stakeout", "u_test_drive");
        int money = p.Save.score;
        QuestPlaythrough.Start(p, "u_the_tail");
        p.GetIn(p.Current!.Data!.Vehicle!);
        p.Until(() => p.Current is ObjectiveFollowVehicle { IsActive: true }, "the follow step");
        p.SkipNotification();
        var follow = p.Current!;
        var car = p.HeroCar!;
        var away = p.NearestLane(follow.Data!.Vehicle!.Transform.Position + new Vector3(0f, 0f, 160f));
        p.DriveTo(car, away.Point, away.Heading);
        p.Until(() => p.Panel == PanelType.QuestFailed, "the failure dialog", 5);
        QuestPlaythrough.AssertFailedAndClosed(p, "u_the_tail", follow, money);
    }
}

/// <summary>What the playthroughs do: start a quest at its giver, play each objective as a player would, check the end.</summary>
internal static class QuestPlaythrough
{
    public static void AssertFailedAndClosed(QuestPlay p, string id, GameplayObjective step, int money)
    {
        Assert.Contains((step.GameObject.Name, GameplayObjective.State.Failed), p.Changes);
        Assert.Null(p.Quests.CurrentQuest);
        Assert.Equal(money, p.Save.score);
        Assert.DoesNotContain(id, p.Save.finishedQuests);
        p.Click(((QuestFailedPanel)p.Panels.ActivePanel!).buttonClose, "the failure dialog's Close");
        p.Until(p.Playing, "the game after the failure");
        Assert.Empty(p.Problems(LogLevel.Error));
    }

    private static QuestSettingsItem Settings(string id) => SettingsManager.QuestSettings.Quests.Single(q => q!.id == id)!;

    /// <summary>Talks to the first giver of the quest's type and accepts it.</summary>
    public static void Start(QuestPlay p, string id)
    {
        var type = p.Runner.Run(() => Settings(id).Type);
        var giver = p.Quests.QuestProviders.First(g => g.QuestType == type);
        var offer = p.Talk(giver);
        p.Accept(offer, id);
        p.Until(() => p.Quests.CurrentQuest?.questID == id, "the quest " + id + " after Accept");
    }

    public static void PlayToTheEnd(QuestPlay p, string id)
    {
        var settings = p.Runner.Run(() => Settings(id));
        int money = p.Save.score;
        var names = p.ObjectiveNames(id);
        int logged = p.Runner.Log.Entries.Count;
        p.ClearChanges();
        Start(p, id);
        if (p.Quests.GetQuest(id)!.GameObject.GetComponentInChildren<ObjectiveCrime>(true) is { } crime)
            Assert.True(p.Crime.StarCount >= crime.numberOfStars, $"{p.Crime.StarCount} star(s) after the crime step, not {crime.numberOfStars}");
        for (int played = 0; p.Panel != PanelType.QuestCompleted; played++)
        {
            p.SkipNotification();
            if (p.Panel == PanelType.QuestCompleted) break;
            var step = p.Current ?? throw new XunitException($"{id}: no objective after {string.Join(", ", p.Changes)}");
            if (played > names.Count) throw new XunitException($"{id}: {step.GameObject.Name} is played again after {string.Join(", ", p.Changes)}");
            if (!step.IsActive)
            {
                p.Step();
                continue;
            }
            Play(p, step);
            p.Until(() => !ReferenceEquals(p.Current, step) || !step.IsActive || p.Panel == PanelType.QuestCompleted,
                $"{id}: the end of {step.GameObject.Name}");
        }
        p.Until(() => p.Panel == PanelType.QuestCompleted, id + ": \"Quest complete\"", 5);

        // Every objective finished, in order, and none failed.
        var finished = p.Changes.Where(c => c.State == GameplayObjective.State.Finished).Select(c => c.Objective).ToList();
        Assert.Equal(names, finished);
        Assert.DoesNotContain(p.Changes, c => c.State == GameplayObjective.State.Failed);
        var done = (QuestCompletedPanel)p.Panels.ActivePanel!;
        int reward = settings.FinishReward!.Amount;
        Assert.Equal(reward.ToString(CultureInfo.InvariantCulture), done.textReward!.Text);
        Assert.Equal(money + reward, p.Save.score);
        Assert.Equal(money + reward, PlayerPref.GetInt(p.Save.GetFullParamKey("score")));
        bool saved = PlayerPref.GetString(p.Save.GetFullParamKey("finishedQuests")).Contains(id, StringComparison.Ordinal);
        Assert.Equal(settings.Type == QuestType.Unrepeatable, saved);

        p.Click(done.buttonClose, "the completion dialog's Close");
        p.Until(p.Playing, id + ": the game after \"Quest complete\"");
        Assert.Null(p.Quests.CurrentQuest);
        var errors = p.Runner.Log.Entries.Skip(logged).Where(e => e.Level >= LogLevel.Error).Select(e => e.ToString()).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>Does what the objective asks, as a player would.</summary>
    private static void Play(QuestPlay p, GameplayObjective step)
    {
        switch (step)
        {
            case ObjectiveText:
                // Read: it ends once the game runs again.
                break;
            case ObjectiveCollect collect:
                foreach (var item in collect.itemsToCollect.ToList())
                {
                    p.Jump(item.Transform.Position);
                    p.Until(() => !item.IsAlive || item.IsDestroying || !collect.itemsToCollect.Contains(item), "collecting " + item.GameObject.Name);
                }
                break;
            case ObjectiveTalkTo talk:
                // Up to the person, facing them, then E.
                var person = talk.GetNavigationPosition();
                var (lane, _) = p.NearestLane(person);
                var from = person + (Flat(lane - person) * 1.5f);
                p.Jump(from, person);
                p.StepSeconds(0.5);
                p.Runner.Input.Tap(KeyCode.E);
                break;
            case ObjectiveWait wait:
                p.Jump(wait.GetNavigationPosition());
                p.Until(() => !wait.IsActive, "the end of the wait", wait.timeLimit + 5);
                break;
            case ObjectiveGoTo go:
                p.Jump(go.GetNavigationPosition());
                break;
            case ObjectiveKillTarget kill:
                var at = kill.GetNavigationPosition();
                var target = p.World.AllObjects().Select(o => o.GetComponent<Health>())
                    .Where(h => h is not null && h.GameObject.ActiveInHierarchy && !ReferenceEquals(h.GameObject, p.Hero) && h.GetCurrentHealthNumeric() > 0f)
                    .MinBy(h => Vector3.Distance(h!.Transform.Position, at))!;
                Assert.True(Vector3.Distance(target.Transform.Position, at) < 0.5f, $"nobody stands where the target is shown ({at})");
                p.Jump(at + new Vector3(1.5f, 0f, 0f), at);
                p.Step(2);
                p.Runner.Run(() => target.Kill(0));
                break;
            case ObjectiveCrime crime:
                p.Until(() => !crime.IsActive, "the crime");
                break;
            case ObjectiveUseVehicle use:
                p.GetIn(use.Data!.Vehicle!);
                break;
            case ObjectiveDriveTo drive:
                DriveRoute(p, drive);
                break;
            case ObjectiveDeliverVehicle deliver:
                var car = p.HeroCar!;
                p.DriveTo(car, deliver.Transform.Position, deliver.Transform.Forward);
                p.StepSeconds(0.5);
                p.GetOut(car);
                break;
            case ObjectivePickupPassenger pickup:
                var stop = p.NearestLane(pickup.Transform.Position);
                p.DriveTo(p.HeroCar!, stop.Point, stop.Heading);
                p.Until(() => !pickup.IsActive, "the passenger getting in");
                break;
            case ObjectiveDropOffPassenger dropOff:
                PullOver(p, dropOff);
                p.Until(() => !dropOff.IsActive, "the passenger getting out and walking off");
                break;
            case ObjectiveFollowVehicle follow:
                Follow(p, follow);
                break;
            default:
                throw new XunitException($"no way to play {step.GetType().Name}");
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    // Ring after ring, heading for the next one.
    private static void DriveRoute(QuestPlay p, ObjectiveDriveTo drive)
    {
        var car = p.HeroCar!;
        var rings = drive.GameObject.GetComponentsInChildren<ObjectiveWaypoint>(true).ToList();
        for (int i = 0; i < rings.Count; i++)
        {
            var ring = rings[i];
            p.Until(() => ReferenceEquals(drive.CurrentWaypoint, ring) || !drive.IsActive, $"ring {i + 1} showing", 5);
            var heading = p.NearestLane(ring.Position).Heading;
            p.DriveTo(car, ring.Position, heading);
            p.Until(() => !ReferenceEquals(drive.CurrentWaypoint, ring), $"ring {i + 1} reached", 5);
        }
    }

    // Stops at the kerb beside the drop-off point, close enough for the passenger to get out there.
    private static void PullOver(QuestPlay p, ObjectiveDropOffPassenger dropOff)
    {
        var kerb = dropOff.Transform.Position;
        var lane = p.NearestLane(kerb);
        var toLane = lane.Point - kerb;
        toLane.Y = 0f;
        float off = MathF.Min(toLane.Length(), dropOff.minDistance - 2f);
        var stop = kerb + (Flat(toLane) * off);
        stop.Y = lane.Point.Y;
        p.DriveTo(p.HeroCar!, stop, lane.Heading);
    }

    // Stays some way behind the followed car along the road it took until the clock ends the step.
    private static void Follow(QuestPlay p, ObjectiveFollowVehicle follow)
    {
        var car = p.HeroCar!;
        var followed = follow.Data!.Vehicle!;
        var trail = new Queue<(Vector3 Position, Vector3 Heading)>();
        double limit = follow.timeLimit + 5;
        double start = p.World.Time.UnscaledTime;
        int frame = 0;
        while (follow.IsActive)
        {
            if (p.World.Time.UnscaledTime - start > limit) throw new XunitException("the follow step did not end at its time limit");
            trail.Enqueue((followed.Transform.Position, followed.Transform.Forward));
            // About 2 s behind it, on the road it drove.
            if (trail.Count > 120)
            {
                var (at, heading) = trail.Dequeue();
                // Never put the car down onto the followed one while it stands or crawls: cars crumple when they meet.
                if (++frame % 30 == 0 && Vector3.Distance(at, followed.Transform.Position) > 8f) p.DriveTo(car, at, heading);
            }
            p.Step();
        }
    }
}
