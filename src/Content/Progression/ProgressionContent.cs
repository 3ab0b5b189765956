using Content.Publisher;

namespace Content.Progression;

/// <summary>
/// The quests, their givers and items, the job missions with the crime pool, the marker effects, the rewards and
/// the cash terminals' list.
/// </summary>
public sealed class ProgressionContent : IContentModule
{
    public string Name => "Progression";

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        MarkerTemplates.Register(catalog);
        QuestItemTemplates.Register(catalog);
        catalog.AddTemplate(AddADManager.ObjectName, root => root.AddComponent<ADManager>());
        catalog.AddToolScene(PromoLab.SceneName, PromoLab.Build);
        catalog.City.Add(new EffectsContributor());
        catalog.City.Add(new RewardsContributor());
        catalog.City.Add(new Atm());
        catalog.City.Add(new QuestGiversContributor());
        catalog.City.Add(new QuestsContributor());
        catalog.City.Add(new MissionsContributor());
    }
}
