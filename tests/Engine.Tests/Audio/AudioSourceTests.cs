/*
 * Runs audio sources in a headless world and checks what they report against what the mixer holds.
 * A test starts the fixture with a listener, adds sources with steady clips, steps the runner and
 * then reads the playing state, the position and the voice count. A frame lasts 1/60 s, so
 * expected positions are frame counts divided by 60. xUnit builds a new instance of the class for
 * each test case, so the fixture field is never shared, and Dispose shuts it down afterwards.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Starts the fixture as well as the source, so a test that calls this does not call
    /// StartWithListener itself.
    /// </summary>
    private AudioSource Playing(float seconds, bool loop = false)
    {
        f.StartWithListener();
        var s = f.AddSource("Source", Vector3.Zero, AudioFixture.Steady(seconds), x => x.Loop = loop);
        s.Play();
        return s;
    }

    /// <summary>
    /// The second case would advance only 0.0002 s in 120 frames if playback used scaled time, so
    /// it shows that the scale is ignored.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.0001f)]
    public void A_two_second_clip_ends_after_two_seconds_of_real_time_whatever_the_time_scale(float scale)
    {
        var s = Playing(2f);
        f.World.Time.TimeScale = scale;

        // 119 frames are 1.983 s, the last frame before the end of the clip.
        f.Runner.Step(119);
        Assert.True(s.IsPlaying);
        Assert.Equal(119 / 60f, s.Time, 3);

        // Frame 120 reaches 2 s: the voice is given back to the mixer and the position returns to
        // 0 instead of staying at the end.
        f.Runner.Step();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void Playback_state_follows_play_pause_seek_and_stop()
    {
        var s = Playing(2f, loop: true);

        // A loop wraps at its end and plays on.
        f.Runner.Step(150);
        // 150 frames are 2.5 s; less one lap of 2 s, that leaves 0.5 s.
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);

        // Pause holds the position and counts as not playing; resuming goes on from it.
        s.Pause();
        // These 60 frames would add a full second if the pause did not hold the position.
        f.Runner.Step(60);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        f.Runner.Step(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Time, 3);

        // Setting the time while playing seeks.
        s.Time = 1.5f;
        // Six frames add 0.1 s to the new position.
        f.Runner.Step(6);
        Assert.Equal(1.6f, s.Time, 3);

        // Play on a playing source starts again at 0.
        s.Play();
        Assert.Equal(0f, s.Time);

        // Stop rewinds, and a later Play starts from the beginning.
        f.Runner.Step(30);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        s.Play();
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_the_next_play_starts_clamped_to_the_clip()
    {
        f.StartWithListener();
        var s = f.AddSource("Source", Vector3.Zero, AudioFixture.Steady(2f));
        s.Time = 1.2f;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.Equal(1.2f, s.Time, 3);
        // 30 frames add 0.5 s to the start at 1.2 s.
        f.Runner.Step(30);
        Assert.Equal(1.7f, s.Time, 3);

        s.Stop();
        s.Time = 5f;
        // The upper clamp lands just short of the clip's length, not on it, hence a range and not
        // an exact value.
        Assert.True(s.Time < 2f && s.Time > 1.99f);
        s.Time = -1f;
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Swapping_the_clip_of_a_playing_source_stops_it_and_play_starts_the_new_clip()
    {
        var s = Playing(2f, loop: true);
        f.Runner.Step(30);

        s.Clip = AudioFixture.Steady(1f, name: "driving");
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Play();
        // 0.5 s into the new clip, counted from its own start: nothing of the 0.5 s played of the
        // old clip is carried over.
        f.Runner.Step(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_are_not_the_main_voice_and_survive_stop()
    {
        var s = Playing(2f, loop: true);
        var shot = AudioFixture.Steady(0.5f, name: "shot");
        s.PlayOneShot(shot);
        f.Runner.Step(6);
        s.PlayOneShot(shot, 0.5f);
        // The looping main voice and two one-shots, the second started 6 frames after the first.
        Assert.Equal(3, f.Mixer.ActiveVoiceCount);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(2, f.Mixer.ActiveVoiceCount);

        // The one-shots run to their ends: 0.5 s after each started.
        f.Runner.Step(24);
        // Frame 30 since the first shot ends it; the second is at frame 24 and needs 6 more.
        Assert.Equal(1, f.Mixer.ActiveVoiceCount);
        f.Runner.Step(6);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// The main voice loops and the shot lasts 1 s, so a voice that is gone after a single frame
    /// was stopped and did not run out.
    /// </summary>
    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    public void Switching_a_source_off_stops_its_main_voice_and_its_one_shots_and_no_other_source(string how)
    {
        var s = Playing(2f, loop: true);
        s.PlayOneShot(AudioFixture.Steady(1f, name: "shot"));
        var other = s.GameObject.AddComponent<AudioSource>(o => o.Clip = AudioFixture.Steady(2f));
        var elsewhere = f.AddSource("Elsewhere", Vector3.Zero, AudioFixture.Steady(2f));
        elsewhere.Play();
        if (how != "destroy component") other.Play();
        // Without the second source there are three voices: main, one-shot and elsewhere. In the
        // component case the second source starts only just before the destruction.
        Assert.Equal(how == "destroy component" ? 3 : 4, f.Mixer.ActiveVoiceCount);

        switch (how)
        {
            case "disable component": s.Enabled = false; break;
            case "deactivate object": s.GameObject.SetActive(false); break;
            case "destroy object": f.World.Destroy(s.GameObject); break;
            default:
                other.Play();
                f.World.Destroy(s);
                break;
        }
        f.Runner.Step();

        // The source is still read after its destruction, so IsPlaying has to answer false on a
        // destroyed component.
        Assert.False(s.IsPlaying);
        Assert.True(elsewhere.IsPlaying);
        // Deactivating or destroying the object takes its second source with it; destroying only the first leaves the second.
        Assert.Equal(how is "disable component" or "destroy component", other.IsPlaying);
        Assert.Equal(how is "disable component" or "destroy component" ? 2 : 1, f.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void Play_on_awake_plays_at_every_activation_and_is_off_by_default()
    {
        f.StartWithListener();
        var quiet = f.AddSource("Quiet", Vector3.Zero, AudioFixture.Steady(1f));
        var pooled = f.AddSource("Pooled", Vector3.Zero, AudioFixture.Steady(1f), s => s.PlayOnAwake = true);
        Assert.False(quiet.IsPlaying);
        Assert.True(pooled.IsPlaying);

        // 70 frames are 1.17 s, past the end of the 1 s clip, so the source has stopped by itself
        // before it is switched off and on.
        f.Runner.Step(70);
        Assert.False(pooled.IsPlaying);
        pooled.GameObject.SetActive(false);
        pooled.GameObject.SetActive(true);
        Assert.True(pooled.IsPlaying);
        Assert.Equal(0f, pooled.Time);
    }

    [Fact]
    public void Bad_input_plays_nothing_and_out_of_range_settings_are_clamped_with_one_warning()
    {
        f.StartWithListener();
        var s = f.AddSource("Source", Vector3.Zero, null);
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);

        s.Volume = 2f;
        s.Pitch = 0f;
        s.Pitch = float.NaN;
        // Volume 2 comes down to 1, and the pitch stands at 1 after both 0 and NaN.
        Assert.Equal((1f, 1f), (s.Volume, s.Pitch));
        s.Pitch = 7f;
        Assert.Equal(3f, s.Pitch);
        // Counts the warnings of the whole test so far, so it has to stay ahead of the 'wild'
        // clip, which logs another.
        Assert.Single(f.Runner.Log.OfLevel(LogLevel.Warning));

        Assert.Null(AudioClip.FromSamples("empty", ReadOnlySpan<float>.Empty));
        f.Runner.Log.AssertLogged(LogLevel.Error, "Audio clip 'empty' has no samples; it is not made.");

        // Values outside -1 to 1 are cut to the limit and NaN becomes 0. The warning counts just
        // the NaN, not the two cut samples.
        var clip = AudioClip.FromSamples("wild", [2f, -3f, float.NaN, 0.25f])!;
        Assert.Equal([1f, -1f, 0f, 0.25f], clip.GetSamples());
        f.Runner.Log.AssertLogged(LogLevel.Warning, "Audio clip 'wild' had 1 samples that were not numbers; they are silent.");
    }
}
