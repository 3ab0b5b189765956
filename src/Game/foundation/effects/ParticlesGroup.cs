using Engine;

namespace App.Util;

/// <summary>
/// Switches every particle system on its object and below it together. <see cref="Awaken"/> is set each
/// time the group is enabled and cleared by <see cref="Play"/> and <see cref="Stop"/>, so an owner can tell
/// a group that woke up playing by itself from one it started.
/// </summary>
public sealed class ParticlesGroup : Behaviour
{
    public ParticleSystem[] systems = Array.Empty<ParticleSystem>();
    public bool initialized;

    public bool Awaken { get; set; }

    protected override void Awake() => Init();

    protected override void OnEnable() => Awaken = true;

    public void Init()
    {
        if (initialized) return;
        initialized = true;
        systems = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    public void Play()
    {
        Init();
        Awaken = false;
        foreach (var s in systems)
            if (s.Alive()) s.Play(withChildren: false);
    }

    public void Stop()
    {
        Init();
        Awaken = false;
        foreach (var s in systems)
            if (s.Alive()) s.Stop(withChildren: false);
    }

    public void Clear()
    {
        Init();
        foreach (var s in systems)
            if (s.Alive()) s.Clear(withChildren: false);
    }
}
