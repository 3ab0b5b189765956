/*
 * Checks the vector, line and chance helpers against values worked out by hand or by the
 * quaternion maths of System.Numerics. The geometric theories take rows from static tables, call a
 * helper and compare, through AssertNear where trigonometry or roots leave rounding errors and
 * exactly where they should not. The random helpers get a seeded or constant source, so their
 * outcome is the same on each run. No world is started here.
 */
using System.Numerics;
using App;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

public class GeometryTests
{
    /// <summary>
    /// The angles are degrees and include a negative one, a half turn and 370, which must act like
    /// 10.
    /// </summary>
    public static TheoryData<Vector3, float> Rotations => new()
    {
        { new Vector3(0f, 0f, 1f), 90f },
        { new Vector3(0f, 0f, 1f), 45f },
        { new Vector3(1f, 2f, 3f), -30f },
        { new Vector3(-4f, 0.5f, 2f), 180f },
        { new Vector3(0.3f, -1f, 0f), 370f },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Axis_rotations_equal_the_quaternion_rotation_and_keep_lengths(Vector3 v, float angle)
    {
        AssertNear(Vector3.Transform(v, Mathx.Euler(angle, 0f, 0f)), v.RotateX(angle));
        AssertNear(Vector3.Transform(v, Mathx.Euler(0f, angle, 0f)), v.RotateY(angle));
        AssertNear(Vector3.Transform(v, Mathx.Euler(0f, 0f, angle)), v.RotateZ(angle));
        Assert.Equal(v.Length(), v.RotateX(angle).Length(), 4);
    }

    [Fact]
    public void A_positive_pitch_points_forward_down_and_the_helicopter_push_keeps_its_strength()
    {
        // Pitch turns forward (+Z) towards down (-Y), so a positive angle lowers the nose;
        // flipping the sign would turn this into +Y.
        AssertNear(new Vector3(0f, -1f, 0f), Vector3.UnitZ.RotateX(90f));
        Assert.Equal(0.7071f, Vector3.UnitZ.RotateX(45f).Z, 3);
        var pivot = new Vector3(1f, 0f, 1f);
        // The offset from the pivot is (0, 0, 1); a yaw of 90 degrees makes it (1, 0, 0), and
        // adding the pivot back gives (2, 0, 1).
        AssertNear(new Vector3(2f, 0f, 1f), PhysicsUtils.RotatePointAroundPivot(new Vector3(1f, 0f, 2f), pivot, new Vector3(0f, 90f, 0f)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The circle lies in the XZ plane and the line counts as endless: the fourth row's ends are
    /// both inside the circle, yet it meets it at x = -2 and x = 2. At z = 1 the crossings are at
    /// plus and minus the root of 4 - 1, at z = 2 the line only touches, and at z = 3 it misses.
    /// Equal start and end give no direction and so no result. Points are listed in the order met
    /// from start to end.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3[]?> Circles => new()
    {
        { Vector3.Zero, 2f, new Vector3(-5f, 0f, 1f), new Vector3(5f, 0f, 1f), new[] { new Vector3(-MathF.Sqrt(3f), 0f, 1f), new Vector3(MathF.Sqrt(3f), 0f, 1f) } },
        { Vector3.Zero, 2f, new Vector3(-5f, 0f, 2f), new Vector3(5f, 0f, 2f), new[] { new Vector3(0f, 0f, 2f) } },
        { Vector3.Zero, 2f, new Vector3(-5f, 0f, 3f), new Vector3(5f, 0f, 3f), null },
        { Vector3.Zero, 2f, new Vector3(-0.5f, 0f, 0f), new Vector3(0.5f, 0f, 0f), new[] { new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f) } },
        { Vector3.Zero, 2f, new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, 1f), null },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void Where_a_line_meets_a_circle(Vector3 centre, float radius, Vector3 start, Vector3 end, Vector3[]? expected)
    {
        // Both overloads must agree: a miss is null in one and a count of 0 in the other, and the
        // second out point is checked only when the count is 2.
        var got = MathHelper.LineCircleIntersection(centre, radius, start, end);
        int count = MathHelper.LineCircleIntersection(centre, radius, start, end, out var first, out var second);
        Assert.Equal(expected?.Length ?? 0, count);
        if (expected is null)
        {
            Assert.Null(got);
            return;
        }
        Assert.Equal(expected.Length, got!.Length);
        for (int i = 0; i < expected.Length; i++) AssertNear(expected[i], got[i]);
        AssertNear(expected[0], first);
        if (count == 2) AssertNear(expected[1], second);
    }

    /// <summary>
    /// A found stretch runs in the direction of the first one, so the fifth row, which goes from 5
    /// to -5, returns 3 to -3. Stretches that share just an end point do not overlap, but a
    /// zero-length one inside a longer one does and returns its own point twice. A failed search
    /// leaves both out values at zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool, Vector3, Vector3> Overlaps => new()
    {
        { new(0, 0, 1), new(0, 0, 5), new(0, 0, 3), new(0, 0, 9), true, new(0, 0, 3), new(0, 0, 5) },
        { new(0, 0, 1), new(0, 0, 2), new(0, 0, 3), new(0, 0, 4), false, Vector3.Zero, Vector3.Zero },
        { new(-5, 0, 10), new(5, 0, 10), new(-3, 0, 10), new(3, 0, 10), true, new(-3, 0, 10), new(3, 0, 10) },
        { new(-20, 0, 10), new(-5, 0, 10), new(5, 0, 10), new(20, 0, 10), false, Vector3.Zero, Vector3.Zero },
        { new(5, 0, 10), new(-5, 0, 10), new(-3, 0, 10), new(3, 0, 10), true, new(3, 0, 10), new(-3, 0, 10) },
        { new(0, 0, 0), new(0, 0, 10), new(0, 0, 3), new(0, 0, 5), true, new(0, 0, 3), new(0, 0, 5) },
        { new(0, 0, 0), new(0, 0, 5), new(0, 0, 5), new(0, 0, 10), false, Vector3.Zero, Vector3.Zero },
        { new(0, 0, 3), new(0, 0, 3), new(0, 0, 1), new(0, 0, 5), true, new(0, 0, 3), new(0, 0, 3) },
        { new(1, 1, 1), new(1, 1, 1), new(2, 2, 2), new(2, 2, 2), false, Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_common_stretch_of_two_stretches_of_one_line(Vector3 b1, Vector3 e1, Vector3 b2, Vector3 e2, bool found, Vector3 begin, Vector3 end)
    {
        Assert.Equal(found, MathHelper.GetParallelIntersection(b1, e1, b2, e2, out var gotBegin, out var gotEnd));
        Assert.Equal(begin, gotBegin);
        Assert.Equal(end, gotEnd);
    }

    private sealed class ZeroBits : IRandomBits
    {
        public uint NextUInt() => 0u;
    }

    [Fact]
    public void A_zero_rate_of_hits_still_hits_on_a_zero_draw()
    {
        var zero = new RandomSource(new ZeroBits());
        // With a rate of 0 the chance is 0, and a draw of exactly 0 still counts as a hit, so the
        // comparison includes equality. The seeded source draws above 0 and misses.
        Assert.True(MathHelper.HitProbabilityPerMinute(0f, 0.02f, zero));
        Assert.False(MathHelper.HitProbabilityPerMinute(0f, 0.02f, new RandomSource(7UL)));
        Assert.True(MathHelper.HitProbabilityPerMinute(6000f, 1f, new RandomSource(7UL)));
    }

    [Fact]
    public void A_shuffle_is_repeatable_with_a_seed_and_leaves_short_lists_alone()
    {
        var a = Enumerable.Range(0, 10).ToList();
        var b = Enumerable.Range(0, 10).ToList();
        // Each list gets its own source with the same seed; sharing one would continue its
        // sequence and shuffle the second list differently.
        a.Shuffle(new RandomSource(3UL));
        b.Shuffle(new RandomSource(3UL));
        Assert.Equal(a, b);
        Assert.NotEqual(Enumerable.Range(0, 10), a);
        // Sorting gives the starting numbers back, so the shuffle only moved items and neither
        // lost nor doubled one.
        Assert.Equal(Enumerable.Range(0, 10), a.Order());
        // There is nothing to swap in a list of one, and a null list is accepted without an
        // exception.
        var one = new List<string> { "x" };
        one.Shuffle(new RandomSource(3UL));
        Assert.Equal(new[] { "x" }, one);
        ((List<int>?)null).Shuffle();
    }
}
