/*
 * Drives two separate sound paths. Update sets the looping source from the rigidbody's speed each
 * frame, while take-off, landing and crash go through PlayOneShot on a second source. Awake
 * gathers the components and subscribes to the crasher, whose event leads to OnCrash.
 */
using App.Vehicles.Bicycle;
using Engine;

namespace App.Vehicles.Skateboard;

/// <summary>The board's rolling noise, louder and higher with speed and silent in the air, and its take-off, landing and crash sounds.</summary>
public sealed class SkateboardAudio : Behaviour
{
    public float maxVolume = 0.7f;
    /// <summary>
    /// Volume and pitch both start rising at minSpeed but have their own upper speeds, 10 and 5 by
    /// default.
    /// </summary>
    public float maxVolumeSpeed = 10f;
    public float minPitch = 0.8f;
    public float maxPitch = 1.5f;
    public float minSpeed = 1f;
    public float maxSpeed = 5f;
    public AudioSource? jumpAudioSource;
    public AudioClip? jumpSound;
    public AudioClip? landSound;
    public AudioClip[] crashSounds = Array.Empty<AudioClip>();

    public AudioSource? loopSource;
    public Rigidbody? _rigidbody;
    public PlayerSkateboardController? playerSkateboardController;
    public StreetVehicleCrasher? crasher;

    private bool warnedNoJump;
    private bool warnedNoLand;
    private bool warnedNoSource;

    protected override void Awake()
    {
        loopSource = this.GetComponentSafe<AudioSource>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        playerSkateboardController = this.GetComponentSafe<PlayerSkateboardController>();
        crasher = this.GetComponentSafe<StreetVehicleCrasher>();
        if (crasher is not null) crasher.OnCrash += OnCrash;
        if (loopSource is not null) loopSource.Enabled = false;
        if (crashSounds.Length == 0) Log.Warning(this, "SkateboardAudio on '{0}' has no crash sounds; a crash plays nothing.", Name);
    }

    protected override void OnDestroy()
    {
        // The subscription made in Awake lasts until here, so disabling the component does not end
        // it.
        if (crasher is not null) crasher.OnCrash -= OnCrash;
    }

    protected override void OnDisable()
    {
        // Update no longer runs once disabled, so the loop would otherwise keep its last state.
        if (loopSource.Alive()) loopSource!.Enabled = false;
    }

    protected override void Update()
    {
        if (loopSource is null || _rigidbody is null) return;
        if (playerSkateboardController is not null && playerSkateboardController.InAir)
        {
            // Only the volume drops in the air; the source's enabled state stays as it was, and
            // the first grounded frame sets it again.
            loopSource.Volume = 0f;
            return;
        }
        float s = _rigidbody.Velocity.Length();
        if (s < minSpeed)
        {
            // Returning here also keeps the fractions below from going negative.
            loopSource.Enabled = false;
            return;
        }
        loopSource.Enabled = true;
        // With the defaults, speed 3 gives volume 0.7 * 2/9, about 0.16, and pitch 0.8 + 0.7 * 2/4
        // = 1.15.
        loopSource.Volume = Mathx.Lerp(0f, maxVolume, (s - minSpeed) / (maxVolumeSpeed - minSpeed));
        loopSource.Pitch = Mathx.Lerp(minPitch, maxPitch, (s - minSpeed) / (maxSpeed - minSpeed));
    }

    /// <summary>The board's jump clip fires this at take-off.</summary>
    [CallableByName]
    public void OnJump() => PlayOneShot(jumpSound, "jump sound", ref warnedNoJump);

    /// <summary>The board's landing clip fires this as it touches down.</summary>
    [CallableByName]
    public void OnLand() => PlayOneShot(landSound, "land sound", ref warnedNoLand);

    [CallableByName]
    public void OnCrash()
    {
        if (crashSounds.Length == 0) return;
        int index = World.Random.Range(0, crashSounds.Length);
        // Crash clips have no lasting flag, so an empty entry warns each time it is picked.
        bool unused = false;
        PlayOneShot(crashSounds[Math.Clamp(index, 0, crashSounds.Length - 1)], "crash sound", ref unused);
    }

    /// <summary>
    /// The caller passes its own flag by reference, so each missing clip is reported separately.
    /// The missing source is tested first and shares one flag, leaving the clip's flag untouched.
    /// </summary>
    private void PlayOneShot(AudioClip? clip, string what, ref bool warned)
    {
        if (!jumpAudioSource.Alive())
        {
            if (!warnedNoSource)
            {
                warnedNoSource = true;
                Log.Warning(this, "SkateboardAudio on '{0}' has no {1}.", Name, "one-shot source");
            }
            return;
        }
        if (clip is null)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning(this, "SkateboardAudio on '{0}' has no {1}.", Name, what);
            }
            return;
        }
        jumpAudioSource!.PlayOneShot(clip);
    }
}
