/*
 * Pins down, frame by frame, how an animator controller's runtime picks and blends states:
 * condition and exit-time transitions, triggers, direct Play and cross-fade requests, resets, and
 * enter and exit callbacks. Each test builds a small controller, through TwoStates or its own
 * builder calls, hands it to Fx.Run, then alternates parameter changes or requests with Evaluate
 * or Steps. Conditions and requests act at an evaluation, not at the moment they are set, so the
 * order of these calls is part of what is checked. Most expectations are counted in frames of
 * length F.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class StateMachineTests
{
    /// <summary>
    /// Thirty such steps take a one-second clip to normalised time 0.5, so F is a sixtieth of a
    /// second. Durations turn into frames by multiplying by 60: 0.25 s is 15 and 0.1 s is 6.
    /// </summary>
    private const float F = Fx.Frame;

    /// <summary>
    /// Builds the shared Idle and Walk machine, which starts in Idle. Without wire the one
    /// transition is Idle to Walk on Go over 0.25 s, with no way back. A wire callback replaces
    /// that transition instead of adding to it, so it must add each transition its test needs.
    /// </summary>
    private static AnimatorController TwoStates(Action<StateBuilder, StateBuilder>? wire = null, float idleLength = 1f, bool walkLoops = true, float walkLength = 1f)
    {
        var b = new AnimatorControllerBuilder("Machine");
        b.AddBool("Go").AddBool("C").AddTrigger("T").AddInt("Mode");
        var l = b.AddLayer("Base Layer");
        var idle = l.AddState("Idle", Fx.Clip("IdleClip", idleLength));
        var walk = l.AddState("Walk", Fx.Clip("WalkClip", walkLength, walkLoops));
        if (wire is null) idle.AddTransition("Walk").WhenTrue("Go").Duration(0.25f);
        else wire(idle, walk);
        return b.Build();
    }

    [Fact]
    public void A_quarter_second_transition_reports_the_next_state_for_exactly_its_frames()
    {
        var c = TwoStates();
        var r = Fx.Run(c);
        r.Evaluate(F);
        // Go is set after one evaluation, so the transition leaves an Idle already running, and
        // seen[0] is the evaluation that starts it.
        r.SetBool("Go", true);
        var seen = new List<(string Current, string Next, float NextTime)>();
        for (int i = 0; i < 30; i++)
        {
            r.Evaluate(F);
            seen.Add((r.Current(c), r.Next(c), r.GetNextState(0).NormalizedTime));
        }
        // 0.25 s gives 15 evaluations with Walk as next. The sixteenth completes the blend: Walk
        // becomes current and next empties.
        int frames = seen.Count(s => s.Next == "Walk");
        Assert.Equal(15, frames);
        Assert.All(seen.Take(15), s => Assert.Equal("Idle", s.Current));
        Assert.All(seen.Skip(15), s => Assert.Equal(("Walk", "-"), (s.Current, s.Next)));
        // The destination starts at its offset and advances from the evaluation after the start.
        Assert.Equal(0f, seen[0].NextTime);
        // Entry 0 is the start at time 0, so entry 14 has had 14 advances on a one-second clip.
        Assert.Equal(14 * F, seen[14].NextTime, 4);
        // With no transition running, the next state is the default value, not the last
        // destination.
        Assert.Equal(default, r.GetNextState(0));
    }

    /// <summary>
    /// On a looping source a fractional exit time comes round once a loop, so a condition set at
    /// 0.7 has missed 0.5 and waits for 1.5. An exit time above 1 counts from the state's start, so
    /// 2.25 lets two whole runs pass. On a source that plays once, an exit time already passed
    /// stays passed, so a condition set at 0.8 fires at once.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> ExitTimes => new()
    {
        // case, looping source, exit time, condition set at (source normalised time), expected start (normalised time)
        { "loop, exit 0.5, condition before", true, 0.5f, 0.2f, 0.5f },
        { "loop, exit 0.5, condition after: next loop", true, 0.5f, 0.7f, 1.5f },
        { "loop, exit 2.25: not before the third run", true, 2.25f, 0.1f, 2.25f },
        { "once, exit 0.5, condition before", false, 0.5f, 0.2f, 0.5f },
        { "once, exit 0.5, condition after: at once", false, 0.5f, 0.8f, 0.8f },
        { "once, exit 1, held end", false, 1f, 1.6f, 1.6f },
    };

    [Theory]
    [MemberData(nameof(ExitTimes))]
    public void Exit_times_fire_per_loop_on_looping_states_and_once_passed_on_others(string name, bool loops, float exit, float setAt, float expected)
    {
        var b = new AnimatorControllerBuilder("Exit");
        b.AddBool("C");
        var l = b.AddLayer("Base Layer");
        var idle = l.AddState("Idle", Fx.Clip("Src", 1f, loops));
        l.AddState("Walk", Fx.Clip("Dst"));
        idle.AddTransition("Walk").WhenTrue("C").ExitTime(exit).Duration(0.1f);
        var c = b.Build();
        var r = Fx.Run(c);
        float started = -1f;
        // Ends at the first transition or after 400 frames, about 6.7 runs of the clip and well
        // past the latest expected start, 2.25. If none starts, started stays -1 and the assertion
        // fails.
        for (int i = 0; i < 400 && started < 0f; i++)
        {
            // Set before evaluating, so the condition can count in the same step. The time is not
            // held at 1, which is how setAt 1.6 is reached on a clip that plays once.
            if (r.GetCurrentState(0).NormalizedTime >= setAt) r.SetBool("C", true);
            r.Evaluate(F);
            if (r.IsInTransition(0)) started = r.GetCurrentState(0).NormalizedTime;
        }
        // Stepping by whole frames makes the start land a little after the exact time, hence 2.5
        // frames of room above. Below, only rounding is forgiven, since an early start would break
        // the exit time.
        Assert.True(started >= expected - 1e-4f && started < expected + (2.5f * F), $"{name}: started at {started}, expected {expected}");
    }

    [Fact]
    public void A_trigger_starts_exactly_one_transition_and_is_consumed()
    {
        // Both ways out of Idle wait on T, and the one added first wins. The durations reveal it:
        // had the 0.5 s one been taken, a blend would still be running. The way back waits on T
        // too, so a trigger left set would throw Walk back to Idle.
        var c = TwoStates((idle, walk) =>
        {
            idle.AddTransition("Walk").WhenTrigger("T").Duration(0f);
            idle.AddTransition("Walk").WhenTrigger("T").Duration(0.5f);
            walk.AddTransition("Idle").WhenTrigger("T").Duration(0f);
        });
        var r = Fx.Run(c);
        r.SetTrigger("T");
        r.Evaluate(F);
        Assert.Equal("Walk", r.Current(c));
        Assert.False(r.IsInTransition(0));
        Assert.False(r.GetBool("T"));
        r.Steps(10);
        Assert.Equal("Walk", r.Current(c));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_can_use_it_and_reset_clears_it()
    {
        // Walk leaves only at its end, 30 frames in, and does not read T, so a trigger set during
        // Walk finds nothing to use it.
        var c = TwoStates((idle, walk) =>
        {
            idle.AddTransition("Walk").WhenTrigger("T").Duration(0f);
            walk.AddTransition("Idle").ExitTime(1f).Duration(0f);
        }, walkLoops: false, walkLength: 0.5f);
        var r = Fx.Run(c);
        r.SetTrigger("T");
        r.Evaluate(F);
        Assert.Equal("Walk", r.Current(c));
        r.SetTrigger("T");
        r.Steps(10);
        Assert.True(r.GetBool("T"));
        // 10 + 25 = 35 steps go past Walk's 30 frames, which leaves room for the return to Idle
        // and the trigger's use there.
        r.Steps(25);
        // Back in Idle after Walk's end, the waiting trigger took it straight back to Walk.
        Assert.Equal("Walk", r.Current(c));
        Assert.False(r.GetBool("T"));

        // The second visit to Walk also ends within 40 steps, and with T spent, Idle now holds.
        r.Steps(40);
        Assert.Equal("Idle", r.Current(c));
        r.SetTrigger("T");
        r.ResetTrigger("T");
        // Had the reset left T set, Idle would have moved to Walk in these steps.
        r.Steps(5);
        Assert.Equal("Idle", r.Current(c));
    }

    [Theory]
    [InlineData(false, "Shot", "-")]
    [InlineData(true, "Shot", "Shot")]
    public void Any_state_transitions_restart_their_destination_only_when_allowed(bool toSelf, string current, string next)
    {
        var b = new AnimatorControllerBuilder("Any");
        b.AddTrigger("T");
        var l = b.AddLayer("Base Layer");
        l.AddState("Idle", Fx.Clip("I"));
        l.AddState("Shot", Fx.Clip("S", 2f));
        l.AddAnyStateTransition("Shot").WhenTrigger("T").Duration(0.1f).CanTransitionToSelf(toSelf);
        var c = b.Build();
        var r = Fx.Run(c);
        r.SetTrigger("T");
        // The 0.1 s blend takes 6 frames, so after 20 steps Shot has settled and the second
        // trigger meets it as the current state.
        r.Steps(20);
        Assert.Equal("Shot", r.Current(c));
        r.SetTrigger("T");
        r.Evaluate(F);
        Assert.Equal((current, next), (r.Current(c), r.Next(c)));
        // A transition that is not allowed leaves the trigger set, while the restart uses it up.
        Assert.Equal(!toSelf, r.GetBool("T"));
    }

    [Fact]
    public void Play_restarts_the_current_state_and_applies_at_the_next_evaluation()
    {
        var c = TwoStates();
        var r = Fx.Run(c);
        r.Steps(30);
        Assert.Equal(0.5f, r.GetCurrentState(0).NormalizedTime, 3);
        // Play only records a request, so the time read right after it is still 0.5. The next
        // evaluation restarts Idle and advances it too, giving F and not 0, unlike a condition's
        // transition, whose destination shows 0 in its first frame.
        r.Play(Fx.H("Idle"));
        Assert.Equal(0.5f, r.GetCurrentState(0).NormalizedTime, 3);
        r.Evaluate(F);
        Assert.Equal(F, r.GetCurrentState(0).NormalizedTime, 4);

        // A state can be named alone or with its layer in front. The 0.25 is a normalised start,
        // which the same evaluation moves on by F.
        r.Play(Fx.H("Base Layer.Walk"), 0, 0.25f);
        Assert.Equal("Idle", r.Current(c));
        r.Evaluate(F);
        Assert.Equal("Walk", r.Current(c));
        Assert.Equal(0.25f + F, r.GetCurrentState(0).NormalizedTime, 4);
    }

    [Theory]
    // A request's own evaluation already advances the blend: 0.5 s is 30 steps of progress, the last of which completes it.
    [InlineData(false, 0.25f, 29)] // a quarter of the destination's 2 s
    [InlineData(true, 0.25f, 14)]  // seconds
    public void Cross_fades_last_a_fraction_of_the_destination_or_seconds(bool seconds, float duration, int frames)
    {
        // A two-second Walk keeps the two units apart: as seconds, 0.25 is 15 steps with 14
        // reported, half of what the fraction takes. A condition's transition of 0.25 s reports
        // all 15, because its first evaluation makes no progress.
        var c = TwoStates(walkLength: 2f);
        var r = Fx.Run(c);
        if (seconds) r.CrossFadeSeconds(Fx.H("Walk"), duration);
        else r.CrossFade(Fx.H("Walk"), duration);
        int n = 0;
        for (int i = 0; i < 60; i++)
        {
            r.Evaluate(F);
            if (r.IsInTransition(0)) n++;
        }
        Assert.Equal(frames, n);
        Assert.Equal("Walk", r.Current(c));
    }

    [Fact]
    public void Cross_fading_to_the_current_state_reports_it_as_current_and_next()
    {
        var c = TwoStates();
        var r = Fx.Run(c);
        r.Steps(30);
        // A fade from Idle to itself runs two copies: the outgoing one keeps its time, now 31
        // frames, while the incoming one starts from zero and has advanced once.
        r.CrossFadeSeconds(Fx.H("Idle"), 0.2f);
        r.Evaluate(F);
        var cur = r.GetCurrentState(0);
        var next = r.GetNextState(0);
        Assert.Equal(cur.FullPathHash, next.FullPathHash);
        Assert.Equal(31 * F, cur.NormalizedTime, 3);
        Assert.Equal(F, next.NormalizedTime, 4);
    }

    [Theory]
    [InlineData(10, "Idle")] // a third of the way: the source weighs more
    [InlineData(25, "Walk")] // past halfway: the destination does
    public void Cross_fading_during_a_transition_keeps_the_heavier_state_as_current(int framesIn, string heavier)
    {
        var b = new AnimatorControllerBuilder("Interrupt");
        var l = b.AddLayer("Base Layer");
        l.AddState("Idle", Fx.Clip("I"));
        l.AddState("Walk", Fx.Clip("W"));
        l.AddState("Run", Fx.Clip("R"));
        var c = b.Build();
        var r = Fx.Run(c);
        r.CrossFadeSeconds(Fx.H("Walk"), 0.5f);
        // The first fade takes 30 steps, so 11 steps give Walk 11/30, about 0.37, and 26 give it
        // 26/30, about 0.87. The new fade reports a single source, and the heavier state takes
        // that place.
        r.Steps(framesIn + 1);
        r.CrossFadeSeconds(Fx.H("Run"), 0.2f);
        r.Evaluate(F);
        Assert.Equal((heavier, "Run"), (r.Current(c), r.Next(c)));
        // The 0.2 s fade needs 12 steps and 16 have now run, so Run stands alone.
        r.Steps(15);
        Assert.Equal(("Run", "-"), (r.Current(c), r.Next(c)));
    }

    [Fact]
    public void Each_layer_reports_its_own_state_by_full_path_with_its_tag()
    {
        var b = new AnimatorControllerBuilder("Layers");
        var baseLayer = b.AddLayer("Base Layer");
        baseLayer.AddState("Grounded", Fx.Clip("G")).Tagged("Move");
        baseLayer.AddState("Kick", Fx.Clip("K")).Tagged("AdvancedFight");
        var torso = b.AddLayer("TorsoGunLayer", 1f);
        torso.AddState("Empty", Fx.Clip("E"));
        torso.AddState("GunReload", Fx.Clip("R", loop: false));
        var c = b.Build();
        var r = Fx.Run(c);
        // The last argument picks the layer, counted in the order they were added. One evaluation
        // serves both requests.
        r.Play(Fx.H("Base Layer.Kick"), 0);
        r.Play(Fx.H("TorsoGunLayer.GunReload"), 1);
        r.Evaluate(F);

        var kick = r.GetCurrentState(0);
        var reload = r.GetCurrentState(1);
        Assert.Equal(Fx.H("Base Layer.Kick"), kick.FullPathHash);
        Assert.True(kick.IsName("Base Layer.Kick"));
        Assert.True(kick.IsTag("AdvancedFight"));
        Assert.False(kick.IsTag("Move"));
        Assert.True(reload.IsName("TorsoGunLayer.GunReload"));
        // A full path starts with the layer's name, so the same state name under another layer
        // must not match.
        Assert.False(reload.IsName("Base Layer.GunReload"));
        Assert.False(reload.IsTag("AdvancedFight"));
    }

    [Fact]
    public void A_name_the_controller_lacks_never_reports_current_or_next()
    {
        var sink = new CapturingLogSink();
        var c = TwoStates();
        var r = Fx.Run(c, sink);
        int missing = Fx.H("Base Layer.Nowhere");
        // Makes six requests for an unknown hash. They must leave Idle running and log one message
        // in total, so a caller that repeats a wrong name each frame does not flood the log.
        for (int i = 0; i < 3; i++)
        {
            r.Play(missing);
            r.CrossFade(missing, 0.1f);
            r.Evaluate(F);
        }
        Assert.NotEqual(missing, r.GetCurrentState(0).FullPathHash);
        Assert.NotEqual(missing, r.GetNextState(0).FullPathHash);
        Assert.False(r.GetCurrentState(0).IsName("Base Layer.Nowhere"));
        Assert.False(r.GetNextState(0).IsName("Base Layer.Nowhere"));
        Assert.Equal("Idle", r.Current(c));
        Assert.Single(sink.Entries, e => e.Message.Contains("no state with hash", StringComparison.Ordinal));
    }

    [Fact]
    public void Normalised_time_is_not_wrapped_and_length_includes_the_state_speed()
    {
        var b = new AnimatorControllerBuilder("Time");
        var l = b.AddLayer("Base Layer");
        l.AddState("Loop", Fx.Clip("L", 0.5f)).WithSpeed(2f);
        l.AddState("Once", Fx.Clip("O", 0.5f, loop: false));
        var c = b.Build();
        var r = Fx.Run(c);
        // A 0.5 s clip at speed 2 lasts 0.25 s, or 15 frames, so each round below adds one whole
        // run.
        Assert.Equal(0.25f, r.GetCurrentState(0).Length, 5);
        var times = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            r.Steps(15);
            times.Add(r.GetCurrentState(0).NormalizedTime);
        }
        Assert.Equal(new[] { 1f, 2f, 3f }, times.Select(t => MathF.Round(t, 3)));

        r.Play(Fx.H("Once"));
        // 60 steps are one second, twice the clip's length: the time runs on past 1 even though
        // the state does not loop.
        r.Steps(60);
        Assert.Equal(2f, r.GetCurrentState(0).NormalizedTime, 3);
        Assert.False(r.GetCurrentState(0).Loop);
    }

    [Fact]
    public void A_step_of_zero_changes_nothing()
    {
        var c = TwoStates();
        var r = Fx.Run(c);
        r.Steps(10);
        var before = r.GetCurrentState(0);
        // Go would start the transition at an evaluation with a real step, so this also shows that
        // conditions are not acted on while no time passes.
        r.SetBool("Go", true);
        r.Steps(5, 0f);
        Assert.Equal(before, r.GetCurrentState(0));
        Assert.False(r.IsInTransition(0));
        Assert.Equal(System.Numerics.Vector3.Zero, r.RootDisplacement);
    }

    [Fact]
    public void Reset_returns_to_defaults_and_drops_requests()
    {
        var c = TwoStates();
        var r = Fx.Run(c);
        // Moves everything off its default: Go completes the change to Walk within 30 steps, T
        // stays set because no transition here reads it, and the Play is still pending when Reset
        // is called.
        r.SetBool("Go", true);
        r.SetInteger("Mode", 3);
        r.SetTrigger("T");
        r.Steps(30);
        r.Play(Fx.H("Walk"));
        r.Reset();
        Assert.False(r.GetBool("Go"));
        Assert.Equal(0, r.GetInteger("Mode"));
        Assert.False(r.GetBool("T"));
        Assert.Equal("Idle", r.Current(c));
        Assert.Equal(0f, r.GetCurrentState(0).NormalizedTime);
        // A Play that outlived the reset would show Walk here.
        r.Evaluate(F);
        Assert.Equal("Idle", r.Current(c));
    }

    /// <summary>
    /// Records the callbacks in order, so one comparison checks both their number and their
    /// sequence.
    /// </summary>
    private sealed class Counter : StateMachineBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator? animator, StateInfo stateInfo, int layerIndex) => Calls.Add("enter");
        public override void OnStateExit(Animator? animator, StateInfo stateInfo, int layerIndex) => Calls.Add("exit");
    }

    [Fact]
    public void A_state_behaviour_gets_one_enter_and_one_exit_per_visit()
    {
        var b = new AnimatorControllerBuilder("Behaviours");
        b.AddBool("Go");
        var l = b.AddLayer("Base Layer");
        l.AddState("Idle", Fx.Clip("I")).AddTransition("Walk").WhenTrue("Go").Duration(0.1f);
        l.AddState("Walk", Fx.Clip("W")).WithBehaviour<Counter>();
        var c = b.Build();
        var r = Fx.Run(c);
        var walk = c.FindState("Base Layer.Walk")!;
        r.Evaluate(F);
        var counter = (Counter)Assert.Single(r.GetBehaviours(walk));
        Assert.Empty(counter.Calls);

        r.Play(walk.FullPathHash);                // a visit started by Play ...
        r.Steps(3);
        r.CrossFadeSeconds(Fx.H("Idle"), 0.1f);  // ... ended by a cross-fade, when it completes
        // The fade takes 6 steps, so after 3 the visit is still open and no exit has come. The
        // next 10 steps finish it.
        r.Steps(3);
        Assert.Equal(new[] { "enter" }, counter.Calls);
        r.Steps(10);
        Assert.Equal(new[] { "enter", "exit" }, counter.Calls);

        r.SetBool("Go", true);                    // a visit by transition, ended by Play
        r.Steps(10);
        // Cleared so that Idle, once played, has no reason to head for Walk again and open another
        // visit.
        r.SetBool("Go", false);
        r.Play(Fx.H("Idle"));
        r.Evaluate(F);
        Assert.Equal(new[] { "enter", "exit", "enter", "exit" }, counter.Calls);
    }
}
