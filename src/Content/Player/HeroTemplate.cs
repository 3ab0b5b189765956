using System.Numerics;
using App;
using App.AI;
using App.Player;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Player.GrenadeThrow;
using App.Spawn;
using App.Util;
using Content.Animation;
using Content.Sounds;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Player;

/// <summary>
/// The hero, "Player": a 1.8 m human facing +Z on the Player layer, with the physics of a walking body (a heavy
/// upright capsule that root motion drives, and a wider trigger for pickups and door handles), the human rig,
/// figure and ragdoll, and every component the hero's controller, locomotion, ragdoll, navigator and pickups need.
/// </summary>
public static class HeroTemplate
{
    /// <summary>The template's name, which is also the hero object's name.</summary>
    public const string Name = "Player";

    public const float CarSensorRadius = 4f;
    public const float StoppingDistance = 0.2f;

    /// <summary>The names of the child objects carrying the pickup sounds, in the collector's order.</summary>
    public static readonly string[] PickupSoundObjects = { "MoneySound", "HealSound", "ArmorSound" };

    /// <summary>The clips of the sound library the hero uses.</summary>
    public static readonly string[] DeathClips = { "death_1", "death_2" };
    public const string MoneyClip = "money_pickup";
    public const string HealClip = "heal_pickup";
    public const string ArmorClip = "armor_pickup";

    /// <summary>Builds the hero on <paramref name="root"/> (a template's root or any empty object).</summary>
    public static void Build(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var body = HeroBody.Build(root);
        HeroLook.Dress(body.Human.Rig, body.Human.Figure!);
        var vest = HeroLook.AddVest(body.Human.Rig);
        HeroBody.AddLocomotion(root, SoundLibrary.Footsteps.Select(n => Clip(root, n)));
        var sounds = new[] { SoundChild(root, PickupSoundObjects[0], MoneyClip), SoundChild(root, PickupSoundObjects[1], HealClip), SoundChild(root, PickupSoundObjects[2], ArmorClip) };

        root.AddComponent<PlayerController>();
        root.AddComponent<CharacterModesHandler>();
        HeroBody.AddHealth(root);
        root.AddComponent<Armor>(a =>
        {
            a.armorMesh = vest;
            a.damageCapacity = 200f;
        });
        root.AddComponent<EnergyScript>();
        HeroBody.AddRagdoll(root, DeathClips.Select(n => Clip(root, n)));
        root.AddComponent<PlayerNavigator>(n => n.Enabled = false);
        root.AddComponent<NavAgent>(a =>
        {
            a.AgentType = NavAgentType.HumanName;
            a.StoppingDistance = StoppingDistance;
            // The walk to a car steers through the locomotion's root motion, not by moving the object itself.
            a.UpdatePosition = false;
            a.UpdateRotation = false;
            // The walk ends at the car, whose outline the steering round obstacles would hold the hero off.
            a.Avoidance = false;
            a.Enabled = false;
        });
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Cylinder;
            o.Center = HeroBody.CapsuleCentre;
            o.Radius = HeroBody.CapsuleRadius;
            o.Height = HeroBody.Height;
        });
        root.AddComponent<VehicleHandleSensor>();
        root.AddComponent<ItemsCollector>(c =>
        {
            c.moneyAudioSource = sounds[0];
            c.healAudioSource = sounds[1];
            c.collectArmorAudioSource = sounds[2];
        });
        root.AddComponent<PlayerMonitor>();
        root.AddComponent<Resetor>();

        // The modules of later work in their "cannot start" form, so the controller finds every one it asks for.
        root.AddComponent<HitHandler>();
        root.AddComponent<AdvancedFightController>(f => f.isPlayer = true);
        root.AddComponent<ShotController>();
        root.AddComponent<WeaponInventory>();
        root.AddComponent<GrenadeThrowController>();
        root.AddComponent<GlideController>();
        AddDriver<BikeDriver>(root);
        AddDriver<CarDriver>(root);
        AddDriver<BicycleDriver>(root);
        AddDriver<GyroboardDriver>(root);
        AddDriver<SkateboardDriver>(root);
        AddDriver<HelicopterDriver>(root);
        AddDriver<TankDriver>(root);
        AddDriver<MechDriver>(root);
        AddDriver<AirplaneDriver>(root);

        CarSensor(root);
        var ai = root.World.CreateObject("AI", root.Transform);
        ai.AddComponent<NavmeshWalker>(w => w.Enabled = false);

        Combat.CombatKit.AddToHero(root);
        TraversalKit.AddToHero(root);
        Powers.PowersKit.AddToHero(root);
        Foundation.SceneEffects.AddSpeedLines(root);

        // What was added after the body (the look, the sounds, the sensors) joins it on the hero's layer.
        HeroBody.OnPlayerLayer(root.Transform);
    }

    private static void AddDriver<T>(GameObject root) where T : AbstractVehicleDriver, new() => root.AddComponent<T>(d => d.isPlayer = true);

    private static AudioSource SoundChild(GameObject root, string name, string clip)
    {
        var go = root.World.CreateObject(name, root.Transform);
        return go.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 0f;
            s.Clip = Clip(root, clip);
        });
    }

    private static GameObject CarSensor(GameObject root)
    {
        var go = root.World.CreateObject("CarSensor", root.Transform);
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        go.AddComponent<SphereCollider>(c =>
        {
            c.Radius = CarSensorRadius;
            c.IsTrigger = true;
        });
        go.AddComponent<VehicleSensor>();
        return go;
    }

    /// <summary>The library clip of a name; a missing one is a content error worth a log line, not a crash.</summary>
    internal static AudioClip? Clip(GameObject root, string name)
    {
        var clip = SoundLibrary.Get(name);
        if (clip is null) root.World.Log.Error("The sound library has no clip '{0}' for the hero.", name);
        return clip;
    }
}
