using System.Numerics;
using App.Player;
using App.Spawn;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>
/// Turns the movement commands of a human's behaviours into move input for the body's
/// <see cref="CharacterControl"/>. On the navigation mesh the agent plans and the walker hands on its desired
/// velocity; off the mesh (and while fleeing) it steers straight. The body moves by root motion, so the agent's
/// own position updates are off and the walker tells it where the body is.
/// </summary>
[ExecutionOrder(20)]
public sealed class NavmeshWalker : AbstractAIScript, IResetable
{
    /// <summary>How close the mesh must be under the root for the walker to plan on it.</summary>
    public const float OnMeshDistance = 1f;

    /// <summary>How far a followed transform may move before the path is planned again.</summary>
    public const float ReplanDistance = 0.2f;

    /// <summary>Beyond this distance to <see cref="hrac"/> a walker only steps every 30 / <see cref="kooficient"/> frames.</summary>
    public const float NearDistance = 40f;

    /// <summary>How long a random walk whose target search failed waits before it searches again.</summary>
    public const float RandomRetryInterval = 1f;

    public NavAgent? agent;
    public CharacterControl? characterControl;
    public bool isPlayer;
    public Vector3 lastPosition;
    public Vector3 lastVelocity;
    public RandomPositionFinder? randomPositionFinder;
    public Component? commander;
    public Vector3 target;
    public bool agentDestinationSolved;
    public bool blockRotationUpdate;
    public int frames;
    public GameObject? hrac;
    public float distance;
    public int omezeni = 30;
    public int kooficient = 1;

    // A request the agent has accepted but not answered yet; its answer may still say there is no path.
    private bool awaitingPath;

    // A random walk that has no target yet (the search failed) and when it may search again.
    private bool randomTargetMissing;
    private float randomRetryAt;

    public NavmeshWalkerState State { get; set; }

    public NavmeshWalkerMode Mode { get; set; }

    public NavmeshWalkerSpeed Speed { get; set; }

    public Transform? TargetTransform { get; set; }

    public Transform? ChaserTransform { get; set; }

    protected override void Awake()
    {
        var root = ComponentsRoot;
        agent = root.GetComponentSafe<NavAgent>();
        characterControl = root.GetComponentSafe<CharacterControl>();
        isPlayer = root.CompareTag(Tags.Player);
        if (agent is not null) agent.UpdatePosition = false;
        lastPosition = root.Position;
        randomPositionFinder = ServiceLocator.Get<RandomPositionFinder>(false);
    }

    protected override void OnEnable()
    {
        // A walker switched off for a while (the hero's, between two walks) must not measure the whole gap as one step.
        lastPosition = ComponentsRoot.Position;
        lastVelocity = Vector3.Zero;
    }

    protected override void Update()
    {
        if (!isPlayer)
        {
            frames++;
            if (frames % Math.Max(1, omezeni) != 0) return;
        }
        WalkerStep();
        if (hrac.Alive()) distance = Vector3.Distance(Transform.Position, hrac!.Transform.Position);
        omezeni = distance < NearDistance ? 1 : 30 / Math.Clamp(kooficient, 1, 30);
    }

    protected override void FixedUpdate()
    {
        var position = ComponentsRoot.Position;
        float dt = Time.FixedDeltaTime;
        lastVelocity = dt > 0f ? (position - lastPosition) / dt : Vector3.Zero;
        lastPosition = position;
    }

    // ---- commands ---------------------------------------------------------------------------------------

    /// <summary>
    /// Walks to a random point around the body at <paramref name="speed"/>. When no point is found the command
    /// stays (so its commander still sees it as current) and the body stands until a later search succeeds.
    /// </summary>
    public void GoRandom(Component? commander, NavmeshWalkerSpeed speed)
    {
        State = NavmeshWalkerState.RandomWalk;
        Speed = speed;
        TargetTransform = null;
        ChaserTransform = null;
        this.commander = commander;
        randomTargetMissing = !FindRandomTarget();
        SetMode(NavmeshWalkerMode.Navmesh);
        if (!randomTargetMissing) TrySolveAgentDestination();
    }

    private bool FindRandomTarget()
    {
        randomRetryAt = Time.Time + RandomRetryInterval;
        if (!randomPositionFinder.Alive()) randomPositionFinder = ServiceLocator.Get<RandomPositionFinder>(false);
        if (randomPositionFinder is not null && randomPositionFinder.GetRandomTargetPoint(ComponentsRoot, out var point))
        {
            target = point;
            return true;
        }
        target = ComponentsRoot.Position;
        return false;
    }

    /// <summary>Follows <paramref name="followed"/> over the mesh at <paramref name="speed"/>; the time-out is not used.</summary>
    public void FollowTransform(Component? commander, Transform followed, NavmeshWalkerSpeed speed, float timeOut)
    {
        ArgumentNullException.ThrowIfNull(followed);
        _ = timeOut;
        State = NavmeshWalkerState.FollowTarget;
        randomTargetMissing = false;
        Speed = speed;
        TargetTransform = followed;
        ChaserTransform = null;
        target = followed.Position;
        this.commander = commander;
        SetMode(NavmeshWalkerMode.Navmesh);
        TrySolveAgentDestination();
    }

    /// <summary>Runs straight away from <paramref name="chaser"/> at full speed; the time-out is not used.</summary>
    public void Flee(Component? commander, Transform chaser, float timeOut)
    {
        ArgumentNullException.ThrowIfNull(chaser);
        _ = timeOut;
        TargetTransform = null;
        ChaserTransform = chaser;
        State = NavmeshWalkerState.Flee;
        randomTargetMissing = false;
        Speed = NavmeshWalkerSpeed.RunFast;
        this.commander = commander;
        SetMode(NavmeshWalkerMode.Free);
    }

    /// <summary>Ends whatever command runs and lets the body come to rest; nothing when the walker already stays.</summary>
    public void Stop()
    {
        if (State == NavmeshWalkerState.Stay) return;
        State = NavmeshWalkerState.Stay;
        commander = null;
        agentDestinationSolved = false;
        awaitingPath = false;
        randomTargetMissing = false;
        Speed = NavmeshWalkerSpeed.Stand;
        TargetTransform = null;
        ChaserTransform = null;
        if (agent is not null && agent.IsOnNavMesh) agent.Stop();
        SendMove(Vector3.Zero);
    }

    /// <summary>Whether <paramref name="candidate"/> gave the running command and it is of <paramref name="state"/>.</summary>
    public bool CompareCommand(Component? candidate, NavmeshWalkerState state) =>
        ReferenceEquals(commander, candidate) && State == state;

    /// <summary>Back to standing with no command, as a pooled human needs; sends no move.</summary>
    public void ResetStates()
    {
        State = NavmeshWalkerState.Stay;
        commander = null;
        agentDestinationSolved = false;
        awaitingPath = false;
        randomTargetMissing = false;
        blockRotationUpdate = false;
        Speed = NavmeshWalkerSpeed.Stand;
        TargetTransform = null;
        ChaserTransform = null;
        // Area costs are left alone: they come from the template, and a behaviour that changes one puts it back itself.
        if (agent is not null && agent.IsOnNavMesh) agent.Stop();
    }

    /// <summary>Stops (or gives back) the turning of the body while it is kinematic. The hero's walker ignores it.</summary>
    public void BlockRotationUpdate(bool block)
    {
        if (isPlayer) return;
        blockRotationUpdate = block;
        if (block)
        {
            if (agent is not null) agent.UpdateRotation = false;
            if (characterControl is not null) characterControl.ApplyRotationForAI = false;
            return;
        }
        if (Mode == NavmeshWalkerMode.Navmesh && agent is not null) agent.UpdateRotation = true;
        if (Mode == NavmeshWalkerMode.Free && characterControl is not null) characterControl.ApplyRotationForAI = true;
    }

    /// <summary>Switches between planning on the mesh and straight steering; the agent must be given the target again.</summary>
    public void SetMode(NavmeshWalkerMode mode)
    {
        Mode = mode;
        agentDestinationSolved = false;
        awaitingPath = false;
        if (mode == NavmeshWalkerMode.Free)
        {
            if (agent is not null && agent.IsOnNavMesh) agent.Stop();
            if (isPlayer) return;
            if (agent is not null) agent.UpdateRotation = false;
            if (!blockRotationUpdate && characterControl is not null) characterControl.ApplyRotationForAI = true;
            return;
        }
        if (isPlayer || blockRotationUpdate) return;
        if (agent is not null) agent.UpdateRotation = true;
        if (characterControl is not null) characterControl.ApplyRotationForAI = false;
    }

    /// <summary>
    /// Gives the agent the target when it stands on the mesh. A target the mesh cannot serve (no point near it,
    /// or no path at all) ends the command, so the walker never waits in a command that nobody can carry out.
    /// </summary>
    public void TrySolveAgentDestination()
    {
        if (agent is null || !agent.IsOnNavMesh) return;
        if (!agent.SetDestination(target))
        {
            Stop();
            return;
        }
        agentDestinationSolved = true;
        awaitingPath = true;
        CheckPathAnswer();
    }

    public Vector3 GetLastVelocity() => lastVelocity;

    /// <summary>Whether the mesh (any area) has a point within 1 m of the root.</summary>
    public bool IsOnNavmesh()
    {
        // The active scene's mesh, the one the agents walk on.
        var mesh = World.Scenes.ActiveScene.Navigation;
        return mesh.SamplePosition(ComponentsRoot.Position, OnMeshDistance, NavArea.AllAreas, out _, agent?.AgentType);
    }

    /// <summary>The move magnitude of the current gait, 1 being the fastest.</summary>
    public float CalculateAgentSpeed() => SpeedFactor(Speed);

    public static float SpeedFactor(NavmeshWalkerSpeed speed) => speed switch
    {
        NavmeshWalkerSpeed.Walk => 0.5f,
        NavmeshWalkerSpeed.Run => 1f / 1.3f,
        NavmeshWalkerSpeed.RunFast => 1f,
        _ => 0f,
    };

    // ---- the step ----------------------------------------------------------------------------------------

    private void WalkerStep()
    {
        if (agent is null || !agent.Enabled) return;
        var root = ComponentsRoot;
        if (agent.HasPath) agent.NextPosition = root.Position;

        if (State == NavmeshWalkerState.Stay)
        {
            SendMove(Vector3.Zero);
            return;
        }

        // A failed random search never sends the body toward a made-up point: it stands and searches again.
        if (State == NavmeshWalkerState.RandomWalk && randomTargetMissing)
        {
            if (Time.Time >= randomRetryAt && FindRandomTarget())
            {
                randomTargetMissing = false;
                agentDestinationSolved = false;
            }
            else
            {
                SendMove(Vector3.Zero);
                return;
            }
        }

        if (State != NavmeshWalkerState.Flee)
        {
            bool onMesh = IsOnNavmesh();
            if (onMesh && Mode != NavmeshWalkerMode.Navmesh) SetMode(NavmeshWalkerMode.Navmesh);
            else if (!onMesh && Mode != NavmeshWalkerMode.Free) SetMode(NavmeshWalkerMode.Free);
        }

        float factor = CalculateAgentSpeed();

        // A destroyed transform counts as gone: the command keeps walking to the last place it was seen.
        if (State == NavmeshWalkerState.FollowTarget && TargetTransform.Alive()
            && Vector3.Distance(TargetTransform!.Position, target) > ReplanDistance)
        {
            target = TargetTransform.Position;
            agentDestinationSolved = false;
        }

        if (Mode == NavmeshWalkerMode.Free)
        {
            Vector3 direction;
            if (State == NavmeshWalkerState.Flee) direction = ChaserTransform.Alive() ? root.Position - ChaserTransform!.Position : Vector3.Zero;
            else direction = target - root.Position;
            var move = SafeNormalize(direction) * factor;
            move.Y = 0f;
            SendMove(move);
            return;
        }

        if ((State == NavmeshWalkerState.RandomWalk || State == NavmeshWalkerState.FollowTarget) && !agentDestinationSolved)
        {
            TrySolveAgentDestination();
            if (State == NavmeshWalkerState.Stay) return;
        }
        if (awaitingPath)
        {
            CheckPathAnswer();
            if (State == NavmeshWalkerState.Stay) return;
        }
        if (agent.IsOnNavMesh && agent.HasPath)
        {
            agent.Resume();
            agent.Speed = factor;
        }
        SendMove(agent.DesiredVelocity);
        if (agent.HasPath && !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance) Stop();
    }

    private void CheckPathAnswer()
    {
        if (agent is null || agent.PathPending) return;
        awaitingPath = false;
        if (agent.PathStatus == NavPathStatus.Invalid) Stop();
    }

    private void SendMove(Vector3 move) =>
        characterControl?.Move(move, false, false, false, Vector3.Zero, Time.DeltaTime);

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }
}
