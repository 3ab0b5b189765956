using Content.City;

namespace Content.Traffic;

/// <summary>Builds the road network's components from the layout under "City/Roads".</summary>
internal sealed class RoadNetworkContributor : ICityContributor
{
    public string Name => "RoadNetwork";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        RoadNetworkBuilder.Build(context.Builder, context.Layout, context.Group("Roads").Transform);
    }
}
