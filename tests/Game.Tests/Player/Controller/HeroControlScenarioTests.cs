using System.Numerics;
using App.Player;
using Engine;
using Engine.Animation;
using TestSupport;

namespace Game.Tests.Player.Controller;

/// <summary>The whole hero on the plain, steered through the keyboard as a player steers him.</summary>
public class HeroControlScenarioTests
{
    private const float HoldSeconds = 2f;

    /// <summary>A car driver that reports the hero seated, so the controller sees the Car mode.</summary>
    public sealed class SeatedCarDriver : CarDriver
    {
        public bool seated;

        public override bool Running() => seated;
    }

    private static float Forward(HeroFixture f) => f.HeroComponent<Animator>().GetFloat("Forward");

    private static float HeadingError(HeroFixture f)
    {
        var forward = f.Hero.Transform.Forward;
        forward.Y = 0f;
        float cos = Vector3.Dot(Vector3.Normalize(forward), f.CameraFlatForward);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    // The stick ramps at 3 per second, so a walk or a run lags by half its third of a second; a sprint moves
    // along the body's forward at once and lags only by the animator's damping.
    [Theory]
    [InlineData(new[] { KeyCode.W }, 1f, 4.0f, 1f / 6f)]
    [InlineData(new[] { KeyCode.W, KeyCode.LeftShift }, 0.5f, 1.4f, 1f / 6f)]
    [InlineData(new[] { KeyCode.W, KeyCode.LeftControl }, 2f, 7.0f, 0f)]
    public void Each_gait_from_rest_covers_its_speed_along_the_camera(KeyCode[] keys, float forward, float speed, float rampLag)
    {
        using var f = HeroFixture.Create();
        f.Step(10);
        var start = f.HeroFlat;
        foreach (var k in keys) f.Press(k);
        f.StepSeconds(HoldSeconds);

        Assert.Equal(forward, Forward(f), 1);
        float expected = speed * (HoldSeconds - 0.1f - rampLag);
        float covered = Vector2.Distance(start, f.HeroFlat);
        Assert.InRange(covered, expected * 0.95f, expected * 1.05f);
        Assert.InRange(HeadingError(f), 0f, 2f);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_diagonal_walk_is_no_faster_than_a_straight_one()
    {
        float Walk(params KeyCode[] keys)
        {
            using var f = HeroFixture.Create();
            f.Step(10);
            var start = f.HeroFlat;
            f.Hold(HoldSeconds, keys);
            return Vector2.Distance(start, f.HeroFlat);
        }

        float straight = Walk(KeyCode.W, KeyCode.LeftShift);
        float diagonal = Walk(KeyCode.W, KeyCode.D, KeyCode.LeftShift);
        Assert.True(diagonal <= straight * 1.02f, $"diagonal {diagonal} m, straight {straight} m");
    }

    [Fact]
    public void With_the_camera_turned_to_the_east_forward_takes_the_hero_east()
    {
        using var f = HeroFixture.Create();
        f.Step(10);
        f.Run(() => f.RigObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0.2f, 0f));
        f.Step();
        Assert.True(f.CameraFlatForward.X > 0.99f, f.CameraFlatForward.ToString());

        var start = f.Hero.Transform.Position;
        float Yaw() => Vec3.SignedAngle(Vector3.UnitZ, f.Hero.Transform.Forward, Vector3.UnitY);
        f.Press(KeyCode.W);
        // However short the stick's first push, it points a quarter turn away, so the body starts at the standing
        // rate: well over half the turn in a quarter second, and east within a degree by the end of the first.
        f.StepSeconds(0.25);
        Assert.InRange(Yaw(), 52f, 62f);
        f.StepSeconds(0.25);
        var velocity = f.HeroComponent<Rigidbody>().Velocity;
        Assert.True(velocity.X > 0.5f && MathF.Abs(velocity.Z) < velocity.X, $"velocity {velocity}");
        f.StepSeconds(0.5);
        Assert.InRange(Yaw(), 89f, 91f);
        f.StepSeconds(1.0);
        var moved = f.Hero.Transform.Position - start;
        Assert.True(moved.X > 2f * MathF.Abs(moved.Z), $"moved {moved}");
        Assert.InRange(HeadingError(f), 0f, 2f);
    }

    [Fact]
    public void A_jump_pressed_on_a_seat_is_gone_when_the_hero_is_back_on_foot()
    {
        SeatedCarDriver? seat = null;
        using var f = HeroFixture.Create(b =>
        {
            var hero = b.Scene.RootObjects.Single(o => o.CompareTag("Player"));
            b.World.DestroyImmediate(hero.GetComponent<CarDriver>()!);
            seat = hero.AddComponent<SeatedCarDriver>(d => d.isPlayer = true);
        });
        f.Step(10);
        var controller = f.HeroComponent<PlayerController>();
        Assert.Same(seat, controller.carDriver);
        seat!.seated = true;
        f.Step();
        Assert.Equal(CharacterMode.Car, controller.runningMode);

        // In a vehicle the key is the vehicle's (the car's hand brake): the press is never queued as the hero's jump.
        f.Tap(KeyCode.Space);
        Assert.False(controller.jump);
        f.Step();
        Assert.False(controller.jump);
        seat.seated = false;
        f.Step(30);
        Assert.Equal(CharacterMode.Default, controller.runningMode);
        Assert.True(f.HeroComponent<CharacterControl>().Grounded);
        Assert.True(MathF.Abs(f.HeroComponent<Rigidbody>().Velocity.Y) < 0.5f);
    }

    [Fact]
    public void The_hero_template_wires_every_module_and_driver_without_a_log()
    {
        using var f = HeroFixture.Create();
        f.Step(2);
        var controller = f.HeroComponent<PlayerController>();
        var modules = controller.Rules!.Modules;
        Assert.NotNull(modules.Car);
        Assert.NotNull(modules.Airplane);
        Assert.NotNull(modules.Fight);
        Assert.NotNull(modules.Gun);
        Assert.NotNull(modules.Glide);
        Assert.NotNull(modules.Climb);
        Assert.NotNull(modules.Rope);
        Assert.IsType<FlyController>(modules.Fly);
        Assert.Equal(CharacterMode.Default, f.HeroComponent<CharacterModesHandler>().GetRunningMode());
        Assert.True(controller.Controlled);
        Assert.NotNull(controller.cameraTransform);
        f.Runner.Log.AssertNoErrors();
    }
}
