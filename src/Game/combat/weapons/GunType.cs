/*
 * Names the gun kinds by fixed numbers; zero is Unknown, so an unset GunType field means unarmed.
 */
namespace App;

/// <summary>The gun kinds; Unknown means unarmed.</summary>
public enum GunType
{
    Unknown = 0,
    Pistol = 1,
    Cq16 = 2,
    Rpg = 3,
    Revolver = 4,
    Carbine = 5,
    Qk47 = 6,
    Minigun = 7,
    Shotgun = 8,
    Grenade = 9,
    Molotov = 10,
    Flamethrower = 11,
    AcidCannon = 12,
    Beam = 13,
    StickyRocket = 14,
}
