/*
 * Plays the police side jobs from the hero's seat in a police car. HeroInPoliceCar builds the
 * world and seats him, pressing J starts a job, and the tests then compare the car's
 * PoliceCarDispatching with the shared crime objectives, the label, the minimap icon and the
 * score. The car and the shared list must agree on which objective is active, so several asserts
 * check both sides.
 */
using System.Numerics;
using App;
using App.Vehicles;
using App.Vehicles.Car;
using Engine;
using TestSupport;

namespace Game.Tests.Jobs;

/// <summary>The police jobs: the offer and its objective, the map target that follows a walking suspect, the pay, a change of car and an empty pool.</summary>
public class PoliceJobTests
{
    /// <summary>
    /// Without crimes the scene still gets a CrimeObjectives component, only with no objectives
    /// added to it, so the empty pool is tested rather than a missing one.
    /// </summary>
    private static (DispatchFixture F, VehicleComponents Car, PoliceCarDispatching Dispatch) HeroInPoliceCar(bool withCrimes = true)
    {
        var f = DispatchFixture.Create(withCrimes: withCrimes, scene: withCrimes ? null : b => b.CreateObject("CrimeObjectives").AddComponent<App.Missions.CrimeObjectives>());
        var car = f.Place(DispatchFixture.PoliceCar, new Vector3(4f, 0f, 0f));
        f.Step(2);
        f.Seat(car);
        return (f, car, car.GetComponent<PoliceCarDispatching>()!);
    }

    /// <summary>
    /// Drops the height, so that only the distance on the map counts.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void J_starts_a_crime_job_with_its_text_icon_and_time_and_a_won_job_pays_1000_and_the_next_comes_4_s_later()
    {
        var (f, _, dispatch) = HeroInPoliceCar();
        using var _ = f;
        f.Tap(KeyCode.J);
        Assert.True(dispatch.OwnMissionRunning);
        var objective = dispatch.Objective!;
        Assert.NotNull(objective);
        Assert.True(objective.IsActive);
        Assert.Same(objective, f.Crimes.CurrentObjective);
        Assert.Equal(objective.ShortDecription, f.LabelText);
        Assert.Contains(f.LabelText, new[] { DispatchFixture.Text(7501), DispatchFixture.Text(7502) });
        var icon = f.Hero.Hud.MiniMap.policeTargetIcon!;
        Assert.True(icon.ActiveSelf, "no police icon on the minimap");
        f.Step();
        // One step has already run, so the clock may still show the full two minutes or have just
        // passed to 01:59.
        Assert.Contains(f.Run(() => f.Missions.missionTimeLabel!.label!.Text), new[] { "02:00", "01:59" });

        // The suspect walks: after every refresh the icon stands within 1.5 m of him.
        for (int i = 0; i < 5; i++)
        {
            f.StepSeconds(1.02);
            var at = f.Run(objective.GetNavigationPosition);
            // The suspect may have walked on since the icon was last placed, so a small gap is
            // allowed instead of equality.
            Assert.True(Vector2.Distance(Flat(icon.Transform.Position), Flat(at)) < 1.5f, $"the icon is {Vector2.Distance(Flat(icon.Transform.Position), Flat(at))} m from the target");
        }

        int before = f.Progress.Save.score;
        f.Run(objective.Finish);
        Assert.False(dispatch.OwnMissionRunning);
        Assert.Equal(DispatchFixture.Text(5006), f.LabelText);
        Assert.Equal(before + 1000, f.Progress.Save.score);
        // 3.8 s and then 0.4 s more bracket the 4 s pause: no job at 3.8 s, a new one by 4.2 s.
        f.StepSeconds(3.8);
        Assert.False(dispatch.OwnMissionRunning);
        f.StepSeconds(0.4);
        Assert.True(dispatch.OwnMissionRunning, "no next offer 4 s after the win");
    }

    [Fact]
    public void Taking_a_job_in_a_second_police_car_ends_the_first_cars_objective_and_keeps_its_own()
    {
        var (f, carA, a) = HeroInPoliceCar();
        using var _ = f;
        f.Tap(KeyCode.J);
        // Held here so that this same objective can be checked after the second car has taken
        // over.
        var first = a.Objective!;
        var carB = f.Place(DispatchFixture.PoliceCar, new Vector3(-4f, 0f, 0f));
        f.Step(2);
        f.Run(() => f.Hero.Hero.GetComponent<App.Player.CarDriver>()!.Stop());
        // The hero has to be out of the first car before he is seated in the second.
        Assert.True(f.Hero.RunUntil(() => carA.driver is null, 600));
        f.Seat(carB);
        var b = carB.GetComponent<PoliceCarDispatching>()!;
        f.Tap(KeyCode.J);
        Assert.True(b.OwnMissionRunning);
        Assert.False(a.OwnMissionRunning);
        Assert.False(first.IsActive, "the first car's objective is still active");
        var second = b.Objective!;
        Assert.True(second.IsActive);
        Assert.Same(second, f.Crimes.CurrentObjective);
        Assert.Equal(second.ShortDecription, f.LabelText);
        Assert.True(f.Hero.Hud.MiniMap.policeTargetIcon!.ActiveSelf);
        Assert.Single(f.Crimes.allObjectives, o => o.IsActive);
    }

    [Fact]
    public void An_empty_crime_pool_offers_nothing_and_warns_once()
    {
        var (f, _, dispatch) = HeroInPoliceCar(withCrimes: false);
        using var _ = f;
        f.Tap(KeyCode.J);
        // Nine seconds span more than two of the 4 s pauses between jobs, so a warning repeated at
        // that pace would be counted more than once.
        f.StepSeconds(9);
        Assert.False(dispatch.OwnMissionRunning);
        Assert.Equal(1, f.Hero.Runner.Log.Entries.Count(e => e.Message == "Crime objective pool is empty; no police jobs are offered."));
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Error);
        // Has to come after both log checks, which read these entries.
        f.Hero.Runner.Log.Clear();
    }
}
