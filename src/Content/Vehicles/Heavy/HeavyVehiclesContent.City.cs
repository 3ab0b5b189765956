/*
 * Hands the catalogue the contributor that places these vehicles at the airfield.
 */
namespace Content.Vehicles.Heavy;

public sealed partial class HeavyVehiclesContent
{
    partial void RegisterCity(ContentCatalog catalog) => catalog.City.Add(new HeavyVehiclesContributor());
}
