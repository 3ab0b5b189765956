using Content.City;
using Content.Vehicles;
using Engine;

namespace Content.PoliceAndTaxi;

/// <summary>
/// The police cars' AI and the police and passenger jobs: the addition to the car models, the bus, the city's taxi
/// spots and the tool scene "PoliceDemo".
/// </summary>
public sealed class PoliceAndTaxiContent : IContentModule
{
    private readonly IReadOnlyList<Action<GameObject, CarProfile>> carAdditions;

    /// <summary>The module; <paramref name="carAdditions"/> are the car models' additions, for the models it builds itself.</summary>
    public PoliceAndTaxiContent(IReadOnlyList<Action<GameObject, CarProfile>>? carAdditions = null) => this.carAdditions = carAdditions ?? [];

    public string Name => CityManifest.PoliceAndTaxi;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // A builder of the bus alone: the skid trail and the four cars stay the cars' module's.
        new CarTemplateBuilder([BusModel.Bus]) { Extras = carAdditions }.Register(catalog);
        catalog.City.Add(new TaxiSpotsContributor());
        catalog.City.Add(new ParkedBusContributor());
        PoliceDemo.Register(catalog);
    }
}
