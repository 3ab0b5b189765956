using App.Player.FightSystem.Definition;

namespace App.Player.FightSystem;

/// <summary>The draws a fight move choice makes; the fighter passes the world's random, a test a script.</summary>
public interface IFightRandom
{
    /// <summary>A uniform number in [0, 1].</summary>
    float Value();

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    int Range(int min, int max);
}

/// <summary>
/// Chooses a fighter's next move: the chance of a grab, the grab to try, and the ordinary or magic move. A pick
/// equal to the last move steps one down, wrapping inside its own range, so the same move never runs twice in a
/// row unless it is the only one of its range.
/// </summary>
public sealed class FightMoveChooser
{
    private readonly IReadOnlyList<FightMovementDefinition> definitions;
    private readonly IReadOnlyList<FightMovementDefinition> grabDefinitions;

    /// <param name="definitions">The fighter's moves: the ordinary ones, then the last <paramref name="magicCount"/> magic ones.</param>
    /// <param name="magicCount">How many of <paramref name="definitions"/> are magic moves.</param>
    /// <param name="grabDefinitions">The grabs a fighter may try.</param>
    public FightMoveChooser(IReadOnlyList<FightMovementDefinition> definitions, int magicCount, IReadOnlyList<FightMovementDefinition> grabDefinitions)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        ArgumentNullException.ThrowIfNull(grabDefinitions);
        this.definitions = definitions;
        this.grabDefinitions = grabDefinitions;
        MagicCount = Math.Clamp(magicCount, 0, definitions.Count);
    }

    public int MagicCount { get; }

    public int OrdinaryCount => definitions.Count - MagicCount;

    /// <summary>0.7 against a target at 50 hit points or fewer, else 0.3; never with a magic attack.</summary>
    public static float GrabChance(float targetHitPoints, bool isMagic)
    {
        if (isMagic) return 0f;
        return targetHitPoints <= 50f ? 0.7f : 0.3f;
    }

    /// <summary>Whether a grab is tried: the hero only, never with magic, with a target in reach, by chance or forced.</summary>
    public static bool TryGrab(bool isPlayer, bool isMagic, bool targetInZone, float targetHitPoints, int debugIndex, IFightRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (!isPlayer || isMagic || !targetInZone) return false;
        bool lucky = random.Value() < GrabChance(targetHitPoints, isMagic);
        return lucky || debugIndex != -1;
    }

    /// <summary>The grab to try: <paramref name="debugIndex"/> when set, else a random one that is not the last; null for none.</summary>
    public FightMovementDefinition? ChooseGrab(FightMovementDefinition? lastDefinition, int debugIndex, IFightRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int count = grabDefinitions.Count;
        if (count == 0) return null;
        if (debugIndex != -1) return (uint)debugIndex < (uint)count ? grabDefinitions[debugIndex] : null;
        int index = random.Range(0, count);
        if (ReferenceEquals(grabDefinitions[index], lastDefinition)) index = index == 0 ? count - 1 : index - 1;
        return grabDefinitions[index];
    }

    /// <summary>An ordinary move, or a magic one with <paramref name="isMagic"/>; null when that range is empty.</summary>
    public FightMovementDefinition? ChooseMove(FightMovementDefinition? lastDefinition, bool isMagic, IFightRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int first = isMagic ? OrdinaryCount : 0;
        int end = isMagic ? definitions.Count : OrdinaryCount;
        if (end <= first) return null;
        int index = random.Range(first, end);
        if (ReferenceEquals(definitions[index], lastDefinition)) index = index == first ? end - 1 : index - 1;
        return definitions[index];
    }
}
