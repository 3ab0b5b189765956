namespace App.Player;

/// <summary>What the hero is doing, derived afresh from his modules and drivers whenever it is needed.</summary>
public enum CharacterMode
{
    Default = 0,
    Uncontrolled = 1,
    AdvancedFight = 2,
    Gun = 3,
    Grenade = 4,
    Glide = 5,
    Car = 6,
    Bike = 7,
    Bicycle = 8,
    Gyroboard = 9,
    Skateboard = 10,
    Helicopter = 11,
    Tank = 12,
    Climb = 13,
    Rope = 14,
    Fly = 15,
    Mech = 16,
    Airplane = 17,
}
