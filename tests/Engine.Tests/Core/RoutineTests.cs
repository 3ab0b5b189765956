/*
 * Checks timed work on behaviours: routines that yield waits, delayed calls by name, and messages
 * sent to an object. Setup starts a runner with one RoutineHost, whose methods append to its Calls
 * list, and the tests compare that list after a number of steps. One step advances time by about a
 * sixtieth of a second, so delays translate into frame numbers: 0.05 s is frame 3 and 0.1 s is
 * frame 6. Routines end when their object is deactivated, whereas delayed calls carry on.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Engine.Tests;

public sealed class RoutineHost : Behaviour
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The wait is a parameter so that scaled and real-time waits share one body; the mark appears
    /// once the routine has resumed.
    /// </summary>
    public IEnumerator WaitThenMark(Wait wait, string mark)
    {
        yield return wait;
        Calls.Add(mark);
    }

    public IEnumerator Frames(int n)
    {
        // Logs before yielding, so the first entry is written in the frame that starts the
        // routine, and one more resumption is needed after the last entry to finish.
        for (int i = 0; i < n; i++)
        {
            Calls.Add("frame" + World.Time.FrameCount);
            yield return null;
        }
    }

    /// <summary>
    /// The attribute is what makes a method reachable by name; NotMarked lacks it so that a test
    /// can see the refusal.
    /// </summary>
    [CallableByName] public void Ping() => Calls.Add("Ping@" + World.Time.FrameCount);
    [CallableByName] public void Pong() => Calls.Add("Pong@" + World.Time.FrameCount);
    /// <summary>
    /// The invariant culture keeps the text "Hit 2.5" on machines that write decimals with a comma.
    /// </summary>
    [CallableByName] public void Hit(float amount) => Calls.Add("Hit " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    [CallableByName] public void Count(int n) => Calls.Add("Count " + n);
    public void NotMarked() => Calls.Add("NotMarked");
}

public class RoutineTests
{
    /// <summary>
    /// The caller owns the returned runner and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (HeadlessRunner Runner, RoutineHost Host) Setup()
    {
        var runner = new HeadlessRunner();
        RoutineHost? host = null;
        runner.Start(b => host = b.CreateObject("Host").AddComponent<RoutineHost>());
        return (runner, host!);
    }

    /// <summary>
    /// The two frame counts bracket the moment of resumption. At scale 0.5 one game second takes
    /// about 120 steps, so nothing may show at 119 and the mark must be there at 121. At scale
    /// 0.0001 it would take about 600,000 steps, so -1 ends the test after checking that 6000 steps
    /// are not enough.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 59, 61)]
    [InlineData(0.5f, 1f, 119, 121)]
    [InlineData(0.0001f, 1f, 6000, -1)]
    public void A_scaled_wait_resumes_after_that_much_game_time(float scale, float seconds, int framesBefore, int framesUntil)
    {
        var (runner, host) = Setup();
        using var _ = runner;
        runner.World.Time.TimeScale = scale;
        host.StartRoutine(host.WaitThenMark(Wait.Seconds(seconds), "done"));
        runner.Step(framesBefore);
        Assert.Empty(host.Calls);
        if (framesUntil < 0) return;
        runner.Step(framesUntil - framesBefore);
        Assert.Equal(new[] { "done" }, host.Calls);
    }

    [Fact]
    public void A_real_time_wait_runs_while_paused()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        runner.World.Time.TimeScale = 0.0001f;
        host.StartRoutine(host.WaitThenMark(Wait.RealSeconds(0.5f), "done"));
        // Half a real second is about 30 steps, so the mark is absent at 29 and present at 31.
        // Were the wait scaled, it would need about 300,000 steps.
        runner.Step(29);
        Assert.Empty(host.Calls);
        runner.Step(2);
        Assert.Equal(new[] { "done" }, host.Calls);
    }

    [Fact]
    public void StopRoutine_stops_one_routine_and_StopAllRoutines_only_the_behaviours_own()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        var other = runner.World.CreateObject("Other").AddComponent<RoutineHost>();
        var stopped = host.StartRoutine(host.WaitThenMark(Wait.Seconds(0.05f), "stopped"));
        host.StartRoutine(host.WaitThenMark(Wait.Seconds(0.05f), "kept"));
        other.StartRoutine(other.WaitThenMark(Wait.Seconds(0.05f), "other"));
        host.StopRoutine(stopped);
        // Stopping a finished routine, or null, must do no harm: "kept" still has to arrive.
        host.StopRoutine(stopped);
        host.StopRoutine(null);
        Assert.True(stopped.IsDone);
        // A wait of 0.05 s ends after about 3 steps, so 6 leave room to spare.
        runner.Step(6);
        Assert.Equal(new[] { "kept" }, host.Calls);

        host.StartRoutine(host.WaitThenMark(Wait.Seconds(0.05f), "late"));
        other.StartRoutine(other.WaitThenMark(Wait.Seconds(0.05f), "other again"));
        host.StopAllRoutines();
        runner.Step(6);
        Assert.Equal(new[] { "kept" }, host.Calls);
        Assert.Equal(new[] { "other", "other again" }, other.Calls);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_then_once_per_frame()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        host.StartRoutine(host.Frames(3));
        // No step has run yet, so this entry proves that StartRoutine itself runs the body up to
        // its first yield.
        Assert.Equal(new[] { "frame0" }, host.Calls);
        runner.Step(3);
        Assert.Equal(new[] { "frame0", "frame1", "frame2" }, host.Calls);
    }

    [Theory]
    [InlineData("deactivate", false)]
    [InlineData("disable", true)]
    [InlineData("destroy", false)]
    public void A_routine_stops_with_its_object_not_with_its_component(string what, bool goesOn)
    {
        // Starting logs one entry and the first step a second. If the routine goes on, the 3 + 3
        // later steps bring the count to 8; if it was stopped, it stays at 2.
        var (runner, host) = Setup();
        using var _ = runner;
        var handle = host.StartRoutine(host.Frames(100));
        runner.Step();
        switch (what)
        {
            case "deactivate": host.GameObject.SetActive(false); break;
            case "disable": host.Enabled = false; break;
            case "destroy": runner.World.Destroy(host.GameObject); break;
        }
        runner.Step(3);
        // Reactivating the object must not revive the routine, so the count still has to be 2
        // afterwards.
        if (what == "deactivate") host.GameObject.SetActive(true);
        runner.Step(3);
        Assert.Equal(goesOn, !handle.IsDone);
        Assert.Equal(goesOn ? 8 : 2, host.Calls.Count);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_and_gives_a_finished_handle()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        host.GameObject.SetActive(false);
        var handle = host.StartRoutine(host.Frames(3));
        Assert.True(handle.IsDone);
        // The body does not run even to its first yield, which would have logged a frame.
        Assert.Empty(host.Calls);
        runner.Log.AssertLogged(LogLevel.Warning, "Routine not started: 'Host' is inactive.");
    }

    [Fact]
    public void A_wait_on_a_scene_load_resumes_the_frame_after_it_is_done()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        runner.World.Scenes.Register(new SceneDefinition("Next", b => b.CreateObject("N")));
        SceneLoadOperation? op = null;
        var resumed = -1;
        var keeper = runner.World.CreateObject("Keeper");
        // The load replaces the current scene, so the object running the routine must be
        // persistent or the routine would end with it.
        runner.World.DontDestroyOnLoad(keeper);
        var k = keeper.AddComponent<RoutineHost>();
        // Runs Body up to its yield at once, so op is assigned before the first step.
        k.StartRoutine(Body());
        IEnumerator Body()
        {
            op = runner.World.Scenes.LoadSceneAsync("Next");
            yield return Wait.For(op);
            resumed = runner.World.Time.FrameCount;
        }
        runner.Step();
        Assert.True(op!.IsDone);
        // The load completes during frame 1 but the waiting routine is not resumed in that same
        // frame; it continues in frame 2.
        Assert.Equal(-1, resumed);
        runner.Step();
        Assert.Equal(2, resumed);
    }

    [Fact]
    public void Invoke_and_CancelInvoke_by_name_with_two_calls_pending()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        host.Invoke("Ping", 0.05f);
        host.Invoke("Ping", 0.2f);
        host.Invoke("Pong", 0.1f);
        Assert.True(host.IsInvoking("Ping"));
        // Four steps pass the first Ping, due at frame 3, but not the second, due at about frame
        // 12. Cancelling by name removes that one and leaves Pong to run at frame 6.
        runner.Step(4);
        host.CancelInvoke("Ping");
        Assert.False(host.IsInvoking("Ping"));
        runner.Step(20);
        Assert.Equal(new[] { "Ping@3", "Pong@6" }, host.Calls);
    }

    [Fact]
    public void InvokeRepeating_runs_at_each_interval_until_cancelled_and_on_inactive_objects()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        // The first delay and the interval are both 6 frames, so 30 steps give five calls. The
        // sixth, due at frame 36, is cut off by CancelInvoke.
        host.InvokeRepeating("Ping", 0.1f, 0.1f);
        host.GameObject.SetActive(false);
        runner.Step(30);
        host.CancelInvoke();
        runner.Step(30);
        Assert.Equal(new[] { "Ping@6", "Ping@12", "Ping@18", "Ping@24", "Ping@30" }, host.Calls);
    }

    [Theory]
    [InlineData("NotMarked", "Method 'NotMarked' is not callable by name on RoutineHost of 'Host'.")]
    [InlineData("Missing", "Method 'Missing' is not callable by name on RoutineHost of 'Host'.")]
    public void A_name_that_is_not_callable_is_logged_and_schedules_nothing(string name, string text)
    {
        var (runner, host) = Setup();
        using var _ = runner;
        // With no delay, a call that had been scheduled would show within the two steps.
        host.Invoke(name, 0f);
        runner.Step(2);
        Assert.Empty(host.Calls);
        Assert.False(host.IsInvoking());
        runner.Log.AssertLogged(LogLevel.Error, text);
    }

    [Fact]
    public void SendMessage_reaches_every_receiver_of_the_object_converting_numbers()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        var second = host.GameObject.AddComponent<RoutineHost>();
        // A disabled component still receives messages, so both lists must match.
        second.Enabled = false;
        host.GameObject.SendMessage("Hit", 2.5f);
        // The double 3.0 arrives as the int 3. The text "lots" sent below cannot become a float,
        // so each of the two receivers logs an error and neither runs Hit.
        host.GameObject.SendMessage("Count", 3.0);
        runner.World.CreateObject("Nobody").SendMessage("Hit", 1f);
        host.GameObject.SendMessage("Hit", "lots");
        Assert.Equal(new[] { "Hit 2.5", "Count 3" }, host.Calls);
        Assert.Equal(new[] { "Hit 2.5", "Count 3" }, second.Calls);
        Assert.Equal(2, runner.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Method 'Hit' on RoutineHost of 'Host' takes a Single", StringComparison.Ordinal)));
    }

    [Fact]
    public void Messages_and_delayed_calls_do_not_reach_objects_pending_destruction()
    {
        var (runner, host) = Setup();
        using var _ = runner;
        host.Invoke("Ping", 0f);
        runner.World.Destroy(host.GameObject);
        // Sent before the step that follows Destroy: the object is still reachable here, yet it
        // must already ignore messages.
        host.GameObject.SendMessage("Hit", 1f);
        runner.Step();
        Assert.Empty(host.Calls);
    }
}
