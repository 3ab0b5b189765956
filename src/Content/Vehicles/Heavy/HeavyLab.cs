using System.Numerics;
using Content.Ui;
using Content.Vehicles.Tools;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Vehicles.Heavy;

/// <summary>
/// The tool scene "HeavyLab": a wide plain with a runway strip, a platform, boxes and a kerb, the two tanks, the two
/// mechs and the airplane, the HUD's crosshair with the combat services behind it, and an orbit camera; keys 4 to 8
/// put the player in charge of each vehicle in turn.
/// </summary>
public static class HeavyLab
{
    public const string SceneName = "HeavyLab";
    public const float GroundSize = 4000f;
    public const int Boxes = 10;

    /// <summary>The vehicles in the pilot's key order with where they stand, all facing +Z.</summary>
    public static readonly (string Template, Vector3 Position)[] Vehicles =
    {
        ("Tank", new Vector3(-20f, 0f, 0f)),
        ("AcidTank", new Vector3(-10f, 0f, 0f)),
        ("RollerMech", new Vector3(0f, Platform.Y * 2f, 0f)),
        ("JetpackMech", new Vector3(10f, Platform.Y * 2f, 0f)),
        ("Airplane", new Vector3(60f, 0f, -380f)),
    };

    /// <summary>The platform's centre; it is 20 × 20 × 2 m and the mechs start on it.</summary>
    public static readonly Vector3 Platform = new(5f, 1f, 0f);

    public static void Build(SceneBuilder b) => Build(b, new HeavyLabOptions());

    /// <summary>Builds the lab and answers its pilot (whose vehicles are null where a template is missing or left out).</summary>
    public static LabPilot Build(SceneBuilder b, HeavyLabOptions options)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(options);
        var world = b.World;
        Ground(b);
        Obstacles(b, options.StaticBoxes);
        // The lab has no HUD: only the classification the acid jet asks and the combat pool and aim point the guns use.
        b.CreateObject("Services").AddComponent<App.WhoIsInitializer>();
        Combat.CombatServices.Build(b);

        var canvas = UiParts.Canvas(b, "LabCanvas");
        GameHud.CrossHairWidget(b, canvas.Transform);
        var strip = UiParts.Box(b, "Caption", canvas.Transform, new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(760f, 64f));
        strip.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        UiParts.Image(strip, new Color(0f, 0f, 0f, 0.45f));
        var text = UiParts.Box(b, "Text", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740f, 60f));
        var overlay = text.AddComponent<Label>(l =>
        {
            l.FontSize = 20f;
            l.Alignment = TextAlignment.MiddleLeft;
        });

        var placed = new GameObject?[Vehicles.Length];
        if (options.WithVehicles)
        {
            for (int i = 0; i < Vehicles.Length; i++)
            {
                // A vehicle whose module is not registered is left out; its key then does nothing.
                if (!world.Templates.Contains(Vehicles[i].Template)) continue;
                var template = world.Templates.Get(Vehicles[i].Template)!;
                placed[i] = world.Instantiate(template, Vehicles[i].Position, Quaternion.Identity);
            }
        }

        var rigObject = b.CreateObject("CameraRig");
        var camera = b.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.SetParent(rigObject.Transform, false);
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.2f;
            c.FarClipPlane = 3000f;
        });
        camera.AddComponent<AudioListener>();
        var look = rigObject.AddComponent<LabLookInput>();
        var rig = rigObject.AddComponent<CameraRig>(r =>
        {
            r.Camera = camera.GetComponent<Camera>();
            r.InputSource = look;
            r.ObstacleProbe = PhysicsCameraObstacleProbe.Register(world);
            r.MinCollisionDistance = 2f;
        });
        var motor = rig.AddMotor(new OrbitMotor("Orbit", 10f, 14f, -10f, 45f));
        rig.Activate(motor);
        var anchor = b.CreateObject("LabAnchor");
        anchor.Transform.Position = new Vector3(-20f, 3f, 0f);
        rig.Anchor = anchor.Transform;

        var pilot = b.CreateObject("Pilot").AddComponent<LabPilot>(p =>
        {
            p.vehicles = placed;
            p.rig = rig;
            p.motor = motor;
            p.look = look;
            p.anchor = anchor.Transform;
            p.overlay = options.Overlay ? overlay : null;
        });
        return pilot;
    }

    private static void Ground(SceneBuilder b)
    {
        var ground = b.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.IsStatic = true;
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(GroundSize, GroundSize, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("HeavyLabGround", new Color(0.42f, 0.45f, 0.38f));
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(GroundSize, 1f, GroundSize);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });
        var runway = b.CreateObject("Runway");
        runway.IsStatic = true;
        runway.Transform.Position = new Vector3(60f, 0.02f, 0f);
        runway.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(30f, 800f, 1, 8);
        runway.AddComponent<MeshRenderer>().SharedMaterial = new Material("HeavyLabRunway", new Color(0.2f, 0.21f, 0.22f));
        b.RenderSettings.AmbientColor = new Color(City.CityEnvironment.Ambient, City.CityEnvironment.Ambient, City.CityEnvironment.Ambient);
        var sun = b.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.LookRotation(ToolYard.SunDirection, Vector3.UnitY);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = City.CityEnvironment.SunColor.ToColor();
            l.Intensity = 1f - City.CityEnvironment.Ambient;
        });
    }

    private static void Obstacles(SceneBuilder b, int staticBoxes)
    {
        var concrete = new Material("HeavyLabConcrete", new Color(0.6f, 0.58f, 0.54f));
        Block(b, "Platform", Platform, new Vector3(20f, 2f, 20f), concrete, Layers.Climbable);
        var boxMaterial = new Material("HeavyLabBox", new Color(0.62f, 0.55f, 0.45f));
        for (int i = 0; i < Boxes; i++)
            Block(b, "Box" + i, new Vector3(-45f + (i % 5 * 9f), 1f, 30f + (i / 5 * 14f)), new Vector3(2f, 2f, 2f), boxMaterial, Layers.Climbable);
        Block(b, "Kerb", new Vector3(-20f, 0.06f, 16f), new Vector3(24f, 0.12f, 1f), concrete, Layers.Ground);
        // The benchmarks' extra static boxes, far out of the vehicles' way.
        for (int i = 0; i < staticBoxes; i++)
        {
            float angle = i * MathF.Tau / Math.Max(1, staticBoxes);
            Block(b, "Static" + i, new Vector3(MathF.Sin(angle) * 600f, 1.5f, MathF.Cos(angle) * 600f), new Vector3(3f, 3f, 3f), boxMaterial, Layers.Default);
        }
    }

    private static void Block(SceneBuilder b, string name, Vector3 centre, Vector3 size, Material material, int layer)
    {
        var go = b.CreateObject(name);
        go.IsStatic = true;
        go.Layer = layer;
        go.Transform.Position = centre;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<BoxCollider>(c => c.Size = size);
    }
}

/// <summary>How the heavy lab is laid out; the defaults are the tool scene's.</summary>
public sealed record HeavyLabOptions
{
    /// <summary>Whether the five vehicles stand in it (the benchmarks' empty baseline leaves them out).</summary>
    public bool WithVehicles { get; init; } = true;

    /// <summary>Extra static boxes far from the vehicles (the benchmarks' 200).</summary>
    public int StaticBoxes { get; init; }

    /// <summary>Whether the pilot writes its line of keys and state each frame (the benchmarks leave it out).</summary>
    public bool Overlay { get; init; } = true;
}
