using System.Numerics;
using App;
using App.GUI;
using App.Player;
using App.Spawn;
using App.Util;
using Content.City;
using Content.People;
using Content.Ui;
using Content.Vehicles.Garages;
using Content.Vehicles.Tools;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Vehicles.Helicopters;

/// <summary>
/// The tool scene "VehicleYard": a 400 m plain where the vehicles' crashes, fires and wrecks, the helicopter, the heavy
/// vehicles and a garage can be tried side by side. The hero stands at the origin facing +Z, a concrete wall 40 m
/// ahead; four sedans and a police car in a row 12 m to the east, the first facing the wall, a repair area beside the
/// wall for the first; the helicopter 30 m west under the city's flight floor; the tank, the jetpack mech and the
/// airplane to the south, two sedans in front of the tank to roll over; a garage unit 60 m north-west with the save's
/// first slot. F6, F7 and F8 are the yard's demo keys (<see cref="YardTools"/>).
/// </summary>
public static class VehicleYard
{
    public const string SceneName = "VehicleYard";
    public const float GroundSize = 400f;
    public const string Caption = "VehicleYard: F6 crash test, F7 damage, F8 destroy";
    public const int RepairingText = 4603;

    public const string WallName = "Wall";
    public const string RepairAreaName = "RepairArea";
    public const string RepairTextName = "RepairingText";

    public static readonly Vector3 WallSize = new(30f, 3f, 1f);
    public static readonly Vector3 WallCentre = new(0f, 1.5f, 40f);

    /// <summary>The row 12 m east of the hero, every car facing +Z: four sedans, then the police car.</summary>
    public static readonly (string Template, Vector3 Position)[] Row =
    [
        (CarModels.Sedan.Name, new Vector3(12f, 0f, 0f)),
        (CarModels.Sedan.Name, new Vector3(16f, 0f, 0f)),
        (CarModels.Sedan.Name, new Vector3(20f, 0f, 0f)),
        (CarModels.Sedan.Name, new Vector3(24f, 0f, 0f)),
        (CarModels.PoliceCar.Name, new Vector3(28f, 0f, 0f)),
    ];

    public static readonly Vector3 HelicopterPosition = new(-30f, 0f, 0f);

    /// <summary>The heavy vehicles to the south, with their facing; the airplane at the end of its strip.</summary>
    public static readonly (string Template, Vector3 Position, float Yaw)[] Heavy =
    [
        ("Tank", new Vector3(0f, 0f, -30f), 180f),
        ("JetpackMech", new Vector3(-15f, 0f, -45f), 180f),
        ("Airplane", new Vector3(45f, 0f, -180f), 0f),
    ];

    /// <summary>The two sedans 25 m and 31 m in front of the tank, broadside across its way.</summary>
    public static readonly Vector3[] SquashCars = [new(0f, 0f, -55f), new(0f, 0f, -61f)];

    public static readonly Vector3 StripCentre = new(45f, 0.01f, 0f);
    public static readonly Vector2 StripSize = new(24f, 400f);

    /// <summary>The garage's doorway foot, 60 m north-west, the doorway facing the hero.</summary>
    public static readonly Vector3 GarageDoorway = new(-42.4f, 0f, 42.4f);
    public const float GarageFacing = 135f;

    /// <summary>The repair area beside the wall, a trigger 6 × 3 × 8 m.</summary>
    public static readonly Vector3 RepairCentre = new(20f, 1.5f, 36f);
    public static readonly Vector3 RepairSize = new(6f, 3f, 8f);

    /// <summary>Where F6's crash-test sedan starts: its front 30 m short of the wall's face.</summary>
    public static readonly Vector3 CrashStart = new(-6f, 0f, WallCentre.Z - (WallSize.Z / 2f) - 30f - (CarModels.Sedan.Length / 2f));

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        ToolYard.Ground(b, GroundSize, new Color(0.45f, 0.46f, 0.44f));
        Floor(b);
        var services = ToolYard.Services(b);
        services.AddComponent<AccelerationJoystick>();
        PeopleServices.BuildWantedLevel<CrimeManager>(b);
        var container = services.GetComponentInChildren<App.Settings.TemplatesContainer>(includeInactive: true) ?? services.AddComponent<App.Settings.TemplatesContainer>();
        CarsContent.ListTemplates(container, world);
        Marker(b, "HospitalSpawnPosition", Tags.HospitalSpawnPosition, new Vector3(-3f, 0f, -3f));
        Marker(b, "PoliceSpawnPosition", Tags.PoliceSpawnPosition, new Vector3(3f, 0f, -3f));

        var hero = ToolYard.Hero(b);
        // A hero killed in a crash test comes back at the markers, poorer by the penalty the rewards keep.
        b.CreateObject("RewardManager", services.Transform).AddComponent<App.Rewards.RewardManager>();
        b.CreateObject("PlayerRespawner", services.Transform).AddComponent<PlayerRespawner>();

        ToolYard.Box(b, WallName, WallSize, WallCentre, Layers.Default, new Color(0.62f, 0.61f, 0.58f));
        var strip = b.CreateObject("Strip");
        strip.IsStatic = true;
        strip.Transform.Position = StripCentre;
        strip.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(StripSize.X, StripSize.Y, 1, 1);
        strip.AddComponent<MeshRenderer>().SharedMaterial = new Material("Strip", new Color(0.3f, 0.3f, 0.32f));

        GameObject? first = null;
        foreach (var (template, position) in Row)
        {
            var car = Place(world, template, position, 0f);
            first ??= car;
        }
        Place(world, HelicopterTemplateBuilder.TemplateName, HelicopterPosition, 0f);
        foreach (var (template, position, yaw) in Heavy) Place(world, template, position, yaw);
        foreach (var position in SquashCars) Place(world, CarModels.Sedan.Name, position, 90f);

        var garages = b.CreateObject("Garages");
        var site = GarageBuilder.Site(0, GarageDoorway, GarageFacing);
        GarageBuilder.BuildShell(garages.Transform, site);
        GarageBuilder.Build(garages.Transform, site);

        var canvas = UiParts.Canvas(b, "YardCanvas");
        CaptionLine(b, canvas.Transform);
        RepairArea(b, canvas.Transform, first);

        b.CreateObject("YardTools").AddComponent<YardTools>(t =>
        {
            t.crashStart = CrashStart;
            t.wallFace = WallCentre.Z - (WallSize.Z / 2f);
            t.carTemplate = world.Templates.Contains(CarModels.Sedan.Name) ? world.Templates.Get(CarModels.Sedan.Name) : null;
            t.driverTemplate = world.Templates.Contains(PersonTemplates.Civilian) ? world.Templates.Get(PersonTemplates.Civilian) : null;
            t.hero = hero?.Transform;
        });
    }

    // A template whose module is not registered is left out. The yard's vehicles stay however far the hero goes:
    // the traffic's despawner would take them, and the yard has no traffic pools to give their people back to.
    private static GameObject? Place(World world, string template, Vector3 position, float yaw)
    {
        if (!world.Templates.Contains(template)) return null;
        var vehicle = world.Instantiate(world.Templates.Get(template)!, position, Mathx.Euler(0f, yaw, 0f));
        KeepInYard(vehicle);
        return vehicle;
    }

    private static void KeepInYard(GameObject? vehicle)
    {
        if (vehicle?.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
    }

    // The city's flight floor, its top 1 m under the helicopter's lowest flight height: its area collider rests on it.
    private static void Floor(SceneBuilder b)
    {
        var floor = b.CreateObject("HeliGroundCollider");
        floor.Tag = Tags.HeliGroundCollider;
        floor.Layer = CityLayers.HeliFloor;
        floor.IsStatic = true;
        floor.Transform.Position = new Vector3(0f, HelicopterTemplateBuilder.MinY - 1.5f, 0f);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(GroundSize, 1f, GroundSize));
    }

    private static void Marker(SceneBuilder b, string name, string tag, Vector3 position)
    {
        var marker = b.CreateObject(name);
        marker.Tag = tag;
        marker.Transform.Position = position;
    }

    private static void RepairArea(SceneBuilder b, Transform canvas, GameObject? car)
    {
        var text = UiParts.Box(b, RepairTextName, canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(400f, 40f));
        text.AddComponent<Label>(l =>
        {
            l.FontSize = 26f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        text.AddComponent<LocalizedText>(t => t.m_TextID = RepairingText);
        text.SetActive(false);
        var area = b.CreateObject(RepairAreaName);
        area.Layer = Layers.IgnoreRaycast;
        area.IsStatic = true;
        area.Transform.Position = RepairCentre;
        area.AddComponent<BoxCollider>(c =>
        {
            c.Size = RepairSize;
            c.IsTrigger = true;
        });
        var hull = car?.Transform.Find("Body")?.GetComponent<Deformable>();
        area.AddComponent<global::RepairArea>(r =>
        {
            r.PlayerCallHull = hull;
            r.Text = text;
        });
    }

    private static void CaptionLine(SceneBuilder b, Transform canvas)
    {
        var strip = UiParts.Box(b, "Caption", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(900f, 36f));
        UiParts.Image(strip, new Color(0f, 0f, 0f, 0.45f));
        var label = UiParts.Box(b, "Text", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 36f));
        label.AddComponent<Label>(l =>
        {
            l.Text = Caption;
            l.FontSize = 20f;
            l.Alignment = TextAlignment.MiddleLeft;
        });
    }
}
