/*
 * Checks small rules by calling them directly, with no game world or fixture. Most are driven by
 * tables of inputs and results; for the wanted level a row holds a delegate that acts on a fresh
 * object, and the test then compares its value and, where the wait is tested, its stars. Time
 * passes only through the Step calls, so the order and size of the steps are part of each case.
 */
using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using App.Player;

namespace Game.Tests.Progress;

/// <summary>The plain rules: stars from the value, the minimap's edge arrow and army slots, notification pages and typing.</summary>
public class RulesTests
{
    /// <summary>
    /// Each level gets its own copy of the thresholds, a cap of 1000 and no wait, so its value
    /// decays from the first step.
    /// </summary>
    private static WantedLevel Level() => new((float[])WantedLevel.DefaultThresholds.Clone(), 1000f);

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(19.99f, 0)]
    [InlineData(20f, 1)]
    [InlineData(149.9f, 1)]
    [InlineData(150f, 2)]
    [InlineData(649.9f, 3)]
    [InlineData(650f, 4)]
    [InlineData(1000f, 4)]
    public void A_value_equal_to_a_threshold_has_reached_it(float value, int stars) => Assert.Equal(stars, Level().StarsFor(value));

    /// <summary>
    /// The second argument of Step is the loss per second. Ten kills make 1100, capped at 1000, and
    /// 500 s at 2 a second bring that to 0. Set passes the cap, and a later step does not restore
    /// it: 1200 - 2 = 1198. The paused row adds up to only 0.001 s, a loss of 0.002, which is
    /// within the tolerance.
    /// </summary>
    public static TheoryData<string, Action<WantedLevel>, float> Values => new()
    {
        { "a kill", l => l.Add(110f), 110f },
        { "ten kills cap", l => { for (int i = 0; i < 10; i++) l.Add(110f); }, 1000f },
        { "ten kills after 500 s", l => { for (int i = 0; i < 10; i++) l.Add(110f); for (int s = 0; s < 500; s++) l.Step(1f, 2f); }, 0f },
        { "never below 0", l => { l.Add(5f); l.Step(10f, 2f); }, 0f },
        { "SetCrime is not capped", l => { l.Set(1200f); l.Step(1f, 2f); }, 1198f },
        { "paused", l => { l.Add(110f); for (int f = 0; f < 600; f++) l.Step(0.0001f / 60f, 2f); }, 110f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_value_adds_caps_and_decays(string name, Action<WantedLevel> act, float expected)
    {
        var level = Level();
        act(level);
        Assert.True(MathF.Abs(expected - level.Value) < 0.01f, $"{name}: {level.Value}");
    }

    /// <summary>
    /// Add starts the wait anew, Set does not. Punches 4 s apart therefore lose nothing: 4 × 5 =
    /// 20, the first threshold. A step of 12 s spends 10 on the wait and decays for the other 2: 25
    /// - 2 × 2 = 21. After the reset the value falls at once to 23; with the old wait still running
    /// it would stay at 25.
    /// </summary>
    public static TheoryData<string, Action<WantedLevel>, float, int> Held => new()
    {
        { "four punches 4 s apart add up to the first star", l => { for (int i = 0; i < 4; i++) { l.Step(4f, 2f); l.Add(5f); } l.Step(1f / 60f, 2f); }, 20f, 1 },
        { "held 10 s after the last crime", l => { l.Add(25f); for (int f = 0; f < 600; f++) l.Step(1f / 60f, 2f); }, 25f, 1 },
        { "then decays", l => { l.Add(25f); l.Step(10f, 2f); l.Step(1f, 2f); }, 23f, 1 },
        { "a frame over the end of the wait decays only its rest", l => { l.Add(25f); l.Step(12f, 2f); }, 21f, 1 },
        { "a set value does not wait", l => { l.Set(160f); l.Step(1f, 2f); }, 158f, 2 },
        { "a reset ends the wait", l => { l.Add(25f); l.Reset(); l.Set(25f); l.Step(1f, 2f); }, 23f, 1 },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void After_each_crime_the_decay_waits_10_s(string name, Action<WantedLevel> act, float expected, int stars)
    {
        var level = new WantedLevel((float[])WantedLevel.DefaultThresholds.Clone(), 1000f, 10f);
        act(level);
        Assert.True(MathF.Abs(expected - level.Value) < 0.01f && level.Stars == stars, $"{name}: {level.Value}, {level.Stars} star(s)");
    }

    /// <summary>
    /// NaN has a row of its own because every ordered comparison with it is false, so a check that
    /// only looks for a wrong order would let it through.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0f, 0f, 0f, 0f }, false)]
    [InlineData(new float[] { 650f, 350f, 150f, 20f }, false)]
    [InlineData(new float[] { 20f, float.NaN }, false)]
    [InlineData(new float[0], false)]
    [InlineData(new float[] { 20f, 20f }, false)]
    [InlineData(new float[] { 20f, 150f, 350f, 650f }, true)]
    public void Thresholds_must_be_positive_and_strictly_ascending(float[] thresholds, bool valid) => Assert.Equal(valid, WantedLevel.AreValid(thresholds));

    /// <summary>
    /// The arrow appears somewhere between 95 and 96 m, a little inside the rim. The side value is
    /// positive for a target on the camera's right and gives a negative rotation, and the other way
    /// round. In the last row the camera looks along +X, so a target at +Z lies on its left and
    /// gets 90.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool, float> Cursors => new()
    {
        // Hero at the origin, camera forward +Z unless turned, radius 100.
        { "96 m ahead shows", new(0f, 0f, 96f), Vector3.UnitZ, 0f, true, 0f },
        { "95 m ahead does not", new(0f, 0f, 95f), Vector3.UnitZ, 0f, false, 0f },
        { "behind", new(0f, 0f, -300f), Vector3.UnitZ, 0f, true, 180f },
        { "to the right", new(300f, 0f, 0f), Vector3.UnitZ, 300f, true, -90f },
        { "to the left", new(-300f, 0f, 0f), Vector3.UnitZ, -300f, true, 90f },
        { "camera turned right, target ahead", new(0f, 0f, 300f), Vector3.UnitX, -300f, true, 90f },
    };

    [Theory]
    [MemberData(nameof(Cursors))]
    public void The_edge_arrow_shows_near_the_rim_and_turns_towards_the_target(string name, Vector3 target, Vector3 forward, float side, bool shown, float rotation)
    {
        Assert.True(shown == MapCursor.IsShown(Vector3.Zero, target, -100f), name);
        // Compared as an angle difference, so that 180 and -180 count as equal. A hidden arrow has
        // no rotation to check.
        if (shown) Assert.Equal(0f, Engine.Mathx.DeltaAngle(rotation, MapCursor.ZRotation(Vector3.Zero, target, forward, side)), 2);
    }

    [Fact]
    public void Army_points_take_the_first_free_of_two_slots_once()
    {
        var slots = new SpawnPointSlots<object>();
        object a = new(), b = new(), c = new();
        Assert.Equal(0, slots.Activate(a));
        // The answer -1 has two causes: here the point already holds a slot, and below, for c,
        // both slots are taken.
        Assert.Equal(-1, slots.Activate(a));
        Assert.Equal(1, slots.Activate(b));
        Assert.Equal(-1, slots.Activate(c));
        slots.Clear(slots.IndexOf(a));
        // The freed slot 0 is used again while b keeps slot 1.
        Assert.Equal(0, slots.Activate(c));
        Assert.Equal(-1, slots.IndexOf(a));
    }

    /// <summary>
    /// In "A\\nB" the break is a backslash and the letter n, two characters. The last row mixes
    /// both kinds and has breaks at the start and end, whose empty pages must be dropped.
    /// </summary>
    [Theory]
    [InlineData("A\nB")]
    [InlineData("A\\nB")]
    [InlineData("A\n\nB")]
    [InlineData("\\nA\\n\nB\\n")]
    public void Line_breaks_and_backslash_n_both_end_a_page_and_empty_pages_go(string content)
    {
        var pages = new List<string>();
        NotificationPages.Split(content, pages);
        Assert.Equal(new[] { "A", "B" }, pages);
    }

    /// <summary>
    /// Forty characters at 20 a second. At 10 frames a second a frame lasts two delays but still
    /// shows one character, so the text takes 40 frames, or 4 s.
    /// </summary>
    [Theory]
    [InlineData(60, 2.0)]
    [InlineData(10, 4.0)]
    public void Typing_takes_one_character_a_delay_and_never_two_in_a_frame(int framesPerSecond, double seconds)
    {
        var typing = new TypingClock(new string('x', 40), 20);
        float dt = 1f / framesPerSecond;
        int frames = 0;
        while (!typing.Finished)
        {
            int before = typing.Shown;
            typing.Step(dt);
            Assert.InRange(typing.Shown - before, 0, 1);
            frames++;
        }
        // The last character comes after 39 delays: 1.95 s at 20 a second, or one a frame below 20 frames a second.
        Assert.InRange(frames * dt, seconds - 0.1, seconds + dt);
    }

    /// <summary>
    /// Fractions of a second are cut off, not rounded: 59.9 reads 0:59. Minutes run on past the
    /// hour, so 3600.5 reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "2:05")]
    [InlineData(59.9f, "0:59")]
    [InlineData(3600.5f, "60:00")]
    public void The_objective_countdown_reads_minutes_and_two_digit_seconds(float seconds, string text) =>
        Assert.Equal(text, QuestInfoControl.FormatCountdown(seconds));

    /// <summary>
    /// Here the hours are dropped: 3725 s is 1 h 2 min 5 s and reads 02:05. Minutes always have two
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(0, "00:00")]
    [InlineData(3725, "02:05")]
    public void The_job_countdown_reads_minutes_within_the_hour_and_seconds(int seconds, string text) =>
        Assert.Equal(text, MissionTimeLabel.Format(seconds));
}
