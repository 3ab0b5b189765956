namespace Content.Animation;

/// <summary>What a fight animation is for.</summary>
public enum FightAnimationKind
{
    /// <summary>An attack of an ordinary move.</summary>
    Move,
    /// <summary>The magic attack.</summary>
    Magic,
    /// <summary>One side of a grab: the attacker's throw or the victim's matching reaction.</summary>
    Grab,
    /// <summary>A basic hit reaction.</summary>
    Reaction,
}

/// <summary>
/// One fight animation: a state "Base Layer.AdvancedFightMachine." + <see cref="Name"/> playing the clip of that name.
/// <see cref="Next"/> names the animation a held combo chains into, when the move has one.
/// </summary>
public sealed record FightAnimation(string Name, FightAnimationKind Kind, string? Next = null);

/// <summary>
/// The one list of fight animations: the human controller makes a state of each, and the fight content reads the
/// same list, so their names cannot drift apart.
/// </summary>
public static class FightAnimations
{
    /// <summary>The prefix of every fight animation's state path.</summary>
    public const string MachinePath = "Base Layer.AdvancedFightMachine.";

    /// <summary>The tag every fight animation's state carries.</summary>
    public const string Tag = "AdvancedFight";

    /// <summary>The 18 basic reactions, by hit height, power and side.</summary>
    public static IReadOnlyList<string> Reactions { get; } = new[]
    {
        "HitHighFrontWeak", "HitHighBackWeak", "HitHighLeftWeak", "HitHighRightWeak",
        "HitMidFrontWeak", "HitMidBackWeak", "HitMidLeftWeak", "HitMidRightWeak",
        "HitHighFrontStagger", "HitHighBackStagger",
        "HitMidFrontStagger", "HitMidBackStagger", "HitMidLeftStagger", "HitMidRightStagger",
        "HitMidFrontMedium", "HitMidBackMedium", "HitMidLeftMedium", "HitMidRightMedium",
    };

    /// <summary>Every fight animation in state build order.</summary>
    public static IReadOnlyList<FightAnimation> All { get; } = Make();

    /// <summary>The full state path of an animation.</summary>
    public static string PathOf(string name) => MachinePath + name;

    private static FightAnimation[] Make()
    {
        var list = new List<FightAnimation>
        {
            new("Jab", FightAnimationKind.Move, "Cross"),
            new("Cross", FightAnimationKind.Move),
            new("Hook", FightAnimationKind.Move, "Uppercut"),
            new("Uppercut", FightAnimationKind.Move),
            new("FrontKick", FightAnimationKind.Move),
            new("RoundKick", FightAnimationKind.Move),
            new("Knee", FightAnimationKind.Move),
            new("MagicSlam", FightAnimationKind.Magic),
            new("MagicStormCall", FightAnimationKind.Magic),
            new("GrabThrowAttacker", FightAnimationKind.Grab),
            new("GrabThrowVictim", FightAnimationKind.Grab),
        };
        list.AddRange(Reactions.Select(r => new FightAnimation(r, FightAnimationKind.Reaction)));
        return list.ToArray();
    }
}
