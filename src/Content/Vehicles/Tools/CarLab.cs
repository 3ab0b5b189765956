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

    public static void Build(SceneBuilder b) => Build(b, Cars, Boxes, ringRadius: 45f, withOverlay: true);

    /// <summary>
    /// Builds the lab with <paramref name="cars"/> cars (the four models in turn) whose circles are centred on a ring
    /// of <paramref name="ringRadius"/> m round the origin, and <paramref name="boxes"/> static boxes outside it.
    /// </summary>
    public static List<GameObject> Build(SceneBuilder b, int cars, int boxes, float ringRadius, bool withOverlay)
    {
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
            var spec = CarModels.All[i % CarModels.All.Count];
            var template = world.Templates.Get(spec.Name);
            if (template is null) continue;
            float angle = i * MathF.Tau / Math.Max(1, cars);
            float radius = 15f + (i * 7 % 11);
            var centre = new Vector3(MathF.Sin(angle) * ringRadius, 0f, MathF.Cos(angle) * ringRadius);
            // Start on the circle's west side facing north: the right turn then circles the centre.
            var start = centre + new Vector3(-radius, 0f, 0f);
            var car = world.Instantiate(template, start, Quaternion.Identity);
            if (car is null) continue;
            var hub = car.GetComponent<VehicleComponents>();
            if (hub?.sitPoint is not null)
            {
                // A stand-in for a seated driver, so the stopper leaves the car to its lab driver.
                hub.driver = world.CreateObject("LabDriver", hub.sitPoint).Transform;
            }
            car.AddComponent<LabCarDriver>(d =>
            {
                d.radius = radius;
                d.brakeOffset = i * 4f / Math.Max(1, cars);
            });
            placed.Add(car);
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
        camera.AddComponent<LabOrbitCamera>(o => o.radius = ringRadius + 30f);
        if (withOverlay) camera.AddComponent<LabOverlay>(o => o.text = $"CarLab: {cars} AI-mode cars");
        return placed;
    }
}

/// <summary>Circles the lab slowly, looking down at its centre.</summary>
public sealed class LabOrbitCamera : Behaviour
{
    public float radius = 75f;
    public float height = 35f;
    public float degreesPerSecond = 6f;

    protected override void LateUpdate()
    {
        float angle = Time.Time * degreesPerSecond * Mathx.Deg2Rad;
        Transform.Position = new Vector3(MathF.Sin(angle) * radius, height, MathF.Cos(angle) * radius);
        Transform.LookAt(Vector3.Zero);
    }
}

/// <summary>The lab's one line of text.</summary>
public sealed class LabOverlay : Behaviour
{
    public string text = string.Empty;

    protected override void OnOverlay(IOverlay overlay)
    {
        overlay.DrawRect(new Rect(8f, 8f, 330f, 34f), new Color(0f, 0f, 0f, 0.45f));
        overlay.DrawText(text, new Vector2(16f, 14f), 20f, Color.White);
    }
}
