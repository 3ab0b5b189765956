using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>The garbage truck's car sounds with those of its machinery.</summary>
public class GarbageAudioController : CarSounds
{
    public AudioSource? recycle;
    public AudioSource? pitchforkUp;
    public AudioSource? pitchforkDown;
    public AudioSource? cargoUp;
    public AudioSource? cargoDown;
}
