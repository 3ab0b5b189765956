/*
 * Checks which animation events fire and when, and how parameters respond to code, damping and
 * curves. WithEvents builds a shared controller with event clips on two layers and hands back a
 * running runtime; Collect steps it frame by frame and gathers the names of fired events.
 * Parameter tests read values back straight after a write, or after evaluation when a curve is
 * involved. Bad writes are checked through a capturing log sink.
 */
using Engine.Animation;
using TestSupport;

namespace Engine.Tests.Animation;

public class EventAndParameterTests
{
    private const float F = Fx.Frame;

    /// <summary>
    /// Loop is added first and is the state that plays until a test calls Play. The Upper layer
    /// starts at weight 0, so its OnWave event stays out of the other tests' lists.
    /// </summary>
    private static AnimatorController WithEvents(out AnimatorRuntime r, CapturingLogSink? sink = null)
    {
        var b = new AnimatorControllerBuilder("Events");
        b.AddFloat("Blend").AddBool("Flag").AddTrigger("Go");
        var l = b.AddLayer("Base Layer");
        l.AddState("Loop", Fx.Clip("L").Event(0.25f, "OnStep"));
        l.AddState("Once", Fx.Clip("O", 1f, loop: false).Event(0.5f, "OnHit", 3));
        l.AddState("Start", Fx.Clip("S").Event(0f, "OnBegin"));
        var upper = b.AddLayer("Upper", 0f, BodyMask.Humanoid(HumanBone.Head));
        upper.AddState("Wave", Fx.Clip("Wv").Event(0.1f, "OnWave"));
        var c = b.Build();
        r = Fx.Run(c, sink);
        return c;
    }

    private static List<string> Collect(AnimatorRuntime r, int frames)
    {
        var names = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // FiredEvents covers the latest Evaluate alone, so it must be read after each frame;
            // reading it once at the end would miss earlier events.
            r.Evaluate(F);
            names.AddRange(r.FiredEvents.Select(e => e.Event.MethodName));
        }
        return names;
    }

    [Fact]
    public void A_looping_event_fires_once_per_loop_and_a_one_shot_once()
    {
        WithEvents(out var r);
        Assert.Equal(3, Collect(r, 180).Count(n => n == "OnStep"));

        // The 180 frames run far beyond the end of this one-second clip, so a second OnHit, or an
        // OnStep from the state just left, would show up in the list.
        r.Play(Fx.H("Once"));
        Assert.Equal(new[] { "OnHit" }, Collect(r, 180));
    }

    [Fact]
    public void An_event_at_zero_fires_on_play_and_both_sides_of_a_cross_fade_fire()
    {
        WithEvents(out var r);
        // Moving away from the start first ensures that OnBegin comes from the Play call.
        r.Steps(10);
        r.Play(Fx.H("Start"));
        r.Evaluate(F);
        Assert.Equal(new[] { "OnBegin" }, r.FiredEvents.Select(e => e.Event.MethodName));

        r.Play(Fx.H("Loop"), 0, 0.2f);
        r.Evaluate(F);
        // Loop resumes near 0.2 with its event at 0.25, and Once enters at 0.45 with its event at
        // 0.5. Both are crossed within the first few frames, while the one-second fade is still
        // running.
        r.CrossFadeSeconds(Fx.H("Once"), 1f, 0, 0.45f);
        var fired = Collect(r, 20);
        Assert.Equal(new[] { "OnStep", "OnHit" }, fired);
    }

    [Fact]
    public void A_layer_of_weight_zero_fires_nothing()
    {
        WithEvents(out var r);
        Assert.DoesNotContain("OnWave", Collect(r, 120));
        // Any weight above zero is enough to let events through, even one that hardly shows in the
        // pose.
        r.SetLayerWeight(1, 0.01f);
        Assert.Equal(2, Collect(r, 120).Count(n => n == "OnWave"));
    }

    public static TheoryData<float, float> DampCurve()
    {
        // SmoothDamp towards 1 with a smooth time of 0.2 s in steps of 1/60 s, replayed by the engine's own function.
        var data = new TheoryData<float, float>();
        float v = 0f, vel = 0f;
        for (int i = 1; i <= 60; i++)
        {
            v = Mathx.SmoothDamp(v, 1f, ref vel, 0.2f, F);
            // Samples are taken at 15, 30, 45 and 60 steps; the velocity carries over between
            // steps, so each value depends on the whole run before it.
            if (i % 15 == 0) data.Add(i * F, v);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DampCurve))]
    public void Damped_set_float_follows_smooth_damp(float time, float expected)
    {
        WithEvents(out var r);
        // Rounding is needed because i * F / F may come out just under a whole number, and a plain
        // cast would then lose a step.
        int steps = (int)MathF.Round(time / F);
        for (int i = 0; i < steps; i++) r.SetFloat("Blend", 1f, 0.2f, F);
        Assert.Equal(expected, r.GetFloat("Blend"), 5);
        // Guards the test data itself: the replayed curve must have left 0 and must not overshoot
        // 1.
        Assert.InRange(expected, 0.05f, 1f);
    }

    [Fact]
    public void Unknown_names_wrong_kinds_and_non_finite_values_log_once_and_change_nothing()
    {
        var sink = new CapturingLogSink();
        WithEvents(out var r, sink);
        r.SetFloat("Blend", 0.5f);
        for (int i = 0; i < 5; i++)
        {
            r.SetFloat("Nope", 1f);
            r.SetBool("Blend", true);
            r.SetFloat("Blend", float.NaN);
            r.SetFloat("Blend", float.PositiveInfinity, 0.1f, F);
            Assert.Equal(0f, r.GetFloat("Nope"));
        }
        Assert.Equal(0.5f, r.GetFloat("Blend"));
        Assert.Equal(1, sink.Entries.Count(e => e.Message.Contains("no parameter 'Nope'", StringComparison.Ordinal)));
        Assert.Equal(1, sink.Entries.Count(e => e.Message.Contains("is a Float, not a Bool", StringComparison.Ordinal)));
        // NaN and infinity share one message per parameter, and the damped and undamped writes
        // share it too, so ten bad writes leave one entry.
        Assert.Equal(1, sink.Entries.Count(e => e.Message.Contains("non-finite value for parameter 'Blend'", StringComparison.Ordinal)));
        Assert.All(sink.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void A_curve_drives_its_parameter_and_overwrites_code_writes()
    {
        var arc = new AnimationClip("Arc", 1f, loop: false).Curve("Height", t => 1f + t);
        var b = new AnimatorControllerBuilder("Curves");
        b.AddFloat("Height").AddTrigger("Jump");
        var l = b.AddLayer("Base Layer");
        var ground = l.AddState("Ground", Fx.Clip("G"));
        l.AddState("Air", arc).AddTransition("Ground").ExitTime(1f).Duration(0f);
        ground.AddTransition("Air").WhenTrigger("Jump").Duration(0f);
        var c = b.Build();
        Assert.True(c.FindParameter("Height")!.IsCurveDriven);
        var r = Fx.Run(c);
        r.Evaluate(F);
        Assert.Equal(0f, r.GetFloat("Height"));
        r.SetTrigger("Jump");
        // The first of the 31 frames takes the transition and the other 30 bring Air to 0.5, where
        // the curve gives 1 + 0.5 = 1.5.
        r.Steps(31);
        Assert.Equal(1.5f, r.GetFloat("Height"), 2);
        r.SetFloat("Height", 9f);
        r.Evaluate(F);
        Assert.InRange(r.GetFloat("Height"), 1.5f, 1.6f);
        // This passes Air's exit time and returns to Ground, which has no Height curve, so the
        // parameter falls back to its default of 0 and not to the 9 written earlier.
        r.Steps(40);
        Assert.Equal(0f, r.GetFloat("Height"));
    }
}
