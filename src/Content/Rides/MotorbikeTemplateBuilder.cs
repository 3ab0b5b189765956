/*
 * Turns a motorbike design into a complete object through Build, which both Register overloads put
 * behind the model's name, next to a wreck template. Build sets up the physics on the root, hangs
 * the visible parts under a leaning child and the ray-cast wheels under the root, and then adds
 * the components that refer to those objects. The damage rig, the traffic part and the additions
 * come last, in that order. Meshes and materials come from PartsOf, which makes them once for each
 * design and builder.
 */
using System.Numerics;
using App;
using App.Prefabs;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Motorbike;
using App.Vehicles.Skid;
using Content.Effects;
using Content.Sounds;
using Content.Traffic;
using Content.Vehicles;
using Content.Vehicles.Damage;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Rides;

/// <summary>
/// Builds a motorbike template from its <see cref="MotorbikeDesign"/>: the body and its collider, the leaning frame
/// ("Tilt") that carries the handlebar, the seat and the pegs, the swing arm, two ray-cast wheels with their meshes,
/// the handle at the left side, the sounds and every component of a ridable motorbike. The leaning frame's fixed
/// parts are built as one mesh, so the bike costs one draw call per material for them.
/// </summary>
public sealed class MotorbikeTemplateBuilder
{
    public const string TiltName = "Tilt";
    public const string HandlebarName = "Handlebar";
    public const string SwingarmName = "Swingarm";
    public const string FrontWheelName = "FrontWheel";
    public const string BackWheelName = "BackWheel";

    /// <summary>A model's wreck is its name with this after it ("MotorbikeWreck").</summary>
    public const string WreckSuffix = "Wreck";

    /// <summary>How far the bike's parts are drawn.</summary>
    public const float DrawDistance = 120f;

    /// <summary>
    /// These materials belong to the builder and are shared by all the models it builds; only the
    /// paint is made for each design.
    /// </summary>
    private readonly Material trim = new("BikeTrim", new Color(0.08f, 0.08f, 0.09f));
    private readonly Material chrome = new("BikeChrome", new Color(0.72f, 0.73f, 0.75f));
    private readonly Material seat = new("BikeSeat", new Color(0.12f, 0.1f, 0.09f));
    private readonly Material lamp = new("BikeLamp", new Color(1f, 0.95f, 0.8f)) { EmissionColor = new Color(1f, 0.95f, 0.8f) };
    private readonly Material tailLamp = new("BikeTailLamp", new Color(0.7f, 0.05f, 0.05f)) { EmissionColor = new Color(0.5f, 0.02f, 0.02f) };
    private readonly Material tyre = new("BikeTyre", new Color(0.06f, 0.06f, 0.06f));
    /// <summary>
    /// The key is a record, so it is compared by its property values: a "with" copy that differs in
    /// a single value gets parts of its own, and an equal copy reuses the ones already there.
    /// </summary>
    private readonly Dictionary<MotorbikeDesign, Parts> parts = new();

    /// <summary>The traffic's AI part, added after the body is built and on its layer.</summary>
    public Action<GameObject, TrafficRigProfile>? TrafficRig { get; init; }

    /// <summary>What later modules add to each model, in order, after the bike's own parts.</summary>
    public IReadOnlyList<Action<GameObject, MotorbikeDesign>> Additions { get; init; } = [];

    /// <summary>
    /// Each material array was returned by the same merge as the mesh that follows it, so the two
    /// must be rendered as a pair. The arm has no array because it is drawn in one material.
    /// </summary>
    private sealed record Parts(Material Paint, Material[] FrameMaterials, Mesh Frame, Material[] BarMaterials, Mesh Bar, Mesh Arm, Material[] WheelMaterials, Mesh Wheel);

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var design in MotorbikeModels.All)
        {
            var s = design;
            catalog.AddTemplate(s.Name, root => Build(root, s));
            // Build gives the damage rig the same name, made of the design's name and WreckSuffix,
            // so the two places must agree.
            catalog.AddTemplate(s.Name + WreckSuffix, root => WreckTemplates.Build(root, s.Name));
        }
    }

    /// <summary>Registers the templates straight with a world, for scenes built without the catalogue.</summary>
    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var design in MotorbikeModels.All)
        {
            var s = design;
            // The check lets this run again on a world that already has the template. The bike and
            // its wreck are checked separately, so a missing one is added even when the other is
            // there.
            if (!world.Templates.Contains(s.Name)) world.Templates.Register(s.Name, root => Build(root, s));
            if (!world.Templates.Contains(s.Name + WreckSuffix)) world.Templates.Register(s.Name + WreckSuffix, root => WreckTemplates.Build(root, s.Name));
        }
    }

    /// <summary>
    /// Expects a root that doesn't have these components yet, since it adds them without looking.
    /// Objects are made before the components that take references to them, so a new part has to be
    /// created above the component that uses it.
    /// </summary>
    public void Build(GameObject root, MotorbikeDesign design)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(design);
        var world = root.World;
        var p = PartsOf(design);
        root.Tag = Tags.Vehicle;
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = design.Mass;
            r.Drag = design.Drag;
            r.AngularDrag = design.AngularDrag;
        });
        body.CenterOfMass = design.CentreOfMass;
        // With the default size and centre the box spans heights from 0.345 to 0.895, so it hangs
        // clear of the ground and the wheels carry the bike.
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = design.BodySize;
            c.Center = design.BodyCentre;
        });

        // Only what should lean goes under this child. The body's collider and the physics wheels
        // stay on the root, so leaning the frame doesn't move them.
        var tilt = Child(root, TiltName, Vector3.Zero);
        Render(tilt, p.Frame, p.FrameMaterials);
        var handlebar = Child(tilt, HandlebarName, design.HandlebarPivot);
        Render(handlebar, p.Bar, p.BarMaterials);
        // The design gives the right grip; the left one is its mirror image across x, and the pegs
        // are done the same way.
        var leftGrip = Child(handlebar, "LeftGrip", design.GripOffset with { X = -design.GripOffset.X });
        var rightGrip = Child(handlebar, "RightGrip", design.GripOffset);
        var frontContainer = Child(handlebar, "FrontWheelContainer", Vector3.Zero);
        // The wheel's place is measured from the bike's origin, so the handlebar's pivot is taken
        // off to bring it into the handlebar's space: (0, 0.32, 0.72) - (0, 1.0, 0.62) = (0,
        // -0.68, 0.10). Hanging there, the wheel swings round the pivot when the handlebar turns.
        var frontMesh = Child(frontContainer, "FrontWheelMesh", new Vector3(0f, design.WheelRadius, design.FrontWheelZ) - design.HandlebarPivot);
        Render(frontMesh, p.Wheel, p.WheelMaterials);
        // Starts at the wheel mesh's place but is its sibling, not its child, so moving or
        // spinning the mesh leaves it where it is.
        var frontHelper = Child(frontContainer, "FrontWheelHelper", frontMesh.Transform.LocalPosition);
        // The leaning frame shares the root's origin, so this position needs no correction, unlike
        // the front wheel's.
        var backMesh = Child(tilt, "BackWheelMesh", new Vector3(0f, design.WheelRadius, design.BackWheelZ));
        Render(backMesh, p.Wheel, p.WheelMaterials);
        var swingarm = Child(tilt, SwingarmName, design.SwingarmPivot);
        Render(swingarm, p.Arm, [chrome]);
        // Lies under the leaning frame so that the seat, like the grips and pegs, follows the
        // lean. With the default values its height is 0.84 + 0.06 - 0.70 = 0.20.
        var sit = Child(tilt, "Sit Point", design.SitPosition);
        var leftPeg = Child(tilt, "LeftPeg", design.PegPosition with { X = -design.PegPosition.X });
        var rightPeg = Child(tilt, "RightPeg", design.PegPosition);

        // Looked up at the moment the bike is built, so the trail template must be registered by
        // then; otherwise the wheel effects get null.
        var trailTemplate = world.Templates.Contains(CarTemplateBuilder.SkidTrailTemplate) ? world.Templates.Get(CarTemplateBuilder.SkidTrailTemplate) : null;
        var front = Wheel(root, FrontWheelName, design, design.FrontWheelZ);
        var back = Wheel(root, BackWheelName, design, design.BackWheelZ);
        // Only the back wheel gets smoke and skid effects.
        var smoke = Child(back.GameObject, "TyreSmoke", Vector3.Zero);
        var particles = EffectPresets.TyreSmoke(smoke);
        back.GameObject.AddComponent<WheelEffects>(e =>
        {
            e.SkidTrailTemplate = trailTemplate;
            e.skidParticles = particles;
        });

        // The 0.45 is half the capsule's height, so the upright capsule starts at the saddle's
        // top: with the default saddle it reaches from 0.84 to 1.74.
        var driverCollider = Child(root, "DriverCollider", new Vector3(0f, design.SaddleTop + 0.45f, design.SaddleZ + 0.1f));
        driverCollider.Tag = Tags.VehicleCollider;
        var driverCapsule = driverCollider.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.22f;
            c.Height = 0.9f;
            c.Direction = 1;
        });

        var handle = Child(root, "Handle Trigger", design.HandlePosition);
        handle.Tag = Tags.HandleTrigger;
        handle.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = design.HandleSize;
            // Raised by half its height so that the trigger stands on the ground: the default 1.8
            // gives a centre at 0.9.
            c.Center = new Vector3(0f, design.HandleSize.Y / 2f, 0f);
        });
        var cameraTarget = Child(root, "CameraTarget", new Vector3(0f, design.CameraHeight, 0f));

        // Each sound has its own child object and source. Only the idling engine and the skid
        // loop; the others play through once.
        var sounds = Child(root, "Sounds", Vector3.Zero);
        var crash = Sound(sounds, "Crash", "car_crash", false);
        var doorOpen = Sound(sounds, "DoorOpen", "door_open", false);
        var doorClose = Sound(sounds, "DoorClose", "door_close", false);
        var horn = Sound(sounds, "Horn", "horn", false);
        var idle = Sound(sounds, "IdleEngine", "engine_simple", true);
        var skid = Sound(sounds, "Skid", "skid", true);

        var modes = root.AddComponent<VehicleModesHandler>(m => m.mode = VehicleMode.Empty);
        // Gets the physics wheels as well as the drawn wheels, handlebar and swing arm, so it has
        // both the state to follow and the objects to move.
        root.AddComponent<MotorbikeAnimator>(a =>
        {
            a.tiltObject = tilt.Transform;
            a.maxTiltAngle = design.MaxTiltAngle;
            a.tiltCoeff = design.TiltCoeff;
            a.tiltSpeed = design.TiltSpeed;
            a.backWheelCollider = back;
            a.frontWheelCollider = front;
            a.frontWheel = frontMesh.Transform;
            a.backWheel = backMesh.Transform;
            a.handles = handlebar.Transform;
            a.frontWheelContainer = frontContainer.Transform;
            a.frontWheelHelper = frontHelper.Transform;
            a.backWheelSuspension = swingarm.Transform;
        });
        root.AddComponent<MotorbikeControl>(c =>
        {
            c.backWheel = back;
            c.frontWheel = front;
            c.motorPower = design.MotorPower;
            c.reverseMotorPower = design.ReverseMotorPower;
            c.breakTorque = design.BrakeTorque;
            c.tresholdStopSpeed = design.StopHoldSpeed;
            c.maxBackSpeed = design.MaxBackSpeed;
            c.minSteerAngle = design.MinSteerAngle;
            c.maxSteerAngle = design.MaxSteerAngle;
            c.startLimitSteerSpeed = design.StartLimitSteerSpeed;
            c.maxSteerLimitSpeed = design.MaxSteerLimitSpeed;
            c.maxFrontTiltAngle = design.MaxFrontTiltAngle;
            c.frontTiltForce = design.FrontTiltForce;
            c.m_Topspeed = design.TopSpeed;
            c.NoOfGears = design.Gears;
            c.m_RevRangeBoundary = 1f;
        });
        // Disabled at first, as are the engine audio and the skid effects below, while the drive
        // and the crash detection start enabled.
        root.AddComponent<PlayerMotorbikeController>(c => c.Enabled = false);
        root.AddComponent<MotorbikeCrasher>(c =>
        {
            c.commonCrashImpulse = design.CommonCrashImpulse;
            c.vehicleCrashImpulse = design.VehicleCrashImpulse;
        });
        root.AddComponent<CarStopper>();
        root.AddComponent<CarAudio>(a =>
        {
            a.Enabled = false;
            a.engineSoundStyle = CarAudio.EngineAudioOptions.FourChannel;
            a.lowAccelClip = SoundLibrary.Get("bike_engine_low_on");
            a.lowDecelClip = SoundLibrary.Get("bike_engine_low_off");
            a.highAccelClip = SoundLibrary.Get("bike_engine_high_on");
            a.highDecelClip = SoundLibrary.Get("bike_engine_high_off");
            a.pitchMultiplier = 1f;
            a.lowPitchMin = 1f;
            a.lowPitchMax = 2.6f;
            a.highPitchMultiplier = 0.47f;
            a.maxRolloffDistance = 80f;
            a.useDoppler = true;
            a.dopplerLevel = 1f;
        });
        var carSounds = root.AddComponent<CarSounds>(s =>
        {
            s.crash = crash;
            s.openDoor = doorOpen;
            s.closeDoor = doorClose;
            s.horn = horn;
            s.idleEngine = idle;
        });
        root.AddComponent<SkidEffectControl>(s =>
        {
            s.Enabled = false;
            s.isBike = true;
            s.audioSource = skid;
        });
        root.AddComponent<VehicleAnimatorController>();
        var health = root.AddComponent<Health>(h => h.maxHealth = design.Health);
        root.AddComponent<VehicleTemplateId>(t => t.tid = design.Tid);
        // The box is centred at half its height, 0.6 of 1.2, so it stands on the ground.
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Center = new Vector3(0f, 0.6f, 0f);
            o.Size = new Vector3(0.5f, 1.2f, 2.0f);
            o.Carving = false;
        });
        root.AddComponent<VehicleExplosion>();
        var reservator = root.AddComponent<DoorReservator>();
        // Gathers the references that other code needs to seat a rider and use the bike. It can
        // come only after all the objects and components it names have been made.
        root.AddComponent<VehicleComponents>(h =>
        {
            h.type = VehicleType.Bike;
            h.displayName = string.Empty;
            h.handleTrigger = handle.Transform;
            h.sitPoint = sit.Transform;
            h.driverCollider = driverCapsule;
            h.doorReservator = reservator;
            h.vehicleModesHandler = modes;
            h.health = health;
            h.carSounds = carSounds;
            h.cameraTarget = cameraTarget.Transform;
            h.leftHandle = leftGrip.Transform;
            h.rightHandle = rightGrip.Transform;
            h.leftPedal = leftPeg.Transform;
            h.rightPedal = rightPeg.Transform;
            h.sittingBlend = 0f;
            h.cameraViewSetting.distance = design.CameraDistance;
            h.cameraViewSetting.height = design.CameraHeight;
        });
        // Comes after all the children above exist and before the damage rig, the traffic part and
        // the additions, so this call can't reach objects that those create.
        OnLayer(root.Transform, Layers.Impact);
        // The fire over the engine, below the tank; a tank's squash area flattens the bike rather than denting it.
        VehicleDamageRig.AddTo(root, new DamageRigProfile(design.Name + WreckSuffix, new Vector3(0f, 0.7f, 0.1f), 0.5f));
        root.AddComponent<App.Vehicles.Crash.DeformationLowQuality>(d => d.yScaleSquashed = 0.5f);
        // Optional: without a traffic rig the bike is built the same way, only without that part.
        TrafficRig?.Invoke(root, new TrafficRigProfile(0.75f, 1.0f, -1.0f, IsCar: false));
        // Run last and in list order, so an addition can rely on the finished bike and on the
        // additions before it.
        foreach (var add in Additions) add(root, design);
    }

    /// <summary>
    /// Places the wheel object above its wheel's resting height by the part of the suspension
    /// travel left at the spring's target: 0.32 + 0.15 * (1 - 0.5) = 0.395 by default. Radius,
    /// travel and target all enter that height, so they are taken from the same design here.
    /// </summary>
    private WheelCollider Wheel(GameObject root, string name, MotorbikeDesign design, float z)
    {
        var go = Child(root, name, new Vector3(0f, design.WheelY, z));
        return go.AddComponent<WheelCollider>(w =>
        {
            w.Radius = design.WheelRadius;
            w.Mass = design.WheelMass;
            w.SuspensionDistance = design.SuspensionDistance;
            w.Center = Vector3.Zero;
            w.SuspensionSpring = new JointSpring(design.Spring, design.Damper, design.TargetPosition);
            w.ForwardFriction = design.ForwardFriction;
            w.SidewaysFriction = design.SidewaysFriction;
            w.UseSphereCast = false;
        });
    }

    /// <summary>
    /// The mesh is shared by all bikes of the design, so changing it through one bike would change
    /// the others.
    /// </summary>
    private static void Render(GameObject go, Mesh mesh, Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = materials;
            r.DrawDistance = DrawDistance;
        });
    }

    /// <summary>
    /// A missing clip is logged but doesn't stop the build: the source is still added, with no
    /// clip, so callers can count on getting one back.
    /// </summary>
    private static AudioSource Sound(GameObject parent, string name, string clip, bool loop)
    {
        var go = Child(parent, name, Vector3.Zero);
        var audio = SoundLibrary.Get(clip);
        if (audio is null) parent.World.Log.Error("The sound library has no clip '{0}' for the motorbike.", clip);
        return go.AddComponent<AudioSource>(s =>
        {
            s.Clip = audio;
            s.Loop = loop;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.MaxDistance = 80f;
        });
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private Parts PartsOf(MotorbikeDesign design)
    {
        // A later build of the same design ends here, so the meshes are merged only once.
        if (parts.TryGetValue(design, out var found)) return found;
        var paint = new Material(design.Name + "Paint", design.Paint);
        var (frame, frameMaterials) = FrameMesh(design, paint);
        var (bar, barMaterials) = BarMesh(design);
        var (wheel, wheelMaterials) = WheelMesh(design);
        var arm = ArmMesh(design);
        found = new Parts(paint, frameMaterials, frame, barMaterials, bar, arm, wheelMaterials, wheel);
        parts[design] = found;
        return found;
    }

    /// <summary>
    /// Turns the box about its own centre and then moves it. The other way round, the turn would
    /// swing it about the origin of the space it is built in. Without a rotation it stays aligned
    /// with the axes.
    /// </summary>
    private static MergePiece Box(Material m, Vector3 centre, Vector3 size, Quaternion? rotation = null) =>
        new(Mesh.Box(size), 0, m, Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre));

    /// <summary>
    /// Makes a cylinder of the segment's full length, so the matrix only has to turn it and move it
    /// to the midpoint. One default fork leg runs from (0.08, 0, 0) to (0.08, -0.68, 0.10): its
    /// length is about 0.687 and its midpoint (0.08, -0.34, 0.05). The two ends must differ,
    /// because the direction is divided by the length.
    /// </summary>
    private static MergePiece Tube(Material m, Vector3 from, Vector3 to, float radius)
    {
        var d = to - from;
        float length = d.Length();
        // The cylinder stands along y; turn it onto the segment.
        var rotation = Mathx.FromToRotation(Vector3.UnitY, d / length);
        return new(Mesh.Cylinder(radius, length, 10), 0, m, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((from + to) / 2f));
    }

    /// <summary>The frame, tank, seat, fairing, lamps and exhaust, in the leaning frame's space.</summary>
    private (Mesh, Material[]) FrameMesh(MotorbikeDesign s, Material paint)
    {
        // The tank, seat, tail and upper tubes are placed from the saddle's height, while the
        // engine and exhaust have fixed heights. A design with a higher saddle therefore opens a
        // gap between them.
        float top = s.SaddleTop;
        // The steering head lies just below and behind the handlebar's pivot, at (0, 0.88, 0.57)
        // by default, and both upper tubes start from it.
        var head = s.HandlebarPivot + new Vector3(0f, -0.12f, -0.05f);
        // The seat's box is 0.08 thick and centred 0.04 below the saddle's height, so its upper
        // face is exactly where the design puts the rider.
        var pieces = new List<MergePiece>
        {
            // Engine block and crankcase low between the wheels.
            Box(trim, new Vector3(0f, 0.5f, 0.05f), new Vector3(0.34f, 0.34f, 0.5f)),
            Box(chrome, new Vector3(0f, 0.52f, 0.05f), new Vector3(0.38f, 0.12f, 0.3f)),
            // The frame tubes from the steering head down past the engine to the swing arm's pivot.
            Tube(trim, head, new Vector3(0f, 0.42f, 0.3f), 0.035f),
            Tube(trim, head, new Vector3(0f, top - 0.1f, -0.2f), 0.035f),
            Tube(trim, new Vector3(0f, top - 0.1f, -0.2f), s.SwingarmPivot, 0.035f),
            Tube(trim, new Vector3(0f, top - 0.1f, -0.2f), new Vector3(0f, top - 0.02f, -0.75f), 0.03f),
            // Tank over the frame, the seat behind it, the tail behind the seat.
            Box(paint, new Vector3(0f, top + 0.02f, 0.25f), new Vector3(0.34f, 0.24f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f)),
            Box(seat, new Vector3(0f, top - 0.04f, s.SaddleZ), new Vector3(0.3f, 0.08f, 0.5f)),
            Box(paint, new Vector3(0f, top, -0.62f), new Vector3(0.26f, 0.14f, 0.34f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f)),
            // The fairing round the head with its lamp, the tail lamp.
            Box(paint, s.HandlebarPivot + new Vector3(0f, -0.1f, 0.12f), new Vector3(0.36f, 0.3f, 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)),
            Box(lamp, s.HandlebarPivot + new Vector3(0f, -0.14f, 0.21f), new Vector3(0.16f, 0.12f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)),
            Box(tailLamp, new Vector3(0f, top - 0.02f, -0.8f), new Vector3(0.14f, 0.06f, 0.03f)),
            // The exhaust along the right side, the pegs' stubs.
            Tube(chrome, new Vector3(0.12f, 0.38f, 0.2f), new Vector3(0.2f, 0.32f, -0.25f), 0.04f),
            Tube(chrome, new Vector3(0.2f, 0.32f, -0.25f), new Vector3(0.22f, 0.5f, -0.75f), 0.05f),
            Box(trim, s.PegPosition with { X = -s.PegPosition.X }, new Vector3(0.12f, 0.03f, 0.04f)),
            Box(trim, s.PegPosition, new Vector3(0.12f, 0.03f, 0.04f)),
        };
        var (mesh, materials) = MeshMerge.Merge(s.Name + "Frame", pieces);
        return (mesh, materials);
    }

    /// <summary>The handlebar with its grips and the fork down to the front axle, in the handlebar's space.</summary>
    private (Mesh, Material[]) BarMesh(MotorbikeDesign s)
    {
        // The same sum as the front wheel mesh's position in Build, so the fork ends level with
        // the wheel's centre. Change both together.
        var axle = new Vector3(0f, s.WheelRadius, s.FrontWheelZ) - s.HandlebarPivot;
        var left = s.GripOffset with { X = -s.GripOffset.X };
        // The chrome bar stops where the grips begin. By default it spans x from -0.26 to 0.26,
        // and each grip goes on from there to 0.40 on its side, with the hand's point at 0.34.
        var pieces = new List<MergePiece>
        {
            Tube(chrome, left with { X = left.X + 0.08f }, s.GripOffset with { X = s.GripOffset.X - 0.08f }, 0.015f),
            Tube(trim, left with { X = left.X - 0.06f }, left with { X = left.X + 0.08f }, 0.022f),
            Tube(trim, s.GripOffset with { X = s.GripOffset.X - 0.08f }, s.GripOffset with { X = s.GripOffset.X + 0.06f }, 0.022f),
            Tube(chrome, new Vector3(-0.08f, 0f, 0f), axle with { X = -0.08f }, 0.025f),
            Tube(chrome, new Vector3(0.08f, 0f, 0f), axle with { X = 0.08f }, 0.025f),
            Box(trim, new Vector3(0f, -0.05f, 0f), new Vector3(0.22f, 0.05f, 0.08f)),
        };
        return MeshMerge.Merge(s.Name + "Handlebar", pieces);
    }

    private Mesh ArmMesh(MotorbikeDesign s)
    {
        // Measured along z only, without the drop from the pivot to the axle: |-0.73 + 0.12| =
        // 0.61 by default, where the slanted distance is about 0.626.
        float length = MathF.Abs(s.BackWheelZ - s.SwingarmPivot.Z);
        // Along +Z from the pivot: the animator aims that axis at the back wheel.
        return Animation.MeshCombine.Combine(s.Name + "Swingarm",
            (Mesh.Box(new Vector3(0.04f, 0.06f, length)), Matrix4x4.CreateTranslation(-0.1f, 0f, length / 2f)),
            (Mesh.Box(new Vector3(0.04f, 0.06f, length)), Matrix4x4.CreateTranslation(0.1f, 0f, length / 2f)),
            (Mesh.Box(new Vector3(0.24f, 0.05f, 0.05f)), Matrix4x4.CreateTranslation(0f, 0f, 0.05f)));
    }

    /// <summary>A tyre and a spoked rim, the axle along x.</summary>
    private (Mesh, Material[]) WheelMesh(MotorbikeDesign s)
    {
        float width = 0.13f;
        // Cylinders stand along y; a quarter turn about z lays the tyre and the hub along the
        // axle.
        var across = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        var pieces = new List<MergePiece>
        {
            new(Mesh.Cylinder(s.WheelRadius, width, 20), 0, tyre, across),
            new(Mesh.Cylinder(s.WheelRadius * 0.2f, width + 0.04f, 10), 0, chrome, across),
        };
        // Each bar runs through the centre and out on both sides, so six of them 30° apart cover
        // the full circle with twelve arms. At 1.6 times the radius they end at 80% of the way to
        // the tyre's edge.
        for (int i = 0; i < 6; i++)
            pieces.Add(new(Mesh.Box(new Vector3(0.02f, s.WheelRadius * 1.6f, 0.025f)), 0, chrome, Matrix4x4.CreateRotationX(i * MathF.PI / 6f)));
        return MeshMerge.Merge(s.Name + "Wheel", pieces);
    }
}
