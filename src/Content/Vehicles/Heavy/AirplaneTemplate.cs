/*
 * Assembles an airplane on an empty root object and supplies the meshes, textures and materials it
 * shares with others. All pairs each model's name with a deferred call to Build, which adds the
 * body and colliders first, then the children, and then the components that refer to those
 * children. Hooks from the additions run near the end, and the merge of fixed parts comes last so
 * that it sees what they added. Meshes and blur textures are static and made once under a lock,
 * while paint materials are cached per template instance and profile.
 */
using System.Numerics;
using App;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Airplane;
using Content.Effects;
using Content.Sounds;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Vehicles.Heavy;

/// <summary>
/// Builds the high-wing single-engine airplane from its <see cref="AirplaneProfile"/>: the airframe with its
/// colliders (fuselage on the root, wing and tail on children), a tricycle undercarriage on wheel colliders, the
/// propeller with its blur disc, two exhausts, the engine, wind and crash sounds and every component of a flyable
/// airplane. The root's origin lies on the ground under the fuselage; +Z is forward.
/// </summary>
public sealed class AirplaneTemplate
{
    /// <summary>
    /// These sizes shape the collider: it spans 0.85 to 2.25 m in height and -3.9 to 3.5 m in
    /// length. The drawn fuselage has its own numbers in AirframeMesh, so change both together.
    /// </summary>
    public static readonly Vector3 FuselageSize = new(1.2f, 1.4f, 7.4f);
    public static readonly Vector3 FuselageCentre = new(0f, 1.55f, -0.2f);
    public static readonly Vector3 WingSize = new(11.0f, 0.18f, 1.7f);
    public static readonly Vector3 WingCentre = new(0f, 2.45f, 0.4f);
    public static readonly Vector3 TailplaneSize = new(3.6f, 0.12f, 1.0f);
    public static readonly Vector3 TailplaneCentre = new(0f, 1.9f, -3.7f);
    public static readonly Vector3 FinSize = new(0.12f, 1.3f, 1.1f);
    public static readonly Vector3 FinCentre = new(0f, 2.5f, -3.8f);
    /// <summary>
    /// The height is the wheel's radius plus half the suspension travel: 0.3 + 0.125 = 0.425 m. The
    /// three z values average (2.2 - 0.2 - 0.2) / 3 = 0.6, which the profile's default centre of
    /// mass relies on; moving a wheel means moving that too.
    /// </summary>
    public static readonly Vector3 NoseWheelPosition = new(0f, 0.425f, 2.2f);
    public static readonly Vector3 LeftMainWheelPosition = new(-1.25f, 0.425f, -0.2f);
    public static readonly Vector3 RightMainWheelPosition = new(1.25f, 0.425f, -0.2f);
    public static readonly Vector3 PropellerPosition = new(0f, 1.55f, 3.45f);
    public static readonly Vector3 CameraTargetPosition = new(0f, 3.5f, -14f);
    public const float WheelRadius = 0.3f;
    /// <summary>
    /// Measured from tip to tip, since one box forms both blades. It must stay twice BlurRadius, or
    /// the blur disc will not match the blades' reach.
    /// </summary>
    public const float BladeLength = 2.2f;
    public const float BlurRadius = 1.1f;
    public const int BlurTextureSize = 64;
    public const float DrawDistance = 250f;

    private readonly Material steel = new("AirplaneSteel", new Color(0.15f, 0.16f, 0.17f));
    private readonly Material grey = new("AirplaneGrey", new Color(0.42f, 0.43f, 0.42f));
    private readonly Material glass = new("AirplaneGlass", new Color(0.08f, 0.1f, 0.12f));
    private readonly Material tyre = new("AirplaneTyre", new Color(0.06f, 0.06f, 0.06f));
    /// <summary>
    /// Keyed by a record, which compares by value, so equal profiles share their two materials and
    /// a copy with another colour gets its own.
    /// </summary>
    private readonly Dictionary<AirplaneProfile, (Material Paint, Material Trim)> paints = new();
    private readonly StaticPartsMerge merge = new();
    private readonly HeavyVehicleAdditions additions;

    public AirplaneTemplate(HeavyVehicleAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(additions);
        this.additions = additions;
    }

    /// <summary>Whether the last step merges the parts that never move into the airframe (off only to count what it saves).</summary>
    public bool MergeStaticParts { get; init; } = true;

    /// <summary>
    /// Runs lazily and builds nothing itself; an airplane is made only when a caller invokes the
    /// returned action on a root.
    /// </summary>
    public IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        foreach (var profile in AirplaneModels.All)
        {
            var p = profile;
            yield return (p.Name, root => Build(root, p));
        }
    }

    private (Material Paint, Material Trim) PaintOf(AirplaneProfile profile)
    {
        if (!paints.TryGetValue(profile, out var found))
        {
            found = (new Material(profile.Name + "Paint", profile.Paint), new Material(profile.Name + "Trim", profile.Trim));
            paints[profile] = found;
        }
        return found;
    }

    /// <summary>
    /// Expects a fresh root, because it adds components and children without looking for existing
    /// ones. Children are made before the components whose fields point to them, so keep that order
    /// when adding parts.
    /// </summary>
    public void Build(GameObject root, AirplaneProfile profile)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(profile);
        var (paint, trim) = PaintOf(profile);
        root.Tag = Tags.Vehicle;
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = profile.Mass;
            r.Drag = 0.05f;
            r.AngularDrag = 0.05f;
            // The colliders alone would give a light airframe's inertia, with which the mass-scaled control torques
            // pitch at some 250° and roll at 400° a second; these give about 60° and 90° at full stick.
            r.InertiaTensor = profile.InertiaTensor;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = FuselageSize;
            c.Center = FuselageCentre;
        });
        var airframe = Child(root, "Airframe", Vector3.Zero);
        // The order of the materials must match the submesh numbers used in AirframeMesh: paint 0,
        // trim 1, steel 2, glass 3, tyres 4.
        Draw(airframe, AirframeMesh(), [paint, trim, steel, glass, tyre]);
        Child(root, "Wing", WingCentre).AddComponent<BoxCollider>(c => c.Size = WingSize);
        var tail = Child(root, "Tail", Vector3.Zero);
        Child(tail, "Tailplane", TailplaneCentre).AddComponent<BoxCollider>(c => c.Size = TailplaneSize);
        Child(tail, "Fin", FinCentre).AddComponent<BoxCollider>(c => c.Size = FinSize);

        foreach (var (name, position) in new[]
                 {
                     ("NoseWheel", NoseWheelPosition), ("LeftMainWheel", LeftMainWheelPosition), ("RightMainWheel", RightMainWheelPosition),
                 })
        {
            // These children carry only physics and a script. The visible tyres belong to the
            // airframe mesh, so they do not follow the suspension.
            var wheel = Child(root, name, position);
            wheel.AddComponent<WheelCollider>(w =>
            {
                w.Radius = WheelRadius;
                w.Mass = 15f;
                w.SuspensionDistance = 0.25f;
                w.Center = Vector3.Zero;
                // At 1200 kg each wheel bears about 3,900 N, which a spring of 30,000 N/m holds at
                // roughly 0.13 m, near the middle of the 0.25 m travel. A much heavier profile
                // would need a stiffer spring.
                w.SuspensionSpring = new JointSpring(30000f, 2500f, 0.5f);
                w.MotorTorque = 0f;
                w.BrakeTorque = 0f;
            });
            wheel.AddComponent<AirplaneWheel>();
        }

        // Only a marker: the Rigidbody's centre of mass is not set here, and the controller
        // receives this transform instead.
        var centre = Child(root, "CenterOfMass", profile.CenterOfMass);
        var sounds = Child(root, "Sounds", Vector3.Zero);
        var engine = Sound(Child(sounds, "Engine", new Vector3(0f, 1.5f, 2.6f)), Clip(root, "airplane_engine"), 0.8f, true);
        var wind = Sound(Child(sounds, "Wind", new Vector3(0f, 1.8f, 0f)), Clip(root, "airplane_wind"), 0.6f, true);
        var crash = Sound(Child(sounds, "Crash", new Vector3(0f, 1.5f, 0f)), Clip(root, "car_crash"), 1f, false);

        // The propeller and its blur each keep their own renderer: the animator spins one and swaps the two.
        var propeller = Child(root, "Propeller", PropellerPosition);
        Draw(propeller, PropellerMesh(), [steel]);
        // Set 0.02 m ahead of the propeller so that the two do not share a plane.
        var blur = Child(root, "PropellerBlur", PropellerPosition + new Vector3(0f, 0f, 0.02f));
        var textures = BlurTextures();
        var blurMaterial = new Material(profile.Name + "PropellerBlur", new Color(1f, 1f, 1f, 0.85f))
        {
            Shader = Material.UnlitShader,
            MainTexture = textures[1],
        };
        Draw(blur, BlurMesh(), [blurMaterial]);

        // The sign of x mirrors the yaw: the left pipe at -0.6 turns to 188° and the right one at
        // 0.6 to 172°, so each points backwards and slightly outwards. Both children have the same
        // name, so a lookup by name cannot tell them apart.
        foreach (var (name, x) in new[] { ("Exhaust", -0.6f), ("Exhaust", 0.6f) })
        {
            var exhaust = Child(root, name, new Vector3(x, 1.2f, 2.75f));
            // Out behind the cowling's sides, a little down and away from the fuselage.
            exhaust.Transform.LocalRotation = Mathx.Euler(12f, 180f + (MathF.Sign(x) * -8f), 0f);
            var particles = EffectPresets.JetExhaust(exhaust);
            particles.StartColor = new MinMaxColor(new Color(0.72f, 0.72f, 0.72f, 0.8f));
            particles.StartSpeed = 6f;
            particles.StartSize = 0.6f;
            // Carried with the airplane: left in the air at flying speed, the puffs would string out 25 m apart.
            particles.SimulationSpace = ParticleSimulationSpace.Local;
            particles.ColorOverLifetime.Gradient = new Gradient(
                [new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.55f, 0.55f, 0.55f), 1f)],
                [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.1f), new GradientAlphaKey(0.6f, 0.6f), new GradientAlphaKey(0f, 1f)]);
            exhaust.AddComponent<AirplaneJetEffect>(j => j.minColour = new Color(0.5f, 0.5f, 0.5f, 0.2f));
        }

        // The power is per kilogram, so changing a profile's mass alone does not change how hard
        // the airplane accelerates at full throttle.
        var controller = root.AddComponent<AirplaneController>(c =>
        {
            c.m_MaxEnginePower = profile.MaxEnginePower;
            c.m_CenterOfMass = centre.Transform;
            c.airplaneBounds = new Bounds(Vector3.Zero, new Vector3(3f, 1f, 4f));
            c.groundRotationSpeed = profile.GroundRotationSpeed;
        });
        root.AddComponent<AirplaneAudio>(a =>
        {
            a.m_EngineAudio = engine;
            a.m_WindAudio = wind;
            a.m_CrashAudio = crash;
        });
        root.AddComponent<AirplanePropellerAnimator>(p =>
        {
            p.m_PropellorModel = propeller.Transform;
            p.m_PropellorBlur = blur.Transform;
            p.m_PropellorBlurTextures = textures;
        });
        var manager = root.AddComponent<AirplaneManager>();
        root.AddComponent<PlayerAirplaneController>();
        var health = root.AddComponent<Health>(h => h.maxHealth = profile.MaxHealth);

        // Stands on the ground beside the left of the fuselage: with its centre at 0.9 m, the 1.8
        // m box starts at ground height. The quarter turn points its forward axis at the airplane
        // and lays its 1.0 m depth across it, from x = -2.2 to -1.2.
        var handle = Child(root, "Handle Trigger", new Vector3(-1.7f, 0f, 0.5f));
        handle.Tag = Tags.HandleTrigger;
        handle.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        handle.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.8f, 1.8f, 1.0f);
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        var sit = Child(root, "Sit Point", new Vector3(0f, 1.25f, 0.6f));
        // Placed 0.02 m outside the fuselage's left side, which lies at x = -0.6.
        var hatch = Child(root, "Hatch", new Vector3(-0.62f, 1.6f, 0.6f));
        var reservator = hatch.AddComponent<DoorReservator>();
        var cameraTarget = Child(root, "CameraTarget", CameraTargetPosition);
        // As wide as the whole wing and reaching from the ground to 3.2 m, so the space under the
        // wings counts as blocked too.
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Center = new Vector3(0f, 1.6f, -0.2f);
            o.Size = new Vector3(WingSize.X, 3.2f, 7.8f);
            o.Carving = false;
        });
        // Gathers references to parts made above, so it has to come after them.
        root.AddComponent<VehicleComponents>(h =>
        {
            h.type = VehicleType.Airplane;
            h.displayName = string.Empty;
            h.handleTrigger = handle.Transform;
            h.sitPoint = sit.Transform;
            h.doorReservator = reservator;
            h.health = health;
            h.airplaneManager = manager;
            h.cameraTarget = cameraTarget.Transform;
            h.cameraViewSetting.distance = 12f;
            h.cameraViewSetting.height = 2.5f;
        });
        _ = controller;
        // Runs before the hooks, so objects a hook adds are not covered by this call and need
        // their layer set by the hook.
        OnLayer(root.Transform, Layers.Impact);
        foreach (var hook in additions.Airplane) hook(root, profile);
        // The propeller and its blur are passed separately because they must keep their own
        // renderers; a hook's moving parts are not listed here.
        if (MergeStaticParts) merge.Apply(root, airframe, [propeller, blur], []);
    }

    /// <summary>
    /// Sources stay silent until something plays them, because PlayOnAwake is off. All three sound
    /// positional, with full volume inside 5 m.
    /// </summary>
    private static AudioSource Sound(GameObject go, AudioClip? clip, float volume, bool loop) => go.AddComponent<AudioSource>(s =>
    {
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        s.SpatialBlend = 1f;
        s.MinDistance = 5f;
        s.MaxDistance = 250f;
        s.PlayOnAwake = false;
    });

    /// <summary>
    /// A missing clip is logged and returned as null, so the airplane is still built, with a source
    /// that has nothing to play.
    /// </summary>
    private static AudioClip? Clip(GameObject root, string name)
    {
        var clip = SoundLibrary.Get(name);
        if (clip is null) root.World.Log.Error("The sound library has no clip '{0}' for the airplane.", name);
        return clip;
    }

    // ---- meshes and textures, made once per process: shared, immutable content ---------------------------

    private static Mesh? airframeMesh;
    private static Mesh? propellerMesh;
    private static Mesh? blurMesh;
    private static Texture[]? blurTextures;
    /// <summary>
    /// One lock guards all the cached meshes and textures, so templates building on several threads
    /// still create each of them once.
    /// </summary>
    private static readonly object meshLock = new();

    /// <summary>
    /// The mesh takes no profile, so all models share one shape and differ only in materials.
    /// Positions are in the root's frame, as the airframe child sits at its origin.
    /// </summary>
    private static Mesh AirframeMesh()
    {
        lock (meshLock)
        {
            if (airframeMesh is not null) return airframeMesh;
            // Submeshes: 0 paint, 1 trim, 2 steel, 3 glass, 4 tyres.
            var m = new CarMeshBuilder(5);
            // The fuselage tapers toward the tail: a main box, a narrower rear cone of boxes and the cowling.
            m.Box(0, new Vector3(0f, 1.55f, 0.6f), new Vector3(1.2f, 1.4f, 3.6f));
            m.Box(0, new Vector3(0f, 1.65f, -2.0f), new Vector3(0.95f, 1.05f, 1.8f));
            m.Box(0, new Vector3(0f, 1.8f, -3.4f), new Vector3(0.6f, 0.6f, 1.2f));
            m.Box(1, new Vector3(0f, 1.5f, 2.95f), new Vector3(1.1f, 1.1f, 0.7f));
            m.Box(2, new Vector3(0f, 1.55f, 3.35f), new Vector3(0.4f, 0.4f, 0.2f));
            // A trim stripe along both sides.
            foreach (float x in new[] { -0.61f, 0.61f }) m.Box(1, new Vector3(x, 1.35f, -0.6f), new Vector3(0.02f, 0.14f, 6.2f));
            // The canopy's windows: windscreen, sides and roof glazing under the wing.
            m.Box(3, new Vector3(0f, 2.0f, 1.65f), new Vector3(1.05f, 0.55f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
            foreach (float x in new[] { -0.605f, 0.605f }) m.Box(3, new Vector3(x, 1.95f, 0.7f), new Vector3(0.02f, 0.5f, 1.5f));
            // The wing with trim tips and its two struts down to the fuselage.
            m.Box(0, WingCentre, WingSize - new Vector3(0.6f, 0f, 0f));
            // The painted wing is cut to 10.4 m and ends at 5.2 m; each tip fills 5.2 to 5.5 m, so
            // together they match the 11 m collider. The tips are 0.01 m thicker, which keeps
            // their faces off the wing's.
            foreach (float x in new[] { -5.35f, 5.35f }) m.Box(1, new Vector3(x, WingCentre.Y, WingCentre.Z), new Vector3(0.3f, 0.19f, 1.7f));
            foreach (float side in new[] { -1f, 1f })
            {
                var from = new Vector3(side * 0.6f, 1.05f, 0.4f);
                // 2.36 m is the wing's underside, 2.45 less half of 0.18, so the strut ends where
                // the wing begins.
                var to = new Vector3(side * 2.8f, 2.36f, 0.4f);
                Strut(m, 2, from, to, 0.08f);
            }
            // The tail: tailplane with trim tips, fin with a trim rudder.
            m.Box(0, TailplaneCentre, TailplaneSize);
            m.Box(0, FinCentre, FinSize);
            // Slightly thicker than the fin and reaching 0.025 m behind it, so the trim colour
            // shows instead of fighting with the fin's own faces.
            m.Box(1, FinCentre + new Vector3(0f, 0.2f, -0.45f), new Vector3(0.13f, 0.9f, 0.25f));
            // The undercarriage: a leg from the fuselage to each wheel, the tyre and a hub cap.
            foreach (var wheel in new[] { NoseWheelPosition, LeftMainWheelPosition, RightMainWheelPosition })
            {
                // The nose wheel is told apart by its x of exactly zero. Each leg starts inside
                // the fuselage to hide its upper end: a main leg begins at 1.25 * 0.45 = 0.56 m,
                // within the 0.6 m half width.
                var top = wheel.X == 0f ? new Vector3(0f, 1.0f, wheel.Z + 0.1f) : new Vector3(wheel.X * 0.45f, 0.95f, wheel.Z);
                Strut(m, 2, top, wheel + new Vector3(0f, 0.05f, 0f), 0.06f);
                m.Box(4, wheel, new Vector3(0.18f, WheelRadius * 2f, WheelRadius * 2f));
                m.Box(4, wheel, new Vector3(0.18f, WheelRadius * 1.45f, WheelRadius * 1.45f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f));
                // 0.02 m wider than the tyre, so the cap stands out 0.01 m on either side.
                m.Box(2, wheel, new Vector3(0.2f, WheelRadius * 0.6f, WheelRadius * 0.6f));
            }
            airframeMesh = m.Build("AirplaneAirframe");
            return airframeMesh;
        }
    }

    /// <summary>
    /// Stretches a box along its Y axis, turns that axis onto the line between the points and
    /// centres it midway. A wing strut from (0.6, 1.05) to (2.8, 2.36) comes out about 2.56 m long,
    /// centred at (1.7, 1.705). The two points must differ, since the direction is divided by the
    /// length.
    /// </summary>
    private static void Strut(CarMeshBuilder m, int submesh, Vector3 from, Vector3 to, float thickness)
    {
        var along = to - from;
        float length = along.Length();
        var rotation = Mathx.FromToRotation(Vector3.UnitY, along / length);
        m.Box(submesh, (from + to) / 2f, new Vector3(thickness, length, thickness), rotation);
    }

    /// <summary>
    /// Centred on its origin, so spinning the child about its Z axis turns the blades in place. The
    /// cylinder stands along Y and is tipped a quarter turn to lie along that axis.
    /// </summary>
    private static Mesh PropellerMesh()
    {
        lock (meshLock)
        {
            if (propellerMesh is not null) return propellerMesh;
            // Two blades across the spin axis (+Z), slightly twisted, and the spinner.
            propellerMesh = Animation.MeshCombine.Combine(
                "AirplanePropeller",
                (Mesh.Box(new Vector3(0.16f, BladeLength, 0.04f)), Matrix4x4.CreateRotationY(0.25f)),
                (Mesh.Cylinder(0.16f, 0.3f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2f)));
            return propellerMesh;
        }
    }

    /// <summary>
    /// The plane is used twice, turned a quarter each way about X, so the disc can be seen from the
    /// front and from behind.
    /// </summary>
    private static Mesh BlurMesh()
    {
        lock (meshLock)
        {
            if (blurMesh is not null) return blurMesh;
            // A square facing both ways along the spin axis; the textures draw the round disc on it.
            var plane = Mesh.Plane(BlurRadius * 2f, BlurRadius * 2f, 1, 1);
            blurMesh = Animation.MeshCombine.Combine(
                "AirplanePropellerBlur",
                (plane, Matrix4x4.CreateRotationX(-MathF.PI / 2f)),
                (plane, Matrix4x4.CreateRotationX(MathF.PI / 2f)));
            return blurMesh;
        }
    }

    /// <summary>Four blur stages: a placeholder for the solid propeller, two soft blades, four faint streaks, an even disc.</summary>
    public static Texture[] BlurTextures()
    {
        // Callers receive the cached array itself, and every airplane's animator shares it, so its
        // entries must not be replaced.
        lock (meshLock)
        {
            if (blurTextures is not null) return blurTextures;
            blurTextures =
            [
                BlurTexture("PropellerBlur0", (_, _) => 0f),
                BlurTexture("PropellerBlur1", (r, a) => Blades(a, 2, 0.35f) * 0.8f),
                BlurTexture("PropellerBlur2", (r, a) => 0.18f + (Blades(a, 4, 0.2f) * 0.35f)),
                BlurTexture("PropellerBlur3", (r, a) => 0.32f),
            ];
            return blurTextures;
        }
    }

    // How much of a blade lies at angle a for n blades of angular half width w (radians), softly edged.
    private static float Blades(float a, int n, float w)
    {
        // Blades are spaced evenly over the full circle, so two blades give sectors of half a
        // turn.
        float sector = MathF.Tau / n;
        // Finds the angle to the nearest blade's centre: shifting by half a sector, wrapping and
        // shifting back gives a value around zero, also for the negative angles Atan2 returns.
        // With two blades, a = 3.0 wraps to about -0.14, so d is 0.14 and a half width of 0.35
        // yields about 0.6.
        float d = MathF.Abs(Mathx.Repeat(a + (sector / 2f), sector) - (sector / 2f));
        return Mathx.Clamp01(1f - (d / w));
    }

    /// <summary>
    /// Paints one grey disc whose opacity comes from alphaAt, called with the radius (1 at the
    /// edge) and the angle in radians.
    /// </summary>
    private static Texture2D BlurTexture(string name, Func<float, float, float> alphaAt)
    {
        var t = new Texture2D(BlurTextureSize, BlurTextureSize) { Name = name };
        float half = BlurTextureSize / 2f;
        for (int y = 0; y < BlurTextureSize; y++)
        {
            for (int x = 0; x < BlurTextureSize; x++)
            {
                // Sampling at the pixel's centre keeps the disc symmetrical: the columns run from
                // -0.984 to 0.984.
                float dx = (x + 0.5f - half) / half;
                float dy = (y + 0.5f - half) / half;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                // The middle is left open for the spinner, and the corners beyond the disc are
                // clear. The last factor softens the rim: it stays 1 up to r = 0.875 and falls to
                // 0.4 at r = 0.95 and 0 at the edge.
                float alpha = r > 1f || r < 0.12f ? 0f : alphaAt(r, MathF.Atan2(dy, dx)) * Mathx.Clamp01((1f - r) * 8f);
                t.SetPixel(x, y, new Color(0.2f, 0.2f, 0.22f, alpha));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Materials are matched to submeshes by index, so pass one for each submesh of the mesh.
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
