using Engine;

namespace App.Vehicles.Mech;

/// <summary>One jet nozzle of a jetpack mech: its flame and roar, shown only while the jet burns.</summary>
public sealed class JetControl : Behaviour
{
    public AudioSource? audioSource;
    private bool isActive;

    public bool IsActive
    {
        get => isActive;
        set => SetIsActivet(value);
    }

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (!isActive) GameObject.SetActive(false);
    }

    public void SetIsActivet(bool value)
    {
        isActive = value;
        if (value)
        {
            GameObject.SetActive(true);
            audioSource ??= GetComponent<AudioSource>();
            if (audioSource is not null && !audioSource.IsPlaying) audioSource.Play();
        }
        else
        {
            audioSource?.Stop();
            GameObject.SetActive(false);
        }
    }
}
