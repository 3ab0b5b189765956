namespace App.Player;

/// <summary>What kind of turn the character rotator is making.</summary>
public enum CharacterRotationType
{
    None = 0,
    LostWall = 1,
    StandUp = 2,
    Flip = 3,
}
