/*
 * Copies the city's sites and gives each copy an id from one running counter that starts at the
 * building count. The ids follow the order in which the property initialisers run, top to bottom,
 * and within a list the order of its elements.
 */
namespace Content.City;

/// <summary>Gives every site its id: the ids after the buildings', kind by kind in a fixed order.</summary>
internal static class SiteNumberingStep
{
    /// <summary>
    /// Props come from the argument; a Props list on the unnumbered sites is not read.
    /// </summary>
    public static CitySites Run(CitySites unnumbered, int buildingCount, IReadOnlyList<PropSite> props)
    {
        var s = unnumbered;
        int next = buildingCount;
        int Id() => next++;
        // With 100 buildings PlayerInit gets 100, the respawns 101 and 102, and the first taxi
        // spot 103. Reordering these lines changes ids. Each ToList matters: a lazy Select would
        // draw its ids only when read, and fresh ones on every reading.
        return new CitySites
        {
            PlayerInit = s.PlayerInit with { Id = Id() },
            HospitalRespawn = s.HospitalRespawn with { Id = Id() },
            PoliceRespawn = s.PoliceRespawn with { Id = Id() },
            TaxiSpots = s.TaxiSpots.Select(x => x with { Id = Id() }).ToList(),
            Dumpsters = s.Dumpsters.Select(x => x with { Id = Id() }).ToList(),
            Landfills = s.Landfills.Select(x => x with { Id = Id() }).ToList(),
            Garages = s.Garages.Select(x => x with { Id = Id() }).ToList(),
            Shops = s.Shops.Select(x => x with { Id = Id() }).ToList(),
            Atms = s.Atms.Select(x => x with { Id = Id() }).ToList(),
            QuestGivers = s.QuestGivers.Select(x => x with { Id = Id() }).ToList(),
            ParkingBays = s.ParkingBays.Select(x => x with { Id = Id() }).ToList(),
            ServiceBays = s.ServiceBays.Select(x => x with { Id = Id() }).ToList(),
            StreetVehicleSpots = s.StreetVehicleSpots.Select(x => x with { Id = Id() }).ToList(),
            ArmyPoints = s.ArmyPoints.Select(x => x with { Id = Id() }).ToList(),
            Helipads = s.Helipads.Select(x => x with { Id = Id() }).ToList(),
            Airfield = s.Airfield with { Id = Id() },
            AirCircuits = s.AirCircuits.Select(x => x with { Id = Id() }).ToList(),
            Coins = s.Coins.Select(x => x with { Id = Id() }).ToList(),
            Landmarks = s.Landmarks.Select(x => x with { Id = Id() }).ToList(),
            Props = props.Select(x => x with { Id = Id() }).ToList(),
            Skatepark = s.Skatepark with { Id = Id() },
            NoClimbZones = s.NoClimbZones.Select(x => x with { Id = Id() }).ToList(),
        };
    }
}
