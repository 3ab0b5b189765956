/*
 * Checks what AnimatorControllerBuilder accepts and how it reports what it refuses. Faulty
 * definitions are collected by the fluent calls without an exception and are reported by Build,
 * which throws one AnimatorControllerException listing the problems. The theory takes its rows
 * from Broken, each a small action applied to a fresh builder, and expects a single problem per
 * row. The remaining tests cover several faults in one definition and a valid controller, whose
 * paths, hashes and defaults are read back from the result and from a runtime.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class ControllerValidationTests
{
    /// <summary>
    /// One clip serves the states here, because these rules concern the definition and not the
    /// motion.
    /// </summary>
    private static readonly AnimationClip A = Fx.Clip("A");

    // Each row breaks one rule of the builder; the message must name the controller, the culprit and the rule.
    public static TheoryData<string, Action<AnimatorControllerBuilder>, string, string> Broken => new()
    {
        { "duplicate parameter", b => { b.AddFloat("Speed").AddBool("Speed"); Base(b); }, "'Speed'", "defined more than once" },
        { "duplicate path", b => { var l = b.AddLayer("Base"); l.AddState("Idle", A); l.AddState("Idle", A); }, "'Base.Idle'", "defined more than once" },
        { "hash collision", b => { b.AddFloat("costarring").AddFloat("liquid"); Base(b); }, "'liquid'", "same hash" },
        { "transition to missing state", b => Base(b).AddTransition("Nowhere").ExitTime(1f), "'Base.Nowhere'", "missing state" },
        { "condition on missing parameter", b => Base(b).AddTransition("Idle").WhenTrue("Ghost"), "'Ghost'", "missing parameter" },
        { "trigger condition on a float", b => { b.AddFloat("F"); Base(b).AddTransition("Idle").WhenTrigger("F"); }, "'F'", "does not fit its kind" },
        { "float threshold on a bool", b => { b.AddBool("B"); Base(b).AddTransition("Idle").WhenGreater("B", 0.5f); }, "'B'", "does not fit its kind" },
        { "blend parameter missing", b => b.AddLayer("Base").AddState("Tree", new BlendTree1D("Nope").Add(0f, A)), "'Nope'", "missing parameter" },
        { "blend parameter not numeric", b => { b.AddBool("B"); b.AddLayer("Base").AddState("Tree", new BlendTree1D("B").Add(0f, A)); }, "'B'", "not numeric" },
        { "thresholds not ascending", b => { b.AddFloat("F"); b.AddLayer("Base").AddState("Tree", new BlendTree1D("F").Add(1f, A).Add(1f, A)); }, "'Base.Tree'", "strictly ascending" },
        { "two children at one direction", b => { b.AddFloat("X").AddFloat("Y"); b.AddLayer("Base").AddState("Tree", new BlendTree2D("X", "Y").Add(1f, 0f, A).Add(2f, 0f, A)); }, "'Base.Tree'", "same direction" },
        { "two centres", b => { b.AddFloat("X").AddFloat("Y"); b.AddLayer("Base").AddState("Tree", new BlendTree2D("X", "Y").Add(0f, 0f, A).Add(Vector2.Zero, A)); }, "'Base.Tree'", "2 centres" },
        { "mirror not a bool", b => { b.AddFloat("M"); Base(b).MirroredBy("M"); }, "'M'", "not a bool" },
        { "mask path on a humanoid controller", b => { Base(b); b.AddLayer("Upper", 0f, BodyMask.Generic("Arm")).AddState("U", A); }, "'Arm'", "controller is humanoid" },
        { "mask bone on a generic controller", b => { var l = b.AddLayer("Base"); l.AddState("Idle"); b.AddLayer("Upper", 0f, BodyMask.Humanoid(HumanBone.Head)).AddState("U"); }, "'Head'", "controller is generic" },
        { "no conditions, no exit time", b => Base(b).AddTransition("Idle"), "'Base.Idle'", "neither conditions nor an exit time" },
        { "event time outside [0, 1]", b => Base(b).WithEvent(new AnimationEvent(1.5f, "OnStep")), "'OnStep'", "outside [0, 1]" },
        { "empty event name", b => Base(b).WithEvent(new AnimationEvent(0.5f, "")), "'Base.Idle'", "empty method name" },
        { "negative speed", b => Base(b).WithSpeed(-1f), "'Base.Idle'", "negative" },
    };

    /// <summary>
    /// Adds the smallest valid content, one layer with one state at path 'Base.Idle', and returns
    /// the state so that a row can attach its single fault. Rows that need another layout add their
    /// own layer instead. Calling it twice on one builder would bring in a duplicate and break the
    /// single-problem check.
    /// </summary>
    private static StateBuilder Base(AnimatorControllerBuilder b) => b.AddLayer("Base").AddState("Idle", A);

    /// <summary>
    /// Several rows sit close to a rule's edge: equal thresholds 1 and 1 fail because the order
    /// must be strict, and the 2D children (1, 0) and (2, 0) clash because direction counts and not
    /// distance. The 'hash collision' row depends on two different names that give the same hash,
    /// so a change of hash function would need a new pair.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_definition_names_the_controller_the_culprit_and_the_rule(string rule, Action<AnimatorControllerBuilder> build, string culprit, string words)
    {
        // The row's title also chooses the rig: a title containing "generic" builds a generic
        // controller, any other a humanoid one. Rewording a title can therefore change what is
        // tested.
        var kind = rule.Contains("generic", StringComparison.Ordinal) ? RigKind.Generic : RigKind.Humanoid;
        var b = new AnimatorControllerBuilder("Broken", kind);
        // This runs outside the Throws check, so a builder call that threw early would fail the
        // test. Faults have to wait for Build.
        build(b);
        var e = Assert.Throws<AnimatorControllerException>(b.Build);
        // Exactly one problem is allowed, so a fault must not set off follow-up reports, such as a
        // missing parameter also being reported as having the wrong kind.
        var problem = Assert.Single(e.Problems);
        Assert.Contains("'Broken'", problem, StringComparison.Ordinal);
        Assert.True(problem.Contains(culprit, StringComparison.Ordinal), $"{rule}: '{problem}' does not name {culprit}");
        Assert.True(problem.Contains(words, StringComparison.Ordinal), $"{rule}: '{problem}' does not say '{words}'");
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        var b = new AnimatorControllerBuilder("Three");
        b.AddFloat("F").AddFloat("F");
        var idle = b.AddLayer("Base").AddState("Idle", A).WithSpeed(-2f);
        // This one transition carries two faults, an absent target state and an absent parameter,
        // and both must be reported. With the duplicate 'F' and the negative speed that makes
        // four.
        idle.AddTransition("Gone").WhenTrue("Nobody");
        var e = Assert.Throws<AnimatorControllerException>(b.Build);
        Assert.Equal(4, e.Problems.Count);
        Assert.Contains(e.Problems, p => p.Contains("defined more than once", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.Contains("negative", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.Contains("missing state", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.Contains("missing parameter", StringComparison.Ordinal));
        // The exception's message repeats each problem in full, so a log that shows only the
        // message still names them all.
        foreach (var p in e.Problems) Assert.Contains(p, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_valid_controller_builds_with_paths_hashes_and_defaults()
    {
        var b = new AnimatorControllerBuilder("Valid");
        b.AddFloat("Forward", 0.5f).AddInt("Mode", 2).AddBool("Go", true).AddTrigger("Jump");
        var layer = b.AddLayer("Base Layer");
        layer.AddState("Grounded", A);
        // A machine adds a segment to the path of its states, which gives "Base
        // Layer.CarMachine.OpenCarDoor" below.
        var car = layer.AddMachine("CarMachine");
        car.AddState("OpenCarDoor", A).Tagged("Car");
        // The default is given as a machine, not a state, and has to resolve to the state inside
        // it. Grounded was added first, so the check on DefaultState also shows that the explicit
        // choice beats the order of adding.
        layer.SetDefault("CarMachine");
        var c = b.Build();

        var open = c.FindState("Base Layer.CarMachine.OpenCarDoor");
        Assert.NotNull(open);
        // Three separate hashes are kept per state: of the full path, of the last segment and of
        // the tag. Each must equal the hash of its plain string, since callers look states up by
        // such hashes.
        Assert.Equal(Fx.H("Base Layer.CarMachine.OpenCarDoor"), open!.FullPathHash);
        Assert.Equal(Fx.H("OpenCarDoor"), open.ShortNameHash);
        Assert.Equal(Fx.H("Car"), open.TagHash);
        Assert.Same(open, c.Layers[0].DefaultState);
        var r = Fx.Run(c);
        Assert.Equal(0.5f, r.GetFloat("Forward"));
        Assert.Equal(2, r.GetInteger("Mode"));
        Assert.True(r.GetBool("Go"));
        // A trigger can be read as a bool, and it starts unset.
        Assert.False(r.GetBool("Jump"));
        Assert.True(r.GetCurrentState(0).IsName("OpenCarDoor"));
    }
}
