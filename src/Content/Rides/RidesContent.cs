using Content.Traffic;
using Engine;

namespace Content.Rides;

/// <summary>The hooks later modules add to the rides' templates, each after its builder's own parts.</summary>
public sealed class RideAdditions
{
    public List<Action<GameObject, MotorbikeDesign>> Motorbike { get; } = new();
    public List<Action<GameObject, StreetVehicleDesign>> Street { get; } = new();
}

/// <summary>
/// The motorbike, the bicycle, the gyroboard and the skateboard, the breakable street props, the
/// skatepark's ramps, the parked rides and the tool scene "RideLab". Each kind of ride registers
/// from its own file, so the pieces stay apart.
/// </summary>
public sealed partial class RidesContent : IContentModule
{
    // The traffic's AI part reaches the motorbike the way it reaches the cars: as a hook, so this
    // module never builds another module's parts.
    private readonly Action<GameObject, TrafficRigProfile>? trafficRig;
    private readonly RideAdditions additions;

    public RidesContent(Action<GameObject, TrafficRigProfile>? trafficRig = null, RideAdditions? additions = null)
    {
        this.trafficRig = trafficRig;
        this.additions = additions ?? new RideAdditions();
    }

    public string Name => City.CityManifest.Rides;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        RegisterMotorbike(catalog);
        RegisterStreetRides(catalog);
        RegisterSkateboard(catalog);
        RegisterProps(catalog);
        RegisterLab(catalog);
    }

    partial void RegisterMotorbike(ContentCatalog catalog);

    partial void RegisterStreetRides(ContentCatalog catalog);

    partial void RegisterSkateboard(ContentCatalog catalog);

    partial void RegisterProps(ContentCatalog catalog);

    partial void RegisterLab(ContentCatalog catalog);
}
