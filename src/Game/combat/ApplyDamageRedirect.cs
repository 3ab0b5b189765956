using App.Util;
using Engine;

namespace App;

/// <summary>Passes damage on to the object that really takes it (a vehicle part to its vehicle).</summary>
public sealed class ApplyDamageRedirect : Behaviour
{
    public GameObject? targetGO;
    private Health? health;
    private bool searched;

    public Health? GetHealth()
    {
        if (searched) return health;
        searched = true;
        health = targetGO.Alive() ? targetGO!.GetComponentSafe<Health>() : null;
        return health;
    }

    public void ApplyDamage(float damage)
    {
        if (targetGO.Alive()) targetGO!.SendMessage("ApplyDamage", damage);
    }
}
