namespace Content.Foundation;

/// <summary>
/// The foundation's content: the pick-up templates, its part of the city and, until the user interface has
/// a module of its own, the city's first HUD.
/// </summary>
public sealed class FoundationContent : IContentModule
{
    public string Name => "Foundation";

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        FoundationTemplates.Register(catalog);
        catalog.City.Add(new CityFoundation());
        catalog.City.Add(new Ui.CityHud());
    }
}
