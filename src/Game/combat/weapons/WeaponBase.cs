using System.Numerics;
using Engine;

/// <summary>What a launcher and the projectile movers it fires share: who fires, the lock target and the tags.</summary>
public class WeaponBase : Behaviour
{
    public GameObject? Owner;
    public GameObject? Target;
    public string[] TargetTag = { "Enemy" };
    public string[] IgnoreTag = Array.Empty<string>();
    public bool RigidbodyProjectile;
    public Vector3 TorqueSpeedAxis;
    public GameObject? TorqueObject;

    /// <summary>False when the object bears one of <see cref="IgnoreTag"/>.</summary>
    public bool DoDamageCheck(GameObject? gob)
    {
        if (gob is null || IgnoreTag is null) return true;
        foreach (var tag in IgnoreTag)
            if (string.Equals(gob.Tag, tag, StringComparison.Ordinal)) return false;
        return true;
    }
}
