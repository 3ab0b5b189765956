namespace Content.People;

/// <summary>
/// The people of the city: the four person templates, their pools, spawner and monitors, the wanted level with the
/// respawn, and the tool scene "PeopleDemo".
/// </summary>
public sealed class PeopleContent : IContentModule
{
    public string Name => City.CityManifest.People;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        PersonTemplates.Register(catalog);
        catalog.City.Add(new WantedAndRespawn());
        catalog.City.Add(new PeopleMonitors());
        catalog.City.Add(new PeoplePools());
        catalog.City.Add(new PeopleSpawning());
        PeopleDemo.Register(catalog);
    }
}
