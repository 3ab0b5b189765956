using System.Numerics;

namespace Engine;

/// <summary>
/// A part of a vehicle that dents: a hit moves the mesh's vertices near the point along the blow, softer parts
/// further. The mesh is the part's own copy, made from the shared mesh at the first dent, so other instances of
/// the template stay intact; colliders are not changed. Settings come from the nearest <see cref="Deformable"/>
/// above this one (the master) unless <see cref="UseOwnSettings"/> is set.
/// </summary>
public sealed class Deformable : Behaviour
{
    private const int MaxDentContacts = 4;
    private const float ForcePerVelocityChange = 0.02f;

    private Vector3[]? original;
    private Mesh? mesh;
    private float quarterDiagonal = 1f;
    private RandomSource? random;

    /// <summary>Resistance to denting; a dent's depth is divided by it (at least 0.05).</summary>
    public float Hardness { get; set; } = 0.6f;

    /// <summary>How much each dent varies at random: ± this share of its depth.</summary>
    public float RandomFactor { get; set; } = 0.2f;

    /// <summary>Per-axis scale of dents in the part's own frame.</summary>
    public Vector3 DeformationScale { get; set; } = Vector3.One;

    /// <summary>Whether this part uses its own hardness, random factor and scale rather than its master's.</summary>
    public bool UseOwnSettings { get; set; }

    /// <summary>How far from the point of a hit vertices move, in metres.</summary>
    public float Radius { get; set; } = 0.8f;

    /// <summary>The most any vertex moves from where it was made, in metres.</summary>
    public float MaxDisplacement { get; set; } = 0.6f;

    /// <summary>The least velocity change of the body that dents this part, in m/s.</summary>
    public float MinImpactSpeed { get; set; } = 1.5f;

    /// <summary>Raised once after each dent (not after a repair).</summary>
    public event Action<Deformable>? OnDeform;

    /// <summary>The mean displacement of the vertices over a quarter of the original diagonal, 0 (intact) to 1.</summary>
    public float StructuralDamage
    {
        get
        {
            if (original is null || mesh is null || original.Length == 0) return 0f;
            var v = mesh.Vertices;
            double sum = 0;
            int n = Math.Min(v.Length, original.Length);
            for (int i = 0; i < n; i++) sum += Vector3.Distance(v[i], original[i]);
            return Math.Clamp((float)(sum / n) / quarterDiagonal, 0f, 1f);
        }
    }

    /// <summary>The settings in use: this part's own, or its master's.</summary>
    public (float Hardness, float RandomFactor, Vector3 Scale) EffectiveSettings
    {
        get
        {
            if (UseOwnSettings) return (Hardness, RandomFactor, DeformationScale);
            var master = Transform.Parent?.GameObject.GetComponentInParent<Deformable>();
            return master is null ? (Hardness, RandomFactor, DeformationScale) : master.EffectiveSettings;
        }
    }

    /// <summary>The mean <see cref="StructuralDamage"/> of this part and every deformable part below it.</summary>
    public float GetAverageStructuralDamage()
    {
        var all = GameObject.GetComponentsInChildren<Deformable>(includeInactive: true);
        if (all.Length == 0) return StructuralDamage;
        float sum = 0f;
        foreach (var d in all) sum += d.StructuralDamage;
        return sum / all.Length;
    }

    /// <summary>
    /// Dents the part at <paramref name="worldPoint"/>: each vertex within <see cref="Radius"/> moves along the force
    /// (turned into the part's frame and scaled per axis) by |force| ÷ max(hardness, 0.05) × (1 − d ÷ radius)² ×
    /// (1 ± the random factor) metres, no vertex further than <see cref="MaxDisplacement"/> from where it was made.
    /// </summary>
    public void Deform(Vector3 worldPoint, Vector3 force)
    {
        float strength = force.Length();
        if (!(strength > 0f) || !float.IsFinite(strength) || !EnsureMesh()) return;
        var (hardness, randomFactor, scale) = EffectiveSettings;
        var t = Transform;
        // The blow in the part's own frame, weighted per axis by the scale.
        var along = Vector3.Transform(force / strength, Quaternion.Conjugate(t.Rotation)) * scale;
        float depth = strength / MathF.Max(hardness, 0.05f);
        var rotation = t.Rotation;
        var worldToLocal = t.WorldToLocalMatrix;
        var localToWorld = t.LocalToWorldMatrix;
        // Drawn at the first dent, not at creation: every car that comes to life would shift the world's sequence.
        random ??= new RandomSource(((ulong)World.Random.NextUInt() << 32) | World.Random.NextUInt());
        var v = mesh!.Vertices;
        bool moved = false;
        for (int i = 0; i < v.Length; i++)
        {
            float d = Vector3.Distance(Vector3.Transform(v[i], localToWorld), worldPoint);
            if (d >= Radius) continue;
            float falloff = 1f - (d / Radius);
            float metres = depth * falloff * falloff * (1f + random.Range(-randomFactor, randomFactor));
            // Metres in the part's frame, then into the mesh's own units (which the object's scale may stretch).
            var step = Vector3.TransformNormal(Vector3.Transform(along * metres, rotation), worldToLocal);
            var target = v[i] + step;
            var offset = target - original![i];
            float reach = Vector3.TransformNormal(offset, localToWorld).Length();
            if (reach > MaxDisplacement) target = original[i] + (offset * (MaxDisplacement / reach));
            v[i] = target;
            moved = true;
        }
        if (!moved) return;
        mesh.MarkChanged();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        OnDeform?.Invoke(this);
    }

    /// <summary>Moves every vertex <paramref name="fraction"/> of the way back to where it was made; raises no event.</summary>
    public void Repair(float fraction)
    {
        if (original is null || mesh is null) return;
        float f = Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);
        if (f == 0f) return;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length && i < original.Length; i++) v[i] = Vector3.Lerp(v[i], original[i], f);
        mesh.MarkChanged();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Whether the part dents from its own object's contacts by itself. A vehicle that dents its parts from the whole
    /// body's contacts (through <see cref="DentAt"/>) turns it off: the solver shares a crash's impulse among the
    /// colliders that touch, so a part's own share says little about how hard its body was hit.
    /// </summary>
    public bool DentsFromOwnContacts { get; set; } = true;

    /// <summary>
    /// Dents the part at each of at most 4 contacts of <paramref name="collision"/> that lie on its own object, when the
    /// velocity change of its body (|<paramref name="impulse"/>| ÷ <paramref name="bodyMass"/>) exceeds
    /// <see cref="MinImpactSpeed"/>: force 0.02 × that change along the impulse. Answers the number of dents.
    /// </summary>
    public int DentAt(Collision collision, Vector3 impulse, float bodyMass)
    {
        ArgumentNullException.ThrowIfNull(collision);
        float mass = bodyMass > 0f ? bodyMass : 1f;
        float length = impulse.Length();
        float change = length / mass;
        if (!(change > MinImpactSpeed)) return 0;
        var direction = impulse / length;
        int dents = 0;
        for (int i = 0; i < collision.ContactCount && dents < MaxDentContacts; i++)
        {
            var c = collision.GetContact(i);
            if (c.ThisCollider is not { } mine || !ReferenceEquals(mine.GameObject, GameObject)) continue;
            Deform(c.Point, direction * (ForcePerVelocityChange * change));
            dents++;
        }
        return dents;
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!DentsFromOwnContacts) return;
        // The velocity change of the body this part belongs to.
        var body = GetComponentInParent<Rigidbody>();
        DentAt(collision, collision.Impulse, body?.Mass ?? 1f);
    }

    private bool EnsureMesh()
    {
        if (mesh is not null) return true;
        var filter = GetComponent<MeshFilter>();
        if (filter?.SharedMesh is null) return false;
        // The part's own copy: other instances of the template keep the shared mesh.
        mesh = filter.Mesh;
        original = (Vector3[])mesh.Vertices.Clone();
        var size = mesh.Bounds.Size;
        quarterDiagonal = MathF.Max(size.Length() * 0.25f, 1e-4f);
        return true;
    }
}
