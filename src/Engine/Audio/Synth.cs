namespace Engine;

/// <summary>The shape of one cycle of a tone.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>Half the cycle up, half down: hollow and buzzy.</summary>
    Square,
    /// <summary>A ramp from −1 to 1: bright, every harmonic.</summary>
    Saw,
    /// <summary>A linear rise and fall: soft, odd harmonics.</summary>
    Triangle,
}

/// <summary>How a frequency (of a tone or of a filter) moves from its start to its end value.</summary>
public enum Sweep
{
    /// <summary>By equal steps in hertz.</summary>
    Linear,
    /// <summary>By equal ratios, which the ear hears as an even glide.</summary>
    Exponential,
}

/// <summary>The spectrum of a noise source.</summary>
public enum NoiseColour
{
    /// <summary>Equal energy per hertz: hiss.</summary>
    White,
    /// <summary>Equal energy per octave: rain, wind.</summary>
    Pink,
    /// <summary>Energy falling with frequency: rumble.</summary>
    Brown,
}

/// <summary>
/// Builds a clip from a recipe of sources, filters and shaping steps, each applied to the running mix in the
/// order called. The result depends only on the recipe and the seed: the noise comes from the synth's own
/// xorshift generator, so the same recipe gives the same samples on every run and machine.
/// </summary>
public sealed class Synth
{
    private const float TwoPi = MathF.PI * 2f;
    private const float Rate = AudioClip.SampleRate;

    private float[] buffer;
    private ulong state;

    /// <summary>Starts a silent mix of <paramref name="seconds"/> seconds (at least one sample).</summary>
    public Synth(float seconds, ulong seed = 1)
    {
        int n = float.IsFinite(seconds) ? Math.Max(1, (int)MathF.Round(seconds * Rate)) : 1;
        buffer = new float[n];
        state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;
    }

    /// <summary>The number of samples of the mix.</summary>
    public int SampleCount => buffer.Length;

    /// <summary>The length of the mix in seconds.</summary>
    public float Seconds => buffer.Length / Rate;

    /// <summary>The running mix itself.</summary>
    public ReadOnlySpan<float> Samples => buffer;

    // ---- sources ------------------------------------------------------------------------------

    /// <summary>Adds a tone sweeping from <paramref name="startHz"/> to <paramref name="endHz"/> over the whole mix.</summary>
    public Synth Tone(Waveform wave, float startHz, float endHz, float amplitude, Sweep sweep = Sweep.Linear) =>
        Tone(wave, startHz, endHz, amplitude, 0f, Seconds, sweep);

    /// <summary>Adds a steady tone over the whole mix.</summary>
    public Synth Tone(Waveform wave, float hz, float amplitude) => Tone(wave, hz, hz, amplitude, 0f, Seconds);

    /// <summary>Adds a tone that sounds from <paramref name="atSeconds"/> for <paramref name="durationSeconds"/>, sweeping as asked.</summary>
    public Synth Tone(Waveform wave, float startHz, float endHz, float amplitude, float atSeconds, float durationSeconds, Sweep sweep = Sweep.Linear)
    {
        int first = Math.Clamp((int)MathF.Round(atSeconds * Rate), 0, buffer.Length);
        int count = Math.Clamp((int)MathF.Round(durationSeconds * Rate), 0, buffer.Length - first);
        if (count == 0) return this;
        bool exponential = sweep == Sweep.Exponential && startHz > 0f && endHz > 0f;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = count > 1 ? i / (float)(count - 1) : 0f;
            float hz = exponential ? startHz * MathF.Pow(endHz / startHz, t) : startHz + ((endHz - startHz) * t);
            buffer[first + i] += amplitude * Wave(wave, (float)phase);
            phase += hz / Rate;
            phase -= Math.Floor(phase);
        }
        return this;
    }

    /// <summary>Adds noise of a colour over the whole mix, peaking near <paramref name="amplitude"/>.</summary>
    public Synth Noise(NoiseColour colour, float amplitude)
    {
        float brown = 0f;
        Span<float> rows = stackalloc float[8];
        float rowSum = 0f;
        uint counter = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float white = NextSigned();
            float s;
            switch (colour)
            {
                case NoiseColour.Pink:
                    // Rows of held random values, each refreshed half as often as the one before: equal energy per octave.
                    counter++;
                    int row = Math.Min(System.Numerics.BitOperations.TrailingZeroCount(counter), rows.Length - 1);
                    rowSum -= rows[row];
                    rows[row] = NextSigned();
                    rowSum += rows[row];
                    s = (rowSum + white) / (rows.Length + 1) * 2.5f;
                    break;
                case NoiseColour.Brown:
                    // A leaky integral of white noise: the leak keeps it from wandering off.
                    brown = (brown + (0.02f * white)) / 1.02f;
                    s = brown * 3.5f;
                    break;
                default:
                    s = white;
                    break;
            }
            buffer[i] += amplitude * s;
        }
        return this;
    }

    /// <summary>Adds a click: a one-millisecond impulse that dies away at <paramref name="atSeconds"/>.</summary>
    public Synth Click(float atSeconds, float amplitude)
    {
        int at = (int)MathF.Round(atSeconds * Rate);
        const int ClickSamples = 48;
        for (int i = 0; i < ClickSamples; i++)
        {
            int k = at + i;
            if ((uint)k >= (uint)buffer.Length) break;
            float decay = 1f - (i / (float)ClickSamples);
            buffer[k] += amplitude * decay * decay * ((i & 1) == 0 ? 1f : -0.6f);
        }
        return this;
    }

    // ---- filters ------------------------------------------------------------------------------

    /// <summary>A one-pole low-pass of the mix; the cutoff moves to <paramref name="endCutoffHz"/> when given.</summary>
    public Synth LowPass(float cutoffHz, float? endCutoffHz = null, Sweep sweep = Sweep.Linear)
    {
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float a = OnePole(SweepAt(cutoffHz, endCutoffHz, sweep, i));
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
        return this;
    }

    /// <summary>A one-pole high-pass of the mix (the mix less its low-pass); the cutoff may sweep.</summary>
    public Synth HighPass(float cutoffHz, float? endCutoffHz = null, Sweep sweep = Sweep.Linear)
    {
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float a = OnePole(SweepAt(cutoffHz, endCutoffHz, sweep, i));
            float x = buffer[i];
            y += a * (x - y);
            buffer[i] = x - y;
        }
        return this;
    }

    /// <summary>A biquad band-pass of the mix around <paramref name="centreHz"/> with quality <paramref name="q"/> (0 dB at the centre); the centre may sweep.</summary>
    public Synth BandPass(float centreHz, float q, float? endCentreHz = null, Sweep sweep = Sweep.Linear)
    {
        q = MathF.Max(0.05f, q);
        float x1 = 0f, x2 = 0f, y1 = 0f, y2 = 0f;
        float b0 = 0f, b2 = 0f, a1 = 0f, a2 = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            // Coefficients are refreshed every 16 samples: a sweep is smooth at that step, and the cost stays small.
            if ((i & 15) == 0)
            {
                float f = Math.Clamp(SweepAt(centreHz, endCentreHz, sweep, i), 1f, (Rate * 0.5f) - 1f);
                float w0 = TwoPi * f / Rate;
                float alpha = MathF.Sin(w0) / (2f * q);
                float a0 = 1f + alpha;
                b0 = alpha / a0;
                b2 = -alpha / a0;
                a1 = -2f * MathF.Cos(w0) / a0;
                a2 = (1f - alpha) / a0;
            }
            float x = buffer[i];
            float y = (b0 * x) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            buffer[i] = y;
        }
        return this;
    }

    // ---- shaping ------------------------------------------------------------------------------

    /// <summary>
    /// Shapes the mix with an envelope: from 0 up to 1 over <paramref name="attack"/> seconds, down to
    /// <paramref name="sustainLevel"/> over <paramref name="decay"/>, held, and down to 0 over the last <paramref name="release"/> seconds.
    /// </summary>
    public Synth Adsr(float attack, float decay, float sustainLevel, float release)
    {
        float a = MathF.Max(0f, attack) * Rate, d = MathF.Max(0f, decay) * Rate, r = MathF.Max(0f, release) * Rate;
        float releaseStart = buffer.Length - r;
        for (int i = 0; i < buffer.Length; i++)
        {
            float level;
            if (i < a) level = i / a;
            else if (i < a + d) level = 1f + ((sustainLevel - 1f) * ((i - a) / d));
            else level = sustainLevel;
            if (i >= releaseStart && r > 0f) level *= MathF.Max(0f, (buffer.Length - i) / r);
            buffer[i] *= level;
        }
        return this;
    }

    /// <summary>Multiplies the mix by e^(−t / <paramref name="seconds"/>): it falls to 37 % after that many seconds.</summary>
    public Synth ExpDecay(float seconds)
    {
        if (!(seconds > 0f)) return this;
        float step = MathF.Exp(-1f / (seconds * Rate));
        float level = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= level;
            level *= step;
        }
        return this;
    }

    /// <summary>Multiplies the mix by a factor.</summary>
    public Synth Gain(float factor)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= factor;
        return this;
    }

    /// <summary>Scales the mix so that its largest sample is <paramref name="peak"/>; a silent mix stays silent.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        return max > 0f ? Gain(peak / max) : this;
    }

    /// <summary>
    /// Makes the mix loop without a seam: its last <paramref name="seconds"/> are faded into its start and cut
    /// off, so the end flows into the beginning. The mix becomes that much shorter.
    /// </summary>
    public Synth LoopCrossfade(float seconds)
    {
        int n = Math.Clamp((int)MathF.Round(seconds * Rate), 0, buffer.Length / 2);
        if (n == 0) return this;
        int length = buffer.Length - n;
        var result = new float[length];
        Array.Copy(buffer, result, length);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            result[i] = (buffer[i] * t) + (buffer[length + i] * (1f - t));
        }
        buffer = result;
        return this;
    }

    /// <summary>Appends another synth's samples after this mix.</summary>
    public Synth Concat(Synth other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var result = new float[buffer.Length + other.buffer.Length];
        Array.Copy(buffer, result, buffer.Length);
        Array.Copy(other.buffer, 0, result, buffer.Length, other.buffer.Length);
        buffer = result;
        return this;
    }

    /// <summary>Adds another synth's samples into this mix from <paramref name="atSeconds"/> on, scaled by <paramref name="gain"/>; what runs past the end is cut.</summary>
    public Synth Mix(Synth other, float gain = 1f, float atSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(other);
        int at = (int)MathF.Round(atSeconds * Rate);
        for (int i = 0; i < other.buffer.Length; i++)
        {
            int k = at + i;
            if (k < 0) continue;
            if (k >= buffer.Length) break;
            buffer[k] += other.buffer[i] * gain;
        }
        return this;
    }

    /// <summary>A copy of the mix as it stands.</summary>
    public Synth Copy()
    {
        var copy = new Synth(1f / Rate) { buffer = (float[])buffer.Clone(), state = state };
        return copy;
    }

    /// <summary>Makes a clip of the mix (clamped to [−1, 1]).</summary>
    public AudioClip ToClip(string name, Logger? log = null) => AudioClip.FromSamples(name, buffer, log)!;

    // ---- helpers ------------------------------------------------------------------------------

    private static float Wave(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => (2f * phase) - 1f,
        Waveform.Triangle => phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase),
        _ => MathF.Sin(TwoPi * phase),
    };

    private static float OnePole(float cutoffHz)
    {
        float f = Math.Clamp(cutoffHz, 0f, Rate * 0.5f);
        return 1f - MathF.Exp(-TwoPi * f / Rate);
    }

    private float SweepAt(float start, float? end, Sweep sweep, int i)
    {
        if (end is not { } e || buffer.Length < 2) return start;
        float t = i / (float)(buffer.Length - 1);
        return sweep == Sweep.Exponential && start > 0f && e > 0f ? start * MathF.Pow(e / start, t) : start + ((e - start) * t);
    }

    // xorshift64: small, fast, and the same everywhere.
    private float NextSigned()
    {
        ulong x = state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        state = x;
        return ((x >> 40) / (float)(1 << 24) * 2f) - 1f;
    }
}
