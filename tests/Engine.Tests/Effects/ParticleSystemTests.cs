/*
 * Pins down how a particle system emits, ages, moves, colours and scales its particles, and how
 * playing, stopping and activation affect it. Tests start an empty world, add a system through a
 * helper that switches off whatever would blur the count, then either call Emit for particles at
 * once or step frames of 1/60 s. Results are read from ParticleCount and GetParticles. StartEmpty
 * must come before Add, which creates objects in the runner's world. Expected counts are worked
 * out from rate, time and lifetime, so changing the frame length would change them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// The length of one runner step in seconds, for tests that repeat the engine's arithmetic or
    /// advance the effects themselves.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    // A system that emits only what a test asks for: no rate, no shape spread, particles that live long.
    private ParticleSystem Add(string name = "Effect", Transform? parent = null, Action<ParticleSystem>? configure = null)
    {
        var go = runner.World.CreateObject(name, parent);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.StartLifetime = 100f;
            p.StartSpeed = 0f;
            p.Shape.Enabled = false;
            p.Seed = 3;
            // Runs last, so a test can override any default above, including the seed.
            configure?.Invoke(p);
        });
    }

    private void StartEmpty() => runner.Start(_ => { });

    /// <summary>
    /// At 7.5 a second a frame earns only 0.125 of a particle, so one appears every eighth frame
    /// and 120 frames give 15. Rounding down per frame would give none. The last case stops at
    /// 59/60 of a particle, which must not appear early.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(10f, 30, 5)]
    [InlineData(7.5f, 120, 15)]
    [InlineData(1f, 59, 0)]
    public void Emission_by_rate_carries_fractions_between_frames(float rate, int frames, int expected)
    {
        StartEmpty();
        var p = Add(configure: s => s.Emission.RateOverTime = rate);
        runner.Step(frames);
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_in_every_cycle_and_a_one_shot_system_stops_after_its_duration()
    {
        StartEmpty();
        var looping = Add("Looping", configure: s =>
        {
            s.Duration = 1f;
            // Per one-second cycle: 3 at 0 s, then 2 at 0.5 s and 2 more at 0.75 s.
            s.Emission.SetBursts(new ParticleBurst(0f, 3), new ParticleBurst(0.5f, 2, Cycles: 2, Interval: 0.25f));
        });
        var once = Add("Once", configure: s =>
        {
            s.Duration = 1f;
            s.Looping = false;
            s.Emission.RateOverTime = 10f;
            s.Emission.SetBursts(new ParticleBurst(0f, 4));
        });

        // The first frame covers time 0, so the bursts at 0 s fire in it. The rate of 10 a second
        // has earned only a sixth of a particle.
        runner.Step();
        Assert.Equal((3, 4), (looping.ParticleCount, once.ParticleCount));
        // Each wait ends at frame 31, 46 or 61, one frame past the burst time it checks.
        runner.Step(30);
        Assert.Equal(5, looping.ParticleCount);
        runner.Step(15);
        Assert.Equal(7, looping.ParticleCount);
        // The second cycle begins with the 0 s burst again.
        runner.Step(15);
        Assert.Equal(10, looping.ParticleCount);

        // The burst of 4 plus 10 a second for the 1 s duration.
        Assert.Equal(14, once.ParticleCount);
        Assert.False(once.IsEmitting);
        runner.Step(120);
        Assert.Equal(14, once.ParticleCount);
        // Emission has ended, but particles living 100 s keep the system alive.
        Assert.True(once.IsAlive());
    }

    [Fact]
    public void Emission_beyond_the_cap_is_dropped()
    {
        StartEmpty();
        var p = Add(configure: s => s.MaxParticles = 5);
        p.Emit(3);
        // Only two of these four fit below the cap of 5.
        p.Emit(4);
        Assert.Equal(5, p.ParticleCount);
        // Lowering the cap also removes particles that already exist, without waiting for a step.
        p.MaxParticles = 2;
        Assert.Equal(2, p.ParticleCount);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_ends_and_a_finished_one_shot_system_is_not_alive()
    {
        StartEmpty();
        var p = Add(configure: s =>
        {
            s.StartLifetime = 0.5f;
            s.Looping = false;
            s.Duration = 0.1f;
        });
        // Emit adds particles directly, before any frame has run, so they age from the first step:
        // 0.5 s is 30 frames, and they are still there after 29.
        p.Emit(2);
        runner.Step(29);
        Assert.Equal(2, p.ParticleCount);
        runner.Step();
        Assert.Equal(0, p.ParticleCount);
        // The 0.1 s duration ended long ago; the last particle's death is what finishes the
        // system.
        Assert.False(p.IsAlive());
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_finished_one_shot_plays_again_and_a_running_one_goes_on()
    {
        StartEmpty();
        var flash = Add(configure: s =>
        {
            s.Looping = false;
            s.Duration = 0.1f;
            s.StartLifetime = 0.05f;
            s.Emission.SetBursts(new ParticleBurst(0f, 4));
        });
        runner.Step();
        Assert.Equal(4, flash.ParticleCount);
        // Play on a running system must not restart its clock, or the burst at 0 s would fire
        // again and the count would be 8.
        flash.Play();
        runner.Step();
        Assert.Equal(4, flash.ParticleCount);

        // Twelve frames have now run, past both the 6-frame duration and the 3-frame lifetime, so
        // the next Play begins a new run with its burst.
        runner.Step(10);
        Assert.False(flash.IsPlaying);
        flash.Play();
        runner.Step();
        Assert.Equal(4, flash.ParticleCount);
    }

    [Fact]
    public void Gravity_modifier_and_start_speed_move_particles_step_by_step()
    {
        StartEmpty();
        var p = Add(configure: s =>
        {
            s.GravityModifier = 0.5f;
            s.SimulationSpace = ParticleSimulationSpace.World;
            s.Shape.Enabled = true;
            s.Shape.Type = ParticleShapeType.Cone;
            // With no angle and no radius the cone sends the particle from the origin straight
            // along +Z, which gives the loop below an exact start.
            s.Shape.Angle = 0f;
            s.Shape.Radius = 0f;
            s.StartSpeed = 4f;
        });
        p.Emit(1);
        const int n = 30;
        runner.Step(n);

        // Each frame: the velocity gains g·dt, then the position moves by the velocity·dt.
        var g = ParticleSystem.Gravity * 0.5f;
        var v = new Vector3(0f, 0f, 4f);
        var x = Vector3.Zero;
        // The order matters: with velocity first, gravity adds 30 · 31 / 2 = 465 g·dt² of travel
        // over 30 frames, while the smooth formula ½·g·t² gives 450.
        for (int i = 0; i < n; i++)
        {
            v += g * Dt;
            x += v * Dt;
        }
        var particle = p.GetParticles()[0];
        Assert.True(Vector3.Distance(x, particle.Position) < 1e-4f, $"{particle.Position} vs {x}");
        Assert.True(Vector3.Distance(v, particle.Velocity) < 1e-4f);
    }

    [Fact]
    public void A_negative_start_speed_multiplier_sends_particles_against_the_shape()
    {
        StartEmpty();
        var inward = Add(configure: s =>
        {
            s.Shape.Enabled = true;
            s.Shape.Type = ParticleShapeType.Sphere;
            s.StartSpeed = 3f;
            s.StartSpeedMultiplier = -1f;
        });
        inward.Emit(20);
        // Position equals the offset from the emitter, which sits at the origin, and no step has
        // run. A negative dot product therefore means the particle heads inward.
        Assert.All(inward.GetParticles(), q => Assert.True(Vector3.Dot(q.Velocity, q.Position) < 0f));
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_by_age_over_lifetime()
    {
        StartEmpty();
        var p = Add(configure: s =>
        {
            s.StartLifetime = 2f;
            s.StartSize = 2f;
            s.StartColor = new Color(1f, 0.5f, 1f, 1f);
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Gradient = new Gradient(
                [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.Red, 0.5f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            s.SizeOverLifetime.Enabled = true;
            s.SizeOverLifetime.Start = 1f;
            s.SizeOverLifetime.End = 0f;
        });
        p.Emit(1);
        runner.Step(30);
        var q = p.GetParticles()[0];
        // Age 0.5 s of 2 s: a quarter of the way, halfway between the white and red keys.
        Assert.Equal(1.5f, q.Size, 4);
        Assert.Equal(1f, q.Color.R, 4);
        Assert.Equal(0.25f, q.Color.G, 3);
        Assert.Equal(0.5f, q.Color.B, 3);
        Assert.Equal(0.75f, q.Color.A, 3);

        runner.Step(30);
        q = p.GetParticles()[0];
        // At half the lifetime the gradient has reached its red key, so green is 0, and both the
        // size curve and alpha stand at 0.5.
        Assert.Equal(1f, q.Size, 4);
        Assert.Equal(0f, q.Color.G, 4);
        Assert.Equal(0.5f, q.Color.A, 4);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        StartEmpty();
        var world = Add("World", configure: s => s.SimulationSpace = ParticleSimulationSpace.World);
        var local = Add("Local");
        world.Emit(1);
        local.Emit(1);
        world.Transform.Position = new Vector3(5f, 0f, 0f);
        local.Transform.Position = new Vector3(5f, 0f, 0f);
        // The particle sits on the emitter's origin, so the turn does not shift it; only the move
        // shows.
        local.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        runner.Step();

        Assert.Equal(Vector3.Zero, world.GetParticles()[0].Position);
        // The particle never left its emitter's local origin, so this value shows that
        // GetParticles reports world positions for a local-space system too.
        Assert.Equal(new Vector3(5f, 0f, 0f), local.GetParticles()[0].Position);
    }

    /// <summary>
    /// The parent is scaled by 2 and the system itself by 1. Hierarchy applies the combined scale
    /// to size, speed and shape, Local only the system's own, and Shape the combined scale to the
    /// shape alone.
    /// </summary>
    [Theory]
    [InlineData(ParticleScalingMode.Hierarchy, 2f, 10f, 2f)]
    [InlineData(ParticleScalingMode.Local, 1f, 5f, 1f)]
    [InlineData(ParticleScalingMode.Shape, 1f, 5f, 2f)]
    public void Scaling_modes_decide_which_scales_reach_size_speed_and_shape(ParticleScalingMode mode, float size, float speed, float radius)
    {
        StartEmpty();
        var parent = runner.World.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f);
        var p = Add(parent: parent.Transform, configure: s =>
        {
            s.ScalingMode = mode;
            s.SimulationSpace = ParticleSimulationSpace.World;
            s.StartSize = 1f;
            s.StartSpeed = 5f;
            s.Shape.Enabled = true;
            s.Shape.Type = ParticleShapeType.Sphere;
            s.Shape.Radius = 1f;
            // Births on the shell put the particles exactly one radius from the centre, so the
            // distance can be compared with a single number.
            s.Shape.EmitFromShell = true;
        });
        p.Emit(10);
        Assert.All(p.GetParticles(), q =>
        {
            Assert.Equal(size, q.Size, 4);
            Assert.Equal(speed, q.Velocity.Length(), 3);
            Assert.Equal(radius, q.Position.Length(), 3);
        });
    }

    [Fact]
    public void Play_stop_clear_and_is_alive_reach_the_children_when_asked()
    {
        StartEmpty();
        var parent = Add("Parent", configure: s => s.PlayOnAwake = false);
        var child = Add("Child", parent.Transform, s => s.PlayOnAwake = false);
        var hidden = Add("Hidden", parent.Transform, s => s.PlayOnAwake = false);
        // Inactive children are passed over when the parent plays, as checked below.
        hidden.GameObject.SetActive(false);
        Assert.False(parent.IsAlive());

        parent.Play(withChildren: false);
        Assert.Equal((true, false), (parent.IsPlaying, child.IsPlaying));
        parent.Stop(withChildren: false);
        Assert.False(parent.IsAlive());

        parent.Play();
        Assert.Equal((true, true, false), (parent.IsPlaying, child.IsPlaying, hidden.IsPlaying));

        child.Emit(3);
        // Stop ends emission but leaves the child's three particles, so the parent counts as alive
        // only when its children are asked as well.
        parent.Stop();
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        Assert.Equal(3, child.ParticleCount);

        parent.Play();
        // Clear removes the child's particles without stopping it, the reverse of Stop.
        parent.Clear();
        Assert.Equal((0, true), (child.ParticleCount, child.IsPlaying));
    }

    [Fact]
    public void Deactivation_clears_and_stops_and_activation_plays_from_the_start()
    {
        StartEmpty();
        var p = Add(configure: s => s.Emission.RateOverTime = 60f);
        runner.Step(30);
        Assert.Equal(30, p.ParticleCount);

        p.GameObject.SetActive(false);
        // Both changes happen inside SetActive, before another frame.
        Assert.Equal((0, false), (p.ParticleCount, p.IsPlaying));
        runner.Step(10);
        p.GameObject.SetActive(true);
        Assert.True(p.IsPlaying);
        runner.Step();
        // At 60 a second one frame earns one particle. More than one would mean that the inactive
        // frames or the earlier run had been carried over.
        Assert.Equal(1, p.ParticleCount);
    }

    [Fact]
    public void A_pause_freezes_effects_and_time_scale_zero_stops_them()
    {
        StartEmpty();
        var p = Add(configure: s => s.Emission.RateOverTime = 60f);
        runner.Step(10);
        runner.World.Time.TimeScale = 0f;
        runner.Step(60);
        Assert.Equal(10, p.ParticleCount);
        // A tiny scale is still not zero: 60 frames add 0.0001 s, worth 0.006 of a particle, so
        // the count stays at 10.
        runner.World.Time.TimeScale = 0.0001f;
        runner.Step(60);
        Assert.Equal(10, p.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        StartEmpty();
        void Configure(ParticleSystem s)
        {
            s.Shape.Enabled = true;
            s.Shape.Type = ParticleShapeType.Cone;
            s.StartSpeed = new MinMaxValue(1f, 4f);
            s.StartSize = new MinMaxValue(0.2f, 0.8f);
            s.StartColor = new MinMaxColor(Color.Red, Color.Blue);
            // Replaces the seed set by the helper; a and b must have equal seeds and settings for
            // their random sequences to match.
            s.Seed = 42;
        }
        var a = Add("A", configure: Configure);
        var b = Add("B", configure: Configure);
        a.Emit(50);
        b.Emit(50);
        Assert.Equal(a.GetParticles(), b.GetParticles());

        // Clearing first leaves only the 50 particles drawn with the new seed to compare.
        b.Clear();
        b.Seed = 43;
        b.Emit(50);
        Assert.NotEqual(a.GetParticles(), b.GetParticles());
    }

    [Fact]
    public void Start_values_read_and_write_as_constants_or_ranges()
    {
        StartEmpty();
        var p = Add();
        p.StartSize = 2f;
        // Changes the value held by the system, not a copy; otherwise the next line would still
        // read 2.
        p.StartSize.Constant *= 0.5f;
        Assert.Equal((1f, false), (p.StartSize.Constant, p.StartSize.IsRange));
        p.StartLifetime = new MinMaxValue(1f, 3f);
        // For a range, Constant reads the upper end.
        Assert.Equal(3f, p.StartLifetime.Constant);
        p.StartColor.Color = Color.Green;
        Assert.Equal(Color.Green, p.StartColor.Color);
    }

    [Fact]
    public void A_frame_of_a_thousand_particles_and_their_quads_allocates_nothing()
    {
        StartEmpty();
        var p = Add(configure: s =>
        {
            // 2000 a second living 0.5 s settle at 1000 particles after 30 frames, so the 40 steps
            // below reach a steady state in which births replace deaths.
            s.Emission.RateOverTime = 2000f;
            s.StartLifetime = 0.5f;
            s.Shape.Enabled = true;
            s.ColorOverLifetime.Enabled = true;
            s.SizeOverLifetime.Enabled = true;
        });
        var camera = runner.World.CreateObject("Camera").AddComponent<Camera>();
        p.Renderer.Mode = ParticleRenderMode.StretchedBillboard;
        // The list is made once, before measuring, and passed in again each round so that it does
        // not count as an allocation.
        List<Renderer> renderers = [p.Renderer];
        var drawList = new EffectDrawList();
        runner.Step(40);
        var effects = EffectsSystem.Of(runner.World);
        // One untimed round of the measured loop first: a first pass of a path may settle a runtime cache on
        // this thread under a busy machine, which is not the frame's own allocation.
        for (int i = 0; i < 20; i++)
        {
            effects.Advance(Dt);
            drawList.Build(camera, renderers);
        }
        // The counter covers this thread only. Advance and Build are called directly to leave the
        // rest of a frame out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            effects.Advance(Dt);
            drawList.Build(camera, renderers);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, drawList.Alpha.QuadCount);
        Assert.Equal(1000, p.ParticleCount);
    }

    [Fact]
    public void A_system_made_on_a_switched_off_part_takes_its_seed_only_when_it_first_shows()
    {
        // Serves as a reference: its random sequence matches the main runner's for as long as
        // neither world draws from it.
        using var untouched = new HeadlessRunner();
        untouched.Start(_ => { });
        StartEmpty();
        var root = runner.World.CreateObject("Vehicle");
        var fire = runner.World.CreateObject("Fire", root.Transform);
        fire.SetActive(false);
        // Added without the helper, which would set a seed and hide whether the system draws one.
        // The object is switched off first, so the component starts out inactive.
        fire.AddComponent<ParticleSystem>();
        // The comparison takes one number from both worlds, so they stay in step for the next
        // check.
        Assert.Equal(untouched.World.Random.NextUInt(), runner.World.Random.NextUInt());

        // An active system draws at once, as ever; the switched-off one when it is switched on.
        runner.World.CreateObject("Smoke", root.Transform).AddComponent<ParticleSystem>();
        // Making the active system used up part of this world's sequence, so the two now stand at
        // different places in it.
        Assert.NotEqual(untouched.World.Random.NextUInt(), runner.World.Random.NextUInt());
        fire.SetActive(true);
        Assert.NotEqual(0UL, fire.GetComponent<ParticleSystem>()!.Seed);
    }
}
