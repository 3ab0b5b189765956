using Content.City;

namespace Content.Vehicles.Garages;

/// <summary>The city's garages: one working garage in every garage unit of the layout, each keeping one save slot.</summary>
public sealed class GaragesContent : IContentModule
{
    public string Name => CityManifest.Garages;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.City.Add(new GaragesContributor());
    }
}

/// <summary>Builds a garage's doors, triggers and spawn point at each garage site, in the shell the city's buildings give.</summary>
public sealed class GaragesContributor : ICityContributor
{
    public const string ContributorName = "Garages";
    public const string GroupPath = "Vehicles/Garages";

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var site in context.Sites.Garages)
        {
            if (!context.Sites.Claim(site.Id, ContributorName)) continue;
            GarageBuilder.Build(context.Group(GroupPath).Transform, site);
        }
    }
}
