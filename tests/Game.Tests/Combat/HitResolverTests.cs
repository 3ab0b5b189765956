/*
 * Checks which reaction HitResolver picks for a blow's height, power and direction. Build starts a
 * headless world with the resolver on the fight definitions and two bare objects, and returns them
 * as a Table. Table.From then puts the aggressor on a circle round the victim, resolves the hit
 * and returns the reaction's tid. Tests also read the runner's log, where reactions missing from
 * the definitions are reported, and dispose the Table, which ends the runner.
 */
using System.Numerics;
using App.Player.FightSystem;
using App.Player.FightSystem.Definition;
using Content.Combat;
using Engine;

namespace Game.Tests.Combat;

/// <summary>The reaction table on the shipped fight asset: a victim facing +Z at the origin, the aggressor placed around him.</summary>
public class HitResolverTests
{
    private sealed class Table : IDisposable
    {
        public required HeadlessRunner Runner { get; init; }
        public required HitResolver Resolver { get; init; }
        public required Transform Victim { get; init; }
        public required Transform Aggressor { get; init; }

        /// <summary>The reaction to a blow from <paramref name="degrees"/> clockwise of the victim's front, 1 m away.</summary>
        public string? From(float degrees, FightHitDefinition hit) => Runner.Run(() =>
        {
            // Sine goes to X and cosine to Z, so 0 degrees is (0, 0, 1) ahead, 90 is (1, 0, 0) on
            // the right and 270 is on the left. This holds only while the victim stays unturned at
            // the origin.
            float r = degrees * MathF.PI / 180f;
            Aggressor.Position = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
            // Gives null when the resolver finds no reaction, which the test of missing reactions
            // relies on.
            return Resolver.ResolveHit(hit, Aggressor, Victim)?.tid;
        });

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// The edit runs before the resolver receives the asset, so a reaction removed there is missing
    /// from the start.
    /// </summary>
    private static Table Build(Action<FightMovementDefinitions>? edit = null)
    {
        var runner = GameFixture.Runner();
        // These are filled in by the Start callback, which has to run before the Table is built
        // from them.
        HitResolver resolver = null!;
        GameObject victim = null!, aggressor = null!;
        var asset = FightContent.Definitions();
        edit?.Invoke(asset);
        runner.Start(b =>
        {
            resolver = b.CreateObject("Combat").AddComponent<HitResolver>(r => r.definitions = asset);
            victim = b.CreateObject("Victim");
            aggressor = b.CreateObject("Aggressor");
        });
        return new Table { Runner = runner, Resolver = resolver, Victim = victim.Transform, Aggressor = aggressor.Transform };
    }

    /// <summary>
    /// The damage is the same for every hit because the tests look only at the reaction chosen.
    /// </summary>
    private static FightHitDefinition Hit(FightHitHeight height, FightHitPower power, float offset = 0f) =>
        new() { damage = 10f, height = height, power = power, yAngleOffset = offset };

    /// <summary>
    /// Mid blows have four sides, tried at 0, 100, 180 and 260 degrees. High staggers know only
    /// front and back: 89 degrees is still front, while 100 and 260 already count as back. The rows
    /// at 44 and 316 lie 44 degrees to either side of straight ahead and must still be front.
    /// </summary>
    public static TheoryData<float, FightHitHeight, FightHitPower, string> Sides() => new()
    {
        { 0f, FightHitHeight.Mid, FightHitPower.Weak, "HitMidFrontWeak" },
        { 100f, FightHitHeight.Mid, FightHitPower.Weak, "HitMidRightWeak" },
        { 180f, FightHitHeight.Mid, FightHitPower.Weak, "HitMidBackWeak" },
        { 260f, FightHitHeight.Mid, FightHitPower.Weak, "HitMidLeftWeak" },
        { 0f, FightHitHeight.High, FightHitPower.Stagger, "HitHighFrontStagger" },
        { 100f, FightHitHeight.High, FightHitPower.Stagger, "HitHighBackStagger" },
        { 180f, FightHitHeight.High, FightHitPower.Stagger, "HitHighBackStagger" },
        { 260f, FightHitHeight.High, FightHitPower.Stagger, "HitHighBackStagger" },
        { 0f, FightHitHeight.Mid, FightHitPower.Medium, "HitMidFrontMedium" },
        { 100f, FightHitHeight.Mid, FightHitPower.Medium, "HitMidRightMedium" },
        { 180f, FightHitHeight.Mid, FightHitPower.Medium, "HitMidBackMedium" },
        { 260f, FightHitHeight.Mid, FightHitPower.Medium, "HitMidLeftMedium" },
        { 44f, FightHitHeight.High, FightHitPower.Weak, "HitHighFrontWeak" },
        { 316f, FightHitHeight.Mid, FightHitPower.Stagger, "HitMidFrontStagger" },
        { 89f, FightHitHeight.High, FightHitPower.Stagger, "HitHighFrontStagger" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_reaction_follows_the_height_the_power_and_the_side_of_the_blow(float degrees, FightHitHeight height, FightHitPower power, string expected)
    {
        using var t = Build();
        Assert.Equal(expected, t.From(degrees, Hit(height, power)));
        // A quiet log shows that the unedited asset has all the reactions the resolver looks for.
        Assert.DoesNotContain(t.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_offset_turns_the_side_a_high_medium_blow_falls_back_to_weak_and_a_blow_on_the_spot_counts_as_front()
    {
        using var t = Build();
        // The blow comes from straight ahead, but 0 plus an offset of 180 degrees makes it a hit
        // from behind.
        Assert.Equal("HitMidBackWeak", t.From(0f, Hit(FightHitHeight.Mid, FightHitPower.Weak, offset: 180f)));
        Assert.Equal("HitHighFrontWeak", t.From(0f, Hit(FightHitHeight.High, FightHitPower.Medium)));
        // The fallback changes only the power: a blow from 270 degrees keeps its left side.
        Assert.Equal("HitHighLeftWeak", t.From(270f, Hit(FightHitHeight.High, FightHitPower.Medium)));
        var onTheSpot = t.Runner.Run(() =>
        {
            // With both at one position the direction has no length and so no angle. The resolver
            // must still answer, and front is the expected side.
            t.Aggressor.Position = t.Victim.Position;
            return t.Resolver.ResolveHit(Hit(FightHitHeight.Mid, FightHitPower.Weak), t.Aggressor, t.Victim)?.tid;
        });
        Assert.Equal("HitMidFrontWeak", onTheSpot);
    }

    [Fact]
    public void A_reaction_missing_from_the_asset_is_logged_once_and_its_cell_falls_back_or_stays_empty()
    {
        // Both are removed because a medium blow can fall back to the weak reaction of its side.
        // With that gone too, its cell has nothing left and gives null.
        using var t = Build(a => a.hitDefinitions.RemoveAll(d => d.tid is "HitMidBackMedium" or "HitMidBackWeak"));
        var missing = t.Runner.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, missing.Count);
        Assert.Contains(missing, m => m.Contains("'HitMidBackMedium'", StringComparison.Ordinal));
        Assert.Null(t.From(180f, Hit(FightHitHeight.Mid, FightHitPower.Medium)));
        Assert.Null(t.From(180f, Hit(FightHitHeight.Mid, FightHitPower.Weak)));
        // The count is still two after both lookups, so the errors come from the start and not
        // from each blow.
        Assert.Equal(2, t.Runner.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
