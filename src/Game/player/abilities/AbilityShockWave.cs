using System.Numerics;
using App.Weapons;
using Engine;

namespace App.Abilities;

/// <summary>A ring that spreads from a point and throws everyone near it; parked under its owner while idle.</summary>
public sealed class AbilityShockWave : Ability
{
    public ProgressiveExplosion? explosion;
    public GameObject? effect;

    protected override void OnInitialized()
    {
        explosion = GameObject.GetComponentInChildren<ProgressiveExplosion>(includeInactive: true);
        effect = Transform.Find("Effect")?.GameObject;
        Park();
    }

    protected override void OnActivated(Vector3 position)
    {
        ActivateEffects(true, position);
        var owner = Owner;
        if (explosion is null) return;
        float y = owner is not null ? owner.Transform.Position.Y : position.Y;
        explosion.Explode(new Vector3(position.X, y, position.Z), owner);
    }

    protected override void OnDeactivated() => Park();

    private void Park() => ActivateEffects(false, Owner?.Transform.Position ?? Transform.Position);

    // The wave and its dust stay where the slam landed while the owner walks on, so they leave his
    // hierarchy while they run and come back to it when parked.
    private void ActivateEffects(bool active, Vector3 position)
    {
        Place(explosion?.GameObject, active, position);
        Place(effect, active, position);
    }

    private void Place(GameObject? go, bool active, Vector3 position)
    {
        if (go is null) return;
        if (active) go.Transform.SetParent(null);
        else if (Owner is not null) go.Transform.SetParent(Owner.Transform);
        go.SetActive(active);
        go.Transform.Position = position;
    }
}
