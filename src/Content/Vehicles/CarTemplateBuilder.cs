/*
 * Turns car profiles into named build actions and, when such an action runs, assembles one car
 * under the root it is given. Registering only stores the actions with a catalogue or a world; a
 * car is made later, by Build. Build takes the profile's paint and meshes from a cache, so cars of
 * one model share them, and then adds children and components in a fixed order. The skid trail
 * template has to be in the world before a car is built, since Build looks it up for the wheels.
 * After the base car come the layer pass, the superstructure, the damage rig, the extras and last
 * the merge, each working on what the earlier ones left.
 */
using System.Numerics;
using App;
using App.Prefabs;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Sirene;
using App.Vehicles.Skid;
using Content.Effects;
using Content.Sounds;
using Content.Vehicles.Damage;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Vehicles;

/// <summary>
/// Builds a car template from its <see cref="CarProfile"/>: the body and its colliders, the doors, handles and seats,
/// four ray-cast wheels with their meshes and effects, the lamps, the sounds and every component of a drivable car.
/// The root's origin lies on the ground under the car's centre at rest; +Z is forward and the driver sits left.
/// Later work adds parts (the AI driving, the police part, the jobs) through <see cref="Extras"/> without touching the body layout.
/// </summary>
public sealed class CarTemplateBuilder
{
    /// <summary>
    /// Null carries two meanings in All: build the models of CarModels.All, and register the skid
    /// trail as well. A given list, even an empty one, turns both off.
    /// </summary>
    private readonly IReadOnlyList<CarProfile>? profiles;

    /// <summary>A builder of the cars of <see cref="CarModels.All"/> with the skid trail, or of the given profiles alone.</summary>
    public CarTemplateBuilder(IReadOnlyList<CarProfile>? profiles = null) => this.profiles = profiles;

    /// <summary>
    /// The slots are submesh numbers for CarMeshBuilder and at the same time indices into the
    /// SharedMaterials arrays. Build lists paint, trim, glass, lamp and Door lists the first three,
    /// so a changed number needs those arrays reordered too. The lamp meshes don't use these; they
    /// number their own slots from 0.
    /// </summary>
    public const int PaintSlot = 0;
    public const int TrimSlot = 1;
    public const int GlassSlot = 2;
    public const int LampSlot = 3;

    /// <summary>
    /// All registers the trail under this name and Build fetches it by the same one.
    /// </summary>
    public const string SkidTrailTemplate = "SkidTrail";

    /// <summary>How far a car's body is drawn; past it a car covers a few pixels, like the street props.</summary>
    public const float BodyDrawDistance = 150f;

    /// <summary>How far the small parts (doors, wheels, lamps, the light bar) are drawn.</summary>
    public const float PartDrawDistance = 80f;

    /// <summary>
    /// These materials are shared by the cars this builder makes, so changing one at run time
    /// recolours them all. Only the paint is made per profile, in PartsOf.
    /// </summary>
    private readonly Material trim = new("CarTrim", new Color(0.08f, 0.08f, 0.09f));
    private readonly Material glass = new("CarGlass", new Color(0.55f, 0.65f, 0.75f, 0.35f));
    private readonly Material lamp = new("CarLamp", new Color(1f, 0.95f, 0.8f)) { EmissionColor = new Color(1f, 0.95f, 0.8f) };
    private readonly Material tailLamp = new("CarTailLamp", new Color(0.7f, 0.05f, 0.05f)) { EmissionColor = new Color(0.5f, 0.02f, 0.02f) };
    private readonly Material brakeLamp = new("CarBrakeLamp", new Color(1f, 0.1f, 0.08f)) { EmissionColor = new Color(1f, 0.1f, 0.05f) };
    private readonly Material tyre = new("CarTyre", new Color(0.06f, 0.06f, 0.06f));
    private readonly Material rim = new("CarRim", new Color(0.72f, 0.73f, 0.75f));
    private readonly Material sirenRed = new("SirenRed", new Color(0.9f, 0.05f, 0.05f)) { EmissionColor = new Color(0.6f, 0f, 0f) };
    private readonly Material sirenBlue = new("SirenBlue", new Color(0.05f, 0.2f, 0.95f)) { EmissionColor = new Color(0f, 0.1f, 0.6f) };
    /// <summary>
    /// Filled on first use by PartsOf and kept as long as the builder lives; a profile's dimensions
    /// must therefore be final before its first car or its first PaintOf call.
    /// </summary>
    private readonly Dictionary<CarProfile, Parts> parts = new();
    /// <summary>
    /// One instance serves all cars of this builder; Build hands it each finished car.
    /// </summary>
    private readonly StaticPartsMerge merge = new();

    /// <summary>The additions run on every car after its body is built, in this order (the traffic's AI part first).</summary>
    public IReadOnlyList<Action<GameObject, CarProfile>> Extras { get; init; } = [];

    /// <summary>Whether every car gets its crash damage, fires and explosion (off only to measure what they cost).</summary>
    public bool DamageRig { get; init; } = true;

    /// <summary>Whether the last step merges the parts that never move into the body (off only to count what it saves).</summary>
    public bool MergeStaticParts { get; init; } = true;

    /// <summary>The body's paint material of a model, shared by all its cars until the city repaints one.</summary>
    public Material PaintOf(CarProfile profile) => PartsOf(profile).Paint;

    /// <summary>
    /// The paint and meshes one model needs, made once per profile. The doors come as two meshes
    /// because each is modelled outwards from its own side.
    /// </summary>
    private sealed record Parts(Material Paint, Mesh Body, Mesh LeftDoor, Mesh RightDoor, Mesh Tyre, Mesh Rim, Mesh Lamps, Mesh BrakeLamps);

    /// <summary>
    /// Returns the cached set, or makes the paint and all meshes in one go and stores them. PaintOf
    /// comes through here too, so asking for a paint before any car exists already builds the
    /// meshes.
    /// </summary>
    private Parts PartsOf(CarProfile profile)
    {
        if (parts.TryGetValue(profile, out var found)) return found;
        float tyreWidth = 0.22f;
        // The quarter turn about Z takes the Y axis onto X, so that the wheel's axle runs across
        // the car.
        var tyreMesh = Animation.MeshCombine.Combine("Tyre", (Mesh.Cylinder(profile.WheelRadius, tyreWidth, 20), Matrix4x4.CreateRotationZ(MathF.PI / 2f)));
        // The rim's disc is 1 cm wider than the tyre and so stands out 5 mm on either side;
        // otherwise the tyre's flat end would hide it. The spokes are 3 cm wider than the tyre and
        // show in front of the disc.
        var spokes = new List<(Mesh, Matrix4x4)> { (Mesh.Cylinder(profile.WheelRadius * 0.62f, tyreWidth + 0.01f, 16), Matrix4x4.CreateRotationZ(MathF.PI / 2f)) };
        // Each box runs right through the hub, 0.65 of the radius to both sides, so five boxes
        // turned by 72 degrees give ten arms, one every 36 degrees. They end just past the disc,
        // which reaches 0.62 of the radius.
        for (int i = 0; i < 5; i++)
            spokes.Add((Mesh.Box(new Vector3(tyreWidth + 0.03f, profile.WheelRadius * 1.3f, 0.05f)), Matrix4x4.CreateRotationX(i * MathF.Tau / 5f)));
        found = new Parts(new Material(profile.Name + "Paint", profile.Paint), BodyMesh(profile), DoorMesh(profile, true), DoorMesh(profile, false),
            tyreMesh, Animation.MeshCombine.Combine("Rim", spokes.ToArray()), LampMesh(profile), BrakeLampMesh(profile));
        parts[profile] = found;
        return found;
    }

    /// <summary>
    /// Adds the templates without looking for names already taken, unlike the overload for a world.
    /// </summary>
    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var (name, build) in All()) catalog.AddTemplate(name, build);
    }

    /// <summary>Registers the templates straight with a world, for scenes built without the catalogue.</summary>
    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A name the world already holds is skipped, so the first registration wins and a second
        // call changes nothing.
        foreach (var (name, build) in All())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
    }

    /// <summary>
    /// Yields the name and build action of each template, for both Register overloads. It is lazy:
    /// nothing is built here, and the actions read DamageRig, Extras and MergeStaticParts only when
    /// a car is built.
    /// </summary>
    private IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        // The trail first: every wheel looks it up while its car is built. A builder over given profiles leaves the
        // trail to the cars' own builder.
        if (profiles is null) yield return (SkidTrailTemplate, BuildSkidTrail);
        foreach (var profile in profiles ?? CarModels.All)
        {
            // The action keeps this turn's profile, so it still builds the right model when it
            // runs long after the loop.
            var s = profile;
            yield return (s.Name, root => Build(root, s));
            // A wreck template exists only if the damage rig is on and the profile names one. It
            // is registered under the wreck's name but built from the car's name.
            if (DamageRig && s.Wreck is { Length: > 0 } wreck) yield return (wreck, root => WreckTemplates.Build(root, s.Name));
        }
    }

    /// <summary>The skid mark: a flat dark trail on a child lifted 3 cm, so it lies on the road rather than in it.</summary>
    public static void BuildSkidTrail(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var mark = root.World.CreateObject("Trail", root.Transform);
        mark.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        mark.AddComponent<TrailRenderer>(t =>
        {
            // A mark stays for 12 seconds, and a new point is laid only after 0.25 of travel,
            // which keeps the number of points down.
            t.Time = 12f;
            t.MinVertexDistance = 0.25f;
            // Both ends have the width of the tyre, the 0.22 set in PartsOf, so a changed tyre
            // width has to be followed here.
            t.StartWidth = 0.22f;
            t.EndWidth = 0.22f;
            t.StartColor = new Color(0.05f, 0.05f, 0.05f, 0.8f);
            // The same dark colour as at the start with zero alpha, so the old end of the mark
            // fades out instead of changing its tint.
            t.EndColor = new Color(0.05f, 0.05f, 0.05f, 0f);
            t.Alignment = LineAlignment.Flat;
            t.Blend = EffectBlend.Alpha;
        });
    }

    /// <summary>
    /// Builds one complete car on an empty root. Later steps are handed objects made by earlier
    /// ones: the brake light needs the controller, the controller needs the wheels, and
    /// VehicleComponents, added near the end, gathers the doors, seats, triggers, sounds and health
    /// for others to find.
    /// </summary>
    public void Build(GameObject root, CarProfile profile)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(profile);
        var world = root.World;
        var p = PartsOf(profile);
        root.Tag = Tags.Vehicle;
        var body = root.AddComponent<Rigidbody>(r => r.Mass = profile.Mass);
        // The lower body runs from 0.25 above the ground up to the belt line. With a belt line of
        // 0.95 the box is 0.70 high and its centre lies at 0.60. The body meshes of cars and vans
        // use the same numbers.
        float lowerHeight = profile.BeltLine - 0.25f;
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(profile.Width, lowerHeight, profile.Length);
            c.Center = new Vector3(0f, 0.25f + (lowerHeight / 2f), 0f);
        });

        // The drawn body is a child of its own at the root's origin; the merge step gets it as the
        // object to work on.
        var shell = Child(root, "Body", Vector3.Zero);
        shell.AddComponent<MeshFilter>().SharedMesh = p.Body;
        shell.AddComponent<MeshRenderer>(r =>
        {
            // The order must follow PaintSlot, TrimSlot, GlassSlot and LampSlot.
            r.SharedMaterials = new[] { p.Paint, trim, glass, lamp };
            r.DrawDistance = BodyDrawDistance;
        });

        // The collider takes the same box from Roof that the car and van meshes draw as their roof
        // panel, so the two can't drift apart.
        var (roofCentre, roofSize) = Roof(profile);
        var roof = Child(root, "Roof", Vector3.Zero);
        roof.Tag = Tags.VehicleCollider;
        roof.AddComponent<BoxCollider>(c =>
        {
            c.Center = roofCentre;
            c.Size = roofSize;
        });
        // A solid box where the driver's upper body is, centred 0.8 above the left sit point.
        // VehicleComponents gets the box itself, not just its object.
        var driverCollider = Child(root, "DriverCollider", profile.SitPosition(true) + new Vector3(0f, 0.8f, 0f));
        driverCollider.Tag = Tags.VehicleCollider;
        var driverBox = driverCollider.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.45f, 0.65f, 0.45f));

        var leftDoor = Door(root, "LeftDoor", profile, true, p);
        var rightDoor = Door(root, "RightDoor", profile, false, p);
        // The two triggers differ in tag, side and opposite yaw; the tag is what tells the
        // driver's side from the passenger's.
        var handle = Handle(root, "Handle Trigger", Tags.HandleTrigger, profile.HandlePosition(true), 90f);
        var passengerHandle = Handle(root, "Passenger Handle Trigger", Tags.PassengerHandleTrigger, profile.HandlePosition(false), -90f);
        var sit = Child(root, "Sit Point", profile.SitPosition(true));
        var passengerSit = Child(root, "Passenger Sit Point", profile.SitPosition(false));
        var cameraTarget = Child(root, "CameraTarget", new Vector3(0f, 1.2f, 0f));

        // The world must already know the trail. A builder made over a given list of profiles
        // doesn't register it, so something else has to do so before its first car.
        var trailTemplate = world.Templates.Get(SkidTrailTemplate);
        // Names, positions, colliders, effects and wheel meshes are all matched by index, so
        // WheelPositions has to return front left, front right, rear left, rear right. The arrays
        // go to the controller in this order.
        var names = new[] { "FL", "FR", "RL", "RR" };
        var positions = profile.WheelPositions();
        var wheels = new WheelCollider?[4];
        var effects = new WheelEffects?[4];
        var meshes = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var wheel = Child(root, "Wheel" + names[i], positions[i]);
            wheels[i] = wheel.AddComponent<WheelCollider>(w =>
            {
                w.Radius = profile.WheelRadius;
                w.Mass = profile.WheelMass;
                w.SuspensionDistance = profile.SuspensionDistance;
                w.Center = Vector3.Zero;
                w.SuspensionSpring = new JointSpring(profile.Spring, profile.Damper, profile.TargetPosition);
                w.ForwardFriction = profile.WheelForwardFriction;
                w.SidewaysFriction = CarProfile.SidewaysFriction;
                w.UseSphereCast = false;
            });
            // The smoke is a child of the wheel collider's object, while WheelEffects sits on that
            // object itself and gets the particles and the trail handed in.
            var smoke = Child(wheel, "TyreSmoke", Vector3.Zero);
            var particles = EffectPresets.TyreSmoke(smoke);
            effects[i] = wheel.AddComponent<WheelEffects>(e =>
            {
                e.SkidTrailTemplate = trailTemplate;
                e.skidParticles = particles;
            });
            // The visible wheel hangs under the root, not under its collider, so the controller
            // can place it by itself. Its centre starts one wheel radius above the ground, which
            // puts the tyre's lowest point at height 0.
            meshes[i] = WheelMesh(root, "WheelMesh" + names[i], positions[i] with { Y = profile.WheelRadius }, p);
        }

        var lamps = Child(root, "Lamps", Vector3.Zero);
        lamps.AddComponent<MeshFilter>().SharedMesh = p.Lamps;
        lamps.AddComponent<MeshRenderer>(r =>
        {
            // LampMesh puts the front lamps in slot 0 and the rear ones in slot 1, and this order
            // follows that.
            r.SharedMaterials = new[] { lamp, tailLamp };
            r.DrawDistance = PartDrawDistance;
        });
        var brakeLamps = Child(lamps, "BrakeLamps", Vector3.Zero);
        brakeLamps.AddComponent<MeshFilter>().SharedMesh = p.BrakeLamps;
        brakeLamps.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = brakeLamp;
            // The lit lamps start hidden. The BrakeLight component is added to this object further
            // down, since it needs the controller, which doesn't exist yet.
            r.Enabled = false;
            r.DrawDistance = PartDrawDistance;
        });

        // Only the idle engine and the skid sound loop; the other four are single sounds. They all
        // sit at the root's origin, on a child object each.
        var sounds = Child(root, "Sounds", Vector3.Zero);
        var crash = Sound(sounds, "Crash", "car_crash", false);
        var doorOpen = Sound(sounds, "DoorOpen", "door_open", false);
        var doorClose = Sound(sounds, "DoorClose", "door_close", false);
        var horn = Sound(sounds, "Horn", "horn", false);
        var idle = Sound(sounds, "IdleEngine", "engine_simple", true);
        var skid = Sound(sounds, "Skid", "skid", true);

        if (profile.Livery is CarLivery.Police or CarLivery.Ambulance or CarLivery.FireTruck) Siren(root, profile);

        var modes = root.AddComponent<VehicleModesHandler>(m => m.mode = VehicleMode.Empty);
        var controller = root.AddComponent<CarController>(c =>
        {
            c.m_CarDriveType = profile.Drive;
            c.m_WheelColliders = wheels;
            c.m_WheelMeshes = meshes;
            c.m_WheelEffects = effects;
            c.m_CentreOfMassOffset = profile.CentreOfMass;
            c.m_MaximumSteerAngle = profile.SteerAngle;
            c.m_SteerHelper = profile.SteerHelper;
            c.m_TractionControl = profile.TractionControl;
            c.m_FullTorqueOverAllWheels = profile.FullTorque;
            c.m_ReverseTorque = profile.ReverseTorque;
            // In effect no upper limit on the handbrake's torque, for every model alike.
            c.m_MaxHandbrakeTorque = float.MaxValue;
            c.m_Downforce = profile.Downforce;
            c.m_SpeedType = SpeedType.MPH;
            c.m_Topspeed = profile.TopSpeed;
            c.NoOfGears = 5;
            c.m_RevRangeBoundary = 1f;
            c.m_SlipLimit = profile.SlipLimit;
            c.m_BrakeTorque = profile.BrakeTorque;
        });
        brakeLamps.AddComponent<BrakeLight>(l => l.car = controller);
        // Added switched off, as are CarAudio and SkidEffectControl below, so a freshly built car
        // neither takes the player's input nor runs those two. Whatever puts a car to use has to
        // enable them.
        root.AddComponent<PlayerCarControl>(c => c.Enabled = false);
        root.AddComponent<CarStopper>();
        root.AddComponent<VehicleAnimatorController>();
        root.AddComponent<CarAudio>(a =>
        {
            a.Enabled = false;
            a.engineSoundStyle = CarAudio.EngineAudioOptions.FourChannel;
            a.lowAccelClip = SoundLibrary.Get(profile.Engine.LowAccel);
            a.lowDecelClip = SoundLibrary.Get(profile.Engine.LowDecel);
            a.highAccelClip = SoundLibrary.Get(profile.Engine.HighAccel);
            a.highDecelClip = SoundLibrary.Get(profile.Engine.HighDecel);
            a.pitchMultiplier = profile.PitchMultiplier;
            a.lowPitchMin = 1f;
            a.lowPitchMax = 3f;
            a.highPitchMultiplier = profile.HighPitchMultiplier;
            a.maxRolloffDistance = 80f;
            a.useDoppler = true;
            a.dopplerLevel = 1f;
        });
        // The component may be a subclass chosen by the profile, but the sources are set through
        // the base type's fields, so this part is the same for all models.
        var carSounds = SoundsOf(root, profile);
        carSounds.crash = crash;
        carSounds.openDoor = doorOpen;
        carSounds.closeDoor = doorClose;
        carSounds.horn = horn;
        carSounds.idleEngine = idle;
        root.AddComponent<SkidEffectControl>(s =>
        {
            s.Enabled = false;
            s.isBike = false;
            s.audioSource = skid;
        });
        var health = root.AddComponent<Health>(h => h.maxHealth = profile.Health);
        root.AddComponent<VehicleTemplateId>(t => t.tid = profile.Tid);
        // A box of the car's full outer size standing on the ground. With carving off it is an
        // obstacle to steer around and doesn't cut a hole in the navigation mesh.
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Center = new Vector3(0f, profile.Height / 2f, 0f);
            o.Size = new Vector3(profile.Width, profile.Height, profile.Length);
            o.Carving = false;
        });
        // One reservator per door, on the hinge object, so that each side is reserved separately.
        var leftReservator = leftDoor.AddComponent<DoorReservator>();
        var rightReservator = rightDoor.AddComponent<DoorReservator>();
        root.AddComponent<VehicleComponents>(h =>
        {
            h.type = VehicleType.Car;
            h.displayName = string.Empty;
            h.handleTrigger = handle.Transform;
            h.passengerHandleTrigger = passengerHandle.Transform;
            h.door = leftDoor.Transform;
            h.passengerDoor = rightDoor.Transform;
            h.sitPoint = sit.Transform;
            h.passengerSitPoint = passengerSit.Transform;
            h.driverCollider = driverBox;
            h.doorReservator = leftReservator;
            h.passengerDoorReservator = rightReservator;
            h.vehicleModesHandler = modes;
            h.health = health;
            h.carSounds = carSounds;
            h.cameraTarget = cameraTarget.Transform;
            h.sittingBlend = 0f;
            h.cameraViewSetting.distance = profile.CameraDistance;
            h.cameraViewSetting.height = profile.CameraHeight;
        });
        _ = body;
        OnLayer(root.Transform, Layers.Impact);
        // After the layer pass: it puts its own triggers on their layer, and the rigs below see the whole vehicle.
        profile.Superstructure?.Invoke(root, profile);
        if (DamageRig) CarDamageRig.AddTo(root, profile, trim);
        // In list order, on a car that already has its superstructure and damage parts but is not
        // merged yet, so an extra still finds the single parts by name.
        foreach (var extra in Extras) extra(root, profile);
        // Last, because the steps before it may still add or look up parts that the merge would
        // fold together. The wheel meshes and door leaves are passed along as they move against
        // the body. The lookup relies on Door naming its child "Leaf"; with another name this
        // would fail on null.
        if (MergeStaticParts) merge.Apply(root, shell, meshes, [leftDoor.Transform.Find("Leaf")!.GameObject, rightDoor.Transform.Find("Leaf")!.GameObject]);
    }

    /// <summary>The roof box: over the cabin, from the roof's underside to the car's height.</summary>
    public static (Vector3 Centre, Vector3 Size) Roof(CarProfile profile)
    {
        // The bus's roof covers the whole passenger space, from behind the windscreen to the rear.
        if (profile.Livery == CarLivery.Bus)
            return (new Vector3(0f, (profile.RoofUnderside + profile.Height) / 2f, -0.15f), new Vector3(profile.Width - 0.16f, profile.Height - profile.RoofUnderside, profile.Length - 1.0f));
        // Vans and trucks end their cab at CabTop, while the other shapes use Height. The slab is
        // 8 cm narrower than the body on each side, and its length is filled in per shape below.
        float ceiling = (profile.RoofUnderside + profile.CabTop) / 2f;
        var slab = new Vector3(profile.Width - 0.16f, profile.CabTop - profile.RoofUnderside, 0f);
        switch (profile.BodyShape)
        {
            case BodyShape.Van:
                // From the windscreen's top on to the rear, over cab and box alike.
                float roofFront = (profile.Length / 2f) - VanRoofSetBack;
                // Spans from the rear end to the windscreen's top. With a length of 5 the front
                // edge lies at 2.5 - 0.8 = 1.7, the centre at (1.7 - 2.5) / 2 = -0.4 and the
                // length is 4.2, so the box covers -2.5 to 1.7.
                return (new Vector3(0f, ceiling, (roofFront - (profile.Length / 2f)) / 2f), slab with { Z = roofFront + (profile.Length / 2f) });
            case BodyShape.Truck:
                // Centred over the cab and 5 cm short of it at either end. With a length of 8 and
                // a cab of 2 the centre is at 3 and the box covers 2.05 to 3.95.
                return (new Vector3(0f, ceiling, (profile.Length - profile.CabLength) / 2f), slab with { Z = profile.CabLength - 0.1f });
        }
        // A share of the car's length, smaller for the sports car; the roof is then centred a
        // little behind the seats instead of on the car's middle.
        float length = profile.Livery == CarLivery.Sports ? profile.Length * 0.36f : profile.Length * 0.44f;
        return (new Vector3(0f, (profile.RoofUnderside + profile.Height) / 2f, profile.SeatZ - 0.25f), new Vector3(profile.Width - 0.16f, profile.Height - profile.RoofUnderside, length));
    }

    // A van's windscreen: its foot this far behind the front, its top where the roof begins.
    private const float VanScreenSetBack = 0.2f;
    /// <summary>
    /// Roof and VanBodyMesh both read this, so the roof's front edge and the top of the windscreen
    /// meet. Against the foot's 0.2 the screen leans back by 0.6 over its height.
    /// </summary>
    private const float VanRoofSetBack = 0.8f;

    /// <summary>
    /// A trigger box above the given point: with its centre at 0.9 and a height of 1 it reaches
    /// from 0.4 to 1.4 over that point.
    /// </summary>
    private static GameObject Handle(GameObject root, string name, string tag, Vector3 position, float yaw)
    {
        var go = Child(root, name, position);
        go.Tag = tag;
        go.Transform.LocalRotation = Mathx.Euler(0f, yaw, 0f);
        go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.6f, 1f, 0.6f);
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        return go;
    }

    /// <summary>
    /// Returns the hinge object, not the visible leaf. The leaf's mesh starts at the hinge and runs
    /// backwards from it, so turning the returned object about Y swings the door. The hinge stands
    /// 2 cm outside the body's side.
    /// </summary>
    private GameObject Door(GameObject root, string name, CarProfile profile, bool left, Parts p)
    {
        float side = left ? -1f : 1f;
        var go = Child(root, name, new Vector3(side * ((profile.Width / 2f) + 0.02f), 0f, profile.DoorHingeZ));
        var leaf = Child(go, "Leaf", Vector3.Zero);
        leaf.AddComponent<MeshFilter>().SharedMesh = left ? p.LeftDoor : p.RightDoor;
        leaf.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = new[] { p.Paint, trim, glass };
            r.DrawDistance = PartDrawDistance;
        });
        return go;
    }

    /// <summary>
    /// An empty pivot with tyre and rim below it; moving or turning the pivot carries both, and
    /// each keeps its own material.
    /// </summary>
    private GameObject WheelMesh(GameObject root, string name, Vector3 position, Parts p)
    {
        var go = Child(root, name, position);
        var t = Child(go, "Tyre", Vector3.Zero);
        t.AddComponent<MeshFilter>().SharedMesh = p.Tyre;
        t.AddComponent<MeshRenderer>(x =>
        {
            x.SharedMaterial = tyre;
            x.DrawDistance = PartDrawDistance;
        });
        var r = Child(go, "Rim", Vector3.Zero);
        r.AddComponent<MeshFilter>().SharedMesh = p.Rim;
        r.AddComponent<MeshRenderer>(x =>
        {
            x.SharedMaterial = rim;
            x.DrawDistance = PartDrawDistance;
        });
        return go;
    }

    /// <summary>
    /// A missing clip is logged, but the source is still made, with no clip, so the components that
    /// are handed these sources never get null.
    /// </summary>
    private static AudioSource Sound(GameObject parent, string name, string clip, bool loop)
    {
        var go = Child(parent, name, Vector3.Zero);
        var audio = SoundLibrary.Get(clip);
        if (audio is null) parent.World.Log.Error("The sound library has no clip '{0}' for the cars.", clip);
        return go.AddComponent<AudioSource>(s =>
        {
            s.Clip = audio;
            s.Loop = loop;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.MaxDistance = 80f;
        });
    }

    /// <summary>
    /// Adds the profile's own sound component if its type derives from CarSounds. Any other type,
    /// and null too, falls back to plain CarSounds, so the cast below can't fail.
    /// </summary>
    private static CarSounds SoundsOf(GameObject root, CarProfile profile)
    {
        if (profile.SoundsType == typeof(CarSounds) || !typeof(CarSounds).IsAssignableFrom(profile.SoundsType)) return root.AddComponent<CarSounds>();
        return (CarSounds)root.AddComponent(profile.SoundsType);
    }

    // The light bar's colours per livery: blue and red on the police car, the ambulance's blue and red, the fire truck's red and amber.
    private static (Color First, Color Second) SirenColours(CarLivery livery) => livery switch
    {
        CarLivery.FireTruck => (new Color(1f, 0.1f, 0.1f), new Color(1f, 0.6f, 0.05f)),
        CarLivery.Ambulance => (new Color(0.15f, 0.3f, 1f), new Color(1f, 0.1f, 0.1f)),
        _ => (new Color(1f, 0.1f, 0.1f), new Color(0.15f, 0.3f, 1f)),
    };

    /// <summary>
    /// Builds the light bar in two parts: the housings, which are always visible, and below them
    /// the "Sirene" object with the two lights, the sound and the controller, which is switched as
    /// a whole.
    /// </summary>
    private void Siren(GameObject root, CarProfile profile)
    {
        var (firstColour, secondColour) = SirenColours(profile.Livery);
        float range = profile.Livery == CarLivery.Police ? 8f : 10f;
        // A truck's bar stands at the front of its cab roof, clear of what the roof carries behind it.
        var bar = Child(root, "LightBar", profile.BodyShape == BodyShape.Truck
            ? new Vector3(0f, profile.CabTop + 0.06f, (profile.Length / 2f) - 0.45f)
            : new Vector3(0f, profile.Height + 0.06f, profile.SeatZ - 0.2f));
        // The housings are red on the left and blue on the right for every livery; only the point
        // lights take the livery's colours. Each is 0.55 wide and centred 0.3 from the middle,
        // which leaves a gap of 5 cm between them.
        foreach (var (name, x, material) in new[] { ("Red", -0.3f, sirenRed), ("Blue", 0.3f, sirenBlue) })
        {
            var half = Child(bar, name, new Vector3(x, 0f, 0f));
            half.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.55f, 0.12f, 0.25f));
            half.AddComponent<MeshRenderer>(r =>
            {
                r.SharedMaterial = material;
                r.DrawDistance = PartDrawDistance;
            });
        }
        var sirene = Child(bar, "Sirene", new Vector3(0f, 0.2f, 0f));
        var light1 = Child(sirene, "Light1", new Vector3(-0.3f, 0f, 0f)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = firstColour;
            l.Range = range;
            // Both lights start dark; the controller gets them together with the highest intensity
            // they may reach.
            l.Intensity = 0f;
        });
        var light2 = Child(sirene, "Light2", new Vector3(0.3f, 0f, 0f)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = secondColour;
            l.Range = range;
            l.Intensity = 0f;
        });
        // Heard while the lights run: the controller switches the object, and the source plays on every enable.
        sirene.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.Get("siren_wail");
            a.Loop = true;
            a.PlayOnAwake = true;
            a.SpatialBlend = 1f;
            a.MinDistance = 8f;
            a.MaxDistance = 120f;
        });
        sirene.AddComponent<SireneController>(s =>
        {
            s.light1 = light1;
            s.light2 = light2;
            s.speed = 1f;
            s.maxLightIntensity = 3f;
        });
        // Inactive until something switches the siren on. The housings hang on the bar, not on
        // this object, so they stay visible.
        sirene.SetActive(false);
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private static Mesh BodyMesh(CarProfile s)
    {
        // Vans and trucks have builders of their own, so the livery details at the end of this
        // method (stripe, checks, signs, spoiler) appear only on the remaining shapes.
        if (s.BodyShape == BodyShape.Van) return VanBodyMesh(s);
        if (s.BodyShape == BodyShape.Truck) return TruckBodyMesh(s);
        var m = new CarMeshBuilder(4);
        float w = s.Width;
        float l = s.Length;
        float belt = s.BeltLine;
        float lower = belt - 0.25f;
        // The lower body; the bumpers are loose parts of their own (the damage rig's), so they can crack off.
        m.Box(PaintSlot, new Vector3(0f, 0.25f + (lower / 2f), 0f), new Vector3(w, lower, l - 0.2f));
        // The lower box stops 10 cm short of both ends; this block and the next fill the nose and
        // tail up to the full length, overlapping it by 10 cm. Their tops stay 1 cm below the belt
        // line.
        m.Box(PaintSlot, new Vector3(0f, belt - 0.14f, (l / 2f) - 0.1f), new Vector3(w - 0.04f, 0.26f, 0.2f));
        m.Box(PaintSlot, new Vector3(0f, belt - 0.14f, -(l / 2f) + 0.1f), new Vector3(w - 0.04f, 0.26f, 0.2f));

        // The cabin: four pillars, the roof panel, and the glass between them.
        var (roofCentre, roofSize) = Roof(s);
        // The front and rear edges of the roof; pillars, glass, dashboard and bus posts are all
        // placed from these two.
        float front = roofCentre.Z + (roofSize.Z / 2f);
        float back = roofCentre.Z - (roofSize.Z / 2f);
        float cabinHeight = s.RoofUnderside - belt;
        float pillarY = belt + (cabinHeight / 2f);
        m.Box(PaintSlot, roofCentre, roofSize);
        foreach (float x in new[] { -(w / 2f) + 0.1f, (w / 2f) - 0.1f })
        {
            // A negative angle about X tips the top towards the rear and a positive one towards
            // the front, so the front and rear pillars both lean in to the roof.
            m.Box(PaintSlot, new Vector3(x, pillarY, front + 0.25f), new Vector3(0.08f, cabinHeight, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
            m.Box(PaintSlot, new Vector3(x, pillarY, back - 0.15f), new Vector3(0.08f, cabinHeight, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
            m.Box(GlassSlot, new Vector3(x * 1.02f, pillarY, (front + back) / 2f), new Vector3(0.02f, cabinHeight, roofSize.Z + 0.2f));
        }
        // The windscreen's foot lies 0.5 ahead of the roof's edge, and the glass is centred
        // halfway, at 0.25. Leaning makes it longer than the cabin is high: at a height of 0.5 the
        // tilt is 45 degrees and the length 0.5 / cos 45 = 0.71, which puts its top exactly at the
        // roof's edge.
        float tiltFront = MathF.Atan2(0.5f, cabinHeight);
        m.Box(GlassSlot, new Vector3(0f, pillarY, front + 0.25f), new Vector3(w - 0.28f, cabinHeight / MathF.Cos(tiltFront), 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tiltFront));
        m.Box(GlassSlot, new Vector3(0f, pillarY, back - 0.15f), new Vector3(w - 0.28f, cabinHeight, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));

        // Inside: the dashboard, both seats, the steering wheel.
        m.Box(TrimSlot, new Vector3(0f, belt + 0.02f, front - 0.05f), new Vector3(w - 0.2f, 0.1f, 0.45f));
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            // The cushion is 0.12 thick and centred 0.06 below CushionTop, so its upper face lies
            // at that height.
            m.Box(TrimSlot, new Vector3(x, s.CushionTop - 0.06f, s.SeatZ + 0.05f), new Vector3(0.5f, 0.12f, 0.5f));
            m.Box(TrimSlot, new Vector3(x, s.CushionTop + 0.35f, s.SeatZ - 0.25f), new Vector3(0.5f, 0.7f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
        }
        m.Box(TrimSlot, new Vector3(-0.4f, belt + 0.12f, front - 0.35f), new Vector3(0.36f, 0.36f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f));

        switch (s.Livery)
        {
            case CarLivery.Police:
                // One box through the whole car. It is 1 cm wider than the body and so shows 5 mm
                // on each side, but it ends 1 cm inside the lower body at front and rear, so the
                // stripe is seen only along the sides.
                m.Box(TrimSlot, new Vector3(0f, 0.42f, 0f), new Vector3(w + 0.01f, 0.22f, l - 0.22f));
                break;
            case CarLivery.Taxi:
                // Odd blocks sit one block height above even ones, which gives a two-row check
                // pattern. Block 0 lies at -1.2 in the lower row, block 1 at -1.02 in the upper,
                // and the last, block 13, at 1.14.
                for (int i = 0; i < 14; i++)
                    m.Box(TrimSlot, new Vector3(0f, belt - 0.18f + (i % 2 * 0.08f), -1.2f + (i * 0.18f)), new Vector3(w + 0.01f, 0.08f, 0.09f));
                m.Box(LampSlot, new Vector3(0f, s.Height + 0.1f, roofCentre.Z), new Vector3(0.6f, 0.2f, 0.25f));
                break;
            case CarLivery.Bus:
                // The white band under the windows, the lit sign over the windscreen, and posts that part the side glass into windows.
                m.Box(LampSlot, new Vector3(0f, belt - 0.12f, 0f), new Vector3(w + 0.01f, 0.12f, l - 0.3f));
                m.Box(LampSlot, new Vector3(0f, s.RoofUnderside - 0.18f, (l / 2f) - 0.28f), new Vector3(1.2f, 0.26f, 0.06f));
                // For a bus 10 long the roof runs from -4.65 to 4.35, so posts stand at -3.45,
                // -2.2, -0.95, 0.3, 1.55 and 2.8. The next would be at 4.05, past the limit of
                // 3.95 that keeps the windscreen's corner free.
                for (float z = back + 1.2f; z < front - 0.4f; z += 1.25f)
                    foreach (float x in new[] { -(w / 2f) + 0.02f, (w / 2f) - 0.02f })
                        m.Box(PaintSlot, new Vector3(x, pillarY, z), new Vector3(0.06f, cabinHeight, 0.12f));
                break;
            case CarLivery.Sports:
                // The spoiler's blade has its underside at 0.18 above the belt line, just where
                // the two struts below end; moving one means moving the other.
                m.Box(TrimSlot, new Vector3(0f, belt + 0.2f, -(l / 2f) + 0.25f), new Vector3(w - 0.2f, 0.04f, 0.3f));
                foreach (float x in new[] { -0.6f, 0.6f })
                    m.Box(TrimSlot, new Vector3(x, belt + 0.09f, -(l / 2f) + 0.25f), new Vector3(0.05f, 0.18f, 0.12f));
                break;
        }
        return m.Build(s.Name + "Body");
    }

    // A van: the car's lower body, a short bonnet and a steep windscreen, the cab's side glass, and behind the cab a
    // closed box up to the roof, which runs on to the rear.
    private static Mesh VanBodyMesh(CarProfile s)
    {
        var m = new CarMeshBuilder(4);
        float w = s.Width;
        float l = s.Length;
        float belt = s.BeltLine;
        float lower = belt - 0.25f;
        m.Box(PaintSlot, new Vector3(0f, 0.25f + (lower / 2f), 0f), new Vector3(w, lower, l - 0.2f));
        m.Box(PaintSlot, new Vector3(0f, belt - 0.14f, (l / 2f) - 0.1f), new Vector3(w - 0.04f, 0.26f, 0.2f));
        m.Box(PaintSlot, new Vector3(0f, belt - 0.14f, -(l / 2f) + 0.1f), new Vector3(w - 0.04f, 0.26f, 0.2f));

        var (roofCentre, roofSize) = Roof(s);
        m.Box(PaintSlot, roofCentre, roofSize);
        float cabinHeight = s.RoofUnderside - belt;
        float pillarY = belt + (cabinHeight / 2f);
        // The glass runs from its foot, 0.2 behind the front, up to the roof's front edge. With a
        // cabin 0.8 high it leans by atan(0.6 / 0.8), about 37 degrees, and is 0.8 / cos 37 = 1.0
        // long. The front pillars use the same lean and length.
        float screenFoot = (l / 2f) - VanScreenSetBack;
        float roofFront = (l / 2f) - VanRoofSetBack;
        float screenZ = (screenFoot + roofFront) / 2f;
        float tilt = MathF.Atan2(screenFoot - roofFront, cabinHeight);
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
        m.Box(GlassSlot, new Vector3(0f, pillarY, screenZ), new Vector3(w - 0.2f, cabinHeight / MathF.Cos(tilt), 0.02f), lean);
        float cabBack = s.CabBackZ;
        foreach (float x in new[] { -(w / 2f) + 0.05f, (w / 2f) - 0.05f })
        {
            m.Box(PaintSlot, new Vector3(x, pillarY, screenZ), new Vector3(0.08f, cabinHeight / MathF.Cos(tilt), 0.08f), lean);
            m.Box(PaintSlot, new Vector3(x, pillarY, cabBack), new Vector3(0.08f, cabinHeight, 0.12f));
            // The side glass is upright and ends at the middle of the leaning windscreen, not at
            // its foot or top.
            m.Box(GlassSlot, new Vector3(x * 1.01f, pillarY, (cabBack + screenZ) / 2f), new Vector3(0.02f, cabinHeight, screenZ - cabBack));
        }
        // The closed box fills everything from the rear to the cab's back. With a length of 5 and
        // the cab's back at 0.5 it is 3.0 long, centred at -1.0, and covers -2.5 to 0.5.
        m.Box(PaintSlot, new Vector3(0f, pillarY, (cabBack - (l / 2f)) / 2f), new Vector3(w, cabinHeight, cabBack + (l / 2f)));

        m.Box(TrimSlot, new Vector3(0f, belt + 0.02f, screenFoot - 0.22f), new Vector3(w - 0.2f, 0.1f, 0.4f));
        Seats(m, s);
        // Placed from the seat and not from the windscreen, so the reach to the wheel stays the
        // same whatever the van's length.
        m.Box(TrimSlot, new Vector3(-0.4f, belt + 0.12f, s.SeatZ + 0.45f), new Vector3(0.36f, 0.36f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f));
        return m.Build(s.Name + "Body");
    }

    // A truck: a tall cab over the front wheels with its windows high above the seats, a bumper block and grille ahead
    // of the wheels, and behind the cab the chassis rails and the deck the superstructure stands on.
    private static Mesh TruckBodyMesh(CarProfile s)
    {
        var m = new CarMeshBuilder(4);
        float w = s.Width;
        float l = s.Length;
        float front = l / 2f;
        float cabBack = s.CabBackZ;
        float cabZ = (front + cabBack) / 2f;
        // The cab floor lies at the height of the wheels' tops, since the cab sits over the front
        // axle. TruckDoorMesh starts its door at the same height.
        float floor = 2f * s.WheelRadius;
        float window = s.CabWindowLine;
        float glass = s.RoofUnderside - window;
        float glassY = window + (glass / 2f);

        // The deck is 0.2 thick with its upper face at DeckHeight, and runs from the rear end to
        // the cab's back.
        m.Box(TrimSlot, new Vector3(0f, s.DeckHeight - 0.1f, (cabBack - front) / 2f), new Vector3(w, 0.2f, cabBack + front));
        // The rails have to fit between the wheels and stay inside the body, so the tighter of the
        // two limits counts.
        float rails = MathF.Min(s.Track - 0.45f, w - 0.6f);
        // Fills the space from 0.45 above the ground to the deck's underside. Its height is
        // DeckHeight - 0.65, so the deck has to lie higher than that.
        m.Box(TrimSlot, new Vector3(0f, (0.45f + s.DeckHeight - 0.2f) / 2f, 0f), new Vector3(rails, s.DeckHeight - 0.65f, l - 0.3f));

        m.Box(PaintSlot, new Vector3(0f, (floor + window) / 2f, cabZ), new Vector3(w, window - floor, s.CabLength));
        // The front wheels' foremost point plus 10 cm of clearance, taking the axles as equally
        // far from the centre. With a wheelbase of 4.5 and a radius of 0.5 this is 2.85, so a
        // truck 8 long gets a bumper block of 1.15. Where 0.2 or less remains the block is left
        // out.
        float wheelFront = (s.Wheelbase / 2f) + s.WheelRadius + 0.1f;
        if (front - wheelFront > 0.2f)
            m.Box(PaintSlot, new Vector3(0f, (0.4f + floor) / 2f, (front + wheelFront) / 2f), new Vector3(w, floor - 0.4f, front - wheelFront));
        m.Box(TrimSlot, new Vector3(0f, floor - 0.05f, front + 0.005f), new Vector3(w - 1f, 0.5f, 0.02f));

        var (roofCentre, roofSize) = Roof(s);
        // The panel covers the full cab length, while the collider built from the same Roof call
        // stays 5 cm shorter at either end.
        m.Box(PaintSlot, roofCentre, roofSize with { Z = s.CabLength });
        // Closes the cab's rear at window height with paint; the glass is only in front and at the
        // sides.
        m.Box(PaintSlot, new Vector3(0f, glassY, cabBack + 0.03f), new Vector3(w, glass, 0.06f));
        m.Box(GlassSlot, new Vector3(0f, glassY, front - 0.03f), new Vector3(w - 0.2f, glass, 0.02f));
        foreach (float x in new[] { -(w / 2f) + 0.05f, (w / 2f) - 0.05f })
        {
            m.Box(PaintSlot, new Vector3(x, glassY, front - 0.05f), new Vector3(0.1f, glass, 0.1f));
            m.Box(PaintSlot, new Vector3(x, glassY, cabBack + 0.05f), new Vector3(0.1f, glass, 0.1f));
            m.Box(GlassSlot, new Vector3(x * 1.01f, glassY, cabZ), new Vector3(0.02f, glass, s.CabLength - 0.1f));
        }

        m.Box(TrimSlot, new Vector3(0f, window - 0.05f, front - 0.3f), new Vector3(w - 0.2f, 0.12f, 0.45f));
        Seats(m, s);
        // Tied to the seat's height, not to the belt line as in the other shapes, because the cab
        // sits higher. The larger angle, about 52 degrees, lays the wheel flatter.
        m.Box(TrimSlot, new Vector3(-0.4f, s.CushionTop + 0.45f, s.SeatZ + 0.5f), new Vector3(0.4f, 0.4f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f));
        return m.Build(s.Name + "Body");
    }

    /// <summary>
    /// Both front seats, for vans and trucks. BodyMesh draws the same boxes itself, so a change to
    /// the seats belongs in both places.
    /// </summary>
    private static void Seats(CarMeshBuilder m, CarProfile s)
    {
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            m.Box(TrimSlot, new Vector3(x, s.CushionTop - 0.06f, s.SeatZ + 0.05f), new Vector3(0.5f, 0.12f, 0.5f));
            m.Box(TrimSlot, new Vector3(x, s.CushionTop + 0.35f, s.SeatZ - 0.25f), new Vector3(0.5f, 0.7f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
        }
    }

    /// <summary>
    /// Models the door around its hinge: Z runs from 0 back to -DoorLength and heights count from
    /// the ground, as Door puts the hinge at height 0. The sign o turns the offsets outwards, to -X
    /// on the left and +X on the right.
    /// </summary>
    private static Mesh DoorMesh(CarProfile s, bool left)
    {
        if (s.BodyShape == BodyShape.Truck) return TruckDoorMesh(s, left);
        // The leaf extends backwards from the hinge; its outside faces away from the car.
        float o = left ? 1f : -1f;
        var m = new CarMeshBuilder(3);
        float lower = s.BeltLine - 0.3f;
        float glassHeight = s.RoofUnderside - s.BeltLine - 0.05f;
        m.Box(PaintSlot, new Vector3(-0.03f * o, 0.3f + (lower / 2f), -s.DoorLength / 2f), new Vector3(0.05f, lower, s.DoorLength));
        m.Box(GlassSlot, new Vector3(-0.02f * o, s.BeltLine + (glassHeight / 2f), -s.DoorLength / 2f), new Vector3(0.02f, glassHeight, s.DoorLength - 0.1f));
        // The grip stands off the panel's outer face, near the edge away from the hinge.
        m.Box(TrimSlot, new Vector3(-0.065f * o, s.BeltLine - 0.12f, -s.DoorLength + 0.15f), new Vector3(0.03f, 0.04f, 0.14f));
        return m.Build(s.Name + (left ? "LeftDoor" : "RightDoor"));
    }

    // A truck's door: from the cab floor over the wheel to the high window line, glass above it.
    private static Mesh TruckDoorMesh(CarProfile s, bool left)
    {
        float o = left ? 1f : -1f;
        var m = new CarMeshBuilder(3);
        // Same floor and window line as the cab in TruckBodyMesh, so the door covers exactly the
        // painted part of the cab's side.
        float bottom = 2f * s.WheelRadius;
        float window = s.CabWindowLine;
        float glassHeight = s.RoofUnderside - window - 0.05f;
        m.Box(PaintSlot, new Vector3(-0.03f * o, (bottom + window) / 2f, -s.DoorLength / 2f), new Vector3(0.05f, window - bottom, s.DoorLength));
        m.Box(GlassSlot, new Vector3(-0.02f * o, window + (glassHeight / 2f), -s.DoorLength / 2f), new Vector3(0.02f, glassHeight, s.DoorLength - 0.1f));
        m.Box(TrimSlot, new Vector3(-0.065f * o, window - 0.12f, -s.DoorLength + 0.15f), new Vector3(0.03f, 0.04f, 0.14f));
        return m.Build(s.Name + (left ? "LeftDoor" : "RightDoor"));
    }

    /// <summary>
    /// All four lamps in one mesh, in root coordinates: slot 0 for the front pair, slot 1 for the
    /// rear pair. They stand out 1.5 cm beyond the body's ends, as they would otherwise vanish in
    /// it.
    /// </summary>
    private static Mesh LampMesh(CarProfile s)
    {
        var m = new CarMeshBuilder(2);
        float z = s.Length / 2f;
        foreach (float x in new[] { -(s.Width / 2f) + 0.25f, (s.Width / 2f) - 0.25f })
        {
            m.Box(0, new Vector3(x, s.BeltLine - 0.15f, z + 0.005f), new Vector3(0.35f, 0.12f, 0.02f));
            m.Box(1, new Vector3(x, s.BeltLine - 0.15f, -z - 0.005f), new Vector3(0.3f, 0.12f, 0.02f));
        }
        return m.Build(s.Name + "Lamps");
    }

    private static Mesh BrakeLampMesh(CarProfile s)
    {
        var m = new CarMeshBuilder(1);
        // Same place and size as the tail lamps, but 1.5 cm further out: their outer face is at 3
        // cm behind the body's end against 1.5 cm. When shown, the brake lamps therefore cover the
        // tail lamps instead of flickering with them.
        float z = (s.Length / 2f) + 0.02f;
        foreach (float x in new[] { -(s.Width / 2f) + 0.25f, (s.Width / 2f) - 0.25f })
            m.Box(0, new Vector3(x, s.BeltLine - 0.15f, -z), new Vector3(0.3f, 0.12f, 0.02f));
        return m.Build(s.Name + "BrakeLamps");
    }
}
