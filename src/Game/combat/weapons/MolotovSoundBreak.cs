/*
 * Plays a two-part sound whenever its object is enabled: OnEnable starts a routine that plays one
 * random glass clip at once and the fire clip after FireDelay.
 */
using System.Collections;
using Engine;

namespace App.Weapons;

/// <summary>The burst's sound on the fire patch: a glass crash, then the flames catching.</summary>
public sealed class MolotovSoundBreak : Behaviour
{
    public const float FireDelay = 0.3f;

    public AudioClip[] impactsGlass = Array.Empty<AudioClip>();
    public AudioClip? Fire;
    public AudioSource? audioSource;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnEnable() => StartRoutine(Play());

    private IEnumerator Play()
    {
        // With no glass clips only the crash is skipped; the delay and the fire clip still follow.
        int choices = Math.Min(3, impactsGlass.Length);
        if (choices > 0 && audioSource.Alive()) audioSource!.PlayOneShot(impactsGlass[World.Random.Range(0, choices)], 1f);
        yield return Wait.Seconds(FireDelay);
        if (Fire is not null && audioSource.Alive()) audioSource!.PlayOneShot(Fire, 1f);
    }
}
