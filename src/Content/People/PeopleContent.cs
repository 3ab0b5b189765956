namespace Content.People;

/// <summary>The people of the city: the four person templates, their pools, spawner, monitors and crime record, and the tool scene "PeopleDemo".</summary>
public sealed class PeopleContent : IContentModule
{
    public string Name => City.CityManifest.People;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        PersonTemplates.Register(catalog);
        catalog.City.Add(new PeopleCrime());
        catalog.City.Add(new PeopleMonitors());
        catalog.City.Add(new PeoplePools());
        catalog.City.Add(new PeopleSpawning());
        PeopleDemo.Register(catalog);
    }
}
