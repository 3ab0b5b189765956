using Content.City;

namespace Content.Ui;

/// <summary>The level counters of the city and the vehicle hook that feeds them; registered after the HUD and the progression.</summary>
public sealed class GameplayPanelsModule : IContentModule
{
    public string Name => CityManifest.GameplayPanels;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.City.Add(new LevelCountersContributor());
    }

}
