/*
 * Describes the places a generated city offers to gameplay, as immutable records under one base,
 * and the container that holds them. A record carries whatever its kind of place needs and reduces
 * it to a kind and a marker pose, so code that only places or lists markers can treat them alike.
 * The container starts with empty lists and null single sites, which the generator's assembly
 * fills through internal setters. Its combined view gathers them into one id-ordered list, and the
 * lookup by kind filters that view. A new kind therefore needs an enum value, a property and a
 * line in the combined view, or lookups miss it.
 */
using System.Numerics;

namespace Content.City;

/// <summary>The kinds of typed site lists on <see cref="CitySites"/>.</summary>
public enum SiteKind
{
    /// <summary>
    /// Values count up from 0 in this order, so a default SiteKind equals PlayerInit and inserting
    /// a value in the middle renumbers those after it.
    /// </summary>
    PlayerInit,
    HospitalRespawn,
    PoliceRespawn,
    TaxiSpot,
    Dumpster,
    Landfill,
    Garage,
    Shop,
    Atm,
    QuestGiver,
    ParkingBay,
    ServiceBay,
    StreetVehicleSpot,
    ArmyPoint,
    Helipad,
    Airfield,
    AirCircuit,
    Coin,
    Landmark,
    Prop,
    Skatepark,
    NoClimbZone,
}

/// <summary>A place the city offers to the game's systems; every site has an id unique among buildings and sites.</summary>
public abstract record CitySite(int Id)
{
    /// <summary>
    /// Lookup by kind compares this value, not the record's type or the property that holds the
    /// site. The derived records answer a constant, except PoseSite, which answers what it was
    /// built with.
    /// </summary>
    public abstract SiteKind Kind { get; }

    /// <summary>Where a marker object for the site stands.</summary>
    public abstract Pose MarkerPose { get; }
}

/// <summary>
/// Shared by kinds that need nothing beyond a pose, such as the respawn points and the street
/// vehicle spots. The type does not tell them apart, so the creator must pass the kind matching the
/// property the site goes into; otherwise OfKind reports it under the wrong kind.
/// </summary>
public sealed record PoseSite(int Id, SiteKind SiteKind, Pose Pose) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind;

    public override Pose MarkerPose => Pose;
}

public sealed record TaxiSpotSite(int Id, Pose Waiter, Vector3 SpotMarker, Vector3 KerbPoint, bool IsBusStop, bool IsHospital, int PieceId) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.TaxiSpot;

    /// <summary>
    /// The marker stands at the waiter's pose, not at SpotMarker, which is a separate point without
    /// a heading.
    /// </summary>
    public override Pose MarkerPose => Waiter;
}

public sealed record DumpsterSite(int Id, Pose Dumpster, Pose Finish, Vector3 ApproachPoint, Vector3 VirtualBack, Vector3 VirtualLeft, Vector3 VirtualRight, int PieceId, int LaneId) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Dumpster;

    public override Pose MarkerPose => Dumpster;
}

/// <summary>
/// Record equality compares the DepotBays array by reference, so two landfills with equal contents
/// but separate arrays are not equal. The same holds for the other site records with array members.
/// </summary>
public sealed record LandfillSite(int Id, string Name, Vector3 TippingPoint, float TriggerRadius, Rect2 Yard, Pose Gate, Pose[] DepotBays) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Landfill;

    /// <summary>
    /// The tipping point is a bare position, so the marker borrows its heading from the gate.
    /// </summary>
    public override Pose MarkerPose => new(TippingPoint, Gate.Yaw);
}

/// <summary>
/// Id is the site's own number and BuildingId the building's. Both come from one number space, so
/// one cannot stand in for the other.
/// </summary>
public sealed record GarageSite(int Id, int Slot, int BuildingId, Rect2 Shell, Vector3 DoorwayCenter, Vector2 DoorwaySize, float Facing, BoxVolume Interior, BoxVolume ControlZone, Pose VehicleSpawn) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Garage;

    /// <summary>
    /// Keeps the doorway's X and Z but drops to the interior's floor: a doorway centre at height
    /// 1.5 over an interior bottom of 0.12 gives a marker at 0.12.
    /// </summary>
    public override Pose MarkerPose => new(DoorwayCenter with { Y = Interior.Bottom }, Facing);
}

public sealed record ShopSite(int Id, ShopKind Shop, int BuildingId, BoxVolume Floor, BoxVolume Zone, Pose Counter) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Shop;

    public override Pose MarkerPose => Counter;

    /// <summary>Guns and skateboards: the display row's origin (its first slot) and axes (forward out of the back wall).</summary>
    public Pose DisplayRow { get; init; }

    /// <summary>
    /// Empty unless the initializer sets it, so looping over the slots of a shop without a display
    /// row does nothing.
    /// </summary>
    public Vector3[] DisplaySlots { get; init; } = [];

    /// <summary>The suggested camera offset in the row's axes.</summary>
    public Vector3 CameraOffset { get; init; }

    public Pose DressStand { get; init; }

    public Pose BodyCamera { get; init; }

    public Pose HeadCamera { get; init; }

    public Vector3[] BoardSpawns { get; init; } = [];
}

public sealed record AtmSite(int Id, Pose Pose, Vector3 InteractionPoint) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Atm;

    public override Pose MarkerPose => Pose;
}

public enum QuestKind
{
    Unrepeatable,
    Repeatable,
}

public sealed record QuestGiverSite(int Id, Pose Pose, QuestKind QuestType) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.QuestGiver;

    public override Pose MarkerPose => Pose;
}

public enum BayKind
{
    Kerbside,
    Lot,
}

/// <summary>
/// BayKind only subdivides the bays: kerbside and lot bays both report SiteKind.ParkingBay, so a
/// caller wanting one sort must check this field as well.
/// </summary>
public sealed record ParkingBaySite(int Id, Pose Pose, Vector2 Size, BayKind BayKind) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.ParkingBay;

    public override Pose MarkerPose => Pose;
}

public enum ServiceKind
{
    Police,
    Ambulance,
    FireTruck,
    Taxi,
    Bus,
    GarbageTruck,
}

public sealed record ServiceBaySite(int Id, Pose Pose, ServiceKind Service) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.ServiceBay;

    public override Pose MarkerPose => Pose;
}

public enum ArmyKind
{
    Tank,
    Mech,
}

public sealed record ArmyPointSite(int Id, ArmyKind Army, Pose Pose, float ClearRadius) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.ArmyPoint;

    public override Pose MarkerPose => Pose;
}

public sealed record HelipadSite(int Id, Vector3 Center, float Yaw, float ClearRadius) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Helipad;

    public override Pose MarkerPose => new(Center, Yaw);
}

public sealed record AirfieldSite(int Id, Rect2 Runway, Rect2 Apron, int[] HangarIds, Pose Airplane) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Airfield;

    public override Pose MarkerPose => Airplane;
}

public sealed record AirCircuitSite(int Id, Vector3 Center, float Radius, float Altitude, Vector3[] ControlPoints) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.AirCircuit;

    /// <summary>
    /// Altitude replaces the centre's own Y, so the marker hangs at flight height whatever height
    /// Center holds.
    /// </summary>
    public override Pose MarkerPose => new(Center with { Y = Altitude }, 0f);
}

public sealed record CoinSite(int Id, Vector3 Position, bool OnRoof) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Coin;

    /// <summary>
    /// A coin stores no heading, so the yaw is fixed at 0.
    /// </summary>
    public override Pose MarkerPose => new(Position, 0f);
}

public sealed record LandmarkSite(int Id, string Name, Vector3 WalkPoint, Vector3 DrivePoint) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Landmark;

    /// <summary>
    /// Uses the point for walkers; DrivePoint has to be read from the record itself.
    /// </summary>
    public override Pose MarkerPose => new(WalkPoint, 0f);
}

public enum PropKind
{
    StreetLamp,
    TrashBin,
    Bench,
    Hydrant,
    Bollard,
}

public sealed record PropSite(int Id, PropKind Prop, Pose Pose) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Prop;

    public override Pose MarkerPose => Pose;
}

public enum RampKind
{
    Vert,
    Corner,
    Loop,
    Kicker,
    GrindBox,
}

/// <summary>The values a skatepark ramp's tracker needs, in the ramp's local space.</summary>
public readonly record struct RampData(Vector3 VertNormal, Vector3 CopingPosition, float MinVertY, bool IsCorner);

/// <summary>One skatepark element at a pose; vert and corner ramps carry their <see cref="RampData"/>.</summary>
public sealed record RampLayout(int Index, RampKind Ramp, Pose Pose, float Width, RampData Data);

public sealed record SkateparkSite(int Id, Rect2 Floor, float FloorHeight, RampLayout[] Ramps) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.Skatepark;

    /// <summary>
    /// The floor rectangle has only X and Z extents, so the height is supplied separately to get a
    /// 3D centre.
    /// </summary>
    public override Pose MarkerPose => new(Floor.Center(FloorHeight), 0f);
}

public sealed record NoClimbZoneSite(int Id, BoxVolume Box) : CitySite(Id)
{
    public override SiteKind Kind => SiteKind.NoClimbZone;

    public override Pose MarkerPose => new(Box.Center, Box.Yaw);
}

/// <summary>Every site kind as a typed list sorted by id.</summary>
public sealed class CitySites
{
    /// <summary>
    /// Null until the generator assigns it; the null-forgiving initializer only quiets the
    /// compiler. Code reading a partly filled container must expect null here and in the other
    /// single-site properties.
    /// </summary>
    public PoseSite PlayerInit { get; internal set; } = null!;

    public PoseSite HospitalRespawn { get; internal set; } = null!;

    public PoseSite PoliceRespawn { get; internal set; } = null!;

    /// <summary>
    /// The setter neither sorts nor checks, so whoever assigns a list must hand it over already
    /// ordered by id. Assigning null would make All throw in AddRange.
    /// </summary>
    public IReadOnlyList<TaxiSpotSite> TaxiSpots { get; internal set; } = [];

    public IReadOnlyList<DumpsterSite> Dumpsters { get; internal set; } = [];

    public IReadOnlyList<LandfillSite> Landfills { get; internal set; } = [];

    public IReadOnlyList<GarageSite> Garages { get; internal set; } = [];

    public IReadOnlyList<ShopSite> Shops { get; internal set; } = [];

    public IReadOnlyList<AtmSite> Atms { get; internal set; } = [];

    public IReadOnlyList<QuestGiverSite> QuestGivers { get; internal set; } = [];

    public IReadOnlyList<ParkingBaySite> ParkingBays { get; internal set; } = [];

    public IReadOnlyList<ServiceBaySite> ServiceBays { get; internal set; } = [];

    public IReadOnlyList<PoseSite> StreetVehicleSpots { get; internal set; } = [];

    public IReadOnlyList<ArmyPointSite> ArmyPoints { get; internal set; } = [];

    public IReadOnlyList<HelipadSite> Helipads { get; internal set; } = [];

    public AirfieldSite Airfield { get; internal set; } = null!;

    public IReadOnlyList<AirCircuitSite> AirCircuits { get; internal set; } = [];

    public IReadOnlyList<CoinSite> Coins { get; internal set; } = [];

    public IReadOnlyList<LandmarkSite> Landmarks { get; internal set; } = [];

    public IReadOnlyList<PropSite> Props { get; internal set; } = [];

    public SkateparkSite Skatepark { get; internal set; } = null!;

    public IReadOnlyList<NoClimbZoneSite> NoClimbZones { get; internal set; } = [];

    /// <summary>Every site of every kind, sorted by id.</summary>
    public IEnumerable<CitySite> All
    {
        // Builds and sorts a new list on each read, and OfKind reads it on each call. Keep the
        // result when looping often; changing it does not affect the container.
        get
        {
            var all = new List<CitySite> { PlayerInit, HospitalRespawn, PoliceRespawn };
            all.AddRange(TaxiSpots);
            all.AddRange(Dumpsters);
            all.AddRange(Landfills);
            all.AddRange(Garages);
            all.AddRange(Shops);
            all.AddRange(Atms);
            all.AddRange(QuestGivers);
            all.AddRange(ParkingBays);
            all.AddRange(ServiceBays);
            all.AddRange(StreetVehicleSpots);
            all.AddRange(ArmyPoints);
            all.AddRange(Helipads);
            all.Add(Airfield);
            all.AddRange(AirCircuits);
            all.AddRange(Coins);
            all.AddRange(Landmarks);
            all.AddRange(Props);
            all.Add(Skatepark);
            all.AddRange(NoClimbZones);
            // Has to come before the sort, whose comparison reads Id and would fail on a null
            // single site.
            all.RemoveAll(s => s is null);
            // Lists were appended kind by kind, so ids may arrive as 12, 3, 7 and leave as 3, 7,
            // 12. List.Sort is not stable, so a repeatable order relies on ids being unique.
            all.Sort((a, b) => a.Id.CompareTo(b.Id));
            return all;
        }
    }

    /// <summary>The sites of one kind, sorted by id.</summary>
    public IEnumerable<CitySite> OfKind(SiteKind kind) => All.Where(s => s.Kind == kind);
}
