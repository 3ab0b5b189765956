namespace App.Player.FightSystem.Definition;

/// <summary>How hard a blow lands; a Stagger blow also pushes the victim along it.</summary>
public enum FightHitPower
{
    Weak = 0,
    Medium = 1,
    Stagger = 2,
}
