namespace Content.City;

/// <summary>
/// The kerbside sites: the taxi and bus service bays, the taxi spots, the dumpsters and the parking bays; the bus
/// stops' shelters and their bench and bin; and every stretch of sidewalk claimed so far.
/// </summary>
internal sealed record KerbsideSites(
    IReadOnlyList<ServiceBaySite> ServiceBays,
    IReadOnlyList<TaxiSpotSite> TaxiSpots,
    IReadOnlyList<DumpsterSite> Dumpsters,
    IReadOnlyList<ParkingBaySite> ParkingBays,
    IReadOnlyList<StructureLayout> Shelters,
    IReadOnlyList<BlockProp> BusStopProps,
    KerbClearances Clearances);
