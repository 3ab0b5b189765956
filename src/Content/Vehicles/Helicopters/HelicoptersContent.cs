using Content.City;

namespace Content.Vehicles.Helicopters;

/// <summary>The helicopter and the three that stand on the city's helipads.</summary>
public sealed class HelicoptersContent : IContentModule
{
    public string Name => CityManifest.Helicopters;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new HelicopterTemplateBuilder();
        builder.Register(catalog);
        catalog.City.Add(new HelipadsContributor(builder));
        catalog.AddToolScene(VehicleYard.SceneName, VehicleYard.Build);
    }
}
