using System.Numerics;
using App;
using App.Guns;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Helicopter;
using Content.Effects;
using Content.Sounds;
using Content.Vehicles.Damage;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Vehicles.Helicopters;

/// <summary>
/// Builds the "Helicopter": a chunky cabin of primitives open at both sides, a tail boom with its fin and rotor, two
/// skids, the main rotor with its blurred disc, the colliders the hero can stand between, the flight floor's box and
/// every component of a flyable helicopter. The hull's fixed parts are one mesh, one submesh per material, under
/// "Model", which leans as a whole.
/// </summary>
public sealed class HelicopterTemplateBuilder
{
    public const string TemplateName = "Helicopter";

    /// <summary>The burned wreck that the helicopter leaves when its crash ends in the explosion.</summary>
    public const string WreckName = "HelicopterWreck";

    /// <summary>Where the engine burns: over the rear of the cabin, under the rotor's mast.</summary>
    public static readonly Vector3 EngineFirePoint = new(0f, 3.2f, -0.6f);
    public const string ModelName = "Model";
    public const string RotorName = "Rotor";
    public const string RotorBlurName = "RotorBlur";
    public const string TailRotorName = "TailRotor";
    public const string RotorFireName = "RotorFire";
    public const string AreaColliderName = "AreaCollider";

    /// <summary>What later modules add to the helicopter, in order, after its own parts.</summary>
    public IReadOnlyList<Action<GameObject>> Additions { get; init; } = [];

    public const float Mass = 1500f;
    public const float Drag = 0.4f;
    public const float AngularDrag = 0.5f;
    public const float MaxHealth = 1500f;
    public const float MinY = 26f;
    public const float LandDistance = 30f;
    public const float RaisingSpeed = 4f;
    public const float LandForce = 12000f;
    public const float LandDuration = 3f;
    public const float MaxForce = 10f;
    public const float MaxTorque = 60f;
    public const float RotorRadius = 4.5f;

    /// <summary>The cabin floor's top above the skids' bottom.</summary>
    public const float FloorTop = 0.5f;

    /// <summary>The flight floor's box: 3 × 1 × 6 m about the root, so the root rides 0.5 m above the floor's top.</summary>
    public static readonly Vector3 AreaSize = new(3f, 1f, 6f);

    /// <summary>The pilot's seat, front left: the hero stands up here when he gets out.</summary>
    public static readonly Vector3 SitPosition = new(-0.55f, FloorTop + 0.02f, 0.7f);

    public static readonly Vector3 HandlePosition = new(-1.75f, 0f, 0.7f);
    public static readonly Vector3 HandleSize = new(0.8f, 1.8f, 1.2f);
    public static readonly Vector3 CameraTargetPosition = new(0f, 4f, -14f);
    public const float CameraPitch = 12f;

    /// <summary>How far the helicopter's parts are drawn.</summary>
    public const float DrawDistance = 400f;

    private readonly Material paint = new("HeliPaint", new Color(0.95f, 0.75f, 0.1f));
    private readonly Material trim = new("HeliTrim", new Color(0.08f, 0.08f, 0.09f));
    private readonly Material glass = new("HeliGlass", new Color(0.55f, 0.75f, 0.9f, 0.35f));
    private readonly Material blade = new("HeliBlade", new Color(0.15f, 0.15f, 0.16f));
    private readonly Material blur = new("HeliRotorBlur", new Color(0.2f, 0.2f, 0.22f, 0.3f));
    private (Mesh Mesh, Material[] Materials)? hull;
    private Mesh? rotorMesh;
    private Mesh? tailRotorMesh;

    /// <summary>The hull's two colourable materials, in the merged renderer's order of slots where they appear.</summary>
    public Material Paint => paint;

    public Material Trim => trim;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(TemplateName, Build);
        WreckTemplates.Register(catalog, TemplateName, WreckName);
    }

    /// <summary>Registers the template straight with a world, for scenes built without the catalogue.</summary>
    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Contains(TemplateName)) world.Templates.Register(TemplateName, Build);
        if (!world.Templates.Contains(WreckName)) world.Templates.Register(WreckName, root => WreckTemplates.Build(root, TemplateName));
    }

    public void Build(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Tag = Tags.Vehicle;
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            r.IsKinematic = true;
            r.UseGravity = false;
            r.Drag = Drag;
            r.AngularDrag = AngularDrag;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        // The cabin floor plate: the hub's own collider, under the seats.
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2.4f, 0.15f, 3.0f);
            c.Center = new Vector3(0f, FloorTop - 0.075f, 0.3f);
        });
        // The cabin is open at both sides; nothing stands within the pilot's standing capsule.
        Solid(root, "RearBulkhead", new Vector3(0f, 1.75f, -1.2f), new Vector3(2.4f, 2.5f, 0.12f));
        Solid(root, "Nose", new Vector3(0f, 0.95f, 2.0f), new Vector3(2.0f, 0.9f, 0.8f));
        Solid(root, "Roof", new Vector3(0f, 3.0f, 0.4f), new Vector3(2.4f, 0.16f, 3.4f));
        Solid(root, "TailBoom", new Vector3(0f, 2.3f, -4.6f), new Vector3(0.55f, 0.55f, 6.6f));
        Solid(root, "SkidL", new Vector3(-1.1f, 0.05f, 0.2f), new Vector3(0.12f, 0.1f, 3.4f));
        Solid(root, "SkidR", new Vector3(1.1f, 0.05f, 0.2f), new Vector3(0.12f, 0.1f, 3.4f));

        var model = Child(root, ModelName, Vector3.Zero);
        var (hullMesh, hullMaterials) = hull ??= HullMesh();
        Render(model, hullMesh, hullMaterials);
        var tilt = model.AddComponent<TiltController>(t =>
        {
            t.maxHorizontalAngle = 20f;
            t.maxVerticalAngle = 20f;
            t.verticalAngleOffset = 10f;
            t.speed = 50f;
            t.Enabled = false;
        });

        var rotor = Child(model, RotorName, new Vector3(0f, 3.75f, 0.1f));
        Render(rotor, rotorMesh ??= RotorMesh(), [blade]);
        var spin = rotor.AddComponent<RotateObject>(r =>
        {
            r.axis = Vector3.UnitY;
            r.rate = 1440f;
            r.Enabled = false;
        });
        var rotorBlur = Child(model, RotorBlurName, new Vector3(0f, 3.78f, 0.1f));
        Render(rotorBlur, Mesh.Cylinder(RotorRadius, 0.02f, 32), [blur]);
        rotorBlur.SetActive(false);
        var tailRotor = Child(model, TailRotorName, new Vector3(0.34f, 2.7f, -7.7f));
        Render(tailRotor, tailRotorMesh ??= TailRotorMesh(), [blade]);
        tailRotor.AddComponent<RotateObject>(r =>
        {
            r.axis = Vector3.UnitX;
            r.rate = 2400f;
        });
        var rotorFire = Child(model, RotorFireName, new Vector3(0f, 3.5f, 0.1f));
        EffectPresets.Fire(rotorFire);
        rotorFire.SetActive(false);
        var engineFire1 = Child(model, "EngineFire1", new Vector3(0f, 3.3f, -0.9f));
        EffectPresets.Smoke(engineFire1);
        engineFire1.SetActive(false);
        var engineFire2 = Child(model, "EngineFire2", new Vector3(0f, 3.3f, -0.9f));
        EffectPresets.Fire(engineFire2);
        engineFire2.SetActive(false);

        var area = Child(root, AreaColliderName, Vector3.Zero);
        area.AddComponent<BoxCollider>(c => c.Size = AreaSize);
        area.SetActive(false);

        var handle = Child(root, "Handle Trigger", HandlePosition);
        handle.Tag = Tags.HandleTrigger;
        handle.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = HandleSize;
            c.Center = new Vector3(0f, HandleSize.Y / 2f, 0f);
        });
        var sit = Child(root, "Sit Point", SitPosition);
        var driver = Child(root, "DriverCollider", SitPosition + new Vector3(0f, 0.9f, 0f));
        driver.Tag = Tags.VehicleCollider;
        // A trigger: the pilot stands up where he sat, and a solid stand-in would push him out of the cabin.
        var driverBox = driver.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.5f, 0.7f, 0.4f);
        });
        var cameraTarget = Child(root, "CameraTarget", CameraTargetPosition);
        cameraTarget.Transform.LocalRotation = Mathx.Euler(CameraPitch, 0f, 0f);

        Guns(root);

        var sound = Child(root, "RotorSound", new Vector3(0f, 3.5f, 0f));
        var clip = SoundLibrary.Get("helicopter_rotor");
        if (clip is null) root.World.Log.Error("The sound library has no clip 'helicopter_rotor' for the helicopter.");
        var audio = sound.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 8f;
            s.MaxDistance = 150f;
        });

        var health = root.AddComponent<Health>(h => h.maxHealth = MaxHealth);
        var controls = root.AddComponent<HelicopterControls>(c =>
        {
            c.maxForce = MaxForce;
            c.maxTorque = MaxTorque;
        });
        var controller = root.AddComponent<HelicopterController>(c =>
        {
            c.controls = controls;
            c.tiltController = tilt;
            c.Enabled = false;
        });
        var manager = root.AddComponent<HelicopterManager>(m =>
        {
            m.minY = MinY;
            m.landDistance = LandDistance;
            m.raisingSpeed = RaisingSpeed;
            m.landForce = LandForce;
            m.landDuration = LandDuration;
            m.rotorComponent = spin;
            m.rotorRenderer = rotor.GetComponent<MeshRenderer>();
            m.propelerBlur = rotorBlur;
            m.areaCollider = area;
            m.controller = controller;
            m.tiltController = tilt;
            m.audioSource = audio;
            m.health = health;
        });
        root.AddComponent<App.Player.PlayerControlDeactivator>(d =>
        {
            d.health = health;
            d.controller = controller;
            d.tiltController = tilt;
        });
        VehicleDamageRig.AddTo(root, new DamageRigProfile(WreckName, EngineFirePoint));
        // The crash animation sets it off after the fall and the spin, not the frame the health reaches 0.
        root.GetComponent<VehicleExplosion>()!.explodeWhenDead = false;
        root.AddComponent<HelicopterCrashAnimation>(c =>
        {
            c.rotorFireGO = rotorFire;
            c.health = health;
            c.audioSource = audio;
        });
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Center = new Vector3(0f, 1.5f, 0.2f);
            o.Size = new Vector3(2.4f, 3f, 3.4f);
            o.Carving = false;
        });
        root.AddComponent<VehicleComponents>(h =>
        {
            h.type = VehicleType.Helicopter;
            h.handleTrigger = handle.Transform;
            h.sitPoint = sit.Transform;
            h.driverCollider = driverBox;
            h.health = health;
            h.cameraTarget = cameraTarget.Transform;
            h.helicopterManager = manager;
            h.cameraViewSetting.distance = 14f;
            h.cameraViewSetting.height = 4f;
        });
        OnLayer(root.Transform, Layers.Impact);
        area.Layer = City.CityLayers.HeliFloor;
        foreach (var add in Additions) add(root);
    }

    // The nose minigun and the two rocket pods: each a handle that aims within 5° and fires its rack while the
    // helicopter is flown, with the heavy vehicles' weapons in the racks.
    private static void Guns(GameObject root)
    {
        Gun(root, "GunMinigun", new Vector3(0f, 0.45f, 2.35f), "MiniGunButton", Vehicles.Heavy.VehicleGuns.Minigun);
        Gun(root, "GunRocketsL", new Vector3(-1.15f, 0.55f, 0.9f), "RocketsButton", Vehicles.Heavy.VehicleGuns.RocketPod);
        Gun(root, "GunRocketsR", new Vector3(1.15f, 0.55f, 0.9f), "RocketsButton", Vehicles.Heavy.VehicleGuns.RocketPod);
    }

    private static void Gun(GameObject root, string name, Vector3 position, string button, string gunTemplate) =>
        Vehicles.Heavy.VehicleGuns.Mount(Child(root, name, position), VehicleType.Helicopter, button, 5f, gunTemplate, enabled: false);

    private static void Solid(GameObject root, string name, Vector3 centre, Vector3 size)
    {
        var go = Child(root, name, centre);
        go.Tag = Tags.VehicleCollider;
        go.AddComponent<BoxCollider>(c => c.Size = size);
    }

    private static void Render(GameObject go, Mesh mesh, Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = materials;
            r.DrawDistance = DrawDistance;
        });
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private static MergePiece Box(Material m, Vector3 centre, Vector3 size, Quaternion? rotation = null) =>
        new(Mesh.Box(size), 0, m, Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre));

    private static MergePiece Tube(Material m, Vector3 from, Vector3 to, float radius)
    {
        var d = to - from;
        float length = d.Length();
        var rotation = Mathx.FromToRotation(Vector3.UnitY, d / length);
        return new(Mesh.Cylinder(radius, length, 10), 0, m, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((from + to) / 2f));
    }

    /// <summary>Cabin, canopy, engine housing, mast, tail boom, fin and skids, in the model's space.</summary>
    private (Mesh, Material[]) HullMesh()
    {
        var pieces = new List<MergePiece>
        {
            // Floor pan, roof and rear wall; the sides stay open, framed by four pillars.
            Box(paint, new Vector3(0f, FloorTop - 0.1f, 0.3f), new Vector3(2.45f, 0.22f, 3.1f)),
            Box(paint, new Vector3(0f, 3.0f, 0.4f), new Vector3(2.45f, 0.2f, 3.5f)),
            Box(paint, new Vector3(0f, 1.75f, -1.2f), new Vector3(2.45f, 2.55f, 0.14f)),
            Box(trim, new Vector3(-1.18f, 1.75f, -1.1f), new Vector3(0.1f, 2.5f, 0.12f)),
            Box(trim, new Vector3(1.18f, 1.75f, -1.1f), new Vector3(0.1f, 2.5f, 0.12f)),
            Box(trim, new Vector3(-1.05f, 1.9f, 1.62f), new Vector3(0.1f, 2.2f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)),
            Box(trim, new Vector3(1.05f, 1.9f, 1.62f), new Vector3(0.1f, 2.2f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)),
            // The rounded nose under a bubble canopy.
            Box(paint, new Vector3(0f, 0.95f, 2.0f), new Vector3(2.05f, 0.95f, 0.85f)),
            Box(paint, new Vector3(0f, 0.85f, 2.5f), new Vector3(1.6f, 0.7f, 0.3f)),
            Box(glass, new Vector3(0f, 2.0f, 1.95f), new Vector3(2.0f, 1.6f, 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)),
            // Engine housing and mast on the roof.
            Box(paint, new Vector3(0f, 3.35f, -0.3f), new Vector3(1.3f, 0.55f, 2.2f)),
            Box(trim, new Vector3(0f, 3.35f, -1.45f), new Vector3(0.9f, 0.4f, 0.1f)),
            Tube(trim, new Vector3(0f, 3.5f, 0.1f), new Vector3(0f, 3.8f, 0.1f), 0.12f),
            // Tail boom narrowing to the fin and the stabiliser.
            Box(paint, new Vector3(0f, 2.3f, -3.2f), new Vector3(0.6f, 0.6f, 3.8f)),
            Box(paint, new Vector3(0f, 2.45f, -6.2f), new Vector3(0.4f, 0.4f, 2.4f)),
            Box(trim, new Vector3(0f, 3.1f, -7.6f), new Vector3(0.12f, 1.6f, 1.0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)),
            Box(trim, new Vector3(0f, 2.45f, -6.8f), new Vector3(1.8f, 0.08f, 0.5f)),
            // Skids on their struts.
            Box(trim, new Vector3(-1.1f, 0.05f, 0.2f), new Vector3(0.12f, 0.1f, 3.4f)),
            Box(trim, new Vector3(1.1f, 0.05f, 0.2f), new Vector3(0.12f, 0.1f, 3.4f)),
            Tube(trim, new Vector3(-1.1f, 0.08f, 1.1f), new Vector3(-0.9f, FloorTop - 0.1f, 1.1f), 0.04f),
            Tube(trim, new Vector3(-1.1f, 0.08f, -0.7f), new Vector3(-0.9f, FloorTop - 0.1f, -0.7f), 0.04f),
            Tube(trim, new Vector3(1.1f, 0.08f, 1.1f), new Vector3(0.9f, FloorTop - 0.1f, 1.1f), 0.04f),
            Tube(trim, new Vector3(1.1f, 0.08f, -0.7f), new Vector3(0.9f, FloorTop - 0.1f, -0.7f), 0.04f),
        };
        return MeshMerge.Merge("HelicopterHull", pieces);
    }

    private static Mesh RotorMesh() => Animation.MeshCombine.Combine("HelicopterRotor",
        (Mesh.Box(new Vector3(RotorRadius * 2f, 0.06f, 0.32f)), Matrix4x4.Identity),
        (Mesh.Box(new Vector3(0.32f, 0.06f, RotorRadius * 2f)), Matrix4x4.Identity),
        (Mesh.Cylinder(0.22f, 0.2f, 12), Matrix4x4.Identity));

    private static Mesh TailRotorMesh() => Animation.MeshCombine.Combine("HelicopterTailRotor",
        (Mesh.Box(new Vector3(0.05f, 1.4f, 0.14f)), Matrix4x4.Identity),
        (Mesh.Box(new Vector3(0.05f, 0.14f, 1.4f)), Matrix4x4.Identity));
}
