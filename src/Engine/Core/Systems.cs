namespace Engine;

/// <summary>The points of the frame where engine systems run.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame, after the clock: input sampling and UI event routing.</summary>
    FrameStart,
    /// <summary>Inside each fixed step, after every FixedUpdate: the one simulation.</summary>
    Simulation,
    /// <summary>
    /// After Update, routines and delayed calls, before the animators: navigation. Destinations set in Update are
    /// planned here, and agents that move their objects write their transforms before animation and LateUpdate.
    /// </summary>
    AfterUpdate,
    /// <summary>After the navigation agents of <see cref="AfterUpdate"/>, before LateUpdate: animators, root motion and inverse kinematics.</summary>
    Animation,
    /// <summary>After LateUpdate: audio and effects.</summary>
    BeforeRender,
    /// <summary>Drawing the cameras; the overlay pass follows.</summary>
    Render,
    /// <summary>After the overlay pass: presenting, screen capture, audio backends.</summary>
    AfterRender,
    /// <summary>Last of all, after end-of-frame destruction and scene work: applying the cursor to the device.</summary>
    EndOfFrame,
}

/// <summary>An engine system run at one point of every frame.</summary>
public interface IFrameSystem
{
    /// <summary>Runs the system's work for this frame (or this step, for the simulation).</summary>
    void Run(World world);
}

/// <summary>The physics simulation, stepped once per fixed step.</summary>
public interface ISimulation : IFrameSystem
{
    /// <summary>Advances the simulation by one step.</summary>
    void Step(float dt);

    /// <summary>Delivers this step's trigger callbacks.</summary>
    void RaiseTriggerEvents();

    /// <summary>Delivers this step's collision callbacks.</summary>
    void RaiseCollisionEvents();
}

/// <summary>The systems registered in each phase of a world's frame.</summary>
public sealed class SystemRegistry
{
    private readonly Dictionary<FramePhase, List<IFrameSystem>> byPhase = new();

    /// <summary>The simulation, if one is registered.</summary>
    public ISimulation? Simulation { get; private set; }

    /// <summary>Registers a system in a phase; the Simulation phase takes one <see cref="ISimulation"/>.</summary>
    public void Add(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (phase == FramePhase.Simulation)
        {
            if (system is not ISimulation sim) throw new ArgumentException("The Simulation phase takes an ISimulation.", nameof(system));
            if (Simulation is not null && !ReferenceEquals(Simulation, sim)) throw new InvalidOperationException("A world has one simulation.");
            Simulation = sim;
            return;
        }
        if (!byPhase.TryGetValue(phase, out var list)) byPhase[phase] = list = new List<IFrameSystem>();
        if (!list.Contains(system)) list.Add(system);
    }

    /// <summary>Removes a system from a phase.</summary>
    public void Remove(FramePhase phase, IFrameSystem system)
    {
        if (phase == FramePhase.Simulation)
        {
            if (ReferenceEquals(Simulation, system)) Simulation = null;
            return;
        }
        if (byPhase.TryGetValue(phase, out var list)) list.Remove(system);
    }

    /// <summary>The first registered system of type <typeparamref name="T"/>, in any phase.</summary>
    public T? Find<T>() where T : class
    {
        if (Simulation is T s) return s;
        foreach (var list in byPhase.Values)
            foreach (var sys in list)
                if (sys is T t) return t;
        return null;
    }

    /// <summary>Every registered system in phase order, the simulation first.</summary>
    internal IEnumerable<IFrameSystem> All
    {
        get
        {
            if (Simulation is not null) yield return Simulation;
            foreach (var list in byPhase.Values)
                foreach (var sys in list)
                    yield return sys;
        }
    }

    internal void Run(FramePhase phase, World world)
    {
        if (!byPhase.TryGetValue(phase, out var list)) return;
        var profile = world.Profile;
        if (!profile.IsRecording)
        {
            for (int i = 0; i < list.Count; i++) list[i].Run(world);
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var system = list[i];
            profile.Begin(StageOf(profile, system));
            try
            {
                system.Run(world);
            }
            finally
            {
                profile.End();
            }
        }
    }

    private readonly Dictionary<IFrameSystem, int> stages = new(ReferenceEqualityComparer.Instance);

    // A system's stage sits under the stage that runs its phase, named after its type (and the type it is nested in).
    private int StageOf(FrameProfile profile, IFrameSystem system)
    {
        if (stages.TryGetValue(system, out int stage)) return stage;
        var type = system.GetType();
        var name = type.DeclaringType is { } outer ? outer.Name + "." + type.Name : type.Name;
        stage = profile.Define(name, profile.Current);
        stages[system] = stage;
        return stage;
    }
}
