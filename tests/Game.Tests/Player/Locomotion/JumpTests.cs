/*
 * Checks the hero's jumps: from standing, while sprinting, and in situations where a jump must be
 * refused. Tests begin with Standing, which hands over a world already settled in the Grounded
 * state, then set inputs on the driver and step. The vertical speed of the body is the main
 * evidence, read right after the step that uses the press.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Player.Locomotion;

public class JumpTests
{
    private static LocomotionWorld Standing()
    {
        var w = new LocomotionWorld();
        w.Step(30);
        // Confirms the precondition, so a failure to settle shows up here and not as a wrong jump
        // speed.
        Assert.True(w.Control.Grounded);
        Assert.True(w.Facade.GroundedState.Running);
        return w;
    }

    [Fact]
    public void A_standing_jump_leaves_at_twelve_metres_a_second_and_peaks_with_one_extra_gravity()
    {
        using var w = Standing();

        w.Driver.jump = true;
        w.Step();
        Assert.Equal(12f, w.Body.Velocity.Y, 0.5f);
        Assert.False(w.Facade.OnGround);

        float apex = 0f;
        bool sawAirborne = false;
        // At 12 m/s against 2g the flight lasts about 1.2 s, or 73 steps, so 180 steps leave time
        // to land and settle.
        for (int i = 0; i < 180; i++)
        {
            w.Step();
            apex = MathF.Max(apex, w.Hero.Transform.Position.Y);
            sawAirborne |= w.Facade.AirborneState.Running;
        }

        Assert.True(sawAirborne);
        // v² / (2 × 2g): the body falls under gravity plus one extra gravity.
        Assert.InRange(apex, 3.67f * 0.95f, 3.67f * 1.05f);
        Assert.True(w.Control.Grounded);
        Assert.True(w.Facade.OnGround);
        Assert.Equal(0f, w.Hero.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_jump_while_sprinting_is_a_front_flip_at_one_and_a_half_times_the_speed()
    {
        using var w = Standing();
        w.Driver.runFast = true;
        w.Driver.move = Vector3.UnitZ;
        w.Step(30);

        w.Driver.jump = true;
        w.Step();

        Assert.Equal(18.6f, w.Body.Velocity.Y, 0.5f);
        Assert.True(w.Facade.FrontFlipState.RunningNowOrNext);
        Assert.True(w.Runner.RunUntil(() => w.Control.Grounded && w.Facade.GroundedState.Running, 300));
    }

    /// <summary>
    /// The text only labels a failure; the action brings a standing hero into the state that must
    /// refuse the jump.
    /// </summary>
    public static TheoryData<string, Action<LocomotionWorld>> RefusedJumps => new()
    {
        { "crouch held", w => w.Driver.crouch = true },
        {
            "already airborne", w =>
            {
                w.Driver.jump = true;
                // After 20 steps the hero is still rising, short of the apex at about 0.6 s, so he
                // is clearly off the ground.
                w.Step(20);
            }
        },
        { "outside the Grounded state", w => w.Facade.NullState.RunPrompt() },
    };

    [Theory]
    [MemberData(nameof(RefusedJumps))]
    public void A_jump_does_nothing(string when, Action<LocomotionWorld> arrange)
    {
        using var w = Standing();
        arrange(w);
        w.Step();
        // Read after the arranged state has had a step, so its own effect on the speed is not
        // mistaken for a jump.
        float before = w.Body.Velocity.Y;

        w.Driver.jump = true;
        w.Step();

        Assert.True(w.Body.Velocity.Y <= before + 0.01f, when + ": the vertical speed went from " + before + " to " + w.Body.Velocity.Y);
    }
}
