/*
 * Checks the sound mixer by number: distance falloff, panning, choice of listener, pitch, voice
 * limits, volume ramps and soft clipping. The clips hold one constant value, so a rendered sample
 * shows the gain directly. A test typically starts a scene through AudioFixture, plays sources,
 * lets a runner step bring the mixer up to date, then renders blocks of interleaved stereo. A
 * changed gain is spread over a block, so some tests render one block and measure the next.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioMixTests : IDisposable
{
    /// <summary>
    /// The square root of one half, each channel's weight for a centred sound. The two squares add
    /// up to 1, which keeps the power equal across the pan.
    /// </summary>
    private const float Centre = 0.70710677f;
    private const int Block = 256;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a world.
    /// </summary>
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    // The steady clip's value is 0.5, so a channel reads 0.5 × gain × its pan weight.
    private (float Left, float Right) Levels(AudioSource source)
    {
        // The step must come before the render, so that positions and volumes just set are the
        // ones mixed. The result is the whole mix, not one voice, so a test has to stop earlier
        // sources before measuring another.
        f.Runner.Step();
        var block = f.Render(Block);
        // Compares the left sample of the last frame with that of the first. Equal values mean no
        // ramp is under way and the level is settled.
        Assert.Equal(block[^2], block[0], 5);
        return (block[^2] / 0.5f, block[^1] / 0.5f);
    }

    /// <summary>
    /// configure runs last, so a test can override any value set here.
    /// </summary>
    private AudioSource Positional(Vector3 at, Action<AudioSource>? configure = null) =>
        f.AddSource("Source", at, AudioFixture.Steady(2f), s =>
        {
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.MaxDistance = 500f;
            configure?.Invoke(s);
        });

    /// <summary>
    /// With a minimum distance of 5 the gain is 5 / distance: 5 / 10 = 0.5 and 5 / 50 = 0.1. Closer
    /// than 5 it is held at 1, and from 500 on it is 0, not the 0.01 that the ratio would give.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(10f, 0.5f)]
    [InlineData(50f, 0.1f)]
    [InlineData(500f, 0f)]
    [InlineData(800f, 0f)]
    public void A_positional_source_falls_off_as_min_over_distance_between_min_and_max(float distance, float gain)
    {
        f.StartWithListener();
        var s = Positional(new Vector3(0f, 0f, distance));
        s.Play();
        var (l, r) = Levels(s);
        Assert.Equal(gain * Centre, l, 4);
        Assert.Equal(gain * Centre, r, 4);
    }

    [Theory]
    [InlineData(-10f, 1f, 0f)]
    [InlineData(0f, Centre, Centre)]
    [InlineData(10f, 0f, 1f)]
    public void Pan_is_equal_power_by_the_listeners_right(float x, float left, float right)
    {
        var listener = f.StartWithListener();
        // The listener is turned to face +X, so its right is −Z: a source at −Z is heard on the right.
        listener.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        // x is the offset along the listener's right, so 10 becomes z = -10. The minimum distance
        // of 20 holds the gain at 1, which leaves only the pan in the result.
        var s = Positional(new Vector3(0f, 0f, -x), src => src.MinDistance = 20f);
        s.Play();
        var (l, r) = Levels(s);
        Assert.Equal(left, l, 4);
        Assert.Equal(right, r, 4);
    }

    [Fact]
    public void A_source_on_the_listener_is_centred_and_a_2d_source_ignores_distance()
    {
        f.StartWithListener();
        // At zero distance there is no direction to pan by, and the sound must come out centred
        // instead of as NaN.
        var onTop = Positional(Vector3.Zero);
        onTop.Play();
        var (l, r) = Levels(onTop);
        Assert.Equal(Centre, l, 4);
        Assert.Equal(Centre, r, 4);
        onTop.Stop();

        // 1000 is beyond the maximum distance, where a positional source would be silent.
        var flat = Positional(new Vector3(1000f, 0f, 0f), s => s.SpatialBlend = 0f);
        flat.Play();
        Assert.Equal(Centre, Levels(flat).Right, 4);
    }

    [Fact]
    public void The_listener_volume_scales_every_source_but_the_one_that_ignores_it()
    {
        f.StartWithListener();
        AudioListener.Volume = 0.5f;
        // The two volumes multiply: 0.8 × 0.5 = 0.4.
        var sound = Positional(Vector3.Zero, s => s.Volume = 0.8f);
        sound.Play();
        Assert.Equal(0.4f * Centre, Levels(sound).Left, 4);
        sound.Stop();

        var music = Positional(Vector3.Zero, s =>
        {
            s.Volume = 0.8f;
            s.IgnoreListenerVolume = true;
        });
        music.Play();
        Assert.Equal(0.8f * Centre, Levels(music).Left, 4);
        Assert.Equal(0.5f, AudioListener.Volume);
    }

    [Fact]
    public void Without_a_listener_sound_is_heard_from_the_main_camera()
    {
        f.Runner.Start(b =>
        {
            var cam = b.CreateObject("Camera");
            cam.Tag = Tags.MainCamera;
            cam.Transform.Position = new Vector3(0f, 0f, 100f);
            cam.AddComponent<Camera>();
        });
        // 10 from the camera gives 5 / 10 = 0.5, while 110 from the origin would give about 0.045,
        // so the level tells which point is used.
        var s = Positional(new Vector3(0f, 0f, 110f));
        s.Play();
        Assert.Equal(0.5f * Centre, Levels(s).Left, 4);
    }

    [Fact]
    public void Two_listeners_warn_once_and_the_first_made_is_heard_from()
    {
        f.StartWithListener();
        var second = f.World.CreateObject("Second");
        // From here the source is 990 away and would be silent, so a level of 0.5 can only come
        // from the first listener.
        second.Transform.Position = new Vector3(0f, 0f, 1000f);
        second.AddComponent<AudioListener>();
        var s = Positional(new Vector3(0f, 0f, 10f));
        s.Play();
        Assert.Equal(0.5f * Centre, Levels(s).Left, 4);
        f.Runner.Step(3);
        Assert.Equal(1, f.Runner.Log.Count(LogLevel.Warning, "2 audio listeners are enabled; the first, 'Listener', is the one heard from."));
    }

    [Fact]
    public void Pitch_two_plays_a_clip_in_half_the_frames()
    {
        f.StartWithListener();
        var s = f.AddSource("Source", Vector3.Zero, AudioFixture.Steady(0.1f), src => src.Pitch = 2f);
        f.Runner.Step();
        s.Play();
        // The clip's 0.1 s is 4800 samples, used up at two a frame, so it lasts 2400 frames. The
        // source stops within the render that uses the last one, with no world step in between.
        f.Render(2399);
        Assert.True(s.IsPlaying);
        f.Render(1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Sixty_four_loud_voices_stay_inside_the_unit_range()
    {
        f.StartWithListener();
        var loud = AudioFixture.Steady(1f, 1f);
        for (int i = 0; i < AudioMixer.MaxVoices; i++) f.AddSource($"S{i}", Vector3.Zero, loud, s => s.Loop = true).Play();
        Assert.Equal(AudioMixer.MaxVoices, f.Mixer.ActiveVoiceCount);

        // 64 centred voices at full level add up to about 45 a channel, which the soft clip must
        // bring below 1.
        var block = f.Render(2048);
        Assert.All(block, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) < 1f, $"sample {x}"));
        Assert.True(block[0] > 0.99f);
    }

    /// <summary>
    /// Takes up all the voices with quiet loops. At volume 0.5 each adds 0.5 × 0.01 × 0.707, about
    /// 0.0035, and together about 0.23. The soft clip leaves that range alone, so tests can add and
    /// subtract voices.
    /// </summary>
    private List<AudioSource> SixtyFourHeard(float volume = 0.5f)
    {
        var clip = AudioFixture.Steady(10f, 0.01f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < AudioMixer.MaxVoices; i++)
        {
            var s = f.AddSource($"S{i}", Vector3.Zero, clip, x =>
            {
                x.Loop = true;
                x.Volume = volume;
            });
            s.Play();
            sources.Add(s);
        }
        return sources;
    }

    [Fact]
    public void A_sixty_fifth_sound_plays_silently_in_time_and_is_heard_when_a_voice_frees()
    {
        f.StartWithListener();
        var sources = SixtyFourHeard();
        var late = f.AddSource("Late", Vector3.Zero, AudioFixture.Steady(10f, 0.2f), x =>
        {
            x.Loop = true;
            x.Volume = 0.1f;
        });
        late.Play();
        f.Runner.Step(30);
        float crowd = f.Render(Block)[0];
        Assert.True(late.IsPlaying);
        Assert.Equal(AudioMixer.MaxVoices, f.Mixer.AudibleVoiceCount);
        Assert.Equal(sources[0].Time, late.Time, 4);

        sources[5].Stop();
        f.Runner.Step();
        f.Render(Block); // the late sound fades in over this block
        float after = f.Render(Block)[0];
        float oneVoice = 0.5f * 0.01f * MathF.Sqrt(0.5f);
        float lateVoice = 0.1f * 0.2f * MathF.Sqrt(0.5f);
        // One crowd voice leaves and the late one enters: 0.2263 - 0.0035 + 0.0141 = 0.2369.
        Assert.Equal(crowd - oneVoice + lateVoice, after, 4);
        Assert.Equal(sources[0].Time, late.Time, 4);
        // A voice that plays unheard does not count as refused.
        Assert.Equal(0, f.Mixer.RefusedVoiceCount);
    }

    /// <summary>
    /// A lower number wins: priority 0 is heard at volume 0.1, while 200 is not even at 0.9. At
    /// equal priority the volume is set against the crowd's 0.5. The clip's own level does not
    /// count: at 0.1 the engine would reach 0.02 against a crowd voice's 0.005, yet it stays
    /// unheard.
    /// </summary>
    [Theory]
    [InlineData(0.9f, AudioSource.DefaultPriority, true)]
    [InlineData(0.1f, AudioSource.DefaultPriority, false)]
    [InlineData(0.1f, 0, true)]
    [InlineData(0.9f, 200, false)]
    public void The_heard_voices_are_chosen_by_priority_then_loudness(float volume, int priority, bool heard)
    {
        f.StartWithListener();
        var sources = SixtyFourHeard();
        // An engine loop that starts at volume 0 in heavy traffic and then rises.
        var engine = f.AddSource("Engine", Vector3.Zero, AudioFixture.Steady(10f, 0.2f), x =>
        {
            x.Loop = true;
            x.Volume = 0f;
            x.Priority = priority;
        });
        engine.Play();
        f.Runner.Step();
        f.Render(Block);

        engine.Volume = volume;
        f.Runner.Step();
        // Lets the change of volume and voices play out, so the next block is steady.
        f.Render(Block);
        float level = f.Render(Block)[0];
        float oneVoice = 0.5f * 0.01f * MathF.Sqrt(0.5f);
        // When heard, the engine takes the place of one crowd voice, so 63 remain. At volume 0.9
        // that makes about 0.35.
        float expected = heard ? (63 * oneVoice) + (volume * 0.2f * MathF.Sqrt(0.5f)) : 64 * oneVoice;
        Assert.Equal(expected, level, 4);
        Assert.Equal(AudioMixer.MaxVoices, f.Mixer.AudibleVoiceCount);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void A_volume_change_ramps_across_one_block_instead_of_jumping()
    {
        f.StartWithListener();
        var s = f.AddSource("Car", Vector3.Zero, AudioFixture.Steady(2f), x => x.Loop = true);
        s.Play();
        f.Runner.Step();
        f.Render(Block);

        s.Volume = 0f;
        f.Runner.Step();
        var block = f.Render(Block);
        float full = 0.5f * Centre;
        // Frame i has done (i + 1) / 256 of the ramp, so the left channel starts at 255/256 of the
        // full level and reaches 0 on the last frame.
        for (int i = 0; i < Block; i++) Assert.Equal(full * (1.0 - ((i + 1.0) / Block)), block[2 * i], 1e-5);
        Assert.All(f.Render(Block), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Mixing_a_block_and_starting_one_shots_allocate_nothing()
    {
        f.StartWithListener();
        var shot = AudioFixture.Steady(0.01f);
        var s = Positional(new Vector3(3f, 0f, 4f));
        s.Play();
        var block = new float[2 * Block];
        // One round first, so that nothing made once (the code's first run) counts.
        s.PlayOneShot(shot);
        f.Audio.UpdateMix();
        f.Mixer.Render(block, Block);
        // The loop calls the mixer directly with one ready-made block, since the fixture's Render
        // makes a new array each time and would be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            s.PlayOneShot(shot);
            f.Audio.UpdateMix();
            f.Mixer.Render(block, Block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.75f, -0.75f)]
    public void The_soft_clip_leaves_moderate_levels_alone(float x, float expected) => Assert.Equal(expected, AudioMixer.SoftClip(x));

    [Fact]
    public void The_soft_clip_bends_loud_levels_smoothly_below_one()
    {
        // Starting from the value at 0.75 also catches a drop where the curve begins to bend.
        float previous = AudioMixer.SoftClip(0.75f);
        for (float x = 0.76f; x < 100f; x *= 1.1f)
        {
            float y = AudioMixer.SoftClip(x);
            Assert.True(y >= previous && y < 1f, $"{x} gives {y}");
            Assert.Equal(-y, AudioMixer.SoftClip(-x));
            previous = y;
        }
        // NaN fails every ordered comparison, so it needs its own check: it must come out as
        // silence.
        Assert.Equal(0f, AudioMixer.SoftClip(float.NaN));
    }
}
