/*
 * Fixes the rotation conventions of Mathx and Quat: the axes of the engine frame, the order in
 * which Euler angles and products apply, and the fallbacks for inputs that define no rotation.
 * Expected results are mostly given as turned vectors, because a quaternion and its negation are
 * the same rotation and their components differ. The two assert helpers carry this: one compares
 * vectors by distance, the other rotations by the angle between them. Exact equality is kept for
 * identity fallbacks, clamped ends and final steps.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class RotationTests
{
    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        // A NaN in the result makes the distance NaN and the comparison false, so it fails instead
        // of slipping through.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.001f)
    {
        // Measuring the angle between them lets q and -q pass as equal, which comparing components
        // would not.
        float angle = Quat.Angle(expected, actual);
        Assert.True(angle <= degrees, $"rotations differ by {angle}°: {expected} vs {actual}");
    }

    /// <summary>
    /// Each row holds angles in degrees (X pitch, Y yaw, Z roll), an input and its turned result.
    /// In the row with yaw 90 and roll 90, roll takes X to Y and yaw about Y leaves it there; yaw
    /// first would have ended at -Z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerTurns => new()
    {
        // +90 yaw turns forward into right; +pitch turns forward downwards.
        { new Vector3(0f, 90f, 0f), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0f, -90f, 0f), Vector3.UnitZ, -Vector3.UnitX },
        { new Vector3(90f, 0f, 0f), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(30f, 0f, 0f), Vector3.UnitZ, new Vector3(0f, -0.5f, MathF.Sqrt(3f) / 2f) },
        { new Vector3(0f, 0f, 90f), Vector3.UnitX, Vector3.UnitY },
        // Roll applies first, then pitch, then yaw.
        { new Vector3(0f, 90f, 90f), Vector3.UnitX, Vector3.UnitY },
        { new Vector3(90f, 90f, 0f), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(90f, 0f, 90f), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(EulerTurns))]
    public void Euler_turns_vectors_in_the_engine_frame(Vector3 euler, Vector3 input, Vector3 expected)
    {
        AssertVector(expected, Mathx.Euler(euler).Rotate(input));
        // The library's own Transform must agree with Rotate, and the overload with three floats
        // with the one taking a vector.
        AssertVector(expected, Vector3.Transform(input, Mathx.Euler(euler.X, euler.Y, euler.Z)));
    }

    [Fact]
    public void Composite_rotation_applies_right_operand_first()
    {
        Quaternion yaw = Mathx.Euler(0f, 90f, 0f);
        Quaternion pitch = Mathx.Euler(90f, 0f, 0f);
        // Pitch goes first here: it takes forward to -Y, and yaw about Y leaves that alone. In the
        // swapped product yaw takes forward to X, which pitch about X leaves alone.
        AssertVector(-Vector3.UnitY, (yaw * pitch).Rotate(Vector3.UnitZ));
        AssertVector(Vector3.UnitX, (pitch * yaw).Rotate(Vector3.UnitZ));
    }

    // exact: the read-back must give the same angles (mod 360), not only the same rotation.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(10f, 20f, 30f, true)]
    [InlineData(-30f, -45f, -60f, true)]
    [InlineData(45f, 180f, 270f, true)]
    [InlineData(359.5f, 0.5f, 720.25f, true)]
    [InlineData(89f, 40f, 10f, true)]
    [InlineData(-89f, -40f, 10f, true)]
    [InlineData(89.99f, 40f, 10f, false)]
    [InlineData(-89.999f, 40f, -10f, false)]
    [InlineData(90f, 30f, 20f, false)]
    [InlineData(-90f, 30f, 20f, false)]
    [InlineData(270f, 0f, 45f, false)]
    [InlineData(120f, 10f, 10f, false)]
    public void EulerAngles_reads_back_in_range_and_round_trips(float x, float y, float z, bool exact)
    {
        Quaternion q = Mathx.Euler(x, y, z);
        Vector3 read = q.EulerAngles();

        foreach (float angle in new[] { read.X, read.Y, read.Z })
        {
            Assert.InRange(angle, 0f, 359.99999f);
        }

        AssertSameRotation(q, Mathx.Euler(read));
        // Compared exactly, so the read-out may not depend on which of the two signs the
        // quaternion carries.
        Assert.Equal(read, (-q).EulerAngles());
        // Rows with exact false have no dependable single answer. Close to 90 degrees of pitch,
        // yaw and roll blur into each other; beyond it another triple comes back, as (120, 10, 10)
        // is the same rotation as (60, 190, 190).
        if (exact)
        {
            // DeltaAngle ignores whole turns, so 720.25 matches a read-back of 0.25.
            Assert.Equal(0f, Mathx.DeltaAngle(x, read.X), 2);
            Assert.Equal(0f, Mathx.DeltaAngle(y, read.Y), 2);
            Assert.Equal(0f, Mathx.DeltaAngle(z, read.Z), 2);
        }
    }

    [Theory]
    [InlineData(90f, 30f, 20f, 90f, 10f)]
    [InlineData(-90f, 30f, 20f, 270f, 50f)]
    public void EulerAngles_at_gimbal_lock_puts_the_turn_into_yaw(float x, float y, float z, float pitch, float yaw)
    {
        Vector3 read = Mathx.Euler(x, y, z).EulerAngles();
        Assert.Equal(pitch, read.X, 3);
        // At the poles yaw and roll turn about the same line, and only their combination survives:
        // 30 - 20 = 10 looking straight down, 30 + 20 = 50 looking straight up.
        Assert.Equal(yaw, read.Y, 3);
        Assert.Equal(0f, read.Z);
    }

    /// <summary>
    /// Forward and up hint. The forwards need not have unit length and the hints need not be
    /// perpendicular to them.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitX, Vector3.UnitY },
        { -Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(1f, 1f, 1f), Vector3.UnitY },
        { new Vector3(0f, -3f, 4f), Vector3.UnitY },
        { Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(2f, 0f, -1f), new Vector3(0.3f, 1f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_and_keeps_up_closest_to_hint(Vector3 forward, Vector3 up)
    {
        Quaternion q = Mathx.LookRotation(forward, up);
        Vector3 f = Vector3.Normalize(forward);
        // Forward has priority, so up can only be the part of the hint that lies across it.
        Vector3 expectedUp = Vector3.Normalize(Vec3.ProjectOnPlane(up, f));

        AssertVector(f, q.Rotate(Vector3.UnitZ));
        AssertVector(expectedUp, q.Rotate(Vector3.UnitY));
        // In this frame right is up × forward, as Y × Z = X. Checking the third axis as well rules
        // out a mirrored basis.
        AssertVector(Vector3.Cross(expectedUp, f), q.Rotate(Vector3.UnitX));
    }

    [Fact]
    public void LookRotation_matches_yaw_for_a_level_direction()
    {
        // With the hint left out, a level look direction must equal a pure yaw.
        AssertSameRotation(Mathx.Euler(0f, 90f, 0f), Mathx.LookRotation(Vector3.UnitX));
        AssertSameRotation(Mathx.Euler(0f, 180f, 0f), Mathx.LookRotation(-Vector3.UnitZ));
    }

    /// <summary>
    /// Hints that say nothing about roll: parallel to forward, opposite to it, or zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> DegenerateLookCases => new()
    {
        { Vector3.UnitY, Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitY },
        { new Vector3(0f, 5f, 0f), -Vector3.UnitY },
        { Vector3.UnitX, Vector3.UnitX },
        { Vector3.UnitZ, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(DegenerateLookCases))]
    public void LookRotation_with_parallel_or_zero_up_still_looks_forward(Vector3 forward, Vector3 up)
    {
        Quaternion q = Mathx.LookRotation(forward, up);
        Assert.InRange(q.Length(), 0.99999f, 1.00001f);
        AssertVector(Vector3.Normalize(forward), q.Rotate(Vector3.UnitZ));
        if (MathF.Abs(forward.Y) > 0f)
        {
            // Straight up or down is a pure pitch: right stays right.
            AssertVector(Vector3.UnitX, q.Rotate(Vector3.UnitX));
        }
        else
        {
            // For a level forward the fallback is world up, so looking along X with hint X still
            // keeps Y upright.
            AssertVector(Vector3.UnitY, q.Rotate(Vector3.UnitY));
        }
    }

    [Fact]
    public void LookRotation_of_zero_forward_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero, Vector3.UnitY));
        // A forward of length 1e-7 counts as zero too, instead of being scaled up into an
        // arbitrary direction.
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(new Vector3(1e-7f, 0f, 0f)));
    }

    /// <summary>
    /// The last three rows are opposite pairs, where the cross product vanishes and infinitely many
    /// axes would do; the row before them needs no turn at all.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 1f) },
        { Vector3.UnitZ, Vector3.UnitZ * 4f },
        { Vector3.UnitZ, -Vector3.UnitZ },
        { Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(1f, 1f, 0f), new Vector3(-1f, -1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_turns_from_into_to(Vector3 from, Vector3 to)
    {
        Quaternion q = Mathx.FromToRotation(from, to);
        Assert.InRange(q.Length(), 0.99999f, 1.00001f);
        // Both sides are normalised because a rotation cannot change length, and the inputs differ
        // in it.
        AssertVector(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)));
    }

    [Fact]
    public void FromToRotation_turning_back_keeps_up_and_zero_gives_identity()
    {
        // Of the possible half turns from forward to back, the one about the vertical axis is
        // required, so that up stays up.
        AssertVector(Vector3.UnitY, Mathx.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ).Rotate(Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, Mathx.FromToRotation(Vector3.Zero, Vector3.UnitX));
    }

    [Fact]
    public void AngleAxis_turns_about_the_axis_and_zero_axis_is_identity()
    {
        // The axis has length 3, so it must be normalised before use for the turn to remain 90
        // degrees.
        AssertVector(Vector3.UnitX, Mathx.AngleAxis(90f, Vector3.UnitY * 3f).Rotate(Vector3.UnitZ));
        Assert.Equal(Quaternion.Identity, Mathx.AngleAxis(45f, Vector3.Zero));
    }

    [Fact]
    public void Quat_angle_and_near_equality_treat_q_and_minus_q_alike()
    {
        Quaternion q = Mathx.Euler(10f, 20f, 30f);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, Mathx.Euler(0f, 30f, 0f)), 3);
        Assert.Equal(0f, Quat.Angle(q, -q), 3);
        // Guards precision at small angles: the cosine of half of 0.002 degrees rounds to 1 in
        // float, so an angle taken from the dot product alone would read 0.
        Assert.Equal(0.002f, Quat.Angle(q, q * Mathx.AngleAxis(0.002f, Vector3.UnitX)), 4);
        Assert.True(Quat.ApproxEquals(q, -q));
        Assert.True(Quat.ApproxEquals(q, q * Mathx.AngleAxis(0.001f, Vector3.UnitZ)));
        Assert.False(Quat.ApproxEquals(q, q * Mathx.AngleAxis(0.1f, Vector3.UnitZ)));
        AssertSameRotation(Quaternion.Identity, q.Inverse() * q);
    }

    [Fact]
    public void Quat_RotateTowards_steps_and_lands_exactly()
    {
        Quaternion from = Mathx.Euler(0f, 0f, 0f);
        Quaternion to = Mathx.Euler(20f, 100f, -30f);
        float total = Quat.Angle(from, to);
        Quaternion current = from;
        int steps = 0;
        // The loop compares components exactly, so the last step has to return the target itself,
        // not its negation or a near value.
        while (current != to && steps < 100)
        {
            Quaternion next = Quat.RotateTowards(current, to, 10f);
            Assert.True(Quat.Angle(current, next) <= 10.001f);
            current = next;
            steps++;
        }

        Assert.Equal(to, current);
        // Each step but the last must use the full 10 degrees; shorter steps would raise the
        // count.
        Assert.Equal((int)MathF.Ceiling(total / 10f), steps);
    }

    [Fact]
    public void Quat_Slerp_is_clamped_and_goes_the_short_way()
    {
        Quaternion a = Mathx.Euler(0f, 10f, 0f);
        Quaternion b = Mathx.Euler(0f, 70f, 0f);
        Assert.Equal(b, Quat.Slerp(a, b, 2f));
        Assert.Equal(a, Quat.Slerp(a, b, -1f));
        AssertSameRotation(Mathx.Euler(0f, 40f, 0f), Quat.Slerp(a, b, 0.5f));
        // The negated end is the same rotation but lies on the far side, so a plain blend would go
        // the long way round. The midpoint must still be 40 degrees of yaw.
        AssertSameRotation(Mathx.Euler(0f, 40f, 0f), Quat.Slerp(a, -b, 0.5f));
    }

    [Fact]
    public void Quat_Normalize_is_safe()
    {
        // A default quaternion is all zeros and has no direction to scale, so identity is
        // returned, as it is for NaN.
        Assert.Equal(Quaternion.Identity, Quat.Normalize(default));
        Assert.Equal(Quaternion.Identity, Quat.Normalize(new Quaternion(float.NaN, 0f, 0f, 1f)));
        Assert.Equal(1f, Quat.Normalize(new Quaternion(0f, 3f, 0f, 4f)).Length(), 5);
    }
}
