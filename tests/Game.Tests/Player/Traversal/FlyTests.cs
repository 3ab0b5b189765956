/*
 * Drives the hero's flight through simulated keys and stepped frames, then reads the body, energy,
 * panels and animation state. Two setups are used: Mechanic() reshapes the fixture's hero into a
 * force-driven flyer, while the winged tests take the hero as the fixture creates him. A typical
 * test steps 30 frames, taps V, holds keys for a while and asserts on the outcome. Changes to
 * components go through the fixture's Run, and each test disposes its own fixture, so no state
 * passes between tests. Frames count as a sixtieth of a second.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Player;
using App.Player.Definition;
using App.Util;
using Content.Effects;
using Engine;
using Engine.Animation;
using TestSupport;
using Xunit;

namespace Game.Tests.Player.Traversal;

/// <summary>The hero's flight as a player flies it: V to take off and land, Space up, Left Control down, W/A/S/D along the camera.</summary>
public class FlyTests
{
    // The jet-like variant no shipped hero uses: the style's forces for the 70 kg body, and an exhaust under each foot.
    private static HeroFixture Mechanic()
    {
        var f = HeroFixture.Create();
        f.Run(() =>
        {
            var fly = f.HeroComponent<FlyController>();
            fly.flyStyle = FlyStyle.Mechanic;
            fly.flyType = 0f;
            // Over 70 kg this is 10 m/s² upward, and 1400 gives 20 m/s². With the drag of 1 a
            // flight sets, 10 m/s² levels out near 10 m/s, the speed the Space test expects.
            fly.upForce = 700f;
            fly.downForce = 1400f;
            fly.horizontalForce = 1400f;
            // The controller and the animator handler each keep a fly type, so both are set to the
            // same value.
            f.HeroComponent<PlayerAnimatorHandler>().FlyType = 0f;
            var animator = f.HeroComponent<Animator>();
            fly.particleSystems = new[] { HumanBone.LeftFoot, HumanBone.RightFoot }.Select(bone =>
            {
                var go = f.World.CreateObject("JetExhaust", animator.GetBoneTransform(bone));
                var p = EffectPresets.JetExhaust(go);
                // Stopped at creation, so that an exhaust found playing later was started by the
                // flight itself.
                p.Stop();
                return (ParticleSystem?)p;
            }).ToArray();
        });
        f.Step();
        return f;
    }

    /// <summary>
    /// World height, not distance to the ground: limits such as 0.5 and 0.3 hold only while the
    /// ground under the hero lies near zero.
    /// </summary>
    private static float Height(HeroFixture f) => f.Hero.Transform.Position.Y;

    /// <summary>
    /// The two rows sit on either side of a strict limit: exactly 0.3 refuses the take-off, 0.31
    /// allows it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.31f, true)]
    public void V_takes_off_only_with_more_than_three_tenths_of_the_energy(float energyLeft, bool flies)
    {
        using var f = Mechanic();
        var energy = f.HeroComponent<EnergyScript>();
        f.Run(() =>
        {
            // Without this, recovery during the tap's frames could lift 0.3 over the limit before
            // the take-off is decided.
            energy.recoverySpeed = 0f;
            energy.currentEnergy = energyLeft;
        });
        f.Tap(KeyCode.V);
        Assert.Equal(flies, f.HeroComponent<FlyController>().Running());
        Assert.Equal(flies, f.HeroComponent<PlayerAnimatorHandler>().Fly);
    }

    [Fact]
    public void A_mechanic_flight_lifts_off_by_itself_then_hovers_dead_still_with_every_control_released()
    {
        using var f = Mechanic();
        var fly = f.HeroComponent<FlyController>();
        var body = f.HeroComponent<Rigidbody>();
        f.Step(30);
        f.Tap(KeyCode.V);

        Assert.True(fly.Running());
        Assert.False(body.UseGravity);
        Assert.Equal(1f, body.Drag);
        Assert.Equal(PanelType.Flying, f.ActivePanel);
        Assert.All(fly.particleSystems, p => Assert.True(p!.IsPlaying));

        f.StepSeconds(0.4);
        Assert.True(fly.Running());
        Assert.True(Height(f) >= 0.5f, $"lifted {Height(f)} m");

        Assert.True(f.RunUntil(() => MathF.Abs(body.Velocity.Y) < 0.05f, 6 * 60));
        // Allows up to 360 frames, six seconds, for the lift-off to die down; the hover height is
        // taken only once vertical speed is almost gone, so the remaining rise is not counted as
        // drift.
        float hover = Height(f);
        f.StepSeconds(5);
        Assert.True(fly.Running());
        Assert.InRange(Height(f) - hover, -0.1f, 0.1f);

        f.Tap(KeyCode.V);
        Assert.False(fly.Running());
        Assert.True(body.UseGravity);
        Assert.Equal(PanelType.Game, f.ActivePanel);
        Assert.All(fly.particleSystems, p => Assert.False(p!.IsPlaying));
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Space_rises_toward_10_m_per_s_without_a_jump_and_Left_Control_sinks_him_back_to_a_landing()
    {
        using var f = Mechanic();
        var fly = f.HeroComponent<FlyController>();
        var body = f.HeroComponent<Rigidbody>();
        var rules = f.HeroComponent<PlayerController>().Rules!;
        f.Step(30);
        f.Tap(KeyCode.V);
        f.Press(KeyCode.Space);
        // Gathered over all 180 frames, because a jump queued in one frame and used up in a later
        // one would not show in a single check at the end.
        bool queued = false;
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            queued |= rules.Jump;
        }
        Assert.False(queued);
        Assert.True(fly.Running());
        // Three seconds of 10 m/s² against a drag of 1 give about 10 × (1 − e^−3) = 9.5 m/s,
        // inside the range.
        Assert.InRange(body.Velocity.Y, 8.5f, 10.2f);
        f.Release(KeyCode.Space);

        f.Press(KeyCode.LeftControl);
        f.StepSeconds(1);
        Assert.True(body.Velocity.Y < -5f);
        // V is not tapped here: the flight has to end through the descent itself, within 600
        // frames or ten seconds.
        Assert.True(f.RunUntil(() => !fly.Running(), 600));
        f.Release(KeyCode.LeftControl);
        Assert.True(Height(f) < 0.3f);
        Assert.True(body.UseGravity);
    }

    [Fact]
    public void W_flies_along_the_turned_camera_and_the_body_faces_its_heading()
    {
        using var f = Mechanic();
        f.Step(30);
        f.Tap(KeyCode.V);
        f.StepSeconds(0.5);
        f.MoveMouse(new Vector2(900f, 0f));
        f.Step(20);
        var heading = f.CameraFlatForward;
        // For a unit heading, a Z part under 0.3 means the camera points more than 72 degrees away
        // from the Z axis. Without a real turn, flying along a fixed world axis could pass for
        // following the camera.
        Assert.True(MathF.Abs(heading.Z) < 0.3f, "the camera did not turn");

        f.Hold(2, KeyCode.W);
        var body = f.HeroComponent<Rigidbody>();
        var flat = new Vector3(body.Velocity.X, 0f, body.Velocity.Z);
        // Also keeps the next line meaningful, since normalizing a velocity near zero gives no
        // usable direction.
        Assert.True(flat.Length() > 5f);
        // The dot product of two unit vectors is the cosine of the angle between them, so the path
        // may stray up to 5 degrees from the camera; the body's facing below gets only 1 degree.
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), heading) > MathF.Cos(5f * MathF.PI / 180f));
        var forward = f.Hero.Transform.Forward;
        // Drops any pitch of the body, so that only its compass heading is compared.
        forward.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(forward), heading) > MathF.Cos(1f * MathF.PI / 180f));
    }

    [Fact]
    public void A_flight_drains_a_net_twentieth_of_the_energy_a_second_and_ends_by_itself_near_empty()
    {
        using var f = Mechanic();
        var fly = f.HeroComponent<FlyController>();
        var energy = f.HeroComponent<EnergyScript>();
        f.Step(30);
        f.Tap(KeyCode.V);
        float before = energy.GetCurrentEnergy();
        f.StepSeconds(4);
        // Recovery is left on, so this is spending less recovery: between 0.18 and 0.22 of energy
        // over the four seconds.
        Assert.InRange((before - energy.GetCurrentEnergy()) / 4f, 0.045f, 0.055f);

        // Put just above the end to save a long flight: at about 0.05 a second, falling from 0.06
        // to 0.052 takes some 0.16 s, well inside the 60 frames allowed.
        f.Run(() => energy.currentEnergy = 0.06f);
        Assert.True(f.RunUntil(() => !fly.Running(), 60));
        // The frame's recovery follows the flight's end.
        Assert.True(energy.GetCurrentEnergy() < 0.052f);
        Assert.True(f.HeroComponent<Rigidbody>().UseGravity);
        f.Step(10);
        Assert.True(f.HeroComponent<Rigidbody>().Velocity.Y < -0.5f);
    }

    [Fact]
    public void Space_held_right_after_V_does_not_end_the_lift_off_on_the_ground()
    {
        using var f = Mechanic();
        var fly = f.HeroComponent<FlyController>();
        f.Step(30);
        f.Tap(KeyCode.V);
        // Pressed while the hero is still close to the ground, where a landing could end the
        // flight and Space could mean a jump.
        f.Press(KeyCode.Space);
        f.StepSeconds(1);
        Assert.True(fly.Running());
        Assert.True(Height(f) > 1f);
    }

    [Fact]
    public void A_flight_ended_under_the_pause_screen_leaves_the_pause_screen_up()
    {
        using var f = Mechanic();
        var fly = f.HeroComponent<FlyController>();
        f.Step(30);
        f.Tap(KeyCode.V);
        f.StepSeconds(0.5);
        // Both calls share one Run, so the flight stops while the pause panel is already up.
        // Landing with V brings back the game panel; here that switch must not replace the pause.
        f.Run(() =>
        {
            f.Panels.ShowPanel(PanelType.Pause);
            fly.Stop();
        });
        Assert.Equal(PanelType.Pause, f.ActivePanel);
    }

    // ---- the winged hero of the city ---------------------------------------------------------------

    [Fact]
    public void The_winged_up_beat_pushes_only_inside_its_window()
    {
        using var f = HeroFixture.Create();
        var body = f.HeroComponent<Rigidbody>();
        var up = f.HeroComponent<WingsController>().upWingsAnimationSettings;
        f.Step(30);
        f.Tap(KeyCode.V);
        f.Press(KeyCode.Space);
        f.StepSeconds(1);
        Assert.True(up.Running());
        int pushed = 0, idle = 0;
        for (int i = 0; i < 120; i++)
        {
            float vy = body.Velocity.Y;
            // Taken before the step but for the frame about to run, hence the added sixtieth. With
            // a one-second beat started at 3.0, a clock at 3.9 gives 0.917, and one at 4.0 wraps
            // round to 0.017.
            float phase = Mathx.Repeat(f.World.Time.Time + (1f / 60f) - up.startTime, up.animationDuration);
            f.Step();
            float dv = body.Velocity.Y - vy;
            // The gaps around 0, 0.5 and 1 leave out frames at the window's edges, where a
            // rounding difference could put the push on either side.
            if (phase is > 0.05f and < 0.45f)
            {
                // With no push, the speed may only hold or drop from one frame to the next.
                Assert.True(dv <= 0f, $"pushed at {phase:0.00} s of the beat");
                idle++;
            }
            else if (phase is > 0.55f and < 0.95f)
            {
                Assert.True(dv > 0f, $"no push at {phase:0.00} s of the beat");
                pushed++;
            }
        }
        // Proves that both branches were really reached; if the phases fell outside the two
        // ranges, the loop would assert nothing.
        Assert.True(pushed > 30 && idle > 30);
        Assert.True(f.HeroComponent<FlyController>().Running());
    }

    [Fact]
    public void A_winged_hover_bobs_within_three_tenths_of_a_metre()
    {
        using var f = HeroFixture.Create();
        f.Step(30);
        f.Tap(KeyCode.V);
        f.StepSeconds(3);
        var heights = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            heights.Add(Height(f));
        }
        Assert.True(f.HeroComponent<FlyController>().Running());
        float mean = heights.Average();
        Assert.True(heights.Min() > 0.5f);
        // Measured against the mean of the three sampled seconds, so the hover may settle at any
        // height above half a metre.
        Assert.All(heights, h => Assert.InRange(h - mean, -0.3f, 0.3f));
    }

    [Fact]
    public void A_long_winged_flight_forward_glides_now_and_then_for_free_and_Left_Control_ends_every_beat()
    {
        using var f = HeroFixture.Create();
        var wings = f.HeroComponent<WingsController>();
        var handler = f.HeroComponent<WingsAnimationHandler>();
        var energy = f.HeroComponent<EnergyScript>();
        f.Step(30);
        f.Tap(KeyCode.V);
        // Up first: nothing holds a winged hero's height while he flies forward.
        f.Hold(1.5, KeyCode.Space);
        f.Press(KeyCode.W);
        int glidingFrames = 0;
        // Twelve seconds, because glides come only now and then and a short flight might contain
        // none.
        for (int i = 0; i < 12 * 60; i++)
        {
            float before = energy.currentEnergy;
            f.Step();
            // Both the animation flag and the front beat's own state must agree before a frame
            // counts as gliding. Energy may rise in such a frame through recovery, but must not
            // fall.
            if (handler.FwdGlide && wings.frontWingsAnimationSettings.gliding)
            {
                glidingFrames++;
                Assert.True(energy.currentEnergy >= before, "the forward glide spent energy");
            }
        }
        Assert.True(glidingFrames > 30, $"glided {glidingFrames} frames");
        f.Release(KeyCode.W);
        f.Press(KeyCode.LeftControl);
        // Gives the released W and the pressed Left Control two frames to take effect before the
        // beats are checked.
        f.Step(2);
        Assert.False(handler.FwdGlide);
        Assert.All(new[] { wings.upWingsAnimationSettings, wings.idleWingsAnimationSettings, wings.leftWingsAnimationSettings,
            wings.rightWingsAnimationSettings, wings.frontWingsAnimationSettings, wings.backWingsAnimationSettings }, s => Assert.False(s.Running()));
    }

    [Fact]
    public void A_winged_flight_without_its_wing_settings_lifts_off_and_then_pushes_no_more()
    {
        using var f = HeroFixture.Create();
        var body = f.HeroComponent<Rigidbody>();
        var energy = f.HeroComponent<EnergyScript>();
        // Removed before take-off, so the whole flight runs without the component that holds the
        // beat settings.
        f.Run(() => f.World.Destroy(f.HeroComponent<WingsController>()));
        f.Step(30);
        f.Tap(KeyCode.V);
        f.StepSeconds(0.4);
        Assert.True(Height(f) >= 0.5f);
        f.Press(KeyCode.Space);
        f.StepSeconds(0.5);
        // Sampled 0.9 s after take-off, once the lift-off's own push should be over. With Space
        // still held, a lower speed and unspent energy half a second later show that the key
        // drives nothing.
        float vy = body.Velocity.Y;
        float spent = energy.currentEnergy;
        f.StepSeconds(0.5);
        Assert.True(body.Velocity.Y < vy, "something still pushes");
        Assert.True(energy.currentEnergy >= spent);
    }
}
