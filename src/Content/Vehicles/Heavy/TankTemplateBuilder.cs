/*
 * Supplies named build actions that turn a root object into a vehicle gun, a drivable tank or the
 * burnt wreck. All hands the actions out, and Build and BuildWreck then assemble the children
 * through small helpers for wheels, guns and renderers. In Build the wheel colliders come first,
 * then the controller that refers to them, and only then do the visual wheels get their link back
 * to the controller. The layer pass, the added hooks and the static merge close the build in that
 * order. Materials belong to one builder, while the meshes sit in static caches behind one lock
 * and are shared between builders.
 */
using System.Numerics;
using App;
using App.Guns;
using App.Util;
using App.Vehicles;
using App.Vehicles.Tank;
using App.Vehicles.Tanks;
using Content.Effects;
using Content.Sounds;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Vehicles.Heavy;

/// <summary>
/// Builds the tracked tanks from their <see cref="TankProfile"/>: the hull with its colliders, six road wheels and an
/// idler per side on wheel colliders, the visual wheels and sprockets, the turret with its cannon and guns (or the
/// acid jet), the engine sound and every component of a drivable tank; and the burnt wreck that takes a tank's place.
/// The root's origin lies on the ground under the hull's centre; +Z is forward.
/// </summary>
public sealed class TankTemplateBuilder
{
    public const string WreckTemplate = "TankWreck";
    public const float Mass = 14000f;
    /// <summary>
    /// Half the distance between the two tracks: the left side uses -1.72 and the right side +1.72.
    /// Colliders, visual wheels and the hull mesh's track bands share it, so they move together
    /// when it changes.
    /// </summary>
    public const float TrackX = 1.72f;
    /// <summary>
    /// Height of the road wheels' mounts. With the radius of 0.38 a wheel's lowest point is 0.15
    /// above the root's origin, which is half of the 0.3 suspension travel set in Wheel. A change
    /// to one of these three numbers alters how high the tank stands.
    /// </summary>
    public const float WheelY = 0.53f;
    public const float WheelRadius = 0.38f;
    /// <summary>
    /// Added to WheelY for idlers and sprockets, which puts their centres at 0.75. An idler's
    /// lowest point is then 0.37 up, so on flat ground the road wheels carry the tank.
    /// </summary>
    public const float IdlerRise = 0.22f;
    public const float IdlerZ = 3.25f;
    public const float SprocketZ = -3.3f;
    /// <summary>
    /// The height equals the hull's top, 1.3 + 1.2 / 2 = 1.9, so the turret's base rests on the
    /// hull. Change it together with HullCentre and HullSize.
    /// </summary>
    public static readonly Vector3 TurretPosition = new(0f, 1.9f, -0.3f);
    /// <summary>
    /// Relative to the turret, not the root. In root space the pivot lies at height 1.9 + 0.45 =
    /// 2.35 and 1.1 ahead of the origin, so a level 4.4 barrel ends 5.5 ahead.
    /// </summary>
    public static readonly Vector3 CannonPivot = new(0f, 0.45f, 1.4f);
    public static readonly Vector3 HullSize = new(3.0f, 1.2f, 6.6f);
    public static readonly Vector3 HullCentre = new(0f, 1.3f, 0f);
    public static readonly Vector3 TurretShell = new(3.0f, 0.9f, 2.4f);
    public const float BarrelLength = 4.4f;
    public const float DrawDistance = 200f;

    private static readonly WheelFrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    private static readonly WheelFrictionCurve SidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1.2f);

    private readonly Material steel = new("TankSteel", new Color(0.15f, 0.16f, 0.17f));
    private readonly Material grey = new("TankGrey", new Color(0.42f, 0.43f, 0.42f));
    private readonly Material track = new("TankTrack", new Color(0.07f, 0.07f, 0.07f));
    private readonly Material acid = new("TankAcid", new Color(0.35f, 0.95f, 0.1f)) { EmissionColor = new Color(0.1f, 0.35f, 0f) };
    /// <summary>
    /// Keyed by a record, which compares by value: two profiles with equal properties share one
    /// material, and repeated builds of a model reuse its paint.
    /// </summary>
    private readonly Dictionary<TankProfile, Material> paints = new();
    private readonly StaticPartsMerge merge = new();
    /// <summary>
    /// Hooks from elsewhere that extend the finished tank. Build reads the list on each call, after
    /// its own components are in place.
    /// </summary>
    private readonly HeavyVehicleAdditions additions;

    public TankTemplateBuilder(HeavyVehicleAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(additions);
        this.additions = additions;
    }

    /// <summary>Whether the last step merges the parts that never move into the hull (off only to count what it saves).</summary>
    public bool MergeStaticParts { get; init; } = true;

    /// <summary>
    /// An iterator: nothing is built while the names are listed, only when a returned action is run
    /// on a root. The actions for tanks and wreck hold on to this builder, so they use its
    /// materials and its MergeStaticParts setting.
    /// </summary>
    public IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        foreach (var gun in VehicleGuns.All()) yield return gun;
        foreach (var profile in TankModels.All)
        {
            var p = profile;
            yield return (p.Name, root => Build(root, p));
        }
        yield return (WreckTemplate, BuildWreck);
    }

    private Material PaintOf(TankProfile profile)
    {
        if (!paints.TryGetValue(profile, out var paint))
        {
            paint = new Material(profile.Name + "Paint", profile.Paint);
            paints[profile] = paint;
        }
        return paint;
    }

    /// <summary>
    /// Expects a fresh root, because it adds components and children without looking for existing
    /// ones. The order matters: later components take references to objects made earlier, and the
    /// closing steps work on the assembled hierarchy.
    /// </summary>
    public void Build(GameObject root, TankProfile profile)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(profile);
        var paint = PaintOf(profile);
        root.Tag = Tags.Vehicle;
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            r.Drag = 0.05f;
            r.AngularDrag = 0.5f;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = HullSize;
            c.Center = HullCentre;
        });
        var hull = Child(root, "Hull", Vector3.Zero);
        // The materials are matched by position to the slot numbers used in HullMesh: 0 is paint,
        // 1 steel and 2 track. Reordering either side recolours the hull.
        Draw(hull, HullMesh(), [paint, steel, track]);
        var tracks = Child(root, "Tracks", Vector3.Zero);
        foreach (var (name, side) in new[] { ("LeftTrack", -1f), ("RightTrack", 1f) })
        {
            // These boxes span heights 0.575 to 1.325, clear of level ground, so the suspension
            // bears the weight and the boxes meet only taller obstacles.
            Child(tracks, name, new Vector3(side * TrackX, 0.95f, 0f)).AddComponent<BoxCollider>(c => c.Size = new Vector3(0.55f, 0.75f, 7.0f));
        }

        var leftParent = Child(root, "LeftWheels", Vector3.Zero);
        var rightParent = Child(root, "RightWheels", Vector3.Zero);
        var firstLeft = (WheelCollider?)null;
        var visual = new List<GameObject>();
        // Carries the controller out of its configuration callback to the wheels made before it.
        // This relies on the callback having run by the time AddComponent returns.
        var controllerHolder = new TankController[1];
        for (int i = 0; i < 6; i++)
        {
            // Six wheels one metre apart, from -2.5 at the rear to 2.5 at the front.
            float z = -2.5f + i;
            var left = Wheel(leftParent, "Wheel" + i, new Vector3(-TrackX, WheelY, z));
            var right = Wheel(rightParent, "Wheel" + i, new Vector3(TrackX, WheelY, z));
            // Keeps the first left collider, Wheel0, the rearmost one at z -2.5. The controller
            // receives it as its reference wheel.
            firstLeft ??= left;
            visual.Add(VisualWheel(root, "LeftRoadWheel" + i, new Vector3(-TrackX, WheelY, z), true, left, WheelRadius));
            visual.Add(VisualWheel(root, "RightRoadWheel" + i, new Vector3(TrackX, WheelY, z), false, right, WheelRadius));
        }
        // The idlers hang from the root instead of the LeftWheels and RightWheels parents, so they
        // are not among the children of the two parents given to the controller, which gets them
        // through fields of their own.
        var leftIdler = Wheel(root, "LeftIdler", new Vector3(-TrackX, WheelY + IdlerRise, IdlerZ));
        var rightIdler = Wheel(root, "RightIdler", new Vector3(TrackX, WheelY + IdlerRise, IdlerZ));
        visual.Add(VisualWheel(root, "LeftIdlerWheel", new Vector3(-TrackX, WheelY + IdlerRise, IdlerZ), true, leftIdler, WheelRadius));
        visual.Add(VisualWheel(root, "RightIdlerWheel", new Vector3(TrackX, WheelY + IdlerRise, IdlerZ), false, rightIdler, WheelRadius));
        // The sprockets are for show: they pass null for the collider, so they have no suspension
        // or ground contact to follow, and their radius is slightly smaller.
        visual.Add(VisualWheel(root, "LeftSprocket", new Vector3(-TrackX, WheelY + IdlerRise, SprocketZ), true, null, 0.34f));
        visual.Add(VisualWheel(root, "RightSprocket", new Vector3(TrackX, WheelY + IdlerRise, SprocketZ), false, null, 0.34f));

        // Placed 0.5 below the hull's centre at 1.3; a low centre of mass makes the heavy body
        // harder to tip over.
        var centre = Child(root, "CenterOfMass", new Vector3(0f, 0.8f, 0f));
        var sounds = Child(root, "Sounds", Vector3.Zero);
        var engine = Child(sounds, "Engine", Vector3.Zero).AddComponent<AudioSource>(s =>
        {
            s.Clip = Clip(root, "tank_idle");
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.MaxDistance = 120f;
            s.PlayOnAwake = false;
        });

        var turret = Child(root, "Turret", TurretPosition);
        Draw(Child(turret, "Shell", Vector3.Zero), TurretMesh(profile), [paint, steel, acid]);
        // The collider is a child of the root, not of the turret, so it stays put while the turret
        // turns. Being round, it has the same outline at any heading. It fills heights 1.9 to 2.8.
        Child(root, "TurretHull", TurretPosition + new Vector3(0f, TurretShell.Y / 2f, 0f)).AddComponent<CylinderCollider>(c =>
        {
            c.Radius = 1.4f;
            c.Height = TurretShell.Y;
        });
        var cannon = Child(turret, "Cannon", CannonPivot);
        // Starts level with the cannon's pivot, at 1.9 + 0.45 = 2.35, and 30 ahead of the turret.
        // As a child of the root it is not dragged round by the turret that is steered with it.
        var aimHelper = Child(root, "TurretAimHelper", TurretPosition + new Vector3(0f, 0.45f, 30f));
        turret.AddComponent<TankTowerControl>(t =>
        {
            t.horizontalSpeed = 40f;
            t.verticalSpeed = 20f;
            t.minCannonAngle = -10f;
            t.maxCannonAngle = 60f;
            t.cannonTransform = cannon.Transform;
            t.localVirtualTarget = aimHelper.Transform;
            t.currentState = TankTowerState.Stay;
        });
        // Both branches need the turret and cannon made above, since they hang their barrel and
        // weapons from them.
        if (profile.Armament == TankArmament.AcidJet) AcidJet(root, cannon, turret, paint);
        else Guns(root, cannon, turret);

        var pivot = Child(root, "CameraPivot", new Vector3(0f, 2.6f, 0f));
        var cameraTarget = Child(pivot, "CameraTarget", Vector3.Zero);
        var handle = Child(root, "Handle Trigger", new Vector3(-2.6f, 0f, -1.8f));
        handle.Tag = Tags.HandleTrigger;
        // The quarter turn swaps the box's width and depth: along the tank's X it covers 1.2, from
        // -3.2 to -2.0, which begins right beside the left track's collider with its outer edge at
        // -1.995.
        handle.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        handle.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.9f, 1.8f, 1.2f);
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        var sit = Child(root, "Sit Point", new Vector3(0f, 0.9f, 0.6f));
        var hatch = Child(root, "Hatch", new Vector3(0f, 1.95f, 0.9f));
        var reservator = hatch.AddComponent<DoorReservator>();

        var manager = root.AddComponent<TankManager>(m =>
        {
            m.HasMinigun = profile.HasMinigun;
            m.HasRockets = profile.HasRockets;
            m.HasTires = false;
        });
        // Added disabled, so the tank does not drive until something enables the controller. The
        // wheels, the centre of mass and the engine's audio source must exist by now, because
        // their references are stored here.
        root.AddComponent<TankController>(c =>
        {
            c.Enabled = false;
            c.leftWheelCollidersParent = leftParent.Transform;
            c.rightWheelCollidersParent = rightParent.Transform;
            c.leftIdlerWheel = leftIdler;
            c.rightIdlerWheel = rightIdler;
            c.maxMotorTorque = 1500f;
            c.maxBrakeTorque = 500f;
            c.maxSpeed = 60f;
            c.maxBackwardSpeed = 20f;
            c.autoBrakeSpeed = 5f;
            c.referenceWheel = firstLeft;
            // Degrees of wheel turn per second for each km/h: dividing by 3.6 gives metres per
            // second, and dividing by the circumference gives turns. With a radius of 0.38 this is
            // about 41.9, so 36 km/h, or 10 m/s, turns a wheel about 1508 degrees a second.
            c.wheelRotationRatio = 360f / (3.6f * MathF.Tau * WheelRadius);
            c.asymetricSpeedDistance = 15f;
            c.steerSpeed = 0.7f;
            c.minimalSteerSpeed = 0.2f;
            c.centerOfMass = centre.Transform;
            // Given per axis as pitch, yaw and roll. The roll value is the smallest, as suits a
            // body much longer than it is wide.
            c.innertiaTensor = new Vector3(60000f, 72000f, 17500f);
            c.m_MovementAudio = engine;
            c.m_EngineIdling = Clip(root, "tank_idle");
            c.m_EngineDriving = Clip(root, "tank_drive");
            c.m_PitchRange = 0.2f;
            c.m_OriginalPitch = 1.6f;
            controllerHolder[0] = c;
        });
        // Closes the loop between wheels and controller. VisualWheel adds a TankWheel to whatever
        // it returns, so the lookup finds one on each object in this list; anything else put in
        // the list would fail here.
        foreach (var wheel in visual) wheel.GetComponent<TankWheel>()!.tankController = controllerHolder[0];
        root.AddComponent<PlayerTankController>();
        var health = root.AddComponent<Health>(h => h.maxHealth = 5000f);
        // Covers the whole vehicle from the ground up to 2.8: the width of 4.0 takes in both
        // tracks, which reach 1.995 to either side, and the length of 7.0 equals that of the track
        // boxes.
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Center = new Vector3(0f, 1.4f, 0f);
            o.Size = new Vector3(4.0f, 2.8f, 7.0f);
            o.Carving = false;
        });
        // Gathers the references that the rest of the game reads from one place, so it must follow
        // the creation of the handle, seat, hatch, health, manager and camera target.
        root.AddComponent<VehicleComponents>(h =>
        {
            h.type = VehicleType.Tank;
            h.displayName = string.Empty;
            h.handleTrigger = handle.Transform;
            h.sitPoint = sit.Transform;
            h.doorReservator = reservator;
            h.health = health;
            h.tankManager = manager;
            h.cameraTarget = cameraTarget.Transform;
            h.cameraViewSetting.distance = 10f;
            h.cameraViewSetting.height = 3f;
        });
        // Runs before the hooks, so this call does not reach objects that a hook adds; a hook has
        // to see to their layer itself.
        OnLayer(root.Transform, Layers.Impact);
        foreach (var hook in additions.Tank) hook(root, profile);
        // Comes last so that parts added by the hooks are already there. The visual wheels are
        // named in the call because they turn on their own and must not be baked into the hull.
        if (MergeStaticParts) merge.Apply(root, hull, visual, []);
    }

    /// <summary>The burnt tank a destroyed tank leaves: hull, tracks and wheels without suspension, and a loose turret.</summary>
    public void BuildWreck(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.World;
        var burned = world.Resources.Load<Material>(CarsContent.BurnedMaterialPath);
        if (burned is null) world.Log.Error("The wreck finds no resource '{0}'; it is drawn grey.", CarsContent.BurnedMaterialPath);
        // A missing resource is logged and the build goes on in grey, so a destroyed tank still
        // leaves a visible wreck.
        var charred = burned ?? grey;
        root.Tag = Tags.Vehicle;
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            r.Drag = 0.05f;
            r.AngularDrag = 0.5f;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = HullSize;
            c.Center = HullCentre;
        });
        var hull = Child(root, "Hull", Vector3.Zero);
        // The shared mesh has three slots, so the same burnt material is given three times.
        Draw(hull, HullMesh(), [charred, charred, charred]);
        var tracks = Child(root, "Tracks", Vector3.Zero);
        // Without suspension the track boxes reach the ground, so the wreck rests where the tank stood.
        foreach (var (name, side) in new[] { ("LeftTrack", -1f), ("RightTrack", 1f) })
            Child(tracks, name, new Vector3(side * TrackX, 1.33f / 2f, 0f)).AddComponent<BoxCollider>(c => c.Size = new Vector3(0.55f, 1.33f, 7.0f));
        var wheels = Child(root, "Wheels", Vector3.Zero);
        for (int i = 0; i < 6; i++)
            foreach (float side in new[] { -1f, 1f })
                Draw(Child(wheels, (side < 0f ? "Left" : "Right") + i, new Vector3(side * TrackX, WheelY, -2.5f + i)), WheelMesh(WheelRadius), [charred]);

        var turret = Child(root, "Turret", TurretPosition);
        turret.Tag = Tags.Vehicle;
        // With a body of its own the turret can come off the hull; the destroy effect below
        // receives this body.
        var towerBody = turret.AddComponent<Rigidbody>(r => r.Mass = 2000f);
        turret.AddComponent<BoxCollider>(c =>
        {
            c.Size = TurretShell;
            // Lifted by 0.02 so that the box starts at 1.92, just above the hull's top at 1.9.
            // Without the gap the two bodies would begin in contact.
            c.Center = new Vector3(0f, (TurretShell.Y / 2f) + 0.02f, 0f);
        });
        var shell = Child(turret, "Shell", Vector3.Zero);
        Draw(shell, TurretMesh(TankModels.Tank), [charred, charred, charred]);
        var pivot = Child(root, "CameraPivot", new Vector3(0f, 2.6f, 0f));
        var cameraTarget = Child(pivot, "CameraTarget", Vector3.Zero);
        root.AddComponent<WreckHelper>(w =>
        {
            w.cameraTarget = cameraTarget.Transform;
            w.tankTower = turret.Transform;
        });
        root.AddComponent<TankTowerDestroyEffect>(e => e.towerRigidbody = towerBody);
        _ = body;
        OnLayer(root.Transform, Layers.Impact);
        // Burning where the tank's engine burned, the remains on the hull's top where the turret sat.
        Damage.WreckTemplates.Burn(root, Damage.HeavyDamageRig.TankFirePoint, Damage.WreckTemplates.TopOf(new Bounds(HullCentre, HullSize)));
        if (!MergeStaticParts) return;
        merge.Apply(root, hull, [], []);
        // The loose turret is left out of the hull's mesh; its own charred slots become one.
        merge.Apply(turret, shell, [], []);
    }

    private void Guns(GameObject root, GameObject cannon, GameObject turret)
    {
        Draw(Child(cannon, "Barrel", Vector3.Zero), BarrelMesh(BarrelLength, 0.12f), [steel]);
        // The barrel mesh runs from the pivot to BarrelLength, so this point is the muzzle and
        // follows the cannon as it pitches.
        var cannonGun = Child(cannon, "CannonGun", new Vector3(0f, 0f, BarrelLength));
        VehicleGuns.Mount(cannonGun, VehicleType.Tank, InputUtils.TankRockets.ButtonName, 5f, VehicleGuns.Cannon);
        // Hangs from the turret, not the cannon: it turns with the turret but does not follow the
        // cannon's pitch.
        var coax = Child(turret, "CoaxGun", new Vector3(0.6f, 0.45f, 1.6f));
        VehicleGuns.Mount(coax, VehicleType.Tank, InputUtils.TankMinigun.ButtonName, 5f, VehicleGuns.Minigun);
    }

    private void AcidJet(GameObject root, GameObject cannon, GameObject turret, Material paint)
    {
        Draw(Child(cannon, "Barrel", Vector3.Zero), BarrelMesh(2.2f, 0.2f), [steel]);
        var nozzle = Child(cannon, "AcidNozzle", new Vector3(0f, 0f, 2.2f));
        var stream = Child(nozzle, "Stream", Vector3.Zero);
        // The box is one unit long and shifted by half, so it starts at the nozzle and reaches
        // forward. Scaling its Z by 6, say, makes a stream 6 long without moving its near end.
        Draw(stream, Animation.MeshCombine.Combine("AcidStream", (Mesh.Box(new Vector3(0.12f, 0.12f, 1f)), Matrix4x4.CreateTranslation(0f, 0f, 0.5f))), [acid]);
        // Hidden from the start; the AcidCannon below holds its transform.
        stream.SetActive(false);
        var spray = Child(nozzle, "Spray", Vector3.Zero);
        var particles = EffectPresets.AcidSpray(spray);
        // Along the nozzle, not up as the preset's cones point; a jet rather than a drip: fast and dense enough to
        // carry the spray the jet's full length as one stream.
        spray.Transform.LocalRotation = Quaternion.Identity;
        particles.StartSpeed = new MinMaxValue(11f, 14f);
        particles.StartSize = new MinMaxValue(0.25f, 0.5f);
        particles.Emission.RateOverTime = 160f;
        particles.StartColor = new MinMaxColor(new Color(0.35f, 1f, 0.05f, 0.95f), new Color(0.6f, 1f, 0.15f, 0.95f));
        particles.PlayOnAwake = false;
        nozzle.AddComponent<AcidCannon>(a =>
        {
            a.MaxDistance = 10f;
            // One bit for each layer the jet takes into account; layers left out of the mask are
            // ignored.
            a.layerMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Enemy) | (1 << Layers.Climbable) | (1 << Layers.Ground);
            a.debug = false;
            a.waterFlowObject = stream.Transform;
            a.waterFlowParticles = particles;
        });
        _ = root;
        _ = turret;
        _ = paint;
    }

    /// <summary>
    /// The tyre and hub are children at the wheel's origin, so turning the parent turns both. The
    /// controller link is left unset here, and Build fills it in once the controller exists; a null
    /// collider marks a wheel that has none.
    /// </summary>
    private GameObject VisualWheel(GameObject root, string name, Vector3 position, bool left, WheelCollider? collider, float radius)
    {
        var go = Child(root, name, position);
        Draw(Child(go, "Tyre", Vector3.Zero), WheelMesh(radius), [steel]);
        Draw(Child(go, "Hub", Vector3.Zero), HubMesh(radius), [grey]);
        go.AddComponent<TankWheel>(w =>
        {
            w.isLeft = left;
            w.wheelCollider = collider;
            w.offset = Vector3.Zero;
        });
        return go;
    }

    private static WheelCollider Wheel(GameObject parent, string name, Vector3 position)
    {
        var go = Child(parent, name, position);
        return go.AddComponent<WheelCollider>(w =>
        {
            w.Radius = WheelRadius;
            w.Mass = 40f;
            w.SuspensionDistance = 0.3f;
            w.Center = Vector3.Zero;
            w.SuspensionSpring = new JointSpring(200000f, 15000f, 0.5f);
            w.ForwardFriction = ForwardFriction;
            w.SidewaysFriction = SidewaysFriction;
            w.UseSphereCast = false;
        });
    }

    /// <summary>
    /// A missing clip is logged and returned as null, so the tank is still built, only without that
    /// sound.
    /// </summary>
    private static AudioClip? Clip(GameObject root, string name)
    {
        var clip = SoundLibrary.Get(name);
        if (clip is null) root.World.Log.Error("The sound library has no clip '{0}' for the tanks.", name);
        return clip;
    }

    // ---- meshes, made once per process: shared, immutable content -----------------------------------

    private static Mesh? hullMesh;
    /// <summary>
    /// Keyed by armament alone, so models with the same armament share a mesh and differ only in
    /// paint. If the turret's shape comes to depend on another profile property, that property must
    /// join the key.
    /// </summary>
    private static readonly Dictionary<TankArmament, Mesh> turretMeshes = new();
    private static readonly Dictionary<float, Mesh> wheelMeshes = new();
    private static readonly Dictionary<float, Mesh> hubMeshes = new();
    private static readonly Dictionary<(float, float), Mesh> barrelMeshes = new();
    /// <summary>
    /// Guards the mesh caches in this class. It is held during the making too, so two threads
    /// asking for the same mesh cannot build it twice.
    /// </summary>
    private static readonly object meshLock = new();

    private static Mesh HullMesh()
    {
        lock (meshLock)
        {
            if (hullMesh is not null) return hullMesh;
            var m = new CarMeshBuilder(3);
            // Drawn 0.6 shorter than the collider, from -3.0 to 3.0, to leave room for the
            // separate front and rear plates.
            m.Box(0, HullCentre, HullSize - new Vector3(0f, 0f, 0.6f));
            // The sloped glacis and the rear plate.
            m.Box(0, new Vector3(0f, 1.45f, 3.05f), new Vector3(2.9f, 0.9f, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f));
            m.Box(1, new Vector3(0f, 1.3f, -3.2f), new Vector3(2.9f, 1.0f, 0.2f));
            // Track guards over both runs, and the engine deck's grille.
            foreach (float x in new[] { -TrackX, TrackX })
            {
                m.Box(0, new Vector3(x, 1.42f, 0f), new Vector3(0.62f, 0.06f, 7.2f));
                m.Box(1, new Vector3(x, 1.2f, 0f), new Vector3(0.06f, 0.4f, 6.8f));
                // The track bands round the wheels: top run, bottom run, and both ends.
                m.Box(2, new Vector3(x, WheelY + WheelRadius + 0.04f, 0f), new Vector3(0.5f, 0.08f, 6.7f));
                m.Box(2, new Vector3(x, 0.06f, -0.1f), new Vector3(0.5f, 0.08f, 6.0f));
                // The end pieces lean by about 57 degrees with opposite signs, so both rise
                // outwards from the bottom run.
                m.Box(2, new Vector3(x, 0.5f, IdlerZ + 0.35f), new Vector3(0.5f, 0.08f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.0f));
                m.Box(2, new Vector3(x, 0.5f, SprocketZ - 0.3f), new Vector3(0.5f, 0.08f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.0f));
            }
            m.Box(1, new Vector3(0f, 1.92f, -2.4f), new Vector3(2.2f, 0.05f, 1.2f));
            m.Box(1, new Vector3(0.7f, 1.95f, 1.8f), new Vector3(0.7f, 0.1f, 0.7f));
            hullMesh = m.Build("TankHull");
            return hullMesh;
        }
    }

    private static Mesh TurretMesh(TankProfile profile)
    {
        lock (meshLock)
        {
            if (turretMeshes.TryGetValue(profile.Armament, out var found)) return found;
            // Three slots are made even for the cannon turret, which puts nothing in slot 2, so
            // both turrets accept the same list of three materials.
            var m = new CarMeshBuilder(3);
            m.Box(0, new Vector3(0f, TurretShell.Y / 2f, 0f), TurretShell - new Vector3(0.4f, 0f, 0.3f));
            m.Box(0, new Vector3(0f, 0.42f, 0.95f), new Vector3(2.2f, 0.75f, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
            m.Box(0, new Vector3(0f, 0.45f, -1.25f), new Vector3(2.4f, 0.7f, 0.3f));
            // The mantlet, the commander's cupola and its hatch.
            m.Box(1, new Vector3(0f, 0.45f, 1.3f), new Vector3(0.8f, 0.55f, 0.3f));
            // Half of the 0.24 height is added to the shell's, so the cupola stands on the roof at
            // 0.9 and stays there if TurretShell changes.
            m.Box(1, new Vector3(-0.6f, TurretShell.Y + 0.12f, -0.3f), new Vector3(0.6f, 0.24f, 0.6f));
            m.Box(0, new Vector3(-0.6f, TurretShell.Y + 0.26f, -0.3f), new Vector3(0.5f, 0.05f, 0.5f));
            if (profile.Armament == TankArmament.AcidJet)
            {
                // The acid tank on the turret's back.
                m.Box(2, new Vector3(0f, 0.55f, -1.7f), new Vector3(1.6f, 0.7f, 0.7f));
                m.Box(1, new Vector3(0f, 0.55f, -1.3f), new Vector3(1.7f, 0.1f, 0.1f));
            }
            found = m.Build(profile.Armament + "Turret");
            turretMeshes[profile.Armament] = found;
            return found;
        }
    }

    private static Mesh WheelMesh(float radius)
    {
        lock (meshLock)
        {
            if (wheelMeshes.TryGetValue(radius, out var found)) return found;
            // The cylinder stands along Y; the quarter turn about Z lays its axis along X, the
            // axle's direction.
            found = Animation.MeshCombine.Combine("TankWheel", (Mesh.Cylinder(radius, 0.32f, 18), Matrix4x4.CreateRotationZ(MathF.PI / 2f)));
            wheelMeshes[radius] = found;
            return found;
        }
    }

    private static Mesh HubMesh(float radius)
    {
        lock (meshLock)
        {
            if (hubMeshes.TryGetValue(radius, out var found)) return found;
            var pieces = new List<(Mesh, Matrix4x4)> { (Mesh.Cylinder(radius * 0.35f, 0.36f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f)) };
            // Three bars through the centre, turned by 0, 60 and 120 degrees, look like six
            // spokes. At 0.34 wide they stand out 0.01 from each face of the 0.32 tyre, and the
            // 0.36 hub cylinder stands out 0.02.
            for (int i = 0; i < 3; i++)
                pieces.Add((Mesh.Box(new Vector3(0.34f, radius * 1.6f, 0.07f)), Matrix4x4.CreateRotationX(i * MathF.PI / 3f)));
            found = Animation.MeshCombine.Combine("TankHub", pieces.ToArray());
            hubMeshes[radius] = found;
            return found;
        }
    }

    private static Mesh BarrelMesh(float length, float radius)
    {
        lock (meshLock)
        {
            if (barrelMeshes.TryGetValue((length, radius), out var found)) return found;
            // The rotation comes first and lays the cylinder along Z; the shift by half the length
            // then puts its rear end at the origin, the pivot. In the other order the shift would
            // be rotated as well and the barrel would end up off its axis.
            found = Animation.MeshCombine.Combine("TankBarrel", (Mesh.Cylinder(radius, length, 12), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, length / 2f)));
            barrelMeshes[(length, radius)] = found;
            return found;
        }
    }

    /// <summary>
    /// Gives an object its mesh and renderer. The materials must follow the mesh's slot order.
    /// Meshes and materials are shared, so changing one later shows on the other objects that use
    /// it.
    /// </summary>
    private static void Draw(GameObject go, Mesh mesh, Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = materials;
            r.DrawDistance = DrawDistance;
        });
    }

}
