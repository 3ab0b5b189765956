namespace Engine;

/// <summary>
/// One sounding clip: a playhead, a rate and a loudness. Voices belong to the mixer and are reused; a source
/// keeps the voice and the generation it started, so a voice that ended and was reused is not mistaken for its own.
/// </summary>
internal sealed class Voice
{
    public float[] Data = Array.Empty<float>();
    public double Position;
    public float Pitch = 1f;
    public bool Loop;
    public bool Active;
    public bool Paused;
    public int Generation;

    // Set on the main thread after LateUpdate: the effective gain and the equal-power channel weights.
    public float Gain;
    public float PanLeft = MathF.Sqrt(0.5f);
    public float PanRight = MathF.Sqrt(0.5f);

    // The channel gains the last rendered block ended with; a fresh voice starts at its target.
    public float LastLeft;
    public float LastRight;
    public bool Fresh;

    public AudioSource? Owner;
    public float VolumeScale = 1f;

    public void SetPan(float pan)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        PanLeft = MathF.Cos(angle);
        PanRight = MathF.Sin(angle);
    }
}

/// <summary>
/// Mixes every voice into interleaved stereo float at <see cref="AudioClip.SampleRate"/>: linear-interpolation
/// resampling at each voice's pitch, gain and pan ramped across the block from the last block's values, a sum,
/// and a soft clip that leaves |x| ≤ 0.75 alone and never reaches 1. At most <see cref="MaxVoices"/> voices
/// sound at once. Nothing is allocated per block.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The most voices that sound at once.</summary>
    public const int MaxVoices = 64;

    /// <summary>The level up to which the soft clip leaves samples unchanged.</summary>
    public const float SoftClipKnee = 0.75f;

    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly Logger? log;
    private readonly Func<double> realTime;
    private double lastReport = double.NegativeInfinity;
    private int stolenSinceReport;
    private int refusedSinceReport;

    /// <summary>Creates a mixer that logs voice shortages (at most once a second of <paramref name="realTime"/>) to <paramref name="log"/>.</summary>
    public AudioMixer(Logger? log = null, Func<double>? realTime = null)
    {
        this.log = log;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        this.realTime = realTime ?? (() => clock.Elapsed.TotalSeconds);
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
    }

    /// <summary>The voices sounding or paused now.</summary>
    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Active) n++;
            return n;
        }
    }

    /// <summary>How many voices were replaced by louder new ones since the mixer was made.</summary>
    public int StolenVoiceCount { get; private set; }

    /// <summary>How many new voices did not start because every voice was louder, since the mixer was made.</summary>
    public int RefusedVoiceCount { get; private set; }

    /// <summary>
    /// Starts a voice at <paramref name="startSample"/> with an effective gain; with every voice busy it replaces
    /// the quietest one if that is quieter, else answers null.
    /// </summary>
    internal Voice? Start(float[] data, double startSample, float gain, float pitch, bool loop, AudioSource? owner, float volumeScale)
    {
        Voice? chosen = null;
        Voice? quietest = null;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.Active)
            {
                chosen = v;
                break;
            }
            float g = v.Paused ? 0f : v.Gain;
            if (quietest is null || g < (quietest.Paused ? 0f : quietest.Gain)) quietest = v;
        }
        if (chosen is null)
        {
            if (quietest is not null && (quietest.Paused ? 0f : quietest.Gain) < gain)
            {
                Release(quietest);
                chosen = quietest;
                StolenVoiceCount++;
                stolenSinceReport++;
            }
            else
            {
                RefusedVoiceCount++;
                refusedSinceReport++;
            }
            ReportShortage();
            if (chosen is null) return null;
        }
        chosen.Data = data;
        chosen.Position = Math.Clamp(startSample, 0.0, Math.Max(0.0, data.Length - 1));
        chosen.Gain = gain;
        chosen.Pitch = pitch;
        chosen.Loop = loop;
        chosen.Paused = false;
        chosen.Owner = owner;
        chosen.VolumeScale = volumeScale;
        chosen.Fresh = true;
        chosen.Active = true;
        chosen.Generation++;
        return chosen;
    }

    /// <summary>Stops a voice; its slot is free at once.</summary>
    internal static void Release(Voice voice)
    {
        voice.Active = false;
        voice.Paused = false;
        voice.Owner = null;
        voice.Data = Array.Empty<float>();
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Active) Release(voices[i]);
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> frames of every voice into <paramref name="stereo"/> (left, right, left, …),
    /// which must hold at least twice as many floats, and moves the playheads on by them.
    /// </summary>
    /// <exception cref="ArgumentException">The span is too short for the frames asked.</exception>
    public void Render(Span<float> stereo, int frames)
    {
        if (frames <= 0) return;
        if (stereo.Length < frames * 2) throw new ArgumentException($"{frames} stereo frames need {frames * 2} floats; the span holds {stereo.Length}.", nameof(stereo));
        var output = stereo[..(frames * 2)];
        output.Clear();
        float inverse = 1f / frames;
        for (int vi = 0; vi < voices.Length; vi++)
        {
            var v = voices[vi];
            if (!v.Active || v.Paused) continue;
            var data = v.Data;
            int length = data.Length;
            if (length == 0)
            {
                Release(v);
                continue;
            }
            float targetLeft = v.Gain * v.PanLeft, targetRight = v.Gain * v.PanRight;
            float left = v.Fresh ? targetLeft : v.LastLeft;
            float right = v.Fresh ? targetRight : v.LastRight;
            float stepLeft = (targetLeft - left) * inverse, stepRight = (targetRight - right) * inverse;
            double pos = v.Position;
            double rate = v.Pitch;
            bool loop = v.Loop;
            bool ended = false;
            for (int i = 0; i < frames; i++)
            {
                int index = (int)pos;
                float frac = (float)(pos - index);
                float a = data[index];
                float b = index + 1 < length ? data[index + 1] : loop ? data[0] : 0f;
                float s = a + ((b - a) * frac);
                left += stepLeft;
                right += stepRight;
                output[2 * i] += s * left;
                output[(2 * i) + 1] += s * right;
                pos += rate;
                if (pos >= length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    pos %= length;
                }
            }
            v.LastLeft = targetLeft;
            v.LastRight = targetRight;
            v.Fresh = false;
            if (ended) Release(v);
            else v.Position = pos;
        }
        for (int i = 0; i < output.Length; i++) output[i] = SoftClip(output[i]);
    }

    /// <summary>Moves every sounding voice on by <paramref name="frames"/> frames without producing samples (no sound device).</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        for (int vi = 0; vi < voices.Length; vi++)
        {
            var v = voices[vi];
            if (!v.Active || v.Paused) continue;
            int length = v.Data.Length;
            double pos = v.Position + (frames * (double)v.Pitch);
            if (pos >= length)
            {
                if (!v.Loop || length == 0)
                {
                    Release(v);
                    continue;
                }
                pos %= length;
            }
            v.Position = pos;
        }
    }

    /// <summary>
    /// The soft clip: unchanged up to <see cref="SoftClipKnee"/>, then bending smoothly towards 1 without reaching
    /// it; NaN becomes silence.
    /// </summary>
    public static float SoftClip(float x)
    {
        if (float.IsNaN(x)) return 0f;
        float a = MathF.Abs(x);
        if (a <= SoftClipKnee) return x;
        const float Room = 1f - SoftClipKnee;
        float bent = SoftClipKnee + (Room * MathF.Tanh((a - SoftClipKnee) / Room));
        // Float rounding of tanh near 1 could reach the limit; keep strictly inside it.
        bent = MathF.Min(bent, 0.99999f);
        return x < 0f ? -bent : bent;
    }

    private void ReportShortage()
    {
        if (log is null) return;
        double now = realTime();
        if (now - lastReport < 1.0) return;
        lastReport = now;
        log.Warning("More than {0} sounds at once: {1} quieter voices were replaced and {2} new sounds did not start.",
            MaxVoices, stolenSinceReport, refusedSinceReport);
        stolenSinceReport = 0;
        refusedSinceReport = 0;
    }
}
