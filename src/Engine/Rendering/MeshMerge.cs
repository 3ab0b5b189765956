using System.Numerics;

namespace Engine;

/// <summary>One submesh to merge: its mesh, submesh index, material and matrix into the merged mesh's space (row-vector layout).</summary>
public readonly record struct MergePiece(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 Matrix);

/// <summary>
/// Joins submeshes into one mesh with one submesh per material, in the order each material first comes, so that a
/// renderer with those materials draws them in one call per material. Pieces whose materials differ only in colour may
/// be folded into one submesh that carries each material's colour in its vertices (see <see cref="Fold"/>).
/// </summary>
public static class MeshMerge
{
    /// <summary>The merged mesh and the materials of its submeshes, in order.</summary>
    public static (Mesh Mesh, Material[] Materials) Merge(string name, IReadOnlyList<MergePiece> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var order = new List<Material>();
        var byMaterial = new Dictionary<Material, List<MergePiece>>(ReferenceEqualityComparer.Instance);
        foreach (var p in pieces)
        {
            if (!byMaterial.TryGetValue(p.Material, out var list))
            {
                byMaterial[p.Material] = list = new List<MergePiece>();
                order.Add(p.Material);
            }
            list.Add(p);
        }
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        bool anyColour = pieces.Any(p => p.Mesh.Colors is not null);
        var triangles = new List<int>();
        var ranges = new List<SubMesh>();
        foreach (var material in order)
        {
            int start = triangles.Count;
            foreach (var p in byMaterial[material]) Append(p, vertices, normals, uv, anyColour ? colors : null, triangles, null);
            ranges.Add(new SubMesh(start, triangles.Count - start));
        }
        return (Finish(name, vertices, normals, uv, anyColour ? colors : null, triangles, ranges), order.ToArray());
    }

    /// <summary>
    /// One mesh of one submesh that draws every piece with a single white material of the pieces' common lit,
    /// fog and emission settings: each vertex carries its piece's material colour. Only for pieces whose materials are
    /// lit, untextured, opaque and alike in everything but colour, and fixed for the life of the mesh.
    /// </summary>
    public static Mesh Fold(string name, IReadOnlyList<MergePiece> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        foreach (var p in pieces) Append(p, vertices, normals, uv, colors, triangles, p.Material.Color);
        return Finish(name, vertices, normals, uv, colors, triangles, [new SubMesh(0, triangles.Count)]);
    }

    /// <summary>Whether two materials draw alike but for their colour (lit, untextured, opaque, same emission and fog).</summary>
    public static bool FoldableTogether(Material a, Material b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Plain(a) && Plain(b) && a.Shader == b.Shader && a.EmissionColor == b.EmissionColor && a.ReceiveFog == b.ReceiveFog;
    }

    private static bool Plain(Material m) => m.MainTexture is null && !m.IsTransparent && m.Shader != Material.UnlitShader;

    private static void Append(in MergePiece p, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<Color>? colors,
        List<int> triangles, Color? tint)
    {
        var mesh = p.Mesh;
        if ((uint)p.SubMesh >= (uint)mesh.SubMeshes.Count) return;
        var range = mesh.SubMeshes[p.SubMesh];
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.UV;
        var c = mesh.Colors;
        var tri = mesh.Triangles;
        // Only the vertices this submesh uses, each once.
        var map = new Dictionary<int, int>();
        bool flip = p.Matrix.GetDeterminant() < 0f;
        for (int i = range.IndexStart; i + 2 < range.IndexStart + range.IndexCount; i += 3)
        {
            int a = tri[i], b = tri[i + 1], d = tri[i + 2];
            if (flip) (b, d) = (d, b);
            foreach (int index in (ReadOnlySpan<int>)[a, b, d])
            {
                if (!map.TryGetValue(index, out int at))
                {
                    at = vertices.Count;
                    map[index] = at;
                    vertices.Add(Vector3.Transform(v[index], p.Matrix));
                    normals.Add(index < n.Length ? SafeNormal(Vector3.TransformNormal(n[index], p.Matrix)) : Vector3.UnitY);
                    uv.Add(index < t.Length ? t[index] : Vector2.Zero);
                    if (colors is not null)
                    {
                        var own = c is not null && index < c.Length ? c[index] : Color.White;
                        colors.Add(tint is { } k ? new Color(own.R * k.R, own.G * k.G, own.B * k.B, own.A * k.A) : own);
                    }
                }
                triangles.Add(at);
            }
        }
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;

    private static Mesh Finish(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<Color>? colors, List<int> triangles,
        List<SubMesh> ranges)
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uv.ToArray(),
            Colors = colors?.ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.SetSubMeshes(ranges.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
