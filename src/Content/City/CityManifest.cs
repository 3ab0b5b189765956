/*
 * Lists as data what a city scene has to contain, and works out how many of each thing a given
 * layout calls for. A check takes an entry from `CityManifest.Entries`, finds objects by `Kind`
 * and `Key`, and compares their number with `ManifestEntry.Expected` under the entry's `Rule`.
 * `Expected` must get the layout the city was built from, since site, prop and segment counts vary
 * with it. Nothing here builds or searches the scene, so a change to what a module places needs
 * the matching change here. The entries are immutable records, and the optional init properties
 * add demands beyond the count.
 */
namespace Content.City;

/// <summary>How a manifest entry is found in the scene: by tag, by object name (prefix), or by component type name.</summary>
public enum ManifestKind
{
    /// <summary>
    /// One key may stand under two kinds, as separate entries: "VertRamp" is a tag the city itself
    /// answers for and also a component that `Rides` answers for, six of each.
    /// </summary>
    Tag,
    /// <summary>
    /// Because the key is a prefix, choose one that no unrelated object's name starts with, or that
    /// object is counted too.
    /// </summary>
    Name,
    /// <summary>
    /// The type name is mostly written as plain text, which the compiler does not check, so
    /// renaming such a component means editing its key here as well.
    /// </summary>
    Component,
}

/// <summary>How many a manifest entry wants.</summary>
public enum CountRule
{
    /// <summary>
    /// Shares the default arm of `Expected` with `AtLeast`: both answer `Count` unchanged, so the
    /// caller has to look at `Rule` to know whether a surplus is allowed.
    /// </summary>
    Exactly,
    /// <summary>
    /// Makes `Count` a lower bound: for the tag "Lamp" with 300, a city with 350 lamps passes and
    /// one with 299 does not.
    /// </summary>
    AtLeast,

    /// <summary>One per site of <see cref="ManifestEntry.PerSite"/> (times <see cref="ManifestEntry.Count"/>).</summary>
    PerSite,

    /// <summary>As many as the layout places (the count comes from <see cref="ManifestEntry.FromLayout"/>).</summary>
    AsPlaced,
}

/// <summary>
/// One thing the city scene carries for the game's systems, and the module that builds it. The checks beside
/// the count: a collider on the matched object itself, the object active at load, the object's layer, a child of a name.
/// </summary>
public sealed record ManifestEntry(ManifestKind Kind, string Key, CountRule Rule, int Count, string Module)
{
    /// <summary>
    /// False, the default, asks nothing about colliders; it does not demand that the object has
    /// none.
    /// </summary>
    public bool ColliderOnObject { get; init; }

    /// <summary>
    /// Left false where the entry makes no demand on the active state, so false does not mean that
    /// the object must start inactive.
    /// </summary>
    public bool ActiveAtLoad { get; init; }

    /// <summary>
    /// Null means that any layer will do, which differs from 0, since 0 is a real layer
    /// (`CityLayers.Default`).
    /// </summary>
    public int? Layer { get; init; }

    /// <summary>
    /// Null asks for no child. The main camera's entry names "Sounds", the child that
    /// `CityEnvironment.MainCamera` creates, so the two names must stay the same.
    /// </summary>
    public string? Child { get; init; }

    /// <summary>
    /// Required with `CountRule.PerSite`, where `Expected` reads its value without a check and
    /// throws if it is null; the other rules ignore it.
    /// </summary>
    public SiteKind? PerSite { get; init; }

    /// <summary>
    /// Required with `CountRule.AsPlaced`, where `Expected` calls it and a null would throw; the
    /// other rules ignore it. Entries using it pass 0 as `Count`, which is then never read.
    /// </summary>
    public Func<CityLayout, int>? FromLayout { get; init; }

    /// <summary>The count this entry wants in a city built from a layout.</summary>
    public int Expected(CityLayout layout)
    {
        // Checked before the switch so that a null layout fails for every rule, even those that
        // only return `Count`. With `PerSite`, a count of 3 and 5 matching sites give 15, and a
        // layout without such sites gives 0.
        ArgumentNullException.ThrowIfNull(layout);
        return Rule switch
        {
            CountRule.PerSite => Count * layout.Sites.OfKind(PerSite!.Value).Count(),
            CountRule.AsPlaced => FromLayout!(layout),
            _ => Count,
        };
    }
}

/// <summary>What the city scene carries, and for which module. The content tests check every entry whose module is registered.</summary>
public static class CityManifest
{
    /// <summary>
    /// Taken from the class name just as `CityContent.Name` is, so renaming the class keeps both
    /// equal.
    /// </summary>
    public const string City = nameof(CityContent);
    /// <summary>
    /// These names are compared as text with those of the registered modules, so each must match
    /// its module's own name exactly.
    /// </summary>
    public const string Foundation = "Foundation";
    public const string Player = "Player";

    /// <summary>The hero's module, as <c>PlayerContent</c> registers it.</summary>
    public const string Hero = "Hero";
    public const string Combat = "Combat";
    public const string Garages = "Garages";
    public const string Cars = "Cars";
    /// <summary>
    /// The tank and mech spawners are listed under this module, but their spawn points, six of
    /// each, under `Army`.
    /// </summary>
    public const string People = "People";
    public const string Traffic = "Traffic";
    public const string Progression = "Progression";
    public const string Army = "Army";
    public const string Ui = "Ui";
    public const string Rides = "Rides";
    public const string Powers = "Powers";
    public const string HeavyVehicles = "HeavyVehicles";
    /// <summary>
    /// Covers the `HelicopterManager` at each helipad; the `HelicopterAI` of each air circuit
    /// belongs to `Army`.
    /// </summary>
    public const string Helicopters = "Helicopters";

    public const string GameplayPanels = "GameplayPanels";
    /// <summary>
    /// Each dumpster site wants three objects tagged "Dumpster" but one `DumpsterController`, so 4
    /// sites expect 12 and 4.
    /// </summary>
    public const string ServiceVehicles = "ServiceVehicles";
    public const string PoliceAndTaxi = "PoliceAndTaxi";

    /// <summary>
    /// Leaves the optional checks unset; an entry adds them through `with`, which copies the record
    /// and changes only the named properties.
    /// </summary>
    private static ManifestEntry Tag(string tag, CountRule rule, int count, string module) => new(ManifestKind.Tag, tag, rule, count, module);

    /// <summary>
    /// For components of which the scene holds a single instance: a second one breaks the entry
    /// just as a missing one does.
    /// </summary>
    private static ManifestEntry One(string component, string module) => new(ManifestKind.Component, component, CountRule.Exactly, 1, module);

    /// <summary>
    /// Built once, when the class is initialised; the layout lambdas are only stored then and run
    /// later in `Expected`, so one list serves any layout. "BreakableItem" counts lamps and bins
    /// twice, once as props and once for their loose parts: 10 props, 4 of them lamps and 2 bins,
    /// expect 10 + 6 = 16.
    /// </summary>
    public static IReadOnlyList<ManifestEntry> Entries { get; } =
    [
        // Built by the city itself.
        Tag("PlayerInitPosition", CountRule.Exactly, 1, City),
        Tag("HospitalSpawnPosition", CountRule.Exactly, 1, City),
        Tag("PoliceSpawnPosition", CountRule.Exactly, 1, City),
        Tag("HeliGroundCollider", CountRule.Exactly, 1, City) with { ActiveAtLoad = true, Layer = CityLayers.HeliFloor },
        Tag("MainCamera", CountRule.Exactly, 1, City) with { Child = "Sounds" },
        Tag("Lamp", CountRule.AtLeast, 300, City) with { ColliderOnObject = true },
        new ManifestEntry(ManifestKind.Name, "ELStreetLamp", CountRule.AsPlaced, 0, City) { FromLayout = l => l.Sites.Props.Count(p => p.Prop == PropKind.StreetLamp) },
        new ManifestEntry(ManifestKind.Name, "TrashBin", CountRule.AsPlaced, 0, City) { FromLayout = l => l.Sites.Props.Count(p => p.Prop == PropKind.TrashBin) },
        Tag("VertRamp", CountRule.Exactly, 6, City),
        Tag("LoopRamp", CountRule.AtLeast, 1, City),
        Tag("notClimb", CountRule.Exactly, 7, City) with { ColliderOnObject = true },
        new ManifestEntry(ManifestKind.Name, "MapPlane", CountRule.Exactly, 1, City) { Layer = CityLayers.MiniMap },
        One(nameof(CityNavigationSource), City),

        // Built later at the city's sites by each subsystem's module.
        One("WhoIsInitializer", Foundation), One("SaveEntities", Foundation), One("ConfigContainer", Foundation), One("TemplatesContainer", Foundation),
        One("QualitySchemeManager", Foundation), One("Pauser", Foundation), One("GameControl", Foundation), One("AccelerationJoystick", Foundation),
        One("CameraSounds", Foundation), One("CollectableMoneyFactory", Foundation), One("HealBoxFactory", Foundation), One("CollectableArmorFactory", Foundation),
        One("DeadTrigger", Foundation), One("particleTriggerOn", Foundation), One("TowerRadar", Foundation),
        One("PlayerCreator", Hero), Tag("Player", CountRule.Exactly, 1, Player), One("CameraManager", Player), One("PCKeysController", Player),
        One("PortalsManager", Powers), One("ClothesShoppingZone", Progression), One("DressStand", Progression), new ManifestEntry(ManifestKind.Component, "Swing", CountRule.Exactly, 2, Hero),
        One("SwingButton", Hero), One("BixSwing", Hero), Tag("CrossHair", CountRule.Exactly, 1, Player),
        Tag("VirtualTarget", CountRule.Exactly, 1, Combat), One("HitResolver", Combat), One("CollectableGunLoadFactory", Combat),
        One("SmartPooler", Combat), Tag("GunLoad", CountRule.AtLeast, 8, Combat), One("AnimationSimulator", Combat),

        new ManifestEntry(ManifestKind.Component, "VertRamp", CountRule.Exactly, 6, Rides),
        // Every prop carries one, and so do the loose parts of each lamp and bin.
        new ManifestEntry(ManifestKind.Component, "BreakableItem", CountRule.AsPlaced, 0, Rides) { FromLayout = l => l.Sites.Props.Count + l.Sites.Props.Count(p => p.Prop is PropKind.StreetLamp or PropKind.TrashBin) },
        new ManifestEntry(ManifestKind.Component, "GarageManager", CountRule.PerSite, 1, Garages) { PerSite = SiteKind.Garage },
        new ManifestEntry(ManifestKind.Component, "GarageDoors", CountRule.PerSite, 1, Garages) { PerSite = SiteKind.Garage },
        new ManifestEntry(ManifestKind.Component, "GarageInterior", CountRule.PerSite, 1, Garages) { PerSite = SiteKind.Garage },
        new ManifestEntry(ManifestKind.Component, "GarageControlZone", CountRule.PerSite, 1, Garages) { PerSite = SiteKind.Garage },
        Tag("Vehicle", CountRule.AtLeast, 24, Cars) with { ColliderOnObject = true },
        new ManifestEntry(ManifestKind.Component, "HelicopterManager", CountRule.PerSite, 1, Helicopters) { PerSite = SiteKind.Helipad },
        One("CrimeManager", People), One("EnemyPooler", People), new ManifestEntry(ManifestKind.Component, "HumanPooler", CountRule.Exactly, 3, People),
        One("HumanSpawner", People), One("RandomPositionFinder", People), One("VehicleSpawner", Traffic), One("AIMechSpawner", People), One("AITankSpawner", People),
        One("PlayerRespawner", People), One("DeathEnemiesMonitor", People), One("FiresMonitor", People), One("TankSpawner", People), One("MechSpawner", People),
        new ManifestEntry(ManifestKind.Component, "TankSpawnPoint", CountRule.Exactly, 6, Army), new ManifestEntry(ManifestKind.Component, "MechSpawnPoint", CountRule.Exactly, 6, Army),
        new ManifestEntry(ManifestKind.Component, "SplineCircuit", CountRule.PerSite, 1, Army) { PerSite = SiteKind.AirCircuit }, One("VirtualPlayer", Army),
        new ManifestEntry(ManifestKind.Component, "HelicopterAI", CountRule.PerSite, 1, Army) { PerSite = SiteKind.AirCircuit },
        new ManifestEntry(ManifestKind.Tag, "RoadSegment", CountRule.AsPlaced, 0, Traffic) { Layer = CityLayers.TrafficNode, FromLayout = l => l.Segments.Count },
        One("RoadsContainer", Traffic), One("VehiclesManager", Traffic), One("TrafficManager", Traffic), One("TaxiSpots", PoliceAndTaxi),
        new ManifestEntry(ManifestKind.Component, "TaxiSpot", CountRule.PerSite, 1, PoliceAndTaxi) { PerSite = SiteKind.TaxiSpot },
        new ManifestEntry(ManifestKind.Component, "PoliceCarAI", CountRule.AtLeast, 4, PoliceAndTaxi),
        new ManifestEntry(ManifestKind.Component, "PoliceCarDispatching", CountRule.AtLeast, 4, PoliceAndTaxi),
        new ManifestEntry(ManifestKind.Component, "TaxiDispatching", CountRule.AtLeast, 3, PoliceAndTaxi),
        new ManifestEntry(ManifestKind.Tag, "Dumpster", CountRule.PerSite, 3, ServiceVehicles) { PerSite = SiteKind.Dumpster },
        Tag("Dump", CountRule.Exactly, 2, ServiceVehicles),
        new ManifestEntry(ManifestKind.Component, "DumpsterController", CountRule.PerSite, 1, ServiceVehicles) { PerSite = SiteKind.Dumpster },
        new ManifestEntry(ManifestKind.Component, "LandfillController", CountRule.Exactly, 2, ServiceVehicles),
        // At least: the traffic brings more of them to a city that has run for a while.
        new ManifestEntry(ManifestKind.Component, "FiretruckAI", CountRule.AtLeast, 2, ServiceVehicles), new ManifestEntry(ManifestKind.Component, "AmbulanceAI", CountRule.AtLeast, 2, ServiceVehicles),
        new ManifestEntry(ManifestKind.Component, "GarbageTruckManager", CountRule.AtLeast, 4, ServiceVehicles),
        Tag("coin", CountRule.Exactly, 31, GameplayPanels), One("QuestsManager", GameplayPanels), new ManifestEntry(ManifestKind.Tag, "Interaction", CountRule.Exactly, 14, Progression),
        One("QuestManager", Progression), One("MissionManager", Progression), One("CrimeObjectives", Progression),
        One("EffectsManager", Progression), One("RewardManager", Progression), One("ATMManager", Progression),
        new ManifestEntry(ManifestKind.Component, "QuestProvider", CountRule.Exactly, 6, Progression),
        new ManifestEntry(ManifestKind.Component, "ATMInteractiveObject", CountRule.Exactly, 8, Progression),
        One("ShoppingZone", Progression), One("SkateShoppingZone", Progression), One("GunSliderControl", Progression), One("SkateSliderControl", Progression),
        One("GunShopView", Progression), One("SkateShopView", Progression), One("ShopSounds", Progression),
        Tag("gui", CountRule.Exactly, 1, Ui), One("PanelsManager", Ui), One("SharedGui", Ui), One("MiniMap", Ui), One("MapPanel", Ui),
        One("GamePanel", GameplayPanels), One("HitIndicatorScreen", GameplayPanels), One("SceneLoadManager", GameplayPanels), One("WeaponSwitch", GameplayPanels), One("CommonHud", Ui), One("GarbageCapacity", ServiceVehicles),
        new ManifestEntry(ManifestKind.Name, "GunLoad.Flamethrower", CountRule.Exactly, 1, Powers), new ManifestEntry(ManifestKind.Name, "GunLoad.Grenade", CountRule.Exactly, 1, Powers),
        new ManifestEntry(ManifestKind.Name, "GunLoad.Molotov", CountRule.Exactly, 1, Powers), new ManifestEntry(ManifestKind.Name, "GunLoad.StickyRocket", CountRule.Exactly, 1, Powers),
        One("AirplaneController", HeavyVehicles), new ManifestEntry(ManifestKind.Component, "TankManager", CountRule.Exactly, 2, HeavyVehicles),
        new ManifestEntry(ManifestKind.Component, "MechManager", CountRule.Exactly, 2, HeavyVehicles),
    ];
}
