namespace App.GUI;

/// <summary>The 24 shared HUD widgets, each held by the <see cref="SharedGui"/> field of the same name.</summary>
public enum SharedGuiType
{
    VehicleButton = 0,
    MiniMap = 1,
    PauseButton = 2,
    WeaponInfo = 3,
    LeftJoystick = 4,
    Crosshair = 5,
    MissionText = 6,
    FlyButton = 7,
    SwitchGrenadeButton = 8,
    GrenadeButton = 9,
    LaserButton = 10,
    VehicleForwardButton = 11,
    VehicleBackButton = 12,
    SteerLeftButton = 13,
    SteerRightButton = 14,
    MagicAttackButton = 15,
    MagicShieldButton = 16,
    InteractButton = 17,
    QuestInfo = 18,
    HealthInfo = 19,
    ArmorInfo = 20,
    EnergyInfo = 21,
    CapacityInfo = 22,
    HitIndicator = 23,
}
