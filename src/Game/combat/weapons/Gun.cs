using Engine;

namespace App.Weapons;

/// <summary>A gun sound for animation events and controls: <see cref="Fire"/> plays its clip once.</summary>
public sealed class Gun : Behaviour
{
    public GunType gunType;
    public AudioClip? fireClip;
    public AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    [CallableByName]
    public void Fire()
    {
        if (!audioSource.Alive()) return;
        audioSource!.Clip = fireClip;
        audioSource.Play();
    }
}
