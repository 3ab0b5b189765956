using Engine;

namespace App;

/// <summary>The main camera's one-shot sound source, on its child named "Sounds".</summary>
public sealed class CameraSounds : Behaviour
{
    public AudioSource? AudioSource;

    protected override void Awake() => AudioSource = this.GetComponentInChildren<AudioSource>("Sounds", includeInactive: true);

    public void PlayOneShot(AudioClip? clip)
    {
        if (AudioSource.Alive() && clip is not null) AudioSource!.PlayOneShot(clip);
    }
}
