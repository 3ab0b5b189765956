using App.Util;
using Engine;

namespace App.Player;

/// <summary>The HUD health bar, bound at its start to the health of the object tagged "Player".</summary>
public sealed class PlayerHealthBar : HealthBar
{
    protected override void Start() => health = ServiceLocator.GetSceneObject(Tags.Player)?.GetComponentSafe<Health>();
}

/// <summary>The HUD energy bar, bound at its start to the hero's energy.</summary>
public sealed class PlayerEnergyBar : EnergyBar
{
    protected override void Start() => energy = ServiceLocator.GetSceneObject(Tags.Player)?.GetComponentSafe<EnergyScript>();
}

/// <summary>The explosion look of an object: the whole look goes, the burnt one comes.</summary>
public sealed class PlayerExplosion : Behaviour, IExplosion
{
    public GameObject? notBurnedGO;
    public GameObject? burnedGO;

    public void Explode()
    {
        if (notBurnedGO.Alive()) notBurnedGO!.SetActive(false);
        if (burnedGO.Alive()) burnedGO!.SetActive(true);
    }
}
