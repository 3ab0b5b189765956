using Engine;

namespace Content.Vehicles.Heavy;

public sealed partial class HeavyVehiclesContent
{
    partial void RegisterAirplane(ContentCatalog catalog)
    {
        foreach (var (name, build) in new AirplaneTemplate(additions).All()) catalog.AddTemplate(name, build);
    }

    static partial void RegisterAirplane(World world, HeavyVehicleAdditions additions)
    {
        foreach (var (name, build) in new AirplaneTemplate(additions).All())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
    }
}
