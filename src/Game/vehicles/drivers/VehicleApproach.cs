using System.Numerics;
using Engine;

namespace App.Player;

/// <summary>
/// The way a human on foot takes to a vehicle's handle without walking through its body: the body's footprint in
/// the ground plane, grown by the walker's radius and a margin, is the one thing in the way; the corners of a
/// slightly wider rectangle are the places to walk round it, and the shortest chain of straight legs that never
/// enters the grown footprint leads to the handle's approach point. The navigation mesh plans each leg around
/// everything else. A corner or an approach point where a wall, a prop or another vehicle stands is not used, so
/// a handle that cannot be reached has no way at all.
/// </summary>
public sealed class VehicleApproach
{
    /// <summary>How far outside the body a walker's centre keeps: his radius and a margin for his turns.</summary>
    public const float Clearance = 0.5f;

    /// <summary>How much farther out than <see cref="Clearance"/> the corners lie, so a corner sees the next one past the body.</summary>
    public const float CornerSlack = 0.3f;

    /// <summary>The radius of the walker's body when a standing place is tested for what stands there.</summary>
    public const float BodyRadius = 0.3f;

    /// <summary>The part of the body above the ground that must be free: above kerbs and steps, below a low roof.</summary>
    public const float FreeFrom = 0.45f;

    public const float FreeTo = 1.5f;

    /// <summary>What can stand in a walker's way: static props and walls (Default), vehicles (Impact), buildings (Climbable).</summary>
    public const int BlockingMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Climbable);

    private const float Inside = 1e-3f;

    /// <summary>How far the vehicle may move, in m and degrees, before what stands round it is looked at again.</summary>
    public const float RetestMove = 0.3f;

    public const float RetestTurn = 10f;

    private readonly Vector2[] nodes = new Vector2[6];
    private readonly bool[] usable = new bool[6];
    private readonly float[] cost = new float[6];
    private readonly int[] previous = new int[6];
    private readonly bool[] done = new bool[6];
    private readonly Collider[] overlaps = new Collider[16];

    private Transform? vehicle;
    private Vector3 testedPosition;
    private Quaternion testedRotation;
    private bool tested;
    private Vector2 centre;
    private Vector2 halfExtents;
    private float height;

    /// <summary>Whether a vehicle and an approach point are set.</summary>
    public bool Active => vehicle.Alive();

    /// <summary>The approach point in the vehicle's frame (ground plane).</summary>
    public Vector2 Goal { get; private set; }

    /// <summary>The vehicle's footprint in its own frame: centre and half extents in the ground plane (x, z).</summary>
    public (Vector2 Centre, Vector2 HalfExtents) Footprint => (centre, halfExtents);

    /// <summary>
    /// Sets the vehicle whose body is walked round and the handle to reach. Answers false (and keeps nothing) when
    /// the vehicle has no solid box to go round.
    /// </summary>
    public bool Set(Transform vehicleRoot, Transform handle)
    {
        ArgumentNullException.ThrowIfNull(vehicleRoot);
        ArgumentNullException.ThrowIfNull(handle);
        Clear();
        if (!MeasureFootprint(vehicleRoot)) return false;
        vehicle = vehicleRoot;
        var local = vehicleRoot.InverseTransformPoint(handle.Position);
        Goal = OutOfBody(new Vector2(local.X, local.Z), Clearance + 0.05f);
        height = local.Y;
        return true;
    }

    public void Clear()
    {
        vehicle = null;
        Goal = Vector2.Zero;
        tested = false;
    }

    /// <summary>
    /// The footprint of the vehicle's solid boxes (not its triggers) in the frame of its root. Wheels stand inside
    /// the body on every vehicle that has one; a vehicle without a box has no footprint.
    /// </summary>
    private bool MeasureFootprint(Transform root)
    {
        var boxes = new List<BoxCollider>();
        root.GameObject.GetComponentsInChildren(boxes);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var box in boxes)
        {
            if (box.IsTrigger || !box.Enabled) continue;
            var half = box.Size / 2f;
            for (int i = 0; i < 4; i++)
            {
                var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, 0f, (i & 2) == 0 ? -half.Z : half.Z);
                var p = root.InverseTransformPoint(box.Transform.TransformPoint(corner));
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
            any = true;
        }
        if (!any) return false;
        centre = (min + max) / 2f;
        halfExtents = (max - min) / 2f;
        return true;
    }

    /// <summary>
    /// The next place to walk to from <paramref name="from"/> (world), on the shortest way round the body to the
    /// approach point; the approach point itself once it can be walked to straight. False when no way is left
    /// (the approach point or every way round it is blocked, or no vehicle is set).
    /// </summary>
    public bool NextWaypoint(Vector3 from, out Vector3 waypoint)
    {
        waypoint = from;
        if (!vehicle.Alive()) return false;
        var t = vehicle!;
        var local = t.InverseTransformPoint(from);
        var start = new Vector2(local.X, local.Z);
        // A walker already nearer the body than the clearance may leave it by any way that does not go deeper.
        float margin = Math.Min(Clearance, Math.Max(0f, DistanceToBody(start) - 0.05f));

        float outer = Clearance + CornerSlack;
        nodes[0] = start;
        nodes[1] = Goal;
        for (int i = 0; i < 4; i++)
            nodes[2 + i] = centre + new Vector2((i == 0 || i == 3 ? -1f : 1f) * (halfExtents.X + outer), (i < 2 ? 1f : -1f) * (halfExtents.Y + outer));
        usable[0] = true;
        usable[1] = true;
        // What stands round the vehicle is looked at once, and again only when the vehicle has moved: a car
        // passing a corner must not turn the walker round at every frame.
        if (!tested || Vector3.Distance(testedPosition, t.Position) > RetestMove || Quat.Angle(testedRotation, t.Rotation) > RetestTurn)
        {
            tested = true;
            testedPosition = t.Position;
            testedRotation = t.Rotation;
            for (int i = 2; i < 6; i++) usable[i] = IsFree(nodes[i]);
        }

        // Dijkstra over six nodes: the walker, the goal and the four corners.
        for (int i = 0; i < 6; i++)
        {
            cost[i] = float.MaxValue;
            previous[i] = -1;
            done[i] = false;
        }
        cost[0] = 0f;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < 6; i++)
                if (!done[i] && usable[i] && cost[i] < float.MaxValue && (best < 0 || cost[i] < cost[best])) best = i;
            if (best < 0 || best == 1) break;
            done[best] = true;
            for (int j = 0; j < 6; j++)
            {
                if (done[j] || !usable[j] || j == best) continue;
                float m = best == 0 ? margin : Clearance;
                if (!Clear(nodes[best], nodes[j], m)) continue;
                float c = cost[best] + Vector2.Distance(nodes[best], nodes[j]);
                if (c < cost[j])
                {
                    cost[j] = c;
                    previous[j] = best;
                }
            }
        }
        if (previous[1] < 0) return false;
        int next = 1;
        while (previous[next] != 0) next = previous[next];
        var p = nodes[next];
        waypoint = t.TransformPoint(new Vector3(p.X, height, p.Y));
        return true;
    }

    /// <summary>Whether the approach point has room for the walker.</summary>
    public bool GoalFree() => vehicle.Alive() && IsFree(Goal);

    /// <summary>The approach point in the world.</summary>
    public Vector3 GoalPosition() => vehicle.Alive() ? vehicle!.TransformPoint(new Vector3(Goal.X, height, Goal.Y)) : Vector3.Zero;

    /// <summary>Whether a walker could stand at a point of the vehicle's ground plane: nothing but this vehicle and people there.</summary>
    private bool IsFree(Vector2 local)
    {
        var t = vehicle!;
        var foot = t.TransformPoint(new Vector3(local.X, height, local.Y));
        var up = t.Up;
        int count = t.GameObject.Physics().OverlapCapsuleNonAlloc(foot + (up * (FreeFrom + BodyRadius)), foot + (up * (FreeTo - BodyRadius)), BodyRadius, overlaps, BlockingMask);
        for (int i = 0; i < count; i++)
        {
            var c = overlaps[i];
            if (c.Transform.IsChildOf(t)) continue;
            return false;
        }
        return true;
    }

    /// <summary>Whether the straight leg from <paramref name="a"/> to <paramref name="b"/> stays out of the body grown by <paramref name="margin"/>.</summary>
    private bool Clear(Vector2 a, Vector2 b, float margin)
    {
        var min = centre - halfExtents - new Vector2(margin - Inside);
        var max = centre + halfExtents + new Vector2(margin - Inside);
        return !SegmentCrossesBox(a, b, min, max);
    }

    /// <summary>Slab test: whether the segment passes through the open box.</summary>
    public static bool SegmentCrossesBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Y;
            float dir = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y;
            float hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (p <= lo || p >= hi) return false;
                continue;
            }
            float ta = (lo - p) / dir, tb = (hi - p) / dir;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 >= t1) return false;
        }
        return true;
    }

    /// <summary>How far a point of the ground plane lies outside the body (0 inside).</summary>
    private float DistanceToBody(Vector2 p)
    {
        var d = Vector2.Abs(p - centre) - halfExtents;
        return Vector2.Max(d, Vector2.Zero).Length();
    }

    /// <summary>A point pushed straight out of the body grown by <paramref name="distance"/>, across its nearest side.</summary>
    private Vector2 OutOfBody(Vector2 p, float distance)
    {
        var rel = p - centre;
        float outX = halfExtents.X + distance - MathF.Abs(rel.X);
        float outZ = halfExtents.Y + distance - MathF.Abs(rel.Y);
        if (outX <= 0f || outZ <= 0f) return p;
        if (outX < outZ) rel.X = MathF.CopySign(halfExtents.X + distance, rel.X == 0f ? -1f : rel.X);
        else rel.Y = MathF.CopySign(halfExtents.Y + distance, rel.Y == 0f ? -1f : rel.Y);
        return centre + rel;
    }
}
