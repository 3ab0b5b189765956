using App.Vehicles;
using App.Vehicles.Car.Navigation;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Traffic;

/// <summary>The traffic's scene services: the vehicles registry and the spawn-spot search with the overlay.</summary>
internal sealed class TrafficServicesContributor : ICityContributor
{
    public string Name => "TrafficServices";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        AddServices(context.Builder);
    }

    /// <summary>"Services/VehiclesManager" and "Services/TrafficManager"; test worlds build them the same way.</summary>
    public static void AddServices(SceneBuilder builder)
    {
        var services = SceneSearch.Root(builder, "Services");
        builder.CreateObject("VehiclesManager", services.Transform).AddComponent<VehiclesManager>();
        var manager = builder.CreateObject("TrafficManager", services.Transform);
        manager.AddComponent<TrafficManager>(m => m.trafficTesterTemplate = builder.World.Templates.Get(TrafficTemplates.Tester));
        manager.AddComponent<TrafficDebugDraw>();
    }
}
