/*
 * Spawns money, heal and armour pick-ups from templates held by the factory components. Each
 * factory hands its template to CollectableSpawn, which logs an unset one and returns null, so
 * callers must accept null. Heal and armour objects are activated at once, while money stays
 * inactive until its amount is set.
 */
using Engine;

namespace App.Util;

/// <summary>Creates money pick-ups worth a given amount.</summary>
public sealed class CollectableMoneyFactory : Behaviour
{
    public Template? moneyTemplate;

    public CollectableMoney? Create(int value)
    {
        // Built inactive and checked first, so a broken template leaves no half-made object behind.
        var go = CollectableSpawn.Inactive(this, moneyTemplate, nameof(moneyTemplate));
        if (go is null) return null;
        var money = go.GetComponentSafe<CollectableMoney>();
        if (money is null)
        {
            // GetComponentSafe has already logged the missing component, so only the inactive
            // object is left to remove.
            World.Destroy(go);
            return null;
        }
        // Written before SetActive, so code that runs on enabling already sees the amount.
        money.value = value;
        go.SetActive(true);
        return money;
    }
}

/// <summary>Creates heal boxes.</summary>
public sealed class HealBoxFactory : Behaviour
{
    public Template? healBoxTemplate;

    public GameObject? Create() => CollectableSpawn.Active(this, healBoxTemplate, nameof(healBoxTemplate));
}

/// <summary>Creates armour pick-ups.</summary>
public sealed class CollectableArmorFactory : Behaviour
{
    public Template? armorTemplate;

    public GameObject? Create() => CollectableSpawn.Active(this, armorTemplate, nameof(armorTemplate));
}

internal static class CollectableSpawn
{
    /// <summary>
    /// The caller must activate or destroy a non-null result, as it is returned inactive.
    /// </summary>
    public static GameObject? Inactive(Behaviour factory, Template? template, string field)
    {
        if (template is null)
        {
            factory.Log.Error(factory, "{0} '{1}': {2} is not set.", factory.GetType().Name, factory.GameObject.GetFullPath(), field);
            return null;
        }
        return factory.World.Instantiate(template, active: false);
    }

    public static GameObject? Active(Behaviour factory, Template? template, string field)
    {
        var go = Inactive(factory, template, field);
        go?.SetActive(true);
        return go;
    }
}
