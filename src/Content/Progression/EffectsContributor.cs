/*
 * Creates the EffectsManager object under "Services" and hands it the three marker templates. They
 * are fetched by the names MarkerTemplates registers, so that registration must have run before
 * this build.
 */
using App.Effects;
using Content.City;
using Content.Foundation;

namespace Content.Progression;

/// <summary>The marker pools on "Services/EffectsManager"; their instances live under "Services".</summary>
internal sealed class EffectsContributor : ICityContributor
{
    public string Name => "Effects";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var templates = context.World.Templates;
        // The templates are assigned in the setup callback, as part of adding the component.
        b.CreateObject("EffectsManager", SceneSearch.Root(b, "Services").Transform).AddComponent<EffectsManager>(e =>
        {
            e.objectiveEffectTemplate = templates.Get(MarkerTemplates.ObjectiveMarker);
            e.arrowEffectTemplate = templates.Get(MarkerTemplates.QuestVehicleArrow);
            e.npcMarkEffectTemplate = templates.Get(MarkerTemplates.QuestPersonMark);
        });
    }
}
