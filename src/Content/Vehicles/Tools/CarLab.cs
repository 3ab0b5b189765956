using System.Numerics;
using App.Vehicles;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Vehicles.Tools;

/// <summary>
/// The tool scene "CarLab": AI-mode cars circling on a wide ground among static boxes, each pulling its hand brake
/// now and then so the tyre smoke, the skid trails and the skid sound show; the police cars run their sirens. A
/// camera orbits slowly above them.
/// </summary>
public static class CarLab
{
    public const string SceneName = "CarLab";
    public const float GroundSize = 300f;
    public const int Cars = 12;
    public const int Boxes = 40;

    public static void Build(SceneBuilder b) => Build(b, new LabOptions());

    /// <summary>
    /// Builds the lab: the cars (the four models in turn, or one model) on circles centred on a ring round the origin,
    /// the static boxes outside it, and the camera; answers the cars.
    /// </summary>
    public static List<GameObject> Build(SceneBuilder b, LabOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        int cars = options.Cars;
        int boxes = options.Boxes;
        float ringRadius = options.RingRadius;
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        var ground = b.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.IsStatic = true;
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(GroundSize, GroundSize, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("LabGround", new Color(0.4f, 0.41f, 0.43f));
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(GroundSize, 1f, GroundSize);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });

        var boxMaterial = new Material("LabBox", new Color(0.62f, 0.55f, 0.45f));
        var boxMesh = Mesh.Box(new Vector3(3f, 2f, 3f));
        for (int i = 0; i < boxes; i++)
        {
            float angle = i * MathF.Tau / Math.Max(1, boxes);
            float r = ringRadius + 40f + (i % 3 * 12f);
            var box = b.CreateObject("Box" + i);
            box.IsStatic = true;
            box.Transform.Position = new Vector3(MathF.Sin(angle) * r, 1f, MathF.Cos(angle) * r);
            box.AddComponent<MeshFilter>().SharedMesh = boxMesh;
            box.AddComponent<MeshRenderer>().SharedMaterial = boxMaterial;
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(3f, 2f, 3f));
        }

        var placed = new List<GameObject>();
        for (int i = 0; i < cars; i++)
        {
            var profile = options.Model ?? CarModels.All[i % CarModels.All.Count];
            var template = world.Templates.Get(profile.Name);
            if (template is null) continue;
            float angle = i * MathF.Tau / Math.Max(1, cars);
            float radius = 15f + (i * 7 % 11);
            var centre = new Vector3(MathF.Sin(angle) * ringRadius, 0f, MathF.Cos(angle) * ringRadius);
            // Start on the circle's west side facing north: the right turn then circles the centre.
            var start = centre + new Vector3(-radius, 0f, 0f);
            var car = world.Instantiate(template, start, Quaternion.Identity);
            if (car is null) continue;
            placed.Add(car);
            if (!options.Driven) continue;
            var hub = car.GetComponent<VehicleComponents>();
            if (hub?.sitPoint is not null)
            {
                // A stand-in for a seated driver, so the stopper leaves the car to its lab driver.
                hub.driver = world.CreateObject("LabDriver", hub.sitPoint).Transform;
            }
            car.AddComponent<LabCarDriver>(d =>
            {
                d.radius = radius;
                d.brakeFor = options.BrakeSeconds;
                d.pullHandBrake = options.BrakeSeconds > 0f;
                d.brakeOffset = i * d.brakeEvery / Math.Max(1, cars);
            });
        }

        var camera = b.CreateObject("LabCamera");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 400f;
        });
        camera.AddComponent<AudioListener>();
        if (options.Orbit) camera.AddComponent<LabOrbitCamera>(o => o.radius = ringRadius + 12f);
        else camera.Transform.SetPositionAndRotation(new Vector3(0f, 6f, 0f), Mathx.Euler(20f, 0f, 0f));
        if (options.Overlay) Caption(b, $"CarLab: {cars} AI-mode cars");
        return placed;
    }

    /// <summary>The lab's one line of text, top left on a dark strip.</summary>
    private static void Caption(SceneBuilder b, string text)
    {
        var canvas = Ui.UiParts.Canvas(b, "LabCanvas");
        var strip = Ui.UiParts.Box(b, "Caption", canvas.Transform, new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(340f, 40f));
        Ui.UiParts.Image(strip, new Color(0f, 0f, 0f, 0.45f));
        var label = Ui.UiParts.Box(b, "Text", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 40f));
        label.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 22f;
            l.Alignment = TextAlignment.MiddleLeft;
        });
    }
}

/// <summary>How the car lab is laid out; the defaults are the tool scene's.</summary>
public sealed record LabOptions
{
    public int Cars { get; init; } = CarLab.Cars;
    public int Boxes { get; init; } = CarLab.Boxes;

    /// <summary>The radius of the ring the cars' circles are centred on.</summary>
    public float RingRadius { get; init; } = 45f;

    /// <summary>One model for every car; null takes the four in turn.</summary>
    public CarProfile? Model { get; init; }

    /// <summary>Driven by lab drivers in AI mode; else parked.</summary>
    public bool Driven { get; init; } = true;

    /// <summary>How long each car pulls its hand brake every few seconds; 0 never pulls it.</summary>
    public float BrakeSeconds { get; init; } = 0.6f;

    /// <summary>The camera circles above the cars; else it stands still at the ring's centre.</summary>
    public bool Orbit { get; init; } = true;

    public bool Overlay { get; init; } = true;
}

/// <summary>Circles the lab slowly, looking down at its centre.</summary>
public sealed class LabOrbitCamera : Behaviour
{
    public float radius = 75f;
    public float height = 18f;
    public float degreesPerSecond = 6f;

    protected override void LateUpdate()
    {
        float angle = Time.Time * degreesPerSecond * Mathx.Deg2Rad;
        Transform.Position = new Vector3(MathF.Sin(angle) * radius, height, MathF.Cos(angle) * radius);
        Transform.LookAt(Vector3.Zero);
    }
}


