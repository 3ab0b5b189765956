/*
 * Checks the timing of the wing animation at two levels. The first tests use
 * WingsAnimationSettings and WingsController in a bare scene, where game code is called through
 * the runner's Run and the drawn times are then compared with the world's clock. The later tests
 * build a whole hero and step it, following a pose, speed or flag from the handler to the wings'
 * animator and sound. Time moves on just when a test steps the runner, so a value read between two
 * steps belongs to one known moment.
 */
using App.Player.Definition;
using Engine;
using Engine.Animation;
using Xunit;

namespace Game.Tests.Player.Traversal;

public class WingsTests
{
    // A bare scene on the manual clock: each setting reads the world's game time and draws from its seeded random.
    private static HeadlessRunner Clock()
    {
        var runner = GameFixture.Runner();
        runner.Start(_ => { });
        return runner;
    }

    private static float Now(HeadlessRunner r) => r.World.Time.Time;

    [Fact]
    public void Begin_draws_its_times_within_the_ranges_and_End_clears_the_cycle()
    {
        using var r = Clock();
        var s = new WingsAnimationSettings();
        // Moves the clock off zero, so that a start time equal to the present differs from the 0
        // that End leaves behind.
        r.Step(0.5);
        // Begin is repeated without End in between, so a running cycle may be restarted. Twenty
        // draws test the ranges on more than one random value, all at the same game time.
        for (int i = 0; i < 20; i++)
        {
            r.Run(s.Begin);
            Assert.InRange(s.glideDelay, 1f, 3f);
            Assert.InRange(s.startGlideTime, 5f, 8f);
            Assert.Equal(Now(r), s.startTime);
            Assert.True(s.Running());
        }
        r.Run(s.End);
        Assert.False(s.Running());
        Assert.False(s.gliding);
        Assert.Equal(0f, s.startTime);
        Assert.Equal(0f, s.startGlide);
    }

    /// <summary>
    /// The rows give seconds since Begin, with a default beat of one second. 0.5 already counts as
    /// the second half, and 1.25 wraps to 0.25 of the next beat, so no force may be added there.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.25, false)]
    [InlineData(0.5, true)]
    [InlineData(0.75, true)]
    [InlineData(0.999, true)]
    [InlineData(1.25, false)]
    [InlineData(1.75, true)]
    public void The_force_window_is_the_second_half_of_each_beat(double into, bool canAdd)
    {
        using var r = Clock();
        var s = new WingsAnimationSettings();
        r.Run(s.Begin);
        float began = Now(r);
        // The clock caps a frame's length, so the time goes on in short frames.
        if (into > 0)
        {
            // Rounding up keeps a frame at 0.05 s or less: 0.999 gives 19.98, so 20 frames of
            // 0.04995 s. Zero is kept out by the condition, as it would give no frames and divide
            // zero by zero.
            int frames = (int)Math.Ceiling(into / 0.05);
            r.Step(frames, into / frames);
        }
        Assert.Equal(into, Now(r) - began, 3);
        Assert.Equal(canAdd, r.Run(s.CanAddForce));
    }

    [Fact]
    public void A_setting_beaten_for_its_drawn_time_glides_for_its_drawn_glide_and_then_beats_again_with_new_draws()
    {
        using var r = Clock();
        var s = new WingsAnimationSettings();
        r.Run(s.Begin);
        // The draws are copied first, because the next cycle overwrites them on the setting while
        // the loop is still running.
        float beating = s.startGlideTime, glide = s.glideDelay, began = s.startTime;
        var timeline = new List<(float t, bool gliding)>();
        // Runs one second past the expected glide. The shortest beating time is 5 s, so a second
        // glide can't begin before the loop ends.
        while (Now(r) - began < beating + glide + 1f)
        {
            r.Step(0.05);
            // Glide is polled once a frame; it moves the cycle on as well as telling whether the
            // wings glide.
            timeline.Add((Now(r) - began, r.Run(s.Glide)));
        }
        float glideStart = timeline.First(e => e.gliding).t;
        float glideEnd = timeline.SkipWhile(e => !e.gliding).First(e => !e.gliding).t;
        // A change is seen at the first frame after it falls due, so it may be late by one 0.05 s
        // frame, with 0.001 for rounding.
        Assert.InRange(glideStart, beating, beating + 0.051f);
        Assert.InRange(glideEnd - glideStart, glide, glide + 0.051f);
        // The new cycle began where the glide ended, with its own draws.
        Assert.InRange(s.startTime - began, glideEnd - 0.051f, glideEnd);
        Assert.False(s.gliding);
    }

    [Fact]
    public void DeactivateOther_keeps_only_the_given_setting_and_a_foreign_one_ends_all_six()
    {
        using var r = Clock();
        var w = r.Run(() => r.World.CreateObject("Wings").AddComponent<WingsController>());
        var all = new[] { w.upWingsAnimationSettings, w.idleWingsAnimationSettings, w.leftWingsAnimationSettings,
            w.rightWingsAnimationSettings, w.frontWingsAnimationSettings, w.backWingsAnimationSettings };
        foreach (var kept in all)
        {
            r.Run(() =>
            {
                // The previous pass ended the other five, so the whole set is begun again before
                // the next one is kept.
                foreach (var s in all) s.Begin();
                w.DeactivateOther(kept);
            });
            Assert.All(all, s => Assert.Equal(ReferenceEquals(s, kept), s.Running()));
        }
        r.Run(() =>
        {
            // This setting belongs to no slot of the controller, so nothing matches it and nothing
            // is kept.
            foreach (var s in all) s.Begin();
            w.DeactivateOther(new WingsAnimationSettings());
        });
        Assert.All(all, s => Assert.False(s.Running()));
        r.Run(() =>
        {
            // Begun again, since the check before left them ended and DeactivateAll would have
            // nothing to prove.
            foreach (var s in all) s.Begin();
            w.DeactivateAll();
        });
        Assert.All(all, s => Assert.False(s.Running()));
    }

    [Fact]
    public void A_zero_beat_never_pushes_and_reversed_ranges_are_drawn_swapped_each_with_one_warning()
    {
        using var r = Clock();
        var beat = new WingsAnimationSettings { animationDuration = 0f };
        var reversed = new WingsAnimationSettings { glideDelayMin = 3f, glideDelayMax = 1f, startGlideTimeMin = 8f, startGlideTimeMax = 5f };
        r.Run(() =>
        {
            beat.Begin();
            beat.Begin();
            reversed.Begin();
        });
        // 15 frames of 0.05 s make 0.75 s, a moment at which a one-second beat would allow the
        // force.
        r.Step(15, 0.05);
        Assert.False(r.Run(beat.CanAddForce));
        Assert.InRange(reversed.glideDelay, 1f, 3f);
        Assert.InRange(reversed.startGlideTime, 5f, 8f);
        // Two warnings in total, although one setting began twice and the other has two reversed
        // ranges.
        Assert.Equal(2, r.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.DoesNotContain(r.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_handler_picks_a_folded_pose_every_ten_seconds_and_beats_faster_while_the_flight_moves()
    {
        using var f = HeroFixture.Create();
        var handler = f.HeroComponent<WingsAnimationHandler>();
        var wings = handler.wingsAnimator!;
        Assert.Equal(1f, wings.Speed);

        var changes = new List<float>();
        int last = handler.RandomState;
        float start = f.World.Time.Time;
        // 2700 steps, about 45 s, leave room for several ten-second draws.
        for (int i = 0; i < 45 * 60; i++)
        {
            f.Step();
            // Force a change to be visible: the draw may repeat the last value.
            if (handler.RandomState != last) changes.Add(f.World.Time.Time - start);
            Assert.InRange(handler.RandomState, 0, 1);
            last = handler.RandomState;
        }
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(changes);
        // Accepts a change within half a second of a multiple of ten: 10.2 becomes 0.7 and passes,
        // 14 becomes 4.5 and fails.
        Assert.All(changes, t => Assert.InRange(Mathx.Repeat(t + 0.5f, 10f), 0f, 1f));

        f.Run(() => handler.FlyY = 0.4f);
        f.Step();
        Assert.Equal(1f, handler.FlyUpDown);
        Assert.Equal(WingsAnimationHandler.OtherTimeScale, wings.Speed);
        // Back to rest first, so that the faster beat further down can come from FlyZ alone, here
        // with a negative value.
        f.Run(() => handler.FlyY = 0f);
        f.Step();
        Assert.Equal(0f, handler.FlyUpDown);
        Assert.Equal(WingsAnimationHandler.IdleTimeScale, wings.Speed);
        f.Run(() => handler.FlyZ = -1f);
        f.Step();
        Assert.Equal(WingsAnimationHandler.OtherTimeScale, wings.Speed);
    }

    [Fact]
    public void In_flight_the_flap_sounds_once_per_beat_at_the_middle_of_it()
    {
        using var f = HeroFixture.Create();
        var audio = f.HeroComponent<WingsAnimationHandler>().wingsAnimator!.GameObject.GetComponent<WingsAudio>()!.audioSource!;
        f.Step(30);
        f.Tap(KeyCode.V);
        f.StepSeconds(1);
        Assert.True(f.HeroComponent<App.Player.FlyController>().Running());

        // A start is the source going from silent to playing, or back to the clip's beginning while it plays.
        var wings = f.HeroComponent<WingsAnimationHandler>().wingsAnimator!;
        var starts = new List<float>();
        // Taken before the loop, so a clip that is already playing isn't counted as a start.
        bool wasPlaying = audio.IsPlaying;
        float lastTime = audio.Time;
        for (int i = 0; i < 6 * 60; i++)
        {
            f.Step();
            if (audio.IsPlaying && (!wasPlaying || audio.Time < lastTime))
            {
                starts.Add(f.World.Time.Time);
                // Repeat drops the whole beats: 3.5 becomes 0.5, the middle of the beat.
                Assert.InRange(Mathx.Repeat(wings.GetCurrentState(0).NormalizedTime, 1f), 0.45f, 0.6f);
            }
            wasPlaying = audio.IsPlaying;
            lastTime = audio.Time;
        }
        // Hovering with no input the wings beat at their own pace: one 1 s beat, one flap sound each.
        Assert.InRange(starts.Count, 5, 7);
        // Pairs each start with the one after it: starts at 1.5, 2.5 and 3.5 give two gaps of 1.
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 0.9f, 1.1f));
    }

    [Fact]
    public void Seated_in_a_car_the_wings_fold_for_the_seat()
    {
        GameObject car = null!;
        using var f = HeroFixture.Create(b => car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new System.Numerics.Vector3(4f, 0f, 0f), System.Numerics.Quaternion.Identity)!);
        var handler = f.HeroComponent<WingsAnimationHandler>();
        // Shows that the flag is raised by sitting down and wasn't set from the beginning.
        Assert.False(handler.UseCar);
        f.Run(() => f.HeroComponent<App.Player.CarDriver>().RunDirectlySitting(car.GetComponent<App.Vehicles.VehicleComponents>()!));
        f.Step(2);
        Assert.True(f.HeroComponent<PlayerAnimatorHandler>().UseCar);
        Assert.True(handler.UseCar);
        Assert.True(handler.wingsAnimator!.GetBool("UseCar"));
    }
}
