namespace App.Player.FightSystem.Definition;

/// <summary>One strike of a fight move.</summary>
public sealed class FightHitDefinition
{
    public float damage;
    public FightHitHeight height;
    public FightHitPower power;

    /// <summary>Turns the side the blow is taken to come from, in degrees clockwise seen from above.</summary>
    public float yAngleOffset;
}
