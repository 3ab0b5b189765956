namespace App.Player.FightSystem.Definition;

/// <summary>Where a blow lands; it picks the row of the reaction table.</summary>
public enum FightHitHeight
{
    High = 0,
    Mid = 1,
}
