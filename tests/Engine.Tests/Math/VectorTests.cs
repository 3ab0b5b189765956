/*
 * Tests the vector helpers, chiefly how they behave where plain formulas break down: zero, huge,
 * infinite and NaN input, tiny angles and opposite directions. Iterative helpers are run in loops
 * that feed each result back in and require the final value to equal the target exactly or, for
 * damping, closely. The sign of angles follows the same frame as the rotations, with Y up and a
 * turn from Z to X positive.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class VectorTests
{
    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        // The comparison is false for a NaN distance, so this also catches NaN results.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Lengths below about 1e-5 count as zero: three components of 5e-6 make 8.7e-6 and give zero,
    /// while 2e-5 is normalised. For 1e30 the squared length overflows float, so the direction must
    /// be found another way.
    /// </summary>
    public static TheoryData<Vector3, Vector3> NormalizeCases => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(1e-6f, 0f, 0f), Vector3.Zero },
        { new Vector3(5e-6f, 5e-6f, 5e-6f), Vector3.Zero },
        { new Vector3(3f, 4f, 0f), new Vector3(0.6f, 0.8f, 0f) },
        { new Vector3(0f, 0f, -2e-5f), -Vector3.UnitZ },
        { new Vector3(1e30f, 0f, 1e30f), Vector3.Normalize(new Vector3(1f, 0f, 1f)) },
        { new Vector3(float.NaN, 1f, 0f), Vector3.Zero },
        { new Vector3(float.PositiveInfinity, 0f, 0f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(NormalizeCases))]
    public void SafeNormalized_never_gives_NaN(Vector3 input, Vector3 expected)
    {
        AssertVector(expected, input.SafeNormalized());
    }

    [Fact]
    public void ApproxEquals_uses_a_distance_of_1e_5()
    {
        var p = new Vector3(1f, 2f, 3f);
        Assert.True(p.ApproxEquals(p + new Vector3(0f, 9e-6f, 0f)));
        // The pair 9e-6 and 2e-5 brackets the limit from both sides.
        Assert.False(p.ApproxEquals(p + new Vector3(0f, 2e-5f, 0f)));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    public void SignedAngle_about_up_is_positive_turning_right(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Assert.Equal(expected, Vec3.SignedAngle(from, to, Vector3.UnitY), 3);
        // Flipping the axis flips the sign, except for 0 and 180 degrees, which have no left or
        // right.
        if (expected is not 0f and not 180f)
        {
            Assert.Equal(-expected, Vec3.SignedAngle(from, to, -Vector3.UnitY), 3);
        }
    }

    [Fact]
    public void Angle_is_zero_for_zero_vectors_and_precise_for_small_angles()
    {
        // A zero vector has no direction, so the angle is defined as 0 instead of becoming NaN.
        Assert.Equal(0f, Vec3.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(0f, Vec3.Angle(Vector3.UnitX, Vector3.Zero));
        Assert.Equal(0f, Vec3.SignedAngle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(180f, Vec3.Angle(Vector3.UnitX, -Vector3.UnitX * 3f), 4);

        Vector3 tilted = Mathx.AngleAxis(0.01f, Vector3.UnitY).Rotate(Vector3.UnitZ);
        // The cosine of 0.01 degrees rounds to 1 in float, so an arccosine of the dot product
        // would return 0 here.
        Assert.Equal(0.01f, Vec3.Angle(Vector3.UnitZ, tilted), 4);
    }

    [Fact]
    public void MoveTowards_lands_exactly_without_overstepping()
    {
        var target = new Vector3(1.1f, -2.3f, 3.7f);
        Vector3 current = new(0.3f, 0.2f, 0.1f);
        float distance = Vector3.Distance(current, target);
        int steps = 0;
        while (current != target && steps < 1000)
        {
            Vector3 next = Vec3.MoveTowards(current, target, 0.25f);
            Assert.True(Vector3.Distance(current, next) <= 0.25f + 1e-5f);
            current = next;
            steps++;
        }

        Assert.Equal(target, current);
        // The distance is √19.85, about 4.46, and 4.46 / 0.25 = 17.8, so 18 steps: 17 full ones
        // and a shorter last one.
        Assert.Equal((int)MathF.Ceiling(distance / 0.25f), steps);
    }

    [Fact]
    public void Projections_split_a_vector_into_along_and_across()
    {
        var v = new Vector3(2f, 3f, -1f);
        var normal = new Vector3(0f, 2f, 0f);
        // The normal has length 2, so the projection must allow for its length; treating it as a
        // unit vector would scale the removed part by 4.
        AssertVector(new Vector3(2f, 0f, -1f), Vec3.ProjectOnPlane(v, normal));
        AssertVector(new Vector3(0f, 3f, 0f), Vec3.Project(v, normal));
        // With a zero normal nothing is removed, and in the next line nothing is projected, so the
        // two parts still add up to v.
        Assert.Equal(v, Vec3.ProjectOnPlane(v, Vector3.Zero));
        Assert.Equal(Vector3.Zero, Vec3.Project(v, Vector3.Zero));
    }

    [Fact]
    public void RotateTowards_limits_turn_and_length_then_lands()
    {
        Vector3 current = Vector3.UnitZ * 2f;
        Vector3 target = Vector3.UnitX * 3f;

        Vector3 step = Vec3.RotateTowards(current, target, 45f, 0.5f);
        // Turn and length are limited separately in one call: 45 of 90 degrees, and 2 + 0.5 = 2.5
        // of the final 3.
        Assert.Equal(2.5f, step.Length(), 5);
        Assert.Equal(45f, Vec3.Angle(Vector3.UnitZ, step), 3);
        Assert.True(step.X > 0f);

        // One more call would cover what is left. The extra ones allow for rounding and check that
        // a vector at the target stays there.
        for (int i = 0; i < 3; i++)
        {
            step = Vec3.RotateTowards(step, target, 45f, 0.5f);
        }

        Assert.Equal(target, step);
        // A zero start has no direction to turn, so it grows straight along the target, limited by
        // the length step alone.
        AssertVector(Vector3.UnitX * 0.5f, Vec3.RotateTowards(Vector3.Zero, target, 10f, 0.5f));
    }

    [Fact]
    public void Slerp_turns_direction_and_blends_length_with_clamped_t()
    {
        Vector3 a = Vector3.UnitZ;
        Vector3 b = Vector3.UnitX * 3f;
        Vector3 half = Vec3.Slerp(a, b, 0.5f);
        // Length is blended apart from direction: halfway between 1 and 3 is 2.
        AssertVector(Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 2f, half);
        Assert.Equal(b, Vec3.Slerp(a, b, 1.5f));
        Assert.Equal(a, Vec3.Slerp(a, b, -0.5f));
        // Opposite vectors define no plane to turn in, and a straight blend would pass through
        // zero; the length must still be 1.
        Assert.Equal(1f, Vec3.Slerp(Vector3.UnitZ, -Vector3.UnitZ, 0.5f).Length(), 4);
    }

    [Fact]
    public void Small_helpers()
    {
        AssertVector(new Vector3(0.6f, 0.8f, 0f) * 2f, Vec3.ClampMagnitude(new Vector3(3f, 4f, 0f), 2f));
        // The length √2 is under the limit of 2, so the vector is returned unchanged.
        Assert.Equal(new Vector3(1f, 1f, 0f), Vec3.ClampMagnitude(new Vector3(1f, 1f, 0f), 2f));
        Assert.Equal(new Vector3(2f, -6f, 0f), Vec3.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, -3f, 0f)));
        // The factor 4 is clamped to 1, and the end must come back exactly.
        Assert.Equal(new Vector3(0.1f, 0.7f, -3f), Vec3.Lerp(Vector3.Zero, new Vector3(0.1f, 0.7f, -3f), 4f));
        AssertVector(new Vector3(0.5f, 1f, 1.5f), Vec3.Lerp(Vector3.Zero, new Vector3(1f, 2f, 3f), 0.5f));
    }

    [Fact]
    public void Vector_SmoothDamp_settles_on_the_target_without_passing_it()
    {
        var target = new Vector3(4f, -1f, 2f);
        Vector3 current = Vector3.Zero;
        Vector3 velocity = Vector3.Zero;
        for (int frame = 0; frame < 300; frame++)
        {
            current = Mathx.SmoothDamp(current, target, ref velocity, 0.2f, 1f / 60f);
            // The start is the origin, so the path runs along target itself; a negative product
            // would mean the value had gone beyond it.
            Assert.True(Vector3.Dot(target - current, target) >= 0f, "passed the target");
        }

        // The 300 frames make 5 seconds, 25 times the smoothing time, so only a small remainder is
        // tolerated.
        AssertVector(target, current, 1e-3f);
    }
}
