using System.Numerics;
using App.Settings;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Vehicles;

/// <summary>
/// The city's parked cars: police cars in the police yard, taxis at the rank by the plaza, a sedan and a sports car
/// at the kerb nearest the start, and sixteen more cars drawn from the seeded stream at kerbside or car-park bays
/// far apart. It also lists the car templates in the city's template container.
/// </summary>
internal sealed class ParkedCarsContributor : ICityContributor
{
    public const string ContributorName = "ParkedCars";
    public const string GroupPath = "Vehicles/Parked";

    /// <summary>How far the start's sports car stands at least from its sedan.</summary>
    public const float SecondCarSpacing = 20f;

    /// <summary>How far each drawn car stands at least from every other chosen bay.</summary>
    public const float DrawnSpacing = 40f;

    public const int DrawnSedans = 13;
    public const int DrawnSportsCars = 3;

    private readonly CarTemplateBuilder builder;

    public ParkedCarsContributor(CarTemplateBuilder builder) => this.builder = builder;

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        FillTemplatesContainer(context);
        var plan = Plan(context.Layout, context.Sites.ClaimedBy);
        var world = context.World;
        var group = context.Group(GroupPath);
        var palette = CarModels.SedanPalette.Select(c => new Material("SedanPaint" + c.Name, c.Color)).ToArray();
        foreach (var (bay, profile, paint) in plan)
        {
            var template = world.Templates.Get(profile.Name);
            if (template is null)
            {
                context.Log.Error("The car template '{0}' is not registered; bay {1} stays empty.", profile.Name, bay.Id);
                continue;
            }
            if (!context.Sites.Claim(bay.Id, ContributorName)) continue;
            var car = world.Instantiate(template, bay.MarkerPose.Position, bay.MarkerPose.Rotation, group.Transform);
            if (car is null) continue;
            if (car.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
            if (paint >= 0) Repaint(car, palette[paint]);
        }
    }

    private static void Repaint(GameObject car, Material paint)
    {
        var renderer = car.Transform.Find("Body")?.GameObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        var materials = renderer.SharedMaterials;
        var template = materials[CarTemplateBuilder.PaintSlot];
        materials[CarTemplateBuilder.PaintSlot] = paint;
        renderer.SharedMaterials = materials;
        // The door leaves, on their own renderers or among the parts of the figure that draws them with the wheels.
        var leaves = new[] { "LeftDoor", "RightDoor" }.Select(d => (Engine.Renderer?)car.Transform.Find(d)?.Find("Leaf")?.GameObject.GetComponent<MeshRenderer>())
            .Append(car.GetComponent<FigureRenderer>());
        foreach (var leaf in leaves)
        {
            if (leaf is null) continue;
            var m = leaf.SharedMaterials;
            for (int i = 0; i < m.Length; i++)
                if (ReferenceEquals(m[i], template)) m[i] = paint;
            leaf.SharedMaterials = m;
        }
    }

    private void FillTemplatesContainer(CityBuildContext context)
    {
        var container = SceneSearch.Component<TemplatesContainer>(context.Scene);
        if (container is null)
        {
            context.Log.Error("The city has no TemplatesContainer; the car templates are not listed.");
            return;
        }
        CarsContent.ListTemplates(container, context.World);
    }

    /// <summary>
    /// The bays and what stands on each (with a sedan's palette index, or −1), for a layout and the claims made so
    /// far; deterministic for a seed.
    /// </summary>
    public static List<(CitySite Bay, CarProfile Profile, int Paint)> Plan(CityLayout layout, Func<int, string?> claimedBy)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var sites = layout.Sites;
        var random = CityRandom.Stream(layout.Seed, "vehicles/parked");
        var plan = new List<(CitySite Bay, CarProfile Profile, int Paint)>();
        foreach (var bay in sites.ServiceBays)
        {
            if (claimedBy(bay.Id) is not null) continue;
            if (bay.Service == ServiceKind.Police) plan.Add((bay, CarModels.PoliceCar, -1));
            else if (bay.Service == ServiceKind.Taxi) plan.Add((bay, CarModels.Taxi, -1));
        }

        var start = sites.PlayerInit.Pose.Position;
        var free = sites.ParkingBays.Where(b => claimedBy(b.Id) is null).ToList();
        var kerbside = free.Where(b => b.BayKind == BayKind.Kerbside)
            .OrderBy(b => Flat(b.Pose.Position, start)).ThenBy(b => b.Id).ToList();
        if (kerbside.Count > 0)
        {
            var first = kerbside[0];
            plan.Add((first, CarModels.Sedan, random.Range(0, CarModels.SedanPalette.Count)));
            var second = kerbside.Skip(1).FirstOrDefault(b => Flat(b.Pose.Position, first.Pose.Position) >= SecondCarSpacing);
            if (second is not null) plan.Add((second, CarModels.SportsCar, -1));
        }

        var candidates = free.Where(b => !plan.Exists(p => p.Bay.Id == b.Id)).ToList();
        int wanted = DrawnSedans + DrawnSportsCars;
        int drawn = 0;
        while (drawn < wanted && candidates.Count > 0)
        {
            int index = random.Range(0, candidates.Count);
            var bay = candidates[index];
            candidates.RemoveAt(index);
            if (plan.Exists(p => Flat(p.Bay.MarkerPose.Position, bay.Pose.Position) < DrawnSpacing)) continue;
            bool sedan = drawn < DrawnSedans;
            plan.Add((bay, sedan ? CarModels.Sedan : CarModels.SportsCar, sedan ? random.Range(0, CarModels.SedanPalette.Count) : -1));
            drawn++;
        }
        return plan;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
