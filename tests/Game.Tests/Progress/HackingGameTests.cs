/*
 * Tests the hacking mini-game's rules directly, without a scene or panel. Started deals a game
 * from a seeded random source, so a seed repeats its deal, and time moves only when a test calls
 * Tick. Picks are positions among the options, so the helpers translate between symbols and
 * positions before Pick is called.
 */
using App.GUI.Panels;
using Engine;
using static App.GUI.Panels.HackingGame;

namespace Game.Tests.Progress;

/// <summary>The hacking mini-game's rules: the symbols dealt, the picks, the countdown and its texts.</summary>
public sealed class HackingGameTests
{
    private static HackingGame Started(float limit = 20f, float penalty = 1f, int seed = 7, int pool = 12)
    {
        var game = new HackingGame();
        game.Start(pool, limit, penalty, new RandomSource(seed));
        return game;
    }

    private static int OptionOf(HackingGame game, int symbol) => game.Options.ToList().IndexOf(symbol);

    /// <summary>
    /// Finds an option that is not the next symbol wanted. The options are distinct, so one exists,
    /// but the game must not be finished: after the fifth pick there is no next symbol to compare
    /// with.
    /// </summary>
    private static int WrongOption(HackingGame game) => Enumerable.Range(0, MAX_OPTIONS_LENGTH).First(i => game.Options[i] != game.Sequence[game.Picked]);

    /// <summary>
    /// Rounding has to carry over: 75.997 s has 99.7 hundredths, which round to 100 and so become
    /// 16 seconds and 0, and 59.999 s carries on into a full minute.
    /// </summary>
    [Theory]
    [InlineData(75.5f, 1, 15, 50)]
    [InlineData(75.997f, 1, 16, 0)]
    [InlineData(59.999f, 1, 0, 0)]
    [InlineData(0.004f, 0, 0, 0)]
    [InlineData(19.42f, 0, 19, 42)]
    public void The_countdown_never_reads_100_hundredths(float time, int minutes, int seconds, int hundredths)
    {
        Assert.Equal((minutes, seconds, hundredths), Split(time));
        Assert.Equal(2, Digits(hundredths).Length);
    }

    [Fact]
    public void Options_are_eight_distinct_symbols_and_the_sequence_five_of_them()
    {
        // The deal is random, so 300 seeds are tried to catch a repeated symbol that a single deal
        // could miss.
        for (int seed = 0; seed < 300; seed++)
        {
            var game = Started(seed: seed);
            Assert.Equal(8, game.Options.Distinct().Count());
            Assert.Equal(5, game.Sequence.Distinct().Count());
            Assert.All(game.Options, s => Assert.InRange(s, 0, 11));
            Assert.All(game.Sequence, s => Assert.Contains(s, game.Options));
        }
    }

    [Fact]
    public void Five_right_picks_in_order_win_at_the_fifth_and_later_picks_are_ignored()
    {
        var game = Started();
        for (int i = 0; i < 4; i++) Assert.Equal(PickResult.Right, game.Pick(OptionOf(game, game.Sequence[i])));
        Assert.Equal(PickResult.Done, game.Pick(OptionOf(game, game.Sequence[4])));
        Assert.False(game.IsRunning);
        Assert.Equal(PickResult.Ignored, game.Pick(0));
        // 100 s is far beyond the limit, so a won game that still counted down would report a
        // timeout.
        Assert.Equal(TickResult.Idle, game.Tick(100f));
    }

    [Fact]
    public void A_right_symbol_out_of_order_is_wrong_and_each_wrong_pick_costs_the_penalty()
    {
        var game = Started(limit: 20f, penalty: 1f);
        // This symbol belongs to the sequence but is second, so it costs as much as a foreign one.
        // Three penalties of 1 s and the 0.5 s tick leave 20 - 3 - 0.5 = 16.5 s.
        Assert.Equal(PickResult.Wrong, game.Pick(OptionOf(game, game.Sequence[1])));
        Assert.Equal(PickResult.Wrong, game.Pick(WrongOption(game)));
        Assert.Equal(PickResult.Wrong, game.Pick(WrongOption(game)));
        game.Tick(0.5f);
        Assert.Equal(16.5f, game.TimeLeft, 4);
        Assert.Equal(0, game.Picked);
    }

    [Fact]
    public void The_time_running_out_ends_the_game_once()
    {
        var game = Started(limit: 1f);
        Assert.Equal(TickResult.Running, game.Tick(0.6f));
        // The second tick brings the total to 1.2 s against a limit of 1 s; from then on even the
        // right symbol is ignored.
        Assert.Equal(TickResult.TimedOut, game.Tick(0.6f));
        Assert.Equal(PickResult.Ignored, game.Pick(OptionOf(game, game.Sequence[0])));
    }

    [Theory]
    [InlineData(0.67f, Phase.Normal)]
    [InlineData(0.65f, Phase.Warning)]
    [InlineData(0.32f, Phase.Critical)]
    public void The_phase_follows_the_share_of_time_left(float fraction, Phase phase) => Assert.Equal(phase, PhaseOf(fraction));

    /// <summary>
    /// Zero, negative, NaN and infinite limits all become 1 s, so the countdown has a finite end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(-3f, 1f)]
    public void A_time_limit_that_is_not_a_positive_number_is_clamped(float limit, float used) => Assert.Equal(used, Started(limit: limit).TimeLimit);

    /// <summary>
    /// Eight distinct options cannot be dealt from seven symbols, so the start throws instead of
    /// repeating one.
    /// </summary>
    [Fact]
    public void A_pool_under_eight_symbols_cannot_start() => Assert.Throws<ArgumentOutOfRangeException>(() => Started(pool: 7));
}
