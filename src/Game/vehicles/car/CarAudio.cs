/*
 * Plays a vehicle's engine sound from the revs and throttle that its ISoundableCar component
 * reports. Update compares the camera's distance with the rolloff limit, calls StartSound or
 * StopSound when the limit is crossed, and then turns revs into a pitch and, in the four-channel
 * style, four volumes. The flag m_StartedSound carries the state between these calls, so both
 * methods must keep it true to whether the sources are set up. The four-channel style adds its own
 * sources and destroys them again, while the simple style borrows one AudioSource from the object
 * and only plays and stops it.
 */
using System.Numerics;
using Engine;

namespace App.Vehicles.Car;

/// <summary>
/// The engine sound of a driven vehicle: a pitch that follows the revs and, in the four-channel style, a cross-fade
/// of four looping clips (low and high revs, on and off throttle). Its sources exist only while the camera is
/// within <see cref="maxRolloffDistance"/>.
/// </summary>
public sealed class CarAudio : Behaviour
{
    public enum EngineAudioOptions
    {
        Simple = 0,
        FourChannel = 1,
    }

    public const float SourceMinDistance = 5f;

    public EngineAudioOptions engineSoundStyle = EngineAudioOptions.FourChannel;
    public AudioClip? lowAccelClip;
    public AudioClip? lowDecelClip;
    public AudioClip? highAccelClip;
    public AudioClip? highDecelClip;
    public float pitchMultiplier = 1f;
    public float lowPitchMin = 1f;
    public float lowPitchMax = 6f;
    public float highPitchMultiplier = 0.25f;
    public float maxRolloffDistance = 500f;
    public float dopplerLevel = 1f;
    public bool useDoppler = true;
    public AudioSource? m_LowAccel;
    public AudioSource? m_LowDecel;
    public AudioSource? m_HighAccel;
    public AudioSource? m_HighDecel;
    /// <summary>
    /// True from StartSound until StopSound; Update starts the sound only while this is false, so a
    /// second set of sources is not added over the first.
    /// </summary>
    public bool m_StartedSound;
    public ISoundableCar? soundableCar;
    public CarSounds? carSounds;
    public Rigidbody? _rigidbody;

    private Transform? mainCamera;
    private bool warnedNoCamera;

    protected override void Awake()
    {
        carSounds = this.GetComponentInChildrenSafe<CarSounds>();
        _rigidbody = this.GetComponentInChildrenSafe<Rigidbody>();
    }

    /// <summary>
    /// Stops the sound because Update no longer runs to do it; once enabled again, Update starts it
    /// afresh if the camera is in range.
    /// </summary>
    protected override void OnDisable()
    {
        if (m_StartedSound) StopSound();
    }

    /// <summary>The low clips' pitch at revs <paramref name="revs"/>, before the multipliers.</summary>
    public float BasePitch(float revs) => MathF.Min(lowPitchMax, (lowPitchMin * (1f - revs)) + (lowPitchMax * revs));

    /// <summary>
    /// Rises fast and then flattens: 0 gives 0, 0.5 gives 0.75 and 1 gives 1. Halfway through a
    /// cross-fade both sides therefore stand at 0.75 instead of 0.5, which keeps the middle from
    /// sounding hollow.
    /// </summary>
    private static float Curve(float x) => 1f - ((1f - x) * (1f - x));

    /// <summary>The four volumes (low accel, low decel, high accel, high decel) at revs and throttle.</summary>
    public static (float LowAccel, float LowDecel, float HighAccel, float HighDecel) Volumes(float revs, float accel)
    {
        // The sign is dropped, so reverse throttle sounds like forward throttle of the same size.
        float a = MathF.Abs(accel);
        float h = Mathx.InverseLerp(0.2f, 0.8f, revs);
        float accFade = Curve(a);
        float decFade = Curve(1f - a);
        float high = Curve(h);
        float low = Curve(1f - h);
        // At revs 0.5, h is 0.5, so low and high are both 0.75. Full throttle then gives 0.75 to
        // both accel clips and 0 to both decel clips; no throttle gives the reverse.
        return (low * accFade, low * decFade, high * accFade, high * decFade);
    }

    protected override void Update()
    {
        var camera = MainCamera.Find(this, ref mainCamera, ref warnedNoCamera);
        // Squared distances spare a square root. Without a camera the distance is infinite, so a
        // running sound stops and none starts.
        float d2 = camera is null ? float.PositiveInfinity : Vector3.DistanceSquared(camera.Position, Transform.Position);
        float max2 = maxRolloffDistance * maxRolloffDistance;
        if (m_StartedSound && d2 > max2) StopSound();
        if (!m_StartedSound)
        {
            if (d2 < max2) StartSound();
            else return;
        }
        // StartSound looked the drive up just once, so with none found the sources keep the
        // settings they started with until the sound is stopped and started again.
        if (soundableCar is null) return;

        float revs = soundableCar.GetRevs();
        float pitch = BasePitch(revs);
        float doppler = useDoppler ? dopplerLevel : 0f;
        if (engineSoundStyle == EngineAudioOptions.Simple)
        {
            if (!m_HighAccel.Alive()) return;
            m_HighAccel!.Pitch = pitch * pitchMultiplier * highPitchMultiplier;
            m_HighAccel.DopplerLevel = doppler;
            m_HighAccel.Volume = 1f;
            return;
        }
        var v = Volumes(revs, soundableCar.GetAccelerationInput());
        // At revs 0.5 with the default fields the base pitch is 3.5: the low clips play at 3.5 and
        // the high clips at 3.5 × 0.25 = 0.875.
        Set(m_LowAccel, pitch * pitchMultiplier, v.LowAccel, doppler);
        Set(m_LowDecel, pitch * pitchMultiplier, v.LowDecel, doppler);
        Set(m_HighAccel, pitch * highPitchMultiplier * pitchMultiplier, v.HighAccel, doppler);
        Set(m_HighDecel, pitch * highPitchMultiplier * pitchMultiplier, v.HighDecel, doppler);
    }

    private static void Set(AudioSource? source, float pitch, float volume, float doppler)
    {
        if (!source.Alive()) return;
        source!.Pitch = pitch;
        source.Volume = volume;
        source.DopplerLevel = doppler;
    }

    public void StartSound()
    {
        // Any drive that reports revs: a car's controller or a motorbike's.
        soundableCar = GetComponent<ISoundableCar>();
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            m_HighAccel = SetUpEngineAudioSource(highAccelClip, nameof(highAccelClip));
            m_LowAccel = SetUpEngineAudioSource(lowAccelClip, nameof(lowAccelClip));
            m_LowDecel = SetUpEngineAudioSource(lowDecelClip, nameof(lowDecelClip));
            m_HighDecel = SetUpEngineAudioSource(highDecelClip, nameof(highDecelClip));
        }
        else
        {
            // This style borrows a source that is already on the object, which is why StopSound
            // only stops it and does not destroy it.
            m_HighAccel = this.GetComponentSafe<AudioSource>();
            if (m_HighAccel is not null)
            {
                if (highAccelClip is null) WarnNoClip(nameof(highAccelClip));
                m_HighAccel.Clip = highAccelClip;
                m_HighAccel.Play();
            }
        }
        m_StartedSound = true;
    }

    private AudioSource SetUpEngineAudioSource(AudioClip? clip, string name)
    {
        if (clip is null) WarnNoClip(name);
        var source = GameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        // Silent until Update sets the real volume, so a new source cannot burst in at full
        // loudness.
        source.Volume = 0f;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = SourceMinDistance;
        // Taken once here: a later change of maxRolloffDistance moves the start and stop limit at
        // once, but reaches the four sources only when they are next created.
        source.MaxDistance = maxRolloffDistance;
        source.DopplerLevel = 0f;
        if (clip is not null)
        {
            // Each loop starts at its own random point, so the channels, and cars sharing the same
            // clips, do not run in step. The factor 0.999 keeps the start short of the clip's end.
            source.Time = World.Random.Range(0f, clip.Length * 0.999f);
            source.Play();
        }
        return source;
    }

    private void WarnNoClip(string name) => Log.Warning(this, "CarAudio on '{0}' has no {1} clip.", GameObject.GetFullPath(), name);

    /// <summary>Removes the four sources it added (four-channel) or stops its one source (simple); other sources stay.</summary>
    public void StopSound()
    {
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            foreach (var source in new[] { m_HighAccel, m_LowAccel, m_LowDecel, m_HighDecel })
            {
                if (!source.Alive()) continue;
                source!.Stop();
                World.Destroy(source);
            }
            // Clears the references to the destroyed sources; StartSound fills them with new ones.
            m_HighAccel = m_LowAccel = m_LowDecel = m_HighDecel = null;
        }
        else if (m_HighAccel.Alive())
        {
            m_HighAccel!.Stop();
        }
        m_StartedSound = false;
    }
}
