namespace App;

/// <summary>Something on an object that may swallow a hit whole (a shield, a mech's armour).</summary>
public interface IDamageBlocker
{
    bool IsDamageBlocked(float damage);
}
