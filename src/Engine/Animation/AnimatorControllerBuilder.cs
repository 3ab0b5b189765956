namespace Engine.Animation;

/// <summary>
/// Builds an <see cref="AnimatorController"/>: parameters, layers, states in (sub-)machines and transitions.
/// <see cref="Build"/> checks everything and throws one <see cref="AnimatorControllerException"/> listing every problem.
/// </summary>
public sealed class AnimatorControllerBuilder
{
    internal readonly List<(string Name, AnimatorParameterKind Kind, float Float, int Int, bool Bool)> ParameterDefs = new();
    internal readonly List<LayerBuilder> LayerDefs = new();
    internal int NextStateSequence;

    /// <summary>Starts a controller.</summary>
    /// <param name="name">The controller's name, used in every message about it.</param>
    /// <param name="kind">Whether its clips and masks address humanoid bones or transform paths.</param>
    public AnimatorControllerBuilder(string name, RigKind kind = RigKind.Humanoid)
    {
        Name = name ?? string.Empty;
        Kind = kind;
    }

    /// <summary>The controller's name.</summary>
    public string Name { get; }

    /// <summary>The rig kind.</summary>
    public RigKind Kind { get; }

    /// <summary>Adds a float parameter.</summary>
    public AnimatorControllerBuilder AddFloat(string name, float defaultValue = 0f)
    {
        ParameterDefs.Add((name, AnimatorParameterKind.Float, defaultValue, 0, false));
        return this;
    }

    /// <summary>Adds an int parameter.</summary>
    public AnimatorControllerBuilder AddInt(string name, int defaultValue = 0)
    {
        ParameterDefs.Add((name, AnimatorParameterKind.Int, 0f, defaultValue, false));
        return this;
    }

    /// <summary>Adds a bool parameter.</summary>
    public AnimatorControllerBuilder AddBool(string name, bool defaultValue = false)
    {
        ParameterDefs.Add((name, AnimatorParameterKind.Bool, 0f, 0, defaultValue));
        return this;
    }

    /// <summary>Adds a trigger parameter.</summary>
    public AnimatorControllerBuilder AddTrigger(string name)
    {
        ParameterDefs.Add((name, AnimatorParameterKind.Trigger, 0f, 0, false));
        return this;
    }

    /// <summary>Adds a layer; the first layer always weighs 1.</summary>
    /// <param name="name">The layer's name, the first segment of its state paths.</param>
    /// <param name="defaultWeight">The weight an animator starts with (clamped to [0, 1]).</param>
    /// <param name="mask">The bones the layer overrides, or null for all.</param>
    public LayerBuilder AddLayer(string name, float defaultWeight = 0f, BodyMask? mask = null)
    {
        var layer = new LayerBuilder(this, name ?? string.Empty, LayerDefs.Count == 0 ? 1f : Math.Clamp(defaultWeight, 0f, 1f), mask);
        LayerDefs.Add(layer);
        return layer;
    }

    /// <summary>Checks the definition and builds the controller.</summary>
    /// <exception cref="AnimatorControllerException">The definition breaks one or more rules; all are listed.</exception>
    public AnimatorController Build() => new ControllerCompiler(this).Compile();
}

/// <summary>A state machine of a layer, or a sub-machine: states and further sub-machines with a default.</summary>
public class StateMachineBuilder
{
    internal readonly List<object> Children = new();
    internal string? DefaultName;

    internal StateMachineBuilder(AnimatorControllerBuilder controller, LayerBuilder? layer, string name, string path)
    {
        Controller = controller;
        Layer = layer ?? (LayerBuilder)this;
        Name = name;
        Path = path;
    }

    internal AnimatorControllerBuilder Controller { get; }
    internal LayerBuilder Layer { get; }

    /// <summary>The machine's name.</summary>
    public string Name { get; }

    /// <summary>The machine's path: the layer name and the sub-machine names joined by '.'.</summary>
    public string Path { get; }

    /// <summary>Adds a state playing <paramref name="motion"/> (null holds the bind pose).</summary>
    public StateBuilder AddState(string name, Motion? motion = null)
    {
        var state = new StateBuilder(this, name ?? string.Empty, motion, Controller.NextStateSequence++);
        Children.Add(state);
        return state;
    }

    /// <summary>Adds a sub-machine.</summary>
    public StateMachineBuilder AddMachine(string name)
    {
        var machine = new StateMachineBuilder(Controller, Layer, name ?? string.Empty, Path + "." + name);
        Children.Add(machine);
        return machine;
    }

    /// <summary>Names the default: a state or sub-machine of this machine (otherwise the first one added).</summary>
    public StateMachineBuilder SetDefault(string name)
    {
        DefaultName = name;
        return this;
    }
}

/// <summary>The top state machine of one layer.</summary>
public sealed class LayerBuilder : StateMachineBuilder
{
    internal readonly List<TransitionBuilder> AnyState = new();

    internal LayerBuilder(AnimatorControllerBuilder controller, string name, float weight, BodyMask? mask)
        : base(controller, null, name, name)
    {
        DefaultWeight = weight;
        Mask = mask;
    }

    internal float DefaultWeight { get; }
    internal BodyMask? Mask { get; }

    /// <summary>Adds a transition tested from every state of the layer, before the state's own.</summary>
    /// <param name="destination">The destination's path, relative to the layer or full.</param>
    public TransitionBuilder AddAnyStateTransition(string destination)
    {
        var t = new TransitionBuilder(null, destination, anyState: true);
        AnyState.Add(t);
        return t;
    }
}

/// <summary>One state being defined.</summary>
public sealed class StateBuilder
{
    internal readonly List<TransitionBuilder> Transitions = new();
    internal readonly List<AnimationEvent> Events = new();
    internal readonly List<Func<StateMachineBehaviour>> Behaviours = new();

    internal StateBuilder(StateMachineBuilder machine, string name, Motion? motion, int sequence)
    {
        Machine = machine;
        Name = name;
        Motion = motion;
        Sequence = sequence;
    }

    internal StateMachineBuilder Machine { get; }
    internal int Sequence { get; }
    internal Motion? Motion { get; }
    internal string? Tag { get; private set; }
    internal float Speed { get; private set; } = 1f;
    internal string? Mirror { get; private set; }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>The state's full path.</summary>
    public string FullPath => Machine.Path + "." + Name;

    /// <summary>Gives the state a tag.</summary>
    public StateBuilder Tagged(string tag)
    {
        Tag = tag;
        return this;
    }

    /// <summary>Sets the speed multiplier (not negative).</summary>
    public StateBuilder WithSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    /// <summary>Mirrors the state's pose and root motion while the bool parameter is true.</summary>
    public StateBuilder MirroredBy(string boolParameter)
    {
        Mirror = boolParameter;
        return this;
    }

    /// <summary>Adds an event (besides those of the clips the state plays).</summary>
    public StateBuilder WithEvent(AnimationEvent animationEvent)
    {
        Events.Add(animationEvent ?? throw new ArgumentNullException(nameof(animationEvent)));
        return this;
    }

    /// <summary>Adds a state behaviour; every animator makes its own instance.</summary>
    public StateBuilder WithBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        Behaviours.Add(static () => new T());
        return this;
    }

    /// <summary>Adds a state behaviour made by <paramref name="factory"/> for each animator.</summary>
    public StateBuilder WithBehaviour(Func<StateMachineBehaviour> factory)
    {
        Behaviours.Add(factory ?? throw new ArgumentNullException(nameof(factory)));
        return this;
    }

    /// <summary>Adds an outgoing transition; transitions are tested in the order added.</summary>
    /// <param name="destination">The destination's path, relative to the layer or full.</param>
    public TransitionBuilder AddTransition(string destination)
    {
        var t = new TransitionBuilder(this, destination, anyState: false);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>One transition being defined. Without a call to a duration method it blends over 0.1 s.</summary>
public sealed class TransitionBuilder
{
    internal readonly List<AnimatorCondition> Conditions = new();

    internal TransitionBuilder(StateBuilder? source, string destination, bool anyState)
    {
        Source = source;
        Destination = destination ?? string.Empty;
        IsAnyState = anyState;
    }

    internal StateBuilder? Source { get; }
    internal string Destination { get; }
    internal bool IsAnyState { get; }
    internal bool HasExitTime { get; private set; }
    internal float ExitTimeValue { get; private set; }
    internal float DurationValue { get; private set; } = 0.1f;
    internal bool Fixed { get; private set; } = true;
    internal float OffsetValue { get; private set; }
    internal bool Self { get; private set; }

    /// <summary>Requires the bool parameter to be true.</summary>
    public TransitionBuilder WhenTrue(string parameter) => Add(ConditionMode.IsTrue, parameter, 0f);

    /// <summary>Requires the bool parameter to be false.</summary>
    public TransitionBuilder WhenFalse(string parameter) => Add(ConditionMode.IsFalse, parameter, 0f);

    /// <summary>Requires the trigger to be set; starting the transition consumes it.</summary>
    public TransitionBuilder WhenTrigger(string parameter) => Add(ConditionMode.TriggerSet, parameter, 0f);

    /// <summary>Requires the float or int parameter to be greater than <paramref name="threshold"/>.</summary>
    public TransitionBuilder WhenGreater(string parameter, float threshold) => Add(ConditionMode.Greater, parameter, threshold);

    /// <summary>Requires the float or int parameter to be less than <paramref name="threshold"/>.</summary>
    public TransitionBuilder WhenLess(string parameter, float threshold) => Add(ConditionMode.Less, parameter, threshold);

    /// <summary>Requires the int parameter to equal <paramref name="value"/>.</summary>
    public TransitionBuilder WhenEqual(string parameter, int value) => Add(ConditionMode.EqualTo, parameter, value);

    /// <summary>Requires the int parameter to differ from <paramref name="value"/>.</summary>
    public TransitionBuilder WhenNotEqual(string parameter, int value) => Add(ConditionMode.NotEqualTo, parameter, value);

    /// <summary>Adds a condition.</summary>
    public TransitionBuilder When(AnimatorCondition condition)
    {
        Conditions.Add(condition);
        return this;
    }

    /// <summary>Lets the transition start only once the source's normalised time reaches <paramref name="normalizedTime"/>.</summary>
    public TransitionBuilder ExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTimeValue = normalizedTime;
        return this;
    }

    /// <summary>Blends over <paramref name="seconds"/> seconds.</summary>
    public TransitionBuilder Duration(float seconds)
    {
        DurationValue = seconds;
        Fixed = true;
        return this;
    }

    /// <summary>Blends over a fraction of the source state's length.</summary>
    public TransitionBuilder NormalizedDuration(float fraction)
    {
        DurationValue = fraction;
        Fixed = false;
        return this;
    }

    /// <summary>Starts the destination at a normalised time.</summary>
    public TransitionBuilder Offset(float normalizedTime)
    {
        OffsetValue = normalizedTime;
        return this;
    }

    /// <summary>Lets an any-state transition restart the state it leads to.</summary>
    public TransitionBuilder CanTransitionToSelf(bool value = true)
    {
        Self = value;
        return this;
    }

    private TransitionBuilder Add(ConditionMode mode, string parameter, float threshold)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter ?? string.Empty, threshold));
        return this;
    }
}
