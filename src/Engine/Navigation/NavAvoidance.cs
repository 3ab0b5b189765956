using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The agents' steering around each other and around obstacles that do not carve. Neighbours come from a
/// uniform grid of 4 m cells rebuilt each phase: the six nearest within 3 m plus both radii. Each of eleven
/// candidate directions (the preferred one and turns of ±15 to ±90 degrees) is scored by its turn and by its
/// earliest predicted contact within 1.5 s; candidates whose short mesh raycast leaves the mesh are discarded.
/// Everything is deterministic: the same scene gives the same steering.
/// </summary>
internal sealed class NavAvoidance
{
    public const float CellSize = 4f;
    public const float Range = 3f;
    public const int MaxNeighbours = 6;
    public const float Horizon = 1.5f;
    public const float MinSpeed = 0.5f;
    public const float Imminent = 0.3f;
    private const float TurnPenaltyPer15 = 0.05f;
    private const int TableSize = 4096;

    // Positive angles turn right (clockwise seen from above); the order makes ties go to the right-hand turn.
    private static readonly float[] Angles = { 0, 15, -15, 30, -30, 45, -45, 60, -60, 90, -90 };

    private struct Entry
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Radius;
        public NavAgent? Agent;
        public NavObstacle? Obstacle;
        public int Next;
    }

    private readonly int[] heads = new int[TableSize];
    private Entry[] entries = new Entry[64];
    private int count;
    private float maxRadius;

    private readonly int[] near = new int[MaxNeighbours];
    private readonly float[] nearDist = new float[MaxNeighbours];
    private int nearCount;

    private readonly float[] candScore = new float[11];
    private readonly float[] candContact = new float[11];
    private readonly Vector3[] candDir = new Vector3[11];
    private readonly int[] order = new int[11];

    public NavAvoidance(NavigationSystem system) => System = system;

    public NavigationSystem System { get; }

    /// <summary>Rebuilds the grid from the attached agents and the obstacles that take part.</summary>
    public void Prepare(List<NavAgent> agents, List<NavObstacle> obstacles)
    {
        Array.Fill(heads, -1);
        count = 0;
        maxRadius = 0;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.Attached) continue;
            Insert(new Entry { Position = a.Position, Velocity = a.Velocity, Radius = a.Radius, Agent = a });
        }
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!o.Avoided) continue;
            // An agent on the same object stands for its obstacle.
            if (o.SameObjectAgent is { Attached: true, Enabled: true }) continue;
            Insert(new Entry { Position = o.OutlineCentre, Velocity = o.Velocity, Radius = o.OutlineRadius, Obstacle = o });
        }
    }

    private void Insert(Entry e)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        int h = Hash(Cell(e.Position.X), Cell(e.Position.Z));
        e.Next = heads[h];
        entries[count] = e;
        heads[h] = count;
        count++;
        maxRadius = Math.Max(maxRadius, e.Radius);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static int Hash(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (TableSize - 1));

    /// <summary>The desired velocity for an agent that prefers <paramref name="preferred"/>.</summary>
    public Vector3 Steer(NavAgent agent, Vector3 preferred)
    {
        var pos = agent.Position;
        float r = agent.Radius;
        FindNeighbours(agent, pos, r);
        if (nearCount == 0) return preferred;

        float prefLen = MathF.Sqrt((preferred.X * preferred.X) + (preferred.Z * preferred.Z));
        if (prefLen < 1e-6f) return preferred;
        var dir = new Vector3(preferred.X / prefLen, 0, preferred.Z / prefLen);
        var right = new Vector3(dir.Z, 0, -dir.X);
        var v = agent.Velocity;
        float speed = Math.Max(MathF.Sqrt((v.X * v.X) + (v.Z * v.Z)), MinSpeed);

        for (int c = 0; c < Angles.Length; c++)
        {
            float a = Angles[c] * (MathF.PI / 180f);
            var d = (dir * MathF.Cos(a)) + (right * MathF.Sin(a));
            candDir[c] = d;
            float earliest = Horizon;
            float penalty = 0;
            for (int k = 0; k < nearCount; k++)
            {
                ref var e = ref entries[near[k]];
                float t = e.Agent is not null
                    ? ContactWithAgent(pos, d * speed, r, e)
                    : ContactWithObstacle(pos, d * speed, r, e);
                if (t >= Horizon) continue;
                float weight = e.Agent is not null && e.Agent.AvoidancePriority > agent.AvoidancePriority ? 0.5f : 1f;
                penalty = Math.Max(penalty, weight * (1 - (t / Horizon)));
                earliest = Math.Min(earliest, t);
            }
            candContact[c] = earliest;
            candScore[c] = (TurnPenaltyPer15 * MathF.Abs(Angles[c]) / 15f) + penalty;
            order[c] = c;
        }
        // Stable insertion sort by score keeps the listed order on ties.
        for (int i = 1; i < order.Length; i++)
        {
            int key = order[i];
            int j = i - 1;
            while (j >= 0 && candScore[order[j]] > candScore[key])
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = key;
        }

        float toTarget = Distance2D(pos, agent.SteeringTarget);
        int chosen = -1;
        for (int i = 0; i < order.Length; i++)
        {
            int c = order[i];
            if (Clear(agent, pos, candDir[c], c == 0 ? Math.Min(r + 0.5f, toTarget) : r + 0.5f))
            {
                chosen = c;
                break;
            }
        }
        if (chosen < 0) return preferred;
        var result = candDir[chosen] * prefLen;
        if (candContact[chosen] < Imminent)
        {
            // Only slow down when no open candidate escapes the contact.
            bool escape = false;
            for (int c = 0; c < Angles.Length && !escape; c++)
                if (c != chosen && candContact[c] >= Imminent && Clear(agent, pos, candDir[c], r + 0.5f)) escape = true;
            if (!escape) result *= candContact[chosen] / Horizon;
        }
        return result;
    }

    /// <summary>
    /// Keeps a step of an agent that moves its object from closing in on an agent it already touches: the part of
    /// the step towards such a neighbour is removed, so the agent slides past it. The velocity an agent picks
    /// changes only at its acceleration, so in a crowd the steering alone may come late.
    /// </summary>
    public Vector3 Constrain(NavAgent agent, Vector3 step)
    {
        var pos = agent.Position;
        float r = agent.Radius;
        float reach = r + maxRadius + MathF.Sqrt((step.X * step.X) + (step.Z * step.Z)) + 0.01f;
        int x0 = Cell(pos.X - reach - CellSize), x1 = Cell(pos.X + reach + CellSize);
        int z0 = Cell(pos.Z - reach - CellSize), z1 = Cell(pos.Z + reach + CellSize);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int i = heads[Hash(cx, cz)]; i >= 0; i = entries[i].Next)
                {
                    ref var e = ref entries[i];
                    var other = e.Agent;
                    if (other is null || ReferenceEquals(other, agent) || !other.Attached) continue;
                    if (Cell(e.Position.X) != cx || Cell(e.Position.Z) != cz) continue;
                    // The neighbour's live position: agents earlier in this phase have already moved.
                    var q = other.Position;
                    float rr = r + other.Radius;
                    float nx = pos.X + step.X - q.X, nz = pos.Z + step.Z - q.Z;
                    float d2 = (nx * nx) + (nz * nz);
                    if (d2 >= rr * rr) continue;
                    float px = pos.X - q.X, pz = pos.Z - q.Z;
                    float len = MathF.Sqrt((px * px) + (pz * pz));
                    if (len < 1e-6f) continue;
                    px /= len;
                    pz /= len;
                    float toward = (step.X * px) + (step.Z * pz);
                    // Allow closing only down to the touching distance.
                    float allowed = Math.Min(0, rr - len);
                    if (toward < allowed) step -= new Vector3(px, 0, pz) * (toward - allowed);
                }
            }
        }
        return step;
    }

    private bool Clear(NavAgent agent, Vector3 pos, Vector3 dir, float length)
    {
        var layer = agent.Layer;
        if (layer is null || length <= 1e-4f) return true;
        return !layer.Raycast(agent.Poly, pos, pos + (dir * length), agent.AreaMask, out _);
    }

    private void FindNeighbours(NavAgent agent, Vector3 pos, float r)
    {
        nearCount = 0;
        float reach = Range + r + maxRadius;
        int x0 = Cell(pos.X - reach), x1 = Cell(pos.X + reach);
        int z0 = Cell(pos.Z - reach), z1 = Cell(pos.Z + reach);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int i = heads[Hash(cx, cz)]; i >= 0; i = entries[i].Next)
                {
                    ref var e = ref entries[i];
                    if (ReferenceEquals(e.Agent, agent)) continue;
                    // Entries of other cells that hash alike are filtered by the distance.
                    if (Cell(e.Position.X) != cx || Cell(e.Position.Z) != cz) continue;
                    float d = Distance2D(pos, e.Position);
                    if (d > Range + r + e.Radius) continue;
                    AddNear(i, d);
                }
            }
        }
    }

    private void AddNear(int index, float d)
    {
        int at = nearCount;
        if (nearCount == MaxNeighbours)
        {
            if (d >= nearDist[MaxNeighbours - 1]) return;
            at = MaxNeighbours - 1;
        }
        else
        {
            nearCount++;
        }
        while (at > 0 && nearDist[at - 1] > d)
        {
            near[at] = near[at - 1];
            nearDist[at] = nearDist[at - 1];
            at--;
        }
        near[at] = index;
        nearDist[at] = d;
    }

    /// <summary>The earliest time the agent at <paramref name="pos"/> moving at <paramref name="vel"/> touches another agent; Horizon when never.</summary>
    private static float ContactWithAgent(Vector3 pos, Vector3 vel, float r, in Entry e)
    {
        float px = pos.X - e.Position.X, pz = pos.Z - e.Position.Z;
        float vx = vel.X - e.Velocity.X, vz = vel.Z - e.Velocity.Z;
        float rr = r + e.Radius;
        float c = (px * px) + (pz * pz) - (rr * rr);
        float b = (px * vx) + (pz * vz);
        if (c <= 0) return b < 0 ? 0 : Horizon;
        float a = (vx * vx) + (vz * vz);
        if (a < 1e-8f || b >= 0) return Horizon;
        float disc = (b * b) - (a * c);
        if (disc < 0) return Horizon;
        float t = (-b - MathF.Sqrt(disc)) / a;
        return t < 0 ? 0 : Math.Min(t, Horizon);
    }

    /// <summary>The earliest time the agent touches an obstacle's outline grown by its radius; Horizon when never.</summary>
    private static float ContactWithObstacle(Vector3 pos, Vector3 vel, float r, in Entry e)
    {
        var outline = e.Obstacle!.Outline;
        int n = outline.Length;
        if (n < 3) return Horizon;
        double vx = vel.X - e.Velocity.X, vz = vel.Z - e.Velocity.Z;
        double tEnter = double.NegativeInfinity, tExit = double.PositiveInfinity;
        bool inside = true;
        for (int i = 0; i < n; i++)
        {
            var (nx, nz, d) = Geo.EdgePlane(outline, i);
            if (nx == 0 && nz == 0) continue;
            double dist = (nx * pos.X) + (nz * pos.Z) - (d + r);
            double rate = (nx * vx) + (nz * vz);
            if (dist > 0) inside = false;
            if (Math.Abs(rate) < 1e-12)
            {
                if (dist > 0) return Horizon;
                continue;
            }
            double t = -dist / rate;
            if (rate < 0) tEnter = Math.Max(tEnter, t);
            else tExit = Math.Min(tExit, t);
        }
        if (inside)
        {
            // Already touching: only moving further in counts.
            double cx = e.Position.X - pos.X, cz = e.Position.Z - pos.Z;
            return (cx * vx) + (cz * vz) > 0 ? 0 : Horizon;
        }
        if (tEnter > tExit || tExit < 0 || tEnter >= Horizon) return Horizon;
        return (float)Math.Max(tEnter, 0);
    }

    private static float Distance2D(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}
