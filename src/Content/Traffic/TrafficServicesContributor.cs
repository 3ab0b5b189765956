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
        TrafficServices.Add(context.Builder);
    }
}

/// <summary>The traffic's scene services as the city has them; test worlds and benchmarks build them the same way.</summary>
public static class TrafficServices
{
    /// <summary>"Services/VehiclesManager" and "Services/TrafficManager" with the overlay; the tester template is registered when missing.</summary>
    public static void Add(SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (!builder.World.Templates.Contains(TrafficTemplates.Tester)) builder.World.Templates.Register(TrafficTemplates.Tester, TrafficTemplates.BuildTester);
        var services = SceneSearch.Root(builder, "Services");
        builder.CreateObject("VehiclesManager", services.Transform).AddComponent<VehiclesManager>();
        var manager = builder.CreateObject("TrafficManager", services.Transform);
        manager.AddComponent<TrafficManager>(m => m.trafficTesterTemplate = builder.World.Templates.Get(TrafficTemplates.Tester));
        manager.AddComponent<TrafficDebugDraw>();
    }
}
