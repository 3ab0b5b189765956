using System.Numerics;

namespace Engine.Animation;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterKind
{
    /// <summary>A float (default 0).</summary>
    Float,
    /// <summary>An integer (default 0).</summary>
    Int,
    /// <summary>A bool (default false).</summary>
    Bool,
    /// <summary>A bool that stays set until a transition that tests it starts and consumes it.</summary>
    Trigger,
}

/// <summary>A named value that game code writes and transitions and blend trees read.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterKind kind, float defaultFloat, int defaultInt, bool defaultBool, int index)
    {
        Name = name;
        Hash = Engine.Hash.StringToHash(name);
        Kind = kind;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
        Index = index;
    }

    /// <summary>The name.</summary>
    public string Name { get; }

    /// <summary><see cref="Engine.Hash.StringToHash"/> of the name.</summary>
    public int Hash { get; }

    /// <summary>The kind.</summary>
    public AnimatorParameterKind Kind { get; }

    /// <summary>The default of a float parameter.</summary>
    public float DefaultFloat { get; }

    /// <summary>The default of an int parameter.</summary>
    public int DefaultInt { get; }

    /// <summary>The default of a bool parameter (triggers start cleared).</summary>
    public bool DefaultBool { get; }

    /// <summary>The position in <see cref="AnimatorController.Parameters"/>.</summary>
    public int Index { get; }

    /// <summary>Whether a clip curve writes this (float) parameter at every evaluation.</summary>
    public bool IsCurveDriven { get; internal set; }

    /// <inheritdoc />
    public override string ToString() => $"{Kind} '{Name}'";
}

/// <summary>What a transition condition tests.</summary>
public enum ConditionMode
{
    /// <summary>A float or int parameter is greater than the threshold.</summary>
    Greater,
    /// <summary>A float or int parameter is less than the threshold.</summary>
    Less,
    /// <summary>An int parameter equals the threshold.</summary>
    EqualTo,
    /// <summary>An int parameter differs from the threshold.</summary>
    NotEqualTo,
    /// <summary>A bool parameter is true.</summary>
    IsTrue,
    /// <summary>A bool parameter is false.</summary>
    IsFalse,
    /// <summary>A trigger is set (and is consumed when the transition starts).</summary>
    TriggerSet,
}

/// <summary>One condition of a transition.</summary>
/// <param name="Mode">What is tested.</param>
/// <param name="Parameter">The parameter's name.</param>
/// <param name="Threshold">The value compared with (unused for bools and triggers).</param>
public readonly record struct AnimatorCondition(ConditionMode Mode, string Parameter, float Threshold = 0f)
{
    /// <summary>The parameter kinds the mode may test.</summary>
    public bool Accepts(AnimatorParameterKind kind) => Mode switch
    {
        ConditionMode.Greater or ConditionMode.Less => kind is AnimatorParameterKind.Float or AnimatorParameterKind.Int,
        ConditionMode.EqualTo or ConditionMode.NotEqualTo => kind == AnimatorParameterKind.Int,
        ConditionMode.IsTrue or ConditionMode.IsFalse => kind == AnimatorParameterKind.Bool,
        _ => kind == AnimatorParameterKind.Trigger,
    };

    /// <inheritdoc />
    public override string ToString() => Mode switch
    {
        ConditionMode.Greater => $"{Parameter} > {Threshold}",
        ConditionMode.Less => $"{Parameter} < {Threshold}",
        ConditionMode.EqualTo => $"{Parameter} = {Threshold}",
        ConditionMode.NotEqualTo => $"{Parameter} != {Threshold}",
        ConditionMode.IsTrue => Parameter,
        ConditionMode.IsFalse => "!" + Parameter,
        _ => "trigger " + Parameter,
    };
}

/// <summary>A move from one state (or from any state) to a destination state of the same layer.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition() { }

    /// <summary>The state moved to.</summary>
    public AnimatorState Destination { get; internal set; } = null!;

    /// <summary>The conditions; all must hold.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions { get; internal set; } = Array.Empty<AnimatorCondition>();

    /// <summary>Whether the transition also waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; internal set; }

    /// <summary>The normalised time of the source at which the transition may start (may exceed 1).</summary>
    public float ExitTime { get; internal set; }

    /// <summary>The blend's length: seconds when <see cref="FixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration { get; internal set; }

    /// <summary>Whether <see cref="Duration"/> is in seconds.</summary>
    public bool FixedDuration { get; internal set; }

    /// <summary>The normalised time the destination starts at.</summary>
    public float Offset { get; internal set; }

    /// <summary>For any-state transitions: whether the transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; internal set; }

    /// <summary>Whether this is an any-state transition of its layer.</summary>
    public bool IsAnyState { get; internal set; }

    internal int[] ParameterIndices = Array.Empty<int>();

    /// <inheritdoc />
    public override string ToString() => $"-> {Destination?.FullPath} [{string.Join(" & ", Conditions)}{(HasExitTime ? $" exit {ExitTime}" : "")}]";
}

/// <summary>A state of a layer's state machine.</summary>
public sealed class AnimatorState
{
    internal AnimatorState() { }

    /// <summary>The state's own name (the short name).</summary>
    public string Name { get; internal set; } = string.Empty;

    /// <summary>Layer name, sub-machine names and state name joined by '.'.</summary>
    public string FullPath { get; internal set; } = string.Empty;

    /// <summary>Hash of <see cref="FullPath"/>.</summary>
    public int FullPathHash { get; internal set; }

    /// <summary>Hash of <see cref="Name"/>.</summary>
    public int ShortNameHash { get; internal set; }

    /// <summary>The tag, or null.</summary>
    public string? Tag { get; internal set; }

    /// <summary>Hash of the tag, 0 without one.</summary>
    public int TagHash { get; internal set; }

    /// <summary>The clip or blend tree played, or null (the state holds the bind pose).</summary>
    public Motion? Motion { get; internal set; }

    /// <summary>The speed multiplier of the state's time (not negative).</summary>
    public float Speed { get; internal set; } = 1f;

    /// <summary>A bool parameter that mirrors the state's pose and root motion while true, or null.</summary>
    public string? MirrorParameter { get; internal set; }

    /// <summary>The events, in ascending time: the state's own and those of the clips it plays.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; internal set; } = Array.Empty<AnimationEvent>();

    /// <summary>Factories of the state behaviours; each animator makes its own instances.</summary>
    public IReadOnlyList<Func<StateMachineBehaviour>> Behaviours { get; internal set; } = Array.Empty<Func<StateMachineBehaviour>>();

    /// <summary>The outgoing transitions, in the order they are tested.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; internal set; } = Array.Empty<AnimatorTransition>();

    /// <summary>The index of the state's layer.</summary>
    public int LayerIndex { get; internal set; }

    /// <summary>The position of the state in its layer's <see cref="AnimatorLayer.States"/>.</summary>
    public int Index { get; internal set; }

    internal CompiledMotion Compiled = null!;
    internal int MirrorIndex = -1;

    /// <inheritdoc />
    public override string ToString() => FullPath;
}

/// <summary>The bones an override layer covers: humanoid bones, or transform paths for generic rigs.</summary>
public sealed class BodyMask
{
    private BodyMask(IReadOnlyList<HumanBone> bones, IReadOnlyList<string> paths)
    {
        Bones = bones;
        Paths = paths;
    }

    /// <summary>The humanoid bones covered.</summary>
    public IReadOnlyList<HumanBone> Bones { get; }

    /// <summary>The transform paths covered.</summary>
    public IReadOnlyList<string> Paths { get; }

    /// <summary>A mask of humanoid bones.</summary>
    public static BodyMask Humanoid(params HumanBone[] bones) => new((HumanBone[])bones.Clone(), Array.Empty<string>());

    /// <summary>A mask of transform paths below the animator's object.</summary>
    public static BodyMask Generic(params string[] paths) => new(Array.Empty<HumanBone>(), (string[])paths.Clone());
}

/// <summary>A layer: a state machine whose pose overrides the layers below on the bones of its mask, by its weight.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer() { }

    /// <summary>The name; the first segment of every state path of the layer.</summary>
    public string Name { get; internal set; } = string.Empty;

    /// <summary>The position in <see cref="AnimatorController.Layers"/>.</summary>
    public int Index { get; internal set; }

    /// <summary>The weight an animator starts with (layer 0 always weighs 1).</summary>
    public float DefaultWeight { get; internal set; }

    /// <summary>The bones covered, or null for all.</summary>
    public BodyMask? Mask { get; internal set; }

    /// <summary>Every state of the layer, in build order (sub-machines flattened).</summary>
    public IReadOnlyList<AnimatorState> States { get; internal set; } = Array.Empty<AnimatorState>();

    /// <summary>The state the layer starts in.</summary>
    public AnimatorState DefaultState { get; internal set; } = null!;

    /// <summary>The any-state transitions, tested before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; internal set; } = Array.Empty<AnimatorTransition>();

    internal bool[] MaskedChannels = Array.Empty<bool>();
    internal Dictionary<int, AnimatorState> ByFullPath = new();
    internal Dictionary<int, AnimatorState> ByShortName = new();
    internal HashSet<int> AmbiguousShortNames = new();
    internal int MaxLeaves;

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>Thrown by <see cref="AnimatorControllerBuilder.Build"/> with every problem it found.</summary>
public sealed class AnimatorControllerException : Exception
{
    /// <summary>Creates the exception.</summary>
    public AnimatorControllerException() : this("Animator controller is invalid.", Array.Empty<string>()) { }

    /// <summary>Creates the exception with a message.</summary>
    public AnimatorControllerException(string message) : this(message, Array.Empty<string>()) { }

    /// <summary>Creates the exception with a message and an inner exception.</summary>
    public AnimatorControllerException(string message, Exception inner) : base(message, inner) => Problems = Array.Empty<string>();

    /// <summary>Creates the exception for a list of problems.</summary>
    public AnimatorControllerException(string message, IReadOnlyList<string> problems) : base(message) => Problems = problems;

    /// <summary>Each problem, naming the controller, the state path or parameter and the rule broken.</summary>
    public IReadOnlyList<string> Problems { get; }
}

/// <summary>A motion compiled for one state: a flat list of nodes (0 is the root) over a flat list of leaf clips.</summary>
internal sealed class CompiledMotion
{
    public static readonly CompiledMotion Empty = new(Array.Empty<MotionNode>(), Array.Empty<ControllerClip>());

    public CompiledMotion(MotionNode[] nodes, ControllerClip[] leaves)
    {
        Nodes = nodes;
        Leaves = leaves;
        Loop = leaves.Length > 0 && leaves.All(l => l.Clip.Loop);
    }

    public MotionNode[] Nodes { get; }
    public ControllerClip[] Leaves { get; }
    public bool Loop { get; }
}

internal enum MotionNodeKind
{
    Clip,
    OneD,
    TwoD,
}

internal sealed class MotionNode
{
    public MotionNodeKind Kind;
    public int Leaf = -1;
    public int Parameter = -1;
    public int ParameterY = -1;
    public float[] Thresholds = Array.Empty<float>();
    public Vector2[] Positions = Array.Empty<Vector2>();
    public int[] Children = Array.Empty<int>();
    public int LeafStart;
    public int LeafCount;
}

/// <summary>A clip as one controller uses it: its tracks mapped to the controller's channels, its curves to parameters.</summary>
internal sealed class ControllerClip
{
    public ControllerClip(AnimationClip clip, int index)
    {
        Clip = clip;
        Index = index;
    }

    public AnimationClip Clip { get; }
    public int Index { get; }
    public int[] TrackChannels = Array.Empty<int>();
    public int[] CurveParameters = Array.Empty<int>();
}
