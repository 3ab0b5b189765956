using System.Numerics;

namespace Engine;

/// <summary>
/// A flat mark (a burn, a bullet hole) lying in the plane through its object's position at right angles to the
/// object's forward axis and facing against it, drawn 0.02 m in front of that plane, alpha-blended, after opaque
/// geometry. It is not clipped to the surface. A scene keeps at most <see cref="Decals.MaxPerScene"/> decals:
/// making one more destroys the oldest decal's object.
/// </summary>
public sealed class Decal : Renderer
{
    /// <summary>How far in front of its plane a decal is drawn, so it does not fight the surface for depth.</summary>
    public const float Lift = 0.02f;

    /// <summary>Width and height in metres.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The mark's picture; null draws plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The colour multiplied with the picture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The way the decal faces: against its object's forward axis.</summary>
    public Vector3 Normal => -Transform.Forward;

    /// <summary>The four corners as drawn (lifted off the plane): bottom left, bottom right, top right, top left as seen from the front.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        var t = Transform;
        var rotation = t.Rotation;
        var centre = t.Position - (t.Forward * Lift);
        // Seen from the front the viewer looks along the forward axis, so the object's right is the viewer's right.
        var right = Vector3.Transform(Vector3.UnitX, rotation) * (Size.X * 0.5f);
        var up = Vector3.Transform(Vector3.UnitY, rotation) * (Size.Y * 0.5f);
        corners[0] = centre - right - up;
        corners[1] = centre + right - up;
        corners[2] = centre + right + up;
        corners[3] = centre - right + up;
    }

    /// <summary>The box around the quad.</summary>
    public override Bounds Bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetCorners(c);
            var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
            var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <inheritdoc />
    protected override void OnAttached() => Decals.Added(this);
}

/// <summary>Projecting decals, and the cap on how many a scene keeps.</summary>
public static class Decals
{
    /// <summary>The most decals a scene keeps; the oldest goes when one more is made.</summary>
    public const int MaxPerScene = 128;

    /// <summary>
    /// Instantiates <paramref name="template"/> (which carries a <see cref="Decal"/>) at <paramref name="point"/>,
    /// looking along −<paramref name="normal"/> so that it faces out of the surface, with a random roll; in the
    /// running world. Answers the new object, or null without a running world or when the template fails.
    /// </summary>
    public static GameObject? Project(Template template, Vector3 point, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(template);
        var world = World.Current;
        if (world is null) return null;
        var n = normal.SafeNormalized();
        if (n == Vector3.Zero) n = Vector3.UnitY;
        var hint = MathF.Abs(Vector3.Dot(n, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var look = Mathx.LookRotation(-n, hint);
        var roll = Mathx.AngleAxis(world.Random.Range(0f, 360f), Vector3.UnitZ);
        return world.Instantiate(template, point, look * roll);
    }

    /// <summary>The live decals of a scene, oldest first.</summary>
    public static IReadOnlyList<Decal> InScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var list = scene.Services.Get<DecalList>();
        if (list is null) return Array.Empty<Decal>();
        list.Prune();
        return list.Items;
    }

    internal static void Added(Decal decal)
    {
        var list = decal.GameObject.Scene.Services.GetOrAdd(() => new DecalList());
        list.Prune();
        list.Items.Add(decal);
        while (list.Items.Count > MaxPerScene)
        {
            var oldest = list.Items[0];
            list.Items.RemoveAt(0);
            decal.World.Destroy(oldest.GameObject);
        }
    }

    private sealed class DecalList
    {
        public readonly List<Decal> Items = new();

        public void Prune() => Items.RemoveAll(d => !d.IsAlive || d.IsDestroying || d.GameObject.IsDestroying);
    }
}
