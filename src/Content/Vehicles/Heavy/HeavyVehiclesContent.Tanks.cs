/*
 * Registers the tank builder's templates with the catalogue, or straight with a world, where a
 * name that is already registered keeps the template it has.
 */
using Engine;

namespace Content.Vehicles.Heavy;

public sealed partial class HeavyVehiclesContent
{
    partial void RegisterTanks(ContentCatalog catalog)
    {
        foreach (var (name, build) in new TankTemplateBuilder(additions).All()) catalog.AddTemplate(name, build);
    }

    static partial void RegisterTanks(World world, HeavyVehicleAdditions additions)
    {
        foreach (var (name, build) in new TankTemplateBuilder(additions).All())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
    }
}
