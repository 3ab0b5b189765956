/*
 * Checks the frame profile against work of known length. Behaviours and a system busy-wait for a
 * set number of milliseconds, and the tests compare the times reported for the stages with those
 * numbers. The workers sit in namespaces of their own so that namespace rules can sort them into
 * groups. The timing theory builds a world, warms it up with the profile on, then steps single
 * frames and lets Check collect mismatches until one frame has none. The remaining tests cover
 * grouping, allocation and switching the profile on and off.
 */
using System.Diagnostics;
using Engine;
using TestSupport;

namespace Profiled.People
{
    /// <summary>
    /// The three times default to 0, so a walker costs next to nothing in a callback whose time a
    /// test leaves unset.
    /// </summary>
    public sealed class Walker : Behaviour
    {
        public double UpdateMs, FixedMs, LateMs;
        protected override void Update() => Burn.For(UpdateMs);
        protected override void FixedUpdate() => Burn.For(FixedMs);
        protected override void LateUpdate() => Burn.For(LateMs);
    }
}

namespace Profiled.Traffic.Lanes
{
    /// <summary>
    /// The nested namespace lets a rule for Profiled.Traffic reach this type through its parent,
    /// and a rule for Profiled.Traffic.Lanes compete with it.
    /// </summary>
    public sealed class Driver : Behaviour
    {
        public double UpdateMs, RoutineMs;
        protected override void Update() => Burn.For(UpdateMs);
        protected override void Start()
        {
            // RoutineMs must be set before Start runs. With 0 no coroutine is created, and raising
            // the value later would not start one.
            if (RoutineMs > 0) StartRoutine(Loop());
        }

        private System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                Burn.For(RoutineMs);
                yield return null;
            }
        }
    }
}

namespace Profiled
{
    internal static class Burn
    {
        public static void For(double ms)
        {
            if (ms <= 0) return;
            // Converts milliseconds to stopwatch ticks: at a frequency of 10,000,000 per second, 2
            // ms become 20,000 ticks.
            long end = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000.0);
            // Spinning instead of sleeping keeps the overshoot small enough for the 5 % tolerances
            // in Check, and it returns no earlier than asked, which Check's lower bounds rely on.
            while (Stopwatch.GetTimestamp() < end) { }
        }
    }

    /// <summary>
    /// The expected path "after update/BurningSystem" contains this type's name, so renaming the
    /// class breaks the cases.
    /// </summary>
    internal sealed class BurningSystem(double ms) : IFrameSystem
    {
        public void Run(World world) => Burn.For(ms);
    }
}

namespace Engine.Tests
{
    using Profiled;
    using Profiled.People;
    using Profiled.Traffic.Lanes;

    public class FrameProfileTests
    {
        /// <summary>
        /// The times are milliseconds per call. PeopleFixed is spent once per fixed step, so a
        /// frame with two steps costs it twice. Expected lists inclusive times by stage path, with
        /// names separated by slashes.
        /// </summary>
        public sealed record Case(string Name, double FrameSeconds, double PeopleUpdate, double PeopleFixed, double PeopleLate,
            double TrafficUpdate, double Routine, double NavigationSystem, (string Path, double Ms)[] Expected)
        {
            public override string ToString() => Name;
        }

        public static TheoryData<Case> Cases => new()
        {
            new("two groups in Update", 1.0 / 60, 2, 0, 0, 1, 0, 0,
                [("update/people", 2), ("update/traffic", 1), ("update", 3)]),
            new("two fixed steps in one frame", 2.0 / 50, 0, 1, 0, 0, 0, 0,
                [("fixed steps/behaviours/people", 2), ("fixed steps", 2)]),
            new("late update, a coroutine and an after-update system", 1.0 / 60, 0, 0, 1.5, 0, 1, 1,
                [("late update/people", 1.5), ("coroutines", 1), ("after update/BurningSystem", 1)]),
            new("everything at once", 1.0 / 50, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5,
                [("update/people", 0.5), ("update/traffic", 0.5), ("fixed steps/behaviours/people", 0.5), ("late update/people", 0.5),
                 ("coroutines", 0.5), ("after update/BurningSystem", 0.5)]),
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Stages_add_up_to_the_frame_and_charge_each_system_its_own_time(Case c)
        {
            using var runner = new HeadlessRunner();
            var world = runner.World;
            // The cases choose their frame times for this step length: 2.0 / 50 gives two steps,
            // 1.0 / 60 is less than one. Check repeats the rate as the factor 50, so the two must
            // change together.
            world.Time.FixedDeltaTime = 1f / 50f;
            // Without these rules the walker would fall into the group of its source folder, and a
            // path such as "update/people" would not be found.
            GroupTestNamespaces(world.Profile);
            world.Systems.Add(FramePhase.AfterUpdate, new BurningSystem(c.NavigationSystem));
            runner.Start(b =>
            {
                var w = b.CreateObject("walker").AddComponent<Walker>();
                (w.UpdateMs, w.FixedMs, w.LateMs) = (c.PeopleUpdate, c.PeopleFixed, c.PeopleLate);
                var d = b.CreateObject("driver").AddComponent<Driver>();
                (d.UpdateMs, d.RoutineMs) = (c.TrafficUpdate, c.Routine);
            });
            world.Profile.Enabled = true;
            // Three frames run unmeasured, so that first-call costs and the driver's Start are
            // over before the timing begins.
            runner.Step(3, c.FrameSeconds);

            // A loaded machine may stop the test in any frame; the best of a few shows what the profile does.
            var failures = new List<string>();
            for (int attempt = 0; attempt < 40; attempt++)
            {
                long start = Stopwatch.GetTimestamp();
                runner.Step(c.FrameSeconds);
                double outside = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Dropping the earlier attempts' messages means that a final failure describes the
                // last frame only.
                failures.Clear();
                Check(world.Profile, c, outside, failures);
                if (failures.Count == 0) return;
            }
            Assert.Fail(string.Join("; ", failures));
        }

        /// <summary>
        /// Adds messages instead of asserting, so the caller can try another frame. An empty list
        /// means that all checks held in the same frame.
        /// </summary>
        private static void Check(FrameProfile profile, Case c, double outside, List<string> failures)
        {
            double frame = profile.LastInclusiveMs(FrameProfile.Frame);
            double topLevel = profile.LastSelfMs(FrameProfile.Frame);
            // Only direct children of the frame are added to its own time. Deeper stages are
            // already contained in their parents' inclusive time and would count twice.
            for (int s = 1; s < profile.StageCount; s++)
                if (profile.ParentOf(s) == FrameProfile.Frame) topLevel += profile.LastInclusiveMs(s);
            if (Math.Abs(topLevel - frame) > 1e-6) failures.Add($"top-level stages {topLevel} ms, frame {frame} ms");
            if (Math.Abs(frame - outside) > 0.05 * outside) failures.Add($"profile's frame {frame:0.000} ms, measured around it {outside:0.000} ms");
            // What no stage claims (the root's own time) is the profile's and the frame's bookkeeping.
            if (profile.LastSelfMs(FrameProfile.Frame) > 0.05 * frame) failures.Add($"unclaimed {profile.LastSelfMs(FrameProfile.Frame):0.000} ms of {frame:0.000}");
            double burnt = 0;
            foreach (var (path, ms) in c.Expected)
            {
                int stage = Stage(profile, path);
                if (stage < 0)
                {
                    failures.Add($"no stage {path}");
                    continue;
                }
                double got = profile.LastInclusiveMs(stage);
                // The burn cannot end early, so the lower bound has no slack. The upper one allows
                // 5 % plus 0.05 ms: 2 ms may read up to 2.15, and 0.5 ms up to 0.575.
                if (got < ms || got > (ms * 1.05) + 0.05) failures.Add($"{path}: {got:0.000} ms, burnt {ms} ms");
            }
            foreach (var ms in new[] { c.PeopleUpdate, c.PeopleLate, c.TrafficUpdate, c.Routine, c.NavigationSystem }) burnt += ms;
            // Counts the whole fixed steps in the frame. The small addend keeps a product such as
            // 1.9999999 from being floored to 1. In "everything at once" there is one step, so the
            // total is six times 0.5, or 3 ms.
            burnt += c.PeopleFixed * Math.Floor((c.FrameSeconds * 50) + 1e-6);
            if (frame < burnt || frame > (burnt * 1.05) + 0.1) failures.Add($"frame {frame:0.000} ms, burnt {burnt} ms");
        }

        /// <summary>
        /// Walks down from the frame, looking up each name under the stage found before it, so
        /// "people" under "update" and "people" under "late update" stay distinct. Returns -1 as
        /// soon as one name is missing.
        /// </summary>
        private static int Stage(FrameProfile profile, string path)
        {
            int stage = FrameProfile.Frame;
            foreach (var name in path.Split('/'))
            {
                stage = profile.Find(name, stage);
                if (stage < 0) return -1;
            }
            return stage;
        }

        private static void GroupTestNamespaces(FrameProfile profile)
        {
            profile.GroupNamespace("Profiled.People", "people");
            profile.GroupNamespace("Profiled.Traffic", "traffic");
        }

        [Fact]
        public void Behaviours_are_grouped_by_namespace_rule_else_by_their_source_folder()
        {
            using var runner = new HeadlessRunner();
            var profile = runner.World.Profile;
            // This file sits in the test project's Core folder; the engine's animator in src/Engine/Animation.
            Assert.Equal("core", profile.GroupOf(typeof(Walker)));
            Assert.Equal("animation", profile.GroupOf(typeof(Engine.Animation.Animator)));
            profile.GroupNamespace("Profiled.Traffic", "vehicles");
            // Both traffic rules match the driver's namespace, and the more specific one must win.
            profile.GroupNamespace("Profiled.Traffic.Lanes", "lanes");
            // "Profiled.Peop" is a prefix of the walker's namespace as text but not as a whole
            // segment, so it must not match and the walker stays in "core".
            profile.GroupNamespace("Profiled.Peop", "nobody");
            Assert.Equal("lanes", profile.GroupOf(typeof(Driver)));
            Assert.Equal("core", profile.GroupOf(typeof(Walker)));
        }

        [Fact]
        public void A_frame_with_the_profile_on_allocates_nothing()
        {
            using var runner = new HeadlessRunner();
            var world = runner.World;
            world.Systems.Add(FramePhase.AfterUpdate, new BurningSystem(0));
            world.Systems.Add(FramePhase.Simulation, new NullSimulation());
            GroupTestNamespaces(world.Profile);
            runner.Start(b =>
            {
                for (int i = 0; i < 20; i++)
                {
                    b.CreateObject("walker").AddComponent<Walker>();
                    // The tiny time is above zero only to make Start create the coroutine, so that
                    // resuming coroutines is part of the allocation check.
                    b.CreateObject("driver").AddComponent<Driver>().RoutineMs = 0.001;
                }
            });
            world.Profile.Enabled = true;
            runner.Step(130);
            // Called once before counting, so that anything it sets up on first use stays out of
            // the windows.
            _ = world.Profile.LastSecondFrameMs();
            Assert.True(world.Profile.SecondAverageMs(FrameProfile.Frame) > 0);
            // A collection that another test's thread starts retires this thread's allocation buffer and the
            // counter can jump by the buffer's unused rest (about 8 KB) with nothing allocated; an allocation in
            // the frame shows in every window, such a jump in one.
            long fewest = long.MaxValue;
            // Stops at the first window without allocation, which is why the recorded frames may
            // be 330, 530 or 730.
            for (int window = 0; window < 3 && fewest > 0; window++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 200; i++)
                {
                    runner.Step();
                    _ = world.Profile.LastSecondFrameMs();
                }
                fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, fewest);
            Assert.True(world.Profile.FramesRecorded is 130 + 200 or 130 + 400 or 130 + 600, $"{world.Profile.FramesRecorded} frames recorded");
        }

        [Fact]
        public void Switched_on_mid_frame_it_measures_from_the_next_frame_and_off_it_keeps_the_last()
        {
            using var runner = new HeadlessRunner();
            var world = runner.World;
            runner.Start(b => b.CreateObject("walker").AddComponent<Walker>().UpdateMs = 0.5);
            runner.Step();
            Assert.Equal(0, world.Profile.FramesRecorded);
            world.Profile.Enabled = true;
            runner.Step();
            Assert.Equal(1, world.Profile.FramesRecorded);
            world.Profile.Enabled = false;
            runner.Step(2);
            Assert.Equal(1, world.Profile.FramesRecorded);
            // Two frames ran with the profile off, yet the reading must still show the 0.5 ms
            // burnt in the last recorded frame.
            Assert.True(world.Profile.LastInclusiveMs(world.Profile.Update) >= 0.5);
        }

        private sealed class NullSimulation : ISimulation
        {
            public void Run(World world) { }
            public void Step(float dt) { }
            public void RaiseTriggerEvents() { }
            public void RaiseCollisionEvents() { }
        }
    }
}
