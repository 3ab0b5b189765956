/*
 * Registers the street rides' templates with the shared street hooks, then adds the city's
 * parked-rides contributor.
 */
using Engine;

namespace Content.Rides;

public sealed partial class RidesContent
{
    partial void RegisterStreetRides(ContentCatalog catalog)
    {
        new StreetVehicleTemplateBuilder { Additions = additions.Street }.Register(catalog);
        catalog.City.Add(new ParkedRidesContributor());
    }
}
