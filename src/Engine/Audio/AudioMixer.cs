namespace Engine;

/// <summary>
/// One sounding clip: a playhead, a rate and a loudness. Voices belong to the mixer and are reused; a source
/// keeps the voice and the generation it started, so a voice that ended and was reused is not mistaken for its own.
/// </summary>
internal sealed class Voice(AudioMixer mixer)
{
    public readonly AudioMixer Mixer = mixer;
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

    /// <summary>Lower is more important (0 to 256); the audible voices are chosen by it first, then by gain.</summary>
    public int Priority = AudioSource.DefaultPriority;

    // Whether the voice is mixed in the next block, and whether it was in the last one: a voice that
    // gains its place fades in from silence, one that loses it fades out over one block.
    public bool Audible;
    public bool WasAudible;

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
/// and a soft clip that leaves |x| ≤ 0.75 alone and never reaches 1. Voices are virtual: every playing voice
/// keeps its place in time, and at most <see cref="MaxVoices"/> of them are heard, chosen each frame by
/// priority, then by gain at the listener. A voice that loses its place plays on silently and is heard again,
/// where it has got to, when it wins one back. Nothing is allocated per block.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The most voices heard at once.</summary>
    public const int MaxVoices = 64;

    /// <summary>The most voices that play at once, heard or not; a start beyond it is refused.</summary>
    public const int MaxPlayingVoices = 1024;

    /// <summary>The level up to which the soft clip leaves samples unchanged.</summary>
    public const float SoftClipKnee = 0.75f;

    private readonly List<Voice> voices = new();
    private readonly Stack<Voice> free = new();
    private Voice[] ranking = new Voice[MaxVoices * 2];
    private readonly Logger? log;
    private readonly Func<double> realTime;
    private double lastReport = double.NegativeInfinity;
    private int refusedSinceReport;

    /// <summary>Creates a mixer that logs voice shortages (at most once a second of <paramref name="realTime"/>) to <paramref name="log"/>.</summary>
    public AudioMixer(Logger? log = null, Func<double>? realTime = null)
    {
        this.log = log;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        this.realTime = realTime ?? (() => clock.Elapsed.TotalSeconds);
        // As many as are heard at once are made up front, so that ordinary play allocates nothing.
        for (int i = 0; i < MaxVoices; i++)
        {
            var v = new Voice(this);
            voices.Add(v);
            free.Push(v);
        }
    }

    /// <summary>The voices playing or paused now, heard or not.</summary>
    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].Active) n++;
            return n;
        }
    }

    /// <summary>The voices heard in the next block.</summary>
    public int AudibleVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].Active && voices[i].Audible) n++;
            return n;
        }
    }

    /// <summary>How many starts were refused because <see cref="MaxPlayingVoices"/> voices were playing, since the mixer was made.</summary>
    public int RefusedVoiceCount { get; private set; }

    /// <summary>
    /// Starts a voice at <paramref name="startSample"/> with an effective gain. It is heard at once while fewer
    /// than <see cref="MaxVoices"/> are; otherwise it plays silently until the next <see cref="ChooseAudible"/>.
    /// Null only when <see cref="MaxPlayingVoices"/> voices play.
    /// </summary>
    internal Voice? Start(float[] data, double startSample, float gain, float pitch, bool loop, AudioSource? owner, float volumeScale, int priority = AudioSource.DefaultPriority)
    {
        int playing = 0, audible = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Active) continue;
            playing++;
            if (v.Audible) audible++;
        }
        if (playing >= MaxPlayingVoices)
        {
            RefusedVoiceCount++;
            refusedSinceReport++;
            ReportShortage(0);
            return null;
        }
        if (!free.TryPop(out var chosen))
        {
            chosen = new Voice(this);
            voices.Add(chosen);
        }
        chosen.Data = data;
        chosen.Position = Math.Clamp(startSample, 0.0, Math.Max(0.0, data.Length - 1));
        chosen.Gain = gain;
        chosen.Pitch = pitch;
        chosen.Loop = loop;
        chosen.Paused = false;
        chosen.Owner = owner;
        chosen.VolumeScale = volumeScale;
        chosen.Priority = priority;
        chosen.Audible = audible < MaxVoices;
        chosen.WasAudible = false;
        chosen.Fresh = true;
        chosen.Active = true;
        chosen.Generation++;
        return chosen;
    }

    /// <summary>Stops a voice; it is free for the next start.</summary>
    internal static void Release(Voice voice) => voice.Mixer.Free(voice);

    private void Free(Voice voice)
    {
        if (!voice.Active) return;
        voice.Active = false;
        voice.Paused = false;
        voice.Audible = voice.WasAudible = false;
        voice.Owner = null;
        voice.Data = Array.Empty<float>();
        free.Push(voice);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Active) Release(voices[i]);
    }

    /// <summary>
    /// Chooses the voices heard in the next blocks: every playing (not paused) voice while there are at most
    /// <see cref="MaxVoices"/>, otherwise the most important by priority, then the loudest by gain. The frame
    /// calls it after the sources' gains are computed.
    /// </summary>
    public void ChooseAudible()
    {
        int n = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Active) continue;
            if (v.Paused)
            {
                v.Audible = false;
                continue;
            }
            if (n == ranking.Length) Array.Resize(ref ranking, ranking.Length * 2);
            ranking[n++] = v;
        }
        if (n > MaxVoices) Array.Sort(ranking, 0, n, ByImportance.Instance);
        for (int i = 0; i < n; i++)
        {
            ranking[i].Audible = i < MaxVoices;
            ranking[i] = null!;
        }
        if (n > MaxVoices) ReportShortage(n - MaxVoices);
    }

    private sealed class ByImportance : IComparer<Voice>
    {
        public static readonly ByImportance Instance = new();

        public int Compare(Voice? x, Voice? y)
        {
            if (x!.Priority != y!.Priority) return x.Priority.CompareTo(y.Priority);
            int byGain = y.Gain.CompareTo(x.Gain);
            // Among equals the voice heard now keeps its place, so two equal sounds do not trade places each frame.
            return byGain != 0 ? byGain : y.Audible.CompareTo(x.Audible);
        }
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
        for (int vi = 0; vi < voices.Count; vi++)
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
            if (!v.Audible && !v.WasAudible)
            {
                // Silent, but in time: heard again, it resumes where it would be, fading in.
                v.Fresh = false;
                if (!AdvanceVoice(v, frames)) Release(v);
                continue;
            }
            float gain = v.Audible ? v.Gain : 0f;
            float targetLeft = gain * v.PanLeft, targetRight = gain * v.PanRight;
            float left = v.Fresh ? targetLeft : v.WasAudible ? v.LastLeft : 0f;
            float right = v.Fresh ? targetRight : v.WasAudible ? v.LastRight : 0f;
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
            v.WasAudible = v.Audible;
            if (ended) Release(v);
            else v.Position = pos;
        }
        for (int i = 0; i < output.Length; i++) output[i] = SoftClip(output[i]);
    }

    /// <summary>Moves every sounding voice on by <paramref name="frames"/> frames without producing samples (no sound device).</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        for (int vi = 0; vi < voices.Count; vi++)
        {
            var v = voices[vi];
            if (!v.Active || v.Paused) continue;
            if (!AdvanceVoice(v, frames)) Release(v);
        }
    }

    /// <summary>Moves one voice's playhead on; false when a voice that does not loop has ended.</summary>
    private static bool AdvanceVoice(Voice v, int frames)
    {
        int length = v.Data.Length;
        double pos = v.Position + (frames * (double)v.Pitch);
        if (pos >= length)
        {
            if (!v.Loop || length == 0) return false;
            pos %= length;
        }
        v.Position = pos;
        return true;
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

    private void ReportShortage(int silent)
    {
        if (log is null) return;
        double now = realTime();
        if (now - lastReport < 1.0) return;
        lastReport = now;
        if (refusedSinceReport > 0)
            log.Warning("More than {0} sounds playing at once: {1} new sounds did not start.", MaxPlayingVoices, refusedSinceReport);
        else
            log.Info("More than {0} sounds at once: {1} of them play silently until a voice frees up.", MaxVoices, silent);
        refusedSinceReport = 0;
    }
}
