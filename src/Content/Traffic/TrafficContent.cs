namespace Content.Traffic;

/// <summary>The traffic's content: the road network, the traffic services, the traffic spawner and the spawn tester; the AI part of the
/// car templates comes in through the cars' template hook (<see cref="TrafficAiRig.AddToCar"/>).</summary>
public sealed class TrafficContent : IContentModule
{
    public string Name => City.CityManifest.Traffic;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.City.Add(new RoadNetworkContributor());
        catalog.City.Add(new TrafficServicesContributor());
        catalog.City.Add(new VehicleSpawnerContributor());
        catalog.AddTemplate(TrafficTemplates.Tester, TrafficTemplates.BuildTester);
        var contributors = catalog.City;
        catalog.AddToolScene(Tools.TrafficShowcase.SceneName, b => Tools.TrafficShowcase.Build(b, contributors));
    }
}
