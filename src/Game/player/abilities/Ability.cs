using System.Numerics;
using Engine;

namespace App.Abilities;

/// <summary>
/// A power its owner switches on for a while: shown while it runs, with its own duration and cast timers,
/// the animator value the owner writes during the cast, its energy figures and its sound. The owner decides
/// when it starts and stops; a plain ability does nothing more (the hero's defence is one).
/// </summary>
public class Ability : Behaviour
{
    public float Radius;
    public float Duration;
    public float CastTime;
    public bool CanMove = true;
    public float MinEnergyRequired;
    public float EnergyDrain;
    public int m_AnimParam;
    public AudioClip? ActivationSound;

    public readonly DurationTimer timer = new();
    public readonly DurationTimer castTimer = new();
    public AudioSource? audioSource;

    public GameObject? Owner { get; private set; }

    public bool IsRunning { get; private set; }

    public int AnimParam { get; private set; }

    protected override void Awake()
    {
        if (Duration < 0f || CastTime < 0f || Radius < 0f)
            Log.Warning(this, "Ability '{0}' has a negative duration {1}, cast time {2} or radius {3}; taken as 0.",
                GameObject.GetFullPath(), Duration, CastTime, Radius);
    }

    public void Initialize(GameObject owner)
    {
        Owner = owner;
        audioSource = GetComponent<AudioSource>();
        Transform.LocalPosition = Vector3.Zero;
        GameObject.SetActive(false);
        OnInitialized();
    }

    public void Activate(Vector3 position)
    {
        if (IsRunning || !OnCanActivate()) return;
        GameObject.SetActive(true);
        if (Duration > 0f) timer.Run(Duration);
        if (CastTime > 0f) castTimer.Run(CastTime);
        IsRunning = true;
        AnimParam = m_AnimParam;
        OnActivated(position);
        PlaySound(ActivationSound);
    }

    public void Deactivate()
    {
        if (!IsRunning) return;
        GameObject.SetActive(false);
        AnimParam = 0;
        IsRunning = false;
        OnDeactivated();
    }

    public void ResetDuration()
    {
        if (Duration > 0f) timer.Run(Duration);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (clip is not null && audioSource is not null) audioSource.PlayOneShot(clip);
    }

    protected override void Update()
    {
        if (!IsRunning) return;
        if (timer.Done())
        {
            timer.Stop();
            Deactivate();
        }
        if (castTimer.Done())
        {
            castTimer.Stop();
            AnimParam = 0;
        }
    }

    protected virtual void OnInitialized()
    {
    }

    protected virtual void OnActivated(Vector3 position)
    {
    }

    protected virtual void OnDeactivated()
    {
    }

    protected virtual bool OnCanActivate() => true;
}
