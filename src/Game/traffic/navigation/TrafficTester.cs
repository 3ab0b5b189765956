using System.Numerics;
using App.Settings;
using App.Vehicles.Car.Navigation.Roads;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// A row of trigger boxes laid along a lane for two physics steps: the first free box, as far upstream as it
/// can be without a car coming up behind it, is where a new car may appear.
/// </summary>
public sealed class TrafficTester : Behaviour
{
    public delegate void PositionFoundEventhandler(Vector3 position, Quaternion rotation, RoadSegment segment, TrafficRoute route);

    public const string NodeName = "TrafficTesterNode";
    private const float NodeSpacing = 6f;
    private const int TriggerPhases = 2;

    public Vector3 awayPosition = new(999f, 999f, 999f);

    /// <summary>Half extents of one box: 3.2 m wide so that it stays inside its lane beside parked cars and oncoming traffic.</summary>
    public Vector3 halfSize = new(1.6f, 2f, 6f);

    public VehicleSpawnScheme scheme = new();

    private TrafficTesterNode[] nodes = Array.Empty<TrafficTesterNode>();
    private int preparedNodeCount;
    private RoadSegment? preparedSegment;
    private TrafficRoute? preparedRoute;
    private bool testing;
    private int stepIndex;
    private float lastStepTime = float.NaN;
    private int evaluateAtStep;

    public event PositionFoundEventhandler? OnPositionFound;

    public event Action? OnFailed;

    public IReadOnlyList<TrafficTesterNode> Nodes => nodes;

    public int PreparedNodeCount => preparedNodeCount;

    public bool Testing => testing;

    protected override void Awake()
    {
        scheme = ServiceLocator.Get<QualitySchemeManager>()?.GetScheme().vehicleSpawn ?? scheme;
        Transform.Position = awayPosition;
        int count = (int)MathF.Ceiling(scheme.maxDistance / NodeSpacing);
        nodes = new TrafficTesterNode[Math.Max(count, 0)];
        for (int i = 0; i < nodes.Length; i++)
        {
            var go = World.CreateObject(NodeName, Transform);
            go.Layer = Layers.IgnoreRaycast;
            go.Transform.LocalPosition = new Vector3(0f, halfSize.Y, halfSize.Z * ((2 * i) + 1));
            go.Transform.LocalScale = 2f * halfSize;
            go.AddComponent<BoxCollider>(c => c.IsTrigger = true);
            nodes[i] = go.AddComponent<TrafficTesterNode>();
            go.SetActive(false);
        }
    }

    /// <summary>Lays the boxes on the lane between the two points, downstream end first, and starts a test; false when it cannot run.</summary>
    public bool Prepare(RoadSegment roadSegment, TrafficRoute route, Vector3 beginPosition, Vector3 endPosition, Vector3 playerPosition)
    {
        ArgumentNullException.ThrowIfNull(roadSegment);
        ArgumentNullException.ThrowIfNull(route);
        var origin = roadSegment.Position;
        bool beginFarther = Vector3.DistanceSquared(beginPosition, origin) > Vector3.DistanceSquared(endPosition, origin);
        bool startAtBegin = route.IsPositive == beginFarther;
        var start = startAtBegin ? beginPosition : endPosition;
        var other = startAtBegin ? endPosition : beginPosition;
        var shift = roadSegment.Right * route.offset;
        Transform.Position = start + shift;
        Transform.LookAt(other + shift, Vector3.UnitY);

        preparedNodeCount = Math.Min((int)MathF.Ceiling(Vector3.Distance(start, other) / (2f * halfSize.Z)), nodes.Length);
        int run = 0;
        bool runnable = false;
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            bool active = i < preparedNodeCount;
            node.GameObject.SetActive(active);
            node.ResetStates();
            if (!active) continue;
            if (Vector3.Distance(node.Transform.Position, playerPosition) < scheme.minDistance)
            {
                node.FakeMovingVehicleHit();
                run = 0;
                continue;
            }
            if (++run >= 2) runnable = true;
        }
        if (!runnable)
        {
            GoAway();
            return false;
        }
        preparedSegment = roadSegment;
        preparedRoute = route;
        testing = true;
        // Two trigger phases must follow this call. When a step is running and this row has had its step call
        // in it, that step's phase is the first; otherwise the next step's is.
        bool phaseOfThisStep = Time.InFixedStep && lastStepTime == Time.FixedTime;
        evaluateAtStep = stepIndex + (phaseOfThisStep ? TriggerPhases : TriggerPhases + 1);
        return true;
    }

    /// <summary>Parks the tester out of the way with every box off.</summary>
    public void GoAway()
    {
        testing = false;
        Transform.Position = awayPosition;
        foreach (var node in nodes) node.GameObject.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        stepIndex++;
        lastStepTime = Time.FixedTime;
        if (!testing || stepIndex < evaluateAtStep) return;
        Evaluate();
    }

    private void Evaluate()
    {
        testing = false;
        for (int i = preparedNodeCount - 2; i >= 0; i--)
        {
            var node = nodes[i];
            if (node.HitObstacle || nodes[i + 1].HitMovingVehicle) continue;
            var centre = node.Transform.Position;
            var position = this.Physics().Raycast(centre, -Vector3.UnitY, out var hit, halfSize.Y + 2f, 1 << Layers.Ground) ? hit.Point : centre;
            var rotation = Mathx.LookRotation(-node.Transform.Forward, Vector3.UnitY);
            var segment = preparedSegment!;
            var route = preparedRoute!;
            GoAway();
            OnPositionFound?.Invoke(position, rotation, segment, route);
            return;
        }
        GoAway();
        OnFailed?.Invoke();
    }
}
