/*
 * Checks the glide in two ways: GlideController.Step as a pure calculation against worked rows,
 * and whole flights of the hero in a HeroFixture world advanced step by step. The flight tests put
 * him in the air, through Drop, a jump or a placed body, and poll until the glide runs, because it
 * starts only once he falls fast enough. Direct changes to a body go through f.Run, and the
 * assertions read the components after the steps that follow. Each RunUntil has a step limit, so a
 * state that never comes fails the test instead of hanging it.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Util;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Player.Traversal;

public class GlideTests
{
    /// <summary>
    /// A row holds the velocity, the stick, the expected velocity and the expected force, with X
    /// sideways, Y up and Z forward. Y comes back unchanged in these rows; the stick shows in the
    /// braking and the force. In the dive row the factor 3 gives 0.3 * 3 * 1200 = 1080 up and 0.7 *
    /// 3 * 1200 = 2520 forward.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3> Steps => new()
    {
        // Pulled back: a fifth of the forward and sideways speed goes each step, and nothing pushes.
        { new Vector3(2f, -5f, 10f), -1f, new Vector3(1.6f, -5f, 8f), Vector3.Zero },
        // Full dive from a standstill at 40 m/s down: the most push forward and the most lift.
        { new Vector3(0f, -40f, 0f), 1f, new Vector3(0f, -40f, 0f), new Vector3(0f, 0.3f * 3f, 0.7f * 3f) * 1200f },
        // Rising: the lift factor is 1; already at 20 m/s forward the push factor is 1 too.
        { new Vector3(0f, 2f, 25f), 1f, new Vector3(0f, 2f, 25f), new Vector3(0f, 0.3f, 0.7f) * 1200f },
        // No stick: the forward speed keeps 94 %, the sideways 80 %, and nothing pushes.
        { new Vector3(5f, -12f, 10f), 0f, new Vector3(4f, -12f, 9.4f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void One_glide_step_brakes_dives_and_lifts_as_the_stick_and_the_fall_ask(Vector3 velocity, float forward, Vector3 expectedVelocity, Vector3 expectedForce)
    {
        var (v, force) = GlideController.Step(velocity, forward);
        AssertClose(expectedVelocity, v);
        AssertClose(expectedForce, force);
    }

    [Fact]
    public void Off_a_high_drop_the_hero_glides_once_he_falls_fast_dives_with_W_and_lands_with_a_roll()
    {
        using var f = HeroFixture.Create();
        var body = f.HeroComponent<Rigidbody>();
        var glide = f.HeroComponent<GlideController>();
        var anim = f.HeroComponent<PlayerAnimatorHandler>();
        Drop(f, 20f);

        Assert.True(f.RunUntil(glide.Running, 180));
        // Read in the very step the glide began, so the range pins the starting speed: just past
        // 10 m/s down, with 1 m/s of room for what one step adds.
        Assert.InRange(body.Velocity.Y, -11f, -10f);
        Assert.Equal(1f, anim.Animator.GetFloat("GlideY"));
        Assert.Equal(CharacterMode.Glide, f.HeroComponent<CharacterModesHandler>().GetRunningMode());

        // Speed along the hero's facing, taken before W goes down, so the gain checked below comes
        // from the time with the key held.
        float forwardBefore = Vector3.Dot(body.Velocity, f.Hero.Transform.Forward);
        f.Press(KeyCode.W);
        f.Step(20);
        Assert.True(glide.Running());
        Assert.True(Vector3.Dot(body.Velocity, f.Hero.Transform.Forward) > forwardBefore + 1f);
        // The animator is waited for on its own, since the controller can already be gliding while
        // the animator has yet to reach the glide state.
        Assert.True(f.RunUntil(() => anim.GlideState.Running, 60));
        Assert.True(glide.Crashable());

        Assert.True(f.RunUntil(() => !glide.Running(), 300));
        Assert.True(f.RunUntil(() => anim.RollFromGlideState.Running, 30));
        // The glide itself is over here, yet the hero must still count as crashable for as long as
        // the landing roll plays.
        Assert.True(glide.Crashable());
        f.Release(KeyCode.W);
        // Both flags must be false: with Running alone, a roll that is still only the next state
        // would pass for a finished one.
        Assert.True(f.RunUntil(() => !anim.RollFromGlideState.Running && !anim.RollFromGlideState.RunningNext, 300));
        f.Step(5);
        Assert.False(glide.Crashable());
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_glide_whose_descent_slows_below_1_m_per_s_ends_0_4_s_later()
    {
        using var f = HeroFixture.Create();
        var body = f.HeroComponent<Rigidbody>();
        var glide = f.HeroComponent<GlideController>();
        Drop(f, 30f);
        Assert.True(f.RunUntil(glide.Running, 180));

        // Something holds the hero up: the glide keeps the vertical speed it is given.
        f.Run(() =>
        {
            // Without gravity the 0.5 m/s descent stays under the 1 m/s limit, so the countdown is
            // not reset by the hero speeding up again.
            body.UseGravity = false;
            body.Velocity = new Vector3(0f, -0.5f, 0f);
        });
        // The two waits bracket the 0.4 s: still gliding after 0.3 s, ended after 0.3 + 0.15 =
        // 0.45 s.
        f.StepSeconds(0.3);
        Assert.True(glide.Running());
        f.StepSeconds(0.15);
        Assert.False(glide.Running());
    }

    [Fact]
    public void A_standing_jump_falls_fast_enough_in_its_last_metre_to_land_in_the_glide_roll()
    {
        using var f = HeroFixture.Create();
        var glide = f.HeroComponent<GlideController>();
        var anim = f.HeroComponent<PlayerAnimatorHandler>();
        f.Step(30);
        f.Tap(KeyCode.Space);
        // Both flags latch, because the glide in the last metre is brief and may be over by the
        // time the roll shows. The loop stops at the first sign of a roll, or after 240 steps.
        bool glided = false, rolled = false;
        for (int i = 0; i < 240 && !rolled; i++)
        {
            f.Step();
            glided |= glide.Running();
            rolled |= anim.RollFromGlideState.Running || anim.RollFromGlideState.RunningNext;
        }
        Assert.True(glided);
        Assert.True(rolled);
    }

    [Fact]
    public void While_gliding_the_camera_anchor_rides_just_above_the_hero()
    {
        using var f = HeroFixture.Create();
        var glide = f.HeroComponent<GlideController>();
        var anchor = f.World.FindFirst<App.Camera.CameraAnchor>()!;
        Drop(f, 30f);
        Assert.True(f.RunUntil(glide.Running, 180));
        f.Step(2);
        Assert.Same(f.Hero.Transform, anchor.Target);
        Assert.Equal(new Vector3(0f, 0.3f, 0f), anchor.Offset);
    }

    [Fact]
    public void Gliding_into_a_standing_partner_throws_him_and_the_hero_with_15_glide_crash_damage()
    {
        GameObject partner = null!;
        // The partner is assigned inside the build callback and is valid only once Create has
        // returned. He stands 3 m ahead on Z, turned half round about Y.
        using var f = HeroFixture.Create(b => partner = Game.Tests.Combat.CombatScene.Place(b, Content.Combat.SparringPartnerTemplate.Name,
            new Vector3(0f, 0f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))!);
        var glide = f.HeroComponent<GlideController>();
        var partnerRagdoll = partner.GetComponent<RagdollHelper>()!;
        var hits = new List<(float Damage, int Type, GameObject? By)>();
        partner.GetComponent<Health>()!.OnDamage += (damage, type, by) => hits.Add((damage, type, by));
        var heroHits = new List<(float Damage, int Type)>();
        f.HeroComponent<Health>().OnDamage += (damage, type, _) => heroHits.Add((damage, type));
        f.Step(30);
        // Already falling fast, 5 m up and heading for the partner, W held to dive on into him.
        f.Run(() =>
        {
            var body = f.HeroComponent<Rigidbody>();
            // Leaving forces aside, 3 m at 8 m/s takes 0.375 s, in which he sinks about 3.9 m at
            // 10.5 m/s. He therefore meets the partner roughly 1 m above the ground, before he can
            // land.
            body.Position = new Vector3(0f, 5f, 0f);
            body.Velocity = new Vector3(0f, -10.5f, 8f);
        });
        bool glided = false, crashedInGlide = false;
        f.Press(KeyCode.W);
        Assert.True(f.RunUntil(() =>
        {
            // The first flag latches, while the second is overwritten at each check. When the loop
            // ends it tells whether the glide was still running in the step the partner fell.
            glided |= glide.Running();
            crashedInGlide = glide.Running();
            return partnerRagdoll.Ragdolled;
        }, 120), $"the partner still stands; the hero is at {f.Hero.Transform.Position}");
        Assert.True(glided);
        Assert.True(crashedInGlide, "the partner fell only after the glide");
        // Single demands exactly one hit and returns it, so a crash that hurt the partner twice
        // would fail here as well.
        Assert.Equal((15f, DamageTypes.GlideCrash, f.Hero), Assert.Single(hits));
        // The hero falls too, a step after the partner heard of the crash.
        Assert.True(f.RunUntil(() => f.HeroComponent<RagdollHelper>().Ragdolled, 3), "the hero still glides after the crash");
        Assert.Contains((15f, DamageTypes.GlideCrash), heroHits);
        f.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Only places the hero at rest above the origin; the caller must step the world for him to
    /// fall. Zeroing the velocity makes the height alone decide how fast he gets.
    /// </summary>
    internal static void Drop(HeroFixture f, float height)
    {
        f.Run(() =>
        {
            var body = f.HeroComponent<Rigidbody>();
            body.Position = new Vector3(0f, height, 0f);
            body.Velocity = Vector3.Zero;
        });
    }

    /// <summary>
    /// The tolerance grows with the expected length but never drops below its base value. The dive
    /// force is about 2742 long and may be off by about 2.7, while a zero vector allows 0.001.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }
}
