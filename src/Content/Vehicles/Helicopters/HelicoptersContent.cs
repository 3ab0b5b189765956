/*
 * Registers the helicopter's template, the city contributor that sets helicopters on the helipads
 * and the VehicleYard tool scene; one builder, carrying the caller's additions, serves the first
 * two.
 */
using Engine;
using Content.City;

namespace Content.Vehicles.Helicopters;

/// <summary>The helicopter and the three that stand on the city's helipads.</summary>
public sealed class HelicoptersContent : IContentModule
{
    private readonly IReadOnlyList<Action<GameObject>> additions;

    /// <summary>
    /// A null list becomes an empty one, so the builder is handed a list in either case.
    /// </summary>
    public HelicoptersContent(IReadOnlyList<Action<GameObject>>? additions = null) => this.additions = additions ?? [];

    public string Name => CityManifest.Helicopters;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new HelicopterTemplateBuilder { Additions = additions };
        builder.Register(catalog);
        catalog.City.Add(new HelipadsContributor(builder));
        catalog.AddToolScene(VehicleYard.SceneName, VehicleYard.Build);
    }
}
