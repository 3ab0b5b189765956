using System.Numerics;

namespace Engine.Navigation;

/// <summary>The shape of a <see cref="NavObstacle"/>.</summary>
public enum NavObstacleShape
{
    /// <summary>A box: a centre and a size in the object's frame.</summary>
    Box,
    /// <summary>A cylinder standing along the object's up axis: a centre, a radius and a height.</summary>
    Cylinder,
}

/// <summary>
/// An obstruction on the walkable surface. A carving obstacle cuts a hole in the mesh (its ground-plane outline
/// grown by each type's radius) while it is enabled and carving, and with <see cref="CarveOnlyStationary"/> only
/// once it has stood still for <see cref="TimeToStationary"/>; the hole changes in the next navigation phase.
/// Every other enabled obstacle only makes agents steer around it. The outline is the convex hull, in the ground
/// plane, of the box or cylinder under the object's full rotation and scale.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    /// <summary>How far (in degrees) an obstacle may turn and still count as standing still.</summary>
    public const float StationaryTurn = 5f;

    private const int CylinderSides = 12;

    private NavObstacleShape shape;
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private float radius = 0.5f;
    private float height = 2f;
    private bool carving;
    private int settingsVersion;

    private NavigationSystem? system;
    private readonly P2[] outline = new P2[2 * CylinderSides];
    private int outlineCount;
    private long outlinePose = -1;
    private int outlineSettings = -1;
    private bool valid;
    private bool warnedSize;
    private float minY, maxY;
    private Vector3 referencePosition;
    private Quaternion referenceRotation = Quaternion.Identity;
    private Vector3 previousPosition;
    private float still;
    private bool stationary;
    private NavMesh? carvedMesh;
    private int carvedSettings;
    private Vector3 carvedPosition;
    private Quaternion carvedRotation;

    // What the last step saw; an obstacle that has settled and saw no change since needs no step.
    private bool settled;
    private long steppedPose = -1;
    private int steppedSettings = -1;
    private bool steppedCarving;
    private bool steppedOnlyStationary;

    /// <summary>Box or cylinder.</summary>
    public NavObstacleShape Shape
    {
        get => shape;
        set => Set(ref shape, value);
    }

    /// <summary>The centre of the shape in the object's frame.</summary>
    public Vector3 Center
    {
        get => center;
        set => Set(ref center, value);
    }

    /// <summary>The size of the box in the object's frame (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set => Set(ref size, value);
    }

    /// <summary>The radius of the cylinder (0.5).</summary>
    public float Radius
    {
        get => radius;
        set => Set(ref radius, value);
    }

    /// <summary>The height of the cylinder (2).</summary>
    public float Height
    {
        get => height;
        set => Set(ref height, value);
    }

    /// <summary>Whether the obstacle cuts a hole in the mesh (false).</summary>
    public bool Carving
    {
        get => carving;
        set => carving = value;
    }

    /// <summary>Whether a carving obstacle carves only once it has stood still (true).</summary>
    public bool CarveOnlyStationary { get; set; } = true;

    /// <summary>How far the obstacle may move and still count as standing still (0.1 m).</summary>
    public float MoveThreshold { get; set; } = 0.1f;

    /// <summary>How long a carving obstacle must stand still before it carves (0.5 s).</summary>
    public float TimeToStationary { get; set; } = 0.5f;

    /// <summary>Whether the obstacle's hole is in the mesh at the moment.</summary>
    public bool IsCarving => carvedMesh is not null;

    /// <summary>The obstacle's velocity, measured over the last navigation phase.</summary>
    public Vector3 Velocity { get; private set; }

    internal int OutlineCount => valid ? outlineCount : 0;
    internal ReadOnlySpan<P2> Outline => outline.AsSpan(0, OutlineCount);
    internal Vector3 OutlineCentre { get; private set; }
    internal float OutlineRadius { get; private set; }
    internal float MinY => minY;
    internal float MaxY => maxY;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        settingsVersion++;
        warnedSize = false;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        system = NavigationSystem.For(World);
        system.Register(this);
        referencePosition = previousPosition = Transform.Position;
        referenceRotation = Transform.Rotation;
        still = 0;
        stationary = false;
        settled = false;
        Velocity = Vector3.Zero;
        SameObjectAgent = GetComponent<NavAgent>() is { } agent && system.Agents.Contains(agent) ? agent : null;
    }

    /// <summary>The enabled agent on the same object, which stands for this obstacle in the avoidance; kept by the system.</summary>
    internal NavAgent? SameObjectAgent { get; set; }

    /// <summary>
    /// Whether the next phase must step the obstacle: it moved, a setting or the mesh changed, or it has not
    /// settled (still measuring a velocity, waiting to stand still, or a hole to set or lift). A settled
    /// obstacle that stands still has nothing to do, whatever agents are near: its outline stays as it is.
    /// </summary>
    internal bool NeedsStep(NavMesh mesh) =>
        !settled || Transform.WorldPoseVersion != steppedPose || settingsVersion != steppedSettings ||
        carving != steppedCarving || CarveOnlyStationary != steppedOnlyStationary ||
        (carvedMesh is not null && !ReferenceEquals(carvedMesh, mesh));

    /// <summary>A phase in which the obstacle was not stepped: it stood still through it.</summary>
    internal void StoodStill(float dt) => still += dt;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        system?.Unregister(this);
        Uncarve();
    }

    internal void MeshChanged()
    {
        Uncarve();
        settled = false;
    }

    private void Uncarve()
    {
        carvedMesh?.RemoveCarve(InstanceId);
        carvedMesh = null;
    }

    /// <summary>One navigation phase: outline, stillness, and the hole (set, moved or lifted).</summary>
    internal void Step(NavMesh mesh, float dt)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Velocity = dt > 0 ? (pos - previousPosition) / dt : Vector3.Zero;
        previousPosition = pos;
        UpdateOutline();
        if (!valid)
        {
            Uncarve();
            Remember(Velocity == Vector3.Zero);
            return;
        }

        if (Vector3.Distance(pos, referencePosition) > MoveThreshold || Quat.Angle(rot, referenceRotation) > StationaryTurn)
        {
            referencePosition = pos;
            referenceRotation = rot;
            still = 0;
            stationary = false;
        }
        else
        {
            still += dt;
            if (still >= TimeToStationary) stationary = true;
        }

        bool want = carving && (!CarveOnlyStationary || stationary);
        // Settled: at rest, and no hole waiting for stillness; a wanted hole is set just below.
        Remember(Velocity == Vector3.Zero && !(carving && !want));
        if (!want)
        {
            Uncarve();
            return;
        }
        bool moved = carvedMesh is not null && (carvedSettings != settingsVersion ||
            Vector3.Distance(pos, carvedPosition) > MoveThreshold || Quat.Angle(rot, carvedRotation) > StationaryTurn);
        if (carvedMesh is not null && ReferenceEquals(carvedMesh, mesh) && !moved) return;
        Uncarve();
        mesh.SetCarve(InstanceId, Outline, minY, maxY);
        carvedMesh = mesh;
        carvedSettings = settingsVersion;
        carvedPosition = pos;
        carvedRotation = rot;
    }

    private void Remember(bool isSettled)
    {
        steppedPose = Transform.WorldPoseVersion;
        steppedSettings = settingsVersion;
        steppedCarving = carving;
        steppedOnlyStationary = CarveOnlyStationary;
        settled = isSettled;
    }

    /// <summary>Whether the obstacle takes part in the avoidance now: enabled and not carving.</summary>
    internal bool Avoided => valid && carvedMesh is null;

    private void UpdateOutline()
    {
        long pose = Transform.WorldPoseVersion;
        if (pose == outlinePose && settingsVersion == outlineSettings) return;
        outlinePose = pose;
        outlineSettings = settingsVersion;
        bool ok = shape == NavObstacleShape.Box
            ? float.IsFinite(size.X) && float.IsFinite(size.Y) && float.IsFinite(size.Z) && size.X > 0 && size.Y > 0 && size.Z > 0
            : float.IsFinite(radius) && float.IsFinite(height) && radius > 0 && height > 0;
        ok &= float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z);
        if (!ok)
        {
            valid = false;
            if (!warnedSize)
            {
                warnedSize = true;
                Log.Warning(this, "Navigation: the obstacle has a zero or non-finite size and is ignored.");
            }
            return;
        }
        var m = Transform.LocalToWorldMatrix;
        Span<P2> pts = stackalloc P2[2 * CylinderSides];
        int n = 0;
        minY = float.MaxValue;
        maxY = float.MinValue;
        if (shape == NavObstacleShape.Box)
        {
            var h = size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var local = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                Add(Vector3.Transform(local, m), pts, ref n);
            }
        }
        else
        {
            for (int i = 0; i < CylinderSides; i++)
            {
                float a = i * (2 * MathF.PI / CylinderSides);
                float x = MathF.Cos(a) * radius, z = MathF.Sin(a) * radius;
                Add(Vector3.Transform(center + new Vector3(x, -height / 2, z), m), pts, ref n);
                Add(Vector3.Transform(center + new Vector3(x, height / 2, z), m), pts, ref n);
            }
        }
        int count = Geo.Hull(pts[..n]);
        valid = count >= 3 && Geo.Area(pts[..count]) > 1e-6 && float.IsFinite(minY) && float.IsFinite(maxY);
        if (!valid)
        {
            if (!warnedSize)
            {
                warnedSize = true;
                Log.Warning(this, "Navigation: the obstacle has a zero or non-finite size and is ignored.");
            }
            return;
        }
        pts[..count].CopyTo(outline);
        outlineCount = count;
        double cx = 0, cz = 0;
        for (int i = 0; i < count; i++)
        {
            cx += outline[i].X;
            cz += outline[i].Z;
        }
        cx /= count;
        cz /= count;
        double r = 0;
        for (int i = 0; i < count; i++) r = Math.Max(r, (outline[i] - new P2(cx, cz)).Length);
        OutlineCentre = new Vector3((float)cx, (minY + maxY) * 0.5f, (float)cz);
        OutlineRadius = (float)r;
    }

    private void Add(Vector3 world, Span<P2> pts, ref int n)
    {
        pts[n++] = new P2(world.X, world.Z);
        minY = Math.Min(minY, world.Y);
        maxY = Math.Max(maxY, world.Y);
    }
}
