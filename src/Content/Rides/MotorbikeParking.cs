using System.Numerics;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Rides;

/// <summary>
/// Three motorbikes at kerbside bays no one has claimed: the one nearest the start that keeps clear of every claimed
/// bay, then two drawn from the seeded stream far from each other. They stand with the other rides, not with the
/// parked cars.
/// </summary>
internal sealed class ParkedMotorbikesContributor : ICityContributor
{
    public const string ContributorName = "ParkedMotorbikes";
    public const string GroupPath = "Vehicles/Rides";

    /// <summary>How far the first motorbike's bay lies at least from every claimed bay.</summary>
    public const float ClearOfClaimed = 8f;

    /// <summary>How far each drawn motorbike stands at least from every other chosen bay.</summary>
    public const float DrawnSpacing = 40f;

    public const int Drawn = 2;

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var world = context.World;
        var name = MotorbikeModels.Motorbike.Name;
        var template = world.Templates.Contains(name) ? world.Templates.Get(name) : null;
        if (template is null)
        {
            context.Log.Error("The motorbike template '{0}' is not registered; no motorbike is parked.", name);
            return;
        }
        var group = context.Group(GroupPath);
        foreach (var bay in Plan(context.Layout, context.Sites.ClaimedBy))
        {
            if (!context.Sites.Claim(bay.Id, ContributorName)) continue;
            var bike = world.Instantiate(template, bay.MarkerPose.Position, bay.MarkerPose.Rotation, group.Transform);
            if (bike?.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
        }
    }

    /// <summary>The bays the motorbikes stand on, for a layout and the claims made so far; deterministic for a seed.</summary>
    public static List<ParkingBaySite> Plan(CityLayout layout, Func<int, string?> claimedBy)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var sites = layout.Sites;
        var start = sites.PlayerInit.Pose.Position;
        var claimed = sites.ParkingBays.Where(b => claimedBy(b.Id) is not null).Select(b => b.Pose.Position).ToList();
        var free = sites.ParkingBays.Where(b => b.BayKind == BayKind.Kerbside && claimedBy(b.Id) is null).ToList();
        var plan = new List<ParkingBaySite>();
        var first = free.Where(b => claimed.TrueForAll(c => Flat(c, b.Pose.Position) >= ClearOfClaimed))
            .OrderBy(b => Flat(b.Pose.Position, start)).ThenBy(b => b.Id).FirstOrDefault();
        if (first is not null) plan.Add(first);

        var random = CityRandom.Stream(layout.Seed, "vehicles/rides");
        var candidates = free.Where(b => !plan.Exists(p => p.Id == b.Id)).OrderBy(b => b.Id).ToList();
        while (plan.Count < Drawn + 1 && candidates.Count > 0)
        {
            int index = random.Range(0, candidates.Count);
            var bay = candidates[index];
            candidates.RemoveAt(index);
            if (plan.Exists(p => Flat(p.Pose.Position, bay.Pose.Position) < DrawnSpacing)) continue;
            if (!claimed.TrueForAll(c => Flat(c, bay.Pose.Position) >= ClearOfClaimed)) continue;
            plan.Add(bay);
        }
        return plan;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
