/*
 * Tests the crime level and the job missions by running a real scene, changing state inside Run,
 * stepping the clock and reading the result. Wanted builds the hero's scene for the crime tests,
 * and FakeSpawner then takes the spawners' place through UseSpawners, so a test decides when a
 * force arrives or goes and can count the attempts. SoundsOver turns the mixer's voice count into
 * start times for the alarm tests. Missions does the same job for the mission tests, where the key
 * returned by StartMission must go with each later call. Times are chosen just before and just
 * after a limit, so a changed delay shows up as a failure.
 */
using System.Numerics;
using App;
using App.AI;
using App.GUI;
using App.Missions;
using App.Player;
using App.Quests;
using App.SaveSystem;
using App.Spawn;
using Engine;
using TestSupport;

namespace Game.Tests.Progress;

/// <summary>The wanted level's weights, thresholds, extra forces and alarm (against recording spawners), and the job missions' keys and pay.</summary>
public class WantedAndMissionTests
{
    /// <summary>
    /// Stands in for a mech or tank spawner: it counts calls and raises the spawn events on demand,
    /// without making vehicles of its own.
    /// </summary>
    private sealed class FakeSpawner : IAIVehicleSpawner
    {
        /// <summary>
        /// Decides what the next attempt yields. The default gives null, which counts as an attempt
        /// where no vehicle came, so Spawned is not raised.
        /// </summary>
        public Func<AIController?> Next = () => null;
        public int Attempts;
        public int Despawns;

        public event Action<AIController>? Spawned;

        public event Action<AIController>? Despawned;

        /// <summary>
        /// Spawned is raised before the method returns, so a subscriber has handled the vehicle by
        /// the time the caller receives it. The attempt is counted first, even when Next yields
        /// nothing.
        /// </summary>
        public AIController? SpawnRandomAI()
        {
            Attempts++;
            var c = Next();
            if (c is not null) Spawned?.Invoke(c);
            return c;
        }

        /// <summary>A vehicle made through the spawner for someone else (a quest), not as an extra force.</summary>
        public void SpawnedForQuest(AIController c) => Spawned?.Invoke(c);

        public void DespawnAll() => Despawns++;

        /// <summary>
        /// Reports a vehicle as gone without destroying it; the controller component stays on its
        /// object.
        /// </summary>
        public void Gone(AIController c) => Despawned?.Invoke(c);
    }

    /// <summary>The hero's scene, with its wanted level, and an object to hang the fake forces' controllers on.</summary>
    private static (HeroFixture F, CrimeManager Crime, GameObject Holder) Wanted(ulong seed = 1)
    {
        // Filled in by the build callback while Create runs, so it is only usable once Create has
        // returned.
        GameObject holder = null!;
        var f = HeroFixture.Create(b => holder = b.CreateObject("Forces"), configure: o => o.Seed = seed);
        return (f, f.Crime, holder);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the thresholds to set, and the same values as
    /// the error message must print them.
    /// </summary>
    public static TheoryData<string, float[], string> BadThresholds => new()
    {
        { "all zeros", new[] { 0f, 0f, 0f, 0f }, "0, 0, 0, 0" },
        { "descending", new[] { 650f, 350f, 150f, 20f }, "650, 350, 150, 20" },
        { "NaN", new[] { 20f, float.NaN, 350f, 650f }, "20, NaN, 350, 650" },
        { "empty", Array.Empty<float>(), "" },
    };

    [Theory]
    [MemberData(nameof(BadThresholds))]
    public void Bad_thresholds_are_reported_and_replaced(string name, float[] thresholds, string shown)
    {
        var (f, _, _) = Wanted();
        using (f)
        {
            // The thresholds are set in the AddComponent callback, so the component already has
            // them when it checks. The error and the replacement are both expected once Run
            // returns, before any step.
            var crime = f.Run(() => f.World.CreateObject("OtherCrime").AddComponent<CrimeManager>(c => c.criminalityTresholds = thresholds));
            f.Runner.Log.AssertLogged(LogLevel.Error, $"Wanted-level thresholds [{shown}] are not ascending positive values; using [20, 150, 350, 650].");
            Assert.Equal(new[] { 20f, 150f, 350f, 650f }, crime.criminalityTresholds);
            // 151 lies just above the second default threshold (150) and below the third (350), so
            // two stars prove that the replacement values are really used for counting.
            f.Run(() => crime.SetCrime(151f));
            f.Step();
            Assert.True(crime.StarCount == 2, $"{name}: {crime.StarCount} stars at {crime.CriminalityValue}");
        }
    }

    /// <summary>
    /// Each row gives the starting value, the crime and the expected sum. The kind travels as an
    /// int so that 99, which is handled as an unknown crime, can be passed and cast. The cap row
    /// works out as 950 + 110 = 1060, cut to 1000.
    /// </summary>
    public static TheoryData<string, float, int, float> Crimes => new()
    {
        { "KillPerson", 0f, (int)CrimeType.KillPerson, 110f },
        { "PunchPerson", 0f, (int)CrimeType.PunchPerson, 5f },
        { "ShotPerson", 0f, (int)CrimeType.ShotPerson, 25f },
        { "HitPersonByVehicle", 0f, (int)CrimeType.HitPersonByVehicle, 5f },
        { "StealVehicle", 0f, (int)CrimeType.StealVehicle, 35f },
        { "KillPersonGanster", 0f, (int)CrimeType.KillPersonGanster, 35f },
        { "an unknown kind adds nothing", 0f, 99, 0f },
        { "an unknown kind still caps", 1200f, 99, 1000f },
        { "a kill caps at 1000", 950f, (int)CrimeType.KillPerson, 1000f },
    };

    [Theory]
    [MemberData(nameof(Crimes))]
    public void Each_crime_adds_its_weight_and_the_sum_caps_at_1000(string name, float from, int kind, float expected)
    {
        var (f, crime, _) = Wanted();
        using (f)
        {
            // Setting, marking and reading happen in one Run with no step between them, so the
            // value read holds nothing but the crime's own effect.
            float value = f.Run(() =>
            {
                crime.SetCrime(from);
                crime.MarkCrime((CrimeType)kind);
                return crime.CriminalityValue;
            });
            Assert.True(expected == value, $"{name}: {value}");
        }
    }

    /// <summary>
    /// Follows one extra force through its whole life: failed tries, arrival, loss, the long wait
    /// and the final reset.
    /// </summary>
    [Fact]
    public void Full_stars_try_an_extra_force_every_5_s_while_none_comes_and_wait_120_s_after_one_went()
    {
        var (f, crime, holder) = Wanted();
        using (f)
        {
            var mech = new FakeSpawner();
            var tank = new FakeSpawner();
            f.Run(() => crime.UseSpawners(new IAIVehicleSpawner[] { mech, tank }));
            f.Run(() => crime.SetCrime(1000f));
            // Tries fall at about 0, 5 and 10 s, which makes three in 10.5 s. The attempts of both
            // fakes are added up because the test does not depend on which one is asked.
            f.StepSeconds(10.5);
            Assert.Equal(3, mech.Attempts + tank.Attempts);

            AIController? force = null;
            // From here either fake yields a mech, and force keeps the last one made so it can be
            // compared with what the manager recorded.
            mech.Next = tank.Next = () => force = f.Run(() => holder.AddComponent<MechAIController>());
            // Runs from 10.5 to 15.5 s, which takes in the next try at about 15 s.
            f.StepSeconds(5);
            Assert.NotNull(force);
            Assert.Equal(1, crime.spawnedVehicles);
            Assert.Same(force, crime.lastSpawnedVehicle);
            Assert.True(crime.alarmTimer.Running());
            int attempts = mech.Attempts + tank.Attempts;
            // Thirty seconds would hold about six tries at the 5 s pace; none may happen while the
            // force is still out.
            f.StepSeconds(30);
            Assert.Equal(attempts, mech.Attempts + tank.Attempts);

            // The event comes from the mech fake whichever of the two supplied the force.
            f.Run(() => mech.Gone(force!));
            // Fails only if the alarm's timer is still running and the lost vehicle is still
            // recorded; either one being cleared is enough.
            Assert.False(f.Run(() => crime.alarmTimer.Running() && crime.lastSpawnedVehicle is not null));
            // The level is set to the maximum again so that the 120 s wait, and not a drop in
            // stars, is what holds the next try back.
            f.Run(() => crime.SetCrime(1000f));
            f.StepSeconds(119);
            Assert.Equal(attempts, mech.Attempts + tank.Attempts);
            // 119 + 2 = 121 s, just past the wait. The check asks for more attempts than before
            // and not for an exact count.
            f.StepSeconds(2);
            Assert.True(mech.Attempts + tank.Attempts > attempts);

            // A reset tells each spawner once to remove its vehicles and clears the stars without
            // needing a step.
            f.Run(() => crime.ResetStates());
            Assert.Equal((1, 1), (mech.Despawns, tank.Despawns));
            Assert.Equal(0, crime.StarCount);
        }
    }

    /// <summary>
    /// Quest vehicles reach the manager only through the Spawned event, so the attempt counters
    /// stay at zero until the manager itself asks for a force.
    /// </summary>
    [Fact]
    public void Vehicles_a_quest_made_through_the_spawners_hold_the_extra_forces_back_until_both_are_gone_and_120_s_passed()
    {
        var (f, crime, holder) = Wanted();
        using (f)
        {
            var mech = new FakeSpawner();
            var tank = new FakeSpawner();
            // Both controllers are made before the manager listens, and the first is cast to the
            // base type so the tuple has one element type for both.
            var (questMech, questTank) = f.Run(() => ((AIController)holder.AddComponent<MechAIController>(), holder.AddComponent<AIController>()));
            f.Run(() =>
            {
                // UseSpawners must come before the two quest spawns, because an event raised with
                // no subscriber is lost.
                crime.UseSpawners(new IAIVehicleSpawner[] { mech, tank });
                mech.SpawnedForQuest(questMech);
                tank.SpawnedForQuest(questTank);
                crime.SetCrime(1000f);
            });
            // Ten seconds at four stars would allow about three tries if the quest vehicles did
            // not count.
            f.StepSeconds(10);
            Assert.Equal(4, crime.StarCount);
            Assert.Equal(0, mech.Attempts + tank.Attempts);
            // Nothing this record sent: a quest's mech sounds no alarm.
            Assert.False(crime.alarmTimer.Running());

            f.Run(() => mech.Gone(questMech));
            f.Run(() => crime.SetCrime(1000f));
            // 130 s is longer than the 120 s wait, yet nothing is tried: the wait does not begin
            // while the quest's tank is still out.
            f.StepSeconds(130);
            Assert.Equal(0, mech.Attempts + tank.Attempts);

            f.Run(() => tank.Gone(questTank));
            f.Run(() => crime.SetCrime(1000f));
            f.StepSeconds(119);
            Assert.Equal(0, mech.Attempts + tank.Attempts);
            // At 121 s after the last vehicle went, exactly one try has been made. Next still
            // yields null, so a second would follow only 5 s later.
            f.StepSeconds(2);
            Assert.Equal(1, mech.Attempts + tank.Attempts);
        }
    }

    /// <summary>
    /// The alarm depends on the controller's type: a plain AIController stands for the tank here,
    /// while the mech tests use MechAIController.
    /// </summary>
    [Fact]
    public void A_tank_sounds_no_alarm()
    {
        var (f, crime, holder) = Wanted();
        using (f)
        {
            var tank = new FakeSpawner();
            tank.Next = () => f.Run(() => holder.AddComponent<AIController>());
            f.Run(() => crime.UseSpawners(new IAIVehicleSpawner[] { tank }));
            // Taken before the crime, so voices that were already playing do not count against the
            // tank.
            int before = Voices(f.World);
            f.Run(() => crime.SetCrime(1000f));
            f.Step(2);
            Assert.Equal(1, tank.Attempts);
            Assert.False(crime.alarmTimer.Running());
            Assert.Equal(before, Voices(f.World));
        }
    }

    /// <summary>
    /// Counts every active voice in the world's mixer, not just the alarm's, so callers compare
    /// counts or make sure beforehand that the scene is quiet.
    /// </summary>
    private static int Voices(World world) => AudioSystem.Of(world).Mixer.ActiveVoiceCount;

    /// <summary>Steps frame by frame and gives the game times at which a sound started (the count of voices rose).</summary>
    private static List<double> SoundsOver(HeroFixture f, double seconds)
    {
        var starts = new List<double>();
        int last = Voices(f.World);
        double end = f.World.Time.TimeAsDouble + seconds;
        while (f.World.Time.TimeAsDouble < end)
        {
            f.Step();
            int now = Voices(f.World);
            if (now > last) starts.Add(f.World.Time.TimeAsDouble);
            last = now;
        }
        return starts;
    }

    /// <summary>
    /// The seed is fixed so that the randomly drawn intervals come out the same on each run.
    /// </summary>
    [Fact]
    public void A_mech_sounds_the_alarm_at_once_and_every_10_to_15_s_until_the_stars_drop_or_the_mech_is_destroyed()
    {
        var (f, crime, holder) = Wanted(seed: 20261219);
        using (f)
        {
            var mech = new FakeSpawner();
            MechAIController? force = null;
            mech.Next = () => force = f.Run(() => holder.AddComponent<MechAIController>());
            f.Run(() => crime.UseSpawners(new IAIVehicleSpawner[] { mech }));
            // One quiet second shows that the scene starts no sounds of its own, so later starts
            // can be put down to the alarm.
            Assert.Empty(SoundsOver(f, 1));

            double crimeAt = f.World.Time.TimeAsDouble;
            f.Run(() => crime.SetCrime(1000f));
            // Fifty seconds is enough for four sounds even with the longest gaps: the first comes
            // at once and three more take at most about 3 x 15 = 45 s.
            var plays = SoundsOver(f, 50);
            Assert.NotNull(force);
            // The first sound comes in the frame the mech does: the first frame after the crime.
            Assert.True(plays.Count >= 4, string.Join(", ", plays));
            Assert.InRange(plays[0] - crimeAt, (1.0 / 60.0) - 1e-4, (1.0 / 60.0) + 1e-4);
            // Pairs each start with the following one, so n sounds give n - 1 gaps.
            var gaps = plays.Zip(plays.Skip(1), (a, b) => b - a).ToList();
            // The upper bound has one extra frame (1/60 s) because an interval that ends between
            // two frames is only noticed on the next one.
            Assert.All(gaps, g => Assert.InRange(g, 10.0 - 1e-4, 15.0 + (1.0 / 60.0) + 1e-4));
            Assert.True(gaps.Distinct().Count() > 1, "the intervals are drawn, not fixed: " + string.Join(", ", gaps));

            // Three stars: silent, and the alarm's interval is dropped.
            f.Run(() => crime.SetCrime(400f));
            Assert.Empty(SoundsOver(f, 20));
            Assert.False(crime.alarmTimer.Running());

            // Full stars again with the same mech about: at once.
            f.Run(() => crime.SetCrime(1000f));
            // Five seconds is less than the shortest interval of 10 s, so the single sound can
            // only be the immediate one.
            Assert.Single(SoundsOver(f, 5));

            // The controller is destroyed directly and the fake raises no Despawned, so the alarm
            // has to stop without being told by the spawner.
            f.Run(() => f.World.Destroy(force!));
            Assert.Empty(SoundsOver(f, 20));
            Assert.False(crime.alarmTimer.Running());
            // One attempt in the whole test: the mech holds back further tries while it exists,
            // and the 20 s after its end are well inside the 120 s wait.
            Assert.Equal(1, mech.Attempts);
        }
    }

    /// <summary>
    /// Builds a scene without the hero, camera sounds or spawners, to show that the manager keeps
    /// working and reports each missing thing only once.
    /// </summary>
    [Fact]
    public void Without_spawners_or_camera_sounds_only_the_lookups_log_and_the_alarm_stays_silent()
    {
        using var runner = GameFixture.Runner();
        CrimeManager crime = null!;
        GameObject holder = null!;
        runner.Start(b =>
        {
            var services = b.CreateObject("Services");
            b.CreateObject("Panels", services.Transform).AddComponent<SharedGui>();
            b.CreateObject("Panels", services.Transform).AddComponent<PanelsManager>();
            holder = b.CreateObject("Forces");
            // The defaults are cloned so that the component gets its own array and cannot change
            // the shared one.
            crime = b.CreateObject("CrimeManager", services.Transform).AddComponent<CrimeManager>(c => c.criminalityTresholds = (float[])WantedLevel.DefaultThresholds.Clone());
        });
        var lookups = new[]
        {
            "Game object with tag 'Player' was not found.",
            "Service 'App.CameraSounds' was not found.",
            "Service 'App.Spawn.AIMechSpawner' was not found.",
            "Service 'App.Spawn.AITankSpawner' was not found.",
        };
        // Compares the full list of errors in order, so an extra, repeated or reordered message
        // fails as well.
        Assert.Equal(lookups, runner.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Empty(crime.vehicleSpawners);

        // Full stars and nobody to ask: no attempt, nothing waits.
        runner.Run(() => crime.SetCrime(1000f));
        // Six seconds is longer than the 5 s between tries, so a try timer would have had time to
        // start and repeat.
        runner.StepSeconds(6);
        Assert.Equal(4, crime.StarCount);
        Assert.False(crime.vehicleSpawnTimer.Running());

        // A mech arrives all the same (through the seam): its alarm runs its interval, and there is nothing to hear.
        var mech = new FakeSpawner { Next = () => runner.Run(() => holder.AddComponent<MechAIController>()) };
        runner.Run(() => crime.UseSpawners(new IAIVehicleSpawner[] { mech }));
        runner.StepSeconds(12);
        Assert.True(crime.alarmTimer.Running());
        Assert.Equal(0, AudioSystem.Of(runner.World).Mixer.ActiveVoiceCount);
        // The count still equals the four start-up errors, so neither the empty spawner list nor
        // the silent alarm has logged anything since.
        Assert.Equal(lookups.Length, runner.Log.Entries.Count(e => e.Level >= LogLevel.Warning));
    }

    /// <summary>
    /// Builds the hero's scene with a MissionManager and picks the labels out of the HUD. The true
    /// argument includes inactive objects, so a label that is hidden while no mission runs is still
    /// found.
    /// </summary>
    private static (HeroFixture Hero, MissionManager Missions, MissionLabel Label, MissionTimeLabel Time, MiniMap Map) Missions()
    {
        MissionManager missions = null!;
        var hero = HeroFixture.Create(b => missions = b.CreateObject("Missions").AddComponent<MissionManager>());
        var shared = hero.Hud.Shared.missionText!;
        return (hero, missions, shared.GetComponentInChildren<MissionLabel>(true)!, shared.GetComponentInChildren<MissionTimeLabel>(true)!, hero.Hud.MiniMap);
    }

    /// <summary>
    /// A mission's key is valid only while that mission runs. Calls with another key return false
    /// and leave the display and the pay alone.
    /// </summary>
    [Fact]
    public void Keys_keep_a_replaced_or_ended_mission_from_touching_the_next()
    {
        var (f, m, label, time, map) = Missions();
        using (f)
        {
            int firstStops = 0;
            // No mission has started yet and keys begin at 1, so 0 matches nothing.
            Assert.False(f.Run(() => m.FinishMission(0, true)));
            int first = f.Run(() => m.StartMission("first", () => firstStops++));
            Assert.True(f.Run(() => m.SetMapTarget(first, new Vector3(50f, 0f, 0f), TargetCursorType.Taxi)));
            Assert.True(f.Run(() => m.SetRemainTime(first, 10f)));
            Assert.True(map.taxiTargetIcon!.ActiveSelf);

            // Starting a second mission ends the first: its stop callback runs once, and its map
            // icon and countdown are hidden.
            int second = f.Run(() => m.StartMission("second", null));
            Assert.Equal((1, 2), (first, second));
            Assert.Equal(1, firstStops);
            Assert.False(map.taxiTargetIcon.ActiveSelf);
            Assert.False(time.GameObject.ActiveSelf);
            // Calls with the first mission's key are refused, so the label keeps the second
            // mission's text.
            Assert.False(f.Run(() => m.SetJobText(first, "stale")));
            Assert.False(f.Run(() => m.SetRewards(first, 5)));
            Assert.Equal("second", label.label!.Text);

            // Even with the right key, a time that is NaN or zero and a negative reward are
            // refused.
            Assert.False(f.Run(() => m.SetRemainTime(second, float.NaN)));
            Assert.False(f.Run(() => m.SetRemainTime(second, 0f)));
            Assert.False(f.Run(() => m.SetRewards(second, -1)));
            f.Run(() => f.Saves.PlayerSave.score = 100);
            int finished = 0;
            // The handler reads the reward while the event is raised, so the manager must not
            // clear it earlier. Adding up also reveals a second raise, which would give 500 in
            // place of 250.
            m.MissionFinished += () => finished += m.GetRewards();
            Assert.True(f.Run(() => m.SetRewards(second, 250)));
            Assert.True(f.Run(() => m.SetRemainTime(second, 2f)));
            // 2 - 1.1 leaves 0.9 s, shown as 00:01, so the display rounds up and does not reach
            // zero while time remains.
            f.StepSeconds(1.1);
            Assert.Equal("00:01", time.label!.Text);
            Assert.True(f.Run(() => m.FinishMission(second, true)));
            // The starting score of 100 plus the reward of 250.
            Assert.Equal(350, f.Saves.PlayerSave.score);
            Assert.Equal(250, finished);
            Assert.Equal(LocalizationManager.Instance.GetText(MissionManager.SuccessTextID), label.label.Text);
            Assert.False(f.Run(() => m.FinishMission(second, true)));
            // The result text stays up for a while after the mission and is gone after 5.1 s.
            f.StepSeconds(5.1);
            Assert.False(label.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Running out of time has the same effect as a failed finish: the stop callback runs once, the
    /// countdown is hidden, the failure text appears and the key stops matching.
    /// </summary>
    [Fact]
    public void A_countdown_that_runs_out_fails_its_mission_once()
    {
        var (f, m, label, time, _) = Missions();
        using (f)
        {
            int stops = 0;
            int key = f.Run(() => m.StartMission("job", () => stops++));
            f.Run(() => m.SetRemainTime(key, 1.5f));
            f.StepSeconds(1.6);
            Assert.Equal(1, stops);
            Assert.False(time.GameObject.ActiveSelf);
            Assert.Equal(LocalizationManager.Instance.GetText(MissionManager.FailureTextID), label.label!.Text);
            Assert.False(m.CompareMission(key));
        }
    }

    /// <summary>
    /// Runs as many rounds as there are objectives, so six different ones in six rounds means that
    /// none came twice.
    /// </summary>
    [Fact]
    public void The_crime_pool_uses_each_objective_once_before_any_repeats_and_reports_the_result()
    {
        CrimeObjectives pool = null!;
        var objectives = new List<ManualObjective>();
        using var f = HeroFixture.Create(b =>
        {
            var root = b.CreateObject("Pool");
            // The objectives are placed under the object that carries the pool; the test makes no
            // other link between them.
            for (int i = 0; i < 6; i++) objectives.Add(b.CreateObject("Crime" + i, root.Transform).AddComponent<ManualObjective>());
            pool = root.AddComponent<CrimeObjectives>();
        });
        Assert.All(objectives, o => Assert.False(o.GameObject.ActiveSelf));
        var seen = new List<GameplayObjective>();
        var results = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            // The callback receives the outcome, true for Finish and false for Fail, and the list
            // keeps the outcomes in order.
            f.Run(() => pool.ActivateRandomObjective(results.Add));
            seen.Add(pool.CurrentObjective!);
            bool win = i % 2 == 0;
            f.Run(() =>
            {
                if (win) pool.CurrentObjective!.Finish();
                else pool.CurrentObjective!.Fail();
            });
            // The current objective is cleared as soon as it ends, without a step, so the next
            // round can start straight away.
            Assert.Null(pool.CurrentObjective);
        }
        Assert.Equal(6, seen.Distinct().Count());
        Assert.Equal(new[] { true, false, true, false, true, false }, results);
        Assert.Equal(pool.rewardDestroyVehicle, pool.GetRaward());
    }

    /// <summary>
    /// An empty pool is answered with a logged error and no current objective, not with an
    /// exception.
    /// </summary>
    [Fact]
    public void An_empty_crime_pool_logs_and_starts_nothing()
    {
        CrimeObjectives pool = null!;
        using var f = HeroFixture.Create(b => pool = b.CreateObject("Pool").AddComponent<CrimeObjectives>());
        f.Run(() => pool.ActivateRandomObjective(_ => { }));
        f.Runner.Log.AssertLogged(LogLevel.Error, "Crime objective pool is empty.");
        Assert.Null(pool.CurrentObjective);
    }
}
