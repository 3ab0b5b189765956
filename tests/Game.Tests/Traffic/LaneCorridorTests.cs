using System.Numerics;
using App.AI;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests.Traffic;

public class LaneCorridorTests(ITestOutputHelper output)
{
    /// <summary>One drive through a junction of the shipped layout: the approach lane, the movement and the exit lane.</summary>
    private sealed record Drive(string Name, int Approach, int Movement, int Exit);

    /// <summary>
    /// Every movement kind of the city, each at a junction of its own so that the cars never meet: right, straight
    /// and left at street × street crossings, the same from the avenue into avenue × street crossings and from the
    /// street into them, and a corner of the ring.
    /// </summary>
    private static List<Drive> Drives(CityLayout layout)
    {
        var used = new HashSet<int>();
        var drives = new List<Drive>();
        bool Mixed(JunctionLayout j) => j.ColumnClass != j.RowClass;
        void Take(string name, Func<JunctionLayout, bool> junction, RoadClass from, LaneMovement movement)
        {
            foreach (var j in layout.Junctions.Where(j => !used.Contains(j.Id) && junction(j)))
                foreach (var arm in j.Arms.Where(a => layout.Roads[a.PieceId].Class == from))
                    foreach (int approach in arm.ApproachLaneIds)
                    {
                        var split = layout.Connectors[layout.Lanes[approach].EndConnectorId];
                        int child = Array.FindIndex(split.ChildLaneIds, c => layout.Lanes[c].Movement == movement);
                        if (child < 0) continue;
                        child = split.ChildLaneIds[child];
                        int merge = layout.Lanes[child].EndConnectorId;
                        drives.Add(new Drive($"{name} (junction {j.Id})", approach, child, layout.Connectors[merge].MotherLaneId));
                        used.Add(j.Id);
                        return;
                    }
            throw new InvalidOperationException("The layout has no junction for " + name);
        }
        foreach (var m in new[] { LaneMovement.Right, LaneMovement.Straight, LaneMovement.Left })
        {
            Take($"{m} at a street crossing", j => j.Kind == JunctionKind.Cross && j.ColumnClass == RoadClass.Street && j.RowClass == RoadClass.Street, RoadClass.Street, m);
            Take($"{m} from the avenue at an avenue crossing", j => j.Kind == JunctionKind.Cross && Mixed(j), RoadClass.Avenue, m);
            Take($"{m} from the street at an avenue crossing", j => j.Kind == JunctionKind.Cross && Mixed(j), RoadClass.Street, m);
        }
        var corner = layout.Junctions.First(j => j.Kind == JunctionKind.Corner);
        int first = corner.Arms[0].ApproachLaneIds[0];
        int turn = layout.Connectors[layout.Lanes[first].EndConnectorId].ChildLaneIds.Single();
        drives.Add(new Drive($"ring corner (junction {corner.Id})", first, turn, layout.Connectors[layout.Lanes[turn].EndConnectorId].MotherLaneId));
        return drives;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData("Sedan")]
    [InlineData("SportsCar")]
    [InlineData("PoliceCar")]
    [InlineData("Taxi")]
    public void Through_every_movement_kind_the_front_of_the_car_stays_within_half_a_lane_of_its_path(string template)
    {
        using var w = TrafficTestWorld.Create();
        var lanes = w.Roads.roads.SelectMany(r => r.routes).ToDictionary(l => int.Parse(l.Name["Lane_".Length..], System.Globalization.CultureInfo.InvariantCulture));
        var drives = Drives(TrafficTestWorld.Layout);
        var cars = new List<(Drive Drive, TrafficRoute[] Path, RoadSeeker Seeker, Transform Front)>();
        foreach (var d in drives)
        {
            var approach = lanes[d.Approach];
            var movement = lanes[d.Movement];
            // 60 m before the stop line at the approach's limit: time enough to slow for the turn as a car coming
            // from the previous junction would.
            float along = approach.road!.Length - 60f;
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
}
