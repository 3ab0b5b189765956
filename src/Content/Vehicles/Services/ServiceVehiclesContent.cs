using App.Settings;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Vehicles.Services;

/// <summary>
/// The service vehicles: the ambulance, the fire truck and the garbage truck with the garbage piles, the eight of
/// them parked on the city's service bays, and their lists in the city's template sets.
/// </summary>
public sealed class ServiceVehiclesContent : IContentModule
{
    public const string GarbagePileTemplate = "GarbagePile";

    private readonly IReadOnlyList<Action<GameObject, CarProfile>> carAdditions;

    /// <summary>The module; <paramref name="carAdditions"/> is the one list of car additions every car builder gets, never a copy.</summary>
    public ServiceVehiclesContent(IReadOnlyList<Action<GameObject, CarProfile>> carAdditions) => this.carAdditions = carAdditions;

    public string Name => CityManifest.ServiceVehicles;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // The pile first: the garbage truck looks it up while it is built.
        catalog.AddTemplate(GarbagePileTemplate, ServiceSuperstructures.GarbagePile);
        Builder(carAdditions).Register(catalog);
        catalog.City.Add(new ServiceSitesContributor());
        catalog.City.Add(new ParkedServiceVehiclesContributor());
        catalog.AddToolScene(ServiceShowcase.SceneName, b => ServiceShowcase.Build(b, catalog.City));
    }

    /// <summary>Registers the templates straight with a world, for scenes and tests built without the catalogue.</summary>
    public static void Register(World world, IReadOnlyList<Action<GameObject, CarProfile>> carAdditions)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Templates.Contains(GarbagePileTemplate)) world.Templates.Register(GarbagePileTemplate, ServiceSuperstructures.GarbagePile);
        Builder(carAdditions).Register(world);
    }

    private static CarTemplateBuilder Builder(IReadOnlyList<Action<GameObject, CarProfile>> carAdditions) => new(ServiceModels.All) { Extras = carAdditions };

    /// <summary>Lists the three templates registered with <paramref name="world"/> in both vehicle sets of <paramref name="container"/>.</summary>
    public static void ListTemplates(TemplatesContainer container, World world)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(world);
        foreach (var asset in new[] { container.vehicleTemplates, container.vehicleTemplates2 })
        {
            asset.ambulanceTemplates = [Ref(world, ServiceModels.Ambulance)];
            asset.firetruckTemplates = [Ref(world, ServiceModels.FireTruck)];
            asset.garbageTruckTemplates = [Ref(world, ServiceModels.GarbageTruck)];
        }
    }

    private static VehicleTemplateRef Ref(World world, CarProfile profile) => new() { template = world.Templates.Get(profile.Name), tid = profile.Tid };
}

/// <summary>The service vehicles standing on the city's service bays, in their own group, and the template lists.</summary>
internal sealed class ParkedServiceVehiclesContributor : ICityContributor
{
    public const string ContributorName = "ServiceVehicles";
    public const string GroupPath = "Vehicles/Services";

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var container = SceneSearch.Component<TemplatesContainer>(context.Scene);
        if (container is null) context.Log.Error("The city has no TemplatesContainer; the service vehicles are not listed.");
        else ServiceVehiclesContent.ListTemplates(container, context.World);

        var world = context.World;
        var group = context.Group(GroupPath);
        foreach (var bay in context.Layout.Sites.ServiceBays)
        {
            var profile = bay.Service switch
            {
                ServiceKind.Ambulance => ServiceModels.Ambulance,
                ServiceKind.FireTruck => ServiceModels.FireTruck,
                ServiceKind.GarbageTruck => ServiceModels.GarbageTruck,
                _ => null,
            };
            if (profile is null || context.Sites.ClaimedBy(bay.Id) is not null) continue;
            var template = world.Templates.Get(profile.Name);
            if (template is null)
            {
                context.Log.Error("The service template '{0}' is not registered; bay {1} stays empty.", profile.Name, bay.Id);
                continue;
            }
            if (!context.Sites.Claim(bay.Id, ContributorName)) continue;
            var vehicle = world.Instantiate(template, bay.MarkerPose.Position, bay.MarkerPose.Rotation, group.Transform);
            if (vehicle?.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
        }
    }
}
