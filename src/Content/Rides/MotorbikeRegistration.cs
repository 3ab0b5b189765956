/*
 * Adds the motorbike templates and the ride lab scene to the catalogue, handing the traffic rig
 * and additions to the builder.
 */
using Engine;

namespace Content.Rides;

public sealed partial class RidesContent
{
    partial void RegisterMotorbike(ContentCatalog catalog)
    {
        var builder = new MotorbikeTemplateBuilder { TrafficRig = trafficRig, Additions = additions.Motorbike };
        builder.Register(catalog);
    }

    partial void RegisterLab(ContentCatalog catalog) => catalog.AddToolScene(RideLab.SceneName, RideLab.Build);
}
