/*
 * Exercises helpers that read and drive an Animator, using a real two-state controller inside a
 * headless runner. Scene builds an object whose controller comes from TwoStates and steps once, so
 * a test begins with Idle already running. The state tests then trigger or play something, step
 * the runner, and only after that read the helpers, because the animator reports a change once it
 * has been evaluated. The caller owns the runner that Scene returns and has to dispose it. The
 * event test needs no animator, only a runner whose log it can read.
 */
using App.Util;
using AnimatorState = App.Util.AnimatorState;
using Engine;
using Engine.Animation;
using TestSupport;

namespace Game.Tests;

public class AnimatorHelperTests
{
    private static AnimatorController TwoStates()
    {
        var b = new AnimatorControllerBuilder("TwoStates", RigKind.Generic);
        b.AddFloat("Blend").AddTrigger("Go");
        var layer = b.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", new AnimationClip("IdleClip", 1f, true));
        layer.AddState("Walk", new AnimationClip("WalkClip", 1f, true));
        // The half-second fade leaves a window where Idle is current and Walk is next: one step
        // after the trigger is inside it, a full second later is past it.
        idle.AddTransition("Walk").WhenTrigger("Go").Duration(0.5f);
        return b.Build();
    }

    private static (HeadlessRunner, Animator) Scene()
    {
        var runner = GameFixture.Runner();
        Animator? animator = null;
        runner.Start(b => animator = b.Object("Figure").AddComponent<Animator>(a => a.Controller = TwoStates()));
        runner.Step();
        return (runner, animator!);
    }

    [Fact]
    public void States_report_running_and_next_during_a_cross_fade_and_an_unknown_name_never_runs()
    {
        var (runner, animator) = Scene();
        using var _ = runner;
        var idle = new AnimatorState("Base Layer.Idle", animator, 0);
        var walk = new AnimatorState("Base Layer.Walk", animator, 0);
        var nobody = new AnimatorState("Base Layer.Nobody", animator, 0);
        var both = new AnimatorMachine(walk, idle);
        Assert.True(idle.Running);
        Assert.False(walk.RunningNowOrNext);

        animator.SetTrigger("Go");
        runner.Step();
        Assert.True(idle.Running);
        Assert.True(walk.RunningNext);
        Assert.True(walk.RunningNowOrNext);
        // Idle supplies Running and Walk supplies RunningNext, so the machine passes only if it
        // combines its states.
        Assert.True(both.Running && both.RunningNext && both.RunningNowOrNext);
        Assert.False(nobody.RunningNowOrNext);

        runner.StepSeconds(1);
        Assert.True(walk.Running);
        Assert.False(walk.RunningNext);
        Assert.False(nobody.Running || nobody.RunningNext);
    }

    [Fact]
    public void Playing_at_once_shows_from_the_next_evaluation()
    {
        var (runner, animator) = Scene();
        using var _ = runner;
        var walk = new AnimatorState("Base Layer.Walk", animator, 0);
        // An immediate play has no fade, so after one step Walk is current and nothing is next;
        // the cross-fade further down must show Idle as next instead.
        walk.RunPrompt();
        runner.Step();
        Assert.True(walk.Running);
        Assert.False(walk.RunningNext);

        var idle = new AnimatorState("Base Layer.Idle", animator, 0);
        idle.RunCrossFixed(0.5f);
        runner.Step();
        Assert.True(idle.RunningNext);
    }

    [Fact]
    public void A_blend_glides_to_its_target_and_ends_at_it()
    {
        var (runner, animator) = Scene();
        using var _ = runner;
        int hash = Animator.Hash("Blend");
        var blend = new AutoBlend(hash, 2f, animator);
        Assert.True(blend.Done);
        blend.BlendTo(0f);
        blend.Update(0.3f);
        Assert.True(blend.Done);
        Assert.Equal(0f, animator.GetFloat(hash));

        blend.BlendTo(1f);
        blend.Update(0.3f);
        // The blend moves 2 units a second, so 0.3 s brings it from 0 to 0.6. The second update
        // would reach 1.2 but has to stop exactly at 1.
        Assert.Equal(0.6f, animator.GetFloat(hash), 4);
        Assert.False(blend.Done);
        blend.Update(0.3f);
        Assert.Equal(1f, animator.GetFloat(hash));
        Assert.True(blend.Done);

        blend.ForceValue(0.25f);
        Assert.Equal(0.25f, animator.GetFloat(hash));
        Assert.True(blend.Done);
    }

    [Fact]
    public void An_event_fires_once_until_cleared_and_a_bad_index_is_refused()
    {
        using var runner = GameFixture.Runner();
        var fired = new AnimatorEventBugFix(4);
        runner.Run(() =>
        {
            // Four events give indices 0 to 3, so 3 is the last valid one; 10 and -1 must return
            // false rather than throw.
            Assert.True(fired.SetFiredAndTest(3));
            Assert.False(fired.SetFiredAndTest(3));
            fired.Clear();
            Assert.True(fired.SetFiredAndTest(3));
            Assert.False(fired.SetFiredAndTest(10));
            Assert.False(fired.SetFiredAndTest(-1));
        });
        runner.Log.AssertLogged(LogLevel.Error, "Animation event index 10 is outside the 4 events this animation knows; ignored.");
    }
}
