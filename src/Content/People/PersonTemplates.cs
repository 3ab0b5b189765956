/*
 * Turns four fixed records of traits into object templates for the city's people and hands them to
 * a catalogue or straight to a world. Each registered delegate closes over its record and passes
 * it to one shared build method, which draws a height, adds physics, then the body, then the
 * components that act on it. Guns go in once the hand bone exists, and the AI child, created empty
 * early on, is filled last. Sound names are resolved through one helper that logs gaps, and the AI
 * scanner's zones are loaded once per world and shared by its people.
 */
using System.Numerics;
using App;
using App.AI;
using App.AI.Scanner;
using App.Player;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.Weapons;
using Content.Animation;
using Content.Combat;
using Content.Player;
using Content.Sounds;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.People;

/// <summary>What one kind of person is: its pool, temperament, fighting, guns, health, height range and clothes.</summary>
public sealed record PersonKind(
    string Name,
    EnemyType Pool,
    bool Civil,
    AITemperament Temperament,
    bool Ganster,
    FightAILevel FightLevel,
    GunType[] Guns,
    float MaxHealth,
    float MinHeight,
    float MaxHeight,
    string[] MoveTids,
    float StoppingDistance);

/// <summary>
/// The four people of the city, "Civilian", "GangMember", "Policeman" and "Paramedic", built by one builder. Each
/// instance draws its height and look from the world's random source when it is built, so pools hold varied
/// people and a fixed seed gives the same city.
/// </summary>
public static class PersonTemplates
{
    public const string Civilian = "Civilian";
    public const string GangMember = "GangMember";
    public const string Policeman = "Policeman";
    public const string Paramedic = "Paramedic";

    public const string AiName = "AI";
    public const string AttackZoneName = "AttackZone";
    public const string BodyName = "Body";

    public const float CapsuleRadius = 0.3f;
    public const float TriggerRadius = 0.5f;
    /// <summary>
    /// The hero's ratio, 70 kg at 1.8 m, or about 38.9 kg per metre, so a person of 1.72 m weighs
    /// about 66.9 kg.
    /// </summary>
    public const float MassPerMetre = 70f / 1.8f;
    public const float AttackZoneRadius = 0.9f;
    /// <summary>
    /// In the root's space, with +Z ahead. With the 0.9 m radius the sphere spans from 0.1 m behind
    /// the root to 1.7 m in front, and from 0.1 m to 1.9 m in height.
    /// </summary>
    public static readonly Vector3 AttackZoneCentre = new(0f, 1.0f, 0.8f);

    public static readonly string[] ScreamClips = { "scream_1", "scream_2", "scream_3", "scream_4" };
    public static readonly string[] YellClips = { "yell_1", "yell_2", "yell_3" };

    /// <summary>
    /// Several kinds refer to the same move array, so Build gives each person a copy of it.
    /// </summary>
    private static readonly string[] Punches = { "PunchCombo" };
    private static readonly string[] PunchesAndKicks = { "PunchCombo", "FrontKick" };

    /// <summary>
    /// The empty gun list makes AddGuns return at once.
    /// </summary>
    public static readonly PersonKind CivilianKind = new(Civilian, EnemyType.Civil, true, AITemperament.Fearful, false, FightAILevel.Lame,
        Array.Empty<GunType>(), 100f, HumanRigBuilder.MinPersonHeight, HumanRigBuilder.MaxPersonHeight, Punches, 0.6f);

    /// <summary>
    /// Gang members share the Civil pool with civilians although their Civil flag is false. The
    /// pool and the flag are separate inputs: BuildAi picks role modules by the first and passes
    /// the second to AITransitions.
    /// </summary>
    public static readonly PersonKind GangMemberKind = new(GangMember, EnemyType.Civil, false, AITemperament.Brave, true, FightAILevel.Gangster,
        new[] { GunType.Pistol, GunType.Revolver, GunType.Qk47 }, 120f, 1.72f, 1.90f, PunchesAndKicks, 0.6f);

    /// <summary>
    /// The Police pool value is also what gives this kind its PoliceAIModule in BuildAi.
    /// </summary>
    public static readonly PersonKind PolicemanKind = new(Policeman, EnemyType.Police, false, AITemperament.Policeman, false, FightAILevel.Gangster,
        new[] { GunType.Pistol, GunType.Shotgun }, 150f, 1.72f, 1.90f, PunchesAndKicks, 0.6f);

    // Every person's agent stops 0.6 m short of its goal: a paramedic kneels 0.8 m from a body's hips, and a
    // person's 0.5 m trigger must overlap a car's 0.6 m handle box to open the door; at 1 m neither would happen.
    public static readonly PersonKind ParamedicKind = new(Paramedic, EnemyType.Rescuer, false, AITemperament.Fearful, false, FightAILevel.Lame,
        Array.Empty<GunType>(), 100f, 1.65f, 1.85f, Punches, 0.6f);

    /// <summary>
    /// Must stay below the four kinds: static initialisers run in textual order, so placed above
    /// them this array would hold nulls. The move arrays must precede the kinds for the same
    /// reason.
    /// </summary>
    public static IReadOnlyList<PersonKind> All { get; } = new[] { CivilianKind, GangMemberKind, PolicemanKind, ParamedicKind };

    /// <summary>Each template's name and builder.</summary>
    public static IEnumerable<(string Name, Action<GameObject> Build)> Templates() =>
        All.Select(kind => (kind.Name, (Action<GameObject>)(root => Build(root, kind))));

    public static void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // Only delegates are stored here; no person is built and no random number is drawn until
        // one of them is called.
        foreach (var (name, build) in Templates()) catalog.AddTemplate(name, build);
    }

    /// <summary>Registers the templates straight with a world, for scenes built without the catalogue.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (name, build) in Templates()) world.Templates.Register(name, build);
    }

    /// <summary>Builds one person of <paramref name="kind"/> on <paramref name="root"/>.</summary>
    public static void Build(GameObject root, PersonKind kind)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(kind);
        var world = root.World;
        var random = world.Random;
        // The first draw for a person; PersonLooks.Dress takes the same random source later.
        // Adding, removing or reordering draws changes the people that a given seed produces from
        // that point on.
        float height = random.Range(kind.MinHeight, kind.MaxHeight);
        root.Tag = Tags.Enemy;
        // Before the rig: every bone takes its root's layer.
        root.Layer = Layers.Enemy;
        // Half the height up, so both capsules stand on the root's origin: at 1.8 m the centre is
        // at 0.9 m and the bottom at 0.
        var centre = new Vector3(0f, height / 2f, 0f);
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = MassPerMetre * height;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = CapsuleRadius;
            c.Height = height;
            c.Center = centre;
            c.Friction = 0f;
        });
        // A second capsule that detects without blocking, reaching 0.2 m beyond the solid one all
        // round.
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = TriggerRadius;
            c.Height = height;
            c.Center = centre;
            c.IsTrigger = true;
        });

        var ai = Child(root, AiName);
        var zone = Child(root, AttackZoneName);
        zone.Transform.LocalPosition = AttackZoneCentre;
        zone.AddComponent<SphereCollider>(c =>
        {
            c.Radius = AttackZoneRadius;
            c.IsTrigger = true;
        });
        // Only the hero's tag is listed; people carry the Enemy tag, so they are not among each
        // other's targets here.
        zone.AddComponent<AttackZone>(z => z.targetTags = new[] { Tags.Player });
        var bodyHolder = Child(root, BodyName);

        // The looks, ragdoll, status effects and guns below all need this rig, so it must be built
        // before them.
        var body = HumanBodyBuilder.Build(root, height, figureHolder: bodyHolder);
        PersonLooks.Dress(body, kind, random);
        RagdollBinding.Add(body);
        Powers.StatusEffectsKit.AddToPerson(root, bodyHolder, body.Rig.GetBone(HumanBone.Chest));
        // Kept in a local because the fight controller below plays through this same source. The
        // AI child gets another one of its own.
        var source = root.AddComponent<AudioSource>(s => s.SpatialBlend = 1f);

        root.AddComponent<PlayerAnimatorHandler>();
        root.AddComponent<CharacterControl>(c =>
        {
            c.optimizedForAI = true;
            c.groundRaycastMask = HeroBody.GroundRaycastMask;
        });
        root.AddComponent<Health>(h => h.maxHealth = kind.MaxHealth);
        root.AddComponent<RagdollHelper>(r => r.hipsForwardDirection = HipsForwardDirection.Forward);
        // People use the hero's death clips. Clips already leaves out missing ones, so OfType only
        // narrows the nullable element type.
        root.AddComponent<RagdollInteractor>(r => r.deathSoundClips = Clips(world, HeroTemplate.DeathClips, root.Name).OfType<AudioClip>().ToArray());
        root.AddComponent<RigidbodyHelper>();
        root.AddComponent<VehicleHandleSensor>();
        // People get these five drivers with isPlayer off; the hero also has helicopter, tank,
        // mech and airplane drivers.
        root.AddComponent<CarDriver>(d => d.isPlayer = false);
        root.AddComponent<BikeDriver>(d => d.isPlayer = false);
        root.AddComponent<BicycleDriver>(d => d.isPlayer = false);
        root.AddComponent<GyroboardDriver>(d => d.isPlayer = false);
        root.AddComponent<SkateboardDriver>(d => d.isPlayer = false);
        root.AddComponent<AdvancedFightController>(f =>
        {
            f.isPlayer = false;
            f.movementDefinitions = FightContent.LoadDefinitions(world);
            // Copied so that a change to one person's moves cannot reach the kind's array and,
            // through it, other people.
            f.movementTids = kind.MoveTids.ToArray();
            f.magicTids = new List<string>();
            f.audioSource = source;
            f.fightSounds = FightContent.LoadSounds(world);
        });
        root.AddComponent<HitHandler>();
        root.AddComponent<ShotController>(s =>
        {
            s.defaultFightType = FightType.Unarmed;
            s.aimOnVirtualTarget = false;
            s.targetTags = new[] { Tags.Player };
        });
        AddGuns(body, kind);
        root.AddComponent<NavAgent>(a =>
        {
            a.AgentType = NavAgentType.HumanName;
            a.StoppingDistance = kind.StoppingDistance;
            a.AreaMask = NavArea.AllAreas;
            // The agent does not move the object itself. Unlike on the hero, UpdateRotation and
            // Avoidance are left at their defaults.
            a.UpdatePosition = false;
            a.Enabled = false;
        });
        root.AddComponent<Resetor>();
        root.AddComponent<DistanceDespawner>(d => d.human = true);
        root.AddComponent<hideDistance>();

        BuildAi(ai, kind);
    }

    private static GameObject Child(GameObject root, string name)
    {
        var go = root.World.CreateObject(name, root.Transform);
        go.Layer = Layers.Enemy;
        return go;
    }

    /// <summary>
    /// Every behaviour module and the scanner is added disabled, so a new person has no active
    /// behaviour until something enables one. AITransitions, NavmeshWalker, AggressionTracker and
    /// BlockRotationManager keep their default state. A module added here should follow the same
    /// pattern, or it would run from the start beside whichever one is chosen.
    /// </summary>
    private static void BuildAi(GameObject ai, PersonKind kind)
    {
        var world = ai.World;
        ai.AddComponent<AudioSource>(s => s.SpatialBlend = 1f);
        ai.AddComponent<AITransitions>(t =>
        {
            t.temperament = kind.Temperament;
            t.civil = kind.Civil;
            t.yellClips = new AudioClipsAsset { name = "Yells", clips = Clips(world, YellClips, kind.Name) };
        });
        ai.AddComponent<FreeWalkAIModule>(m => m.Enabled = false);
        ai.AddComponent<FleeAIModule>(m =>
        {
            m.clip = Clips(world, ScreamClips, kind.Name);
            m.Enabled = false;
        });
        ai.AddComponent<BurningAIModule>(m => m.Enabled = false);
        ai.AddComponent<FightAIModule>(m =>
        {
            m.fightAILevel = kind.FightLevel;
            m.Enabled = false;
        });
        ai.AddComponent<ShotAIModule>(m => m.Enabled = false);
        ai.AddComponent<StreetVehicleAIModule>(m => m.Enabled = false);
        ai.AddComponent<TaxiStopperAIModule>(m => m.Enabled = false);
        // The pool doubles as the role: changing a kind's Pool also changes which of these two
        // modules it gets. Civilians and gang members get neither.
        if (kind.Pool == EnemyType.Police) ai.AddComponent<PoliceAIModule>(m => m.Enabled = false);
        if (kind.Pool == EnemyType.Rescuer) ai.AddComponent<RescuerAIModule>(m => m.Enabled = false);
        ai.AddComponent<NavmeshWalker>(w => w.kooficient = 1);
        ai.AddComponent<AIScanner>(s =>
        {
            s.zones = PeopleAssets.Zones(world);
            s.Enabled = false;
        });
        ai.AddComponent<AggressionTracker>(a => a.Ganster = kind.Ganster);
        ai.AddComponent<BlockRotationManager>();
    }

    /// <summary>
    /// Puts every gun of the kind under the right hand, all at the same spot. The weapon templates
    /// must already be registered with the world when an armed person is built; a gun without one
    /// is logged and skipped, and the person is still built with the rest.
    /// </summary>
    private static void AddGuns(HumanBody body, PersonKind kind)
    {
        if (kind.Guns.Length == 0) return;
        var root = body.Root;
        var world = root.World;
        // A rig without a right hand hangs the guns on the root, where toBody comes out as no
        // rotation.
        var hand = body.Rig.GetBone(HumanBone.RightHand) ?? root.Transform;
        // The root's rotation expressed in the hand's space. Multiplied by the hand's rotation it
        // gives back the root's, so the gun lines up with the body as built: if the hand is turned
        // 90° about Y from the root, this is -90°. Later the gun turns with the hand.
        var toBody = Quaternion.Inverse(hand.Rotation) * root.Transform.Rotation;
        foreach (var type in kind.Guns)
        {
            var record = GunTable.Find(type);
            var template = record is null ? null : world.Templates.Get(record.Template);
            if (template is null)
            {
                world.Log.Error("Person '{0}' lists the gun {1}, which has no weapon template.", kind.Name, type);
                continue;
            }
            var go = world.Instantiate(template, hand);
            if (go is null) continue;
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = toBody;
            OnLayer(go.Transform, Layers.Enemy);
            go.AddComponent<AimShot>();
        }
    }

    /// <summary>The library's clips of <paramref name="names"/>; a missing one is logged and left out.</summary>
    internal static AudioClip?[] Clips(World world, string[] names, string owner)
    {
        var list = new List<AudioClip?>();
        foreach (var name in names)
        {
            var clip = SoundLibrary.Get(name);
            // The result can be shorter than the list of names, or empty, but holds no nulls: four
            // names with one missing give three clips. Positions therefore need not match those in
            // the names. The owner serves only the log line.
            if (clip is null) world.Log.Error("The sound library has no clip '{0}' for the person '{1}'.", name, owner);
            else list.Add(clip);
        }
        return list.ToArray();
    }
}

/// <summary>The assets the people share in one world, loaded once.</summary>
internal sealed class PeopleAssets
{
    private AIScannerZonesAsset? zones;

    public static AIScannerZonesAsset Zones(World world)
    {
        // Kept in the world's own globals rather than a static field, so each world has its own
        // copy. The first call loads the zones and later calls return the same asset.
        var assets = world.Globals.GetOrAdd(() => new PeopleAssets());
        return assets.zones ??= AIScannerZonesAsset.Load(world);
    }
}
