namespace Engine;

/// <summary>
/// A sound: mono float samples at <see cref="SampleRate"/>. Every clip of the game is synthesized (see
/// <see cref="Synth"/>); there is no file loading.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Samples per second of every clip and of the mixer's output.</summary>
    public const int SampleRate = 48_000;

    private readonly float[] samples;

    private AudioClip(string name, float[] samples)
    {
        Name = name;
        this.samples = samples;
    }

    /// <summary>The clip's name: the key that templates and settings refer to.</summary>
    public string Name { get; }

    /// <summary>The number of samples.</summary>
    public int SampleCount => samples.Length;

    /// <summary>The length in seconds.</summary>
    public float Length => samples.Length / (float)SampleRate;

    /// <summary>The samples themselves, for the mixer (never written after construction).</summary>
    internal float[] Data => samples;

    /// <summary>A copy of the samples.</summary>
    public float[] GetSamples() => (float[])samples.Clone();

    /// <summary>One sample; outside the clip, 0.</summary>
    public float GetSample(int index) => (uint)index < (uint)samples.Length ? samples[index] : 0f;

    /// <summary>
    /// Makes a clip from samples: each is clamped to [−1, 1], and NaN becomes 0 with one warning. A clip with
    /// no samples is refused: the answer is null, with an error naming it. The log is <paramref name="log"/>,
    /// or the current world's.
    /// </summary>
    public static AudioClip? FromSamples(string name, ReadOnlySpan<float> samples, Logger? log = null)
    {
        name ??= string.Empty;
        log ??= World.Current?.Log;
        if (samples.Length == 0)
        {
            log?.Error("Audio clip '{0}' has no samples; it is not made.", name);
            return null;
        }
        var copy = new float[samples.Length];
        int nans = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s))
            {
                nans++;
                s = 0f;
            }
            copy[i] = Math.Clamp(s, -1f, 1f);
        }
        if (nans > 0) log?.Warning("Audio clip '{0}' had {1} samples that were not numbers; they are silent.", name, nans);
        return new AudioClip(name, copy);
    }

    /// <inheritdoc />
    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
