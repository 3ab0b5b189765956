using System.Numerics;

namespace Engine;

/// <summary>One draw call: a submesh of a renderer's mesh with one material at a world matrix.</summary>
/// <param name="Renderer">The renderer drawn.</param>
/// <param name="Mesh">The mesh whose submesh is drawn.</param>
/// <param name="SubMesh">The index into <see cref="Mesh.SubMeshes"/>.</param>
/// <param name="Material">The material (never null: <see cref="Material.Missing"/> stands in for a missing one).</param>
/// <param name="World">Local to world, row-vector layout (the object's <see cref="Transform.LocalToWorldMatrix"/>).</param>
/// <param name="Distance">
/// From the camera to the centre of the renderer's world bounds: straight-line for perspective cameras,
/// along the camera's forward for orthographic ones.
/// </param>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float Distance);

/// <summary>
/// What one camera draws in a frame: opaque items front to back, then transparent items back to front,
/// and the renderers of other kinds (particles, lines, trails) that passed culling, for their own drawers.
/// </summary>
public sealed class CameraDrawList
{
    /// <summary>Creates an empty list for a camera.</summary>
    public CameraDrawList(Camera camera) => Camera = camera ?? throw new ArgumentNullException(nameof(camera));

    /// <summary>The camera the list is for.</summary>
    public Camera Camera { get; internal set; }

    /// <summary>Opaque items, nearest first; ties keep renderer creation order.</summary>
    public List<DrawItem> Opaque { get; } = new();

    /// <summary>Transparent items, farthest first; drawn after every opaque item, without depth writes.</summary>
    public List<DrawItem> Transparent { get; } = new();

    /// <summary>Visible renderers that are not mesh renderers, in creation order.</summary>
    public List<Renderer> Others { get; } = new();

    /// <summary>Opaque and then transparent items: the order they are drawn in.</summary>
    public IEnumerable<DrawItem> All => Opaque.Concat(Transparent);
}

/// <summary>
/// Builds cameras' draw lists: the culling and ordering the renderer relies on, without a window.
/// A renderer is drawn when it is enabled, on an active object that is not being destroyed, on a layer in
/// the camera's culling mask, its world bounds touch the camera's view, and (for perspective cameras) they come
/// within its <see cref="Renderer.DrawDistance"/>.
/// </summary>
public static class RenderLists
{
    [ThreadStatic] private static List<Renderer>? scratch;

    private static readonly Comparison<DrawItem> FrontToBack = (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : Tie(a, b);
    };

    private static readonly Comparison<DrawItem> BackToFront = (a, b) =>
    {
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : Tie(a, b);
    };

    /// <summary>The enabled cameras on active objects, in ascending <see cref="Camera.Depth"/>, then creation order: the order they draw in.</summary>
    public static IReadOnlyList<Camera> CamerasInOrder(World world)
    {
        var results = new List<Camera>();
        CamerasInOrder(world, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the cameras in drawing order.</summary>
    public static void CamerasInOrder(World world, List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var cameras = world.CameraList;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.IsDestroying || c.GameObject.IsDestroying) continue;
            // Insertion keeps equal depths in creation order, and the lists are short.
            int at = results.Count;
            while (at > 0 && Before(c, results[at - 1])) at--;
            results.Insert(at, c);
        }
    }

    /// <summary>The enabled lights on active objects of a world (see <see cref="Light.All"/>).</summary>
    public static IReadOnlyList<Light> Lights(World world) => Light.All(world);

    /// <summary>
    /// Builds the draw list of <paramref name="camera"/>. Pass the list of an earlier frame as
    /// <paramref name="reuse"/> to fill it again without allocating.
    /// </summary>
    public static CameraDrawList Build(Camera camera, CameraDrawList? reuse = null) => Build(camera, reuse, byWalk: false);

    /// <summary>The same list, found by walking every object of the world instead of the renderer index: what the index must agree with.</summary>
    internal static CameraDrawList BuildByWalk(Camera camera, CameraDrawList? reuse = null) => Build(camera, reuse, byWalk: true);

    private static CameraDrawList Build(Camera camera, CameraDrawList? reuse, bool byWalk)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var list = reuse ?? new CameraDrawList(camera);
        list.Camera = camera;
        list.Opaque.Clear();
        list.Transparent.Clear();
        list.Others.Clear();
        if (!camera.IsAlive) return list;

        var frustum = camera.GetFrustum();
        int mask = camera.CullingMask;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        bool orthographic = camera.UsedProjection.Projection == CameraProjection.Orthographic;
        float bias = Renderer.DrawDistanceBias(camera.World.Quality);

        var renderers = scratch ??= new List<Renderer>();
        renderers.Clear();
        if (byWalk) camera.World.FindAll(renderers);
        var index = camera.World.Renderers;
        for (int layer = byWalk ? 32 : 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0) continue;
            var loose = index.Loose(layer);
            for (int r = 0; r < loose.Count; r++) Visit(loose[r], list, frustum, mask, eye, forward, orthographic, bias);
            var cells = index.Cells(layer);
            for (int c = 0; c < cells.Count; c++)
            {
                var members = cells[c].Members;
                // A cell out of view holds nothing in view: its box holds every member's.
                if (members.Count == 0 || !frustum.Intersects(cells[c].Bounds)) continue;
                for (int r = 0; r < members.Count; r++) Visit(members[r], list, frustum, mask, eye, forward, orthographic, bias);
            }
        }
        for (int r = 0; r < renderers.Count; r++) Visit(renderers[r], list, frustum, mask, eye, forward, orthographic, bias);
        // The index keeps no order: the other kinds go back to creation order, as their drawers expect.
        if (!byWalk && list.Others.Count > 1) list.Others.Sort(CreationOrder);
        renderers.Clear();
        list.Opaque.Sort(FrontToBack);
        list.Transparent.Sort(BackToFront);
        return list;
    }

    private static void Visit(Renderer renderer, CameraDrawList list, in Frustum frustum, int mask, Vector3 eye, Vector3 forward, bool orthographic, float bias)
    {
        if (!renderer.Drawable || (mask & (1 << renderer.GameObject.Layer)) == 0 || !renderer.GameObject.SceneRef.IsLoaded) return;
        if (renderer is not MeshRenderer meshRenderer)
        {
            var b = renderer.Bounds;
            if (frustum.Intersects(b) && renderer.WithinDrawDistance(b, eye, orthographic, bias)) list.Others.Add(renderer);
            return;
        }
        var mesh = meshRenderer.Mesh;
        if (mesh is null || mesh.Triangles.Length == 0 || !Usable(meshRenderer, mesh)) return;
        var world = meshRenderer.Transform.LocalToWorldMatrix;
        var bounds = Renderer.TransformBounds(mesh.Bounds, world);
        if (!frustum.Intersects(bounds) || !meshRenderer.WithinDrawDistance(bounds, eye, orthographic, bias)) return;

        float distance = orthographic ? Vector3.Dot(bounds.Center - eye, forward) : Vector3.Distance(bounds.Center, eye);
        var materials = meshRenderer.Slots;
        var subMeshes = mesh.SubMeshes;
        for (int s = 0; s < subMeshes.Count; s++)
        {
            if (subMeshes[s].IndexCount == 0) continue;
            var material = s < materials.Length ? materials[s] : null;
            if (material is null)
            {
                ReportMissing(meshRenderer, s);
                material = Material.Missing;
            }
            var item = new DrawItem(meshRenderer, mesh, s, material, world, distance);
            (material.IsTransparent ? list.Transparent : list.Opaque).Add(item);
        }
    }

    private static readonly Comparison<Renderer> CreationOrder = (a, b) =>
    {
        int c = a.GameObject.InstanceId.CompareTo(b.GameObject.InstanceId);
        if (c != 0) return c;
        var comps = a.GameObject.Components;
        int ia = -1, ib = -1;
        for (int i = 0; i < comps.Count; i++)
        {
            if (ReferenceEquals(comps[i], a)) ia = i;
            if (ReferenceEquals(comps[i], b)) ib = i;
        }
        return ia.CompareTo(ib);
    };

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.InstanceId < b.InstanceId);

    private static int Tie(DrawItem a, DrawItem b)
    {
        int c = a.Renderer.InstanceId.CompareTo(b.Renderer.InstanceId);
        return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
    }

    private static bool Usable(MeshRenderer renderer, Mesh mesh)
    {
        var problem = mesh.Problem;
        if (problem is null) return true;
        if (mesh.ReportedProblemVersion != mesh.Version)
        {
            mesh.ReportedProblemVersion = mesh.Version;
            renderer.Log.Error(renderer, "Mesh '{0}' of '{1}' cannot be drawn: {2}.", mesh.Name, renderer.GameObject.GetFullPath(), problem);
        }
        return false;
    }

    private static void ReportMissing(MeshRenderer renderer, int subMesh)
    {
        if (renderer.MissingMaterialReported) return;
        renderer.MissingMaterialReported = true;
        renderer.Log.Warning(renderer, "'{0}' has no material for submesh {1}; it draws the missing material.", renderer.GameObject.GetFullPath(), subMesh);
    }
}

/// <summary>Keeps the last frame's draw lists, one per camera in drawing order, for a world without a window.</summary>
internal sealed class DrawListCapture : IFrameSystem
{
    private readonly List<Camera> cameras = new();
    private readonly List<CameraDrawList> pool = new();
    private readonly List<CameraDrawList> lists = new();

    public IReadOnlyList<CameraDrawList> Lists => lists;

    public void Run(World world)
    {
        RenderLists.CamerasInOrder(world, cameras);
        lists.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            if (pool.Count <= i) pool.Add(new CameraDrawList(cameras[i]));
            lists.Add(RenderLists.Build(cameras[i], pool[i]));
        }
        cameras.Clear();
    }
}
