/*
 * Pins down what one engine frame does: the order of its phases, how many fixed steps a frame time
 * yields, what the clock shows during and after them, and how pausing, bad clock values, foreign
 * threads and disposal are handled. Fakes registered as systems and a recording behaviour write
 * into shared lists while a headless runner steps frames on demand. The fake simulation reads the
 * clock in each step, so its World must be set before the first one.
 */
using Engine;
using TestSupport;

namespace Engine.Tests;

public class FrameTests
{
    private sealed class FakeSimulation : ISimulation
    {
        public readonly List<string> Calls = new();
        public readonly List<(float Time, float Fixed, float Delta)> Clock = new();
        public World? World;
        public Action<int>? OnStep;
        public int Steps;

        public void Run(World world) { }
        public void Step(float dt)
        {
            Steps++;
            Calls.Add("Step");
            var t = World!.Time;
            // Copies the clock's values during the step, because the test compares them after the
            // frame, when the clock may show something else.
            Clock.Add((t.Time, t.FixedTime, t.DeltaTime));
            // Steps is already incremented, so the callback receives 1 for the first step.
            OnStep?.Invoke(Steps);
        }
        public void RaiseTriggerEvents() => Calls.Add("Triggers");
        public void RaiseCollisionEvents() => Calls.Add("Collisions");
    }

    /// <summary>
    /// Shares its list with the simulation and the behaviour, so calls from different sources end
    /// up in one sequence that can be compared.
    /// </summary>
    private sealed class PhaseProbe : IFrameSystem
    {
        private readonly string name;
        private readonly List<string> calls;
        public PhaseProbe(string name, List<string> calls) { this.name = name; this.calls = calls; }
        public void Run(World world) => calls.Add(name);
    }

    private sealed class Stepper : Behaviour
    {
        /// <summary>
        /// Must be set while the object is built. The callbacks use it without a null check.
        /// </summary>
        public List<string>? Calls;
        protected override void FixedUpdate() => Calls!.Add("FixedUpdate");
        protected override void Update() => Calls!.Add("Update");
        protected override void LateUpdate() => Calls!.Add("LateUpdate");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        using var runner = new HeadlessRunner();
        var sim = new FakeSimulation { World = runner.World };
        runner.World.Systems.Add(FramePhase.Simulation, sim);
        // The Simulation phase is missing from this list because the fake simulation already fills
        // it and logs its own calls.
        foreach (var phase in new[] { FramePhase.FrameStart, FramePhase.AfterUpdate, FramePhase.Animation, FramePhase.BeforeRender, FramePhase.Render, FramePhase.AfterRender })
            runner.World.Systems.Add(phase, new PhaseProbe(phase.ToString(), sim.Calls));
        runner.Start(b => b.CreateObject("S").AddComponent<Stepper>().Calls = sim.Calls);
        runner.Step();
        // The sequence also shows that this frame holds exactly one fixed step: behaviours'
        // FixedUpdate first, then the simulation step, then trigger events, then collision events,
        // all before Update.
        Assert.Equal(new[]
        {
            "FrameStart", "FixedUpdate", "Step", "Triggers", "Collisions", "Update",
            "AfterUpdate", "Animation", "LateUpdate", "BeforeRender", "Render", "AfterRender",
        }, sim.Calls);
    }

    /// <summary>
    /// With the default step of 1/60 s, a frame of 1/30 s gives two steps and one of 0.001 s gives
    /// none. The 2 s frame counts as 1/3 s, which is 20 steps.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 1)]
    [InlineData(1.0 / 30.0, 2)]
    [InlineData(0.001, 0)]
    [InlineData(2.0, 20)] // capped at a third of a second
    public void Fixed_steps_per_frame_follow_the_frame_time(double frame, int expected)
    {
        using var runner = new HeadlessRunner();
        var sim = new FakeSimulation { World = runner.World };
        runner.World.Systems.Add(FramePhase.Simulation, sim);
        runner.Start(b => { });
        runner.Step(frame);
        Assert.Equal(expected, sim.Steps);
        AssertStepInvariant(runner.World.Time);
        // Inside a step the clock's Time must equal the fixed time and DeltaTime the fixed step,
        // so code called from there needs no separate fixed values.
        foreach (var (time, fixedTime, delta) in sim.Clock)
        {
            Assert.Equal(fixedTime, time);
            Assert.Equal(runner.World.Time.FixedDeltaTime, delta);
        }
    }

    [Fact]
    public void The_step_invariant_holds_after_every_frame_of_an_uneven_run()
    {
        using var runner = new HeadlessRunner();
        runner.Start(b => { });
        // The times mix frames shorter than a step, frames of several steps and one beyond the
        // cap, so remainders carry over from frame to frame.
        foreach (var dt in new[] { 0.016, 0.004, 0.05, 0.0001, 0.3, 1.0, 0.017, 0.033 })
        {
            runner.Step(dt);
            AssertStepInvariant(runner.World.Time);
        }
    }

    /// <summary>
    /// Fixed time may not run ahead of game time and must trail it by less than one step. With
    /// steps of 1/60 s, a time of 0.020 goes with a fixed time of 0.0167, leaving 0.0033. The 1e-9
    /// absorbs rounding.
    /// </summary>
    private static void AssertStepInvariant(GameClock t)
    {
        Assert.True(t.TimeAsDouble - t.FixedDeltaTime < t.FixedTimeAsDouble + 1e-9, $"{t.TimeAsDouble} - {t.FixedDeltaTime} >= {t.FixedTimeAsDouble}");
        Assert.True(t.FixedTimeAsDouble <= t.TimeAsDouble + 1e-9);
    }

    [Fact]
    public void Pause_scale_compares_exactly_and_practically_stops_steps()
    {
        using var runner = new HeadlessRunner();
        var sim = new FakeSimulation { World = runner.World };
        runner.World.Systems.Add(FramePhase.Simulation, sim);
        runner.Start(b => { });
        runner.Step();
        // Forgets the steps taken at normal scale, so that only paused frames count.
        sim.Steps = 0;
        // At this scale ten seconds of frame time add only 0.001 s of game time, well below one
        // step of about 0.0167 s.
        runner.World.Time.TimeScale = 0.0001f;
        Assert.True(runner.World.Time.TimeScale == 0.0001f);
        runner.Step(600);
        Assert.Equal(0, sim.Steps);
    }

    [Fact]
    public void Scale_zero_gives_zero_delta_and_Update_still_runs()
    {
        using var runner = new HeadlessRunner();
        var calls = new List<string>();
        runner.Start(b => b.CreateObject("S").AddComponent<Stepper>().Calls = calls);
        runner.World.Time.TimeScale = 0f;
        // Discards whatever was logged during the start, leaving the three frames below.
        calls.Clear();
        runner.Step(3);
        Assert.Equal(0f, runner.World.Time.DeltaTime);
        Assert.Equal(3, calls.Count(c => c == "Update"));
        Assert.Equal(3, calls.Count(c => c == "LateUpdate"));
        Assert.DoesNotContain("FixedUpdate", calls);
    }

    [Fact]
    public void Invalid_clock_values_are_refused_and_logged()
    {
        using var runner = new HeadlessRunner();
        var t = runner.World.Time;
        t.TimeScale = -1f;
        t.TimeScale = float.NaN;
        t.FixedDeltaTime = 0.5f;
        Assert.Equal(1f, t.TimeScale);
        Assert.Equal(1f / 60f, t.FixedDeltaTime);
        // 0.016666668 is how 1f / 60f prints, so the message names both the refused value and the
        // one kept.
        runner.Log.AssertLogged(LogLevel.Error, "Fixed step 0.5 is not valid; it stays 0.016666668.");
    }

    [Fact]
    public void A_frame_from_another_thread_is_refused()
    {
        using var runner = new HeadlessRunner();
        Exception? ex = null;
        // A thread of its own: a pool thread could be the very thread that created the world.
        var other = new Thread(() => ex = Record.Exception(() => runner.World.Frame(0.016)));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(ex);
    }

    /// <summary>Marks the collider seen in a trigger from the trigger callback and clears it in FixedUpdate.</summary>
    private sealed class Monitor : Behaviour
    {
        /// <summary>
        /// Two fields are needed because the callback comes after FixedUpdate within a step: marked
        /// collects during this step, and seen holds what the step before collected.
        /// </summary>
        private Collider? marked;
        private Collider? seen;
        public Collider? Touched => seen;
        protected override void FixedUpdate()
        {
            // Copy first, then clear. The other way round, the mark would be lost before anyone
            // could read it.
            seen = marked;
            marked = null;
        }
        protected override void OnTriggerStay(Collider other) => marked = other;
    }

    private sealed class StubCollider : Collider
    {
        public override Bounds Bounds => new(Transform.Position, System.Numerics.Vector3.One);
    }

    [Fact]
    public void A_trigger_monitor_sees_the_collider_for_the_step_after_each_stay()
    {
        using var runner = new HeadlessRunner();
        var sim = new FakeSimulation { World = runner.World };
        runner.World.Systems.Add(FramePhase.Simulation, sim);
        Monitor? monitor = null;
        StubCollider? other = null;
        runner.Start(b =>
        {
            monitor = b.CreateObject("Zone").AddComponent<Monitor>();
            other = b.CreateObject("Visitor").AddComponent<StubCollider>();
        });
        var seenPerStep = new List<bool>();
        // Runs after FixedUpdate of the same step, so Touched is already up to date. Stays sent in
        // steps 1 to 3 are therefore seen in steps 2 to 4, which gives false, true, true, true,
        // false.
        sim.OnStep = step =>
        {
            seenPerStep.Add(monitor!.Touched is not null);
            if (step <= 3) runner.World.DispatchTrigger(monitor.GameObject, ContactPhase.Stay, other!);
        };
        runner.Step(5);
        Assert.Equal(new[] { false, true, true, true, false }, seenPerStep);
    }

    private sealed class DisposableSystem(string name, List<string> disposed, bool fails = false) : IFrameSystem, IDisposable
    {
        public void Run(World world) { }
        public void Dispose()
        {
            // Recorded before the throw, so a failing system still shows up in the list.
            disposed.Add(name);
            if (fails) throw new InvalidOperationException("device lost");
        }
    }

    [Fact]
    public void Disposing_a_world_disposes_each_of_its_systems_once_even_when_one_fails()
    {
        var disposed = new List<string>();
        var runner = new HeadlessRunner();
        var world = runner.World;
        var shared = new DisposableSystem("shared", disposed);
        // The same instance is both a global and a system, so it would be disposed twice if the
        // world did not recognise it.
        world.Globals.Set(shared);
        world.Systems.Add(FramePhase.BeforeRender, shared);
        world.Systems.Add(FramePhase.AfterRender, new DisposableSystem("backend", disposed, fails: true));
        // A global that is not disposable, which disposal has to pass over.
        world.Globals.Set(new List<int>());
        world.Systems.Add(FramePhase.Render, new DisposableSystem("drawer", disposed));

        runner.Dispose();
        // The second call must add no names to the list.
        runner.Dispose();

        // The names are sorted before comparing, so the test fixes which systems are disposed and
        // how often, but not their order.
        Assert.Equal(["backend", "drawer", "shared"], disposed.Order());
        Assert.True(world.IsDisposed);
        runner.Log.AssertLogged(LogLevel.Error, "World: disposing DisposableSystem failed: InvalidOperationException: device lost");
        Assert.Throws<ObjectDisposedException>(() => world.Frame(1 / 60.0));
    }
}
