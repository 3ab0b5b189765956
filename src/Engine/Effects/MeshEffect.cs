using System.Numerics;

namespace Engine;

/// <summary>
/// Fits the particle systems on its object and descendants to a target's surface: once fitted, each particle is
/// born at a uniformly random point on the target's drawn parts (the parts of a figure, one per bone, and every
/// mesh renderer on the target and its active descendants), area-weighted, in the current pose, moving along the
/// surface normal, in world space. Disabled, or with the target inactive, it emits nothing (live particles finish);
/// a destroyed target clears it.
/// </summary>
public sealed class MeshEffect : Behaviour, IParticleSurface
{
    [ThreadStatic] private static List<ParticleSystem>? systemScratch;

    private readonly List<(ParticleSystem System, ParticleShapeType Type, bool Enabled, ParticleSimulationSpace Space)> fitted = new();
    private readonly List<Part> parts = new();
    private readonly Dictionary<Mesh, AreaTable> areas = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> rendererScratch = new();
    private readonly List<FigureRenderer> figureScratch = new();
    private int partsFrame = -1;
    private float totalArea;

    /// <summary>The object the effect is fitted to, or null.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>Whether the effect is fitted to a live target.</summary>
    public bool IsFitted => Target is { IsAlive: true };

    /// <summary>Fits every particle system on this object and its descendants to <paramref name="target"/>'s surface, replacing an earlier target.</summary>
    public void FitTo(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Unfit();
        Target = target;
        partsFrame = -1;
        var list = systemScratch ??= new List<ParticleSystem>();
        list.Clear();
        GameObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var s in list)
        {
            fitted.Add((s, s.Shape.Type, s.Shape.Enabled, s.SimulationSpace));
            s.Shape.Type = ParticleShapeType.TargetSurface;
            s.Shape.Enabled = true;
            s.Shape.Surface = this;
            s.SimulationSpace = ParticleSimulationSpace.World;
        }
        list.Clear();
    }

    /// <summary>Fits the effect to the object of <paramref name="target"/>.</summary>
    public void FitTo(Component target) => FitTo((target ?? throw new ArgumentNullException(nameof(target))).GameObject);

    /// <summary>Unfits the systems, stops their emission and clears their particles.</summary>
    public void Clear()
    {
        foreach (var (s, _, _, _) in fitted)
        {
            if (!s.Alive()) continue;
            s.Stop(withChildren: false);
            s.Clear(withChildren: false);
        }
        Unfit();
    }

    bool IParticleSurface.CanEmit => IsActiveAndEnabled && Target is { IsAlive: true, IsDestroying: false, ActiveInHierarchy: true };

    bool IParticleSurface.TrySample(RandomSource random, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        RefreshParts();
        if (totalArea <= 0f) return false;
        float pick = random.Range(0f, totalArea);
        Part part = parts[^1];
        for (int i = 0; i < parts.Count; i++)
        {
            if (pick <= parts[i].CumulativeArea)
            {
                part = parts[i];
                break;
            }
        }
        var mesh = part.Mesh;
        var table = part.Table;
        int tri = table.Find(random.Range(0f, table.Total));
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int ia = t[tri * 3], ib = t[(tri * 3) + 1], ic = t[(tri * 3) + 2];
        var a = Vector3.Transform(v[ia], part.Matrix);
        var b = Vector3.Transform(v[ib], part.Matrix);
        var c = Vector3.Transform(v[ic], part.Matrix);
        // A uniform point in the triangle: fold the unit square's far half back in.
        float r1 = random.Value, r2 = random.Value;
        if (r1 + r2 > 1f)
        {
            r1 = 1f - r1;
            r2 = 1f - r2;
        }
        point = a + ((b - a) * r1) + ((c - a) * r2);
        var face = Vector3.Cross(b - a, c - a);
        // A mirroring matrix turns the winding over, and with it the outward side.
        if (part.Matrix.GetDeterminant() < 0f) face = -face;
        normal = face.SafeNormalized();
        return true;
    }

    /// <inheritdoc />
    protected override void OnEnable() => EffectsSystem.Of(World).Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => World.Globals.Get<EffectsSystem>()?.Remove(this);

    /// <inheritdoc />
    protected override void OnDestroy() => Unfit();

    /// <summary>Each frame, before the particles move: a destroyed target counts as <see cref="Clear"/>.</summary>
    internal void Refresh()
    {
        if (Target is not null && (!Target.IsAlive || Target.IsDestroying)) Clear();
    }

    private void Unfit()
    {
        foreach (var (s, type, enabled, space) in fitted)
        {
            if (!s.Alive() || s.Shape.Surface != this) continue;
            s.Shape.Type = type;
            s.Shape.Enabled = enabled;
            s.Shape.Surface = null;
            s.SimulationSpace = space;
        }
        fitted.Clear();
        parts.Clear();
        totalArea = 0f;
        Target = null;
    }

    // The drawn parts in the current pose, gathered once per frame.
    private void RefreshParts()
    {
        int frame = World.Time.FrameCount;
        if (frame == partsFrame || Target is null) return;
        partsFrame = frame;
        parts.Clear();
        totalArea = 0f;

        figureScratch.Clear();
        Target.GetComponentsInChildren(figureScratch);
        foreach (var figure in figureScratch)
        {
            if (!figure.Enabled) continue;
            for (int i = 0; i < figure.Parts.Count; i++)
            {
                if (!figure.Parts[i].Bone.IsAlive) continue;
                AddPart(figure.Parts[i].Mesh, figure.GetPartMatrix(i));
            }
        }
        figureScratch.Clear();

        rendererScratch.Clear();
        Target.GetComponentsInChildren(rendererScratch);
        foreach (var r in rendererScratch)
        {
            if (!r.Enabled || r.Mesh is not { } mesh) continue;
            AddPart(mesh, r.Transform.LocalToWorldMatrix);
        }
        rendererScratch.Clear();
    }

    private void AddPart(Mesh mesh, Matrix4x4 matrix)
    {
        if (mesh.Triangles.Length < 3 || mesh.Problem is not null) return;
        if (!areas.TryGetValue(mesh, out var table) || table.Version != mesh.Version)
        {
            table = AreaTable.Of(mesh);
            areas[mesh] = table;
        }
        if (table.Total <= 0f) return;
        // Local areas scale by the square of the matrix's linear scale; a uniform scale keeps the weighting exact.
        float scale = MathF.Pow(MathF.Abs(matrix.GetDeterminant()), 2f / 3f);
        totalArea += table.Total * scale;
        parts.Add(new Part(mesh, matrix, table, totalArea));
    }

    private readonly record struct Part(Mesh Mesh, Matrix4x4 Matrix, AreaTable Table, float CumulativeArea);

    private sealed class AreaTable
    {
        private float[] cumulative = [];

        public int Version { get; private set; }

        public float Total => cumulative.Length > 0 ? cumulative[^1] : 0f;

        public static AreaTable Of(Mesh mesh)
        {
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            var table = new AreaTable { Version = mesh.Version, cumulative = new float[t.Length / 3] };
            float sum = 0f;
            for (int i = 0; i < table.cumulative.Length; i++)
            {
                var a = v[t[i * 3]];
                sum += Vector3.Cross(v[t[(i * 3) + 1]] - a, v[t[(i * 3) + 2]] - a).Length() * 0.5f;
                table.cumulative[i] = sum;
            }
            return table;
        }

        public int Find(float value)
        {
            int i = Array.BinarySearch(cumulative, value);
            if (i < 0) i = ~i;
            return Math.Min(i, cumulative.Length - 1);
        }
    }
}
