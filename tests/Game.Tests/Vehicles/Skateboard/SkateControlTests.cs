/*
 * Exercises the player's skateboard controller from input to physics: keys and touch buttons
 * become steering and throttle, and these become wheel torque, jumps and pushes. Most tests mount
 * the hero through Mounted, then press keys or overwrite the body's velocity and step the world,
 * since the controller's answer is read after a step. The touch and ground tests build smaller
 * worlds of their own. Timing limits assume 60 steps a second.
 */
using System.Numerics;
using App.Vehicles.Skateboard;
using Engine;

namespace Game.Tests.Vehicles.Skateboard;

/// <summary>The hero's board under his keys: steering, throttle, brakes, jumps, pushes and the slip the board turns into speed.</summary>
public class SkateControlTests
{
    /// <summary>
    /// Fails at once if mounting does not succeed, so later asserts are not misread as control
    /// faults. The caller owns the fixture and disposes it.
    /// </summary>
    private static SkateFixture Mounted()
    {
        var f = SkateFixture.Create();
        Assert.True(f.Mount(), "the hero never rode the board");
        // Let the get-on settle and the board sit on its wheel.
        f.StepSeconds(0.5);
        return f;
    }

    [Fact]
    public void The_keys_steer_and_drive_and_the_throttle_follows_them_unsmoothed()
    {
        using var f = Mounted();
        f.Hero.Press(KeyCode.A);
        f.StepSeconds(0.1);
        // Eased at 5 a second: a tenth of a second of A steers halfway left.
        Assert.InRange(f.Controller.horizontalInput, -0.55f, -0.45f);
        f.Hero.ReleaseAll();
        f.Hero.Press(KeyCode.D);
        // Coming from about −0.5, the input has 1.5 to cover, which takes 0.3 s at 5 a second.
        // After 0.4 s it has arrived, so the exact comparison with 1 holds.
        f.StepSeconds(0.4);
        Assert.Equal(1f, f.Controller.horizontalInput);
        f.Hero.ReleaseAll();
        f.Step();

        f.Hero.Press(KeyCode.W);
        f.Step();
        // One step is enough for full throttle, where eased steering would have moved by only 5 /
        // 60, about 0.08.
        Assert.Equal(1f, f.Controller.Throttle);
        f.Hero.Release(KeyCode.W);
        f.Step();
        Assert.Equal(0f, f.Controller.Throttle);
        f.Hero.Press(KeyCode.S);
        f.Step();
        Assert.Equal(-1f, f.Controller.Throttle);
    }

    [Theory]
    [InlineData(new[] { "SteerLeftButton", "SteerRightButton" }, -1f, 0f)]
    [InlineData(new[] { "SteerRightButton" }, 1f, 0f)]
    [InlineData(new[] { "VehicleForwardButton", "VehicleBackButton" }, 0f, 1f)]
    [InlineData(new[] { "VehicleBackButton" }, 0f, -1f)]
    public void On_the_touch_buttons_left_wins_over_right_and_forward_over_back(string[] held, float steer, float throttle)
    {
        string[] buttons = { "SteerLeftButton", "SteerRightButton", "VehicleForwardButton", "VehicleBackButton" };
        using var runner = GameFixture.Runner(App.Util.ControlMode.Touch);
        // The template must be registered before the scene is built, because the board below is
        // instantiated by looking up its name.
        new Content.Rides.StreetVehicleTemplateBuilder().Register(runner.World);
        var made = new Dictionary<string, TouchButton>();
        PlayerSkateboardController controller = null!;
        runner.Start(b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            for (int i = 0; i < buttons.Length; i++)
            {
                var go = b.CreateObject(buttons[i], canvas.Transform);
                // The buttons are 100 wide and 150 apart, so they do not overlap and a touch at
                // one centre cannot land on a neighbour.
                go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(60f + (i * 150f), 60f), new Vector2(100f, 100f));
                made[buttons[i]] = go.AddComponent<TouchButton>();
            }
            var board = b.World.Instantiate(b.World.Templates.Get(Content.Rides.SkateboardModel.TemplateName)!, Vector3.Zero, Quaternion.Identity)!;
            controller = board.GetComponent<PlayerSkateboardController>()!;
        });
        runner.Step();
        // No hero mounts in this world, so the test switches the controller on itself.
        runner.Run(() => controller.Enabled = true);
        // Each held button gets its own finger id, starting at 1, so opposing buttons are down at
        // the same time and the priority rule has to decide.
        runner.Input.SetTouches(held.Select((n, i) => (i + 1, made[n].Rect.ScreenRect.Center)).ToArray());
        // Steering eased at 5 a second needs 0.2 s to go from 0 to full, so 0.3 s allows exact
        // values.
        runner.StepSeconds(0.3);
        Assert.Equal(steer, controller.horizontalInput);
        Assert.Equal(throttle, controller.Throttle);
    }

    [Fact]
    public void Back_at_a_standstill_brakes_and_drives_backwards_and_forward_above_top_speed_drives_nothing()
    {
        using var f = Mounted();
        var wheel = f.Controller.wheel!;
        f.Hero.Press(KeyCode.S);
        f.Step();
        Assert.Equal(100f, wheel.BrakeTorque);
        // The torque is the throttle times 60 times Direction, so its sign depends on which way
        // the board is being ridden; a bare −60 would hold only while Direction is 1.
        Assert.Equal(-60f * f.Controller.Direction, wheel.MotorTorque);
        f.Hero.ReleaseAll();
        f.Step();
        Assert.Equal(0f, wheel.BrakeTorque);

        f.Hero.Press(KeyCode.W);
        // The velocity is written directly, just before the step that reads it, so the test needs
        // no run-up. At 16 m/s the motor must give nothing, and at 5 m/s, with W still held, the
        // full 60 again.
        f.Run(() => f.Body.Velocity = f.Board.Transform.Forward * 16f);
        f.Step();
        Assert.Equal(0f, wheel.MotorTorque);
        f.Run(() => f.Body.Velocity = f.Board.Transform.Forward * 5f);
        f.Step();
        Assert.Equal(60f * f.Controller.Direction, wheel.MotorTorque);
    }

    [Fact]
    public void The_riding_direction_flips_on_the_ground_at_most_once_a_tenth_of_a_second()
    {
        using var f = Mounted();
        Assert.Equal(1, f.Controller.Direction);
        var forward = f.Run(() => f.Board.Transform.Forward);
        // The forward vector was read once beforehand, so the reversals are made along one fixed
        // world direction.
        f.Run(() => f.Body.Velocity = -forward * 2f);
        f.Step();
        Assert.Equal(-1, f.Controller.Direction);
        f.Run(() => f.Body.Velocity = forward * 2f);
        f.Step();
        // The velocity already points forward again, but the last flip was one step ago, under a
        // tenth of a second, so the direction must hold.
        Assert.Equal(-1, f.Controller.Direction);
        // 0.12 s outlasts the tenth of a second. The velocity is then set anew, so the deciding
        // step sees a clear 2 m/s forward whatever the wait did to it.
        f.StepSeconds(0.12);
        f.Run(() => f.Body.Velocity = forward * 2f);
        f.Step();
        Assert.Equal(1, f.Controller.Direction);
    }

    [Fact]
    public void Space_on_the_ground_pops_an_ollie_at_once_with_the_ordinary_force_and_a_press_in_the_air_does_nothing()
    {
        // Two identical worlds run in step, one with the jump and one without, so gravity and
        // contact effects common to both cancel out when the velocities are subtracted.
        using var jumped = Mounted();
        using var still = Mounted();
        Assert.True(jumped.Animator.SkateboardGroundedState.Running);
        jumped.Hero.Tap(KeyCode.Space);
        still.Step();
        Assert.True(jumped.Controller.InAir);
        Assert.False(still.Controller.InAir);
        float before = jumped.Body.Velocity.Y;
        // The jump is already under way here, but its push has not reached the velocity; it shows
        // after the next step, which is why both worlds are stepped once more before the
        // difference is taken.
        Assert.Equal(still.Body.Velocity.Y, before, 4);
        jumped.Step();
        still.Step();
        // The same step with and without the jump: the difference is the jump's push over one step (at a standstill
        // the least force, along world up) and the downforce, which presses only the board still on the ground.
        float dv = jumped.Body.Velocity.Y - still.Body.Velocity.Y;
        float step = (float)jumped.World.Time.FixedDeltaTime;
        // The jump force is multiplied by the step alone, so it acts as an acceleration, while the
        // downforce is divided by the mass first. The downforce is added because the board left on
        // the ground is pressed down by it and the jumping one is not.
        float expected = (jumped.Controller.minJumpForce * step) + (jumped.Controller.downForce / jumped.Body.Mass * step);
        Assert.True(MathF.Abs(dv - expected) <= expected * 0.01f, $"the ollie added {dv} m/s, the force gives {expected}");

        var inAir = jumped.Body.Velocity;
        jumped.Hero.Tap(KeyCode.Space);
        Assert.True(jumped.Body.Velocity.Y < inAir.Y, "a second press in the air pushed the board up again");
    }

    [Fact]
    public void The_rider_pushes_a_second_after_rolling_and_then_every_second_or_every_few_seconds()
    {
        using var f = Mounted();
        var pushes = new List<double>();
        bool wasPush = false;
        // NaN stands for not rolling yet; it is replaced once, on the first step that finds the
        // push timer running.
        double rollingSince = double.NaN;
        f.Hero.Press(KeyCode.W);
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Step();
            double now = f.World.Time.TimeAsDouble;
            if (double.IsNaN(rollingSince) && f.Controller.pushTimer.Running()) rollingSince = now;
            // RunningNext counts a push from the moment the animator starts blending into it.
            // Comparing with wasPush records the start of each push once, not every step it lasts.
            bool push = f.Animator.SkateboardPushState.Running || f.Animator.SkateboardPushState.RunningNext;
            if (push && !wasPush) pushes.Add(now);
            wasPush = push;
        }
        Assert.False(double.IsNaN(rollingSince));
        Assert.True(pushes.Count >= 4, $"{pushes.Count} pushes in 20 s");
        // The window is 1.5 steps early to 2.5 steps late, roughly 0.975 to 1.042 s.
        Assert.InRange(pushes[0] - rollingSince, 1.0 - (1.5 / 60.0), 1.0 + (2.5 / 60.0));
        for (int i = 1; i < pushes.Count; i++)
        {
            double gap = pushes[i] - pushes[i - 1];
            // Each push waits for the grounded state to come back, so a gap may run over its draw by that much.
            bool quick = gap is >= 0.9 - (1.5 / 60.0) and <= 1.1 + 0.3;
            // The two windows, about 0.875 to 1.4 s and 2.475 to 4.8 s, do not meet, so a gap of 2
            // s fails as neither quick nor slow.
            bool slow = gap is >= 2.5 - (1.5 / 60.0) and <= 4.5 + 0.3;
            Assert.True(quick || slow, $"push {i} came {gap:F3} s after the one before");
        }
    }

    [Fact]
    public void Sideways_slip_fades_into_forward_speed_without_overshooting()
    {
        using var f = Mounted();
        var rotation = f.Run(() => f.Body.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        f.Run(() =>
        {
            // The ground helper gets the body's own rotation, so the sideways and forward axes of
            // the damping match the ones measured here.
            f.Controller.groundHelperRotation = rotation;
            f.Body.Velocity = (right * 0.25f) + (forward * 4f);
        });
        float speed = new Vector2(0.25f, 4f).Length();
        float last = 0.25f;
        for (int i = 0; i < 30; i++)
        {
            // The damping is called directly and the world is not stepped, so gravity, wheel and
            // ground cannot alter the velocity between readings.
            f.Run(() => f.Controller.DampSideSlip((float)f.World.Time.FixedDeltaTime));
            var v = f.Body.Velocity;
            float side = Vector3.Dot(v, right);
            // A negative value would mean the slip had swung to the other side, and the strict
            // comparison demands progress on each of the 30 calls. The check below keeps the total
            // at about 4.008 m/s, so what leaves the side has to turn up in the forward part.
            Assert.True(side >= 0f && side < last, $"step {i}: sideways {side} after {last}");
            Assert.Equal(speed, new Vector2(side, Vector3.Dot(v, forward)).Length(), 4);
            last = side;
        }
        Assert.True(last < 0.25f * 0.3f, $"the slip only fell to {last}");
    }

    [Fact]
    public void Turning_the_controller_off_in_the_air_puts_the_deck_and_the_board_s_animator_back_and_forgets_the_ramp()
    {
        using var f = Mounted();
        f.Hero.Tap(KeyCode.Space);
        f.StepSeconds(0.2);
        Assert.True(f.Controller.InAir);
        var bone = f.Controller.rootBone!;
        // The ramp is planted by hand, so finding it null afterwards proves that switching off
        // cleared it, not that it was never set.
        f.Run(() => f.Controller.rampTracker!.ramp = f.QuarterPipe.GetComponent<App.Skatepark.VertRamp>());
        f.Run(() => f.Controller.Enabled = false);
        f.Run(() =>
        {
            Assert.Equal(f.Controller.initialRootPosition, bone.LocalPosition);
            Assert.Equal(f.Controller.initialRootRotation, bone.LocalRotation);
            Assert.False(f.Controller.InAir);
            Assert.False(f.BoardAnimator.Animator!.Enabled);
            Assert.Null(f.Controller.rampTracker!.ramp);
            Assert.False(f.Controller.IsVertJumping);
        });
        // The animator was left disabled, so it is switched on again to show that it comes back in
        // its grounded state and not partway through the jump.
        f.Run(() => f.BoardAnimator.Animator!.Enabled = true);
        f.Step();
        Assert.True(f.Run(() => f.BoardAnimator.GroundedState!.Running));
    }

    /// <summary>
    /// Untagged ground needs an upward normal between 0.02 and 0.03 or more, so a vertical face or
    /// a ceiling fails. The LoopRamp tag lifts that limit even upside down at −1, while the
    /// VertRamp tag gives no such exception.
    /// </summary>
    [Theory]
    [InlineData(0.02f, null, false)]
    [InlineData(0.03f, null, true)]
    [InlineData(-1f, null, false)]
    [InlineData(0f, "LoopRamp", true)]
    [InlineData(-1f, "LoopRamp", true)]
    [InlineData(0f, "VertRamp", false)]
    public void Only_ground_that_is_not_a_wall_counts_and_the_loop_counts_all_round(float normalY, string? tag, bool ground)
    {
        using var runner = GameFixture.Runner();
        Collider collider = null!;
        runner.Start(b =>
        {
            var wall = b.CreateObject("Wall");
            if (tag is not null) wall.Tag = tag;
            collider = wall.AddComponent<BoxCollider>();
        });
        // Fills in x so that the normal has length 1: for y = 0.03, x is about 0.9996. Max keeps
        // the root's argument from going below zero through rounding.
        var normal = Vector3.Normalize(new Vector3(MathF.Sqrt(MathF.Max(0f, 1f - (normalY * normalY))), normalY, 0f));
        var hit = new WheelHit { Normal = normal, Collider = collider };
        Assert.Equal(ground, runner.Run(() => PlayerSkateboardController.CountsAsGround(hit)));
    }
}
