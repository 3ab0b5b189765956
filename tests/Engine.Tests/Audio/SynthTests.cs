/*
 * Checks the sound synthesizer by reading the samples it makes instead of playing them. Steady
 * supplies a constant signal of 1, so that what an envelope or gain does can be read off directly;
 * At picks the sample at a given time, and BandEnergy measures how strong one frequency is. The
 * tests share only these helpers and keep no state between them.
 */
using Engine;

namespace Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = AudioClip.SampleRate;

    /// <summary>
    /// Noise makes the output depend on the seed. Normalize comes last, so the peak of the finished
    /// mix is 0.9 whatever the layers add up to.
    /// </summary>
    private static Synth Recipe(ulong seed) => new Synth(0.5f, seed)
        .Tone(Waveform.Saw, 80f, 160f, 0.4f, Sweep.Exponential)
        .Noise(NoiseColour.Pink, 0.3f)
        .Noise(NoiseColour.Brown, 0.3f)
        .Click(0.01f, 0.8f)
        .BandPass(900f, 2f, 400f)
        .Adsr(0.01f, 0.05f, 0.6f, 0.1f)
        .Normalize(0.9f);

    [Fact]
    public void The_same_recipe_and_seed_give_the_same_samples_and_another_seed_does_not()
    {
        var a = Recipe(7).ToClip("a").GetSamples();
        Assert.Equal(a, Recipe(7).ToClip("b").GetSamples());
        Assert.NotEqual(a, Recipe(8).ToClip("c").GetSamples());
        Assert.Equal(0.9f, a.Max(MathF.Abs), 4);
    }

    // A square wave at 0 Hz holds 1: a steady signal that shows the envelope itself.
    private static Synth Steady(float seconds) => new Synth(seconds).Tone(Waveform.Square, 0f, 1f);

    /// <summary>
    /// The envelope rises to 1 by 0.1 s, falls to 0.5 by 0.2 s, holds, and fades over the last 0.2
    /// s. The cases at 0.05, 0.15 and 0.9 s lie halfway along a slope: 0.5, 0.75 and 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7f, 0.5f)]
    [InlineData(0.9f, 0.25f)]
    public void An_adsr_envelope_reaches_its_levels_at_its_times(float seconds, float level)
    {
        var s = Steady(1f).Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(level, At(s, seconds), 2);
    }

    [Fact]
    public void An_exponential_decay_falls_to_one_over_e_after_its_time()
    {
        var s = Steady(1f).ExpDecay(0.25f);
        Assert.Equal(1f, At(s, 0f), 3);
        Assert.Equal(MathF.Exp(-1f), At(s, 0.25f), 3);
        Assert.Equal(MathF.Exp(-2f), At(s, 0.5f), 3);
    }

    [Fact]
    public void A_low_pass_takes_the_high_band_out_of_white_noise_and_keeps_the_low_band()
    {
        // The filter works on a copy, since the unfiltered noise is measured afterwards for
        // comparison.
        var raw = new Synth(1f, 3).Noise(NoiseColour.White, 0.5f);
        var filtered = raw.Copy().LowPass(800f);

        float highBefore = BandEnergy(raw, 10_000f), highAfter = BandEnergy(filtered, 10_000f);
        float lowBefore = BandEnergy(raw, 100f), lowAfter = BandEnergy(filtered, 100f);
        Assert.True(highAfter < highBefore / 50f, $"high band {highBefore} → {highAfter}");
        Assert.True(lowAfter > lowBefore / 2f, $"low band {lowBefore} → {lowAfter}");
    }

    [Fact]
    public void A_loop_crossfade_leaves_no_seam_between_the_end_and_the_start()
    {
        // 97.3 cycles do not close after one second, so a plain loop would jump at the wrap. The
        // crossfade uses up 0.1 s, which leaves 0.9 s of samples.
        var s = new Synth(1f).Tone(Waveform.Sine, 97.3f, 0.5f).LoopCrossfade(0.1f);
        Assert.Equal((int)(0.9f * Rate), s.SampleCount);
        var x = s.Samples;
        // Across the wrap the step is no bigger than an ordinary step of the tone.
        float maxStep = 2f * MathF.PI * 97.3f / Rate * 0.5f * 1.05f;
        Assert.True(MathF.Abs(x[0] - x[^1]) <= maxStep, $"{x[^1]} → {x[0]}");
    }

    [Fact]
    public void Concat_and_mix_place_samples_where_asked()
    {
        var a = Steady(0.1f).Concat(Steady(0.1f).Gain(0.5f));
        Assert.Equal(2 * Rate / 10, a.SampleCount);
        Assert.Equal((1f, 0.5f), (At(a, 0.05f), At(a, 0.15f)));

        // The mixed signal covers 0.1 to 0.15 s at level 0.3; the other two reads fall before and
        // after it.
        var b = new Synth(0.2f).Mix(Steady(0.05f), 0.3f, 0.1f);
        Assert.Equal((0f, 0.3f, 0f), (At(b, 0.05f), At(b, 0.12f), At(b, 0.19f)));
    }

    /// <summary>
    /// Capped at the last index, so a time equal to the full length is still valid.
    /// </summary>
    private static float At(Synth s, float seconds) => s.Samples[Math.Min(s.SampleCount - 1, (int)MathF.Round(seconds * Rate))];

    // Goertzel: the energy of one frequency over the whole mix.
    private static float BandEnergy(Synth s, float hz)
    {
        var x = s.Samples;
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double s0 = x[i] + (c * s1) - s2;
            s2 = s1;
            s1 = s0;
        }
        // The squared magnitude is not divided by the sample count, so compare only mixes of equal
        // length.
        return (float)((s1 * s1) + (s2 * s2) - (c * s1 * s2));
    }
}
