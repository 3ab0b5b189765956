namespace Content.Ui;

/// <summary>The user interface's content: the city's HUD, panels and map.</summary>
public sealed class UiContent : IContentModule
{
    public string Name => "Ui";

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.City.Add(new CityHud());
    }
}
