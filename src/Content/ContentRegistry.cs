using Engine;

namespace Content;

/// <summary>
/// The one entry point that registers the game's content with a world: tags, layer names, the
/// build list and tool scenes, templates and resources. The desktop host and every test call it.
/// </summary>
public static class ContentRegistry
{
    /// <summary>The scene tags that game code compares with and searches for.</summary>
    public static readonly IReadOnlyList<string> GameTags = new[]
    {
        "Untagged", "Player", "Enemy", "Skeleton", "MainCamera", "CrossHair", "VirtualTarget", "GunLoad",
        "Vehicle", "VehicleCollider", "FallenVehiclePart", "Bicycle", "BicycleCollider", "Gyroboard",
        "GyroboardCollider", "Skateboard", "SkateboardCollider", "HandleTrigger", "PassengerHandleTrigger",
        "HeliGroundCollider", "Money", "HealBox", "Armor", "coin", "HospitalSpawnPosition",
        "PoliceSpawnPosition", "PlayerInitPosition", "gui", "MusicPlayer", "RagdollPart", "Lamp", "Dumpster",
        "Dump", "ImpactSquashArea", "RoadSegment", "VertRamp", "LoopRamp", "Interaction", "CollectableItem",
        // Compared outside the table: climbing blockers, ragdoll and wreck sounds, deformation impactors.
        "notClimb", "ragdolly", "zniceny", "Impactor",
        // Projectiles and shells: a hit on one's own kind is no hit.
        "Projectile",
    };

    /// <summary>The named physics layers beside the engine's own (0 "Default", 2 "Ignore Raycast", 5 "UI").</summary>
    public static readonly IReadOnlyList<(int Index, string Name)> GameLayers = new[]
    {
        (8, "TrafficNode"), (9, City.CityLayers.MiniMapName), (10, "Impact"), (11, "Player"), (12, "Enemy"), (13, "Climbable"),
        (20, "Ground"), (21, City.CityLayers.HeliFloorName), (22, City.CityLayers.WheelSensorName),
    };

    /// <summary>Registers everything.</summary>
    public static void Register(World world) => Register(world, ContentModules.All);

    /// <summary>Registers everything with these modules in place of the game's (a measurement that leaves a part out).</summary>
    public static void Register(World world, IReadOnlyList<IContentModule> modules)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(modules);
        foreach (var tag in GameTags) world.Tags.Define(tag);
        foreach (var (index, name) in GameLayers) world.Layers.SetName(index, name);
        ContentCatalog.Build(world.Log, modules).RegisterWith(world);
        City.PhysicsLayerSetup.Apply(world);
        Demo.DemoScene.Register(world);
        Navigation.NavigationDistrictScene.Register(world);
        Animation.AnimationGallery.Register(world);
        Effects.EffectsScene.Register(world);
        Platform.BridgeMethods.Register(world);
        Vehicles.CarsContent.RegisterResources(world);
    }
}
