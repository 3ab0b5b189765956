using System.Numerics;

namespace Engine;

/// <summary>What turns the mixer's voices into sound after each frame's render.</summary>
public interface IAudioBackend
{
    /// <summary>Runs after the frame's render: refills the device's stream, or moves the playheads on.</summary>
    void AfterRender(World world, AudioMixer mixer);
}

/// <summary>
/// The backend of tests, CI and machines without a sound device: each frame it moves every voice on by the
/// frame's unscaled time × 48 000 frames without making samples, so playback state behaves as with a device.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private double carry;

    /// <inheritdoc />
    public void AfterRender(World world, AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(mixer);
        carry += world.Time.UnscaledDeltaTime * (double)AudioClip.SampleRate;
        // A hair of slack, so that 1/60 s stored as a float still counts as 800 frames.
        int frames = (int)Math.Floor(carry + 1e-6);
        carry = Math.Max(0.0, carry - frames);
        mixer.Advance(frames);
    }
}

/// <summary>
/// The sound of one world: the mixer, the backend, the listener and its master volume, and the sources whose
/// gain and pan are computed from their pose after <c>LateUpdate</c>. Made at the first audio component.
/// </summary>
public sealed class AudioSystem
{
    private readonly World world;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private float listenerVolume = 1f;
    private bool warnedListeners;

    private AudioSystem(World world)
    {
        this.world = world;
        Mixer = new AudioMixer(world.Log, () => world.Time.RealtimeSinceStartup);
        world.Systems.Add(FramePhase.BeforeRender, new SpatialStage(this));
        world.Systems.Add(FramePhase.AfterRender, new BackendStage(this));
    }

    /// <summary>The sound of <paramref name="world"/>, made and registered in the frame at the first call.</summary>
    public static AudioSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.Get<AudioSystem>() ?? Create(world);
    }

    // Apart from the lookup, whose closure would otherwise be made on every call.
    private static AudioSystem Create(World world) => world.Globals.GetOrAdd(() => new AudioSystem(world));

    /// <summary>The mixer of every voice.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>Where the voices go after each render; the null backend until the host gives a device's.</summary>
    public IAudioBackend Backend { get; set; } = new NullAudioBackend();

    /// <summary>The master volume of sound, 0 to 1 (see <see cref="AudioListener.Volume"/>).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : listenerVolume;
    }

    /// <summary>
    /// The pose sound is heard from: the first enabled listener in creation order, else the main camera, else
    /// the world origin facing +Z.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) ListenerPose
    {
        get
        {
            if (CurrentListener() is { } l) return (l.Transform.Position, l.Transform.Rotation);
            if (Camera.GetMain(world) is { } c) return (c.Transform.Position, c.Transform.Rotation);
            return (Vector3.Zero, Quaternion.Identity);
        }
    }

    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Remove(AudioSource source) => sources.Remove(source);

    internal void Add(AudioListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal void Remove(AudioListener listener) => listeners.Remove(listener);

    private AudioListener? CurrentListener()
    {
        AudioListener? best = null;
        int enabled = 0;
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (!l.IsActiveAndEnabled || l.IsDestroying) continue;
            enabled++;
            if (best is null || l.InstanceId < best.InstanceId) best = l;
        }
        if (enabled > 1 && !warnedListeners)
        {
            warnedListeners = true;
            world.Log.Warning(best, "{0} audio listeners are enabled; the first, '{1}', is the one heard from.", enabled, best!.GameObject.GetFullPath());
        }
        return best;
    }

    /// <summary>The gain and pan of a source heard from the current listener pose.</summary>
    internal (float Gain, float Pan) Evaluate(AudioSource source)
    {
        var (position, rotation) = ListenerPose;
        return Evaluate(source, position, rotation);
    }

    private (float Gain, float Pan) Evaluate(AudioSource source, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        float blend = source.SpatialBlend;
        float gain = source.Volume * (source.IgnoreListenerVolume ? 1f : listenerVolume);
        if (blend <= 0f) return (gain, 0f);
        var offset = source.Transform.Position - listenerPosition;
        float d = offset.Length();
        var (min, max) = source.EffectiveDistances();
        float distanceGain = d <= min ? 1f : d >= max ? 0f : min / d;
        gain *= 1f + ((distanceGain - 1f) * blend);
        float pan = 0f;
        if (d > 1e-5f)
        {
            var right = Vector3.Transform(Vector3.UnitX, listenerRotation);
            pan = blend * Vector3.Dot(offset / d, right);
        }
        return (gain, pan);
    }

    /// <summary>
    /// Computes every sounding source's gain and pan from its pose and the listener's, then lets the mixer choose
    /// the voices heard (the frame does this after LateUpdate).
    /// </summary>
    public void UpdateMix()
    {
        var (position, rotation) = ListenerPose;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.HasVoices) continue;
            var (gain, pan) = Evaluate(s, position, rotation);
            s.ApplyMix(gain, pan);
        }
        Mixer.ChooseAudible();
    }

    private sealed class SpatialStage(AudioSystem owner) : IFrameSystem
    {
        public void Run(World world) => owner.UpdateMix();
    }

    private sealed class BackendStage(AudioSystem owner) : IFrameSystem
    {
        public void Run(World world)
        {
            try
            {
                owner.Backend.AfterRender(world, owner.Mixer);
            }
            catch (Exception e)
            {
                world.Log.Write(LogLevel.Error, null, e, "The audio backend failed: {0}: {1}", e.GetType().Name, e.Message);
            }
        }
    }
}
