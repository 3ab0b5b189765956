namespace Engine.Navigation;

/// <summary>
/// The navigation phase of a world (the frame's AfterUpdate phase: after Update, the due timed routines and
/// delayed calls, before the animators). Each phase rebuilds the tiles that carving obstacles made dirty, serves
/// waiting path requests within the frame's budget, moves every agent's position to its object (or its object
/// to its position), advances the agents along their corridors, computes their desired velocities with the
/// avoidance, and moves the agents that move their objects. The system is created on first use in each world.
/// </summary>
public sealed class NavigationSystem : IFrameSystem
{
    /// <summary>The default path budget: polygon expansions per frame.</summary>
    public const int DefaultPathBudget = 40000;

    private readonly World world;
    private readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    private readonly Queue<(NavAgent Agent, int Ticket)> requests = new();
    private int budgetFrame = -1;
    private int budgetUsed;
    private NavMesh? lastMesh;

    private NavigationSystem(World world)
    {
        this.world = world;
        Avoidance = new NavAvoidance(this);
    }

    /// <summary>The world's navigation system, created and registered in the AfterUpdate phase on first use.</summary>
    public static NavigationSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.GetOrAdd(() =>
        {
            var system = new NavigationSystem(world);
            world.Systems.Add(FramePhase.AfterUpdate, system);
            return system;
        });
    }

    /// <summary>The polygon expansions that agents' searches may spend per frame (40 000). A search starts while some is left.</summary>
    public int PathBudget { get; set; } = DefaultPathBudget;

    /// <summary>The agent searches run so far (a count for diagnostics and tests).</summary>
    public int SearchCount { get; private set; }

    /// <summary>The obstacle steps run so far (a count for diagnostics and tests); settled obstacles that stand still are skipped.</summary>
    public long ObstacleSteps { get; private set; }

    /// <summary>The tiles rebuilt by carving so far.</summary>
    public int TilesRebuilt { get; private set; }

    /// <summary>The path requests waiting for budget.</summary>
    public int PendingRequests => requests.Count(r => r.Agent.QueueTicket == r.Ticket && r.Agent.Pending);

    /// <summary>When set, each phase puts the Human mesh, its portals, the obstacles and every agent's corners and desired velocity into <see cref="DebugLines"/>.</summary>
    public bool DebugDraw { get; set; }

    /// <summary>The enabled agents, in the order they were enabled.</summary>
    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>The enabled obstacles, in the order they were enabled.</summary>
    public IReadOnlyList<NavObstacle> Obstacles => obstacles;

    internal World World => world;

    internal NavAvoidance Avoidance { get; }

    /// <summary>The mesh of the active scene.</summary>
    internal NavMesh Mesh => world.Scenes.ActiveScene.Navigation;

    // ---- registration -------------------------------------------------------------------------

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
        if (agent.GetComponent<NavObstacle>() is { } obstacle) obstacle.SameObjectAgent = agent;
    }

    internal void Unregister(NavAgent agent)
    {
        agents.Remove(agent);
        agent.QueueTicket++;
        if (agent.GetComponent<NavObstacle>() is { } obstacle && ReferenceEquals(obstacle.SameObjectAgent, agent)) obstacle.SameObjectAgent = null;
    }

    internal void Register(NavObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle)) obstacles.Add(obstacle);
    }

    internal void Unregister(NavObstacle obstacle) => obstacles.Remove(obstacle);

    // ---- path budget --------------------------------------------------------------------------

    private int BudgetLeft
    {
        get
        {
            if (budgetFrame != world.Time.FrameCount)
            {
                budgetFrame = world.Time.FrameCount;
                budgetUsed = 0;
            }
            return PathBudget - budgetUsed;
        }
    }

    /// <summary>Searches for the agent at once when nothing waits and budget is left; otherwise queues it (first in, first out).</summary>
    internal void RequestSearch(NavAgent agent)
    {
        if (!HasWaiting() && BudgetLeft > 0)
        {
            RunSearch(agent);
            return;
        }
        agent.QueueTicket++;
        agent.Pending = true;
        requests.Enqueue((agent, agent.QueueTicket));
    }

    /// <summary>Drops the agent's waiting request, if any.</summary>
    internal static void Cancel(NavAgent agent)
    {
        agent.QueueTicket++;
        agent.Pending = false;
    }

    private bool HasWaiting()
    {
        while (requests.Count > 0)
        {
            var (a, ticket) = requests.Peek();
            if (a.QueueTicket == ticket && a.Pending) return true;
            requests.Dequeue();
        }
        return false;
    }

    private void RunSearch(NavAgent agent)
    {
        int used = agent.Search();
        budgetUsed += used;
        SearchCount++;
    }

    private void ServeRequests()
    {
        while (HasWaiting() && BudgetLeft > 0)
        {
            var (agent, _) = requests.Dequeue();
            RunSearch(agent);
        }
    }

    // ---- the phase ----------------------------------------------------------------------------

    /// <inheritdoc />
    public void Run(World world)
    {
        float dt = this.world.Time.DeltaTime;
        var mesh = Mesh;
        if (!ReferenceEquals(mesh, lastMesh))
        {
            lastMesh = mesh;
            foreach (var o in obstacles) o.MeshChanged();
        }

        // 1. Obstacles and dirty tiles; agents whose corridors went stale search again.
        // Most obstacles (props) stand still and have settled: they are not stepped.
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            try
            {
                if (!o.NeedsStep(mesh))
                {
                    o.StoodStill(dt);
                    continue;
                }
                ObstacleSteps++;
                o.Step(mesh, dt);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { Report(o, e); }
        }
        if (mesh.HasDirtyTiles)
        {
            int rebuilt = mesh.RebuildDirty();
            TilesRebuilt += rebuilt;
            if (rebuilt > 0)
                for (int i = 0; i < agents.Count; i++)
                {
                    try { agents[i].CheckStale(); }
                    catch (Exception e) when (e is not OutOfMemoryException) { Report(agents[i], e); }
                }
        }

        // 2. Waiting requests.
        ServeRequests();

        // 3 and 4. Positions and corridors.
        for (int i = 0; i < agents.Count; i++)
        {
            try { agents[i].Follow(mesh); }
            catch (Exception e) when (e is not OutOfMemoryException) { Report(agents[i], e); }
        }

        // 5. Desired velocities, all from the state at the start of this step.
        Avoidance.Prepare(agents, obstacles);
        for (int i = 0; i < agents.Count; i++)
        {
            try { agents[i].SteerWithAvoidance(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Report(agents[i], e); }
        }

        // 6 and 7. Moving, turning, measuring.
        for (int i = 0; i < agents.Count; i++)
        {
            try { agents[i].Move(dt); }
            catch (Exception e) when (e is not OutOfMemoryException) { Report(agents[i], e); }
        }

        if (DebugDraw) NavDebugDraw.Draw(world, mesh, agents, obstacles);
    }

    private void Report(Component component, Exception e) =>
        world.Log.Write(LogLevel.Error, component, e, "Navigation: the phase failed for this object: {0}: {1}", e.GetType().Name, e.Message);
}
