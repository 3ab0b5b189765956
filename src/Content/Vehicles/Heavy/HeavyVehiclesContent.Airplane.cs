/*
 * Registers the airplane's templates and a wreck for each model in AirplaneModels.All, either with
 * the catalogue or straight with a world. Both overloads build from the same additions.
 */
using Content.Vehicles.Damage;
using Engine;

namespace Content.Vehicles.Heavy;

public sealed partial class HeavyVehiclesContent
{
    partial void RegisterAirplane(ContentCatalog catalog)
    {
        foreach (var (name, build) in new AirplaneTemplate(additions).All()) catalog.AddTemplate(name, build);
        foreach (var model in AirplaneModels.All) WreckTemplates.Register(catalog, model.Name, model.Name + HeavyDamageRig.WreckSuffix);
    }

    static partial void RegisterAirplane(World world, HeavyVehicleAdditions additions)
    {
        // A name the world already holds is passed over and keeps its template.
        foreach (var (name, build) in new AirplaneTemplate(additions).All())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
        foreach (var model in AirplaneModels.All) WreckTemplates.Register(world, model.Name, model.Name + HeavyDamageRig.WreckSuffix);
    }
}
