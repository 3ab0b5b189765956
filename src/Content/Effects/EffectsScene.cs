using System.Numerics;
using Engine;

namespace Content.Effects;

/// <summary>Which parts the effects gallery builds (each can be left out to compare a frame with and without it).</summary>
public sealed record EffectsSceneOptions
{
    /// <summary>Fire and smoke under a spot light.</summary>
    public bool Fire { get; init; } = true;

    /// <summary>A rope line.</summary>
    public bool Line { get; init; } = true;

    /// <summary>A trail driven round a circle.</summary>
    public bool Trail { get; init; } = true;

    /// <summary>A burn mark on the ground.</summary>
    public bool Decal { get; init; } = true;

    /// <summary>A portal pair with a marker seen only through it.</summary>
    public bool Portals { get; init; } = true;

    /// <summary>A box (dented, where the deformation component is present).</summary>
    public bool Box { get; init; } = true;
}

/// <summary>
/// The tool scene "EffectsGallery" (desktop option --scene EffectsGallery; not in the build list): fire and smoke,
/// sparks, a rope line, a trail driven round a circle, a burn mark, a portal pair whose far side shows a magenta
/// marker that the camera cannot see directly, a box, and directional, spot and point lights.
/// </summary>
public static class EffectsScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "EffectsGallery";

    /// <summary>Where the gallery's camera stands.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 3f, -10f);

    /// <summary>Where the gallery's camera looks.</summary>
    public static readonly Vector3 CameraTarget = new(0f, 1f, 0f);

    /// <summary>Registers the tool scene.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(new ToolSceneDefinition(Name, b => Build(b, new EffectsSceneOptions())));
    }

    /// <summary>Builds the gallery with the parts <paramref name="options"/> asks for.</summary>
    public static void Build(SceneBuilder b, EffectsSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(options);
        b.RenderSettings.AmbientColor = new Color(0.25f, 0.26f, 0.3f);

        var ground = b.CreateObject("Ground");
        ground.IsStatic = true;
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(120f, 120f, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Asphalt", new Color(0.35f, 0.35f, 0.37f));

        var cam = b.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(CameraTarget);
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.1f, 0.12f, 0.18f));
        cam.AddComponent<AudioListener>();

        var sun = b.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Intensity = 0.7f;
        });

        var lamp = b.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(3f, 1.5f, -1f);
        lamp.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(0.4f, 0.6f, 1f);
            l.Intensity = 2f;
            l.Range = 6f;
        });

        if (options.Fire)
        {
            var fire = b.CreateObject("Fire");
            fire.Transform.Position = new Vector3(-3f, 0f, 0f);
            EffectPresets.Fire(fire);
            var smoke = b.CreateObject("Smoke", fire.Transform);
            smoke.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            EffectPresets.Smoke(smoke);
            var sparks = b.CreateObject("Sparks", fire.Transform);
            EffectPresets.Sparks(sparks);

            var spot = b.CreateObject("Spot");
            spot.Transform.Position = new Vector3(-3f, 5f, -2f);
            spot.Transform.LookAt(new Vector3(-3f, 0f, 0f));
            spot.AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.Color = new Color(1f, 0.7f, 0.4f);
                l.Intensity = 3f;
                l.Range = 12f;
                l.SpotAngle = 40f;
            });
        }

        if (options.Line)
        {
            var line = b.CreateObject("Line").AddComponent<LineRenderer>(l =>
            {
                l.StartWidth = 0.08f;
                l.EndWidth = 0.2f;
                l.Texture = EffectTextures.Rope;
                l.StartColor = new Color(1f, 0.9f, 0.7f);
                l.EndColor = new Color(0.8f, 0.6f, 0.4f);
            });
            line.SetPositions([new Vector3(-1.5f, 0.1f, -3f), new Vector3(0f, 2.8f, -2f), new Vector3(1.5f, 0.1f, -3f)]);
        }

        if (options.Trail)
        {
            var runner = b.CreateObject("Trail");
            runner.Transform.Position = new Vector3(4.6f, 0.5f, -3f);
            runner.AddComponent<CircleDriver>(d =>
            {
                d.Centre = new Vector3(3.4f, 0.5f, -3f);
                d.Radius = 1.2f;
                d.DegreesPerSecond = 120f;
            });
            runner.AddComponent<TrailRenderer>(t =>
            {
                t.Time = 1.5f;
                t.StartWidth = 0.35f;
                t.EndWidth = 0.02f;
                t.StartColor = new Color(0.3f, 1f, 0.6f);
                t.EndColor = new Color(0.1f, 0.4f, 1f, 0f);
                t.Blend = EffectBlend.Additive;
                t.Texture = EffectTextures.SoftRound;
            });
        }

        if (options.Decal)
        {
            var mark = b.CreateObject("Decal");
            mark.Transform.Position = new Vector3(0f, 0f, -5f);
            mark.Transform.Rotation = Mathx.LookRotation(Vector3.UnitY * -1f, Vector3.UnitZ);
            mark.AddComponent<Decal>(d =>
            {
                d.Size = new Vector2(2.5f, 2.5f);
                d.Texture = EffectTextures.BurnMark;
            });
        }

        if (options.Portals) BuildPortals(b);

        if (options.Box)
        {
            var box = b.CreateObject("Dented Box");
            box.Transform.Position = new Vector3(1.5f, 0.75f, 2f);
            box.Transform.Rotation = Mathx.Euler(0f, 25f, 0f);
            box.AddComponent<MeshFilter>().SharedMesh = GridBox(new Vector3(1.5f, 1.5f, 1.5f), 6);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material("Car Paint", new Color(0.8f, 0.15f, 0.1f));
            var dents = box.AddComponent<Deformable>(d =>
            {
                d.UseOwnSettings = true;
                d.Hardness = 0.5f;
                d.Radius = 0.7f;
            });
            // Two knocks on the side that faces the camera, and one on the roof.
            var side = box.Transform.TransformPoint(new Vector3(-0.2f, 0.2f, -0.75f));
            dents.Deform(side, box.Transform.Forward * 0.18f);
            dents.Deform(box.Transform.TransformPoint(new Vector3(0.45f, -0.3f, -0.75f)), box.Transform.Forward * 0.12f);
            dents.Deform(box.Transform.TransformPoint(new Vector3(0.3f, 0.75f, 0.2f)), Vector3.UnitY * -0.15f);
        }
    }

    /// <summary>A box whose faces are grids of <paramref name="cells"/> × <paramref name="cells"/> quads, so that a dent shows.</summary>
    public static Mesh GridBox(Vector3 size, int cells)
    {
        cells = Math.Max(1, cells);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var uv = new List<Vector2>();
        var h = size * 0.5f;
        // Each face's two axes are ordered so that cross(u, v) is its outward normal: clockwise seen from outside.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            int start = vertices.Count;
            for (int j = 0; j <= cells; j++)
            {
                for (int i = 0; i <= cells; i++)
                {
                    vertices.Add((n + (u * ((2f * i / cells) - 1f)) + (v * ((2f * j / cells) - 1f))) * h);
                    uv.Add(new Vector2(i / (float)cells, j / (float)cells));
                }
            }
            for (int j = 0; j < cells; j++)
            {
                for (int i = 0; i < cells; i++)
                {
                    int a = start + (j * (cells + 1)) + i;
                    triangles.AddRange([a, a + 1, a + cells + 2, a, a + cells + 2, a + cells + 1]);
                }
            }
        }
        var mesh = new Mesh("Grid Box") { Vertices = vertices.ToArray(), UV = uv.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void BuildPortals(SceneBuilder b)
    {
        // A faces the camera; B stands far to the right, out of the camera's view, facing a magenta marker.
        PortalPair(b.World, new Vector3(-6f, 1.6f, 4f), Mathx.Euler(0f, 180f, 0f), new Vector3(40f, 1.6f, 10f), Mathx.Euler(0f, 90f, 0f));

        var marker = b.CreateObject("Magenta Marker");
        marker.Transform.Position = new Vector3(44f, 1.6f, 10f);
        marker.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        marker.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(2.5f, 3.5f, 1f));
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Magenta", Color.Magenta) { Shader = Material.UnlitShader, ReceiveFog = false };
    }

    /// <summary>
    /// Two linked portals, "Portal A" and "Portal B", each with its surface and its frame, centred at the given poses
    /// (the opening's centre; its front faces along the rotation's forward).
    /// </summary>
    public static (Portal A, Portal B) PortalPair(World world, Vector3 positionA, Quaternion rotationA, Vector3 positionB, Quaternion rotationB)
    {
        ArgumentNullException.ThrowIfNull(world);
        Portal Place(string name, Vector3 position, Quaternion rotation)
        {
            var go = world.CreateObject(name);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            var portal = go.AddComponent<Portal>();
            go.AddComponent<PortalSurface>();
            Frame(world, go.Transform);
            return portal;
        }
        var a = Place("Portal A", positionA, rotationA);
        var b = Place("Portal B", positionB, rotationB);
        a.LinkedPortal = b;
        b.LinkedPortal = a;
        return (a, b);
    }

    private static void Frame(World b, Transform portal)
    {
        var material = new Material("Portal Frame", new Color(0.3f, 0.75f, 1f)) { EmissionColor = new Color(0.1f, 0.3f, 0.5f) };
        var bar = Mesh.Box(Vector3.One);
        (Vector3 Position, Vector3 Scale)[] pieces =
        [
            (new Vector3(-1.1f, 0f, 0f), new Vector3(0.2f, 3.4f, 0.2f)),
            (new Vector3(1.1f, 0f, 0f), new Vector3(0.2f, 3.4f, 0.2f)),
            (new Vector3(0f, 1.6f, 0f), new Vector3(2.4f, 0.2f, 0.2f)),
        ];
        foreach (var (position, scale) in pieces)
        {
            var piece = b.CreateObject("Frame", portal);
            piece.Transform.LocalPosition = position;
            piece.Transform.LocalScale = scale;
            piece.AddComponent<MeshFilter>().SharedMesh = bar;
            piece.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }
}

/// <summary>Drives its object round a horizontal circle (the gallery's trail).</summary>
public sealed class CircleDriver : Behaviour
{
    private float angle;

    /// <summary>The circle's centre.</summary>
    public Vector3 Centre { get; set; }

    /// <summary>The circle's radius.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>How fast it goes round.</summary>
    public float DegreesPerSecond { get; set; } = 90f;

    protected override void Update()
    {
        angle += DegreesPerSecond * Time.DeltaTime;
        float rad = angle * Mathx.Deg2Rad;
        Transform.Position = Centre + new Vector3(MathF.Cos(rad) * Radius, 0f, MathF.Sin(rad) * Radius);
    }
}
