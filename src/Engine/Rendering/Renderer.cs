using System.Numerics;

namespace Engine;

/// <summary>
/// Something a camera draws, with its materials. Materials are shared between renderers until this
/// renderer asks for its own through <see cref="Material"/> or <see cref="Materials"/>: each slot is copied
/// once, and the copy is then this renderer's alone.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] slots = [];
    private float drawDistance = float.PositiveInfinity;

    // Materials this renderer made or was given as its own; found by identity, so they stay its own
    // when the array is replaced or truncated.
    private readonly List<Material> owned = new();

    /// <summary>Whether the renderer draws.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// How far from a perspective camera this renderer is still drawn, in metres, measured to the nearest point
    /// of its <see cref="Bounds"/>; infinity (the default) draws it at every distance. Small things set it where
    /// they would cover no more than a pixel or two, so their vertices are not paid for. Orthographic cameras
    /// ignore it: they show a thing the same size at every distance.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive (NaN, zero or below).</exception>
    public float DrawDistance
    {
        get => drawDistance;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A draw distance must be positive.");
            drawDistance = value;
        }
    }

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The materials as they stand, shared with whoever else uses them (a copy of the array). Assigning
    /// replaces the whole array, which may be shorter or longer than before; copies this renderer made stay its own.
    /// </summary>
    public Material[] SharedMaterials
    {
        get => (Material[])slots.Clone();
        set => slots = value is null ? [] : (Material[])value.Clone();
    }

    /// <summary>
    /// This renderer's own materials (a copy of the array): the first read copies every shared slot once.
    /// Assigning replaces the array and counts every given material as this renderer's own.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < slots.Length; i++) Own(i);
            return (Material[])slots.Clone();
        }
        set
        {
            slots = value is null ? [] : (Material[])value.Clone();
            foreach (var m in slots) Adopt(m);
        }
    }

    /// <summary>The first material, shared; assigning replaces the first slot (making one when there is none).</summary>
    public Material? SharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set => SetFirst(value, own: false);
    }

    /// <summary>
    /// This renderer's own first material: the first read copies the shared one once (a renderer without a
    /// material gets a new white one). Assigning makes the given material this renderer's own first material.
    /// </summary>
    public Material Material
    {
        get
        {
            if (slots.Length == 0) SetFirst(new Material(), own: true);
            Own(0);
            return slots[0];
        }
        set => SetFirst(value, own: true);
    }

    /// <summary>
    /// Whether <paramref name="camera"/> would draw this renderer now: enabled, on an active object that is
    /// not being destroyed, on a layer in the camera's culling mask, inside its view and within its <see cref="DrawDistance"/>.
    /// </summary>
    public bool IsVisibleTo(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!Drawable || (camera.CullingMask & (1 << GameObject.Layer)) == 0) return false;
        var bounds = Bounds;
        return camera.GetFrustum().Intersects(bounds)
            && WithinDrawDistance(bounds, camera.Transform.Position, camera.UsedProjection.Projection == CameraProjection.Orthographic, DrawDistanceBias(camera.World.Quality));
    }

    /// <summary>
    /// What every <see cref="DrawDistance"/> is multiplied by: the quality's level-of-detail bias, or 1 when the bias
    /// is not a positive finite number (a bad stored setting must not hide the city or draw it to the horizon).
    /// </summary>
    internal static float DrawDistanceBias(QualitySettings quality) =>
        float.IsFinite(quality.LodBias) && quality.LodBias > 0f ? quality.LodBias : 1f;

    /// <summary>Whether bounds lie within <see cref="DrawDistance"/> × <paramref name="bias"/> of a perspective camera at <paramref name="eye"/>.</summary>
    internal bool WithinDrawDistance(in Bounds bounds, Vector3 eye, bool orthographic, float bias)
    {
        if (orthographic || float.IsPositiveInfinity(drawDistance)) return true;
        var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
        float reach = drawDistance * bias;
        return Vector3.DistanceSquared(nearest, eye) <= reach * reach;
    }

    /// <summary>The material slots themselves, for the draw lists (no copy, nothing made).</summary>
    internal Material[] Slots => slots;

    internal bool MissingMaterialReported { get; set; }

    // Where the world's renderer index holds this renderer: its place in the layer's loose list or its cell's members
    // (−1 when not indexed), that layer, and the cell (null when loose).
    internal int IndexSlot = -1;
    internal int IndexLayer;
    internal RendererIndex.Cell? IndexCell;

    internal bool Drawable => Enabled && IsAlive && !IsDestroying && GameObject.ActiveInHierarchy && !GameObject.IsDestroying;

    private void Own(int i)
    {
        var source = slots[i];
        if (source is null || IsOwn(source)) return;
        slots[i] = new Material(source) { Name = source.Name + " (Instance)" };
        owned.Add(slots[i]);
    }

    // Forgets own materials that left the slots long ago, so repeated assignments do not pile up.
    private void Prune()
    {
        if (owned.Count <= (2 * slots.Length) + 4) return;
        owned.RemoveAll(m => Array.IndexOf(slots, m) < 0);
    }

    private bool IsOwn(Material m)
    {
        for (int i = 0; i < owned.Count; i++)
            if (ReferenceEquals(owned[i], m)) return true;
        return false;
    }

    private void Adopt(Material? m)
    {
        if (m is null || IsOwn(m)) return;
        owned.Add(m);
        Prune();
    }

    private void SetFirst(Material? value, bool own)
    {
        if (slots.Length == 0)
        {
            if (value is null) return;
            slots = new Material[1];
        }
        slots[0] = value!;
        if (own) Adopt(value);
    }

    /// <summary>A box through a matrix, as the axis-aligned box around the result.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var centre = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Row vectors: each world axis gathers every local axis's reach through one column of the matrix.
        var extents = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new Bounds { Center = centre, Extents = extents };
    }
}

/// <summary>
/// Draws the mesh of its object's <see cref="MeshFilter"/>: material i draws submesh i, extra materials are
/// ignored, and a submesh without a material draws <see cref="Material.Missing"/> (with one warning per renderer).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn: the shared mesh of the object's <see cref="MeshFilter"/>, or null.</summary>
    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>The mesh's bounds through the object's world matrix; a point at the object's position when there is no mesh.</summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}
