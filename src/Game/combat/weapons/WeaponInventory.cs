using App.SaveSystem;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's guns: which one is in the hand, walked in the player save's gun order over the guns he has bought.
/// </summary>
public sealed class WeaponInventory : Behaviour
{
    /// <summary>The hero's gun module; its <see cref="ShotController.gunType"/> is the current gun.</summary>
    public ShotController? shotController;

    /// <summary>The bought guns and their ammunition.</summary>
    public PlayerSaveEntity? playerSave;

    private MagicShield? magicShield;

    protected override void Awake()
    {
        shotController = this.GetComponentSafe<ShotController>();
        magicShield = GetComponent<MagicShield>();
        playerSave ??= ServiceLocator.Get<SaveEntities>()?.PlayerSave;
    }

    /// <summary>The next bought gun; unarmed after the last one, the first one from unarmed.</summary>
    public void SwitchGun()
    {
        if (shotController is null || playerSave is null) return;
        if (magicShield is not null && magicShield.IsMovementBlocked()) return;

        var current = shotController.gunType;
        bool passedCurrent = current == GunType.Unknown;
        foreach (var type in PlayerSaveEntity.GunTypes)
        {
            if (!IsBought(type)) continue;
            if (passedCurrent)
            {
                shotController.gunType = type;
                return;
            }
            if (type == current) passedCurrent = true;
        }
        // The last bought gun, a gun not among the bought ones, or nothing bought: the hero puts the gun away.
        shotController.gunType = GunType.Unknown;
    }

    /// <summary>The previous bought gun; unarmed before the first one, the last one from unarmed.</summary>
    public void SwitchGunBack()
    {
        if (shotController is null || playerSave is null) return;

        var current = shotController.gunType;
        var previous = GunType.Unknown;
        var last = GunType.Unknown;
        bool currentBought = false;
        foreach (var type in PlayerSaveEntity.GunTypes)
        {
            if (!IsBought(type)) continue;
            if (type == current)
            {
                currentBought = true;
                break;
            }
            previous = type;
        }
        if (currentBought)
        {
            shotController.gunType = previous;
            return;
        }
        foreach (var type in PlayerSaveEntity.GunTypes)
        {
            if (IsBought(type)) last = type;
        }
        shotController.gunType = last;
    }

    /// <summary>Puts the gun away when given Unknown, the only kind callers pass.</summary>
    public void SwitchToGun(GunType gunType)
    {
        if (shotController is not null) shotController.gunType = gunType;
    }

    private bool IsBought(GunType type) => playerSave!.guns.TryGetValue(type, out var record) && record.buyed;
}
