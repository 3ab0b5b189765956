/*
 * Tests small effect components, mostly by building a scene in a headless runner, stepping it and
 * reading back transforms, lights, particle settings and the log. The speed lines' rule is a
 * static function and is tested directly from a table of cases, without a world. Timed behaviour
 * is checked just before and just after its moment. Where randomness is involved the seeds are
 * fixed, so a failure can be repeated.
 */
using System.Numerics;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>The small effect components: the speed lines' rule, lights and spinners, timed stops and the beam.</summary>
public class EffectScriptTests
{
    private static readonly Vector3 North = new(0f, 0f, 1f);

    // grounded, running fast, rope running, rope pull, flying, speed → shown
    public static readonly TheoryData<string, bool, bool, bool, float, bool, float, bool> SpeedCases = new()
    {
        { "walking on the ground at 8 m/s", true, false, false, 0f, false, 8f, false },
        { "running fast at 5.9 m/s", true, true, false, 0f, false, 5.9f, false },
        { "running fast at 6.1 m/s", true, true, false, 0f, false, 6.1f, true },
        { "flying at 14 m/s", false, false, false, 0f, true, 14f, false },
        { "flying at 16 m/s", false, false, false, 0f, true, 16f, true },
        { "falling at 11 m/s", false, false, false, 0f, false, 11f, false },
        { "falling at 13 m/s", false, false, false, 0f, false, 13f, true },
        { "pulled by the rope at 35", false, false, true, 35f, false, 40f, false },
        { "pulled by the rope at 36", false, false, true, 36f, false, 1f, true },
        { "the rope wins over flying", false, false, true, 20f, true, 30f, false },
    };

    /// <summary>
    /// The rows bracket each limit: 5.9 and 6.1 for running fast, 14 and 16 for flying, 11 and 13
    /// for falling around the 12 passed in, and 35 and 36 for rope pull. With the rope, pull alone
    /// decides: pull 36 shows the lines at speed 1, while pull 20 hides them at speed 30 even when
    /// flying.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void The_speed_lines_show_only_above_the_threshold_of_the_hero_s_state(string state, bool grounded, bool fast, bool rope, float pull, bool flying, float speed, bool shown)
    {
        // The direction is normalized before scaling, so the velocity's length is exactly the
        // speed in the row.
        var velocity = Vector3.Normalize(new Vector3(1f, -0.5f, 2f)) * speed;
        var ropeDir = new Vector3(-3f, 4f, 0f);
        var d = SpeedParticlesManager.Decide(grounded, fast, rope, pull, ropeDir, flying, velocity, 12f);
        Assert.True(shown == d.Shown, state);
        if (!shown) return;
        // While the rope pulls, the lines must point along the rope and not along the movement.
        var expected = rope ? ropeDir : velocity;
        var forward = Vector3.Transform(Vector3.UnitZ, Mathx.LookRotation(d.Forward!.Value));
        // Rounding can push the dot product of two unit vectors slightly above 1, where Acos
        // returns NaN; the clamp prevents that.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, Vector3.Normalize(expected)), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 1f, $"{state}: {angle}° off");
    }

    [Fact]
    public void Without_its_effect_object_the_speed_lines_manager_names_it_once_and_switches_off()
    {
        using var runner = GameFixture.Runner();
        SpeedParticlesManager manager = null!;
        runner.Start(b =>
        {
            var hero = b.CreateObject("Hero");
            hero.AddComponent<BoxCollider>();
            hero.AddComponent<Rigidbody>();
            manager = hero.AddComponent<SpeedParticlesManager>();
        });
        // Several frames are stepped so that an error repeated in every update would raise the
        // count above one.
        runner.Step(3);
        Assert.False(manager.Enabled);
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "SpeedParticlesManager on 'Hero' has no effect object."));
    }

    [Fact]
    public void The_flicker_stays_in_its_band_and_the_radar_s_angle_in_a_turn_over_ten_thousand_frames()
    {
        using var runner = GameFixture.Runner();
        Light lamp = null!;
        TowerRadar radar = null!;
        runner.Start(b =>
        {
            var l = b.CreateObject("Lamp");
            l.Transform.Position = new Vector3(3.7f, 2.1f, 0f);
            lamp = l.AddComponent<Light>();
            l.AddComponent<LightFlicker>();
            radar = b.CreateObject("Radar").AddComponent<TowerRadar>();
        });
        var random = new RandomSource(5);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 10000; i++)
        {
            // Frame times vary from 1 ms to 250 ms, so the band and the angle must hold for very
            // short and very long frames alike.
            runner.Step((double)random.Range(0.001f, 0.25f));
            low = MathF.Min(low, lamp.Intensity);
            high = MathF.Max(high, lamp.Intensity);
            // The stored angle must wrap before it reaches 360. The angle read back from the
            // transform has passed through a rotation, so it is allowed a small rounding error.
            Assert.InRange(radar.angle, 0f, 359.9999f);
            float written = radar.Transform.LocalEulerAngles.Y;
            Assert.InRange(written, -0.01f, 360f);
        }
        // The extremes must come close to both ends of the 1.5 to 1.85 band; a lamp that stays in
        // range but hardly flickers would fail.
        Assert.InRange(low, 1.5f, 1.55f);
        Assert.InRange(high, 1.8f, 1.85f);
    }

    /// <summary>
    /// The waits add up to 2.9, 3.1, 9.9 and 10.1 s. The first pair brackets the firework's 3 s,
    /// the second the default time after which ParticlesOff stops its own system and the child's.
    /// </summary>
    [Fact]
    public void Timed_pieces_act_at_their_time_and_not_before()
    {
        using var runner = GameFixture.Runner();
        ParticleSystem puff = null!, inner = null!;
        GameObject firework = null!, bare = null!;
        runner.Start(b =>
        {
            var p = b.CreateObject("Puff");
            puff = p.AddComponent<ParticleSystem>();
            inner = b.CreateObject("Inner", p.Transform).AddComponent<ParticleSystem>();
            p.AddComponent<ParticlesOff>();
            // Nothing to stop is fine.
            (bare = b.CreateObject("Bare")).AddComponent<ParticlesOff>(o => o.time = 1f);
            (firework = b.CreateObject("Firework")).AddComponent<KillScript>(k => k.deadTime = 3f);
        });
        runner.StepSeconds(2.9);
        Assert.True(firework.Alive());
        runner.StepSeconds(0.2);
        Assert.False(firework.Alive());
        runner.StepSeconds(6.8);
        Assert.True(puff.IsEmitting);
        Assert.True(inner.IsEmitting);
        runner.StepSeconds(0.2);
        Assert.False(puff.IsEmitting);
        Assert.False(inner.IsEmitting);
        Assert.True(bare.Alive());
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Spinners_turn_per_frame_or_keep_upright_and_a_zero_axis_turns_nothing()
    {
        using var runner = GameFixture.Runner();
        GameObject sign = null!, still = null!, smoke = null!, arm = null!;
        runner.Start(b =>
        {
            (sign = b.CreateObject("Sign")).AddComponent<RotatingScript>(r => r.yRotation = 2f);
            (still = b.CreateObject("Still")).AddComponent<RotatingScript>();
            // The smoke hangs under an arm that keeps turning, so it would inherit that turn if
            // its component did not cancel it.
            arm = b.CreateObject("Arm");
            arm.AddComponent<Rotate>(r => { r.axis = Vector3.UnitZ; r.rate = 40f; });
            (smoke = b.CreateObject("Smoke", arm.Transform)).AddComponent<ParctileDirectionUp>();
        });
        runner.Step(10);
        // Ten frames of 5 degrees, whatever the frame time.
        var forward = Vector3.Transform(Vector3.UnitZ, sign.Transform.Rotation);
        // The yaw is taken from the turned Z axis, where Atan2 of X and Z gives the angle about Y:
        // ten frames of 5 degrees make 50.
        Assert.Equal(50f, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        Assert.NotEqual(Quaternion.Identity, arm.Transform.Rotation);
        // This compares world rotation, so a value near 1 means the smoke stays upright although
        // the arm above it has turned.
        Assert.True(Quaternion.Dot(smoke.Transform.Rotation, Quaternion.Identity) > 0.99999f);
    }

    [Fact]
    public void The_beam_stretches_to_its_attacker_and_a_zero_lifetime_writes_nothing_infinite()
    {
        using var runner = GameFixture.Runner();
        locateAttacker beam = null!, flat = null!;
        ParticleSystem ps = null!;
        GameObject attacker = null!;
        runner.Start(b =>
        {
            attacker = b.CreateObject("Attacker");
            attacker.Transform.Position = new Vector3(0f, 0f, 10f);
            // The component needs a grandchild: post, then holder, then the object with the
            // particles. The lone object has only one level below it, so its component must log an
            // error and switch off.
            var post = b.CreateObject("Post");
            var holder = b.CreateObject("Holder", post.Transform);
            ps = b.CreateObject("Beam", holder.Transform).AddComponent<ParticleSystem>();
            beam = post.AddComponent<locateAttacker>(l => l.attacker = attacker);
            var lone = b.CreateObject("Lone");
            b.CreateObject("OnlyChild", lone.Transform);
            flat = lone.AddComponent<locateAttacker>(l => l.attacker = attacker);
        });
        runner.Step();
        Assert.Equal(10f, beam.dist, 3);
        Assert.Equal(10f, ps.Shape.Radius, 3);
        // The speed follows from distance and lifetime: at distance 10, a lifetime of 5 would give
        // -10 / 5 - 0.5 = -2.5. The negative sign makes the particles travel inwards.
        Assert.Equal((-10f / ps.StartLifetimeMultiplier) - 0.5f, ps.StartSpeedMultiplier, 3);
        Assert.Equal(270f, beam.master!.LocalEulerAngles.Y, 2);
        float before = ps.StartSpeedMultiplier;
        runner.Run(() =>
        {
            // A zero lifetime would turn that division into infinity. The attacker moves in the
            // same call, so an unchanged speed shows that the write was skipped and not merely
            // repeated.
            ps.StartLifetimeMultiplier = 0f;
            attacker.Transform.Position = new Vector3(0f, 0f, 20f);
        });
        runner.Step();
        Assert.Equal(before, ps.StartSpeedMultiplier);
        Assert.True(float.IsFinite(ps.Shape.Radius));
        Assert.False(flat.Enabled);
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "locateAttacker on 'Lone' needs a child with a child."));
    }

    [Fact]
    public void A_sprinkler_s_hits_on_its_target_are_counted_on_the_label()
    {
        using var runner = GameFixture.Runner();
        particleCollisionCount counter = null!;
        Label label = null!;
        runner.Start(b =>
        {
            var box = b.CreateObject("Target");
            // The box is 1 deep, so its near face is at z 4.6 and a particle of speed 10 needs
            // about 0.46 s to reach it. Twenty frames at 60 a second end before that, hence the
            // label with 0 hits.
            box.Transform.Position = new Vector3(0f, 0f, 5.1f);
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2f, 1f));
            var sprinkler = b.CreateObject("Sprinkler");
            var ps = sprinkler.AddComponent<ParticleSystem>(p =>
            {
                p.Shape.Enabled = false;
                p.StartSpeed = 10f;
                p.Emission.RateOverTime = 30f;
                p.SimulationSpace = ParticleSimulationSpace.World;
                p.Collision.Enabled = true;
            });
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            label = b.CreateObject("Hits", canvas.Transform).AddComponent<Label>();
            counter = sprinkler.AddComponent<particleCollisionCount>(c => { c.ps = ps; c.target = box; c.display = label; });
        });
        runner.Step(20);
        Assert.Equal("0 HITS!", label.Text);
        runner.StepSeconds(2);
        // About 2.3 s have passed, less 0.46 s of flight, which at 30 particles a second gives
        // some 56 hits; the range leaves room for timing.
        Assert.InRange(counter.hit, 40, 61);
        Assert.Equal(counter.hit + " HITS!", label.Text);
    }

    [Fact]
    public void The_idle_draw_covers_all_seven_idles_over_seeded_worlds()
    {
        var seen = new HashSet<int>();
        // Each world draws once from its own seed, and the loop ends early when all seven values
        // have appeared. Sixty fixed seeds are the upper limit, so the outcome is the same in
        // every run.
        for (ulong seed = 1; seed <= 60 && seen.Count < 7; seed++)
        {
            using var runner = GameFixture.Runner(configure: o => o.Seed = seed);
            RandomAnim anim = null!;
            runner.Start(b => anim = b.CreateObject("Figure").AddComponent<RandomAnim>());
            runner.Step();
            Assert.InRange(anim.random, 0, 6);
            seen.Add(anim.random);
        }
        Assert.Equal(7, seen.Count);
    }
}
