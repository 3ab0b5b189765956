using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// An agent's way over the mesh, apart from the component: where it stands (a point and its polygon), the
/// corridor of polygons to the end of its path, the corners pulled through them, and the preferred velocity
/// towards the next corner. <see cref="NavAgent"/> owns one; it hands in the object's moves and the search
/// results and reads the steering back, so the following and steering rules can be driven without a world.
/// </summary>
internal sealed class NavCorridor
{
    /// <summary>The steering target is the first corner farther than this from the agent.</summary>
    public const float CornerReached = 0.05f;

    private const float MinBrakeFraction = 0.1f;
    private const float DeviationToPull = 0.25f;
    private const int MergeLookahead = 64;

    private readonly NavCorners corners = new();
    private NavPolyRef[] corridor = new NavPolyRef[32];
    private readonly NavPolyRef[] chain = new NavPolyRef[NavLayer.MaxWalkNodes];
    private int corridorCount;
    private int steer;
    private Vector3 pathEnd;

    /// <summary>The layer the agent stands on; null before it first attaches.</summary>
    public NavLayer? Layer { get; private set; }

    /// <summary>The agent's point on the mesh.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>The polygon under <see cref="Position"/>.</summary>
    public NavPolyRef Poly { get; private set; }

    /// <summary>Whether a path is held (it stays after arrival).</summary>
    public bool HasPath { get; private set; }

    /// <summary>The status of the held path; Invalid without one.</summary>
    public NavPathStatus Status { get; private set; } = NavPathStatus.Invalid;

    /// <summary>Whether the corners could not be pulled through the corridor, or a corridor polygon was rebuilt: the path needs a search.</summary>
    public bool Stale { get; private set; }

    /// <summary>Whether the agent was pushed off its corridor; it keeps its corners until a new search answers.</summary>
    public bool OffCorridor { get; private set; }

    /// <summary>The corners from the agent's position at the last pull: start, turns, end.</summary>
    public NavCorners Corners => corners;

    /// <summary>The polygons from the agent's to the end of the path.</summary>
    public ReadOnlySpan<NavPolyRef> Polygons => corridor.AsSpan(0, corridorCount);

    /// <summary>Stands the agent at a mesh point of <paramref name="layer"/>, keeping any path.</summary>
    public void Place(NavLayer layer, Vector3 position, NavPolyRef poly)
    {
        Layer = layer;
        Position = position;
        Poly = poly;
    }

    /// <summary>Drops the path.</summary>
    public void Clear()
    {
        HasPath = false;
        Status = NavPathStatus.Invalid;
        corridorCount = 0;
        corners.Clear();
        Stale = false;
        OffCorridor = false;
    }

    /// <summary>Takes a search's corridor, end and status, and pulls the corners from the agent's position.</summary>
    public void SetPath(ReadOnlySpan<NavPolyRef> polygons, Vector3 end, NavPathStatus status)
    {
        if (corridor.Length < polygons.Length) corridor = new NavPolyRef[Math.Max(polygons.Length, corridor.Length * 2)];
        polygons.CopyTo(corridor);
        corridorCount = polygons.Length;
        pathEnd = end;
        Status = status;
        HasPath = true;
        Stale = false;
        OffCorridor = false;
        Pull();
    }

    /// <summary>Marks the path for a new search.</summary>
    public void MarkStale() => Stale = true;

    /// <summary>Answers whether the agent was pushed off its corridor since the last call, and forgets it.</summary>
    public bool TakeOffCorridor()
    {
        bool was = OffCorridor;
        OffCorridor = false;
        return was;
    }

    /// <summary>Whether a polygon of the corridor was rebuilt (carving) since the search.</summary>
    public bool HoldsRebuiltPolygon()
    {
        if (Layer is null) return false;
        for (int i = 0; i < corridorCount; i++)
            if (!Layer.IsValid(corridor[i])) return true;
        return false;
    }

    /// <summary>Finds the agent's polygon again within <paramref name="radius"/> after its tile changed; false when none is near.</summary>
    public bool Relocate(float radius, int areaMask)
    {
        if (Layer is null || !Layer.FindNearest(Position, radius, areaMask, out var hit)) return false;
        Position = hit.Position;
        Poly = hit.Polygon;
        return true;
    }

    /// <summary>Moves the agent to a mesh point found near a jump of its object, and keeps the corridor if the point lies on it.</summary>
    public void Jump(Vector3 position, NavPolyRef poly)
    {
        Position = position;
        Poly = poly;
        chain[0] = poly;
        MergeCorridor(chain.AsSpan(0, 1));
    }

    /// <summary>Moves the agent over the surface towards <paramref name="target"/>; answers how far (in the ground plane) it ended from it.</summary>
    public float Walk(Vector3 target, int areaMask)
    {
        var moved = Layer!.MoveAlongSurface(Poly, Position, target, areaMask, out var end, chain, out int count);
        Position = moved;
        Poly = end;
        MergeCorridor(chain.AsSpan(0, count));
        float dx = moved.X - target.X, dz = moved.Z - target.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>The first corner farther than <see cref="CornerReached"/> from the agent (its position without a path).</summary>
    public Vector3 SteeringTarget => !HasPath || corners.Count == 0 ? Position : corners[SteerIndex()];

    /// <summary>The length along the corners from the agent to the end of the path; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath || corners.Count == 0) return 0;
            int s = SteerIndex();
            float d = Vector3.Distance(Position, corners[s]);
            for (int i = s + 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }

    /// <summary>
    /// The preferred velocity: towards the steering target at <paramref name="speed"/>, with auto-braking slowing
    /// to a tenth of it over the braking distance before the end; zero without a path or within the stopping distance.
    /// </summary>
    public Vector3 Preferred(float speed, float acceleration, float stoppingDistance, bool autoBraking)
    {
        if (!HasPath || corners.Count < 2) return Vector3.Zero;
        float remaining = RemainingDistance;
        if (remaining <= stoppingDistance) return Vector3.Zero;
        int s = SteerIndex();
        var target = corners[s];
        float dx = target.X - Position.X, dz = target.Z - Position.Z;
        float len = MathF.Sqrt((dx * dx) + (dz * dz));
        if (len < 1e-5f) return Vector3.Zero;
        float v = speed;
        if (autoBraking && s == corners.Count - 1)
        {
            float brake = Math.Max(speed * speed / (2 * Math.Max(acceleration, 1e-3f)), 0.05f);
            float over = remaining - stoppingDistance;
            if (over < brake) v *= Math.Max(over / brake, MinBrakeFraction);
        }
        return new Vector3(dx / len * v, 0, dz / len * v);
    }

    /// <summary>Where a step of the agent's own motion takes it: exactly onto the path's end when the step reaches it, rather than creeping towards it.</summary>
    public Vector3 StepTarget(Vector3 step, bool following)
    {
        var target = Position + step;
        if (!following || !HasPath || corners.Count == 0 || SteerIndex() != corners.Count - 1) return target;
        var end = corners[^1];
        float ex = end.X - Position.X, ez = end.Z - Position.Z;
        float toEnd = MathF.Sqrt((ex * ex) + (ez * ez));
        return step.Length() >= toEnd - 1e-4f ? end : target;
    }

    private void Pull()
    {
        if (Layer is null || corridorCount == 0) return;
        if (!Layer.StringPull(corridor.AsSpan(0, corridorCount), Position, pathEnd, corners)) Stale = true;
        steer = 1;
    }

    /// <summary>
    /// Keeps the corridor starting at the agent's polygon: polygons left behind are dropped, a short way round through
    /// the polygons just walked is put in front, and when neither reaches the corridor the agent is off it.
    /// </summary>
    private void MergeCorridor(ReadOnlySpan<NavPolyRef> walked)
    {
        if (!HasPath || corridorCount == 0) return;
        if (corridor[0] == Poly)
        {
            if (Deviates()) Pull();
            return;
        }
        int limit = Math.Min(corridorCount, MergeLookahead);
        for (int j = walked.Length - 1; j >= 0; j--)
        {
            int k = -1;
            for (int i = 0; i < limit; i++)
                if (corridor[i] == walked[j])
                {
                    k = i;
                    break;
                }
            if (k < 0) continue;
            int prefix = walked.Length - 1 - j;
            int newCount = prefix + (corridorCount - k);
            if (prefix > 0 || k > 0)
            {
                if (corridor.Length < newCount) Array.Resize(ref corridor, Math.Max(newCount, corridor.Length * 2));
                Array.Copy(corridor, k, corridor, prefix, corridorCount - k);
                for (int p = 0; p < prefix; p++) corridor[p] = walked[walked.Length - 1 - p];
                corridorCount = newCount;
            }
            Pull();
            // Off the corridor and back through the polygons just walked: that way turns the agent round to a corner
            // it overshot, so it is kept only until a search from where the agent stands answers.
            if (prefix > 0) OffCorridor = true;
            return;
        }
        // Pushed off the way (or teleported): the corners stay until the new search answers.
        OffCorridor = true;
    }

    /// <summary>Whether the agent has drifted off the line to its steering target far enough to pull the corners again.</summary>
    private bool Deviates()
    {
        if (corners.Count < 2) return false;
        int s = SteerIndex();
        var a = corners[s - 1 < 0 ? 0 : s - 1];
        var b = corners[s];
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len2 = (ex * ex) + (ez * ez);
        if (len2 < 1e-8f) return false;
        var p = Position;
        float t = Math.Clamp((((p.X - a.X) * ex) + ((p.Z - a.Z) * ez)) / len2, 0, 1);
        float dx = p.X - (a.X + (ex * t)), dz = p.Z - (a.Z + (ez * t));
        return (dx * dx) + (dz * dz) > DeviationToPull * DeviationToPull;
    }

    private int SteerIndex()
    {
        int n = corners.Count;
        if (n <= 1) return n - 1;
        int i = Math.Clamp(steer, 1, n - 1);
        while (i < n - 1)
        {
            var c = corners[i];
            float dx = c.X - Position.X, dz = c.Z - Position.Z;
            if ((dx * dx) + (dz * dz) > CornerReached * CornerReached) break;
            i++;
        }
        steer = i;
        return i;
    }
}
