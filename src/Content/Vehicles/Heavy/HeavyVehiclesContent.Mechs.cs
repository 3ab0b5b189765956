/*
 * Registers the mechs, their shock wave and shield, and a wreck for each mech model, either with
 * the catalogue or straight with a world.
 */
using Content.Vehicles.Damage;
using Engine;

namespace Content.Vehicles.Heavy;

public sealed partial class HeavyVehiclesContent
{
    partial void RegisterMechs(ContentCatalog catalog)
    {
        foreach (var (name, build) in new MechTemplateBuilder(additions).All()) catalog.AddTemplate(name, build);
        foreach (var model in MechModels.All) WreckTemplates.Register(catalog, model.Name, model.Name + HeavyDamageRig.WreckSuffix);
    }

    static partial void RegisterMechs(World world, HeavyVehicleAdditions additions)
    {
        // One builder serves the whole loop, so the mechs share its materials; names already
        // registered are passed over.
        foreach (var (name, build) in new MechTemplateBuilder(additions).All())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
        foreach (var model in MechModels.All) WreckTemplates.Register(world, model.Name, model.Name + HeavyDamageRig.WreckSuffix);
    }
}
