using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// An agent on the navigation mesh: it takes destinations, plans paths over its type's mesh, and reports a
/// desired velocity each navigation phase, bent by a simple avoidance of other agents and obstacles. With
/// <see cref="UpdatePosition"/> it also moves its object; otherwise it follows its object. The agent uses the
/// active scene's mesh. It never throws into game code: bad values are refused with one warning per object.
/// Following the corridor and steering along it are the rules of its <see cref="NavCorridor"/>; the component
/// keeps the settings, the destination and searches, and the object's pose.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>How far from its object an agent attaches to the mesh, and how far it may be pushed before it detaches.</summary>
    public const float AttachRadius = 2f;

    /// <summary>How far a destination is snapped onto the mesh.</summary>
    public const float DestinationSnap = 20f;

    /// <summary>A destination this close to the current one keeps the current path.</summary>
    public const float SameDestination = 0.1f;

    /// <summary>The steering target is the first corner farther than this from the agent.</summary>
    public const float CornerReached = NavCorridor.CornerReached;

    private const float FollowThreshold = 0.01f;

    private string agentType = NavAgentType.HumanName;
    private float baseOffset;
    private float speed = 3.5f;
    private float acceleration = 8f;
    private float angularSpeed = 120f;
    private float stoppingDistance;
    private int priority = 50;
    private readonly NavAreaCosts costs = new();
    private readonly NavCorridor way = new();
    private Warned warned;

    private NavigationSystem? system;
    private bool live;
    private NavMesh? mesh;
    private NavLayer? layer;
    private bool attached;
    private Vector3 lastWritten;
    private Vector3 previousObject;
    private bool wrote;

    private bool hasDestination;
    private Vector3 requested;
    private Vector3 destination;
    private NavPolyRef destinationPoly;
    private bool replanOnAttach;

    [Flags]
    private enum Warned
    {
        None = 0,
        NotOnMesh = 1,
        Destination = 2,
        Speed = 4,
        Acceleration = 8,
        AngularSpeed = 16,
        StoppingDistance = 32,
        Cost = 64,
        AgentType = 128,
        BaseOffset = 256,
        Position = 512,
    }

    // ---- settings -----------------------------------------------------------------------------

    /// <summary>The agent type whose mesh the agent uses ("Human" by default); it can be changed only while the agent is disabled.</summary>
    public string AgentType
    {
        get => agentType;
        set
        {
            if (string.IsNullOrEmpty(value) || value == agentType) return;
            if (live)
            {
                WarnOnce(Warned.AgentType, "Navigation: the agent type can change only while the agent is disabled; it stays '{0}'.", agentType);
                return;
            }
            agentType = value;
        }
    }

    /// <summary>The radius of the agent's type (0.35 m for Human).</summary>
    public float Radius => Type.Radius;

    /// <summary>The height of the agent's type (1.8 m for Human).</summary>
    public float Height => Type.Height;

    /// <summary>How far the object's pivot stands above the mesh (0).</summary>
    public float BaseOffset
    {
        get => baseOffset;
        set
        {
            if (!float.IsFinite(value)) WarnOnce(Warned.BaseOffset, "Navigation: BaseOffset refused the non-finite value {0}.", value);
            else baseOffset = value;
        }
    }

    /// <summary>Whether the agent moves its object (true). When false, others move it and the agent follows.</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Whether the agent turns its object's yaw towards its moving direction at <see cref="AngularSpeed"/> (true).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The length of the desired velocity on the way (3.5); not negative. For a walker it is a move input, for a vehicle metres per second.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value) || value < 0) WarnOnce(Warned.Speed, "Navigation: Speed refused {0}; it must be finite and not negative.", value);
            else speed = value;
        }
    }

    /// <summary>How fast the velocity of an agent that moves its object changes, per second squared (8).</summary>
    public float Acceleration
    {
        get => acceleration;
        set
        {
            if (!float.IsFinite(value) || value < 0) WarnOnce(Warned.Acceleration, "Navigation: Acceleration refused {0}; it must be finite and not negative.", value);
            else acceleration = value;
        }
    }

    /// <summary>How fast the agent turns its object, in degrees per second (120).</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0) WarnOnce(Warned.AngularSpeed, "Navigation: AngularSpeed refused {0}; it must be finite and not negative.", value);
            else angularSpeed = value;
        }
    }

    /// <summary>How close to the end of its path the agent counts as arrived (0).</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set
        {
            if (!float.IsFinite(value) || value < 0) WarnOnce(Warned.StoppingDistance, "Navigation: StoppingDistance refused {0}; it must be finite and not negative.", value);
            else stoppingDistance = value;
        }
    }

    /// <summary>Whether the desired speed falls to zero over the braking distance before the end of the path (true).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>The areas the agent may use (−1: all).</summary>
    public int AreaMask { get; set; } = NavArea.AllAreas;

    /// <summary>Whether the agent steers around other agents and obstacles (true).</summary>
    public bool Avoidance { get; set; } = true;

    /// <summary>0 to 99 (50); against an agent with a higher number the agent keeps its way.</summary>
    public int AvoidancePriority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 99);
    }

    /// <summary>The agent's cost of an area (the area table's unless changed).</summary>
    public float GetAreaCost(int area) => costs[area];

    /// <summary>Changes the agent's cost of an area for the searches made afterwards (the current path is kept); 0 is allowed, negative costs are refused.</summary>
    public void SetAreaCost(int area, float cost)
    {
        if (!costs.TrySet(area, cost))
            WarnOnce(Warned.Cost, "Navigation: SetAreaCost refused cost {0} for area {1}; costs are finite and not negative, areas 0 to 31.", cost, area);
    }

    /// <summary>Puts back the area table's costs.</summary>
    public void ResetAreaCosts() => costs.Reset();

    // ---- state --------------------------------------------------------------------------------

    /// <summary>Whether the agent is attached to the mesh (enabled and within 2 m of it).</summary>
    public bool IsOnNavMesh => attached && live;

    /// <summary>Whether the agent has a path (it stays after arrival until a new destination, ResetPath, Warp or disabling).</summary>
    public bool HasPath => way.HasPath;

    /// <summary>Whether a path request waits for the budget.</summary>
    public bool PathPending { get; internal set; }

    internal bool Pending
    {
        get => PathPending;
        set => PathPending = value;
    }

    internal int QueueTicket { get; set; }

    /// <summary>Complete, Partial, or Invalid (also when there is no path).</summary>
    public NavPathStatus PathStatus => way.Status;

    /// <summary>The corners of the path from the agent's position at the last pull: start, turns, end.</summary>
    public IReadOnlyList<Vector3> Corners => way.Corners;

    /// <summary>The first corner farther than 5 cm from the agent (its position without a path).</summary>
    public Vector3 SteeringTarget => way.SteeringTarget;

    /// <summary>The length along the corners from the agent to the end of the path (its last corner); 0 without a path.</summary>
    public float RemainingDistance => way.RemainingDistance;

    /// <summary>The destination last given, snapped to the mesh; the agent's position when there is none.</summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : way.Position;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent is stopped: it keeps its path, its desired velocity is zero, and one that moves its object decelerates.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            // Only a change recomputes: a walker resumes its running agent every frame, and the plain steer would
            // throw away the way round its neighbours that the phase chose (while the body still turns to that way).
            if (isStopped == value) return;
            isStopped = value;
            DesiredVelocity = SteerNow();
        }
    }

    private bool isStopped;

    /// <summary>The velocity the agent wants: towards the steering target at <see cref="Speed"/>, bent by the avoidance; zero while disabled, off the mesh, stopped, without a path, or arrived.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>The agent's velocity: its own when it moves its object, otherwise its object's measured over the last phase.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The agent's position on the mesh plus <see cref="BaseOffset"/>; setting it moves the agent over the surface towards the point, stopping at the mesh border.</summary>
    public Vector3 NextPosition
    {
        get => way.Position + new Vector3(0, baseOffset, 0);
        set
        {
            if (!Finite(value))
            {
                WarnOnce(Warned.Position, "Navigation: NextPosition refused a non-finite point.");
                return;
            }
            if (!attached || layer is null || !layer.IsValid(way.Poly)) return;
            way.Walk(value - new Vector3(0, baseOffset, 0), AreaMask);
        }
    }

    /// <summary>The agent type in use.</summary>
    private NavAgentType Type => layer?.Type ?? (agentType == NavAgentType.LargeName ? NavAgentType.Large : NavAgentType.Human);

    internal Vector3 Position => way.Position;
    internal NavPolyRef Poly => way.Poly;
    internal NavLayer? Layer => layer;
    internal bool Attached => attached;
    internal ReadOnlySpan<NavPolyRef> Corridor => way.Polygons;

    // ---- commands -----------------------------------------------------------------------------

    /// <summary>
    /// Gives the agent a destination. False, with one warning per object and nothing stored, when the agent is
    /// disabled or off the mesh; false with an Invalid status when no mesh point lies within 20 m. A destination
    /// within 0.1 m of the current one keeps the current path without a search.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Finite(target))
        {
            WarnOnce(Warned.Destination, "Navigation: SetDestination refused a non-finite point.");
            return false;
        }
        if (!live || !attached || layer is null || system is null)
        {
            WarnOnce(Warned.NotOnMesh, "Navigation: SetDestination ignored: the agent is not on the navigation mesh.");
            return false;
        }
        if (!layer.FindNearest(target, DestinationSnap, AreaMask, out var hit))
        {
            ClearPath();
            hasDestination = false;
            DesiredVelocity = Vector3.Zero;
            return false;
        }
        if (hasDestination && Vector3.Distance(hit.Position, destination) <= SameDestination
            && (PathPending || (way.HasPath && !way.Stale && way.Status != NavPathStatus.Invalid)))
        {
            requested = target;
            return true;
        }
        requested = target;
        destination = hit.Position;
        destinationPoly = hit.Polygon;
        hasDestination = true;
        system.RequestSearch(this);
        DesiredVelocity = SteerNow();
        return true;
    }

    /// <summary>Stops the agent (see <see cref="IsStopped"/>).</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Lets a stopped agent go on along its path.</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Clears the path and the destination.</summary>
    public void ResetPath()
    {
        ClearPath();
        hasDestination = false;
        DesiredVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Places the agent at the nearest mesh point within 2 m of <paramref name="target"/> and clears its path; an
    /// agent that moves its object moves it there too (one that follows its object takes the object's position again
    /// in the next phase, so its object should be moved as well). False, changing nothing, when no point is near or
    /// the agent is disabled.
    /// </summary>
    public bool Warp(Vector3 target)
    {
        if (!Finite(target) || !live || system is null) return false;
        var m = system.Mesh;
        var l = m.Layer(agentType);
        if (l is null || !l.FindNearest(target - new Vector3(0, baseOffset, 0), AttachRadius, AreaMask, out var hit)) return false;
        mesh = m;
        layer = l;
        ClearPath();
        hasDestination = false;
        attached = true;
        way.Place(l, hit.Position, hit.Polygon);
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
        if (UpdatePosition)
        {
            Write();
        }
        else
        {
            lastWritten = Transform.Position;
        }
        previousObject = Transform.Position;
        return true;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnEnable()
    {
        system = NavigationSystem.For(World);
        system.Register(this);
        live = true;
        TryAttach(system.Mesh);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        system?.Unregister(this);
        live = false;
        attached = false;
        ClearPath();
        hasDestination = false;
        DesiredVelocity = Vector3.Zero;
        Velocity = Vector3.Zero;
    }

    private void ClearPath()
    {
        way.Clear();
        replanOnAttach = false;
        NavigationSystem.Cancel(this);
    }

    private bool TryAttach(NavMesh m)
    {
        mesh = m;
        layer = m.Layer(agentType);
        if (layer is null) return false;
        var objectPos = Transform.Position;
        if (!Finite(objectPos) || !layer.FindNearest(objectPos - new Vector3(0, baseOffset, 0), AttachRadius, AreaMask, out var hit)) return false;
        attached = true;
        way.Place(layer, hit.Position, hit.Polygon);
        lastWritten = objectPos;
        previousObject = objectPos;
        wrote = false;
        Velocity = Vector3.Zero;
        return true;
    }

    private void Detach()
    {
        attached = false;
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
        // The path is kept; re-attaching plans again to the destination.
        if (hasDestination) replanOnAttach = true;
    }

    // ---- search -------------------------------------------------------------------------------

    /// <summary>Runs this agent's search now; answers the expansions it took.</summary>
    internal int Search()
    {
        PathPending = false;
        if (!attached || layer is null || mesh is null || !hasDestination) return 0;
        if (!layer.IsValid(way.Poly) && !Relocate()) return 0;
        if (!layer.IsValid(destinationPoly))
        {
            if (!layer.FindNearest(requested, DestinationSnap, AreaMask, out var hit))
            {
                ClearPath();
                hasDestination = false;
                return 0;
            }
            destination = hit.Position;
            destinationPoly = hit.Polygon;
        }
        var result = mesh.Search(layer, way.Poly, way.Position, destinationPoly, destination, AreaMask, costs, NavLayer.MaxExpansions, out int count);
        if (result.Status == NavPathStatus.Invalid)
        {
            ClearPath();
            return result.Expansions;
        }
        way.SetPath(mesh.LastCorridor(count), result.End, result.Status);
        replanOnAttach = false;
        return result.Expansions;
    }

    /// <summary>Marks the agent for a new search when its corridor holds a polygon that carving rebuilt.</summary>
    internal void CheckStale()
    {
        if (!attached || layer is null) return;
        if (!layer.IsValid(way.Poly)) Relocate();
        if (!way.HasPath || way.Stale || !way.HoldsRebuiltPolygon()) return;
        way.MarkStale();
        system?.RequestSearch(this);
    }

    /// <summary>Finds the agent's polygon again after its tile changed; false (detached) when nothing is within 2 m.</summary>
    private bool Relocate()
    {
        if (way.Relocate(AttachRadius, AreaMask)) return true;
        Detach();
        return false;
    }

    // ---- the phase ----------------------------------------------------------------------------

    /// <summary>Steps 3 and 4: takes the object's position (or attaches), then advances the corridor.</summary>
    internal void Follow(NavMesh current)
    {
        if (!ReferenceEquals(current, mesh) || layer is null)
        {
            // Another scene's mesh: the old polygons mean nothing there.
            attached = false;
            ClearPath();
            hasDestination = false;
            TryAttach(current);
            return;
        }
        var objectPos = Transform.Position;
        if (!attached)
        {
            if (TryAttach(current) && replanOnAttach && hasDestination)
            {
                replanOnAttach = false;
                system?.RequestSearch(this);
            }
            return;
        }
        if (!layer.IsValid(way.Poly) && !Relocate()) return;
        bool moved = !UpdatePosition || !wrote || Vector3.DistanceSquared(objectPos, lastWritten) > FollowThreshold * FollowThreshold;
        if (moved && Finite(objectPos))
        {
            var target = objectPos - new Vector3(0, baseOffset, 0);
            var flat = target - way.Position;
            flat.Y = 0;
            bool ok = flat.LengthSquared() <= AttachRadius * AttachRadius && way.Walk(target, AreaMask) <= Math.Max(Type.Radius, 0.1f)
                && Vector3.DistanceSquared(way.Position, target) <= AttachRadius * AttachRadius;
            if (!ok)
            {
                if (layer.FindNearest(target, AttachRadius, AreaMask, out var hit))
                {
                    way.Jump(hit.Position, hit.Polygon);
                }
                else
                {
                    Detach();
                    return;
                }
            }
            lastWritten = objectPos;
        }
        if (way.HasPath && way.OffCorridor && !PathPending)
        {
            way.TakeOffCorridor();
            system?.RequestSearch(this);
        }
    }

    /// <summary>The preferred velocity: towards the steering target at Speed, braking before the end; zero in the cases of arrival and standing still.</summary>
    internal Vector3 SteerNow() =>
        !live || !attached || isStopped ? Vector3.Zero : way.Preferred(speed, acceleration, stoppingDistance, AutoBraking);

    /// <summary>Step 5: the desired velocity, with the avoidance.</summary>
    internal void SteerWithAvoidance()
    {
        var preferred = SteerNow();
        DesiredVelocity = Avoidance && preferred != Vector3.Zero && system is not null
            ? system.Avoidance.Steer(this, preferred)
            : preferred;
    }

    /// <summary>Steps 6 and 7: moves the object (or measures it), then turns it.</summary>
    internal void Move(float dt)
    {
        if (UpdatePosition)
        {
            if (attached && layer is not null)
            {
                Velocity = MoveTowards(Velocity, DesiredVelocity, acceleration * dt);
                var step = Velocity * dt;
                if (Avoidance && system is not null && step != Vector3.Zero) step = system.Avoidance.Constrain(this, step);
                if (step != Vector3.Zero && layer.IsValid(way.Poly)) way.Walk(way.StepTarget(step, following: !isStopped), AreaMask);
                Write();
            }
        }
        else
        {
            var now = Transform.Position;
            Velocity = dt > 0 ? (now - previousObject) / dt : Vector3.Zero;
        }
        previousObject = Transform.Position;
        if (UpdateRotation && attached) Turn(UpdatePosition ? Velocity : DesiredVelocity, dt);
    }

    private void Write()
    {
        var p = way.Position + new Vector3(0, baseOffset, 0);
        Transform.Position = p;
        lastWritten = Transform.Position;
        wrote = true;
    }

    private void Turn(Vector3 direction, float dt)
    {
        float len2 = (direction.X * direction.X) + (direction.Z * direction.Z);
        if (len2 <= 0.01f * 0.01f || dt <= 0) return;
        var forward = Transform.Forward;
        float current = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        float wanted = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        float delta = Mathx.DeltaAngle(current, wanted);
        float max = angularSpeed * dt;
        delta = Math.Clamp(delta, -max, max);
        if (delta != 0) Transform.Rotation = Mathx.AngleAxis(delta, Vector3.UnitY) * Transform.Rotation;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len == 0) return target;
        return current + (d * (maxDelta / len));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void WarnOnce(Warned kind, string format, params object?[] args)
    {
        if ((warned & kind) != 0) return;
        warned |= kind;
        Log.Warning(this, format, args);
    }
}
