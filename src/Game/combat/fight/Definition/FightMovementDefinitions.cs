namespace App.Player.FightSystem.Definition;

/// <summary>The asset of every fight move and hit reaction.</summary>
public sealed class FightMovementDefinitions
{
    public const string ResourcePath = "Settings/FightMovementDefinitions";

    /// <summary>The ordinary and the magic moves.</summary>
    public List<FightMovementDefinition> definitions = new();

    public List<FightMovementDefinition> grabDefinitions = new();

    /// <summary>The basic reactions the hit resolver's table is filled from.</summary>
    public List<FightMovementDefinition> hitDefinitions = new();

    /// <summary>The victims' sides of the grabs.</summary>
    public List<FightMovementDefinition> customHitDefinitions = new();

    /// <summary>The first definition of <paramref name="list"/> with that tid, or null.</summary>
    public static FightMovementDefinition? Find(List<FightMovementDefinition> list, string tid)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var definition in list)
            if (definition is not null && string.Equals(definition.tid, tid, StringComparison.Ordinal)) return definition;
        return null;
    }
}
