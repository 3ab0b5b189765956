/*
 * Runs a hero in a LocomotionWorld and checks how the character control turns input into movement,
 * heading, ground state, energy use, footsteps and capsule size. Input enters through w.Driver, or
 * is set directly on w.Control, w.Facade, w.Body or w.Energy, and takes effect as w.Step and
 * w.Seconds advance the simulation at 60 frames per second. Results are read from the same
 * objects, from w.Footsteps and from the log. Many tests step a few frames first so that the body
 * has settled before the part they measure.
 */
using System.Numerics;
using App;
using Engine;
using TestSupport;
using Layers = App.Layers;

namespace Game.Tests.Player.Locomotion;

public class CharacterControlTests
{
    /// <summary>
    /// Speed does not grow in proportion to the stick: half gives 1.4 where half of 4.0 would be 2.
    /// Fast running raises Forward from 1 to 2 with the stick unchanged. Two seconds let the blend
    /// settle, and the speed may differ by 5 percent.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 4.0f)]
    [InlineData(0.5f, false, 0.5f, 1.4f)]
    [InlineData(1f, true, 2f, 7.0f)]
    public void The_gaits_carry_the_body_at_the_speeds_of_their_animations(float stick, bool runFast, float forward, float speed)
    {
        using var w = new LocomotionWorld();
        w.Driver.move = new Vector3(0f, 0f, stick);
        w.Driver.runFast = runFast;
        w.Seconds(2);

        Assert.Equal(forward, w.Facade.Forward, 0.02f);
        Assert.InRange(w.HorizontalSpeed, speed * 0.95f, speed * 1.05f);
        Assert.Equal(runFast, w.Control.RunningFast);
        Assert.True(Vector3.Dot(w.Hero.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    // The body eases round toward a move without overshooting it: a quarter turn from standing is about two-thirds
    // done in a quarter second and complete within a second. A move straight back turns at the standing rate
    // instead of not at all.
    [Theory]
    [InlineData(1f, 0f, 90f, 64f)]
    [InlineData(1f, 1f, 45f, 35.6f)]
    [InlineData(0f, -1f, 180f, 100f)]
    [InlineData(-0.2f, -1f, 168.69f, 94.8f)]
    public void A_move_turns_the_body_toward_it_within_a_second_and_then_carries_it_that_way(float x, float z, float angle, float afterAQuarterSecond)
    {
        using var w = new LocomotionWorld();
        w.Step(5);
        var direction = Vector3.Normalize(new Vector3(x, 0f, z));
        w.Driver.move = direction;
        float turned = 0f;
        // Sixty frames are the one second allowed for the turn, and frame 15 is the quarter second
        // at which the eased progress is measured.
        for (int frame = 1; frame <= 60; frame++)
        {
            w.Step();
            float now = MathF.Abs(Vec3.SignedAngle(Vector3.UnitZ, w.Hero.Transform.Forward, Vector3.UnitY));
            // The angle may slip back by 0.01° and pass the target by 0.5°. For a move straight
            // back the unsigned angle cannot exceed 180°, so there an overshoot shows up as a
            // falling angle and is caught by the first condition.
            Assert.True(now >= turned - 0.01f && now <= angle + 0.5f, $"frame {frame}: {now}° after {turned}° of {angle}°");
            turned = now;
            if (frame == 15) Assert.InRange(turned, afterAQuarterSecond * 0.95f, afterAQuarterSecond * 1.05f);
        }
        Assert.InRange(turned, angle - 1.5f, angle + 0.5f);
        Assert.True(Vector3.Dot(w.Hero.Transform.Forward, direction) > 0.99f, "heading " + w.Hero.Transform.Forward);

        w.Seconds(1);
        var v = w.Body.Velocity;
        // The dot product is the speed along the move and the cross product the drift beside it,
        // so the body must travel where it faces and not slide sideways.
        Assert.True(Vector3.Dot(v, direction) > 3.5f && Vector3.Cross(v, direction).Length() < 0.3f, "velocity " + v);
    }

    /// <summary>
    /// BlockRotation wins over everything, as the last row shows. A walk tree value of 1 also stops
    /// the turn, unless ApplyRotationForAI is set.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false, true)]
    [InlineData(true, 0f, false, false)]
    [InlineData(false, 1f, false, false)]
    [InlineData(false, 1f, true, true)]
    [InlineData(true, 1f, true, false)]
    public void The_root_motion_pass_turns_the_body_unless_rotation_is_blocked_or_the_walk_tree_strafes(bool block, float walkTree, bool forAI, bool turns)
    {
        using var w = new LocomotionWorld();
        w.Facade.WalkTreeBlend.ForceValue(walkTree);
        w.Control.BlockRotation = block;
        w.Control.ApplyRotationForAI = forAI;
        w.Driver.move = Vector3.UnitX;
        w.Seconds(0.5);

        float yaw = Vec3.SignedAngle(Vector3.UnitZ, w.Hero.Transform.Forward, Vector3.UnitY);
        if (turns) Assert.True(yaw > 80f, "yaw " + yaw);
        else Assert.Equal(0f, yaw, 0.01f);
    }

    /// <summary>
    /// With no move input the sideways speed comes from ExtraVelocity alone: 2 units per second for
    /// one second gives about 2 units of travel. The height must stay at 0, so the added velocity
    /// does not disturb the vertical motion.
    /// </summary>
    [Fact]
    public void The_extra_velocity_is_added_to_the_root_motion_and_the_fall_is_kept()
    {
        using var w = new LocomotionWorld();
        w.Step(10);
        w.Control.ExtraVelocity = new Vector3(2f, 0f, 0f);
        w.Seconds(1);
        Assert.Equal(2f, w.Body.Velocity.X, 0.05f);
        Assert.Equal(2f, w.Hero.Transform.Position.X, 0.1f);
        Assert.Equal(0f, w.Hero.Transform.Position.Y, 0.05f);
    }

    /// <summary>
    /// With no ground in the world and a start at height 50, Grounded can be true only because
    /// optimizedForAI skips the real check. The same flag keeps footsteps silent although the
    /// person is moving.
    /// </summary>
    [Fact]
    public void A_person_counts_as_grounded_wherever_he_is_and_plays_no_footsteps()
    {
        using var w = new LocomotionWorld(withGround: false, start: new Vector3(0f, 50f, 0f));
        w.Control.optimizedForAI = true;
        w.Driver.move = Vector3.UnitZ;
        w.Seconds(0.5);
        Assert.True(w.Control.Grounded);
        Assert.True(w.Animator.ApplyRootMotion);
        Assert.Empty(w.Footsteps);
    }

    /// <summary>
    /// Half the energy in ten seconds is a drain of 0.05 per second, and that level is still high
    /// enough not to lock fast running.
    /// </summary>
    [Fact]
    public void Ten_seconds_of_sprint_leave_half_the_energy()
    {
        using var w = new LocomotionWorld();
        w.Driver.move = Vector3.UnitZ;
        w.Driver.runFast = true;
        w.Seconds(10);
        Assert.Equal(0.5f, w.Energy!.GetCurrentEnergy(), 0.01f);
        Assert.False(w.Control.preventFastRun);
    }

    /// <summary>
    /// An energy of 0.04 is low enough to set preventFastRun at the first step. The lock then holds
    /// while the energy refills to 0.15, so the hero does not flicker between running and sprinting
    /// around a single limit.
    /// </summary>
    [Fact]
    public void Sprinting_on_an_empty_tank_is_a_run_until_the_energy_is_back_above_its_threshold()
    {
        using var w = new LocomotionWorld();
        w.Step(10);
        w.Energy!.currentEnergy = 0.04f;
        w.Driver.move = Vector3.UnitZ;
        w.Driver.runFast = true;

        // The checks come after the step, so the lock must still hold in the frame whose refill
        // takes the energy past 0.15. It has half a second after the loop to open.
        while (w.Energy.GetCurrentEnergy() <= 0.15f)
        {
            w.Step();
            Assert.True(w.Control.preventFastRun);
            Assert.True(w.Facade.Forward <= 1.0001f, "Forward " + w.Facade.Forward + " at energy " + w.Energy.GetCurrentEnergy());
        }
        w.Seconds(0.5);
        Assert.False(w.Control.preventFastRun);
        Assert.True(w.Facade.Forward > 1.5f);
    }

    /// <summary>
    /// A walk tree value of 1 means strafing. Forward still reaches 2, yet the energy rises from
    /// 0.5 to 0.58 in the second, so it refills instead of draining.
    /// </summary>
    [Fact]
    public void Holding_run_while_strafing_sprints_the_animator_and_pays_nothing()
    {
        using var w = new LocomotionWorld();
        w.Facade.WalkTreeBlend.ForceValue(1f);
        w.Step(5);
        w.Energy!.currentEnergy = 0.5f;
        w.Driver.move = Vector3.UnitZ;
        w.Driver.runFast = true;
        w.Seconds(1);
        Assert.Equal(2f, w.Facade.Forward, 0.01f);
        Assert.Equal(0.58f, w.Energy.GetCurrentEnergy(), 0.01f);
    }

    /// <summary>
    /// The energy component is optional: without one, Forward must still reach 2 and the lock must
    /// stay open.
    /// </summary>
    [Fact]
    public void Without_energy_fast_running_is_free_and_never_locked()
    {
        using var w = new LocomotionWorld(withEnergy: false);
        w.Driver.move = Vector3.UnitZ;
        w.Driver.runFast = true;
        w.Seconds(2);
        Assert.False(w.Control.preventFastRun);
        Assert.Equal(2f, w.Facade.Forward, 0.02f);
    }

    /// <summary>
    /// The box reaches from 0 to 5, so its top holds the body at height 5 on every tested layer.
    /// Only the ground state depends on the layer: an Enemy block carries the hero without counting
    /// as ground.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, true)]
    [InlineData(Layers.Impact, true)]
    [InlineData(Layers.Climbable, true)]
    [InlineData(Layers.Ground, true)]
    [InlineData(Layers.Enemy, false)]
    public void Standing_on_a_block_counts_as_ground_only_for_the_layers_of_the_mask(int layer, bool grounded)
    {
        using var w = new LocomotionWorld(withGround: false, start: new Vector3(0f, 5f, 0f),
            extra: b => Scenery.Box(b, "Roof", new Vector3(0f, 2.5f, 0f), new Vector3(10f, 5f, 10f), layer));
        w.Step(20);
        Assert.Equal(5f, w.Hero.Transform.Position.Y, 0.05f);
        Assert.Equal(grounded, w.Control.Grounded);
        Assert.Equal(grounded, w.Control.IsGroundedRaw(out _));
    }

    /// <summary>
    /// The trigger spans heights 0.3 to 1.3, just 0.1 below the feet at the start, while the real
    /// ground is 1.4 below. Were triggers hit, the hero would be grounded at the first step. After
    /// the fall the ray must report Ground, although the hero now stands inside the zone.
    /// </summary>
    [Fact]
    public void The_ground_ray_passes_through_a_trigger_under_the_feet()
    {
        using var w = new LocomotionWorld(start: new Vector3(0f, 1.4f, 0f),
            extra: b => Scenery.Box(b, "Zone", new Vector3(0f, 0.8f, 0f), new Vector3(4f, 1f, 4f), Layers.Default, trigger: true));
        w.Step();
        Assert.False(w.Control.Grounded);
        Assert.False(w.Control.IsGroundedRaw(out _));

        w.Seconds(1);
        Assert.Equal(0f, w.Hero.Transform.Position.Y, 0.05f);
        Assert.True(w.Control.Grounded);
        Assert.True(w.Control.IsGroundedRaw(out var hit));
        Assert.Equal("Ground", hit.GameObject!.Name);
    }

    /// <summary>
    /// Lifted 10 units above the ground, the raw ray finds nothing, but Grounded keeps its last
    /// value because a kinematic body does not update it. IsGroundedRaw is therefore the one to ask
    /// for the actual contact.
    /// </summary>
    [Fact]
    public void A_kinematic_body_keeps_its_ground_state_and_loses_root_motion()
    {
        using var w = new LocomotionWorld();
        w.Step(10);
        Assert.True(w.Control.Grounded);
        Assert.True(w.Animator.ApplyRootMotion);

        w.Body.IsKinematic = true;
        w.Hero.Transform.Position = new Vector3(0f, 10f, 0f);
        w.Driver.move = Vector3.UnitZ;
        w.Step(5);

        Assert.True(w.Control.Grounded);
        Assert.False(w.Animator.ApplyRootMotion);
        Assert.False(w.Control.IsGroundedRaw(out _));
    }

    /// <summary>
    /// Being parented to a seat affects only the animator's OnGround, so that the seated hero shows
    /// no falling pose. The control's own Grounded stays false in the air.
    /// </summary>
    [Fact]
    public void A_seated_body_always_reports_OnGround()
    {
        using var w = new LocomotionWorld(start: new Vector3(0f, 10f, 0f));
        var seat = w.Runner.Run(() => w.Runner.World.CreateObject("Seat"));
        seat.Transform.Position = new Vector3(0f, 10f, 0f);
        w.Body.IsKinematic = true;
        w.Hero.Transform.SetParent(seat.Transform);
        w.Step(3);
        Assert.False(w.Control.Grounded);
        Assert.True(w.Facade.OnGround);
    }

    /// <summary>
    /// Intervals of roughly 0.3 s give about ten footsteps in 3.05 s. The range of 0.29 to 0.34
    /// leaves room for a step falling on the next whole frame.
    /// </summary>
    [Fact]
    public void Running_plays_a_footstep_at_each_step_interval_and_never_the_same_clip_twice_in_a_row()
    {
        using var w = new LocomotionWorld();
        var times = new List<float>();
        w.Runner.Run(() => w.Control.FootstepPlayed += _ => times.Add(w.Runner.World.Time.Time));
        w.Driver.move = Vector3.UnitZ;
        w.Seconds(3.05);

        Assert.InRange(w.Footsteps.Count, 9, 11);
        for (int i = 1; i < w.Footsteps.Count; i++)
        {
            Assert.NotSame(w.Footsteps[i - 1], w.Footsteps[i]);
            Assert.InRange(times[i] - times[i - 1], 0.29f, 0.34f);
        }
        Assert.True(w.Footsteps.Distinct().Count() >= 3, "every clip but the last one may be picked");
    }

    [Fact]
    public void No_footstep_plays_in_the_air()
    {
        using var w = new LocomotionWorld();
        w.Driver.move = Vector3.UnitZ;
        w.Seconds(1);
        w.Driver.jump = true;
        w.Step();
        // Drops the footsteps of the run-up, so that only those played after the jump count.
        w.Footsteps.Clear();

        while (!w.Control.Grounded)
        {
            w.Step();
            Assert.Empty(w.Footsteps);
        }
    }

    /// <summary>
    /// Each entry puts the hero into one fighting condition through the animator or the facade. The
    /// text names the case in failure messages and is also compared in the test below, so it must
    /// be changed in both places.
    /// </summary>
    public static TheoryData<string, Action<LocomotionWorld>> Silencers => new()
    {
        { "kick gate open", w => w.Facade.Kick = true },
        { "fight stance", w => w.Facade.Fight = true },
        { "advanced fight move", w => w.Animator.Play("Base Layer.AdvancedFightMachine." + Content.Animation.FightAnimations.All[0].Name, 0) },
    };

    /// <summary>
    /// Footsteps are first shown to play, which makes the later silence meaningful. The 40 frames
    /// last about 0.67 s, enough for two step intervals.
    /// </summary>
    [Theory]
    [MemberData(nameof(Silencers))]
    public void No_footstep_plays_while_fighting(string while_, Action<LocomotionWorld> arrange)
    {
        using var w = new LocomotionWorld();
        w.Driver.move = Vector3.UnitZ;
        w.Seconds(0.5);
        Assert.NotEmpty(w.Footsteps);
        arrange(w);
        w.Step(2);
        w.Footsteps.Clear();

        for (int i = 0; i < 40; i++)
        {
            // The advanced move is played again before each frame so that it cannot run out and
            // let the footsteps return during the check.
            if (while_ == "advanced fight move") arrange(w);
            w.Step();
        }
        Assert.True(w.Footsteps.Count == 0, while_ + ": " + w.Footsteps.Count + " footsteps");
    }

    /// <summary>
    /// The second round shows that a later kick starts the silence anew. The upper limit of 1.02 s
    /// is the 0.7 s pause plus one interval of about 0.3 s, with a little slack.
    /// </summary>
    [Fact]
    public void A_kick_silences_the_footsteps_for_seven_tenths_of_a_second_each_time()
    {
        using var w = new LocomotionWorld();
        w.Driver.move = Vector3.UnitZ;
        w.Seconds(1);
        for (int kick = 0; kick < 2; kick++)
        {
            w.Facade.Kick = true;
            w.Step();
            w.Facade.Kick = false;
            w.Footsteps.Clear();
            int frames = 0;
            // The limit of 120 frames turns footsteps that never come back into a failed range
            // check instead of an endless loop.
            while (w.Footsteps.Count == 0 && frames < 120)
            {
                w.Step();
                frames++;
            }
            // Closed after 0.7 s; the next footstep follows within one step interval.
            Assert.InRange(frames / 60f, 0.68f, 1.02f);
        }
    }

    /// <summary>
    /// Never repeating the last clip takes at least two clips, so none and one are treated alike:
    /// silence and a single warning naming the object, not one per missed step.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Too_few_footstep_clips_play_nothing_and_say_so_once(int clips)
    {
        using var w = new LocomotionWorld(footstepClips: clips);
        w.Driver.move = Vector3.UnitZ;
        w.Seconds(2);

        Assert.Empty(w.Footsteps);
        var warning = Assert.Single(w.Runner.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("'Player'", warning.Message, StringComparison.Ordinal);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Halving takes the capsule from 1.8 to 0.9 with its center at 0.45, which keeps its bottom at
    /// the feet. The ceiling's underside is at 1.85, only 0.05 above the standing capsule, and that
    /// already counts as too low to stand up.
    /// </summary>
    [Theory]
    [InlineData(false, 1.8f, false)]
    [InlineData(true, 0.9f, true)]
    public void Crouching_halves_the_capsule_and_a_low_ceiling_keeps_it_halved(bool lowCeiling, float heightAfterRelease, bool stillCrouching)
    {
        using var w = new LocomotionWorld(extra: b =>
        {
            if (lowCeiling) Scenery.Box(b, "Ceiling", new Vector3(0f, 1.9f, 0f), new Vector3(4f, 0.1f, 4f), Layers.Default);
        });
        w.Step(5);
        var capsule = w.Hero.GetComponents<CapsuleCollider>().Single(c => !c.IsTrigger);

        w.Runner.Run(() => w.Control.ScaleCapsuleForCrouching(true));
        Assert.Equal(0.9f, capsule.Height, 1e-4f);
        Assert.Equal(0.45f, capsule.Center.Y, 1e-4f);
        // A repeated request must change nothing; halving again would leave 0.45.
        w.Runner.Run(() => w.Control.ScaleCapsuleForCrouching(true));
        Assert.Equal(0.9f, capsule.Height, 1e-4f);

        w.Runner.Run(() => w.Control.ScaleCapsuleForCrouching(false));
        Assert.Equal(heightAfterRelease, capsule.Height, 1e-4f);
        Assert.Equal(stillCrouching, w.Control.Crouching);
    }

    /// <summary>
    /// Covers the default world, whose setup must not log warnings, so that the log checks in other
    /// tests see only what they caused.
    /// </summary>
    [Fact]
    public void The_hero_builds_with_nothing_logged()
    {
        using var w = new LocomotionWorld();
        w.Step(5);
        Assert.DoesNotContain(w.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
