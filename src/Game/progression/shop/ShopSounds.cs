using Engine;

namespace App.Shop;

/// <summary>The shops' one-shot sounds (a step of the carousel, a purchase, too little money), on one 2D source.</summary>
public sealed class ShopSounds : Behaviour
{
    public AudioClip? slideSound;
    public AudioClip? buySound;
    public AudioClip? NoMoneySound;
    public AudioSource? audioSource;

    protected override void Awake()
    {
        audioSource ??= this.GetComponentSafe<AudioSource>();
        if (slideSound is null || buySound is null || NoMoneySound is null)
            Log.Warning(this, "ShopSounds '{0}' lacks a clip; that sound stays silent.", GameObject.GetFullPath());
    }

    /// <summary>The clip played last, for what a player heard.</summary>
    public AudioClip? LastPlayed { get; private set; }

    public void Play(AudioClip? clip)
    {
        if (clip is null || !audioSource.Alive()) return;
        LastPlayed = clip;
        audioSource!.PlayOneShot(clip);
    }
}
