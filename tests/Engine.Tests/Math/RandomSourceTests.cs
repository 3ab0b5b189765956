/*
 * Tests RandomSource from two sides. StubBits feeds it chosen words, so that the smallest and
 * largest draws and the number of words used can be checked exactly; seeded generators are used
 * for pinned sequences, repeatability and statistical spread. Because the seeds are fixed, the
 * statistical tests give the same outcome on each run. The last test covers saving and restoring
 * the generator state.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class RandomSourceTests
{
    // Replays fixed words, then repeats the last one; counts how many were drawn.
    private sealed class StubBits(params uint[] words) : IRandomBits
    {
        public int Drawn { get; private set; }

        /// <summary>
        /// The index stops at the last word while Drawn goes on counting: with two words, the third
        /// call reads index 1 and leaves Drawn at 3.
        /// </summary>
        public uint NextUInt() => words[Math.Min(Drawn++, words.Length - 1)];
    }

    [Theory]
    [InlineData(0UL, new uint[] { 0xDEC9045D, 0x9A089D75, 0xAB77D362, 0xC3E16405 })]
    [InlineData(42UL, new uint[] { 0x69E85A2A, 0xF843FAD0, 0x0105185F, 0x8A1F1EA6 })]
    public void Seeded_sequence_is_pinned(ulong seed, uint[] expected)
    {
        var random = new RandomSource(seed);
        uint[] actual = expected.Select(_ => random.NextUInt()).ToArray();
        // Any change to seeding or to the generator's step breaks these values, and with them
        // every sequence that callers reproduce from a seed.
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Same_seed_repeats_and_different_seeds_differ()
    {
        static int[] Draw(RandomSource r) => Enumerable.Range(0, 32).Select(_ => r.Range(0, 1000)).ToArray();

        Assert.Equal(Draw(new RandomSource(7)), Draw(new RandomSource(7)));
        Assert.NotEqual(Draw(new RandomSource(7)), Draw(new RandomSource(8)));
        Assert.Equal(new RandomSource(7).NextUInt(), new RandomSource(7UL).NextUInt());
        // A negative int seed is sign-extended, so -1 selects the same sequence as the largest
        // ulong.
        Assert.Equal(new RandomSource(-1).NextUInt(), new RandomSource(ulong.MaxValue).NextUInt());
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_reaches_min_and_max_minus_one_but_never_max(int min, int max)
    {
        Assert.Equal(min, new RandomSource(new StubBits(0u)).Range(min, max));
        // The widest row spans 2^32 - 1 values, more than an int can hold, so this also catches a
        // range width computed in signed arithmetic.
        Assert.Equal(max - 1, new RandomSource(new StubBits(uint.MaxValue)).Range(min, max));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void Int_range_with_max_not_above_min_answers_min_without_drawing(int min, int max)
    {
        var bits = new StubBits(uint.MaxValue);
        // An empty or reversed range consumes no word, so such a call does not shift the draws
        // after it. For 7 and 3 the answer is 7, the first argument.
        Assert.Equal(min, new RandomSource(bits).Range(min, max));
        Assert.Equal(0, bits.Drawn);
    }

    [Fact]
    public void Int_range_rejects_words_that_would_bias_it()
    {
        // 0x19999999 × 10 = 2^32 − 6: its low word lies in the band an unbiased draw over 10 must skip.
        var bits = new StubBits(0x19999999u, 0u);
        Assert.Equal(0, new RandomSource(bits).Range(0, 10));
        // The result alone proves little, since the rejected word would also have given 0: its
        // product stays below 2^32, so the high word is 0. Two words drawn show that the first was
        // skipped. The band holds 2^32 mod 10 = 6 low words, from 2^32 - 6 up.
        Assert.Equal(2, bits.Drawn);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7.25f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(3f, 3f)]
    [InlineData(4f, -4f)]
    public void Float_range_reaches_both_ends(float min, float max)
    {
        Assert.Equal(min, new RandomSource(new StubBits(0u)).Range(min, max));
        // Unlike the int overload, max is included and must be hit exactly. The ends may be equal
        // or reversed: from 4 to -4 the largest word gives -4.
        Assert.Equal(max, new RandomSource(new StubBits(uint.MaxValue)).Range(min, max));
    }

    [Fact]
    public void Value_spans_zero_to_one_inclusive()
    {
        Assert.Equal(0f, new RandomSource(new StubBits(0u)).Value);
        Assert.Equal(1f, new RandomSource(new StubBits(uint.MaxValue)).Value);

        var random = new RandomSource(123);
        for (int i = 0; i < 1000; i++)
        {
            float v = random.Value;
            Assert.InRange(v, 0f, 1f);
        }
    }

    [Fact]
    public void Geometric_draws_stay_in_shape_for_extreme_and_seeded_bits()
    {
        // The constant stubs put each draw at an extreme corner. They also catch a method that
        // retries until a point falls inside the ball, as repeated identical words could keep it
        // looping forever.
        var sources = new[]
        {
            new RandomSource(new StubBits(0u)),
            new RandomSource(new StubBits(uint.MaxValue)),
            new RandomSource(99),
        };
        foreach (RandomSource random in sources)
        {
            for (int i = 0; i < 500; i++)
            {
                Assert.InRange(random.InsideUnitSphere.Length(), 0f, 1.000001f);
                Assert.InRange(random.InsideUnitCircle.Length(), 0f, 1.000001f);
                Assert.InRange(random.OnUnitSphere.Length(), 0.99999f, 1.00001f);
                Assert.InRange(random.Rotation.Length(), 0.99999f, 1.00001f);
            }
        }
    }

    [Fact]
    public void Directions_and_rotations_spread_evenly()
    {
        const int Samples = 4000;
        var random = new RandomSource(5);
        Vector3 meanDirection = Vector3.Zero;
        Vector3 meanForward = Vector3.Zero;
        float meanInsideRadius = 0f;
        for (int i = 0; i < Samples; i++)
        {
            meanDirection += random.OnUnitSphere / Samples;
            meanForward += Vector3.Transform(Vector3.UnitZ, random.Rotation) / Samples;
            meanInsideRadius += random.InsideUnitSphere.Length() / Samples;
        }

        // Even directions nearly cancel: the mean of 4000 random unit vectors has a typical length
        // of 1 / √4000, about 0.016, so 0.06 leaves almost four times that before failing.
        Assert.True(meanDirection.Length() < 0.06f, $"mean direction {meanDirection}");
        Assert.True(meanForward.Length() < 0.06f, $"mean rotated forward {meanForward}");

        // Uniform in the ball, the radius has mean 3/4 (not 1/2, as a uniform radius would give).
        Assert.InRange(meanInsideRadius, 0.73f, 0.77f);
    }

    [Fact]
    public void Shuffle_permutes_deterministically()
    {
        List<int> Shuffled(int seed)
        {
            var list = Enumerable.Range(0, 20).ToList();
            // Shuffle works in place, so each call builds a fresh ordered list.
            new RandomSource(seed).Shuffle(list);
            return list;
        }

        List<int> a = Shuffled(11);
        // Sorting the result back to 0 to 19 shows that nothing was lost or doubled; the next
        // check rules out a shuffle that leaves the order alone.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.Equal(a, Shuffled(11));
        Assert.Throws<ArgumentNullException>(() => new RandomSource(1).Shuffle<int>(null!));
    }

    [Fact]
    public void A_state_written_back_makes_the_next_draw_the_one_that_would_have_come()
    {
        var untouched = new RandomSource(42);
        var detoured = new RandomSource(42);
        untouched.NextUInt();
        detoured.NextUInt();
        // Both generators have drawn one word by now, so the saved state is from mid-sequence and
        // differs from a freshly seeded one.
        var saved = detoured.State;
        for (int i = 0; i < 7; i++) detoured.NextUInt();
        detoured.State = saved;
        // The two queries are lazy and draw while being compared. That is harmless because each
        // reads its own generator.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => untouched.NextUInt()), Enumerable.Range(0, 5).Select(_ => detoured.NextUInt()));

        // The all-zero state would stick; it is refused, as are writes to a generator of outside bits.
        detoured.State = default;
        Assert.NotEqual(default, detoured.State);
        var stub = new RandomSource(new StubBits(3, 4));
        Assert.Equal(default, stub.State);
        stub.State = saved;
        // Getting 3, the first stub word, shows that writing the state neither consumed a word nor
        // replaced the outside source.
        Assert.Equal(3u, stub.NextUInt());
    }
}
