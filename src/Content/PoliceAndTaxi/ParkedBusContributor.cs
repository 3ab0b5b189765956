using Content.City;
using Engine;

namespace Content.PoliceAndTaxi;

/// <summary>The bus at the city's terminus bay, in a group of its own so that the parked cars' group keeps its count.</summary>
public sealed class ParkedBusContributor : ICityContributor
{
    public const string ContributorName = "ParkedBus";
    public const string GroupPath = "Vehicles/Bus";

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var world = context.World;
        if (!world.Templates.Contains(BusModel.Name)) return;
        foreach (var bay in context.Layout.Sites.ServiceBays)
        {
            if (bay.Service != ServiceKind.Bus || !context.Sites.Claim(bay.Id, ContributorName)) continue;
            var bus = world.Instantiate(world.Templates.Get(BusModel.Name)!, bay.Pose.Position, bay.Pose.Rotation, context.Group(GroupPath).Transform);
            if (bus?.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
            return;
        }
    }
}
