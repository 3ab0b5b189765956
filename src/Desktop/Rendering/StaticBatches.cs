using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Static batching: when a scene activates, the opaque single-material mesh renderers on static objects
/// are merged, per material, layer, draw distance and 64 m cell of the ground, into combined meshes in world space. One
/// draw call then stands for a whole group, which matters most on software GL, where each draw call costs
/// more than the pixels it fills.
/// <para>
/// Culling still works per renderer: a group is drawn, once per camera, when any of its members made it
/// into the camera's draw list. A member that moves, changes mesh, material or layer, is disabled,
/// deactivated or destroyed dissolves its group, whose members are then drawn one by one as before;
/// nothing is merged again until the next scene activates.
/// </para>
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>The edge of the square ground cells that groups are split by, so far groups can be culled.</summary>
    public const float CellSize = 64f;

    /// <summary>Smaller groups are not worth a combined mesh.</summary>
    public const int MinimumMembers = 2;

    /// <summary>
    /// Meshes with more vertices draw on their own: they already outweigh the draw call merging would save, and
    /// merged they would be drawn whole whenever any neighbour is seen, losing their own culling.
    /// </summary>
    public const int MaximumMemberVertices = 1024;

    private readonly Dictionary<Engine.Renderer, Batch> byRenderer = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> batches = new();
    private readonly List<MeshRenderer> scratch = new();
    private Scene? builtFor;

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Builds the groups after a scene change and dissolves those whose members changed; call once per frame before drawing.</summary>
    public void Update(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!ReferenceEquals(builtFor, world.Scenes.ActiveScene)) Build(world);
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var batch = batches[i];
            if (batch.StillValid()) continue;
            foreach (var m in batch.Members) byRenderer.Remove(m.Renderer);
            batches.RemoveAt(i);
        }
    }

    /// <summary>The group a renderer is drawn with, or null when it draws on its own.</summary>
    public Batch? Find(Engine.Renderer renderer) => byRenderer.GetValueOrDefault(renderer);

    private void Build(World world)
    {
        builtFor = world.Scenes.ActiveScene;
        byRenderer.Clear();
        batches.Clear();
        scratch.Clear();
        world.FindAll(scratch);
        var groups = new Dictionary<(Material, int, float, int, int), List<Member>>();
        foreach (var r in scratch)
        {
            var go = r.GameObject;
            if (!go.IsStatic || !r.Enabled || !go.ActiveInHierarchy || go.IsDestroying || !ReferenceEquals(go.Scene, builtFor)) continue;
            var filter = r.GetComponent<MeshFilter>();
            var mesh = filter?.SharedMesh;
            var material = r.SharedMaterial;
            if (filter is null || mesh is null || material is null || material.IsTransparent || r.SharedMaterials.Length != 1) continue;
            if (mesh.SubMeshes.Count != 1 || mesh.Triangles.Length == 0 || mesh.Vertices.Length > MaximumMemberVertices || !Drawable(mesh)) continue;
            var p = r.Transform.Position;
            // Renderers that stop being drawn at different distances stay apart, so the nearer limit still saves its vertices.
            var key = (material, go.Layer, r.DrawDistance, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Member>();
            list.Add(new Member(r, filter, mesh, mesh.Version, r.Transform.WorldPoseVersion, material, go.Layer));
        }
        scratch.Clear();
        foreach (var ((material, _, _, _, _), members) in groups)
        {
            if (members.Count < MinimumMembers) continue;
            var batch = new Batch(Combine(members, material.Name), material, members);
            batches.Add(batch);
            foreach (var m in members) byRenderer[m.Renderer] = batch;
        }
    }

    // Every index in range and the per-vertex arrays either empty or full: anything else draws on its own,
    // where the draw lists report it.
    private static bool Drawable(Engine.Mesh mesh)
    {
        int n = mesh.Vertices.Length;
        if ((mesh.Normals.Length != 0 && mesh.Normals.Length != n) || (mesh.UV.Length != 0 && mesh.UV.Length != n)) return false;
        if (mesh.Colors is { } c && c.Length != n) return false;
        foreach (int i in mesh.Triangles)
            if ((uint)i >= (uint)n) return false;
        return true;
    }

    /// <summary>Merges the members' meshes into one, in engine world space.</summary>
    internal static Engine.Mesh Combine(IReadOnlyList<Member> members, string name)
    {
        int vertexCount = 0, indexCount = 0;
        bool anyColors = false;
        foreach (var m in members)
        {
            vertexCount += m.Mesh.Vertices.Length;
            indexCount += m.Mesh.SubMeshes[0].IndexCount;
            anyColors |= m.Mesh.Colors is not null;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colors = anyColors ? new Engine.Color[vertexCount] : null;
        var triangles = new int[indexCount];
        int v0 = 0, t0 = 0;
        foreach (var m in members)
        {
            var world = m.Renderer.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mesh = m.Mesh;
            int n = mesh.Vertices.Length;
            for (int i = 0; i < n; i++)
            {
                vertices[v0 + i] = Vector3.Transform(mesh.Vertices[i], world);
                normals[v0 + i] = mesh.Normals.Length == n ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY;
                uv[v0 + i] = mesh.UV.Length == n ? mesh.UV[i] : Vector2.Zero;
                if (colors is not null) colors[v0 + i] = mesh.Colors is { } c ? c[i] : Engine.Color.White;
            }
            var range = mesh.SubMeshes[0];
            // A mirroring scale turns a shape inside out; its triangles flip back so they still face outwards.
            bool mirrored = world.GetDeterminant() < 0f;
            for (int i = 0; i < range.IndexCount; i += 3)
            {
                int a = mesh.Triangles[range.IndexStart + i], b = mesh.Triangles[range.IndexStart + i + 1], c = mesh.Triangles[range.IndexStart + i + 2];
                triangles[t0 + i] = v0 + a;
                triangles[t0 + i + 1] = v0 + (mirrored ? c : b);
                triangles[t0 + i + 2] = v0 + (mirrored ? b : c);
            }
            v0 += n;
            t0 += range.IndexCount;
        }
        var combined = new Engine.Mesh($"Static batch '{name}'") { Vertices = vertices, Normals = normals, UV = uv, Triangles = triangles };
        if (colors is not null) combined.Colors = colors;
        return combined;
    }

    /// <summary>One renderer in a group, with what it was when the group was made.</summary>
    internal sealed record Member(MeshRenderer Renderer, MeshFilter Filter, Engine.Mesh Mesh, int MeshVersion, long PoseVersion, Material Material, int Layer)
    {
        public bool Unchanged()
        {
            var r = Renderer;
            var go = r.GameObject;
            return r.IsAlive && r.Enabled && !r.IsDestroying && go.ActiveInHierarchy && !go.IsDestroying && go.Layer == Layer
                && Filter.IsAlive && ReferenceEquals(Filter.SharedMesh, Mesh) && Mesh.Version == MeshVersion
                && ReferenceEquals(r.SharedMaterial, Material) && r.Transform.WorldPoseVersion == PoseVersion;
        }
    }

    /// <summary>A combined mesh standing for its members, drawn with their shared material.</summary>
    internal sealed class Batch(Engine.Mesh combined, Material material, List<Member> members)
    {
        public Engine.Mesh Combined { get; } = combined;

        public Material Material { get; } = material;

        public IReadOnlyList<Member> Members { get; } = members;

        /// <summary>The camera pass that last drew the group, so it is drawn once per camera.</summary>
        public int DrawnInPass { get; set; } = -1;

        // By index: a foreach over the read-only list would box its enumerator for every group in every frame.
        public bool StillValid()
        {
            var members = Members;
            for (int i = 0; i < members.Count; i++)
                if (!members[i].Unchanged()) return false;
            return true;
        }
    }
}
