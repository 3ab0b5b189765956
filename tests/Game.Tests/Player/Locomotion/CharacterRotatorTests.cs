/*
 * Checks how CharacterRotator turns the hero: towards a given rotation, through a flip, and when
 * interrupted part-way. Tests take a hero floating without ground from Floating, start a turn on
 * the rotator, then step the physics until FixingRotation clears or a step limit is hit. Step
 * counts are compared with the angle divided by the turn per step, at 60 steps a second. The world
 * has to be disposed by the test that asked for it.
 */
using System.Numerics;
using App.Player;
using Engine;

namespace Game.Tests.Player.Locomotion;

public class CharacterRotatorTests
{
    /// <summary>
    /// Isolates the rotator: with no floor, no gravity and the driver inactive, neither falling nor
    /// Move disturbs the body. The pivot sits off the hero's origin, so a turn about that origin
    /// would visibly move it.
    /// </summary>
    private static (LocomotionWorld World, Transform Pivot) Floating(Quaternion start, bool kinematic)
    {
        var w = new LocomotionWorld(withGround: false, start: new Vector3(0f, 10f, 0f));
        w.Driver.active = false;
        w.Body.UseGravity = false;
        w.Body.IsKinematic = kinematic;
        w.Hero.Transform.Rotation = start;
        var pivot = w.Runner.Run(() => w.Runner.World.CreateObject("Pivot", w.Hero.Transform));
        pivot.Transform.LocalPosition = new Vector3(0.2f, 1.8f, 0.4f);
        w.Step();
        return (w, pivot.Transform);
    }

    public static TheoryData<string, Vector3, float, float> Turns => new()
    {
        // method, start angles, the coefficient, the base speed in degrees per second
        { "StandUp", new Vector3(-90f, 0f, 0f), 1f, 350f },
        { "StandUp", new Vector3(170f, 30f, 0f), 1.5f, 350f },
        { "CommonRotate", new Vector3(60f, 0f, 20f), 1f, 180f },
        { "CommonRotate", new Vector3(0f, 0f, 180f), 2f, 180f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turn_keeps_the_pivot_in_place_and_ends_exactly_on_its_target(string method, Vector3 startAngles, float coefficient, float speed)
    {
        var start = Mathx.Euler(startAngles);
        var (w, pivot) = Floating(start, kinematic: true);
        // The world arrives inside a tuple, so this extra variable is what disposes it when the
        // test ends.
        using var _ = w;
        var target = Mathx.Euler(0f, 45f, 0f);
        var pivotAt = pivot.Position;

        if (method == "StandUp") w.Rotator.StandUp(target, pivot);
        else w.Rotator.CommonRotate(target, pivot);

        // Checked before any step, because the call itself must set the coefficient and the type.
        Assert.Equal(coefficient, w.Rotator.SpeedCoeff);
        Assert.Equal(method == "StandUp" ? CharacterRotationType.StandUp : CharacterRotationType.LostWall, w.Rotator.RotationType);
        // For the first row the angle is about 98.4° and a step covers 350 / 60 = 5.83°, so 16.9
        // rounds up to 17 steps.
        int expectedSteps = (int)MathF.Ceiling(Quat.Angle(start, target) / (speed * coefficient / 60f));
        int steps = 0;
        while (w.Rotator.FixingRotation && steps < 200)
        {
            w.Step();
            steps++;
            Assert.True(Vector3.Distance(pivotAt, pivot.Position) < 0.001f, "the pivot moved by " + Vector3.Distance(pivotAt, pivot.Position) + " m in step " + steps);
        }

        Assert.False(w.Rotator.FixingRotation);
        Assert.InRange(steps, expectedSteps - 1, expectedSteps + 1);
        // Exact equality needs the last step to land on the target itself, not merely close to it.
        Assert.Equal(target, w.Hero.Transform.Rotation);
    }

    [Fact]
    public void A_flip_turns_about_the_pivots_right_until_upright_and_pushes_down_in_every_step()
    {
        // The body is not kinematic here, so the downward push can build up in its velocity.
        var (w, pivot) = Floating(Mathx.Euler(150f, 0f, 0f), kinematic: false);
        using var _ = w;
        w.Rotator.Flip(pivot);
        Assert.Equal(CharacterRotationType.Flip, w.Rotator.RotationType);
        // A pure pitch leaves the pivot's right along world X, so the axis is known exactly.
        Assert.True(Vector3.Distance(Vector3.UnitX, w.Rotator.RotationAxis) < 1e-4f);

        int steps = 0;
        while (w.Rotator.FixingRotation && steps < 200)
        {
            w.Step();
            steps++;
        }

        Assert.False(w.Rotator.FixingRotation);
        Assert.True(Quat.Angle(Quaternion.Identity, w.Hero.Transform.Rotation) < 0.01f, "ended at " + w.Hero.Transform.Rotation.EulerAngles());
        // 210° to go at 350°/s, less the last 15° that the snap upright covers.
        Assert.InRange(steps, 33, 35);
        // The expected gain is about 0.238 m/s per step, so 34 steps give roughly -8.1 m/s.
        Assert.Equal(-1000f / 70f / 60f * steps, w.Body.Velocity.Y, 0.05f);
        Assert.Equal(0f, w.Body.Velocity.X, 0.001f);
    }

    [Fact]
    public void The_flip_axis_is_the_pivots_right_leaning_toward_the_horizontal()
    {
        var (w, pivot) = Floating(Quaternion.Identity, kinematic: true);
        using var _ = w;
        pivot.Rotation = Mathx.Euler(0f, 0f, 40f);
        w.Rotator.Flip(pivot);
        var right = pivot.Right;
        // Right is raised 40° and its flattened copy 0°, so the sum of the two unit vectors points
        // halfway, at 20°.
        var expected = Vector3.Normalize(right + Vector3.Normalize(new Vector3(right.X, 0f, right.Z)));
        Assert.True(Vector3.Distance(expected, w.Rotator.RotationAxis) < 1e-5f);
        Assert.Equal(20f, MathF.Asin(w.Rotator.RotationAxis.Y) * Mathx.Rad2Deg, 0.01f);
    }

    [Fact]
    public void Interrupt_leaves_the_body_where_the_turn_had_got_to()
    {
        var (w, pivot) = Floating(Mathx.Euler(-90f, 0f, 0f), kinematic: true);
        using var _ = w;
        w.Rotator.StandUp(Quaternion.Identity, pivot);
        w.Step(3);
        w.Rotator.Interrupt();
        var at = w.Hero.Transform.Rotation;
        w.Step(10);

        Assert.False(w.Rotator.FixingRotation);
        Assert.Equal(at, w.Hero.Transform.Rotation);
        // Three steps cover 17.5° of the 90°, which leaves 72.5°.
        Assert.Equal(90f - (3 * 350f / 60f), Quat.Angle(Quaternion.Identity, at), 0.1f);
    }
}
