namespace App.Player;

/// <summary>The hero's melee prop kind; Unarmed means no prop.</summary>
public enum FightType
{
    Unarmed = 0,
    Hammer = 1,
}
