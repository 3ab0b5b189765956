/*
 * Supplies named template builders: two for effects and one for each mech model, none of which
 * makes anything until its delegate runs. Build assembles a mech on its root: physics and hull
 * first, then legs, cabin, guns and sounds, then the technology and the controller, and then
 * VehicleComponents, which collects references to what was made before it. The additions' hooks
 * run next and the merging of parts comes last. The paints belong to the builder, while the meshes
 * and merged leg figures are static and shared between builders. A missing template or clip is
 * logged and left null, and building goes on.
 */
using System.Numerics;
using App;
using App.Abilities;
using App.Guns;
using App.Util;
using App.Vehicles;
using App.Vehicles.Mech;
using App.Weapons;
using Content.Animation;
using Content.Effects;
using Content.Sounds;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Vehicles.Heavy;

/// <summary>
/// Builds the walking mechs from their <see cref="MechProfile"/>: the body with its colliders, the animated legs drawn
/// as one figure, the turning cabin with its two guns, the sounds, the technology (roller or jetpack) and every
/// component of a drivable mech; and the mech's landing shock wave and absorbing shield. The root's origin lies on
/// the ground between the feet; +Z is forward; the mech stands about 5.2 m tall.
/// </summary>
public sealed class MechTemplateBuilder
{
    public const string ShockWaveTemplate = "MechShockWave";
    public const string ShieldTemplate = "MechAbsorbShield";
    /// <summary>
    /// The jetpack's forces are tuned to this mass: 24000 / 2000 gives the 12 m/s launch and 20000
    /// / 2000 the 10 m/s² climb. Change it and those forces have to change in proportion.
    /// </summary>
    public const float Mass = 2000f;
    public const float ShieldRadius = 4.5f;
    /// <summary>
    /// The three hull colliders stack without a gap: the legs' box spans 0 to 2.4 m, the body 3.0 ±
    /// 0.6 = 2.4 to 3.6 m, and the cabin hull 3.6 to 5.2 m. Changing one height means moving the
    /// parts above it.
    /// </summary>
    public static readonly Vector3 LegsSize = new(2.2f, 2.4f, 1.8f);
    public static readonly Vector3 LegsCentre = new(0f, 1.2f, 0f);
    public static readonly Vector3 BodySize = new(2.6f, 1.2f, 2.2f);
    public static readonly Vector3 BodyCentre = new(0f, 3.0f, 0f);
    public static readonly Vector3 CabinPosition = new(0f, 3.6f, 0f);
    public static readonly Vector3 CabinShell = new(3.0f, 1.6f, 2.6f);
    public static readonly Vector3 PelvisPosition = new(0f, 2.9f, 0f);
    public static readonly Vector3 HandlePosition = new(0f, 0f, 1.9f);
    public const float ThighLength = 1.3f;
    public const float ShinLength = 1.3f;
    public const float HipWidth = 0.75f;
    public const float DrawDistance = 200f;

    private readonly Material steel = new("MechSteel", new Color(0.15f, 0.16f, 0.17f));
    private readonly Material grey = new("MechGrey", new Color(0.42f, 0.43f, 0.42f));
    private readonly Material glass = new("MechGlass", new Color(0.05f, 0.07f, 0.09f));
    /// <summary>
    /// Keyed by the record's value, so two profiles with equal name, technology and paint share one
    /// material.
    /// </summary>
    private readonly Dictionary<MechProfile, Material> paints = new();
    private readonly StaticPartsMerge merge = new();
    /// <summary>
    /// Held by reference and read only when a mech is built, so a hook added to the list after this
    /// builder is constructed still reaches mechs built later.
    /// </summary>
    private readonly HeavyVehicleAdditions additions;

    public MechTemplateBuilder(HeavyVehicleAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(additions);
        this.additions = additions;
    }

    /// <summary>Whether the last step merges the parts that never move into the body (off only to count what it saves).</summary>
    public bool MergeStaticParts { get; init; } = true;

    public IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        // These two come before the mechs because Build looks both up by name in the world; a mech
        // built while they are unregistered gets null abilities and an error in the log.
        yield return (ShockWaveTemplate, BuildShockWave);
        yield return (ShieldTemplate, BuildShield);
        foreach (var profile in MechModels.All)
        {
            var p = profile;
            // The delegate holds on to this builder as well as the profile, so mechs built later
            // still use the same materials, merge and additions.
            yield return (p.Name, root => Build(root, p));
        }
    }

    /// <summary>
    /// Makes the paint on first request and hands out the same material afterwards, so repeated
    /// builds of a model do not add materials.
    /// </summary>
    private Material PaintOf(MechProfile profile)
    {
        if (!paints.TryGetValue(profile, out var paint))
        {
            paint = new Material(profile.Name + "Paint", profile.Paint);
            paints[profile] = paint;
        }
        return paint;
    }

    public void Build(GameObject root, MechProfile profile)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(profile);
        var world = root.World;
        var paint = PaintOf(profile);
        root.Tag = Tags.Vehicle;
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            r.Drag = 0f;
            r.AngularDrag = 0.05f;
            // The walker never tips, and its yaw is the controller's alone: with the yaw free, the friction of the
            // legs' box against the ground, turned under it each step, spun the body up to 4 rad/s the other way.
            r.Constraints = BodyFreeze.FreezeRotation;
            r.CenterOfMass = new Vector3(0f, 1.6f, 0f);
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = LegsSize;
            c.Center = LegsCentre;
            c.Friction = 0.3f;
        });
        // The body is also the object the static parts are merged into at the end of Build, so the
        // reference is kept.
        var body = Child(root, "Body", BodyCentre);
        body.AddComponent<BoxCollider>(c => c.Size = BodySize);
        Draw(body, BodyMesh(), [paint, steel, grey]);
        // The hull hangs from the root and does not turn with the cabin. Being round, it needs no
        // turning: its radius of 1.5 m is half the shell's 3.0 m width, and its centre lies at 3.6
        // + 0.8 = 4.4 m.
        Child(root, "CabinHull", new Vector3(0f, CabinPosition.Y + (CabinShell.Y / 2f), 0f)).AddComponent<CylinderCollider>(c =>
        {
            c.Radius = 1.5f;
            c.Height = CabinShell.Y;
        });

        Draw(Child(root, "HipBlock", new Vector3(0f, 2.45f, 0f)), HipMesh(), [steel, grey]);
        // The wheels flag given here must be the same as the one given to LegsFigure below, since
        // it decides how many parts the figure has.
        var legs = BuildLegs(root, paint, profile.Technology == MechTechnologyKind.Roller);
        root.AddComponent<Animator>(a => a.Controller = MechAnimatorController.Shared);

        // What turns with the cabin has to be its child: the shell, the sit point, the guns and
        // their mounts. The hull collider, the hatch and the aim helper stay on the root.
        var cabin = Child(root, "Cabin", CabinPosition);
        Draw(Child(cabin, "Shell", Vector3.Zero), CabinMesh(), [paint, steel, glass]);
        // The helper hangs from the root, so the cabin's own turning does not carry it along. It
        // lies 30 m ahead at 3.6 + 0.6 = 4.2 m, the height of the guns.
        var aimHelper = Child(root, "CabinAimHelper", CabinPosition + new Vector3(0f, 0.6f, 30f));
        cabin.AddComponent<AudioSource>(s => Positional(s, Clip(root, "turret_turn"), loop: true));
        cabin.AddComponent<MechCabinRotator>(c =>
        {
            c.horizontalSpeed = 100f;
            c.maxAngle = 90f;
            c.localVirtualTarget = aimHelper.Transform;
        });
        // Looked up again by this exact name when VehicleComponents is filled, so both strings
        // must change together.
        Child(cabin, "Sit Point", new Vector3(0f, 0.2f, 0.2f));
        VehicleGuns.Mount(Child(cabin, "LeftGun", new Vector3(-1.7f, 0.6f, 0.6f)), VehicleType.Mech, InputUtils.MechPrimaryAttack.ButtonName, 10f, VehicleGuns.Minigun);
        VehicleGuns.Mount(Child(cabin, "RightGun", new Vector3(1.7f, 0.6f, 0.6f)), VehicleType.Mech, InputUtils.MechSecondaryAttack.ButtonName, 10f, VehicleGuns.RocketPod);
        // The guns' mounts on the cabin's flanks.
        Draw(Child(cabin, "GunMounts", Vector3.Zero), MountsMesh(), [steel]);

        var sounds = Child(root, "Sounds", new Vector3(0f, 2f, 0f));
        var mechSounds = sounds.AddComponent<MechSounds>();
        // The engine and the roller loop a fixed clip. The other three sources start without one;
        // steps and leg moves have their variants in the clip arrays below.
        mechSounds.Engine = Source(sounds, "Engine", Clip(root, "mech_engine"), loop: true);
        mechSounds.FootSteps = Source(sounds, "FootSteps", null, loop: false);
        mechSounds.LegMoves = Source(sounds, "LegMoves", null, loop: false);
        mechSounds.Roller = Source(sounds, "Roller", Clip(root, "roller_loop"), loop: true);
        mechSounds.Effects = Source(sounds, "Effects", null, loop: false);
        mechSounds.FootStepClips = Clips(root, "mech_footstep", "mech_footstep_2");
        mechSounds.LegsMoveClips = Clips(root, "mech_leg_move", "mech_leg_move_2");

        var shieldPoint = Child(root, "ShieldPoint", new Vector3(0f, 3.0f, 0f));
        // Stays null unless the model has a jetpack, and the controller is then given no falling
        // effect.
        GameObject? falling = null;
        // A model with technology None matches no case and gets neither component; it only walks.
        switch (profile.Technology)
        {
            case MechTechnologyKind.Roller:
                // Rolling is the faster gait: 10 forward and 6 backward, against the 7 and 4 the
                // controller is given for walking.
                root.AddComponent<MechRoller>(r =>
                {
                    r.m_ActivationDuration = 1f;
                    r.m_DeactivationDuration = 1f;
                    r.m_MaxForwardSpeed = 10f;
                    r.m_MaxBackwardSpeed = 6f;
                    r.activationSound = Clip(root, "mech_transform");
                    r.deactivationSound = Clip(root, "mech_transform");
                });
                break;
            case MechTechnologyKind.Jetpack:
                falling = Jets(root);
                // The masses and forces suit a 2 t mech: the launch gives 12 m/s (an apex some 7 m up after 1.2 s),
                // climbing and sinking 10 m/s² against the hover, full forward flight 10 m/s² toward a 10 m/s drift
                // under the flight drag of 1.
                root.AddComponent<MechJetpack>(j =>
                {
                    j.LaunchForce = 24000f;
                    j.UpForce = 20000f;
                    j.DownForce = 20000f;
                    j.MoveForce = 2000f;
                    j.m_MaxForwardSpeed = 10f;
                    j.launchSound = Clip(root, "jetpack_launch");
                    j.landSound = Clip(root, "mech_footstep");
                });
                break;
        }

        var health = root.AddComponent<Health>(h => h.maxHealth = 4000f);
        root.AddComponent<MechController>(c =>
        {
            c.RunThreshold = 0.5f;
            c.MaxForwardSpeed = 7f;
            c.MaxBackwardSpeed = 4f;
            c.RotationSpeed = 80f;
            c.WalkSoundInterval = 0.5f;
            c.RunSoundInteval = 0.8f;
            c.AbilityShockWaveTemplate = Template(world, ShockWaveTemplate);
            c.AbilityShieldTemplate = Template(world, ShieldTemplate);
            c.ShieldPosition = shieldPoint.Transform;
            c.FallingEffect = falling;
            c.BoxCast = new Bounds(Vector3.Zero, new Vector3(1.5f, 0.1f, 1.5f));
        });
        var manager = root.AddComponent<MechManager>();
        root.AddComponent<PlayerMechController>();
        // The obstacle covers the whole figure: centred at 2.6 m and 5.2 m tall, it reaches from
        // the ground to the cabin's roof, with the shell's 3.0 by 2.6 m footprint. It repeats
        // those sizes as plain numbers, so it does not follow a change to CabinShell.
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Center = new Vector3(0f, 2.6f, 0f);
            o.Size = new Vector3(3.0f, 5.2f, 2.6f);
            o.Carving = false;
        });

        var cameraTarget = Child(root, "CameraTarget", new Vector3(0f, 4.8f, 0f));
        // The trigger stands on the ground in front of the mech: 1.9 ± 0.45 gives z 1.45 to 2.35,
        // clear of the legs' box, which ends at z 0.9. The half turn points its forward axis back
        // at the mech.
        var handle = Child(root, "Handle Trigger", HandlePosition);
        handle.Tag = Tags.HandleTrigger;
        handle.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
        handle.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.9f, 1.8f, 0.9f);
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        // On the roof, at 3.6 + 1.6 = 5.2 m, and fixed to the root, so it keeps its place while
        // the cabin turns.
        var hatch = Child(root, "Hatch", new Vector3(0f, CabinPosition.Y + CabinShell.Y, -0.4f));
        var reservator = hatch.AddComponent<DoorReservator>();
        // Filled after the parts above because it only stores references to them; a part created
        // later would have to be assigned separately.
        root.AddComponent<VehicleComponents>(h =>
        {
            h.type = VehicleType.Mech;
            h.displayName = string.Empty;
            h.handleTrigger = handle.Transform;
            h.sitPoint = cabin.Transform.Find("Sit Point");
            h.doorReservator = reservator;
            h.health = health;
            h.mechManager = manager;
            h.cameraTarget = cameraTarget.Transform;
            h.cameraViewSetting.distance = 11f;
            h.cameraViewSetting.height = 4.8f;
        });
        // Runs once the builder's own parts exist but before the hooks, so this call does not
        // reach objects a hook adds.
        OnLayer(root.Transform, Layers.Impact);
        // The hooks run in list order and before the merge, so the merge works on the mech with
        // their parts already in place.
        foreach (var hook in additions.Mech) hook(root, profile);
        // Returning here skips the legs' merge too, so with the option off both the body's parts
        // and the legs stay separate.
        if (!MergeStaticParts) return;
        merge.Apply(root, body, [], []);
        // The legs' parts follow their bones in one draw.
        var figure = LegsFigure(profile.Technology == MechTechnologyKind.Roller, legs);
        // A null figure means the legs' meshes could not be merged; the legs then stay as the
        // separate parts BuildLegs added.
        if (figure is not null) FigureGroup.TryLink(figure, legs);
    }

    /// <summary>The landing's shock wave: a ring of dust and a front that throws people and shoves cars.</summary>
    public void BuildShockWave(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<AudioSource>(s => Positional(s, null, loop: false));
        // The ability and the explosion below each hold the 8 m radius, so change them together.
        // At a speed of 20 the front covers it in 8 / 20 = 0.4 s, well inside the ability's
        // duration of 1.
        root.AddComponent<AbilityShockWave>(a =>
        {
            a.Radius = 8f;
            a.Duration = 1f;
            a.CastTime = 0f;
            a.ActivationSound = Clip(root, "explosion_2");
        });
        // A tenth of a person's mass keeps a thrown pelvis at about 30 m/s at most, as the hero's own wave does.
        Child(root, "Explosion", Vector3.Zero).AddComponent<ProgressiveExplosion>(e =>
        {
            e.Radius = 8f;
            e.Speed = 20f;
            e.Force = 300f;
            e.Damage = 200f;
            e.VerticalOffset = -1f;
            e.HumanMassMod = 0.1f;
        });
        var effect = Child(root, "Effect", Vector3.Zero);
        // The quarter turn about X lays the emitting circle flat, so the dust runs outward along
        // the ground.
        effect.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        LazyParticles.On(effect, go =>
        {
            var dust = EffectPresets.Dust(go);
            dust.Shape.Type = ParticleShapeType.Circle;
            dust.Shape.Radius = 1f;
            // Unslowed, a grain travels between 12 × 0.5 = 6 m and 15 × 0.7 = 10.5 m from the 1 m
            // circle, which puts the ring's edge around the wave's 8 m radius.
            dust.StartSpeed = new MinMaxValue(12f, 15f);
            dust.StartLifetime = new MinMaxValue(0.5f, 0.7f);
            dust.StartSize = new MinMaxValue(1.2f, 2f);
            // With no steady rate, the single burst of 120 at time zero is the whole ring; any
            // rate above zero would keep dust coming behind the front.
            dust.Emission.RateOverTime = 0f;
            dust.Emission.SetBursts(new ParticleBurst(0f, 120));
        });
        // Hidden until the wave runs, so every mech's copy makes its dust only when it first lands.
        effect.SetActive(false);
        OnLayer(root.Transform, Layers.Impact);
    }

    /// <summary>The absorbing shield: a translucent blue sphere round the mech, scaled to its radius when it starts.</summary>
    public void BuildShield(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<AudioSource>(s => Positional(s, null, loop: false));
        root.AddComponent<AbilityAbsorbShield>(a =>
        {
            a.m_Capacity = 3000f;
            a.Radius = ShieldRadius;
            a.Duration = 0f;
            a.CastTime = 0f;
            a.ActivationSound = Clip(root, "ability_activate");
        });
        var effect = Child(root, "Effect", new Vector3(0f, 2.6f, 0f));
        Draw(effect, ShieldMesh(), [ShieldMaterial]);
        OnLayer(root.Transform, Layers.Impact);
    }

    /// <summary>
    /// Unlit and free of fog, so the shield keeps the same blue in shade and at a distance; the
    /// alpha of 0.22 leaves the mech visible through it.
    /// </summary>
    private static readonly Material ShieldMaterial = new("MechShield", new Color(0.35f, 0.65f, 1f, 0.22f))
    {
        Shader = Material.UnlitShader,
        ReceiveFog = false,
    };

    /// <summary>
    /// Holds at most two entries, one with wheels and one without, so Mech and JetpackMech share a
    /// figure. Paint is no part of the key because the meshes do not depend on it. A failed merge
    /// is stored as null and not tried again.
    /// </summary>
    private static readonly Dictionary<bool, MergedFigureMesh?> legFigures = new();
    private static readonly object figureLock = new();

    private static MergedFigureMesh? LegsFigure(bool wheels, FigureRenderer legs)
    {
        // The dictionary is static and shared by all builders, so lookup and build happen under
        // one lock; a second caller waits and then finds the finished entry.
        lock (figureLock)
        {
            if (!legFigures.TryGetValue(wheels, out var merged))
            {
                // The first mech of a kind supplies the meshes for all later ones. That holds
                // because BuildLegs adds the parts in a fixed order: the pelvis and four a side
                // make 9, or 11 with the wheels.
                merged = MergedFigureMesh.TryBuild(wheels ? "RollerMechLegs" : "MechLegs", legs.Parts.Select(p => p.Mesh).ToList());
                legFigures[wheels] = merged;
            }
            return merged;
        }
    }

    // Pelvis → thigh → shin → foot on each side, drawn by one figure on the root's "Legs" object.
    private FigureRenderer BuildLegs(GameObject root, Material paint, bool wheels)
    {
        var pelvis = Child(root, "Pelvis", PelvisPosition);
        var figure = Child(root, "Legs", Vector3.Zero).AddComponent<FigureRenderer>(f =>
        {
            // The last argument of each FigurePart picks from this array: 0 paints the thighs, 1
            // is steel for pelvis, shins and feet, 2 is grey for pistons and wheels. Reordering it
            // recolours the legs.
            f.SharedMaterials = [paint, steel, grey];
            f.DrawDistance = DrawDistance;
        });
        figure.AddPart(new FigurePart(PelvisMesh(), pelvis.Transform, Matrix4x4.Identity, 1));
        foreach (var side in new[] { -1f, 1f })
        {
            string prefix = side < 0f ? "Left" : "Right";
            // Each joint hangs from the one above, so a turned thigh carries shin and foot. With
            // the legs straight the hip lies at 2.9 − 0.1 = 2.8 m, the knee at 1.5 m and the ankle
            // at 1.5 − 1.1 = 0.4 m.
            var thigh = Child(pelvis, prefix + "Thigh", new Vector3(side * HipWidth, -0.1f, 0f));
            var shin = Child(thigh, prefix + "Shin", new Vector3(0f, -ThighLength, 0f));
            var foot = Child(shin, prefix + "Foot", new Vector3(0f, -ShinLength + 0.2f, 0f));
            figure.AddPart(new FigurePart(ThighMesh(), thigh.Transform, Matrix4x4.Identity, 0));
            figure.AddPart(new FigurePart(ShinMesh(), shin.Transform, Matrix4x4.Identity, 1));
            // The piston sits behind the shin: the shin's back face is at z −0.275, and the
            // piston's 0.09 m radius round −0.32 leaves it partly sunk in.
            figure.AddPart(new FigurePart(PistonMesh(), shin.Transform, Matrix4x4.CreateTranslation(side * 0.05f, 0f, -0.32f), 2));
            figure.AddPart(new FigurePart(FootMesh(), foot.Transform, Matrix4x4.Identity, 1));
            // The wheel belongs to the shin, so it follows the leg as it folds. It spans 0.42 ±
            // 0.11 m sideways and clears the shin's half width of 0.225 m.
            if (wheels) figure.AddPart(new FigurePart(RollerWheelMesh(), shin.Transform, Matrix4x4.CreateTranslation(side * 0.42f, -1.0f, 0.1f), 2));
        }
        return figure;
    }

    /// <summary>
    /// Builds both jets and the falling smoke, and returns only the smoke, which the controller
    /// needs; the jets stay reachable as children of the root.
    /// </summary>
    private GameObject Jets(GameObject root)
    {
        foreach (var (name, x) in new[] { ("JetLeft", -0.7f), ("JetRight", 0.7f) })
        {
            var jet = Child(root, name, new Vector3(x, 2.6f, -1.2f));
            // The exhaust points down.
            jet.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
            LazyParticles.On(jet, go =>
            {
                var exhaust = EffectPresets.JetExhaust(go);
                exhaust.StartSpeed = 14f;
                exhaust.StartLifetime = 0.3f;
                exhaust.StartSize = 0.8f;
            });
            jet.AddComponent<AudioSource>(s => Positional(s, Clip(root, "jet_loop"), loop: true));
            jet.AddComponent<JetControl>();
            // Starting hidden keeps LazyParticles from waking, so the exhaust is not made until
            // the jet is first shown. The nozzle below is a separate child of the root and stays
            // visible meanwhile.
            jet.SetActive(false);
            Draw(Child(root, name + "Nozzle", new Vector3(x, 2.75f, -1.2f)), NozzleMesh(), [steel]);
        }
        var falling = Child(root, "FallingEffect", new Vector3(0f, 2.4f, -1.2f));
        LazyParticles.On(falling, go => EffectPresets.Smoke(go));
        falling.SetActive(false);
        return falling;
    }

    /// <summary>
    /// Logs a missing template and returns null instead of throwing, so the mech is still built,
    /// without that ability's template.
    /// </summary>
    private static Template? Template(World world, string name)
    {
        var template = world.Templates.Get(name);
        if (template is null) world.Log.Error("The mech finds no template '{0}'.", name);
        return template;
    }

    /// <summary>
    /// Gives each sound its own child and source, so a step can play over the looping engine
    /// without replacing its clip.
    /// </summary>
    private static AudioSource Source(GameObject parent, string name, AudioClip? clip, bool loop) =>
        Child(parent, name, Vector3.Zero).AddComponent<AudioSource>(s => Positional(s, clip, loop));

    private static void Positional(AudioSource s, AudioClip? clip, bool loop)
    {
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = 1f;
        s.MinDistance = 5f;
        s.MaxDistance = 100f;
        // Nothing may sound just because the object wakes; otherwise every parked mech would start
        // its engine, roller and turret loops at once.
        s.PlayOnAwake = false;
    }

    /// <summary>
    /// Missing clips are logged by Clip and left out, so the array holds no nulls but can be
    /// shorter than the names, or empty.
    /// </summary>
    private static AudioClip[] Clips(GameObject root, params string[] names)
    {
        var clips = new List<AudioClip>(names.Length);
        foreach (var name in names)
            if (Clip(root, name) is { } clip) clips.Add(clip);
        return clips.ToArray();
    }

    private static AudioClip? Clip(GameObject root, string name)
    {
        var clip = SoundLibrary.Get(name);
        if (clip is null) root.World.Log.Error("The sound library has no clip '{0}' for the mechs.", name);
        return clip;
    }

    // ---- meshes, made once per process: shared, immutable content -----------------------------------

    private static readonly Lazy<Mesh> Body = new(() =>
    {
        // The first argument of each Box is the slot that picks from the materials given to Draw,
        // here 0 for paint and 1 for steel, so both orders must agree. The same holds for the
        // other built meshes.
        var m = new CarMeshBuilder(3);
        // Drawn 0.2 m narrower and shorter than the collider, 2.4 by 2.0 m, with the full height
        // kept.
        m.Box(0, Vector3.Zero, BodySize - new Vector3(0.2f, 0f, 0.2f));
        // Armour skirts over the hips, the back plate and the hip block the legs hang from.
        m.Box(0, new Vector3(0f, -0.45f, 0.95f), new Vector3(2.2f, 0.35f, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        m.Box(1, new Vector3(0f, 0.1f, -1.1f), new Vector3(2.2f, 0.9f, 0.25f));
        // The plate lies on the body's top at 3.0 + 0.6 = 3.6 m, which is where the cabin's origin
        // sits.
        m.Box(1, new Vector3(0f, 0.6f, 0f), new Vector3(1.6f, 0.1f, 1.6f));
        return m.Build("MechBody");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    // The block the legs hang from, under the body.
    private static readonly Lazy<Mesh> Hip = new(() =>
    {
        var m = new CarMeshBuilder(2);
        // Placed at 2.45 m, the block spans 2.3 to 2.6 m and so reaches 0.2 m into the body,
        // leaving no gap above the legs.
        m.Box(0, Vector3.Zero, new Vector3(1.4f, 0.3f, 1.3f));
        m.Box(1, new Vector3(0f, -0.2f, 0f), new Vector3(0.6f, 0.2f, 0.6f));
        return m.Build("MechHip");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<Mesh> Cabin = new(() =>
    {
        var m = new CarMeshBuilder(3);
        // The cabin's origin is its floor, so the box is raised by half its height. It runs from z
        // −1.3 to 1.1, and the sloped front piece closes the rest.
        m.Box(0, new Vector3(0f, CabinShell.Y / 2f, -0.1f), CabinShell - new Vector3(0f, 0f, 0.2f));
        m.Box(0, new Vector3(0f, CabinShell.Y * 0.55f, 1.15f), new Vector3(2.6f, 1.1f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
        // The dark window band round the front, the roof plate.
        m.Box(2, new Vector3(0f, 1.05f, 1.36f), new Vector3(2.3f, 0.32f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
        // Centred on the shell's side face at 1.5 m, the pane stands out 0.025 m; set any deeper,
        // the paint would hide it.
        m.Box(2, new Vector3(-1.5f, 1.0f, 0.5f), new Vector3(0.05f, 0.3f, 1.2f));
        m.Box(2, new Vector3(1.5f, 1.0f, 0.5f), new Vector3(0.05f, 0.3f, 1.2f));
        m.Box(1, new Vector3(0f, CabinShell.Y + 0.05f, -0.3f), new Vector3(1.8f, 0.1f, 1.4f));
        return m.Build("MechCabin");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<Mesh> Mounts = new(() =>
    {
        var m = new CarMeshBuilder(1);
        // Each mount spans x 1.4 to 1.7 m: it bites 0.1 m into the shell and ends where the guns
        // are attached.
        m.Box(0, new Vector3(-1.55f, 0.6f, 0.2f), new Vector3(0.3f, 0.45f, 0.8f));
        m.Box(0, new Vector3(1.55f, 0.6f, 0.2f), new Vector3(0.3f, 0.45f, 0.8f));
        return m.Build("MechGunMounts");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Shifted down by half its length, the box runs from the joint at 0 to −1.3 m, so it swings
    /// about its upper end and meets the next joint. The shin is made the same way.
    /// </summary>
    private static readonly Lazy<Mesh> Thigh = new(() => MeshAlong("MechThigh", new Vector3(0.55f, ThighLength, 0.7f), -ThighLength / 2f), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> Shin = new(() => MeshAlong("MechShin", new Vector3(0.45f, ShinLength, 0.55f), -ShinLength / 2f), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> Piston = new(() => MeshCombine.Combine("MechPiston", (Mesh.Cylinder(0.09f, 1.0f, 10), Matrix4x4.CreateTranslation(0f, -0.6f, 0f))), LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// The sole lies at −0.09 − 0.11 = −0.2 m, level with the shin's end, because the ankle sits
    /// 0.2 m above it. The shift along z puts more of the foot ahead of the ankle: −0.55 to 0.85 m.
    /// </summary>
    private static readonly Lazy<Mesh> Foot = new(() => MeshAlong("MechFoot", new Vector3(0.8f, 0.22f, 1.4f), -0.09f, 0.15f), LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// The quarter turn about Z lays the cylinder's axis along X, the wheel's axle, so it rolls
    /// forward.
    /// </summary>
    private static readonly Lazy<Mesh> RollerWheel = new(() => MeshCombine.Combine("MechRollerWheel", (Mesh.Cylinder(0.45f, 0.22f, 18), Matrix4x4.CreateRotationZ(MathF.PI / 2f))), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> Nozzle = new(() => MeshCombine.Combine("MechJetNozzle", (Mesh.Cylinder(0.22f, 0.5f, 12), Matrix4x4.Identity)), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> PelvisBox = new(() => Mesh.Box(new Vector3(1.9f, 0.5f, 1.1f)), LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// Made at size 1, so that the scale set when the shield starts alone decides how large it is.
    /// </summary>
    private static readonly Lazy<Mesh> Shield = new(() => Mesh.Sphere(1f, 24, 16), LazyThreadSafetyMode.ExecutionAndPublication);

    private static Mesh BodyMesh() => Body.Value;

    private static Mesh CabinMesh() => Cabin.Value;

    private static Mesh HipMesh() => Hip.Value;

    private static Mesh PelvisMesh() => PelvisBox.Value;

    private static Mesh MountsMesh() => Mounts.Value;

    private static Mesh ThighMesh() => Thigh.Value;

    private static Mesh ShinMesh() => Shin.Value;

    private static Mesh PistonMesh() => Piston.Value;

    private static Mesh FootMesh() => Foot.Value;

    private static Mesh RollerWheelMesh() => RollerWheel.Value;

    private static Mesh NozzleMesh() => Nozzle.Value;

    private static Mesh ShieldMesh() => Shield.Value;

    /// <summary>
    /// Bakes the offset into the vertices, so the part can hang from its joint with an identity
    /// matrix.
    /// </summary>
    private static Mesh MeshAlong(string name, Vector3 size, float y, float z = 0f) =>
        MeshCombine.Combine(name, (Mesh.Box(size), Matrix4x4.CreateTranslation(0f, y, z)));

    private static void Draw(GameObject go, Mesh mesh, Material[] materials)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = materials;
            // The same distance as the legs' figure, so hull and legs drop out of view together.
            r.DrawDistance = DrawDistance;
        });
    }

}
