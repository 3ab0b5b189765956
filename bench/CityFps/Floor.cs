using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Desktop;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;

namespace CityFps;

/// <summary>
/// The floor to compare the game's frame with: the start view's visible geometry (every mesh item and figure part the
/// main camera's draw list held, at the matrices and in the colours it was drawn with), captured once, moved into world
/// space and merged by material colour into as few meshes as raylib's 16-bit indices allow, then drawn with raylib's
/// own default shader (colour only, no lights, no fog) and nothing else: no update, no draw list, no HUD. The fastest
/// this machine draws that picture. Effects, lines and the HUD's canvas are left out of the floor, and the minimap's
/// camera with them.
/// </summary>
internal sealed class Floor : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;

    private readonly List<(RlMesh Mesh, Color32 Colour, bool Transparent)> meshes = new();
    private readonly Camera camera;
    private RlMaterial material;

    private Floor(Camera camera)
    {
        this.camera = camera;
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Draw calls a floor frame makes.</summary>
    public int DrawCalls => meshes.Count;

    /// <summary>Vertices a floor frame draws.</summary>
    public long Vertices => meshes.Sum(m => (long)m.Mesh.VertexCount);

    /// <summary>Renderers of the list that are neither meshes nor figures (effects, lines), left out.</summary>
    public int LeftOut { get; private set; }

    /// <summary>
    /// Measures the game's frame at the camera's pose and the floor of the same view, three times each in turn, and prints
    /// both with their ratio; answers the process's exit code.
    /// </summary>
    public static int Run(World world, Camera camera, Desktop.Rendering.RaylibRenderer renderer, Func<string> load, int framesPerRun = 300)
    {
        CameraDrawList list = null!;
        world.RunAsCurrent(() => list = RenderLists.Build(camera));
        using var floor = Capture(camera, list);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Floor of the start view: {floor.DrawCalls} draw calls, {floor.Vertices} vertices ({list.Opaque.Count + list.Transparent.Count} mesh items and {list.Others.Count - floor.LeftOut} figures captured, {floor.LeftOut} other renderers left out); load {load()}"));
        var game = new List<double>();
        var floors = new List<double>();
        int gameCalls = 0;
        for (int run = 0; run < 3; run++)
        {
            game.Add(Mean(framesPerRun, () => world.Frame(1.0 / 60.0)));
            gameCalls = renderer.LastDrawCalls;
            floors.Add(Mean(framesPerRun, floor.Frame));
        }
        double g = game.Order().ElementAt(1), f = floors.Order().ElementAt(1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Start view, median of 3 runs of {framesPerRun} frames: game {g:0.00} ms ({1000 / g:0.0} fps, {gameCalls} draw calls), floor {f:0.00} ms ({1000 / f:0.0} fps, {floor.DrawCalls} draw calls), game / floor {g / f:0.00}; load {load()}"));
        return 0;
    }

    private static double Mean(int frames, Action frame)
    {
        frame();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    private static Floor Capture(Camera camera, CameraDrawList list)
    {
        var floor = new Floor(camera);
        var groups = new Dictionary<(Color32 Colour, bool Transparent), Builder>();
        void Add(Mesh mesh, int subMesh, Material m, in Matrix4x4 worldMatrix)
        {
            if ((uint)subMesh >= (uint)mesh.SubMeshes.Count) return;
            var key = (m.Color.ToColor32(), m.IsTransparent);
            if (!groups.TryGetValue(key, out var b)) groups[key] = b = new Builder();
            b.Add(mesh, mesh.SubMeshes[subMesh], worldMatrix);
        }
        foreach (var item in list.Opaque) Add(item.Mesh, item.SubMesh, item.Material, item.World);
        foreach (var item in list.Transparent) Add(item.Mesh, item.SubMesh, item.Material, item.World);
        foreach (var other in list.Others)
        {
            if (other is not FigureRenderer figure)
            {
                floor.LeftOut++;
                continue;
            }
            for (int i = 0; i < figure.Parts.Count; i++)
                if (figure.Parts[i].Bone.IsAlive) Add(figure.Parts[i].Mesh, 0, figure.GetPartMaterial(i), figure.GetPartMatrix(i));
        }
        // Opaque first, then the see-through ones over them.
        foreach (var ((colour, transparent), b) in groups.OrderBy(g => g.Key.Transparent))
            foreach (var mesh in b.Upload()) floor.meshes.Add((mesh, colour, transparent));
        return floor;
    }

    private void Frame()
    {
        Raylib.BeginDrawing();
        var c = camera.BackgroundColor.ToColor32();
        Rlgl.ClearColor(c.R, c.G, c.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(RenderSpace.ToRaylib(RenderSpace.Projection(camera)));
        Rlgl.SetMatrixModelView(RenderSpace.ToRaylib(RenderSpace.View(camera)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        bool blending = false;
        foreach (var (mesh, colour, transparent) in meshes)
        {
            if (transparent && !blending)
            {
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                blending = true;
            }
            unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(colour.R, colour.G, colour.B, colour.A); }
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var (mesh, _, _) in meshes) Raylib.UnloadMesh(mesh);
        meshes.Clear();
        unsafe
        {
            Raylib.MemFree(material.Maps);
            material.Maps = null;
        }
    }

    /// <summary>One colour's triangles in render space (the engine's world mirrored in z), cut into 16-bit meshes.</summary>
    private sealed class Builder
    {
        private readonly List<(List<Vector3> Positions, List<Vector3> Normals, List<ushort> Indices)> pieces = new();

        public void Add(Mesh mesh, SubMesh range, in Matrix4x4 world)
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.Triangles;
            var model = RenderSpace.Model(world);
            // Uploaded in OpenGL's winding (a, c, b), as the game's meshes are, unless the world matrix mirrors as well.
            bool swap = world.GetDeterminant() >= 0f;
            var map = new Dictionary<int, ushort>();
            for (int i = range.IndexStart; i + 2 < range.IndexStart + range.IndexCount; i += 3)
            {
                if (pieces.Count == 0 || pieces[^1].Positions.Count + 3 > MaxVertices)
                {
                    pieces.Add((new List<Vector3>(), new List<Vector3>(), new List<ushort>()));
                    map.Clear();
                }
                var piece = pieces[^1];
                int a = t[i], b = swap ? t[i + 2] : t[i + 1], c = swap ? t[i + 1] : t[i + 2];
                foreach (int index in new[] { a, b, c })
                {
                    if (!map.TryGetValue(index, out var at))
                    {
                        at = (ushort)piece.Positions.Count;
                        piece.Positions.Add(Vector3.Transform(v[index], model));
                        piece.Normals.Add(index < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[index], model)) : Vector3.UnitY);
                        map[index] = at;
                    }
                    piece.Indices.Add(at);
                }
            }
        }

        public IEnumerable<RlMesh> Upload()
        {
            foreach (var (positions, normals, indices) in pieces)
            {
                if (indices.Count == 0) continue;
                var m = new RlMesh { VertexCount = positions.Count, TriangleCount = indices.Count / 3 };
                m.AllocVertices();
                m.AllocNormals();
                m.AllocIndices();
                for (int i = 0; i < positions.Count; i++)
                {
                    m.VerticesAs<Vector3>()[i] = positions[i];
                    m.NormalsAs<Vector3>()[i] = normals[i];
                }
                for (int i = 0; i < indices.Count; i++) m.IndicesAs<ushort>()[i] = indices[i];
                Raylib.UploadMesh(ref m, false);
                yield return m;
            }
        }
    }
}
