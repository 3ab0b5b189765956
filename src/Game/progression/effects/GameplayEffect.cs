using System.Numerics;
using Engine;

namespace App.Effects;

/// <summary>
/// A pooled marker in the world (the objective's beam, the quest car's arrow, the quest person's mark). The pool
/// hands it out; deactivating it puts it back under its first parent and returns it.
/// </summary>
public sealed class GameplayEffect : Behaviour
{
    public List<ParticleSystem> particles = new();
    public Transform? parentOrginal;
    public Action<GameplayEffect>? returnToCache;

    /// <summary>Called once by the pool on a new instance.</summary>
    public void Initialize(Action<GameplayEffect>? returnToCacheCallback)
    {
        parentOrginal = Transform.Parent;
        particles.Clear();
        foreach (var system in GameObject.GetComponentsInChildren<ParticleSystem>()) particles.Add(system);
        returnToCache = returnToCacheCallback;
    }

    /// <summary>Shows the marker at <paramref name="position"/>, under <paramref name="parentOverride"/> when one is given.</summary>
    public void Activate(Vector3 position, Transform? parentOverride)
    {
        if (parentOverride is not null) Transform.SetParent(parentOverride);
        Transform.Position = position;
        SetActive(true);
        ActivateParticles(true);
    }

    /// <summary>Hides the marker and gives it back to its pool.</summary>
    public void Deactivate()
    {
        if (!ReferenceEquals(Transform.Parent, parentOrginal)) Transform.SetParent(parentOrginal);
        ActivateParticles(false);
        SetActive(false);
        returnToCache?.Invoke(this);
    }

    public void SetActive(bool active) => GameObject.SetActive(active);

    /// <summary>Plays or stops each particle system that still exists; each is told alone, as the list holds the children too.</summary>
    public void ActivateParticles(bool play)
    {
        foreach (var system in particles)
        {
            if (!system.Alive()) continue;
            if (play) system.Play(false);
            else system.Stop(false);
        }
    }
}
