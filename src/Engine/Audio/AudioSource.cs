namespace Engine;

/// <summary>
/// Plays clips at its object's position: one main voice (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>)
/// and any number of one-shots that overlap it. Playback runs on real time, not game time. Disabling the component,
/// deactivating its object or destroying either stops every voice of this source.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const int MaxOneShots = 16;

    /// <summary>The priority a source has unless set: the middle of 0 (most important) to 256.</summary>
    public const int DefaultPriority = 128;

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private int priority = DefaultPriority;
    private bool warned;
    private bool warnedInactive;

    private Voice? main;
    private int mainGeneration;
    private bool paused;
    private float startTime;
    private readonly Voice?[] oneShots = new Voice?[MaxOneShots];
    private readonly int[] oneShotGenerations = new int[MaxOneShots];

    /// <summary>The clip of the main voice. Setting a different clip while it plays (or is paused) stops it and rewinds <see cref="Time"/> to 0.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            if (MainValid) StopMain();
        }
    }

    /// <summary>Loudness 0 to 1; values outside are clamped (with one warning per source).</summary>
    public float Volume
    {
        get => volume;
        set => volume = Checked(value, 0f, 1f, 1f, nameof(Volume));
    }

    /// <summary>Playback rate 0.01 to 3; values outside are clamped (with one warning per source).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Checked(value, 0.01f, 3f, 1f, nameof(Pitch));
    }

    /// <summary>
    /// 0 (most important) to 256 (default 128): when more sounds play than the mixer has voices, the heard ones
    /// are chosen by this first, then by loudness at the listener. Values outside are clamped.
    /// </summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>Whether the main voice wraps at the clip's end.</summary>
    public bool Loop { get; set; }

    /// <summary>0 is a plain stereo sound, 1 a fully positional one; between, a blend.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Checked(value, 0f, 1f, 0f, nameof(SpatialBlend));
    }

    /// <summary>Up to this distance a positional source is heard at full gain (at least 0.01 m when heard).</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = value;
    }

    /// <summary>From this distance on a positional source is silent; it must lie beyond <see cref="MinDistance"/>.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = value;
    }

    /// <summary>Kept for the components that set it; no Doppler shift is rendered.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Whether the listener's master volume leaves this source alone (the music).</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>Whether <see cref="Clip"/> plays each time the component becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether the main voice plays (paused or stopped: false; one-shots do not count).</summary>
    public bool IsPlaying => MainValid && !paused;

    /// <summary>Whether any voice of this source sounds or waits paused.</summary>
    internal bool HasVoices
    {
        get
        {
            if (MainValid) return true;
            for (int i = 0; i < MaxOneShots; i++)
                if (OneShotValid(i)) return true;
            return false;
        }
    }

    /// <summary>
    /// The main voice's position in seconds. Set while playing: a seek; set while stopped: where the next
    /// <see cref="Play"/> starts. Clamped to [0, clip length). (It hides the component's clock, which this type does not need.)
    /// </summary>
    public new float Time
    {
        get => MainValid ? (float)(main!.Position / AudioClip.SampleRate) : startTime;
        set
        {
            float length = clip?.Length ?? 0f;
            float t = float.IsFinite(value) ? Math.Clamp(value, 0f, MathF.Max(0f, length - (1f / AudioClip.SampleRate))) : 0f;
            if (MainValid) main!.Position = t * (double)AudioClip.SampleRate;
            else startTime = t;
        }
    }

    private bool MainValid => main is not null && main.Active && main.Generation == mainGeneration;

    private bool OneShotValid(int i) => oneShots[i] is { Active: true } v && v.Generation == oneShotGenerations[i];

    /// <summary>
    /// Resumes a paused source where it was; on a playing source, restarts at 0; otherwise starts the main voice
    /// at <see cref="Time"/>. Without a clip, nothing plays.
    /// </summary>
    public void Play()
    {
        if (clip is null || !Usable()) return;
        if (MainValid)
        {
            if (paused) SetPaused(false);
            else main!.Position = 0;
            return;
        }
        var system = AudioSystem.Of(World);
        var (gain, pan) = system.Evaluate(this);
        double start = startTime * (double)AudioClip.SampleRate;
        startTime = 0f;
        paused = false;
        var voice = system.Mixer.Start(clip.Data, start, gain, pitch, Loop, this, 1f, priority);
        if (voice is null) return;
        voice.SetPan(pan);
        main = voice;
        mainGeneration = voice.Generation;
    }

    /// <summary>Stops the main voice and rewinds <see cref="Time"/> to 0; one-shots play on.</summary>
    public void Stop()
    {
        startTime = 0f;
        if (MainValid) StopMain();
        paused = false;
    }

    /// <summary>Holds the main voice where it is.</summary>
    public void Pause()
    {
        if (MainValid && !paused) SetPaused(true);
    }

    /// <summary>Resumes a paused main voice.</summary>
    public void UnPause()
    {
        if (MainValid && paused) SetPaused(false);
    }

    /// <summary>
    /// Plays <paramref name="oneShotClip"/> once to its end on an extra voice, at this source's volume ×
    /// <paramref name="volumeScale"/>, pitch and position. One-shots overlap and are not stopped by <see cref="Stop"/>.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || !Usable()) return;
        float scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f;
        int slot = -1;
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (!OneShotValid(i))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            // A source that fires faster than its sounds end lets its oldest one-shot go.
            slot = OldestOneShot();
            MixerRelease(slot);
        }
        var system = AudioSystem.Of(World);
        var (gain, pan) = system.Evaluate(this);
        var voice = system.Mixer.Start(oneShotClip.Data, 0, gain * scale, pitch, false, this, scale, priority);
        if (voice is null) return;
        voice.SetPan(pan);
        oneShots[slot] = voice;
        oneShotGenerations[slot] = voice.Generation;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        AudioSystem.Of(World).Add(this);
        if (PlayOnAwake && clip is not null) Play();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        StopAllVoices();
        World.Globals.Get<AudioSystem>()?.Remove(this);
    }

    /// <summary>Applies this frame's gain and pan (and pitch and loop) to every voice of the source.</summary>
    internal void ApplyMix(float gain, float pan)
    {
        if (MainValid)
        {
            main!.Gain = gain;
            main.SetPan(pan);
            main.Pitch = pitch;
            main.Loop = Loop;
            main.Priority = priority;
        }
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (!OneShotValid(i)) continue;
            var v = oneShots[i]!;
            v.Gain = gain * v.VolumeScale;
            v.SetPan(pan);
            v.Pitch = pitch;
            v.Priority = priority;
        }
    }

    /// <summary>The distances used: min at least 0.01 m, max not below min (warned once per source).</summary>
    internal (float Min, float Max) EffectiveDistances()
    {
        float min = float.IsFinite(minDistance) ? MathF.Max(minDistance, 0.01f) : 1f;
        float max = float.IsFinite(maxDistance) && maxDistance > min ? maxDistance : min;
        if ((min != minDistance || max != maxDistance) && !warned)
        {
            warned = true;
            Log.Warning(this, "Audio source '{0}' has distances min {1}, max {2}; it uses min {3}, max {4}.",
                GameObject.GetFullPath(), minDistance, maxDistance, min, max);
        }
        return (min, max);
    }

    private void StopAllVoices()
    {
        if (MainValid) StopMain();
        paused = false;
        startTime = 0f;
        for (int i = 0; i < MaxOneShots; i++) MixerRelease(i);
    }

    private void StopMain()
    {
        AudioMixer.Release(main!);
        main = null;
        paused = false;
    }

    private void MixerRelease(int slot)
    {
        if (OneShotValid(slot)) AudioMixer.Release(oneShots[slot]!);
        oneShots[slot] = null;
    }

    private int OldestOneShot()
    {
        int oldest = 0;
        for (int i = 1; i < MaxOneShots; i++)
            if (oneShots[i]!.Position > oneShots[oldest]!.Position) oldest = i;
        return oldest;
    }

    private void SetPaused(bool value)
    {
        paused = value;
        main!.Paused = value;
    }

    private bool Usable()
    {
        if (IsActiveAndEnabled && !IsDestroying && !GameObject.IsDestroying) return true;
        if (!warnedInactive && IsAlive)
        {
            warnedInactive = true;
            Log.Warning(this, "Audio source '{0}' cannot play while it is disabled or its object is inactive.", GameObject.GetFullPath());
        }
        return false;
    }

    private float Checked(float value, float min, float max, float fallback, string what)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
        if (v != value && !warned)
        {
            warned = true;
            Log.Warning(this, "Audio source '{0}': {1} {2} is outside {3} to {4}; it is {5}.", GameObject.GetFullPath(), what, value, min, max, v);
        }
        return v;
    }
}
