/*
 * Supplies the hero's powers: templates for three abilities, lazily made settings assets, and the
 * laser, portal and magic components on his root. The catalogue takes the templates through
 * RegisterPowers, while EnsurePowers adds just the missing ones to a world built without it.
 * AddPowers calls EnsurePowers first, because it then fetches the ability templates by name for
 * MagicShield. Particle effects go through DeferredEffect, so they are made on first waking and
 * not while a template is built. Once the beam is shown, BeamLength stretches it to the aim point
 * each frame.
 */
using System.Numerics;
using App;
using App.Abilities;
using App.Player;
using App.Player.SkeletonEffect;
using App.Settings;
using App.Weapons;
using Content.Effects;
using Content.Player;
using Content.Sounds;
using Engine;
using Engine.Animation;

namespace Content.Powers;

/// <summary>
/// The magic hero's three abilities: the lightning storm (his attack), the shield (his defence) and the shock wave
/// of his magic slam. Each hangs under the hero while it exists, on his layer, hidden until it runs.
/// </summary>
public static class PowersAbilities
{
    public const string LightningStorm = "Ability.LightningStorm";
    public const string MagicShield = "Ability.MagicShield";
    public const string ShockWave = "Ability.ShockWave";
    public const string EffectName = "Effect";
    public const string ShockWaveExplosionName = "ShockWaveExplosion";

    /// <summary>
    /// Shared by the trigger collider, the ability and the arcs' emitter, so the area that is hit
    /// and the area that sparks change together.
    /// </summary>
    public const float StormRadius = 8f;
    public const float ShieldRadius = 1.3f;
    public const float ShockWaveRadius = 5f;

    /// <summary>
    /// Yields names with their build methods and builds nothing itself; the callers register each
    /// pair, and the object is made when the template's build method runs.
    /// </summary>
    public static IEnumerable<(string Name, Action<GameObject> Build)> All()
    {
        yield return (LightningStorm, BuildStorm);
        yield return (MagicShield, BuildShield);
        yield return (ShockWave, BuildShockWave);
    }

    // With no cast time the hero stays in the storm's raised-arms loop for as long as it lasts, and the loop's
    // event starts the striking again each time round (a fresh life check).
    private static void BuildStorm(GameObject root)
    {
        root.AddComponent<AudioSource>(s => s.SpatialBlend = 1f);
        // A trigger, so the storm's sphere detects bodies within 8 m without pushing them.
        root.AddComponent<SphereCollider>(c =>
        {
            c.Radius = StormRadius;
            c.IsTrigger = true;
        });
        root.AddComponent<LightningStormAbility>(a =>
        {
            a.Radius = StormRadius;
            a.Duration = 0f;
            a.CastTime = 0f;
            a.CanMove = false;
            a.MinEnergyRequired = 0.3f;
            a.EnergyDrain = 0.25f;
            a.m_AnimParam = 1;
            a.ActivationSound = SoundLibrary.Get("storm_crackle");
            a.DamagePercent = 0.25f;
        });
        var effect = Child(root, EffectName);
        // Must come before DeferredEffect is added: on an active object the component could wake
        // at once and make its particle systems during the template build.
        effect.SetActive(false);
        DeferredEffect.On(effect, go =>
        {
            var arcs = EffectPresets.ElectricArcs(go);
            arcs.Shape.Radius = StormRadius;
            arcs.Emission.RateOverTime = 400f;
            arcs.StartLifetime = new MinMaxValue(0.1f, 0.25f);
            arcs.StartSize = new MinMaxValue(0.15f, 0.4f);
            EffectPresets.Sparks(Child(go, "Sparks")).Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        });
        // The light hangs under the effect object, so it goes on and off with the arcs and needs
        // no switching of its own. It can be made right away because it draws no random seed.
        var light = Child(effect, "Light");
        light.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        light.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(0.45f, 0.6f, 1f);
            l.Intensity = 3f;
            l.Range = 10f;
        });
        effect.SetActive(false);
        // Runs last in each of the three builders, when the children they create directly are
        // already in place under the root.
        HeroBody.OnPlayerLayer(root.Transform);
    }

    /// <summary>
    /// The sphere is an ordinary mesh and is built at once; only the glow holds a particle system,
    /// so it alone is deferred. Sphere, glow circle and ability take their size from ShieldRadius.
    /// The sphere has no collider, so what the shield stops is decided by the Ability and not by
    /// this mesh.
    /// </summary>
    private static void BuildShield(GameObject root)
    {
        root.AddComponent<AudioSource>(s => s.SpatialBlend = 1f);
        root.AddComponent<Ability>(a =>
        {
            a.Radius = ShieldRadius;
            a.Duration = 0f;
            a.CastTime = 0.8f;
            a.CanMove = true;
            a.MinEnergyRequired = 0.2f;
            a.EnergyDrain = 0.2f;
            a.m_AnimParam = 2;
            a.ActivationSound = SoundLibrary.Get("ability_activate");
        });
        var effect = Child(root, EffectName);
        var sphere = Child(effect, "Sphere");
        // Raises the sphere's centre to 1 m above the ability's root; with a radius of 1.3 m it
        // reaches from 0.3 m below the root to 2.3 m above it.
        sphere.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        sphere.AddComponent<MeshFilter>().SharedMesh = Mesh.Sphere(ShieldRadius, 24, 16);
        sphere.AddComponent<MeshRenderer>().SharedMaterial = new Material("MagicShield", new Color(0.3f, 0.8f, 1f, 0.28f))
        {
            EmissionColor = new Color(0.1f, 0.35f, 0.5f),
        };
        DeferredEffect.On(Child(effect, "Glow"), go =>
        {
            var ring = EffectPresets.ObjectiveMarkerGlow(go);
            ring.StartColor = new Color(0.4f, 0.85f, 1f, 0.6f);
            ring.Shape.Type = ParticleShapeType.Circle;
            ring.Shape.Radius = ShieldRadius;
        });
        HeroBody.OnPlayerLayer(root.Transform);
    }

    /// <summary>
    /// The wave has two halves: the ProgressiveExplosion on its own named child does the pushing
    /// and the damage, while the dust is only for show. Both are tuned to reach about
    /// ShockWaveRadius, so a new radius needs new dust speeds too.
    /// </summary>
    private static void BuildShockWave(GameObject root)
    {
        root.AddComponent<AudioSource>(s => s.SpatialBlend = 1f);
        root.AddComponent<AbilityShockWave>(a =>
        {
            a.Radius = ShockWaveRadius;
            a.Duration = 1f;
            a.CastTime = 0f;
            a.MinEnergyRequired = 0.1f;
            a.EnergyDrain = 0f;
            a.m_AnimParam = 0;
            a.ActivationSound = SoundLibrary.Get("explosion_2");
        });
        // A gentler push than the explosion's default keeps a thrown body below about 30 m/s.
        Child(root, ShockWaveExplosionName).AddComponent<ProgressiveExplosion>(e =>
        {
            e.Radius = ShockWaveRadius;
            e.Speed = 20f;
            e.Force = 60f;
            e.Damage = 300f;
        });
        var effect = Child(root, EffectName);
        DeferredEffect.On(effect, go =>
        {
            var dust = EffectPresets.Dust(go);
            dust.Shape.Type = ParticleShapeType.Circle;
            dust.Shape.Radius = 0.5f;
            // Speed times lifetime sets how far the dust runs: 9 to 10 m/s for 0.5 s gives 4.5 to
            // 5 m from a start circle of 0.5 m, if nothing slows it. The equal lifetime bounds
            // make the ring vanish all at once.
            dust.StartSpeed = new MinMaxValue(9f, 10f);
            dust.StartLifetime = new MinMaxValue(0.5f, 0.5f);
            // With no steady rate, the single burst of 90 at time zero is the whole effect, which
            // reads as one expanding ring and not a cloud.
            dust.Emission.RateOverTime = 0f;
            dust.Emission.SetBursts(new ParticleBurst(0f, 90));
            dust.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        });
        HeroBody.OnPlayerLayer(root.Transform);
    }

    private static GameObject Child(GameObject parent, string name) => parent.World.CreateObject(name, parent.Transform);
}

public sealed partial class PowersContent
{
    /// <summary>
    /// Fills the partial method that Register calls after the weapons. The templates here go to the
    /// catalogue, not to a world, so no world is needed yet.
    /// </summary>
    partial void RegisterPowers(ContentCatalog catalog)
    {
        foreach (var (name, build) in PowersTemplates.PowerTemplates()) catalog.AddTemplate(name, build);
        catalog.City.Add(new PortalsCity());
        catalog.AddToolScene(PowersRange.SceneName, PowersRange.Build);
    }
}

public static partial class PowersAssets
{
    public const string SkeletonMappingPath = "Settings/SkeletonMapping";
    public const string BurnYellsPath = "Settings/BurnYells";

    /// <summary>The screams of a burning human.</summary>
    public static readonly string[] BurnYellClips = { "scream_1", "scream_2", "scream_3", "scream_4" };

    /// <summary>
    /// Reached through Ensure, which lets it run once per world. It only registers factories under
    /// the two paths. It is not the EnsurePowers of PowersTemplates, which registers templates and
    /// may be called repeatedly.
    /// </summary>
    static partial void EnsurePowers(World world)
    {
        world.Resources.Register(SkeletonMappingPath, () =>
        {
            // The templates are ensured before the mapping is made, so a world without the
            // catalogue has the skeletons registered by then.
            PowersTemplates.EnsurePowers(world);
            return PowersSkeletons.Mapping(world);
        });
        world.Resources.Register(BurnYellsPath, () => new AudioClipsAsset
        {
            name = BurnYellsPath,
            clips = BurnYellClips.Select(SoundLibrary.Get).ToArray(),
        });
    }

    /// <summary>
    /// Calls Ensure first so that the path is registered before it is loaded; on later calls Ensure
    /// returns early, so callers need no setup of their own.
    /// </summary>
    public static SkeletonMappingAsset? LoadSkeletonMapping(World world)
    {
        Ensure(world);
        return world.Resources.Load<SkeletonMappingAsset>(SkeletonMappingPath);
    }

    public static AudioClipsAsset? LoadBurnYells(World world)
    {
        Ensure(world);
        return world.Resources.Load<AudioClipsAsset>(BurnYellsPath);
    }
}

public static partial class PowersTemplates
{
    /// <summary>The powers' templates: the abilities and the skeletons.</summary>
    public static IEnumerable<(string Name, Action<GameObject> Build)> PowerTemplates() => PowersAbilities.All().Concat(PowersSkeletons.All());

    /// <summary>
    /// Uses the same check for missing names, so a template already registered under one of these
    /// names keeps its builder.
    /// </summary>
    static partial void RegisterPowers(World world) => EnsurePowers(world);

    /// <summary>
    /// Registers the templates the hero and the status kit refer to when a world built without the catalogue lacks
    /// them, so a fixture that registers only the hero or the people still builds them whole.
    /// </summary>
    public static void EnsurePowers(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The check by name makes repeated calls harmless and lets a template from the catalogue
        // take precedence.
        foreach (var (name, build) in PowerTemplates())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
    }
}

public static partial class PowersKit
{
    public const string LaserBeamName = "LaserBeam";
    public const string LaserSoundName = "LaserSound";
    public const string LaserHandSparksName = "LaserHandSparks";
    public const string HammerHeadName = "HammerHead";
    public const float LaserMaxLength = 60f;

    /// <summary>Where the beam leaves the head bone: at the eyes.</summary>
    public static readonly Vector3 EyesOffset = new(0f, 0.13f, 0.1f);

    static partial void AddPowers(GameObject root)
    {
        var world = root.World;
        // Has to precede the Templates.Get calls below, which look the three abilities up by name.
        PowersTemplates.EnsurePowers(world);
        var animator = root.GetComponent<Animator>();
        // Without an animator or the bone, the beam, sparks and hammer hang on the root instead.
        // The chest has no such fallback and may reach StatusEffectsKit as null.
        var head = animator?.GetBoneTransform(HumanBone.Head) ?? root.Transform;
        var hand = animator?.GetBoneTransform(HumanBone.RightHand) ?? root.Transform;
        var chest = animator?.GetBoneTransform(HumanBone.Chest);

        var beam = BuildLaserBeam(head);
        var sparks = world.CreateObject(LaserHandSparksName, hand);
        // Inactive before the deferred builder is added, so the sparks' particle system is made
        // when the laser first shows them.
        sparks.SetActive(false);
        DeferredEffect.On(sparks, go => EffectPresets.Sparks(go));
        root.AddComponent<LaserEyesController>(l =>
        {
            l.laserFiresFromHand = false;
            l.laser = beam;
            l.partiklyObj = sparks;
        });

        root.AddComponent<PortalTraveller>();
        root.AddComponent<PortalTravellerSwitch>();

        var hammer = world.CreateObject(HammerHeadName, hand);
        hammer.Transform.LocalPosition = new Vector3(0f, -0.08f, 0.02f);
        root.AddComponent<MagicController>();
        root.AddComponent<MagicShield>(m =>
        {
            m.attackAbilityTemplate = world.Templates.Get(PowersAbilities.LightningStorm);
            m.defenseAbilityTemplate = world.Templates.Get(PowersAbilities.MagicShield);
            m.shockWaveAbilityTemplate = world.Templates.Get(PowersAbilities.ShockWave);
            m.hammerHead = hammer.Transform;
        });
        // The controller must already be on the root at this point; a root without one is
        // accepted, but then no move is linked to the storm. The assignment replaces the whole
        // list.
        var fight = root.GetComponent<App.Player.FightSystem.AdvancedFightController>();
        if (fight is not null) fight.magicShieldNames = new List<string> { MagicStormTid };

        var holder = root.Transform.Find(HeroBody.BodyName)?.GameObject ?? root;
        StatusEffectsKit.AddTo(root, holder, chest);
    }

    /// <summary>The magic move that starts the lightning storm instead of being played.</summary>
    public const string MagicStormTid = "LightningStorm";

    // A thin red beam from the eyes, hidden until the laser fires; its length follows the aim point.
    private static GameObject BuildLaserBeam(Transform head)
    {
        var world = head.GameObject.World;
        var beam = world.CreateObject(LaserBeamName, head);
        beam.Transform.LocalPosition = EyesOffset;
        beam.AddComponent<BoxCollider>(c =>
        {
            // Size 1 around a centre of 0.5 puts the near face at the eyes; centred on zero, half
            // of the box would stick out behind the head.
            c.Size = new Vector3(0.2f, 0.2f, 1f);
            c.Center = new Vector3(0f, 0f, 0.5f);
            c.IsTrigger = true;
        });
        AddBeamCylinder(beam, "Core", 0.04f, new Color(1f, 0.1f, 0.05f), new Color(1f, 0.15f, 0.05f));
        AddBeamCylinder(beam, "Glow", 0.1f, new Color(1f, 0.2f, 0.1f, 0.35f), new Color(0.6f, 0.05f, 0.02f));
        var sound = world.CreateObject(LaserSoundName, beam.Transform);
        sound.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.Clip = SoundLibrary.Get("laser_loop");
            s.Loop = true;
        });
        beam.AddComponent<App.Weapons.laser>();
        beam.AddComponent<BeamLength>(b => b.maxLength = LaserMaxLength);
        // Deactivated only once its components and children are complete; the laser controller
        // receives this object and shows it when firing.
        beam.SetActive(false);
        return beam;
    }

    /// <summary>
    /// Core and glow differ in radius and colour only. The glow is wider and partly transparent, so
    /// the core shows through it. Scaling the beam along z lengthens them without making them
    /// thicker.
    /// </summary>
    private static void AddBeamCylinder(GameObject beam, string name, float radius, Color color, Color emission)
    {
        var go = beam.World.CreateObject(name, beam.Transform);
        // The cylinder stands along its y axis; it lies along the beam's z from 0 to 1.
        go.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        // A quarter turn about x brings the cylinder's height from y onto z; without it the length
        // scale would flatten the beam sideways instead of lengthening it.
        go.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Cylinder(radius, 1f, 10);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Laser" + name, color) { EmissionColor = emission };
    }
}

/// <summary>Stretches the hero's beam so that its damaging volume ends just past the point under the crosshair.</summary>
public sealed class BeamLength : Behaviour
{
    public float maxLength = 60f;
    private Transform? aim;
    /// <summary>
    /// Set before the lookup's result is known, so the search runs once even when it finds nothing;
    /// the beam then keeps the scale it has.
    /// </summary>
    private bool looked;

    /// <summary>
    /// Works after the frame's ordinary updates, so the length follows the positions they left. It
    /// changes the length only; the direction comes from the beam's own transform.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!looked)
        {
            looked = true;
            aim = App.ServiceLocator.GetSceneObject(App.Tags.VirtualTarget, showError: false)?.Transform;
        }
        // With the target missing or destroyed the last length stays, which is better than
        // collapsing the beam to nothing.
        if (aim is null || !aim.Alive()) return;
        // The extra 0.5 m pushes the trigger into whatever stands at the aim point, not just up to
        // its surface. A target 12 m away gives 12.5; one at 80 m gives 80.5, cut to 60.
        float length = MathF.Min(Vector3.Distance(Transform.Position, aim.Position) + 0.5f, maxLength);
        var scale = Transform.LocalScale;
        // A world distance is written as a local scale, which matches as long as the bones above
        // the beam are not scaled.
        Transform.LocalScale = new Vector3(scale.X, scale.Y, length);
    }
}
