/*
 * Checks the timing and decisions of PoliceCarBrain without a real car or physics. Setup starts a
 * headless runner, places a body if asked and builds the brain over a fake Car; Steps then
 * advances the clock and the brain in turn, and the tests read from the car's Calls list what the
 * brain asked for. The fake does not move by itself, so a test that needs another distance writes
 * Position. The strings in Calls are matched whole, so changing one means changing the asserts
 * that look for it. Each test disposes the runner it gets from Setup.
 */
using System.Numerics;
using App.AI.Monitor;
using App.Vehicles.Car.PoliceCar;
using Engine;

namespace Game.Tests.Jobs;

/// <summary>The police car's timeline on a manual clock, over a recording car.</summary>
public class PoliceCarBrainTests
{
    private sealed class Car : IPoliceCar
    {
        public bool InAIMode { get; set; } = true;
        public int StarCount { get; set; }
        public bool HasTrack { get; set; }
        public bool HasDriver { get; set; } = true;
        public Vector3 Position { get; set; }
        public bool SirenRunning { get; set; }
        public GameObject? Body;
        public bool RefuseStop;
        public readonly List<string> Calls = [];

        /// <summary>
        /// A body exactly at the radius counts as found, and with no body the result is the default
        /// target. The search is logged before the lookup, so a fruitless one shows in Calls too.
        /// </summary>
        public DeathTarget FindCasualty(float radius)
        {
            Calls.Add("search");
            return Body is not null && Vector3.Distance(Body.Transform.Position, Position) <= radius ? new DeathTarget(Body) : default;
        }

        public void DriveTo(Transform target) => Calls.Add("drive to");
        public void BackToLanes() => Calls.Add("back to lanes");
        public void ClearTarget() => Calls.Add("clear target");
        public void ForceBrake(float duration) => Calls.Add($"brake {duration}");
        public void SirenOn() { SirenRunning = true; Calls.Add("siren on"); }
        public void SirenOff() { SirenRunning = false; Calls.Add("siren off"); }

        public bool StopDriver()
        {
            Calls.Add(RefuseStop ? "stop refused" : "stop driver");
            return !RefuseStop;
        }

        /// <summary>
        /// The text depends on the casualty being valid at the moment of the call, which lets a
        /// test tell a hand-over with a body from one without.
        /// </summary>
        public void HandOver(DeathTarget casualty) => Calls.Add(casualty.IsValid() ? "hand over body" : "hand over");
    }

    private const double Frame = 0.1;

    private static (HeadlessRunner Runner, Car Car, PoliceCarBrain Brain) Setup(Vector3? body)
    {
        var runner = GameFixture.Runner();
        runner.Start(b => { });
        var car = new Car();
        if (body is { } at)
        {
            car.Body = runner.Run(() => runner.World.CreateObject("Body"));
            runner.Run(() => car.Body.Transform.Position = at);
        }
        var brain = runner.Run(() => new PoliceCarBrain(car));
        return (runner, car, brain);
    }

    /// <summary>
    /// The clock moves before the brain, so the brain acts on the new time. The quotient is rounded
    /// because 0.3 / 0.1 gives 2.9999999999999996 in doubles, which a bare cast would cut to 2
    /// frames instead of 3.
    /// </summary>
    private static void Steps(HeadlessRunner runner, PoliceCarBrain brain, double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            runner.Step(Frame);
            runner.Run(brain.Step);
        }
    }

    [Fact]
    public void The_first_search_comes_at_2_s_then_every_5_s()
    {
        var (runner, car, brain) = Setup(null);
        using var _ = runner;
        var times = new List<double>();
        // 130 frames make 13 s: room for searches near 2, 7 and 12 s, but not for a fourth near 17
        // s.
        for (int i = 0; i < 130; i++)
        {
            runner.Step(Frame);
            int before = car.Calls.Count;
            runner.Run(brain.Step);
            if (car.Calls.Count > before) times.Add(runner.World.Time.Time);
        }
        Assert.Equal(3, times.Count);
        Assert.Equal(5.0, times[1] - times[0], 1);
        Assert.Equal(5.0, times[2] - times[1], 1);
        Assert.InRange(times[0], 1.9, 2.2);
    }

    [Theory]
    [InlineData(49f, true)]
    [InlineData(51f, false)]
    public void A_body_within_50_m_is_found_and_one_farther_is_not(float distance, bool found)
    {
        var (runner, car, brain) = Setup(new Vector3(0f, 0f, distance));
        using var _ = runner;
        Steps(runner, brain, 2.1);
        Assert.Equal(found, brain.DeathTarget.IsValid());
        Assert.Equal(found, car.Calls.Contains("drive to") && car.SirenRunning);
    }

    [Theory]
    [InlineData(16.9f, true)]
    [InlineData(17f, false)]
    public void The_car_stops_closer_than_17_m_to_its_body(float distance, bool stops)
    {
        var (runner, car, brain) = Setup(new Vector3(0f, 0f, 40f));
        using var _ = runner;
        Steps(runner, brain, 2.1);
        car.Calls.Clear();
        // The body lies at z = 40, so this sets the gap exactly: 16.9 puts the car at 23.1, and 17
        // puts it at 23, where it must not brake yet.
        car.Position = new Vector3(0f, 0f, 40f - distance);
        Steps(runner, brain, 0.1);
        Assert.Equal(stops, car.Calls.Contains("brake 5"));
        Assert.Equal(stops, brain.getOutOffCarTimer.Running());
    }

    /// <summary>
    /// The fake stays 40 m away, so only time can stop it. Found at about 2 s, it must brake near
    /// 14 s: not by 13.9 s, but by 14.2 s. The officer follows near 17 s: not by 16.8 s, but by
    /// 17.3 s.
    /// </summary>
    [Fact]
    public void A_car_that_never_gets_close_stops_12_s_after_setting_out_and_the_officer_gets_out_3_s_later_with_the_body()
    {
        var (runner, car, brain) = Setup(new Vector3(0f, 0f, 40f));
        using var _ = runner;
        Steps(runner, brain, 2.1);
        Steps(runner, brain, 11.8);
        Assert.DoesNotContain("brake 5", car.Calls);
        Steps(runner, brain, 0.3);
        Assert.Contains("brake 5", car.Calls);
        Steps(runner, brain, 2.6);
        Assert.DoesNotContain("stop driver", car.Calls);
        Steps(runner, brain, 0.5);
        // The whole tail of the log is compared, so the order counts: the body is handed over
        // before the target is cleared, and nothing else may follow.
        Assert.Equal(["stop driver", "hand over body", "clear target"], car.Calls.SkipWhile(c => c != "stop driver").ToArray());
        Assert.True(brain.driverIsGettingOut);
        Assert.False(brain.DeathTarget.IsValid());
    }

    [Theory]
    [InlineData(3, true, true)]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    public void Three_stars_with_a_track_stop_the_car_at_once_and_send_the_officer_out_3_s_later(int stars, bool track, bool stops)
    {
        var (runner, car, brain) = Setup(null);
        using var _ = runner;
        car.StarCount = stars;
        car.HasTrack = track;
        Steps(runner, brain, 0.1);
        Assert.Equal(stops, car.Calls.Contains("brake 5"));
        Steps(runner, brain, 3.1);
        // This matches the entry without a body only; "hand over body" would not satisfy it.
        Assert.Equal(stops, car.Calls.Contains("hand over"));
    }

    [Fact]
    public void A_refused_stop_is_tried_again_every_half_second_and_changes_nothing_else()
    {
        var (runner, car, brain) = Setup(null);
        using var _ = runner;
        car.StarCount = 3;
        car.HasTrack = true;
        car.RefuseStop = true;
        Steps(runner, brain, 3.1);
        Assert.Contains("stop refused", car.Calls);
        Assert.False(brain.driverIsGettingOut);
        Steps(runner, brain, 1.0);
        // The brake falls at 0.1 s and the first refusal at about 3.1 s; half-second retries near
        // 3.6 s and 4.1 s make three.
        Assert.Equal(3, car.Calls.Count(c => c == "stop refused"));
        car.RefuseStop = false;
        Steps(runner, brain, 0.5);
        Assert.True(brain.driverIsGettingOut);
        Assert.Contains("hand over", car.Calls);
    }

    [Fact]
    public void Out_of_AI_mode_the_siren_goes_off_and_the_exit_flag_clears_and_no_driver_means_no_hand_over()
    {
        var (runner, car, brain) = Setup(null);
        using var _ = runner;
        car.StarCount = 3;
        car.HasTrack = true;
        car.HasDriver = false;
        Steps(runner, brain, 3.2);
        Assert.DoesNotContain("hand over", car.Calls);
        Assert.True(car.SirenRunning);
        car.InAIMode = false;
        // Set by hand so that the next step has a flag to clear.
        brain.driverIsGettingOut = true;
        Steps(runner, brain, 0.1);
        Assert.False(car.SirenRunning);
        Assert.False(brain.driverIsGettingOut);
    }

    [Fact]
    public void After_a_body_is_gone_the_next_search_sends_the_car_back_to_its_lanes_with_the_siren_off()
    {
        var (runner, car, brain) = Setup(new Vector3(0f, 0f, 30f));
        using var _ = runner;
        Steps(runner, brain, 2.1);
        Assert.True(brain.targettingActivated);
        runner.Run(() => runner.World.Destroy(car.Body!));
        // The fake needs its own reference dropped as well, or FindCasualty would go on measuring
        // the distance to the destroyed object. The search after the one at 2 s is due near 7 s,
        // and the steps below reach 7.2 s.
        car.Body = null;
        car.Calls.Clear();
        Steps(runner, brain, 5.1);
        Assert.Contains("back to lanes", car.Calls);
        Assert.False(car.SirenRunning);
    }
}
