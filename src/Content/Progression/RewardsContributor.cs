using App.Rewards;
using Content.City;
using Content.Foundation;

namespace Content.Progression;

/// <summary>The reward manager and the (still empty) list of cash terminals under "Services".</summary>
internal sealed class RewardsContributor : ICityContributor
{
    public string Name => "Rewards";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var services = SceneSearch.Root(b, "Services").Transform;
        b.CreateObject("RewardManager", services).AddComponent<RewardManager>();
        MapServices.AtmManager(b, services);
    }
}
