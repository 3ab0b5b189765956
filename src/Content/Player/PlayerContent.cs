namespace Content.Player;

/// <summary>The hero's content: the hero template, the pickup templates, the hero's part of the city and the traversal yard.</summary>
public sealed class PlayerContent : IContentModule
{
    // Not the manifest's "Player" module: that one also lists the portals, swings and clothes shop of later work,
    // which the city does not carry yet.
    public string Name => "Hero";

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(HeroTemplate.Name, HeroTemplate.Build);
        HeroVariants.Register(catalog);
        PickupTemplates.Register(catalog);
        catalog.City.Add(new PlayerCity());
        catalog.AddToolScene(TraversalYard.SceneName, TraversalYard.Build);
    }
}
