/*
 * Puts the VehicleSpawner component on a new object of that name under the scene's "Services" root
 * in the city build's Content phase, rejecting a null context before it touches the scene.
 */
using App.Spawn;
using Content.City;
using Content.Foundation;

namespace Content.Traffic;

/// <summary>The traffic spawner on "Services/VehicleSpawner".</summary>
internal sealed class VehicleSpawnerContributor : ICityContributor
{
    public string Name => "VehicleSpawner";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var services = SceneSearch.Root(context.Builder, "Services");
        context.Builder.CreateObject("VehicleSpawner", services.Transform).AddComponent<VehicleSpawner>();
    }
}
