using System.Numerics;
using App.Player.FightSystem.Definition;
using Content.Animation;
using Content.Sounds;
using Engine;

namespace Content.Combat;

/// <summary>
/// The fight moves and reactions, built from the one fight list (<see cref="FightAnimations.All"/>): every animation
/// name comes from that list, in its order, and follows its <see cref="FightAnimation.Next"/> chain. The tables
/// below only add what the list does not say: each move's tid, strikes and flags, in the list's order of moves.
/// </summary>
public static class FightContent
{
    /// <summary>The fraction of a move's clip that may remain when the move is left.</summary>
    public const float MoveExitFraction = 0.15f;

    /// <summary>How much of a reaction may remain when it is left, in seconds.</summary>
    public const float ReactionExitTime = 0.1f;

    /// <summary>Seconds into a reaction at which a ragdolling one turns into the ragdoll.</summary>
    public const float ReactionRagdollTime = 0.3f;

    public const string GrabTid = "GrabThrow";
    public const float GrabRagdollTime = 1.1f;
    public static readonly Vector3 GrabRagdollSpeed = new(0f, 2f, -4f);
    public static readonly Vector3 KnockDownFrontSpeed = new(0f, 1.5f, -3f);
    public static readonly Vector3 KnockDownBackSpeed = new(0f, 1.5f, 3f);

    public static readonly string[] StrikeClips = { "strike_1", "strike_2" };
    public static readonly string[] MissClips = { "miss_1" };
    public static readonly string[] ShoutClips = { "fight_shout_1", "fight_shout_2" };

    private sealed record Move(string Tid, (float Damage, FightHitHeight Height, FightHitPower Power)[] Hits, bool PreventYRotation = false);

    private const FightHitHeight High = FightHitHeight.High;
    private const FightHitHeight Mid = FightHitHeight.Mid;
    private const FightHitPower Weak = FightHitPower.Weak;
    private const FightHitPower Medium = FightHitPower.Medium;
    private const FightHitPower Stagger = FightHitPower.Stagger;

    // One row per move of the list, in the list's order of chain starts.
    private static readonly Move[] OrdinaryTable =
    {
        new("PunchCombo", new[] { (10f, Mid, Weak), (12f, High, Weak) }),
        new("HookUppercut", new[] { (20f, Mid, Stagger), (20f, High, Stagger) }),
        new("FrontKick", new[] { (15f, Mid, Medium) }),
        new("RoundKick", new[] { (25f, High, Stagger) }, PreventYRotation: true),
        new("DoubleKnee", new[] { (15f, Mid, Medium), (15f, Mid, Stagger) }),
    };

    private static readonly Move[] MagicTable =
    {
        new("MagicSlam", new[] { (30f, Mid, Stagger) }),
        // The storm is started by the magic shield instead of being played, so it strikes nothing itself.
        new("LightningStorm", Array.Empty<(float, FightHitHeight, FightHitPower)>()),
    };

    private static readonly (float Damage, FightHitHeight Height, FightHitPower Power)[] GrabHits = { (35f, Mid, Stagger) };

    /// <summary>The hero's ordinary moves, in order.</summary>
    public static IReadOnlyList<string> OrdinaryMoves { get; } = OrdinaryTable.Select(m => m.Tid).ToArray();

    /// <summary>The hero's magic moves, in order.</summary>
    public static IReadOnlyList<string> MagicMoves { get; } = MagicTable.Select(m => m.Tid).ToArray();

    /// <summary>Registers the fight assets with the world's resources.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Resources.Register(FightMovementDefinitions.ResourcePath, Definitions);
        world.Resources.Register(FightSoundsAsset.ResourcePath, Sounds);
    }

    public static FightMovementDefinitions? LoadDefinitions(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        CombatAssets.Ensure(world);
        return world.Resources.Load<FightMovementDefinitions>(FightMovementDefinitions.ResourcePath);
    }

    public static FightSoundsAsset? LoadSounds(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        CombatAssets.Ensure(world);
        return world.Resources.Load<FightSoundsAsset>(FightSoundsAsset.ResourcePath);
    }

    /// <summary>A new fight asset, with fresh records (their hashes are cached per record).</summary>
    /// <exception cref="InvalidOperationException">The fight list and the tables here no longer match (a content error).</exception>
    public static FightMovementDefinitions Definitions()
    {
        var all = FightAnimations.All;
        var asset = new FightMovementDefinitions();

        var starts = all.Where(a => a.Kind == FightAnimationKind.Move && !all.Any(b => b.Next == a.Name)).ToArray();
        Expect(starts.Length == OrdinaryTable.Length, $"the fight list starts {starts.Length} moves, the move table has {OrdinaryTable.Length}");
        foreach (var (start, row) in starts.Zip(OrdinaryTable)) asset.definitions.Add(MoveOf(row, Chain(start)));

        var magic = all.Where(a => a.Kind == FightAnimationKind.Magic).ToArray();
        Expect(magic.Length == MagicTable.Length, $"the fight list has {magic.Length} magic animations, the magic table {MagicTable.Length}");
        foreach (var (animation, row) in magic.Zip(MagicTable)) asset.definitions.Add(MoveOf(row, Chain(animation)));

        // The grab pair, in the list's order: the attacker's side, then the victim's.
        var grab = all.Where(a => a.Kind == FightAnimationKind.Grab).ToArray();
        Expect(grab.Length == 2, $"the fight list has {grab.Length} grab animations, not the attacker's and the victim's");
        asset.grabDefinitions.Add(Grab(grab[0], grab[1]));
        asset.customHitDefinitions.Add(GrabVictim(grab[1]));

        foreach (var reaction in all.Where(a => a.Kind == FightAnimationKind.Reaction)) asset.hitDefinitions.Add(Reaction(reaction));
        return asset;
    }

    /// <summary>A new sounds asset over the sound library's clips.</summary>
    public static FightSoundsAsset Sounds() => new()
    {
        strikeClips = Clips(StrikeClips),
        missClips = Clips(MissClips),
    };

    /// <summary>The shout clips of <c>OnSoundStart</c>, by index.</summary>
    public static AudioClip[] Shouts() => Clips(ShoutClips).ToArray();

    private static List<FightAnimation> Chain(FightAnimation first)
    {
        var chain = new List<FightAnimation> { first };
        for (var a = first; a.Next is { } next;)
        {
            a = FightAnimations.All.FirstOrDefault(x => x.Name == next)
                ?? throw new InvalidOperationException($"Fight animation '{chain[^1].Name}' chains to '{next}', which the fight list lacks.");
            if (chain.Contains(a)) throw new InvalidOperationException($"The fight chain from '{first.Name}' loops at '{a.Name}'.");
            chain.Add(a);
        }
        return chain;
    }

    private static FightMovementDefinition MoveOf(Move row, List<FightAnimation> chain) => new()
    {
        tid = row.Tid,
        animations = chain.Select(a => Animation(a.Name, MoveExitFraction * ClipLength(a.Name), row.PreventYRotation)).ToList(),
        hits = Hits(row.Hits),
    };

    private static FightMovementDefinition Grab(FightAnimation attacker, FightAnimation victim) => new()
    {
        tid = GrabTid,
        animations = new() { Animation(attacker.Name, MoveExitFraction * ClipLength(attacker.Name), false, kinematic: true) },
        hits = Hits(GrabHits),
        useCustomHit = true,
        customHitTid = victim.Name,
        testSpace = true,
        testSpaceCapsule = new CapsuleDefinition { start = new Vector3(0f, 1f, -0.3f), end = new Vector3(0f, 1f, 1.8f), radius = 0.45f },
    };

    private static FightMovementDefinition GrabVictim(FightAnimation victim) => new()
    {
        tid = victim.Name,
        animations = new() { Animation(victim.Name, MoveExitFraction * ClipLength(victim.Name), false, kinematic: true) },
        hits = new(),
        alwaysRagdollize = true,
        ragdollTime = GrabRagdollTime,
        useCustomRagdollSpeed = true,
        ragdollSpeed = GrabRagdollSpeed,
    };

    // The tid is the animation's name; the high Stagger reactions are the knock-downs, thrown against the blow.
    private static FightMovementDefinition Reaction(FightAnimation reaction)
    {
        var name = reaction.Name;
        bool knockDown = name.Contains("High", StringComparison.Ordinal) && name.EndsWith("Stagger", StringComparison.Ordinal);
        bool fromFront = name.Contains("Front", StringComparison.Ordinal);
        return new FightMovementDefinition
        {
            tid = name,
            animations = new() { Animation(name, ReactionExitTime, false) },
            hits = new(),
            ragdollTime = ReactionRagdollTime,
            alwaysRagdollize = knockDown,
            useCustomRagdollSpeed = knockDown,
            ragdollSpeed = knockDown ? (fromFront ? KnockDownFrontSpeed : KnockDownBackSpeed) : Vector3.Zero,
        };
    }

    private static AnimationDefinition Animation(string name, float maxRemainExitTime, bool preventYRotation, bool kinematic = false) => new()
    {
        name = name,
        maxRemainExitTime = maxRemainExitTime,
        preventYRotation = preventYRotation,
        kinematic = kinematic,
    };

    private static List<FightHitDefinition> Hits((float Damage, FightHitHeight Height, FightHitPower Power)[] hits) =>
        hits.Select(h => new FightHitDefinition { damage = h.Damage, height = h.Height, power = h.Power }).ToList();

    private static float ClipLength(string name) => ClipLibrary.Shared[name].Length;

    private static List<AudioClip> Clips(IEnumerable<string> names) =>
        names.Select(SoundLibrary.Get).OfType<AudioClip>().ToList();

    private static void Expect(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException($"The fight content does not match the fight list: {what}.");
    }
}
