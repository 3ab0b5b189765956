namespace Content;

/// <summary>The game's content modules in registration order, one line per module.</summary>
public static class ContentModules
{
    /// <summary>The hooks later modules add to the heavy vehicles' templates; one object, handed to every builder of them.</summary>
    public static Vehicles.Heavy.HeavyVehicleAdditions HeavyAdditions { get; } = new()
    {
        Tank = { Vehicles.Damage.TankSquashArea.AddTo, Vehicles.Damage.HeavyDamageRig.AddToTank, (go, _) => App.Levels.LevelCounterHook.AddTo(go) },
        Mech = { Vehicles.Damage.HeavyDamageRig.AddToMech, (go, _) => App.Levels.LevelCounterHook.AddTo(go) },
        Airplane = { Vehicles.Damage.HeavyDamageRig.AddToAirplane, (go, _) => App.Levels.LevelCounterHook.AddTo(go) },
    };

    /// <summary>
    /// What every module that builds car models adds to each car after its body, in this order; one list, handed to
    /// every car builder, so a model built by a later module gets the same parts as the cars.
    /// </summary>
    public static IReadOnlyList<Action<Engine.GameObject, Vehicles.CarProfile>> CarAdditions { get; } =
    [
        Traffic.TrafficAiRig.AddToCar,
        PoliceAndTaxi.PoliceAndTaxiParts.AddToCar,
        (go, _) => App.Levels.LevelCounterHook.AddTo(go),
    ];

    /// <summary>What later modules add to the motorbikes and the street rides; one object, handed to their module.</summary>
    public static Rides.RideAdditions RideAdditions { get; } = new()
    {
        Motorbike = { (go, _) => App.Levels.LevelCounterHook.AddTo(go) },
        Street = { (go, _) => App.Levels.LevelCounterHook.AddTo(go) },
    };

    /// <summary>What later modules add to the helicopter, after its own parts.</summary>
    public static IReadOnlyList<Action<Engine.GameObject>> HelicopterAdditions { get; } =
    [
        App.Levels.LevelCounterHook.AddTo,
    ];

    public static IReadOnlyList<IContentModule> All { get; } =
    [
        new Scenes.CoreScenes(),
        new City.CityContent(Rides.BreakableProps.AddTo),
        new Foundation.FoundationContent(),
        new Ui.UiContent(),
        new Player.PlayerContent(),
        new Combat.CombatContent(),
        new Vehicles.CarsContent(CarAdditions),
        new People.PeopleContent(),
        new Traffic.TrafficContent(),
        new Progression.ProgressionContent(),
        new Rides.RidesContent(Traffic.TrafficAiRig.AddTo, RideAdditions),
        new Powers.PowersContent(),
        new Vehicles.Heavy.HeavyVehiclesContent(HeavyAdditions),
        new Vehicles.Helicopters.HelicoptersContent(HelicopterAdditions),
        new Vehicles.Garages.GaragesContent(),
        new Army.ArmyContent(HeavyAdditions),
        new PoliceAndTaxi.PoliceAndTaxiContent(CarAdditions),
        new Vehicles.Services.ServiceVehiclesContent(CarAdditions),
        new Ui.GameplayPanelsModule(),
    ];
}
