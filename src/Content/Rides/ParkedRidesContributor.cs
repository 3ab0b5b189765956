using System.Numerics;
using App.Settings;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Rides;

/// <summary>
/// The city's parked rides: a ride on every street-vehicle spot (a skateboard by the skatepark, a bicycle at the rack
/// nearest the start and a gyroboard at the next, the rest bicycle, gyroboard and skateboard in turn) and three
/// motorbikes at free kerbside bays far apart. It also lists the rides in both template sets of the city's
/// template container, which the people's riders and the traffic's motorbikes draw from.
/// </summary>
public sealed class ParkedRidesContributor : ICityContributor
{
    public const string ContributorName = "ParkedRides";
    public const string GroupPath = "Vehicles/Rides";

    /// <summary>The names of the rides' templates, each built in its own file of this module.</summary>
    public const string MotorbikeTemplate = "Motorbike";
    public const string MotorbikeTid = "motorbike";
    public const string SkateboardTemplate = "Skateboard";
    public const string SkateboardTid = "skateboard";

    /// <summary>How near the skatepark's floor its spot lies, at most, in m.</summary>
    public const float SkateparkReach = 10f;

    /// <summary>How far the first motorbike stands at least from every claimed bay, in m.</summary>
    public const float FirstMotorbikeSpacing = 8f;

    /// <summary>How far each drawn motorbike stands at least from every chosen bay, in m.</summary>
    public const float DrawnSpacing = 40f;

    public const int Motorbikes = 3;

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        FillTemplatesContainer(context);
        var world = context.World;
        var group = context.Group(GroupPath);
        foreach (var (site, templateName) in Plan(context.Layout, id => context.Sites.ClaimedBy(id)))
        {
            // A ride whose own file is not part of this build (the module is assembled from one file per ride) parks nothing.
            var template = world.Templates.Contains(templateName) ? world.Templates.Get(templateName) : null;
            if (template is null) continue;
            if (!context.Sites.Claim(site.Id, ContributorName)) continue;
            var pose = site.MarkerPose;
            var ride = world.Instantiate(template, pose.Position, pose.Rotation, group.Transform);
            if (ride?.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
            if (ride is not null) PoliceAndTaxi.PoliceVehicleRig.SwitchOff(ride);
        }
    }

    /// <summary>
    /// The sites and the template parked on each, for a layout and the claims made so far; deterministic for a seed.
    /// Street spots first (skatepark, nearest, next nearest, then by id), then the motorbikes' bays.
    /// </summary>
    public static List<(CitySite Site, string Template)> Plan(CityLayout layout, Func<int, string?> claimedBy)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(claimedBy);
        var sites = layout.Sites;
        var plan = new List<(CitySite Site, string Template)>();
        var start = sites.PlayerInit.Pose.Position;
        var spots = sites.StreetVehicleSpots.Where(s => claimedBy(s.Id) is null).ToList();

        var park = sites.Skatepark;
        if (park is not null)
        {
            var bySkatepark = spots.Where(s => DistanceToFloor(s.Pose.Position, park.Floor) <= SkateparkReach)
                .OrderBy(s => DistanceToFloor(s.Pose.Position, park.Floor)).ThenBy(s => s.Id).FirstOrDefault();
            if (bySkatepark is not null)
            {
                plan.Add((bySkatepark, SkateboardTemplate));
                spots.Remove(bySkatepark);
            }
        }
        var nearest = spots.OrderBy(s => Flat(s.Pose.Position, start)).ThenBy(s => s.Id).Take(2).ToList();
        if (nearest.Count > 0) plan.Add((nearest[0], BicycleModel.TemplateName));
        if (nearest.Count > 1) plan.Add((nearest[1], GyroboardModel.TemplateName));
        string[] cycle = [BicycleModel.TemplateName, GyroboardModel.TemplateName, SkateboardTemplate];
        int next = 0;
        foreach (var spot in spots.Except(nearest).OrderBy(s => s.Id))
            plan.Add((spot, cycle[next++ % cycle.Length]));

        var claimedBays = sites.ParkingBays.Where(b => claimedBy(b.Id) is not null).Select(b => b.Pose.Position).ToList();
        var free = sites.ParkingBays.Where(b => claimedBy(b.Id) is null && b.BayKind == BayKind.Kerbside).ToList();
        var first = free.Where(b => claimedBays.TrueForAll(c => Flat(c, b.Pose.Position) >= FirstMotorbikeSpacing))
            .OrderBy(b => Flat(b.Pose.Position, start)).ThenBy(b => b.Id).FirstOrDefault();
        if (first is null) return plan;
        var chosen = new List<ParkingBaySite> { first };
        var random = CityRandom.Stream(layout.Seed, "vehicles/rides");
        var candidates = free.Where(b => b.Id != first.Id).ToList();
        while (chosen.Count < Motorbikes && candidates.Count > 0)
        {
            int index = random.Range(0, candidates.Count);
            var bay = candidates[index];
            candidates.RemoveAt(index);
            if (chosen.Exists(c => Flat(c.Pose.Position, bay.Pose.Position) < DrawnSpacing)) continue;
            chosen.Add(bay);
        }
        foreach (var bay in chosen) plan.Add((bay, MotorbikeTemplate));
        return plan;
    }

    private static void FillTemplatesContainer(CityBuildContext context)
    {
        var container = SceneSearch.Component<TemplatesContainer>(context.Scene);
        if (container is null)
        {
            context.Log.Error("The city has no TemplatesContainer; the ride templates are not listed.");
            return;
        }
        var world = context.World;
        foreach (var asset in new[] { container.vehicleTemplates, container.vehicleTemplates2 })
        {
            asset.bikeTemplates = Refs(world, MotorbikeTemplate, MotorbikeTid);
            asset.skateboardTemplates = Refs(world, SkateboardTemplate, SkateboardTid);
            asset.bicycles = Templates(world, BicycleModel.TemplateName);
            asset.gyroboards = Templates(world, GyroboardModel.TemplateName);
        }
    }

    private static VehicleTemplateRef?[] Refs(World world, string name, string tid) =>
        world.Templates.Contains(name) ? [new VehicleTemplateRef { template = world.Templates.Get(name), tid = tid }] : [];

    private static Template?[] Templates(World world, string name) => world.Templates.Contains(name) ? [world.Templates.Get(name)] : [];

    private static float DistanceToFloor(Vector3 p, Rect2 floor)
    {
        float dx = MathF.Max(0f, MathF.Max(floor.MinX - p.X, p.X - floor.MaxX));
        float dz = MathF.Max(0f, MathF.Max(floor.MinZ - p.Z, p.Z - floor.MaxZ));
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
