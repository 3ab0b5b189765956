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
/// space (with their vertex colours and textures) and merged by material colour and texture into as few meshes as raylib's 16-bit indices allow, then drawn with raylib's
/// own default shader (colour only, no lights, no fog) and nothing else: no update, no draw list, no HUD. The fastest
/// this machine draws that picture. Effects, lines and the HUD's canvas are left out of the floor, and the minimap's
/// camera with them.
/// </summary>
internal sealed class Floor : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;

    private readonly List<(RlMesh Mesh, Color32 Colour, Raylib_cs.Texture2D? Texture, bool Transparent)> meshes = new();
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
    public static int Run(World world, Camera camera, DesktopPipeline pipeline, Func<string> load, string? screenshots, int framesPerRun = 300)
    {
        var renderer = pipeline.Renderer;
        CameraDrawList list = null!;
        world.RunAsCurrent(() => list = RenderLists.Build(camera));
        using var floor = Capture(camera, list, pipeline.Resources);
        if (screenshots is not null)
        {
            Directory.CreateDirectory(screenshots);
            floor.Frame(Path.Combine(screenshots, "floor.png"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Floor of the start view: {floor.DrawCalls} draw calls, {floor.Vertices} vertices ({list.Opaque.Count + list.Transparent.Count} mesh items and {list.Others.Count - floor.LeftOut} figures captured, {floor.LeftOut} other renderers left out); load {load()}"));
        // What the list holds, by the kind of its top object: the static city, vehicles, people and the rest.
        string Kind(Engine.Renderer r)
        {
            var top = r.Transform;
            while (top.Parent is not null && !top.GameObject.IsStatic && top.GameObject.Tag != App.Tags.Vehicle) top = top.Parent;
            return r.GameObject.IsStatic ? "static" : top.GameObject.Tag == App.Tags.Vehicle ? "vehicles" : r is FigureRenderer ? "figures" : "other";
        }
        var kinds = list.Opaque.Concat(list.Transparent).Select(i => i.Renderer).Concat(list.Others).GroupBy(Kind).Select(g => $"{g.Key} {g.Count()}");
        Console.WriteLine("Main camera's list at the start view, items by kind: " + string.Join(", ", kinds));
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

    // One group per colour and texture; groups keep the order of their nearest item, so that the sky, which counts on
    // drawing last, still does.
    private static Floor Capture(Camera camera, CameraDrawList list, Desktop.Rendering.GpuResources resources)
    {
        var floor = new Floor(camera);
        var groups = new Dictionary<(Color32 Colour, Texture? Texture, bool Transparent), Builder>();
        void Add(Mesh mesh, int subMesh, Material m, in Matrix4x4 worldMatrix)
        {
            if ((uint)subMesh >= (uint)mesh.SubMeshes.Count) return;
            var key = (m.Color.ToColor32(), m.MainTexture, m.IsTransparent);
            if (!groups.TryGetValue(key, out var b)) groups[key] = b = new Builder(groups.Count);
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
        foreach (var ((colour, texture, transparent), b) in groups.OrderBy(g => g.Key.Transparent).ThenBy(g => g.Value.Order))
            foreach (var mesh in b.Upload()) floor.meshes.Add((mesh, colour, resources.GetTexture(texture), transparent));
        return floor;
    }

    private void Frame() => Frame(null);

    // With a path, the picture is written there before it is shown.
    private void Frame(string? picture)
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
        var white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        foreach (var (mesh, colour, texture, transparent) in meshes)
        {
            if (transparent && !blending)
            {
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                blending = true;
            }
            unsafe
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(colour.R, colour.G, colour.B, colour.A);
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? white;
            }
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        if (picture is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, picture);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var (mesh, _, _, _) in meshes) Raylib.UnloadMesh(mesh);
        meshes.Clear();
        unsafe
        {
            Raylib.MemFree(material.Maps);
            material.Maps = null;
        }
    }

    /// <summary>One colour's triangles in render space (the engine's world mirrored in z), cut into 16-bit meshes.</summary>
    private sealed class Builder(int order)
    {
        private readonly List<(List<Vector3> Positions, List<Vector3> Normals, List<Vector2> Uv, List<Color32> Colours, List<ushort> Indices)> pieces = new();

        /// <summary>Where the group's nearest item came in the camera's list.</summary>
        public int Order { get; } = order;

        public void Add(Mesh mesh, SubMesh range, in Matrix4x4 world)
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var uv = mesh.UV;
            var colours = mesh.Colors;
            var t = mesh.Triangles;
            var model = RenderSpace.Model(world);
            // Uploaded in OpenGL's winding (a, c, b), as the game's meshes are, unless the world matrix mirrors as well.
            bool swap = world.GetDeterminant() >= 0f;
            var map = new Dictionary<int, ushort>();
            for (int i = range.IndexStart; i + 2 < range.IndexStart + range.IndexCount; i += 3)
            {
                if (pieces.Count == 0 || pieces[^1].Positions.Count + 3 > MaxVertices)
                {
                    pieces.Add((new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<Color32>(), new List<ushort>()));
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
                        piece.Uv.Add(index < uv.Length ? uv[index] : Vector2.Zero);
                        piece.Colours.Add(colours is not null && index < colours.Length ? colours[index].ToColor32() : new Color32(255, 255, 255, 255));
                        map[index] = at;
                    }
                    piece.Indices.Add(at);
                }
            }
        }

        public IEnumerable<RlMesh> Upload()
        {
            foreach (var (positions, normals, uv, colours, indices) in pieces)
            {
                if (indices.Count == 0) continue;
                var m = new RlMesh { VertexCount = positions.Count, TriangleCount = indices.Count / 3 };
                m.AllocVertices();
                m.AllocNormals();
                m.AllocTexCoords();
                m.AllocColors();
                m.AllocIndices();
                for (int i = 0; i < positions.Count; i++)
                {
                    m.VerticesAs<Vector3>()[i] = positions[i];
                    m.NormalsAs<Vector3>()[i] = normals[i];
                    m.TexCoordsAs<Vector2>()[i] = uv[i];
                    var c = colours[i];
                    m.ColorsAs<Raylib_cs.Color>()[i] = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
                }
                for (int i = 0; i < indices.Count; i++) m.IndicesAs<ushort>()[i] = indices[i];
                Raylib.UploadMesh(ref m, false);
                yield return m;
            }
        }
    }
}
