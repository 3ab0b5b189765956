using Content.City;
using Engine;

namespace Content.Vehicles.Heavy;

/// <summary>
/// The parts later modules add to the heavy vehicles (explosions, wrecks, the army's AI), held once so the city,
/// the fixtures and the army's own templates all build the same vehicle.
/// </summary>
public sealed class HeavyVehicleAdditions
{
    public List<Action<GameObject, TankProfile>> Tank { get; } = new();
    public List<Action<GameObject, MechProfile>> Mech { get; } = new();
    public List<Action<GameObject, AirplaneProfile>> Airplane { get; } = new();
}

/// <summary>
/// The tanks, the mechs and the airplane, where they stand at the airfield and the tool scene "HeavyLab".
/// Each kind registers from its own file.
/// </summary>
public sealed partial class HeavyVehiclesContent : IContentModule
{
    private readonly HeavyVehicleAdditions additions;

    public HeavyVehiclesContent(HeavyVehicleAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(additions);
        this.additions = additions;
    }

    public string Name => CityManifest.HeavyVehicles;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        RegisterTanks(catalog);
        RegisterMechs(catalog);
        RegisterAirplane(catalog);
        RegisterCity(catalog);
        RegisterLab(catalog);
    }

    /// <summary>Registers the templates straight with a world, for scenes built without the catalogue.</summary>
    public static void Register(World world, HeavyVehicleAdditions additions)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(additions);
        RegisterTanks(world, additions);
        RegisterMechs(world, additions);
        RegisterAirplane(world, additions);
    }

    partial void RegisterTanks(ContentCatalog catalog);

    partial void RegisterMechs(ContentCatalog catalog);

    partial void RegisterAirplane(ContentCatalog catalog);

    partial void RegisterCity(ContentCatalog catalog);

    partial void RegisterLab(ContentCatalog catalog);

    static partial void RegisterTanks(World world, HeavyVehicleAdditions additions);

    static partial void RegisterMechs(World world, HeavyVehicleAdditions additions);

    static partial void RegisterAirplane(World world, HeavyVehicleAdditions additions);
}
