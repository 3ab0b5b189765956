using Engine;

namespace Content.Vehicles.Heavy;

public sealed partial class HeavyVehiclesContent
{
    partial void RegisterMechs(ContentCatalog catalog)
    {
        foreach (var (name, build) in new MechTemplateBuilder(additions).All()) catalog.AddTemplate(name, build);
    }

    static partial void RegisterMechs(World world, HeavyVehicleAdditions additions)
    {
        foreach (var (name, build) in new MechTemplateBuilder(additions).All())
            if (!world.Templates.Contains(name)) world.Templates.Register(name, build);
    }
}
