/*
 * Checks which fight move or grab is chosen, with the random draws replaced by a script. The
 * chooser gets one list with the ordinary moves first and the magic moves at its end, plus a
 * separate list of grabs. Script hands out the prepared picks and records the range asked for, so
 * a test can check both the result and the range it was drawn from. TryGrab stands apart from the
 * lists and only decides whether a grab is attempted.
 */
using App.Player.FightSystem;
using App.Player.FightSystem.Definition;

namespace Game.Tests.Combat;

/// <summary>The move choice on its own, with the random draws scripted.</summary>
public class FightMoveChooserTests
{
    /// <summary>
    /// Plays back the picks in order without checking them against the range. A draw with no picks
    /// left throws, so an empty script also proves that nothing was drawn.
    /// </summary>
    private sealed class Script(params int[] picks) : IFightRandom
    {
        /// <summary>
        /// The initialiser reads the constructor parameter of the same name; inside the methods,
        /// picks means this queue.
        /// </summary>
        private readonly Queue<int> picks = new(picks);

        public List<(int Min, int Max)> Ranges { get; } = new();

        /// <summary>
        /// The default of 1 lies above the grab chances of 0.3 and 0.7, so no grab comes about by
        /// chance.
        /// </summary>
        public float NextValue { get; set; } = 1f;

        public float Value() => NextValue;

        public int Range(int min, int max)
        {
            Ranges.Add((min, max));
            return picks.Dequeue();
        }
    }

    private static List<FightMovementDefinition> Moves(params string[] tids) => tids.Select(t => new FightMovementDefinition { tid = t }).ToList();

    /// <summary>
    /// A pick equal to the last move goes one down and wraps at the bottom of its own range. With
    /// two ordinary and two magic moves the magic range is 2 to 3: pick 2 after 2 would give 1, an
    /// ordinary move, so it wraps to 3.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool, int> Choices() => new()
    {
        // row, ordinary count, magic count, last index (-1 none), pick, magic, expected index
        { "three moves, last 0, pick 0: one down wraps to the last", 3, 0, 0, 0, false, 2 },
        { "three moves, last 2, pick 2: one down", 3, 0, 2, 2, false, 1 },
        { "three moves, last 1, pick 2: taken", 3, 0, 1, 2, false, 2 },
        { "one move: it again", 1, 0, 0, 0, false, 0 },
        { "two magic moves: an ordinary pick of 0 after 0 wraps inside the ordinary range", 2, 2, 0, 0, false, 1 },
        { "magic: pick 2 after 2 wraps inside the magic range", 2, 2, 2, 2, true, 3 },
        { "magic: one magic move runs again", 2, 1, 2, 2, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_pick_equal_to_the_last_move_steps_down_inside_its_own_range(string row, int ordinary, int magic, int last, int pick, bool isMagic, int expected)
    {
        var moves = Moves(Enumerable.Range(0, ordinary + magic).Select(i => "m" + i).ToArray());
        var chooser = new FightMoveChooser(moves, magic, Array.Empty<FightMovementDefinition>());
        var random = new Script(pick);
        var chosen = chooser.ChooseMove(last < 0 ? null : moves[last], isMagic, random);
        Assert.True(ReferenceEquals(moves[expected], chosen), row);
        var range = Assert.Single(random.Ranges);
        // The upper bound is exclusive, as in (0, 3) for three moves.
        Assert.Equal(isMagic ? (ordinary, ordinary + magic) : (0, ordinary), range);
    }

    [Fact]
    public void An_empty_range_gives_no_move()
    {
        // A single move counted as magic leaves the ordinary range empty, and the next chooser has
        // the reverse.
        var magicOnly = new FightMoveChooser(Moves("slam"), 1, Array.Empty<FightMovementDefinition>());
        Assert.Null(magicOnly.ChooseMove(null, false, new Script()));
        var ordinaryOnly = new FightMoveChooser(Moves("jab"), 0, Array.Empty<FightMovementDefinition>());
        Assert.Null(ordinaryOnly.ChooseMove(null, true, new Script()));
    }

    [Fact]
    public void The_grab_is_drawn_from_the_whole_grab_list_and_steps_down_from_the_last()
    {
        var grabs = Moves("g0", "g1", "g2");
        // Two magic moves would have shrunk the range to one grab.
        var chooser = new FightMoveChooser(Moves("a", "b", "m1", "m2"), 2, grabs);
        // One pick for each of the next three calls; the forced grabs after them must manage
        // without a draw.
        var random = new Script(2, 0, 1);
        Assert.Same(grabs[2], chooser.ChooseGrab(null, -1, random));
        // Pick 0 equals the last grab, so it steps down and wraps to index 2.
        Assert.Same(grabs[2], chooser.ChooseGrab(grabs[0], -1, random));
        Assert.Same(grabs[1], chooser.ChooseGrab(grabs[0], -1, random));
        Assert.All(random.Ranges, r => Assert.Equal((0, 3), r));
        // An index of 0 or more names the grab directly, even if it repeats the last one; 7 is
        // past the end of the list and gives null.
        Assert.Same(grabs[0], chooser.ChooseGrab(grabs[0], 0, random));
        Assert.Null(chooser.ChooseGrab(null, 7, random));
        Assert.Null(new FightMoveChooser(Moves("a"), 0, Array.Empty<FightMovementDefinition>()).ChooseGrab(null, -1, new Script()));
    }

    /// <summary>
    /// The chance grows as the target weakens, and the value must be strictly below it: 0.29 passes
    /// at full health, 0.3 doesn't. The last three rows both force the grab and draw 0, so only the
    /// condition named in the row can refuse it.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float, int, float, bool> GrabAttempts() => new()
    {
        // row, player, magic, target in zone, target hit points, debug index, random value, tried
        { "a full-health target: below 0.3", true, false, true, 100f, -1, 0.29f, true },
        { "a full-health target: at 0.3", true, false, true, 100f, -1, 0.3f, false },
        { "a target at 50: below 0.7", true, false, true, 50f, -1, 0.69f, true },
        { "forced by the debug index", true, false, true, 100f, 0, 1f, true },
        { "magic never grabs, forced or not", true, true, true, 10f, 0, 0f, false },
        { "nobody in the zone", true, false, false, 10f, 0, 0f, false },
        { "a pedestrian never grabs", false, false, true, 10f, 0, 0f, false },
    };

    [Theory]
    [MemberData(nameof(GrabAttempts))]
    public void A_grab_is_tried_by_chance_or_when_forced(string row, bool player, bool magic, bool inZone, float hitPoints, int debugIndex, float value, bool tried)
    {
        // Holds no picks, so TryGrab may use Value but would throw on a call to Range.
        var random = new Script { NextValue = value };
        Assert.True(tried == FightMoveChooser.TryGrab(player, magic, inZone, hitPoints, debugIndex, random), row);
    }
}
