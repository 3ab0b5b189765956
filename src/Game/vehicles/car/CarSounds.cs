using Engine;

namespace App.Vehicles.Car;

/// <summary>
/// The sound sources of a car. It sits on the car's root and stays enabled in every mode, so it also plays the
/// crash of a parked car: its loudness follows the impact speed.
/// </summary>
public class CarSounds : Behaviour
{
    /// <summary>The impact speed, in m/s, that plays the crash at full volume.</summary>
    public const float FullCrashSpeed = 10f;

    public AudioSource? idleEngine;
    public AudioSource? crash;
    public AudioSource? horn;
    public AudioSource? openDoor;
    public AudioSource? closeDoor;

    /// <summary>The crash volume for an impact at <paramref name="impactSpeed"/> m/s.</summary>
    public static float CrashVolume(float impactSpeed) => Math.Clamp(impactSpeed / FullCrashSpeed, 0.1f, 1f);

    protected override void OnCollisionEnter(Collision collision) => PlayCrash(collision.RelativeVelocity.Length());

    /// <summary>Plays the crash for an impact at <paramref name="impactSpeed"/> m/s, unless it already plays.</summary>
    public void PlayCrash(float impactSpeed)
    {
        if (!crash.Alive() || crash!.IsPlaying) return;
        crash.Volume = CrashVolume(impactSpeed);
        crash.Play();
    }
}
