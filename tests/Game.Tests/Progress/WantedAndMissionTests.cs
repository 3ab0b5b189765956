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

/// <summary>The wanted level's extra forces and alarm against recording spawners, and the job missions' keys and pay.</summary>
public class WantedAndMissionTests
{
    private sealed class FakeSpawner : IAIVehicleSpawner
    {
        public Func<AIController?> Next = () => null;
        public int Attempts;
        public int Despawns;

        public event Action<AIController>? Spawned;

        public event Action<AIController>? Despawned;

        public AIController? SpawnRandomAI()
        {
            Attempts++;
            var c = Next();
            if (c is not null) Spawned?.Invoke(c);
            return c;
        }

        public void DespawnAll() => Despawns++;

        public void Gone(AIController c) => Despawned?.Invoke(c);
    }

    private static (HeadlessRunner Runner, CrimeManager Crime, GameObject Holder) Wanted(float[]? thresholds = null)
    {
        var runner = GameFixture.Runner();
        CrimeManager crime = null!;
        GameObject holder = null!;
        runner.Start(b =>
        {
            holder = b.CreateObject("Holder");
            crime = b.CreateObject("Crime").AddComponent<CrimeManager>(c => c.criminalityTresholds = thresholds ?? new[] { 20f, 150f, 350f, 650f });
        });
        return (runner, crime, holder);
    }

    [Fact]
    public void Bad_thresholds_are_reported_and_replaced()
    {
        var (runner, crime, _) = Wanted(new[] { 0f, 0f, 0f, 0f });
        using (runner)
        {
            runner.Log.AssertLogged(LogLevel.Error, "Wanted-level thresholds [0, 0, 0, 0] are not ascending positive values; using [20, 150, 350, 650].");
            runner.Step();
            Assert.Equal(0, crime.StarCount);
            runner.Run(() => crime.MarkCrime(CrimeType.KillPerson));
            runner.Step();
            Assert.Equal(1, crime.StarCount);
        }
    }

    [Fact]
    public void Full_stars_try_an_extra_force_every_5_s_while_none_comes_and_wait_120_s_after_one_went()
    {
        var (runner, crime, holder) = Wanted();
        using (runner)
        {
            var mech = new FakeSpawner();
            var tank = new FakeSpawner();
            runner.Run(() => crime.UseSpawners(new IAIVehicleSpawner[] { mech, tank }));
            runner.Run(() => crime.SetCrime(1000f));
            runner.StepSeconds(10.5);
            Assert.Equal(3, mech.Attempts + tank.Attempts);

            AIController? force = null;
            mech.Next = tank.Next = () => force = runner.Run(() => holder.AddComponent<MechAIController>());
            runner.StepSeconds(5);
            Assert.NotNull(force);
            Assert.Equal(1, crime.spawnedVehicles);
            Assert.Same(force, crime.lastSpawnedVehicle);
            Assert.True(crime.alarmTimer.Running());
            int attempts = mech.Attempts + tank.Attempts;
            runner.StepSeconds(30);
            Assert.Equal(attempts, mech.Attempts + tank.Attempts);

            runner.Run(() => mech.Gone(force!));
            Assert.False(runner.Run(() => crime.alarmTimer.Running() && crime.lastSpawnedVehicle is not null));
            runner.Run(() => crime.SetCrime(1000f));
            runner.StepSeconds(119);
            Assert.Equal(attempts, mech.Attempts + tank.Attempts);
            runner.StepSeconds(2);
            Assert.True(mech.Attempts + tank.Attempts > attempts);

            runner.Run(() => crime.ResetStates());
            Assert.Equal((1, 1), (mech.Despawns, tank.Despawns));
            Assert.Equal(0, crime.StarCount);
        }
    }

    [Fact]
    public void A_tank_sounds_no_alarm_and_no_spawner_means_no_attempt()
    {
        var (runner, crime, holder) = Wanted();
        using (runner)
        {
            var tank = new FakeSpawner();
            tank.Next = () => runner.Run(() => holder.AddComponent<AIController>());
            runner.Run(() => crime.UseSpawners(new IAIVehicleSpawner[] { tank }));
            runner.Run(() => crime.SetCrime(1000f));
            runner.Step(2);
            Assert.Equal(1, tank.Attempts);
            Assert.False(crime.alarmTimer.Running());
        }
    }

    private static (HeroFixture Hero, MissionManager Missions, MissionLabel Label, MissionTimeLabel Time, MiniMap Map) Missions()
    {
        MissionManager missions = null!;
        var hero = HeroFixture.Create(b => missions = b.CreateObject("Missions").AddComponent<MissionManager>());
        var shared = hero.Hud.Shared.missionText!;
        return (hero, missions, shared.GetComponentInChildren<MissionLabel>(true)!, shared.GetComponentInChildren<MissionTimeLabel>(true)!, hero.Hud.MiniMap);
    }

    [Fact]
    public void Keys_keep_a_replaced_or_ended_mission_from_touching_the_next()
    {
        var (f, m, label, time, map) = Missions();
        using (f)
        {
            int firstStops = 0;
            Assert.False(f.Run(() => m.FinishMission(0, true)));
            int first = f.Run(() => m.StartMission("first", () => firstStops++));
            Assert.True(f.Run(() => m.SetMapTarget(first, new Vector3(50f, 0f, 0f), TargetCursorType.Taxi)));
            Assert.True(f.Run(() => m.SetRemainTime(first, 10f)));
            Assert.True(map.taxiTargetIcon!.ActiveSelf);

            int second = f.Run(() => m.StartMission("second", null));
            Assert.Equal((1, 2), (first, second));
            Assert.Equal(1, firstStops);
            Assert.False(map.taxiTargetIcon.ActiveSelf);
            Assert.False(time.GameObject.ActiveSelf);
            Assert.False(f.Run(() => m.SetJobText(first, "stale")));
            Assert.False(f.Run(() => m.SetRewards(first, 5)));
            Assert.Equal("second", label.label!.Text);

            Assert.False(f.Run(() => m.SetRemainTime(second, float.NaN)));
            Assert.False(f.Run(() => m.SetRemainTime(second, 0f)));
            Assert.False(f.Run(() => m.SetRewards(second, -1)));
            f.Run(() => f.Saves.PlayerSave.score = 100);
            int finished = 0;
            m.MissionFinished += () => finished += m.GetRewards();
            Assert.True(f.Run(() => m.SetRewards(second, 250)));
            Assert.True(f.Run(() => m.SetRemainTime(second, 2f)));
            f.StepSeconds(1.1);
            Assert.Equal("00:01", time.label!.Text);
            Assert.True(f.Run(() => m.FinishMission(second, true)));
            Assert.Equal(350, f.Saves.PlayerSave.score);
            Assert.Equal(250, finished);
            Assert.Equal(LocalizationManager.Instance.GetText(MissionManager.SuccessTextID), label.label.Text);
            Assert.False(f.Run(() => m.FinishMission(second, true)));
            f.StepSeconds(5.1);
            Assert.False(label.GameObject.ActiveSelf);
        }
    }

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

    [Fact]
    public void The_crime_pool_uses_each_objective_once_before_any_repeats_and_reports_the_result()
    {
        CrimeObjectives pool = null!;
        var objectives = new List<ManualObjective>();
        using var f = HeroFixture.Create(b =>
        {
            var root = b.CreateObject("Pool");
            for (int i = 0; i < 6; i++) objectives.Add(b.CreateObject("Crime" + i, root.Transform).AddComponent<ManualObjective>());
            pool = root.AddComponent<CrimeObjectives>();
        });
        Assert.All(objectives, o => Assert.False(o.GameObject.ActiveSelf));
        var seen = new List<GameplayObjective>();
        var results = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            f.Run(() => pool.ActivateRandomObjective(results.Add));
            seen.Add(pool.CurrentObjective!);
            bool win = i % 2 == 0;
            f.Run(() =>
            {
                if (win) pool.CurrentObjective!.Finish();
                else pool.CurrentObjective!.Fail();
            });
            Assert.Null(pool.CurrentObjective);
        }
        Assert.Equal(6, seen.Distinct().Count());
        Assert.Equal(new[] { true, false, true, false, true, false }, results);
        Assert.Equal(pool.rewardDestroyVehicle, pool.GetRaward());
    }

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
