using System.Numerics;

namespace Engine;

/// <summary>
/// The part meshes of a figure style joined into one mesh, so that a host can draw a whole figure at once: each
/// vertex keeps its part's own mesh space and carries the part's index in its first texture coordinate (x), and
/// the host moves it by that part's matrix. Made once per style and shared by every figure of it.
/// </summary>
public sealed class MergedFigureMesh
{
    /// <summary>The most parts one merged mesh may hold: the size of the host's array of part matrices.</summary>
    public const int MaxParts = 32;

    private readonly Mesh[] parts;

    private MergedFigureMesh(Mesh mesh, Mesh[] parts)
    {
        Mesh = mesh;
        this.parts = parts;
    }

    /// <summary>The joined mesh (one submesh).</summary>
    public Mesh Mesh { get; }

    /// <summary>The part meshes in the order of their indices.</summary>
    public IReadOnlyList<Mesh> PartMeshes => parts;

    /// <summary>Joins <paramref name="partMeshes"/> (submesh 0 of each) in order; null when there are more than <see cref="MaxParts"/>.</summary>
    public static MergedFigureMesh? TryBuild(string name, IReadOnlyList<Mesh> partMeshes)
    {
        ArgumentNullException.ThrowIfNull(partMeshes);
        if (partMeshes.Count == 0 || partMeshes.Count > MaxParts) return null;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        List<Color>? colors = partMeshes.Any(m => m.Colors is not null) ? new List<Color>() : null;
        for (int p = 0; p < partMeshes.Count; p++)
        {
            var mesh = partMeshes[p];
            int first = vertices.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var c = mesh.Colors;
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(v[i]);
                normals.Add(i < n.Length ? n[i] : Vector3.UnitY);
                uv.Add(new Vector2(p, 0f));
                colors?.Add(c is not null && i < c.Length ? c[i] : Color.White);
            }
            var range = mesh.SubMeshes.Count > 0 ? mesh.SubMeshes[0] : new SubMesh(0, mesh.Triangles.Length);
            var t = mesh.Triangles;
            for (int i = range.IndexStart; i < range.IndexStart + range.IndexCount; i++) triangles.Add(first + t[i]);
        }
        var merged = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uv.ToArray(),
            Colors = colors?.ToArray(),
            Triangles = triangles.ToArray(),
        };
        merged.RecalculateBounds();
        return new MergedFigureMesh(merged, partMeshes.ToArray());
    }
}

/// <summary>
/// The renderers of one figure (a human's body and skin) that a host may draw together in one call from a
/// <see cref="MergedFigureMesh"/>: part k of the merged mesh is the k-th part counting through the renderers in order.
/// Each renderer stays whole on its own, so a host that cannot draw the group (a part changed, a renderer switched
/// off, materials it cannot join) draws each renderer part by part as before.
/// </summary>
public sealed class FigureGroup
{
    private readonly FigureRenderer[] renderers;

    private FigureGroup(MergedFigureMesh mesh, FigureRenderer[] renderers)
    {
        Mesh = mesh;
        this.renderers = renderers;
    }

    /// <summary>The merged mesh the group is drawn from.</summary>
    public MergedFigureMesh Mesh { get; }

    /// <summary>The renderers in part order.</summary>
    public IReadOnlyList<FigureRenderer> Renderers => renderers;

    /// <summary>The host's mark of the last pass that drew the group, so that it is drawn once per camera.</summary>
    public int DrawnInPass { get; set; } = -1;

    /// <summary>
    /// Links <paramref name="figure"/>'s renderers into a group when their parts are exactly the merged mesh's parts
    /// in order; false (and nothing linked) otherwise.
    /// </summary>
    public static bool TryLink(MergedFigureMesh mesh, params FigureRenderer[] figure)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(figure);
        var group = new FigureGroup(mesh, (FigureRenderer[])figure.Clone());
        if (!group.PartsMatch()) return false;
        foreach (var r in figure) r.Group = group;
        return true;
    }

    /// <summary>
    /// Whether the group can be drawn as one right now: every renderer enabled and active, its parts still the merged
    /// mesh's, every bone alive. The same answer for every renderer of the group within a pass.
    /// </summary>
    public bool IsIntact()
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.IsAlive || !r.Enabled || !r.GameObject.ActiveInHierarchy || !ReferenceEquals(r.Group, this)) return false;
        }
        return PartsMatch();
    }

    /// <summary>The index in the merged mesh of the first part of <paramref name="renderer"/>, or -1.</summary>
    public int FirstPartOf(FigureRenderer renderer)
    {
        int first = 0;
        foreach (var r in renderers)
        {
            if (ReferenceEquals(r, renderer)) return first;
            first += r.Parts.Count;
        }
        return -1;
    }

    private bool PartsMatch()
    {
        var meshes = Mesh.PartMeshes;
        int k = 0;
        for (int n = 0; n < renderers.Length; n++)
        {
            var parts = renderers[n].Parts;
            for (int i = 0; i < parts.Count; i++, k++)
            {
                if (k >= meshes.Count || !ReferenceEquals(parts[i].Mesh, meshes[k]) || !parts[i].Bone.IsAlive) return false;
            }
        }
        return k == meshes.Count;
    }
}
