/*
 * Checks the scalar helpers of Mathx: interpolation, clamping, stepping towards a target, angle
 * wrapping and damped motion. Most tests are tables of inputs and results, while the stepping and
 * damping tests feed each result back in as the next input and check every step on the way.
 * Asserts without a precision argument demand exact equality, and the ones with it compare after
 * rounding to that many decimals.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class MathxTests
{
    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 1f, 10f)]
    [InlineData(0f, 10f, 3f, 10f)]
    [InlineData(0.1f, 0.7f, 1f, 0.7f)]
    public void Lerp_clamps_t_and_lands_on_b(float a, float b, float t, float expected)
    {
        // Compared without tolerance: for t at or above 1 the result must be b itself, also for
        // ends such as 0.1 and 0.7 that have no exact binary form.
        Assert.Equal(expected, Mathx.Lerp(a, b, t));
    }

    [Fact]
    public void LerpUnclamped_extrapolates()
    {
        Assert.Equal(20f, Mathx.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(-5f, Mathx.LerpUnclamped(0f, 10f, -0.5f));
    }

    [Theory]
    [InlineData(2f, 2f, 2f, 0f)]
    [InlineData(2f, 2f, 5f, 0f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void InverseLerp_is_clamped_and_zero_for_an_empty_span(float a, float b, float value, float expected)
    {
        // A span with a equal to b answers 0 instead of dividing by zero. A reversed span works
        // too: from 10 to 0, the value 2.5 gives (2.5 - 10) / (0 - 10) = 0.75.
        Assert.Equal(expected, Mathx.InverseLerp(a, b, value), 5);
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(1.5f, 0f, 1f, 1f)]
    public void Clamp_limits_floats(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathx.Clamp(value, min, max));
    }

    [Fact]
    public void Clamp_of_ints_and_clamp01()
    {
        Assert.Equal(3, Mathx.Clamp(7, 0, 3));
        Assert.Equal(0, Mathx.Clamp(-7, 0, 3));
        Assert.Equal(1f, Mathx.Clamp01(1.2f));
        Assert.Equal(0f, Mathx.Clamp01(-0.2f));
    }

    [Theory]
    [InlineData(0f, 1f, 0.3f)]
    [InlineData(5f, -2.2f, 0.7f)]
    [InlineData(0.1f, 0.35f, 0.05f)]
    public void MoveTowards_lands_exactly_on_the_target(float start, float target, float step)
    {
        float value = start;
        int steps = 0;
        // The loop ends on exact equality, so a step that only came near the target would run into
        // the cap of 1000 and fail below.
        while (value != target && steps < 1000)
        {
            float next = Mathx.MoveTowards(value, target, step);
            Assert.True(MathF.Abs(next - value) <= step + 1e-6f);
            value = next;
            steps++;
        }

        Assert.Equal(target, value);
        // From 5 to -2.2 by 0.7 is 7.2 / 0.7 = 10.3, so 11 steps. Subtracting 1e-4 keeps a
        // quotient that rounds to just over a whole number, such as 0.25 / 0.05, from asking for
        // one step too many.
        Assert.Equal((int)MathF.Ceiling((MathF.Abs(target - start) / step) - 1e-4f), steps);
    }

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, -30f, -30f)]
    [InlineData(-1e-7f, 0f, 0f)]
    public void DeltaAngle_is_shortest_in_half_open_range(float current, float target, float expected)
    {
        // The range is above -180 up to and including 180, so a target of -180 also reads as +180.
        // From 720 to -30 the raw difference is -750, which wraps to -30.
        Assert.Equal(expected, Mathx.DeltaAngle(current, target), 4);
    }

    [Fact]
    public void Angle_helpers_go_the_short_way_round()
    {
        // The result is start plus the short turn and is not wrapped: 350 + 20 × 0.5 = 360, and t
        // = 2 clamps to 1, giving 370.
        Assert.Equal(360f, Mathx.LerpAngle(350f, 10f, 0.5f), 4);
        Assert.Equal(370f, Mathx.LerpAngle(350f, 10f, 2f), 4);
        Assert.Equal(355f, Mathx.MoveTowardsAngle(350f, 10f, 5f), 4);
        // The remaining 15 degrees fit in a step of 30, so the target comes back as given, 10 and
        // not 370.
        Assert.Equal(10f, Mathx.MoveTowardsAngle(355f, 10f, 30f));
    }

    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(360f, 360f, 0f)]
    [InlineData(-1e-7f, 360f, 0f)]
    [InlineData(7.5f, 2.5f, 0f)]
    public void Repeat_wraps_into_half_open_range(float t, float length, float expected)
    {
        float r = Mathx.Repeat(t, length);
        Assert.Equal(expected, r, 4);
        Assert.InRange(r, 0f, length);
        // InRange admits both ends, so this excludes the top one. The risky input is -1e-7: adding
        // 360 to it rounds to 360 in float, which must come out as 0.
        Assert.NotEqual(length, r);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2.5f, 1.5f)]
    [InlineData(4f, 0f)]
    [InlineData(-1f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected)
    {
        // With length 2 the pattern repeats after 4: 2.5 is half a unit into the way back, giving
        // 1.5, and -1 mirrors to 1.
        Assert.Equal(expected, Mathx.PingPong(t, 2f), 5);
    }

    [Fact]
    public void Sign_of_zero_is_plus_one()
    {
        // Unlike MathF.Sign, which answers 0 for zero, both zeros count as positive here.
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(1f, Mathx.Sign(-0f));
        Assert.Equal(1f, Mathx.Sign(3f));
        Assert.Equal(-1f, Mathx.Sign(-1e-30f));
    }

    [Fact]
    public void Approximately_tolerates_rounding_only()
    {
        Assert.True(Mathx.Approximately(0.1f + 0.2f, 0.3f));
        // The tolerance grows with the operands: 0.5 passes near a million, while 0.001 fails near
        // zero.
        Assert.True(Mathx.Approximately(1e6f, 1e6f + 0.5f));
        Assert.True(Mathx.Approximately(0f, 1e-6f));
        Assert.False(Mathx.Approximately(1f, 1.001f));
        Assert.False(Mathx.Approximately(0f, 1e-3f));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -4f, 1f)]
    [InlineData(0f, 1f, 0.01f)]
    public void SmoothDamp_approaches_without_overshoot_and_settles(float start, float target, float smoothTime)
    {
        float value = start;
        float velocity = 0f;
        // Multiplying by the direction lets the same two checks serve rising and falling runs.
        float direction = MathF.Sign(target - start);
        for (int frame = 0; frame < 600; frame++)
        {
            // The velocity carries over from frame to frame through the ref argument. The 600
            // frames make 10 seconds, at least ten times each smoothTime in the table.
            float next = Mathx.SmoothDamp(value, target, ref velocity, smoothTime, 1f / 60f);
            Assert.True((next - value) * direction >= 0f, "moved away from the target");
            Assert.True((target - next) * direction >= 0f, "passed the target");
            value = next;
        }

        Assert.Equal(target, value, 3);
    }

    [Fact]
    public void SmoothDamp_respects_speed_limit_and_ignores_empty_steps()
    {
        float velocity = 0f;
        float value = 0f;
        for (int frame = 0; frame < 30; frame++)
        {
            float next = Mathx.SmoothDamp(value, 100f, ref velocity, 0.1f, 0.1f, maxSpeed: 2f);
            // A speed limit of 2 over a step of 0.1 seconds allows 0.2 per call, plus a little for
            // rounding.
            Assert.True(next - value <= (2f * 0.1f) + 1e-4f, $"step {next - value}");
            value = next;
        }

        float v = 3f;
        // With a delta time of zero the value stays put and the velocity of 3 is left for the next
        // real step.
        Assert.Equal(1f, Mathx.SmoothDamp(1f, 5f, ref v, 0.5f, 0f));
        Assert.Equal(3f, v);
    }
}
