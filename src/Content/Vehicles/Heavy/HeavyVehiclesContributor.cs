using System.Numerics;
using Content.City;
using Engine;

namespace Content.Vehicles.Heavy;

/// <summary>
/// The heavy vehicles at the airfield west of the city: the airplane at the runway's south end facing along it, and
/// on the apron's centre line, facing east toward the city, the two tanks south of the army's tank point and the two
/// mechs north of it. Every pose comes from the airfield's site.
/// </summary>
internal sealed class HeavyVehiclesContributor : ICityContributor
{
    public const string GroupPath = "Vehicles/Heavy";

    /// <summary>Facing east, toward the city.</summary>
    public const float ApronYaw = 90f;

    /// <summary>The apron vehicles in order, with their distance north of the apron's centre.</summary>
    public static readonly (string Template, float Offset)[] Apron =
    {
        ("Tank", -55f),
        ("AcidTank", -35f),
        ("RollerMech", 35f),
        ("JetpackMech", 55f),
    };

    public const string AirplaneTemplate = "Airplane";

    public string Name => CityManifest.HeavyVehicles;

    public CityPhase Phase => CityPhase.Content;

    /// <summary>Where each vehicle stands for <paramref name="layout"/>.</summary>
    public static IEnumerable<(string Template, Pose Pose)> Poses(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var site = layout.Sites.Airfield;
        yield return (AirplaneTemplate, site.Airplane);
        float y = site.Airplane.Position.Y;
        foreach (var (template, offset) in Apron)
            yield return (template, new Pose(new Vector3(site.Apron.CenterX, y, site.Apron.CenterZ + offset), ApronYaw));
    }

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var site = context.Layout.Sites.Airfield;
        if (!context.Sites.Claim(site.Id, Name)) return;
        var world = context.World;
        var group = context.Group(GroupPath);
        // The vehicles' effects make their particle systems as they are built, and each draws its seed from the
        // world's generator: placed without moving its sequence on, they leave every later draw of the people, the
        // traffic and the fights as it was without them.
        var stream = world.Random.State;
        foreach (var (template, pose) in Poses(context.Layout))
        {
            // A kind whose module is not part of this build stays away; the manifest counts the ones that must be here.
            if (!world.Templates.Contains(template)) continue;
            world.Instantiate(world.Templates.Get(template)!, pose.Position, pose.Rotation, group.Transform);
        }
        world.Random.State = stream;
    }
}
