using System.Numerics;

namespace Engine;

/// <summary>A range of a mesh's triangle indices drawn with one material.</summary>
/// <param name="IndexStart">The first index in <see cref="Mesh.Triangles"/>.</param>
/// <param name="IndexCount">The number of indices, a multiple of 3.</param>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and optional colours, in the
/// object's local space. Front faces wind clockwise seen from outside: for each triangle (a, b, c),
/// cross(b − a, c − a) points outwards. <see cref="Version"/> rises on every change so the host
/// re-uploads; after editing an array in place, call <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[]? colors;
    private int[] triangles = [];
    private SubMesh[] subMeshes = [new SubMesh(0, 0)];
    private Bounds bounds;
    private bool boundsDirty;
    private int checkedVersion = -1;
    private string? problem;

    // The version whose drawing problem was last logged, so a broken mesh logs once until it changes.
    internal int ReportedProblemVersion = -1;

    /// <summary>Creates an empty mesh.</summary>
    public Mesh() { }

    /// <summary>Creates an empty mesh with a name.</summary>
    public Mesh(string name) => Name = name ?? string.Empty;

    /// <summary>The mesh's name, for logs and tools.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Rises on every change of the mesh data.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions (the array itself, not a copy). Assigning marks the mesh changed and its bounds for recalculation.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Vertex normals: empty, or one per vertex.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Texture coordinates, origin at the bottom left of the texture: empty, or one per vertex.</summary>
    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Vertex colours: null, or one per vertex.</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            colors = value;
            MarkChanged();
        }
    }

    /// <summary>Vertex indices, three per triangle. Assigning resets <see cref="SubMeshes"/> to one range covering every index.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? [];
            subMeshes = [new SubMesh(0, triangles.Length)];
            MarkChanged();
        }
    }

    /// <summary>The index ranges, one per material; one covering every index unless <see cref="SetSubMeshes"/> split them.</summary>
    public IReadOnlyList<SubMesh> SubMeshes => subMeshes;

    /// <summary>The box around every vertex, in local space; recalculated after the vertices change.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsDirty) RecalculateBounds();
            return bounds;
        }
    }

    /// <summary>Splits <see cref="Triangles"/> into ranges, one per material; each must lie inside the triangles and hold whole triangles.</summary>
    /// <exception cref="ArgumentException">A range is outside the triangles, not whole triangles, or none is given.</exception>
    public void SetSubMeshes(params SubMesh[] ranges)
    {
        ArgumentNullException.ThrowIfNull(ranges);
        if (ranges.Length == 0) throw new ArgumentException("A mesh needs at least one submesh.", nameof(ranges));
        foreach (var r in ranges)
        {
            if (r.IndexStart < 0 || r.IndexCount < 0 || r.IndexStart + r.IndexCount > triangles.Length || r.IndexStart % 3 != 0 || r.IndexCount % 3 != 0)
                throw new ArgumentException($"Submesh ({r.IndexStart}, {r.IndexCount}) does not cover whole triangles of the {triangles.Length} indices.", nameof(ranges));
        }
        subMeshes = (SubMesh[])ranges.Clone();
        MarkChanged();
    }

    /// <summary>Tells the mesh that its arrays were edited in place: raises <see cref="Version"/> and recalculates the bounds when next read.</summary>
    public void MarkChanged()
    {
        Version++;
        boundsDirty = true;
    }

    /// <summary>Recalculates the bounds from the vertices now; an empty mesh has empty bounds at the origin.</summary>
    public void RecalculateBounds()
    {
        boundsDirty = false;
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Recalculates the normals from the triangles: each vertex gets the area-weighted sum of its faces'
    /// outward normals. Vertices shared by triangles come out smooth; split vertices keep hard edges.
    /// </summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)result.Length || (uint)b >= (uint)result.Length || (uint)c >= (uint)result.Length) continue;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += face;
            result[b] += face;
            result[c] += face;
        }
        for (int i = 0; i < result.Length; i++) result[i] = result[i].SafeNormalized();
        Normals = result;
    }

    /// <summary>A deep copy: new arrays with the same data, the same name and submeshes.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[]?)colors?.Clone(),
            triangles = (int[])triangles.Clone(),
            subMeshes = (SubMesh[])subMeshes.Clone(),
            bounds = bounds,
            boundsDirty = boundsDirty,
        };
        return copy;
    }

    /// <inheritdoc />
    public override string ToString() => $"Mesh '{Name}' ({vertices.Length} vertices, {triangles.Length / 3} triangles)";

    /// <summary>Why the mesh cannot be drawn (indices out of range, arrays of the wrong length), or null; checked once per version.</summary>
    internal string? Problem
    {
        get
        {
            if (checkedVersion == Version) return problem;
            checkedVersion = Version;
            problem = FindProblem();
            return problem;
        }
    }

    private string? FindProblem()
    {
        int n = vertices.Length;
        if (triangles.Length % 3 != 0) return $"{triangles.Length} indices are not whole triangles";
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)n) return $"index {triangles[i]} at {i} is outside the {n} vertices";
        if (normals.Length != 0 && normals.Length != n) return $"{normals.Length} normals for {n} vertices";
        if (uv.Length != 0 && uv.Length != n) return $"{uv.Length} texture coordinates for {n} vertices";
        if (colors is not null && colors.Length != n) return $"{colors.Length} colours for {n} vertices";
        foreach (var s in SubMeshes)
            if (s.IndexStart + s.IndexCount > triangles.Length) return $"submesh ({s.IndexStart}, {s.IndexCount}) is outside the {triangles.Length} indices";
        return null;
    }
}
