using Content.City;
using Content.Vehicles.Tools;
using Engine;

namespace Content.Vehicles;

/// <summary>The cars: the four car templates and the skid trail, the city's parked cars and the tool scene "CarLab".</summary>
public sealed class CarsContent : IContentModule
{
    /// <summary>The charred material of wrecks.</summary>
    public const string BurnedMaterialPath = "BurnedMaterial";

    private readonly IReadOnlyList<Action<GameObject, CarProfile>> carAdditions;

    private readonly bool damageRig;

    /// <summary>
    /// The cars' module; <paramref name="carAdditions"/> add to every car after its body (the traffic's AI part first);
    /// <paramref name="damageRig"/> off leaves the crash damage, fires and wrecks out (only to measure their cost).
    /// </summary>
    public CarsContent(IReadOnlyList<Action<GameObject, CarProfile>>? carAdditions = null, bool damageRig = true)
    {
        this.carAdditions = carAdditions ?? [];
        this.damageRig = damageRig;
    }

    public string Name => CityManifest.Cars;

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new CarTemplateBuilder { Extras = carAdditions, DamageRig = damageRig };
        builder.Register(catalog);
        catalog.City.Add(new ParkedCarsContributor(builder));
        catalog.AddToolScene(CarLab.SceneName, CarLab.Build);
    }

    /// <summary>
    /// Lists the car templates registered with <paramref name="world"/> by their ids in both vehicle sets of
    /// <paramref name="container"/>: the one listing the city, the garages and the tool scenes share.
    /// </summary>
    public static void ListTemplates(App.Settings.TemplatesContainer container, World world)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(world);
        foreach (var asset in new[] { container.vehicleTemplates, container.vehicleTemplates2 })
        {
            asset.templates = [Ref(world, CarModels.Sedan)];
            asset.superSportTemplates = [Ref(world, CarModels.SportsCar)];
            asset.policeTemplates = [Ref(world, CarModels.PoliceCar)];
            asset.taxiTemplates = [Ref(world, CarModels.Taxi)];
        }
    }

    private static App.Settings.VehicleTemplateRef Ref(World world, CarProfile profile) => new() { template = world.Templates.Get(profile.Name), tid = profile.Tid };

    /// <summary>Registers the cars' resources with a world.</summary>
    public static void RegisterResources(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Resources.Register(BurnedMaterialPath, () => new Material("BurnedMaterial", new Color(0.08f, 0.07f, 0.06f)) { EmissionColor = Color.Black });
    }
}
