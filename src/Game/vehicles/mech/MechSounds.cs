using Engine;

namespace App.Vehicles.Mech;

/// <summary>The mech's audio sources and the clip sets its legs draw from.</summary>
public sealed class MechSounds : Behaviour
{
    public AudioSource? Engine;
    public AudioSource? FootSteps;
    public AudioSource? LegMoves;
    public AudioSource? Roller;
    public AudioSource? Effects;
    public AudioClip[] FootStepClips = Array.Empty<AudioClip>();
    public AudioClip[] LegsMoveClips = Array.Empty<AudioClip>();
}
