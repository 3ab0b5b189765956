using Engine;

/// <summary>The wings' flap sound, played by the flap clips' "OnSound" event at the middle of each beat.</summary>
public sealed class WingsAudio : Behaviour
{
    public AudioSource? audioSource;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    [CallableByName]
    public void OnSound() => audioSource?.Play();
}
