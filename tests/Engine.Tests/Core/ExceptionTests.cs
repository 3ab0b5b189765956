/*
 * Checks that faults in component callbacks, templates, log formats, tags and layers end up in the
 * log while the world keeps running. Small behaviours that throw or count are put into a world of
 * the test's own HeadlessRunner, and the captured log is compared with exact messages and counts.
 * Log limits are part of what is checked, so adding a fault to a test shifts its totals.
 */
using Engine;
using TestSupport;

namespace Engine.Tests;

public class ExceptionTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class AwakeThrower : Behaviour
    {
        /// <summary>
        /// Set only by OnEnable, so it shows that enabling went on after Awake had thrown.
        /// </summary>
        public bool Enabled2;
        protected override void Awake() => throw new FormatException("bad");
        protected override void OnEnable() => Enabled2 = true;
    }

    [Fact]
    public void An_exception_in_Update_is_logged_once_with_its_place_and_the_frame_goes_on()
    {
        using var runner = new HeadlessRunner();
        Counter? first = null, last = null;
        runner.Start(b =>
        {
            var root = b.CreateObject("Root");
            var child = b.CreateObject("Child", root.Transform);
            // One counter stands before the thrower and one after it, on the same object, so that
            // a skipped neighbour would show on either side.
            first = child.AddComponent<Counter>();
            child.AddComponent<Thrower>();
            last = child.AddComponent<Counter>();
        });
        runner.Step();
        var errors = runner.Log.OfLevel(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Equal("Exception in Thrower.Update on 'Root/Child': InvalidOperationException: boom", errors[0].Message);
        Assert.IsType<InvalidOperationException>(errors[0].Exception);
        Assert.Equal((1, 1, 1, 1), (first!.Updates, last!.Updates, first.LateUpdates, last.LateUpdates));

        // 303 throws in all leave four errors: three with the full text and one summary at 300.
        // The prefix below ends in a colon and a space, so it does not match the summary.
        runner.Step(302);
        Assert.Equal(303, last.Updates);
        Assert.Equal(3, runner.Log.Entries.Count(e => e.Message.StartsWith("Exception in Thrower.Update on 'Root/Child': ", StringComparison.Ordinal)));
        runner.Log.AssertLogged(LogLevel.Error, "Exception in Thrower.Update on 'Root/Child' repeated 300 times.");
        Assert.Equal(4, runner.Log.OfLevel(LogLevel.Error).Count());
    }

    [Fact]
    public void An_exception_in_Awake_still_counts_the_component_as_awake()
    {
        using var runner = new HeadlessRunner();
        AwakeThrower? c = null;
        runner.Start(b => c = b.CreateObject("A").AddComponent<AwakeThrower>());
        Assert.True(c!.Enabled2);
        runner.Log.AssertLogged(LogLevel.Error, "Exception in AwakeThrower.Awake on 'A': FormatException: bad");
    }

    [Fact]
    public void A_malformed_log_format_never_throws()
    {
        // A template that cannot be formatted comes back as it is, with the arguments appended
        // after a bar.
        Assert.Equal("value {0 | 5", Logger.Format("value {0", new object?[] { 5 }));
        Assert.Equal("1.5 done", Logger.Format("{0} done", new object?[] { 1.5 }));
    }

    [Fact]
    public void Templates_that_throw_or_nest_too_deep_leave_nothing_behind()
    {
        using var runner = new HeadlessRunner();
        runner.Start(b => { });
        var calls = new CallLog();
        var broken = new Template("Broken", root =>
        {
            // The part is made before the builder throws, so the failed build has to remove it
            // again, without any callback having run on it.
            runner.World.CreateObject("Part", root.Transform).AddComponent<RecordingBehaviour>(c => c.Calls = calls);
            throw new ArgumentException("no mesh");
        });
        Assert.Null(runner.World.Instantiate(broken));
        runner.Log.AssertLogged(LogLevel.Error, "Template 'Broken' failed to build: ArgumentException: no mesh");
        Assert.Null(runner.World.Find("Part"));
        Assert.Empty(calls.Calls);

        Template? deep = null;
        int depth = 0;
        deep = new Template("Deep", root =>
        {
            depth++;
            // The builder instantiates its own template, so the nesting ends only at the engine's
            // limit.
            runner.World.Instantiate(deep!, root.Transform);
        });
        // The outermost object is still returned: the builder runs 32 times and just the next
        // level is refused.
        Assert.NotNull(runner.World.Instantiate(deep));
        Assert.Equal(32, depth);
        runner.Log.AssertLogged(LogLevel.Error, "Template 'Deep' nests deeper than 32 levels.");
        Assert.Null(runner.World.Templates.Get("Nothing"));
        runner.Log.AssertLogged(LogLevel.Error, "Template 'Nothing' is not registered.");
    }

    [Fact]
    public void Undefined_tags_and_layers_are_logged_once_and_change_nothing()
    {
        using var runner = new HeadlessRunner();
        runner.Start(b => { });
        var go = runner.World.CreateObject("A");
        go.Tag = "Nope";
        Assert.Equal("Untagged", go.Tag);
        Assert.False(go.CompareTag("Nope2"));
        Assert.False(go.CompareTag("Nope2"));
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "Tag 'Nope2' is not defined."));
        // Searching by an undefined tag throws, while setting or comparing one only logs.
        Assert.Throws<UndefinedTagException>(() => runner.World.FindWithTag("Nope"));
        // Layers 2 and 5 give 4 + 32 = 36; the unknown name adds no bit and is warned about once,
        // though asked for twice.
        Assert.Equal(1 << 2 | 1 << 5, runner.World.Layers.GetMask("Ignore Raycast", "UI", "Ghost", "Ghost"));
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "Layer 'Ghost' is not defined."));
        // A layer number out of range is not stored, so the object keeps layer 0.
        go.Layer = 40;
        Assert.Equal(0, go.Layer);
    }
}
