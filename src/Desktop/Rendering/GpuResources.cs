using System.Diagnostics;
using System.Numerics;
using Engine;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Desktop.Rendering;

/// <summary>One GPU mesh of a submesh, with its triangles' facing groups when it has them, and the sphere around its corners (mesh space).</summary>
internal sealed record GpuPiece(RlMesh Mesh, FacingGroup[]? Groups, Vector3 Centre, float Radius);

/// <summary>
/// The GPU copies of the engine's meshes, textures and render textures. Each is made on first use,
/// made again when its model's version (or size) changes, and released once it has gone unused for
/// <see cref="IdleSeconds"/> of real time, or at shutdown.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>raylib's index buffers are 16-bit, so no GPU mesh may have more vertices than this.</summary>
    public const int MaxVerticesPerGpuMesh = ushort.MaxValue;

    public const double IdleSeconds = 10.0;

    /// <summary>Changed meshes (dented car parts) uploaded again per frame; the rest keep their old copy until a later frame.</summary>
    public const int MaxReuploadsPerFrame = 8;

    private const double SweepInterval = 1.0;

    private readonly Dictionary<Engine.Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.RenderTexture, TargetEntry> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> idleMeshes = new();
    private readonly List<Engine.Texture2D> idleTextures = new();
    private readonly List<Engine.RenderTexture> idleTargets = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Func<double> now;
    private double lastSweep;
    private int reuploads;

    public GpuResources(Func<double>? realTime = null) => now = realTime ?? (() => clock.Elapsed.TotalSeconds);

    public int MeshCount => meshes.Count;

    /// <summary>Changed meshes uploaded again since the last <see cref="Sweep"/>.</summary>
    public int ReuploadsThisFrame => reuploads;

    /// <summary>The GPU meshes of one submesh, uploading the mesh first when it is new or changed.</summary>
    public IReadOnlyList<GpuPiece> GetSubMesh(Engine.Mesh mesh, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        bool known = meshes.TryGetValue(mesh, out var entry);
        if (!known || (entry!.Version != mesh.Version && reuploads < MaxReuploadsPerFrame))
        {
            if (known) reuploads++;
            entry?.Release();
            entry = Upload(mesh);
            meshes[mesh] = entry;
        }
        entry.LastUsed = now();
        return (uint)subMesh < (uint)entry.SubMeshes.Length ? entry.SubMeshes[subMesh] : [];
    }

    /// <summary>The GPU texture for a texture model: uploaded for a <see cref="Engine.Texture2D"/>, the colour buffer of a render texture.</summary>
    public RlTexture? GetTexture(Texture? texture)
    {
        switch (texture)
        {
            case Engine.Texture2D t2d:
                if (!textures.TryGetValue(t2d, out var entry))
                {
                    entry = new TextureEntry(UploadTexture(t2d), t2d.Version);
                    textures[t2d] = entry;
                }
                else if (entry.Version != t2d.Version)
                {
                    UpdateTexture(entry.Texture, t2d);
                    entry.Version = t2d.Version;
                }
                if (entry.FilterPoint != t2d.FilterPoint)
                {
                    Raylib_cs.Raylib.SetTextureFilter(entry.Texture, t2d.FilterPoint ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
                    entry.FilterPoint = t2d.FilterPoint;
                }
                entry.LastUsed = now();
                return entry.Texture;
            case Engine.RenderTexture rt:
                return GetRenderTarget(rt).Texture;
            default:
                return null;
        }
    }

    /// <summary>The GPU render target of a render texture, made again when its size has changed.</summary>
    public RlRenderTexture GetRenderTarget(Engine.RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = Math.Max(1, texture.Width), h = Math.Max(1, texture.Height);
        if (!targets.TryGetValue(texture, out var entry) || entry.Width != w || entry.Height != h)
        {
            if (entry is not null) Raylib_cs.Raylib.UnloadRenderTexture(entry.Target);
            entry = new TargetEntry(Raylib_cs.Raylib.LoadRenderTexture(w, h), w, h);
            targets[texture] = entry;
        }
        entry.LastUsed = now();
        return entry.Target;
    }

    /// <summary>Releases what has gone unused for <see cref="IdleSeconds"/> and opens the next frame's re-upload budget; called once a frame.</summary>
    public void Sweep()
    {
        reuploads = 0;
        double t = now();
        if (t - lastSweep < SweepInterval) return;
        lastSweep = t;
        double limit = t - IdleSeconds;
        // Through kept lists: the sweep comes round every few seconds for the life of the window.
        foreach (var (mesh, entry) in meshes)
            if (entry.LastUsed < limit) idleMeshes.Add(mesh);
        foreach (var mesh in idleMeshes)
        {
            meshes[mesh].Release();
            meshes.Remove(mesh);
        }
        idleMeshes.Clear();
        foreach (var (tex, entry) in textures)
            if (entry.LastUsed < limit) idleTextures.Add(tex);
        foreach (var tex in idleTextures)
        {
            Raylib_cs.Raylib.UnloadTexture(textures[tex].Texture);
            textures.Remove(tex);
        }
        idleTextures.Clear();
        foreach (var (rt, entry) in targets)
            if (entry.LastUsed < limit) idleTargets.Add(rt);
        foreach (var rt in idleTargets)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(targets[rt].Target);
            targets.Remove(rt);
        }
        idleTargets.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in meshes.Values) entry.Release();
        meshes.Clear();
        foreach (var entry in textures.Values) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        textures.Clear();
        foreach (var entry in targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(entry.Target);
        targets.Clear();
    }

    private static MeshEntry Upload(Engine.Mesh mesh)
    {
        var subMeshes = mesh.SubMeshes;
        var result = new GpuPiece[subMeshes.Count][];
        var vertices = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int s = 0; s < subMeshes.Count; s++)
        {
            var range = subMeshes[s];
            var chunks = new List<GpuPiece>();
            foreach (var chunk in MeshChunks.Split(tris, range.IndexStart, range.IndexCount, vertices.Length, MaxVerticesPerGpuMesh))
                chunks.Add(UploadPiece(mesh, chunk));
            result[s] = chunks.ToArray();
        }
        return new MeshEntry(result, mesh.Version);
    }

    private static GpuPiece UploadPiece(Engine.Mesh mesh, MeshChunk chunk)
    {
        // The chunk's triangles are in OpenGL's winding; the engine's is the other way round.
        var positions = new Vector3[chunk.Vertices.Length];
        for (int i = 0; i < positions.Length; i++) positions[i] = mesh.Vertices[chunk.Vertices[i]];
        var engineOrder = new int[chunk.Indices.Length];
        for (int i = 0; i + 2 < engineOrder.Length; i += 3)
        {
            engineOrder[i] = chunk.Indices[i];
            engineOrder[i + 1] = chunk.Indices[i + 2];
            engineOrder[i + 2] = chunk.Indices[i + 1];
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var box = Engine.Bounds.FromMinMax(min, max);
        float radius = box.Extents.Length();
        if (FacingGroups.Sort(positions, engineOrder) is not { } sorted) return new GpuPiece(UploadChunk(mesh, chunk), null, box.Center, radius);
        var vertices = new int[sorted.VertexOrder.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = chunk.Vertices[sorted.VertexOrder[i]];
        var indices = new ushort[sorted.Indices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            indices[i] = (ushort)sorted.Indices[i];
            indices[i + 1] = (ushort)sorted.Indices[i + 2];
            indices[i + 2] = (ushort)sorted.Indices[i + 1];
        }
        return new GpuPiece(UploadChunk(mesh, new MeshChunk(vertices, indices)), sorted.Groups, box.Center, radius);
    }

    private static RlMesh UploadChunk(Engine.Mesh mesh, MeshChunk chunk)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        bool hasNormals = normals.Length == positions.Length;
        bool hasUv = uv.Length == positions.Length;
        bool hasColors = colors is not null && colors.Length == positions.Length;
        int n = chunk.Vertices.Length;

        var m = new RlMesh { VertexCount = n, TriangleCount = chunk.Indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (hasColors) m.AllocColors();
        for (int i = 0; i < n; i++)
        {
            int src = chunk.Vertices[i];
            var p = positions[src];
            m.Vertices[i * 3] = p.X;
            m.Vertices[(i * 3) + 1] = p.Y;
            m.Vertices[(i * 3) + 2] = p.Z;
            var nn = hasNormals ? normals[src] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X;
            m.Normals[(i * 3) + 1] = nn.Y;
            m.Normals[(i * 3) + 2] = nn.Z;
            var t = hasUv ? uv[src] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[(i * 2) + 1] = t.Y;
            if (hasColors)
            {
                var c = colors![src].ToColor32();
                m.Colors[i * 4] = c.R;
                m.Colors[(i * 4) + 1] = c.G;
                m.Colors[(i * 4) + 2] = c.B;
                m.Colors[(i * 4) + 3] = c.A;
            }
        }
        for (int i = 0; i < chunk.Indices.Length; i++) m.Indices[i] = chunk.Indices[i];
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        FreeCpuCopies(ref m);
        return m;
    }

    // Once uploaded, raylib draws from the GPU buffers; the CPU vertex arrays would only double the
    // memory. The index array stays: DrawMesh takes a null one to mean "not indexed".
    private static void FreeCpuCopies(ref RlMesh m)
    {
        Raylib_cs.Raylib.MemFree(m.Vertices);
        Raylib_cs.Raylib.MemFree(m.Normals);
        Raylib_cs.Raylib.MemFree(m.TexCoords);
        if (m.Colors != null) Raylib_cs.Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    private static RlTexture UploadTexture(Engine.Texture2D texture)
    {
        var pixels = Rgba(texture);
        fixed (byte* p = pixels)
        {
            uint id = Raylib_cs.Rlgl.LoadTexture(p, texture.Width, texture.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            return new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    private static void UpdateTexture(RlTexture gpu, Engine.Texture2D texture)
    {
        var pixels = Rgba(texture);
        fixed (byte* p = pixels) Raylib_cs.Raylib.UpdateTexture(gpu, p);
    }

    // The model keeps the bottom row first, which is also the first row OpenGL reads, so rows stay in order.
    private static byte[] Rgba(Engine.Texture2D texture)
    {
        var src = texture.Pixels;
        var bytes = new byte[src.Length * 4];
        for (int i = 0; i < src.Length; i++)
        {
            bytes[i * 4] = src[i].R;
            bytes[(i * 4) + 1] = src[i].G;
            bytes[(i * 4) + 2] = src[i].B;
            bytes[(i * 4) + 3] = src[i].A;
        }
        return bytes;
    }

    private sealed class MeshEntry(GpuPiece[][] subMeshes, int version)
    {
        public GpuPiece[][] SubMeshes { get; } = subMeshes;
        public int Version { get; } = version;
        public double LastUsed { get; set; }

        public void Release()
        {
            foreach (var list in SubMeshes)
                foreach (var p in list) Raylib_cs.Raylib.UnloadMesh(p.Mesh);
        }
    }

    private sealed class TextureEntry(RlTexture texture, int version)
    {
        public RlTexture Texture { get; } = texture;
        public int Version { get; set; } = version;
        public double LastUsed { get; set; }

        // Null until first set, so the first use always applies the model's choice.
        public bool? FilterPoint { get; set; }
    }

    private sealed class TargetEntry(RlRenderTexture target, int width, int height)
    {
        public RlRenderTexture Target { get; } = target;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public double LastUsed { get; set; }
    }
}
