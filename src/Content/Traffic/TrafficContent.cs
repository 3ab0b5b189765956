namespace Content.Traffic;

/// <summary>The traffic's content: the road network, the traffic services and the spawn tester.</summary>
public sealed class TrafficContent : IContentModule
{
    public string Name => City.CityManifest.Traffic;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.City.Add(new RoadNetworkContributor());
        catalog.City.Add(new TrafficServicesContributor());
        catalog.AddTemplate(TrafficTemplates.Tester, TrafficTemplates.BuildTester);
    }
}
