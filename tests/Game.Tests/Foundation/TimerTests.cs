/*
 * Checks DurationTimer and FrameCounter. Timers take their time from the running world, so they
 * are started and read inside runner.Run, and the clock moves only through the runner's steps.
 * FrameCounter counts its own calls and needs no world.
 */
using App;
using Engine;

namespace Game.Tests;

public class TimerTests
{
    public sealed record Reading(bool Running, bool Done, bool InProgress, float Progress);

    private static Reading Read(DurationTimer t) => new(t.Running(), t.Done(), t.InProgress(), t.GetProgress());

    // Frames of 1/4 s keep the clock exact in floats.
    private const double Frame = 0.25;

    /// <summary>
    /// The end itself counts as done, and a finished timer still reads as running until Stop clears
    /// it. Progress is elapsed time over duration: 1 s of 2 s gives 0.5. In the paused row, 100
    /// real seconds at a scale of 0.0001 are 0.01 s of game time, hence 0.01 of a 1 s run.
    /// </summary>
    public static TheoryData<string, Action<HeadlessRunner, DurationTimer>, Reading> Cases => new()
    {
        { "new", (_, _) => { }, new(false, false, false, 0f) },
        { "Run(0) at once", (_, t) => t.Run(0f), new(true, true, false, 1f) },
        { "done long ago", (r, t) => { t.Run(1f); r.StepSeconds(10, Frame); }, new(true, true, false, 1f) },
        { "half of 2 s", (r, t) => { t.Run(2f); r.StepSeconds(1, Frame); }, new(true, false, true, 0.5f) },
        { "exactly at the end", (r, t) => { t.Run(1f); r.StepSeconds(1, Frame); }, new(true, true, false, 1f) },
        { "stopped after the end", (r, t) => { t.Run(1f); r.StepSeconds(2, Frame); t.Stop(); }, new(false, false, false, 0f) },
        { "FakeDone(1) on a stopped timer", (_, t) => t.FakeDone(1f), new(true, true, false, 1f) },
        { "FakeDone(0)", (_, t) => t.FakeDone(0f), new(true, true, false, 1f) },
        { "paused 100 real seconds", (r, t) => { r.World.Time.TimeScale = 0.0001f; t.Run(1f); r.StepSeconds(100, Frame); }, new(true, false, true, 0.01f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_timer_reads_as_its_state_says(string name, Action<HeadlessRunner, DurationTimer> act, Reading expected)
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => { });
        // Moves the clock away from zero, so a timer that confused "never started" with "started
        // at time 0" would be caught.
        runner.StepSeconds(3, Frame);
        var timer = new DurationTimer();
        runner.Run(() => act(runner, timer));
        var got = runner.Run(() => Read(timer));
        Assert.True(expected.Running == got.Running && expected.Done == got.Done && expected.InProgress == got.InProgress, $"{name}: {got}");
        Assert.Equal(expected.Progress, got.Progress, 3);
    }

    [Fact]
    public void A_fraction_of_a_run_is_done_from_that_fraction_on()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => { });
        var timer = new DurationTimer();
        runner.Run(() => timer.Run(2f));
        runner.Run(() => Assert.True(timer.Done(0f)));
        // 0.99 s of 2 s is a fraction of 0.495, just under one half; the next 0.01 s reaches it.
        runner.StepSeconds(0.99, 0.01);
        runner.Run(() => Assert.False(timer.Done(0.5f)));
        runner.Step(0.01);
        runner.Run(() => Assert.True(timer.Done(0.5f)));
        Assert.Equal(2f, timer.GetEndTime(), 3);
    }

    [Fact]
    public void A_fixed_time_timer_faked_done_between_steps_reads_done_in_the_next_physics_step()
    {
        using var runner = GameFixture.Runner();
        var seen = new List<bool>();
        var timer = new DurationTimer(useFixedTime: true);
        // Reads the timer inside the physics step, where the fixed clock is the current one.
        runner.Start(b => b.Object("Probe").AddComponent<StepProbe>(p => p.OnStep = () => seen.Add(timer.Done())));
        runner.Step(0.01);
        runner.Run(() => timer.FakeDone(1f));
        // Long enough for a physics step to run after the timer was faked done. Without any step,
        // Last would throw on the empty list.
        runner.Step(1.0 / 60.0);
        Assert.True(seen.Last());
    }

    [Fact]
    public void Timers_on_both_clocks_practically_stop_while_paused()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => { });
        var game = new DurationTimer();
        var physics = new DurationTimer(useFixedTime: true);
        runner.Run(() =>
        {
            game.Run(1f);
            physics.Run(1f);
        });
        runner.World.Time.TimeScale = 0.0001f;
        // 60 s at this scale are only 0.006 s of game time, far from the end of a 1 s run.
        runner.StepSeconds(60);
        runner.Run(() =>
        {
            Assert.True(game.InProgress());
            Assert.True(physics.InProgress());
        });
    }

    /// <summary>
    /// With index 2 and start 0, every third call is true. Starting at the index, as with 40 and
    /// 40, makes the first call true, and index 0 makes each call true.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "FFTFFT")]
    [InlineData(40, 40, "TFFF")]
    [InlineData(0, 0, "TTTT")]
    public void A_frame_counter_answers_once_every_fetch_index_plus_one_calls(int fetchIndex, int start, string expected)
    {
        var counter = new FrameCounter(fetchIndex, start);
        var got = string.Concat(expected.Select(_ => counter.Fetch() ? 'T' : 'F'));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Preparing_a_true_fetch_makes_the_next_fetch_true()
    {
        var counter = new FrameCounter(5, 0);
        counter.Fetch();
        counter.PrepareToTrueFetch();
        Assert.True(counter.Fetch());
        // The prepared answer is used up by one call, and normal counting resumes.
        Assert.False(counter.Fetch());
    }

    private sealed class StepProbe : Behaviour
    {
        public Action? OnStep;

        protected override void FixedUpdate() => OnStep?.Invoke();
    }
}
