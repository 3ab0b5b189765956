namespace App.Player.FightSystem;

/// <summary>The side of the victim a blow comes from.</summary>
public enum BasicHitSide
{
    Front = 0,
    Back = 1,
    Left = 2,
    Right = 3,
}
