namespace Content.Foundation;

/// <summary>
/// The foundation's content: the pick-up templates and its part of the city.
/// </summary>
public sealed class FoundationContent : IContentModule
{
    public string Name => "Foundation";

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        FoundationTemplates.Register(catalog);
        catalog.City.Add(new CityFoundation());
        catalog.City.Add(new CitySceneTriggers());
        catalog.AddToolScene(TriggerYardScene.SceneName, TriggerYardScene.Build);
        catalog.AddToolScene(ModelViewerScene.SceneName, ModelViewerScene.Build);
        catalog.AddToolScene(Effects.EffectSwitchesScene.SceneName, Effects.EffectSwitchesScene.Build);
    }
}
