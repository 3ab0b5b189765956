using Engine;

namespace App.Util;

/// <summary>
/// Runs the particle systems on its object and below it while the hero, or a car named "stolen", is inside its
/// trigger: from the first of their colliders to enter until the last has left.
/// </summary>
public sealed class particleTriggerOn : Behaviour
{
    public const string StolenName = "stolen";

    private readonly HashSet<Collider> inside = new();
    private readonly List<Collider> gone = new();
    private ParticleSystem[] systems = Array.Empty<ParticleSystem>();

    protected override void Awake() => systems = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Qualifies(other)) return;
        bool first = inside.Count == 0;
        if (inside.Add(other) && first) Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other is null || !inside.Remove(other))
        {
            if (!DropDead()) return;
        }
        else DropDead();
        if (inside.Count == 0) StopAll();
    }

    protected override void OnDisable() => inside.Clear();

    /// <summary>Whether a qualifying collider is inside.</summary>
    public bool Occupied => inside.Count > 0;

    private static bool Qualifies(Collider? other) =>
        TriggerTags.IsTagged(other, Tags.Player) || TriggerTags.IsNamed(other, StolenName);

    // Entries destroyed or switched off inside count as gone; answers whether any went.
    private bool DropDead()
    {
        gone.Clear();
        foreach (var c in inside)
            if (!c.Alive() || !c.Enabled || !c.GameObject.ActiveInHierarchy) gone.Add(c);
        foreach (var c in gone) inside.Remove(c);
        bool any = gone.Count > 0;
        gone.Clear();
        return any;
    }

    private void Play()
    {
        foreach (var s in systems)
            if (s.Alive()) s.Play(withChildren: false);
    }

    private void StopAll()
    {
        foreach (var s in systems)
            if (s.Alive()) s.Stop(withChildren: false);
    }
}
