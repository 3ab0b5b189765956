namespace Content.Combat;

/// <summary>The guns, their projectiles, effects and pickups, the combat services of the city and the tool scene "CombatRange".</summary>
public sealed class CombatContent : IContentModule
{
    public string Name => City.CityManifest.Combat;

    public void Register(ContentCatalog catalog)
    {
        System.ArgumentNullException.ThrowIfNull(catalog);
        CombatTemplates.Register(catalog);
        catalog.City.Add(new CombatCity());
        catalog.City.Add(new GunPickups());
        catalog.AddToolScene(CombatRange.SceneName, CombatRange.Build);
    }
}
