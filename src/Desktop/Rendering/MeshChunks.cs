namespace Desktop.Rendering;

/// <summary>A piece of a submesh that fits one GPU mesh: which source vertices it holds, and its triangles in its own numbering, in OpenGL's winding.</summary>
internal sealed record MeshChunk(int[] Vertices, ushort[] Indices);

/// <summary>
/// Splits a submesh into pieces of at most a given number of vertices, keeping every triangle whole.
/// A piece holds only the vertices its triangles use, so a mesh with several submeshes uploads each
/// vertex only where it is needed. Triangles with an index outside the vertices are dropped.
/// <para>
/// Each triangle (a, b, c) comes out as (a, c, b). The engine's front faces wind clockwise on screen,
/// and the render-space mirror keeps the picture (and so the on-screen winding) as it is, while OpenGL
/// keeps counter-clockwise faces. Swapping two corners here lets the GL state stay raylib's default
/// (back faces culled), which raylib's own 3D helpers rely on too.
/// </para>
/// </summary>
internal static class MeshChunks
{
    public static IEnumerable<MeshChunk> Split(int[] triangles, int indexStart, int indexCount, int vertexCount, int maxVertices)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxVertices, ushort.MaxValue + 1);
        int end = Math.Min(triangles.Length, indexStart + indexCount);
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var indices = new List<ushort>();
        for (int i = indexStart; i + 2 < end; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (used.Count + fresh > maxVertices)
            {
                yield return Finish(used, indices, remap);
            }
            indices.Add(Map(a, remap, used));
            indices.Add(Map(c, remap, used));
            indices.Add(Map(b, remap, used));
        }
        if (indices.Count > 0) yield return Finish(used, indices, remap);
    }

    private static ushort Map(int vertex, int[] remap, List<int> used)
    {
        if (remap[vertex] < 0)
        {
            remap[vertex] = used.Count;
            used.Add(vertex);
        }
        return (ushort)remap[vertex];
    }

    private static MeshChunk Finish(List<int> used, List<ushort> indices, int[] remap)
    {
        var chunk = new MeshChunk(used.ToArray(), indices.ToArray());
        foreach (int v in used) remap[v] = -1;
        used.Clear();
        indices.Clear();
        return chunk;
    }
}
