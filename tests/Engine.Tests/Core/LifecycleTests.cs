/*
 * Pins down the order of a behaviour's lifecycle callbacks when objects are built, toggled,
 * re-parented, pooled and destroyed. Recorders write entries such as "A.Awake" into a CallLog, and
 * scenarios add markers starting with "--" between them. The theory runs each scenario on a fresh
 * runner, compares the log, reduced to the kinds of call the scenario names, with its expectation,
 * and then checks general rules on the whole log. Separate facts cover liveness around destruction
 * and callbacks that change the hierarchy or create objects while they run.
 */
using Engine;
using TestSupport;

namespace Engine.Tests;

/// <summary>
/// The negative order puts this recorder ahead of LateRecorder, which has no attribute, even when
/// it is added last.
/// </summary>
[ExecutionOrder(-10)]
public sealed class EarlyRecorder : RecordingBehaviour { }

public sealed class LateRecorder : RecordingBehaviour { }

/// <summary>Destroys its own object from Awake and then goes on recording.</summary>
public sealed class SelfDestroyer : RecordingBehaviour
{
    protected override void Awake()
    {
        Record("Awake");
        // Destruction is only requested here. The object stays alive until the next frame deals
        // with it, so the record below still goes through.
        World.Destroy(GameObject);
        Record("AwakeGoesOn");
    }
}

public class LifecycleTests
{
    public sealed record Scenario(string Name, Action<HeadlessRunner, CallLog> Run, string[] Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The log is handed over in the configuring callback because on a live object Awake and
    /// OnEnable run inside AddComponent. Assigning Calls afterwards would miss them.
    /// </summary>
    private static T Add<T>(GameObject go, CallLog log) where T : RecordingBehaviour, new() => go.AddComponent<T>(c => c.Calls = log);

    public static TheoryData<Scenario> Scenarios() => new()
    {
        new Scenario("scene activation honours execution order", (r, log) =>
        {
            r.Start(b =>
            {
                Add<LateRecorder>(b.CreateObject("A"), log);
                Add<LateRecorder>(b.CreateObject("B"), log);
                Add<EarlyRecorder>(b.CreateObject("C"), log);
            });
            // Separates what activation runs at once, Awake and OnEnable, from what waits for the
            // first frame, beginning with Start.
            log.Add("--built");
            r.Step();
        }, new[]
        {
            "C.Awake", "C.OnEnable", "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "--built",
            "C.Start", "A.Start", "B.Start", "C.FixedUpdate", "A.FixedUpdate", "B.FixedUpdate",
            "C.Update", "A.Update", "B.Update", "C.LateUpdate", "A.LateUpdate", "B.LateUpdate",
        }),
        new Scenario("Start before the first FixedUpdate, and before Update on a frame without a step", (r, log) =>
        {
            r.Start(b => { });
            var go = r.World.CreateObject("A");
            Add<LateRecorder>(go, log);
            // 0.001 s is shorter than a fixed step, so this frame goes from Start straight to
            // Update. The next frame brings the total above 1/60 s and so includes one
            // FixedUpdate.
            r.Step(0.001);
            r.Step(1.0 / 60.0);
        }, new[]
        {
            "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate",
            "A.FixedUpdate", "A.Update", "A.LateUpdate",
        }),
        new Scenario("instantiated under an inactive parent: callable, no creation until activated", (r, log) =>
        {
            r.Start(b => { });
            var holder = r.World.CreateObject("Holder");
            holder.SetActive(false);
            var t = new Template("Thing", root => Add<LateRecorder>(root, log));
            var thing = r.World.Instantiate(t, holder.Transform)!;
            // The component can already be found and read, but Awoken is False because its holder
            // is inactive. Awake and OnEnable come when the holder is switched on.
            log.Add("--call " + thing.GetComponent<LateRecorder>()!.Awoken);
            holder.SetActive(true);
        }, new[] { "--call False", "Thing.Awake", "Thing.OnEnable" }),
        new Scenario("parent toggled off and on", (r, log) =>
        {
            GameObject? parent = null;
            r.Start(b =>
            {
                parent = b.CreateObject("P");
                Add<LateRecorder>(parent, log);
                Add<LateRecorder>(b.CreateObject("C", parent.Transform), log);
            });
            parent!.SetActive(false);
            parent.SetActive(true);
        }, new[]
        {
            "P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable",
            "P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable",
        }),
        new Scenario("re-parent into and out of an inactive holder", (r, log) =>
        {
            r.Start(b => { });
            var holder = r.World.CreateObject("Holder");
            holder.SetActive(false);
            var item = r.World.CreateObject("Item");
            Add<LateRecorder>(item, log);
            // Moving under an inactive holder disables the item inside the call, ahead of the
            // marker. Moving it out enables it again without a second Awake.
            item.Transform.SetParent(holder.Transform);
            log.Add("--inside " + item.ActiveInHierarchy);
            item.Transform.SetParent(null);
        }, new[] { "Item.Awake", "Item.OnEnable", "Item.OnDisable", "--inside False", "Item.OnEnable" }),
        new Scenario("disable, enable, and the same value twice", (r, log) =>
        {
            r.Start(b => { });
            var c = Add<LateRecorder>(r.World.CreateObject("A"), log);
            c.Enabled = false;
            // Setting the value it already has must call nothing, and the same goes for
            // SetActive(true) on an active object below.
            c.Enabled = false;
            c.Enabled = true;
            c.Enabled = true;
            c.GameObject.SetActive(true);
        }, new[] { "A.Awake", "A.OnEnable", "A.OnDisable", "A.OnEnable" }),
        new Scenario("AddComponent on a live object runs creation inside the call", (r, log) =>
        {
            r.Start(b => { });
            var go = r.World.CreateObject("A");
            log.Add("--before");
            Add<LateRecorder>(go, log);
            log.Add("--after");
        }, new[] { "--before", "A.Awake", "A.OnEnable", "--after" }),
        new Scenario("destroy from its own Awake", (r, log) =>
        {
            r.Start(b => { });
            var go = r.World.CreateObject("A");
            Add<SelfDestroyer>(go, log);
            // Still True, because the destruction asked for in Awake has not been carried out. The
            // step below does that.
            log.Add("--alive " + go.IsAlive);
            r.Step();
            log.Add("--alive " + go.IsAlive);
        }, new[] { "A.Awake", "A.AwakeGoesOn", "--alive True", "A.OnDestroy", "--alive False" }),
        new Scenario("destroying a parent runs every OnDisable before any OnDestroy", (r, log) =>
        {
            GameObject? parent = null;
            r.Start(b =>
            {
                parent = b.CreateObject("P");
                Add<LateRecorder>(parent, log);
                Add<LateRecorder>(b.CreateObject("C", parent.Transform), log);
            });
            r.World.Destroy(parent);
            // A repeated request before the frame must not double any callback.
            r.World.Destroy(parent);
            log.Add("--requested");
            r.Step();
        }, new[]
        {
            "P.OnEnable", "C.OnEnable", "--requested", "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy",
        }),
        new Scenario("destroy twice, and a dead object again", (r, log) =>
        {
            r.Start(b => { });
            var go = r.World.CreateObject("A");
            Add<LateRecorder>(go, log);
            r.World.Destroy(go);
            r.Step();
            // By now the object is dead, and destroying it again must neither log an error nor
            // call anything.
            r.World.Destroy(go);
            r.Step();
        }, new[] { "A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy" }),
        new Scenario("pooled objects rejoin Update by execution order, then by their first enabling", (r, log) =>
        {
            r.Start(b => { });
            var w = r.World;
            var pool = w.CreateObject("Pool");
            pool.SetActive(false);
            var a = w.CreateObject("A");
            Add<LateRecorder>(a, log);
            var b = w.CreateObject("B");
            Add<LateRecorder>(b, log);
            var c = w.CreateObject("C");
            Add<EarlyRecorder>(c, log);
            r.Step();
            // Moving A under the inactive pool and switching C off leaves B alone in the second
            // frame, hence the second "B.Update" in a row.
            a.Transform.SetParent(pool.Transform);
            c.SetActive(false);
            r.Step();
            c.SetActive(true);
            a.Transform.SetParent(null);
            // D is enabled for the first time here, and B is toggled only afterwards. B still
            // updates before D, and A before B, because places go by first enabling, not by the
            // latest. C leads through its execution order.
            Add<LateRecorder>(w.CreateObject("D"), log);
            b.SetActive(false);
            b.SetActive(true);
            log.Add("--frame");
            r.Step();
        }, new[] { "C.Update", "A.Update", "B.Update", "B.Update", "--frame", "C.Update", "A.Update", "B.Update", "D.Update" }),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Lifecycle_runs_in_the_expected_order(Scenario scenario)
    {
        using var runner = new HeadlessRunner();
        var log = new CallLog();
        scenario.Run(runner, log);
        Assert.Equal(scenario.Expected, FilterToExpectedKinds(log.Calls, scenario.Expected));
        // Works on the unfiltered log, so it also covers callbacks that the scenario's expectation
        // leaves out.
        AssertInvariants(log.Calls);
        runner.Log.AssertNoErrors();
    }

    // Scenarios that step frames would otherwise list every per-frame call; keep only the kinds the scenario names.
    private static List<string> FilterToExpectedKinds(List<string> calls, string[] expected)
    {
        // The kind is the text after the first dot, so "A.Awake" gives "Awake". Without a dot
        // IndexOf returns -1 and the whole entry is kept. A kind that the expectation never names
        // is dropped from the comparison, so leaving out OnEnable does not assert that it was not
        // called.
        var kinds = expected.Select(e => e[(e.IndexOf('.', StringComparison.Ordinal) + 1)..]).ToHashSet();
        return calls.Where(c => c.StartsWith("--", StringComparison.Ordinal) || kinds.Contains(c[(c.IndexOf('.', StringComparison.Ordinal) + 1)..])).ToList();
    }

    /// <summary>
    /// Checks, object by object, that OnEnable and OnDisable alternate beginning with OnEnable, and
    /// that OnDestroy comes at most once. Entries are grouped by the object name before the dot, so
    /// two recorders on objects of the same name would be judged as one and could fail wrongly.
    /// </summary>
    private static void AssertInvariants(List<string> calls)
    {
        foreach (var group in calls.Where(c => !c.StartsWith("--", StringComparison.Ordinal)).GroupBy(c => c[..c.IndexOf('.', StringComparison.Ordinal)]))
        {
            bool enabled = false;
            foreach (var c in group)
            {
                if (c.EndsWith(".OnEnable", StringComparison.Ordinal)) { Assert.False(enabled, $"{group.Key}: OnEnable twice"); enabled = true; }
                if (c.EndsWith(".OnDisable", StringComparison.Ordinal)) { Assert.True(enabled, $"{group.Key}: OnDisable without OnEnable"); enabled = false; }
            }
            Assert.True(group.Count(c => c.EndsWith(".OnDestroy", StringComparison.Ordinal)) <= 1, $"{group.Key}: OnDestroy more than once");
        }
    }

    private sealed class AliveProbe : Behaviour
    {
        public bool AliveInOnDestroy;
        /// <summary>
        /// Stored in a field because the test can only look after the frame, when both the
        /// component and its object are dead.
        /// </summary>
        protected override void OnDestroy() => AliveInOnDestroy = IsAlive && GameObject.IsAlive;
    }

    [Fact]
    public void Object_is_alive_inside_OnDestroy_and_dead_right_after_the_frame()
    {
        using var runner = new HeadlessRunner();
        runner.Start(b => { });
        var go = runner.World.CreateObject("A");
        var probe = go.AddComponent<AliveProbe>();
        runner.World.Destroy(go);
        // The request takes effect at once for IsDestroying and for Find, although OnDestroy waits
        // for the next step.
        Assert.True(go.IsDestroying);
        Assert.Null(runner.World.Find("A"));
        runner.Step();
        Assert.True(probe.AliveInOnDestroy);
        Assert.False(go.Alive());
        Assert.False(probe.Alive());
        // Works on a null reference only because Alive is an extension method, so callers need no
        // null check before it.
        Assert.False(((EngineObject?)null).Alive());
    }

    private sealed class Toggler : Behaviour
    {
        public GameObject? Other;
        protected override void OnEnable() => Other?.SetActive(false);
    }

    [Fact]
    public void A_handler_that_deactivates_a_sibling_mid_batch_keeps_enable_and_disable_alternating()
    {
        using var runner = new HeadlessRunner();
        var log = new CallLog();
        runner.Start(b =>
        {
            var root = b.CreateObject("Root");
            var second = b.CreateObject("Second", root.Transform);
            // Root's OnEnable switches Second off while the same activation is still under way,
            // before Second's own turn to be enabled.
            root.AddComponent<Toggler>().Other = second;
            Add<LateRecorder>(second, log);
        });
        Assert.DoesNotContain(log.Calls, c => c.Contains("OnEnable", StringComparison.Ordinal));
        // Confirms that Second really ended up inactive, so the missing OnEnable above is the
        // right outcome and not a skipped call.
        Assert.False(runner.World.Scenes.ActiveScene.RootObjects[0].Transform.GetChild(0).GameObject.ActiveInHierarchy);
        AssertInvariants(log.Calls);
    }

    private sealed class Spawner : Behaviour
    {
        public CallLog? Calls;
        private bool done;
        protected override void Update()
        {
            // Limits the spawner to one object. Another "Late" in the second frame would mix its
            // entries with those of the first.
            if (done) return;
            done = true;
            World.CreateObject("Late").AddComponent<LateRecorder>(c => c.Calls = Calls);
        }
    }

    [Fact]
    public void A_component_created_during_Update_starts_before_that_frames_LateUpdate_and_joins_Update_next_frame()
    {
        using var runner = new HeadlessRunner();
        var log = new CallLog();
        runner.Start(b => b.CreateObject("S").AddComponent<Spawner>().Calls = log);
        runner.Step();
        // The list is compared in full apart from FixedUpdate, so it also proves that
        // "Late.Update" did not run in the frame that created the object.
        Assert.Equal(new[] { "Late.Awake", "Late.OnEnable", "Late.Start", "Late.LateUpdate" }, log.Calls.Where(c => !c.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        // Leaves only the second frame's calls for the check below.
        log.Clear();
        runner.Step();
        Assert.Contains("Late.Update", log.Calls);
    }
}
