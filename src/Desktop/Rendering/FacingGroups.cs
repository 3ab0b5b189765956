using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// Triangles of one GPU mesh that face one way, sorted by how far along that direction their planes lie, or the
/// rest. Such a triangle faces an eye exactly when the eye lies beyond its plane, so the triangles a camera can see
/// are a prefix of the group: <see cref="Visible"/>.
/// </summary>
/// <param name="Normal">The direction the group's triangles face; zero for the rest, which are always drawn.</param>
/// <param name="FirstIndex">Where the group starts in the mesh's indices.</param>
/// <param name="Offsets">Per triangle, in drawing order: the lowest of its corners' distances along <paramref name="Normal"/>.</param>
/// <param name="Vertices">For every prefix of k + 1 triangles: the distinct vertices those triangles use.</param>
internal sealed record FacingGroup(Vector3 Normal, int FirstIndex, float[] Offsets, int[] Vertices)
{
    public int Triangles => Offsets.Length;

    /// <summary>
    /// How many of the group's triangles can face an eye at <paramref name="eye"/> (mesh space); planes less than
    /// <paramref name="slack"/> behind the eye still count, and the GPU decides those exactly.
    /// </summary>
    public int Visible(Vector3 eye, float slack)
    {
        if (Normal == Vector3.Zero) return Offsets.Length;
        float along = Vector3.Dot(Normal, eye) + slack;
        // The first triangle whose plane lies at or beyond the eye.
        int lo = 0, hi = Offsets.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Offsets[mid] < along) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// Sorts a GPU mesh's triangles into <see cref="FacingGroup"/>s, so the renderer can leave out, before the vertex
/// stage, the triangles that face away from the camera, which the GPU would only cull after shading their corners.
/// Flat-shaded city geometry repeats a few directions (walls, roofs, ground, kerbs, every tree's crown facets), and
/// seen from any one place about half of the triangles of each direction face away.
/// </summary>
internal static class FacingGroups
{
    /// <summary>Smaller meshes draw whole: their few vertices cost less than the extra draws.</summary>
    public const int MinimumTriangles = 64;

    /// <summary>A direction with fewer triangles goes to the rest.</summary>
    public const int MinimumGroupTriangles = 8;

    /// <summary>At most this many directions get a group of their own, the largest first; each costs a draw when seen.</summary>
    public const int MaximumGroups = 40;

    /// <summary>Normals are told apart on a grid of this step; within a group they differ by at most about this angle (radians).</summary>
    public const float NormalStep = 1f / 2048f;

    /// <summary>
    /// How far behind the eye a plane may lie and still be drawn, at <paramref name="distance"/> from the eye: a
    /// centimetre, plus what a triangle's own normal may differ from its group's over that distance.
    /// </summary>
    public static float Slack(float distance) => 0.01f + (2f * NormalStep * distance);

    /// <summary>
    /// Reorders a mesh piece (corner positions, triangles as index triples wound clockwise seen from the front in
    /// the engine's space) into groups: returns the new order of the vertices and of the triangles' indices, and the
    /// groups, or null when the piece is too small or no direction has enough triangles.
    /// </summary>
    public static (int[] VertexOrder, int[] Indices, FacingGroup[] Groups)? Sort(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
    {
        int count = triangles.Length / 3;
        if (count < MinimumTriangles) return null;
        var keys = new (int X, int Y, int Z)?[count];
        var normals = new Dictionary<(int, int, int), (Vector3 Normal, int Count)>();
        for (int t = 0; t < count; t++)
        {
            var a = positions[triangles[3 * t]];
            var n = Vector3.Cross(positions[triangles[(3 * t) + 1]] - a, positions[triangles[(3 * t) + 2]] - a);
            float length = n.Length();
            if (!(length > 0f) || !float.IsFinite(length)) continue;
            n /= length;
            var key = ((int)MathF.Round(n.X / NormalStep), (int)MathF.Round(n.Y / NormalStep), (int)MathF.Round(n.Z / NormalStep));
            keys[t] = key;
            normals[key] = normals.TryGetValue(key, out var known) ? (known.Normal, known.Count + 1) : (n, 1);
        }
        var chosen = normals.Where(p => p.Value.Count >= MinimumGroupTriangles).OrderByDescending(p => p.Value.Count).ThenBy(p => p.Key)
            .Take(MaximumGroups).Select((p, i) => (p.Key, p.Value.Normal, Index: i)).ToList();
        if (chosen.Count == 0) return null;
        var groupOf = chosen.ToDictionary(c => c.Key, c => c.Index);

        var group = new int[count];
        var offset = new float[count];
        for (int t = 0; t < count; t++)
        {
            group[t] = keys[t] is { } key && groupOf.TryGetValue(key, out int g) ? g : chosen.Count;
            if (group[t] == chosen.Count) continue;
            var n = chosen[group[t]].Normal;
            offset[t] = MathF.Min(Vector3.Dot(n, positions[triangles[3 * t]]),
                MathF.Min(Vector3.Dot(n, positions[triangles[(3 * t) + 1]]), Vector3.Dot(n, positions[triangles[(3 * t) + 2]])));
        }
        var order = Enumerable.Range(0, count).OrderBy(t => group[t]).ThenBy(t => offset[t]).ToArray();
        var remap = new Dictionary<int, int>();
        var vertexOrder = new List<int>();
        var indices = new int[count * 3];
        var groups = new List<FacingGroup>();
        int start = 0;
        while (start < count)
        {
            int g = group[order[start]];
            int end = start;
            while (end < count && group[order[end]] == g) end++;
            var offsets = new float[end - start];
            var used = new int[end - start];
            var seen = new HashSet<int>();
            for (int k = start; k < end; k++)
            {
                int t = order[k];
                for (int corner = 0; corner < 3; corner++)
                {
                    int v = triangles[(3 * t) + corner];
                    if (!remap.TryGetValue(v, out int at))
                    {
                        remap[v] = at = vertexOrder.Count;
                        vertexOrder.Add(v);
                    }
                    indices[(3 * k) + corner] = at;
                    seen.Add(v);
                }
                offsets[k - start] = offset[t];
                used[k - start] = seen.Count;
            }
            groups.Add(new FacingGroup(g < chosen.Count ? chosen[g].Normal : Vector3.Zero, 3 * start, offsets, used));
            start = end;
        }
        return (vertexOrder.ToArray(), indices, groups.ToArray());
    }
}
