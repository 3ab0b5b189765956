using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>Emits flat-shaded coloured faces; front faces wind clockwise seen from outside (the engine's rule).</summary>
public interface IGeometrySink
{
    /// <summary>A planar quad a-b-c-d; its outward side is where cross(b − a, c − a) points.</summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color);

    void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color);
}

/// <summary>
/// A piece of static geometry for a chunk batch: positions, normals, vertex colours and triangles in world
/// space. It is built in two passes over the same emitter, the first only counting, so its arrays are sized
/// once and never grown.
/// </summary>
public sealed class MeshPart
{
    private MeshPart(int vertices, int indices)
    {
        Vertices = new Vector3[vertices];
        Normals = new Vector3[vertices];
        Colors = new Color[vertices];
        Indices = new int[indices];
    }

    internal MeshPart(Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices)
    {
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Indices = indices;
    }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    public int[] Indices { get; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// The same triangles with identical vertices (position, normal and colour) merged: coplanar neighbours of
    /// one colour, as the ground's pieces between its markings are, then share corners.
    /// </summary>
    public MeshPart Welded()
    {
        var map = new Dictionary<(Vector3, Vector3, Color), int>(VertexCount);
        var remap = new int[VertexCount];
        for (int v = 0; v < VertexCount; v++)
        {
            var key = (Vertices[v], Normals[v], Colors[v]);
            if (!map.TryGetValue(key, out int at)) map[key] = at = map.Count;
            remap[v] = at;
        }
        if (map.Count == VertexCount) return this;
        var vertices = new Vector3[map.Count];
        var normals = new Vector3[map.Count];
        var colors = new Color[map.Count];
        for (int v = 0; v < VertexCount; v++)
        {
            vertices[remap[v]] = Vertices[v];
            normals[remap[v]] = Normals[v];
            colors[remap[v]] = Colors[v];
        }
        var indices = new int[Indices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = remap[Indices[i]];
        return new MeshPart(vertices, normals, colors, indices);
    }

    /// <summary>Runs the emitter once to count and once to fill.</summary>
    public static MeshPart Build(Action<IGeometrySink> emit)
    {
        ArgumentNullException.ThrowIfNull(emit);
        var counter = new CountingSink();
        emit(counter);
        var part = new MeshPart(counter.Vertices, counter.Indices);
        var filler = new FillingSink(part);
        emit(filler);
        if (filler.V != counter.Vertices || filler.I != counter.Indices) throw new InvalidOperationException("A mesh emitter gave different geometry on its second pass.");
        return part;
    }

    private sealed class CountingSink : IGeometrySink
    {
        public int Vertices, Indices;

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
        {
            Vertices += 4;
            Indices += 6;
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
        {
            Vertices += 3;
            Indices += 3;
        }
    }

    private sealed class FillingSink(MeshPart part) : IGeometrySink
    {
        public int V, I;

        private void Room(int vertices, int indices)
        {
            if (V + vertices > part.Vertices.Length || I + indices > part.Indices.Length)
                throw new InvalidOperationException("A mesh emitter gave different geometry on its second pass.");
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
        {
            Room(4, 6);
            var n = Vector3.Cross(b - a, c - a).SafeNormalized();
            if (n == Vector3.Zero) n = Vector3.Cross(c - a, d - a).SafeNormalized();
            var col = color.ToColor();
            int v = V;
            part.Vertices[v] = a;
            part.Vertices[v + 1] = b;
            part.Vertices[v + 2] = c;
            part.Vertices[v + 3] = d;
            for (int k = 0; k < 4; k++)
            {
                part.Normals[v + k] = n;
                part.Colors[v + k] = col;
            }
            part.Indices[I] = v;
            part.Indices[I + 1] = v + 1;
            part.Indices[I + 2] = v + 2;
            part.Indices[I + 3] = v;
            part.Indices[I + 4] = v + 2;
            part.Indices[I + 5] = v + 3;
            V += 4;
            I += 6;
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
        {
            Room(3, 3);
            var n = Vector3.Cross(b - a, c - a).SafeNormalized();
            var col = color.ToColor();
            int v = V;
            part.Vertices[v] = a;
            part.Vertices[v + 1] = b;
            part.Vertices[v + 2] = c;
            for (int k = 0; k < 3; k++)
            {
                part.Normals[v + k] = n;
                part.Colors[v + k] = col;
            }
            part.Indices[I] = v;
            part.Indices[I + 1] = v + 1;
            part.Indices[I + 2] = v + 2;
            V += 3;
            I += 3;
        }
    }
}

/// <summary>A square of the chunk grid, in chunk units.</summary>
public readonly record struct ChunkKey(int X, int Z)
{
    public static ChunkKey Of(Vector3 p, float size) => new((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Z / size));

    public Vector3 Center(float size) => new((X + 0.5f) * size, 0f, (Z + 0.5f) * size);
}

/// <summary>
/// The chunk batches: static geometry gathered per 128 m square and merged, at Finish, into one mesh per chunk,
/// split into parts of at most 65,535 vertices because the renderer's indices are 16-bit.
/// </summary>
public sealed class CityBatches
{
    public const int MaxVertices = 65535;

    private readonly CityBuildContext context;
    private readonly SortedDictionary<ChunkKey, List<MeshPart>> chunks = new(Comparer<ChunkKey>.Create((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z)));

    private readonly SortedDictionary<ChunkKey, List<MeshPart>> far = new(Comparer<ChunkKey>.Create((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z)));

    internal CityBatches(CityBuildContext context) => this.context = context;

    /// <summary>
    /// Adds geometry for a chunk's far level of detail, drawn instead of its near geometry when the camera is
    /// more than <see cref="ChunkLod.FarDistance"/> away; chunks without any keep their near geometry at every distance.
    /// </summary>
    public bool AddFar(ChunkKey key, MeshPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (context.Phase == CityPhase.Finish)
        {
            context.Log.Error("City batches are closed in Finish; '{0}' cannot add geometry.", context.Contributor);
            return false;
        }
        if (part.VertexCount == 0) return true;
        if (!far.TryGetValue(key, out var list)) far[key] = list = new();
        list.Add(part);
        return true;
    }

    internal IReadOnlyDictionary<ChunkKey, List<MeshPart>> FarChunks => far;

    public int PartCount => chunks.Values.Sum(l => l.Count);

    public long TriangleCount => chunks.Values.Sum(l => l.Sum(p => (long)p.TriangleCount));

    public IEnumerable<ChunkKey> Keys => chunks.Keys;

    /// <summary>Adds geometry to a chunk; refused (and logged) once the batches are closed in Finish.</summary>
    public bool Add(ChunkKey key, MeshPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (context.Phase == CityPhase.Finish)
        {
            context.Log.Error("City batches are closed in Finish; '{0}' cannot add geometry.", context.Contributor);
            return false;
        }
        if (part.VertexCount == 0) return true;
        if (!chunks.TryGetValue(key, out var list)) chunks[key] = list = new();
        list.Add(part);
        return true;
    }

    /// <summary>The edge of the squares the near chunks are cut into, so the camera's view culls a chunk piece by piece.</summary>
    public const float CullCell = 64f;

    /// <summary>Lighter chunks stay whole: their few vertices cost less than the draw calls of their pieces.</summary>
    public const int CullSplitVertices = 4096;

    /// <summary>
    /// Merges each chunk's parts into meshes of at most <see cref="MaxVertices"/> vertices, positioned at the chunk's
    /// centre. With a <paramref name="cellSize"/> below the chunk's, the triangles of a chunk of more than
    /// <see cref="CullSplitVertices"/> vertices first go to the square of that size their centres lie in, and every
    /// square gets meshes of its own.
    /// </summary>
    internal static List<(ChunkKey Key, int Index, Mesh Mesh, Vector3 Origin)> Merge(IEnumerable<KeyValuePair<ChunkKey, List<MeshPart>>> chunks, float chunkSize, float cellSize = 0f)
    {
        var result = new List<(ChunkKey, int, Mesh, Vector3)>();
        foreach (var (key, parts) in chunks)
        {
            var origin = key.Center(chunkSize);
            int index = 0;
            bool cut = cellSize > 0f && cellSize < chunkSize && parts.Sum(p => p.VertexCount) > CullSplitVertices;
            var cells = cut ? ByCell(parts, cellSize) : [parts];
            foreach (var cell in cells)
            {
                var pieces = cell.SelectMany(p => p.VertexCount > MaxVertices ? Split(p) : [p]).ToList();
                int start = 0;
                while (start < pieces.Count)
                {
                    int vertices = 0, indices = 0, end = start;
                    while (end < pieces.Count && vertices + pieces[end].VertexCount <= MaxVertices)
                    {
                        vertices += pieces[end].VertexCount;
                        indices += pieces[end].Indices.Length;
                        end++;
                    }
                    result.Add((key, index++, Concat(pieces, start, end, vertices, indices, origin, $"Chunk_{key.X}_{key.Z}_{index - 1}"), origin));
                    start = end;
                }
            }
        }
        return result;
    }

    /// <summary>The parts' triangles sorted into squares of the grid by their centres, squares in a stable order.</summary>
    internal static List<List<MeshPart>> ByCell(IEnumerable<MeshPart> parts, float cellSize)
    {
        var cells = new SortedDictionary<ChunkKey, List<MeshPart>>(Comparer<ChunkKey>.Create((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z)));
        foreach (var part in parts)
        {
            var triangles = new Dictionary<ChunkKey, List<int>>();
            for (int t = 0; t < part.TriangleCount; t++)
            {
                var centre = (part.Vertices[part.Indices[3 * t]] + part.Vertices[part.Indices[(3 * t) + 1]] + part.Vertices[part.Indices[(3 * t) + 2]]) / 3f;
                var cell = ChunkKey.Of(centre, cellSize);
                if (!triangles.TryGetValue(cell, out var list)) triangles[cell] = list = new();
                list.Add(t);
            }
            foreach (var (cell, list) in triangles)
            {
                if (!cells.TryGetValue(cell, out var into)) cells[cell] = into = new();
                into.Add(triangles.Count == 1 ? part : Subset(part, list));
            }
        }
        return cells.Values.ToList();
    }

    /// <summary>Some of a part's triangles, with only the vertices they use.</summary>
    private static MeshPart Subset(MeshPart part, List<int> triangles)
    {
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new int[triangles.Count * 3];
        for (int k = 0; k < triangles.Count; k++)
            for (int c = 0; c < 3; c++)
            {
                int v = part.Indices[(3 * triangles[k]) + c];
                if (!map.TryGetValue(v, out int at))
                {
                    map[v] = at = order.Count;
                    order.Add(v);
                }
                indices[(3 * k) + c] = at;
            }
        return new MeshPart(order.Select(v => part.Vertices[v]).ToArray(), order.Select(v => part.Normals[v]).ToArray(), order.Select(v => part.Colors[v]).ToArray(), indices);
    }

    internal IReadOnlyDictionary<ChunkKey, List<MeshPart>> Chunks => chunks;

    private static Mesh Concat(List<MeshPart> pieces, int start, int end, int vertexCount, int indexCount, Vector3 origin, string name)
    {
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var triangles = new int[indexCount];
        int v0 = 0, i0 = 0;
        for (int p = start; p < end; p++)
        {
            var part = pieces[p];
            for (int k = 0; k < part.VertexCount; k++) vertices[v0 + k] = part.Vertices[k] - origin;
            Array.Copy(part.Normals, 0, normals, v0, part.VertexCount);
            Array.Copy(part.Colors, 0, colors, v0, part.VertexCount);
            for (int k = 0; k < part.Indices.Length; k++) triangles[i0 + k] = part.Indices[k] + v0;
            v0 += part.VertexCount;
            i0 += part.Indices.Length;
        }
        return new Mesh(name) { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles };
    }

    /// <summary>A part too big for one mesh, cut into whole triangles of at most <see cref="MaxVertices"/> vertices each.</summary>
    internal static IEnumerable<MeshPart> Split(MeshPart part)
    {
        int tri = 0;
        int triangles = part.TriangleCount;
        while (tri < triangles)
        {
            var map = new Dictionary<int, int>();
            var order = new List<int>();
            int first = tri;
            while (tri < triangles)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                    if (!map.ContainsKey(part.Indices[(tri * 3) + k])) fresh++;
                if (order.Count + fresh > MaxVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = part.Indices[(tri * 3) + k];
                    if (map.TryAdd(v, order.Count)) order.Add(v);
                }
                tri++;
            }
            var vertices = order.Select(v => part.Vertices[v]).ToArray();
            var normals = order.Select(v => part.Normals[v]).ToArray();
            var colors = order.Select(v => part.Colors[v]).ToArray();
            var indices = new int[(tri - first) * 3];
            for (int k = 0; k < indices.Length; k++) indices[k] = map[part.Indices[(first * 3) + k]];
            yield return new MeshPart(vertices, normals, colors, indices);
        }
    }
}
