using System.Numerics;
using App.AI;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests.Traffic;

public class LaneCorridorTests(ITestOutputHelper output)
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static Dictionary<int, TrafficRoute> LanesByIndex(TrafficTestWorld w) =>
        w.Roads.roads.SelectMany(r => r.routes).ToDictionary(l => int.Parse(l.Name["Lane_".Length..], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A car of the template on the approach, <paramref name="along"/> metres in, at the approach's limit,
    /// whose next lane is the movement under test.</summary>
    private static (RoadSeeker Seeker, RoadSegment Segment, GameObject Car) CarBefore(
        TrafficTestWorld w, string template, TrafficRoute approach, TrafficRoute movement, float along)
    {
        approach.GetPosition(out var segment, along);
        var car = w.Car(template, approach, along, speed: segment!.maxSpeed);
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        w.Runner.Run(() =>
        {
            // The cars stand far from the player stand-in, who would cull them.
            car.GetComponent<DistanceDespawner>()!.Enabled = false;
            // The draw of the next lane is the seeker's own; drawn again until it is the movement under test.
            for (int i = 0; i < 100 && !ReferenceEquals(seeker.NextRoute, movement); i++) seeker.Connect(segment, approach);
        });
        Assert.Same(movement, seeker.NextRoute);
        return (seeker, segment, car);
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("SportsCar")]
    [InlineData("PoliceCar")]
    [InlineData("Taxi")]
    public void Through_every_movement_kind_the_front_of_the_car_stays_within_half_a_lane_of_its_path(string template)
    {
        using var w = TrafficTestWorld.Create();
        var lanes = LanesByIndex(w);
        var drives = CityDrives.All(TrafficTestWorld.Layout);
        var cars = new List<(CityDrives.Drive Drive, TrafficRoute[] Path, RoadSeeker Seeker, Transform Front)>();
        foreach (var d in drives)
        {
            var approach = lanes[d.Approach];
            var movement = lanes[d.Movement];
            // 60 m before the stop line at the approach's limit: time enough to slow for the turn as a car coming
            // from the previous junction would.
            var (seeker, _, _) = CarBefore(w, template, approach, movement, approach.road!.Length - 60f);
            cars.Add((d, new[] { approach, movement, lanes[d.Exit] }, seeker, seeker.referencePoint!));
        }

        var worst = new float[cars.Count];
        bool Through(int i) => ReferenceEquals(cars[i].Seeker.Route, cars[i].Path[2]) && cars[i].Seeker.GetSeekPosition() > 15f;
        for (int step = 0; step < 60 * 25 && !Enumerable.Range(0, cars.Count).All(Through); step++)
        {
            w.Runner.Step();
            for (int i = 0; i < cars.Count; i++)
            {
                var front = cars[i].Front.Position;
                float off = cars[i].Path.Min(l => Flat(l.GetClosestPosition(front, out _), front));
                worst[i] = MathF.Max(worst[i], off);
            }
        }
        for (int i = 0; i < cars.Count; i++) output.WriteLine($"{template}, {cars[i].Drive.Name}: at most {worst[i]:F2} m off the lane, through {Through(i)}");
        Assert.All(Enumerable.Range(0, cars.Count), i =>
        {
            Assert.True(Through(i), $"{template}, {cars[i].Drive.Name}: did not get through, on {cars[i].Seeker.Route?.Name}");
            Assert.True(worst[i] <= 1.75f, $"{template}, {cars[i].Drive.Name}: {worst[i]:F2} m off the lane");
        });
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Before every movement kind, entered at the approach's own limit (14 m/s on a street, 16 m/s on an avenue), a
    /// car that may not enter its movement stops with its front short of the line and within 3 m of it, falls
    /// asleep, and is on its way within 1.3 s of the movement becoming free.
    /// </summary>
    [Theory]
    [InlineData("Sedan")]
    [InlineData("SportsCar")]
    [InlineData("PoliceCar")]
    [InlineData("Taxi")]
    public void Before_every_movement_kind_the_car_stops_at_the_line_while_it_may_not_enter_and_goes_once_it_may(string template)
    {
        using var w = TrafficTestWorld.Create();
        var lanes = LanesByIndex(w);
        var drives = CityDrives.All(TrafficTestWorld.Layout);
        // The movements wait for one lane far from every junction of the drives, standing for a car in the way.
        var approaches = drives.Select(d => lanes[d.Approach].GetEndPosition()).ToList();
        var blocker = lanes.Where(l => TrafficTestWorld.Layout.Lanes[l.Key].Movement == LaneMovement.None)
            .MaxBy(l => approaches.Min(p => Flat(p, l.Value.GetBeginPosition()))).Value;
        var cars = new List<(CityDrives.Drive Drive, TrafficRoute Approach, TrafficRoute Movement, RoadSeeker Seeker, CurveVehicleController Follower, float Speed)>();
        w.Runner.Run(() => blocker.VehicleCount = 1);
        foreach (var d in drives)
        {
            var approach = lanes[d.Approach];
            var movement = lanes[d.Movement];
            w.Runner.Run(() => movement.mustBeEmptyRoutes = [blocker]);
            // From the start of the approach: room to reach the line at full speed.
            var (seeker, segment, car) = CarBefore(w, template, approach, movement, 8f);
            cars.Add((d, approach, movement, seeker, car.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!, segment.maxSpeed));
        }

        Assert.True(w.Runner.RunUntil(() => cars.All(c => c.Follower.IsSleeping), 60 * 30),
            $"{template}: still driving " + string.Join(", ", cars.Where(c => !c.Follower.IsSleeping).Select(c => $"{c.Drive.Name} on {c.Seeker.Route?.Name}")));
        foreach (var c in cars)
        {
            float z = w.Runner.Run(() => c.Seeker.GetSegmentRemainDistance().Z);
            output.WriteLine($"{template} from {c.Speed} m/s, {c.Drive.Name}: stopped {z:F2} m before the line");
            Assert.True(ReferenceEquals(c.Approach, c.Seeker.Route) && z >= 0f && z <= 3f, $"{template} from {c.Speed} m/s, {c.Drive.Name}: on {c.Seeker.Route?.Name}, {z:F2} m before the line");
        }

        w.Runner.Run(() => blocker.VehicleCount = 0);
        var woke = new int[cars.Count];
        for (int step = 1; step <= 80; step++)
        {
            w.Runner.Step();
            for (int i = 0; i < cars.Count; i++)
                if (woke[i] == 0 && !cars[i].Follower.IsSleeping) woke[i] = step;
        }
        Assert.All(Enumerable.Range(0, cars.Count), i => Assert.True(woke[i] is > 0 and <= 78, $"{template}, {cars[i].Drive.Name}: woke after {woke[i]} frames"));
        Assert.True(w.Runner.RunUntil(() => cars.All(c => ReferenceEquals(c.Seeker.Route, c.Movement) || !ReferenceEquals(c.Seeker.Route, c.Approach)), 60 * 15),
            $"{template}: still before the line " + string.Join(", ", cars.Where(c => ReferenceEquals(c.Seeker.Route, c.Approach)).Select(c => c.Drive.Name)));
        w.Runner.Log.AssertNoErrors();
    }
}
