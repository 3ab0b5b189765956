/*
 * Checks walking speed, leg turning, input lifetime, falling and footsteps on spawned mechs. Tests
 * feed input either once through the controller's Move or continuously through the component that
 * Mover adds, since a single input lasts only a quarter second. They then step the world and
 * compare the flat velocity, headings, animator values or sounds. The second class covers a mech
 * with a navigation agent, where the controller turns the legs but leaves the velocity alone.
 */
using System.Numerics;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The walker as a player meets it: the real mech templates on the plain, walked by their move input.</summary>
public sealed class MechWalkerTests
{
    /// <summary>
    /// Speed does not grow in proportion to the input: full input gives 7 m/s, but half input gives
    /// 1.75 m/s, a quarter of it. The last column is the animator's gait value: 2 at full input, 1
    /// at half, 0 at rest.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 7f, 0.35f, 2f)]
    [InlineData(0f, 0.5f, 1.75f, 0.1f, 1f)]
    [InlineData(0f, 0f, 0f, 0.01f, 0f)]
    public void The_walking_speed_is_the_input_length_times_the_top_speed(float x, float y, float speed, float tolerance, float animSpeed)
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        m.Mover(new Vector2(x, y));
        f.StepSeconds(1);
        Assert.InRange(m.Flat.Length(), speed - tolerance, speed + tolerance);
        // Skipped at rest, where normalizing a zero velocity would give no direction.
        if (speed > 0f) Assert.InRange(Vector3.Dot(Vector3.Normalize(m.Flat), m.Cabin.Transform.Forward), 0.999f, 1.001f);
        Assert.Equal(animSpeed, m.Animator.GetFloat("speed"));
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_mech_walks_where_the_cabin_aims_and_its_legs_follow()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        m.Drive();
        m.AimAt(60f);
        // The cabin gets a frame to take up the aim before the walk starts.
        f.Step();
        m.Mover(new Vector2(0f, 1f));
        f.StepSeconds(0.5);
        // Halfway through the turn: the range fails both for legs that snap round to 60° and for
        // legs that don't turn.
        Assert.InRange(m.BodyYaw, 15f, 55f);
        f.StepSeconds(1.5);
        float cabinHeading = Mech.Heading(m.Cabin.Transform.Forward);
        Assert.InRange(Mech.Heading(m.Flat) - cabinHeading, -2f, 2f);
        Assert.InRange(m.BodyYaw, 55f, 61f);
        // The cabin kept its aim while the legs turned under it.
        var toAim = f.Aim.Transform.Position - m.Cabin.Transform.Position;
        Assert.InRange(cabinHeading - Mech.Heading(toAim), -1f, 1f);
    }

    [Fact]
    public void The_input_is_kept_a_quarter_second_scaled_to_length_one_and_ignored_once_dead()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        f.Run(() => m.Controller.Move(new Vector2(3f, 4f)));
        // An input longer than one is scaled down: (3, 4) has length 5 and becomes (0.6, 0.8). The
        // next one, of length 0.5, is kept as it is, so a half-pushed stick stays half.
        Assert.Equal(new Vector2(0.6f, 0.8f), m.Controller.move);
        f.Run(() => m.Controller.Move(new Vector2(0.3f, 0.4f)));
        Assert.Equal(new Vector2(0.3f, 0.4f), m.Controller.move);

        var mover = m.Mover(new Vector2(0f, 1f));
        f.StepSeconds(1);
        Assert.True(m.Flat.Length() > 6f);
        // Stops the repeated input without sending a zero, so the last input has to expire by
        // itself.
        f.Run(() => mover.Enabled = false);
        // A quarter second is 15 frames; one more covers rounding. The velocity follows a frame
        // after the input is cleared, hence the further Step below.
        f.Step(15 + 1);
        Assert.Equal(Vector2.Zero, m.Controller.move);
        f.Step();
        Assert.True(m.Flat.Length() < 0.01f, $"{m.Flat.Length()} m/s after the input ran out");

        // Dead: a new input is ignored, the last one still runs out. Kept from exploding, so the dead walker stays to be watched.
        f.Run(() => m.Go.GetComponent<App.Vehicles.VehicleExplosion>()!.explodeWhenDead = false);
        f.Run(() => m.Controller.Move(new Vector2(0f, 1f)));
        f.Run(() => m.Health.ApplyDamage(1e6f, 0, null));
        Assert.True(m.Health.Dead());
        f.Run(() => m.Controller.Move(new Vector2(1f, 0f)));
        // The input given before death is still there, so the call after it had no effect.
        Assert.Equal(new Vector2(0f, 1f), m.Controller.move);
        // Longer than the quarter second an input lives, which shows that the expiry keeps running
        // on a dead mech.
        f.StepSeconds(0.3);
        Assert.Equal(Vector2.Zero, m.Controller.move);
    }

    [Fact]
    public void A_non_finite_input_is_taken_as_zero_with_one_warning_a_second()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        // Thirty frames are half a second, so thirty bad inputs fall within a single warning
        // interval.
        for (int i = 0; i < 30; i++)
        {
            f.Run(() => m.Controller.Move(new Vector2(float.NaN, float.PositiveInfinity)));
            f.Step();
        }
        Assert.Equal(Vector2.Zero, m.Controller.move);
        Assert.Single(f.Runner.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("was given a non-finite move; it takes 0.", StringComparison.Ordinal));
        Assert.True(m.Flat.Length() < 0.01f);
    }

    [Theory]
    [InlineData("Mech")]
    [InlineData("RollerMech")]
    public void A_mech_that_walks_off_a_ledge_falls(string template)
    {
        using var f = HeavyFixture.Create(b =>
        {
            var platform = b.CreateObject("Platform");
            platform.Layer = App.Layers.Climbable;
            platform.IsStatic = true;
            // A box 2 m high centred at y = 1 has its top at 2 m, and its far edge lies at z =
            // -1490. The mech starts 2 cm above the top, 13 m from that edge.
            platform.Transform.Position = new Vector3(0f, 1f, -1500f);
            platform.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 2f, 20f));
        });
        var m = Mech.Spawn(f, template, new Vector3(0f, 2.02f, -1503f));
        Assert.InRange(m.Height, 1.95f, 2.05f);
        if (template == "RollerMech")
        {
            // The roller is tested while rolling; 1.1 s covers the one-second fold, during which
            // it can't move.
            f.Run(() => m.Controller.ToggleTechnology());
            f.StepSeconds(1.1);
        }
        m.Mover(new Vector2(0f, 1f));
        // Waits until the mech's position is 1.2 m past the edge, where the platform no longer
        // carries it.
        Assert.True(f.RunUntil(() => m.Position.Z > -1490f + 1.2f, 240), "walked to the edge");
        // A free fall of 2 m takes about 0.64 s, so 72 frames leave room without accepting a slow
        // glide.
        Assert.True(f.RunUntil(() => m.Height < 0.1f, 72), $"on the ground below within 1.2 s; at {m.Height} m");
    }

    [Fact]
    public void Footsteps_keep_the_gait_s_interval_and_the_two_clips_alternate()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "RollerMech");
        // Holds the live arrays, not copies. Playing a clip brings another one to index 0, and the
        // helper below detects footsteps by that change alone.
        var clips = m.Sounds.FootStepClips;
        var legs = m.Sounds.LegsMoveClips;
        Assert.Equal(2, clips.Length);

        // Feeds one input for the given number of frames and returns the frame and clip of each
        // footstep. The mover is then destroyed and half a second passes, so the next call starts
        // from rest.
        List<(int Frame, AudioClip Clip)> Steps(Vector2 input, int frames)
        {
            var mover = m.Mover(input);
            var steps = new List<(int, AudioClip)>();
            var last = clips[0];
            var lastLeg = legs[0];
            for (int i = 0; i < frames; i++)
            {
                f.Step();
                if (ReferenceEquals(clips[0], last)) continue;
                steps.Add((i, clips[0]));
                last = clips[0];
                // Each footstep comes with a leg clip.
                Assert.NotSame(lastLeg, legs[0]);
                lastLeg = legs[0];
            }
            f.Run(() => f.World.Destroy(mover));
            f.StepSeconds(0.5);
            return steps;
        }

        var running = Steps(new Vector2(0f, 1f), 240);
        // Running steps come every 48 frames, 0.8 s apart, so 240 frames hold about five.
        Assert.InRange(running.Count, 4, 6);
        for (int i = 1; i < running.Count; i++)
        {
            Assert.InRange(running[i].Frame - running[i - 1].Frame, 47, 49);
            Assert.NotSame(running[i - 1].Clip, running[i].Clip);
        }
        var walking = Steps(new Vector2(0f, 0.4f), 120);
        // Walking steps come every 30 frames, half a second apart: about four in 120 frames.
        for (int i = 1; i < walking.Count; i++) Assert.InRange(walking[i].Frame - walking[i - 1].Frame, 29, 31);
        Assert.InRange(walking.Count, 3, 5);

        // Rolling, the legs make no footsteps.
        f.Run(() => m.Controller.ToggleTechnology());
        f.StepSeconds(1.1);
        Assert.Empty(Steps(new Vector2(0f, 1f), 120));
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_next_sound_never_repeats_the_last_one()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        var a = AudioClip.FromSamples("a", new float[64])!;
        var b = AudioClip.FromSamples("b", new float[64])!;
        var c = AudioClip.FromSamples("c", new float[64])!;
        var three = new[] { a, b, c };
        f.Run(() =>
        {
            AudioClip? last = null;
            // If the choice were free among the three clips, 200 draws without a repeat would be
            // practically impossible.
            for (int i = 0; i < 200; i++)
            {
                var next = m.Controller.GetNextSound(three);
                Assert.NotSame(last, next);
                last = next;
            }
            // Without clips the result is null, and a lone clip has to repeat because there is
            // nothing else to choose.
            Assert.Null(m.Controller.GetNextSound(null));
            Assert.Null(m.Controller.GetNextSound([]));
            Assert.Same(a, m.Controller.GetNextSound([a]));
        });
    }

    [Fact]
    public void Without_footstep_clips_the_walk_is_silent_and_quiet_in_the_log()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        f.Run(() => m.Sounds.FootStepClips = []);
        m.Mover(new Vector2(0f, 1f));
        f.StepSeconds(2);
        // The step timer is not started when there is no clip to play.
        Assert.True(m.Controller.nextStepTime <= 0f);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_engine_runs_while_the_mech_is_active()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        Assert.False(m.Sounds.Engine!.IsPlaying);
        f.Run(() => m.Controller.SetIsActive(true));
        Assert.True(m.Sounds.Engine.IsPlaying);
        f.Run(() => m.Controller.SetIsActive(false));
        Assert.False(m.Sounds.Engine.IsPlaying);
    }
}

/// <summary>A mech the army's AI drives: its navigation agent moves it; the controller only turns it.</summary>
public sealed class MechAiWalkerTests
{
    [Fact]
    public void An_ai_mech_turns_its_legs_by_the_sideways_input_and_writes_no_velocity()
    {
        using var f = HeavyFixture.Create();
        var go = f.Run(() =>
        {
            // Created inactive so that the agent is already attached when the mech starts up and
            // decides whether it is AI-driven. The agent stays disabled, so any velocity measured
            // later would have to come from the controller.
            var mech = f.World.Instantiate(f.World.Templates.Get("Mech")!, Mech.Start, Quaternion.Identity, active: false)!;
            mech.AddComponent<Engine.Navigation.NavAgent>(a => a.Enabled = false);
            mech.SetActive(true);
            return mech;
        });
        var m = new Mech(f, go);
        f.StepSeconds(0.5);
        Assert.True(m.Controller.IsAI);
        var cabinForward = m.Cabin.Transform.Forward;
        float yaw = m.BodyYaw;
        m.Mover(new Vector2(0.5f, 0.5f));
        f.Step(2);
        // Half input turns at half of 80° a second, which is 40 / 60 = 0.667° per frame, and the
        // animator receives that per-frame angle.
        Assert.Equal(0.5f * 80f / 60f, m.Animator.GetFloat("turn"), 3);
        f.StepSeconds(1);
        // At 40° a second, one second and two frames turn the legs by about 41°.
        Assert.InRange(m.BodyYaw - yaw, 35f, 45f);
        // The dot product stays above the cosine of 1°, so the cabin moved less than a degree
        // while the body turned some 40° under it.
        Assert.True(Vector3.Dot(cabinForward, m.Cabin.Transform.Forward) > MathF.Cos(1f * Mathx.Deg2Rad), "the cabin kept its world forward");
        Assert.True(m.Flat.Length() < 0.05f, $"{m.Flat.Length()} m/s written");
    }
}
