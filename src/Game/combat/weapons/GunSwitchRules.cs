using App.SaveSystem;

namespace App.Player;

/// <summary>
/// The inventory's decisions as plain rules: the walks through the bought guns and the grenade kinds in the gun
/// order, and putting the gun away while magic is used and giving it back after.
/// </summary>
public sealed class GunSwitchRules
{
    public GunType gunBeforeMagicShield;
    public GunType gunBeforeMagic;
    public bool magicShieldActive;
    public bool magicRun;

    /// <summary>The next usable gun after <paramref name="current"/>; the first from unarmed; unarmed after the last, or from a gun not usable.</summary>
    public static GunType Next(GunType current, Func<GunType, bool> usable)
    {
        bool passedCurrent = current == GunType.Unknown;
        foreach (var type in PlayerSaveEntity.GunTypes)
        {
            if (!usable(type)) continue;
            if (passedCurrent) return type;
            if (type == current) passedCurrent = true;
        }
        return GunType.Unknown;
    }

    /// <summary>The usable gun before <paramref name="current"/>; unarmed from the first; the last from unarmed or from a gun not usable.</summary>
    public static GunType Previous(GunType current, Func<GunType, bool> usable)
    {
        var previous = GunType.Unknown;
        var last = GunType.Unknown;
        bool found = false;
        foreach (var type in PlayerSaveEntity.GunTypes)
        {
            if (!usable(type)) continue;
            if (type == current && !found)
            {
                found = true;
                continue;
            }
            if (!found) previous = type;
            last = type;
        }
        return found ? previous : last;
    }

    /// <summary>The next grenade kind that holds ammunition (never the sticky rocket); Unknown when none does.</summary>
    public static GunType NextGrenade(GunType current, Func<GunType, int> ammo)
    {
        var first = GunType.Unknown;
        bool passedCurrent = false;
        bool currentHasAmmo = false;
        foreach (var type in PlayerSaveEntity.GrenadeTypes)
        {
            bool has = ammo(type) != 0;
            if (type == current)
            {
                passedCurrent = true;
                currentHasAmmo = has;
                if (has && first == GunType.Unknown) first = type;
                continue;
            }
            if (!has) continue;
            if (first == GunType.Unknown) first = type;
            if (passedCurrent && currentHasAmmo) return type;
        }
        return first;
    }

    /// <summary>
    /// Steps 1 to 4 of the inventory's frame on <paramref name="gun"/>; true when the frame's work ends here
    /// (the gun was just put away for the shield or the magic attack).
    /// </summary>
    public bool MagicStep(bool hasShield, bool shieldActivated, bool hasMagic, bool magicAction, ref GunType gun)
    {
        if (hasShield && shieldActivated && !magicShieldActive)
        {
            gunBeforeMagicShield = gun;
            gun = GunType.Unknown;
            magicShieldActive = true;
            return true;
        }
        if (hasShield && !shieldActivated && magicShieldActive)
        {
            gun = gunBeforeMagicShield;
            magicShieldActive = false;
        }
        if (hasMagic && magicAction && !magicRun)
        {
            gunBeforeMagic = gun;
            gun = GunType.Unknown;
            magicRun = true;
            return true;
        }
        if (hasMagic && !magicAction && magicRun)
        {
            gun = gunBeforeMagic;
            magicRun = false;
        }
        return false;
    }
}
