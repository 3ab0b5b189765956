/*
 * Registers the lab as a tool scene, built with default options.
 */
namespace Content.Vehicles.Heavy;

public sealed partial class HeavyVehiclesContent
{
    partial void RegisterLab(ContentCatalog catalog) => catalog.AddToolScene(HeavyLab.SceneName, HeavyLab.Build);
}
