using System.Numerics;
using App.AI;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Content.Traffic;
using Content.Vehicles.Services;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests.Traffic;

public class KerbCornerTests(ITestOutputHelper output)
{
    /// <summary>One turn of each shape the layout has (the approach's class and lane, the exit's, the junction's kind), each at a junction of its own.</summary>
    internal static List<(string Name, int Approach, int Movement, int Exit)> Turns(CityLayout l, LaneMovement move)
    {
        var turns = new List<(string, int, int, int)>();
        var seen = new HashSet<string>();
        var used = new List<Vector3>();
        foreach (var lane in l.Lanes.Where(x => x.Movement == move))
        {
            int approach = l.Connectors[lane.BeginConnectorId].MotherLaneId;
            int exit = l.Connectors[lane.EndConnectorId].MotherLaneId;
            var junction = l.Junctions[l.Roads[lane.RoadId].JunctionId];
            string key = $"{l.Roads[l.Lanes[approach].RoadId].Class} lane {l.Lanes[approach].Index} into {l.Roads[l.Lanes[exit].RoadId].Class} lane {l.Lanes[exit].Index} at a {junction.Kind}";
            if (seen.Contains(key) || used.Any(j => Vector3.Distance(j, junction.Center) < 60f)) continue;
            seen.Add(key);
            used.Add(junction.Center);
            turns.Add(($"{key} (junction {junction.Id})", approach, lane.Id, exit));
        }
        return turns;
    }

    /// <summary>
    /// Every shape of right turn, driven by every model (the service vehicles too, up to 9 m long), arriving at speed or
    /// turning from a standstill at the line (where the lane follower steers hardest): every car's wheel keeps 0.2 m off
    /// the sidewalks (the soak allows 0.1 m onto them, for the kerb's rounding), a service vehicle's keep off them, and
    /// a car turning into a street gets past a car that waits at the street's other stop line, beside the exit lane's
    /// begin, and may not go.
    /// </summary>
    [Theory]
    [InlineData("Sedan", false)]
    [InlineData("SportsCar", false)]
    [InlineData("PoliceCar", false)]
    [InlineData("Taxi", false)]
    [InlineData("Sedan", true)]
    [InlineData("SportsCar", true)]
    [InlineData("PoliceCar", true)]
    [InlineData("Taxi", true)]
    [InlineData("Ambulance", false)]
    [InlineData("FireTruck", false)]
    [InlineData("GarbageTruck", false)]
    [InlineData("Ambulance", true)]
    [InlineData("FireTruck", true)]
    public void Right_turns_keep_the_wheels_off_the_kerb_corner_and_get_past_a_car_waiting_beside_the_exit(string template, bool fromTheLine) =>
        DriveTurns(template, fromTheLine, 0f, LaneMovement.Right);

    /// <summary>Every shape of left turn, driven by every model, at speed and from the line: the wheels keep off the far kerb's corner as they do on the right turns.</summary>
    [Theory]
    [InlineData("Sedan", false)]
    [InlineData("SportsCar", false)]
    [InlineData("Taxi", false)]
    [InlineData("Motorbike", false)]
    [InlineData("Sedan", true)]
    [InlineData("PoliceCar", true)]
    [InlineData("Motorbike", true)]
    [InlineData("Ambulance", false)]
    [InlineData("FireTruck", false)]
    [InlineData("GarbageTruck", false)]
    [InlineData("FireTruck", true)]
    public void Left_turns_keep_the_wheels_off_the_kerb_corners(string template, bool fromTheLine) =>
        DriveTurns(template, fromTheLine, 0f, LaneMovement.Left);

    /// <summary>
    /// A car that comes out of a turn stands a little towards the kerb, within what counts as driving straight; it
    /// must be back on its lane's middle by the next junction, or the right turn it begins there, from the line above
    /// all, runs its rear wheel onto the corner.
    /// </summary>
    [Theory]
    [InlineData("Sedan", true)]
    [InlineData("Taxi", true)]
    [InlineData("SportsCar", false)]
    [InlineData("FireTruck", true)]
    public void A_car_off_its_lane_towards_the_kerb_is_back_on_it_before_it_turns_right(string template, bool fromTheLine) =>
        DriveTurns(template, fromTheLine, CurveVehicleController.MaxStraightOffset - 0.01f, LaneMovement.Right);

    /// <summary>
    /// A car that stopped in the queue a few metres short of the line sets off into the turn at walking pace, still
    /// gathering speed and starting the turn late: its rear inner wheel must keep off the corner as at speed.
    /// </summary>
    [Theory]
    [InlineData("Sedan", 3f)]
    [InlineData("Taxi", 3f)]
    [InlineData("Taxi", 8f)]
    [InlineData("SportsCar", 3f)]
    [InlineData("PoliceCar", 8f)]
    [InlineData("FireTruck", 3f)]
    [InlineData("Ambulance", 3f)]
    [InlineData("GarbageTruck", 8f)]
    public void Right_turns_begun_from_a_standstill_short_of_the_line_keep_the_wheels_off_the_kerb_corner(string template, float shortOfTheLine) =>
        DriveTurns(template, false, 0f, LaneMovement.Right, shortOfTheLine);

    /// <param name="rollFrom">When not negative: the car stands this far short of its approach lane's end and sets off from there.</param>
    private void DriveTurns(string template, bool fromTheLine, float offTowardsKerb, LaneMovement move, float rollFrom = -1f)
    {
        var layout = TrafficTestWorld.Layout;
        var sidewalks = layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk).Select(s => s.Rect).ToArray();
        bool service = ServiceModels.All.Any(m => m.Name == template);
        // The service vehicles' AI looks for fires and bodies through the people's monitors.
        using var w = service
            ? TrafficTestWorld.Create(extra: b => ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]), pools: new Content.People.PoolSizes(2, 0, 0, 0))
            : TrafficTestWorld.Create();
        var lanes = w.Roads.roads.SelectMany(r => r.routes).ToDictionary(x => int.Parse(x.Name["Lane_".Length..], System.Globalization.CultureInfo.InvariantCulture));
        var turns = Turns(layout, move);
        // A lane far from every junction of the drives, standing for a car in the way of the movements held.
        var approaches = turns.Select(t => lanes[t.Approach].GetEndPosition()).ToList();
        var blocker = lanes.Where(x => layout.Lanes[x.Key].Movement == LaneMovement.None)
            .MaxBy(x => approaches.Min(p => Vector3.Distance(p, x.Value.GetBeginPosition()))).Value;
        w.Runner.Run(() => blocker.VehicleCount = 1);
        var held = new List<(TrafficRoute Movement, TrafficRoute[] Was)>();
        var cars = new List<(string Name, TrafficRoute Exit, RoadSeeker Seeker, WheelCollider[] Wheels, AIVehicleModesHandler Modes)>();
        foreach (var t in turns)
        {
            var approach = lanes[t.Approach];
            var movement = lanes[t.Movement];
            var exitRoad = layout.Roads[layout.Lanes[t.Exit].RoadId];
            // A service vehicle turning into a street swings its front across the oncoming lane's mouth, as a truck
            // must (the trucks' rear axles circle no tighter than 7.7 m, wider than the turn's arc): the stop lines
            // stand back for a car's swing, not for theirs, and no car waits there for them.
            if (move == LaneMovement.Right && exitRoad.Class == RoadClass.Street && !service)
            {
                int oncoming = exitRoad.Lanes.Single(x => layout.Lanes[x].Polarity != layout.Lanes[t.Exit].Polarity);
                foreach (int child in layout.Connectors[layout.Lanes[oncoming].EndConnectorId].ChildLaneIds)
                    w.Runner.Run(() => lanes[child].mustBeEmptyRoutes = [blocker]);
                var waiting = w.Car("Sedan", lanes[oncoming], lanes[oncoming].road!.Length - 6f);
                w.Runner.Run(() => waiting.GetComponent<DistanceDespawner>()!.Enabled = false);
            }
            if (fromTheLine)
            {
                held.Add((movement, movement.mustBeEmptyRoutes));
                w.Runner.Run(() => movement.mustBeEmptyRoutes = [blocker]);
            }
            float along = rollFrom >= 0f ? approach.road!.Length - rollFrom : MathF.Max(5f, approach.road!.Length - 60f);
            approach.GetPosition(out var segment, along);
            var car = w.Car(template, approach, along, speed: rollFrom >= 0f ? 0f : segment!.maxSpeed);
            var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
            var kerbward = Vector3.Transform(Vector3.UnitX, segment!.Rotation) * (approach.IsPositive ? 1f : -1f);
            w.Runner.Run(() =>
            {
                car.Transform.Position += kerbward * offTowardsKerb;
                car.GetComponent<DistanceDespawner>()!.Enabled = false;
                for (int i = 0; i < 100 && !ReferenceEquals(seeker.NextRoute, movement); i++) seeker.Connect(segment, approach);
            });
            Assert.Same(movement, seeker.NextRoute);
            cars.Add((t.Name, lanes[t.Exit], seeker, car.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray(), seeker.GetComponent<AIVehicleModesHandler>()!));
        }
        if (fromTheLine)
        {
            var followers = cars.Select(c => c.Seeker.GetComponent<CurveVehicleController>()!).ToList();
            var bodies = cars.Select(c => c.Seeker.ComponentsRoot.GetComponent<Rigidbody>()!).ToList();
            Assert.True(w.Runner.RunUntil(() => followers.All(f => f.IsSleeping), 60 * 30),
                "the cars did not all stop at the line: " + string.Join("; ", cars.Select((c, i) => $"{c.Name} {bodies[i].Velocity.Length():F2} m/s, {c.Modes.Mode}, at {c.Seeker.Route?.Name} {c.Seeker.GetSegmentRemainDistance()}")));
            w.Runner.Run(() =>
            {
                foreach (var (movement, was) in held) movement.mustBeEmptyRoutes = was;
            });
        }

        var worst = new float[cars.Count];
        var where = new string[cars.Count];
        Array.Fill(worst, float.MinValue);
        // Once 40 m into its exit lane a car is through (a long vehicle coming out wide of a tight turn swings back past
        // its lane 15–25 m in); it drives on meanwhile, and may leave that lane.
        var through = new bool[cars.Count];
        var leftLane = new bool[cars.Count];
        bool Through(int i) => through[i];
        for (int step = 0; step < 60 * 25 && !through.All(t => t); step++)
        {
            w.Runner.Step();
            for (int i = 0; i < cars.Count; i++)
            {
                if (through[i]) continue;
                through[i] = ReferenceEquals(cars[i].Seeker.Route, cars[i].Exit) && cars[i].Seeker.GetSeekPosition() > 40f;
                if (cars[i].Modes.Mode != AIVehicleMode.Common) leftLane[i] = true;
                foreach (var wheel in cars[i].Wheels)
                {
                    if (TrafficSoakHarness.SidewalkDepth(wheel, sidewalks, out _) is not { } d || d <= worst[i]) continue;
                    worst[i] = d;
                    where[i] = wheel.GameObject.Name;
                }
            }
        }
        string start = fromTheLine ? " from the line" : rollFrom >= 0f ? $" from a standstill {rollFrom} m short of the line" : "";
        // A service vehicle, 5.8–9 m long, steers wider by its own wheelbase and keeps its wheels off the sidewalk; the
        // cars keep a margin besides.
        float clearance = service ? 0f : -0.2f;
        for (int i = 0; i < cars.Count; i++) output.WriteLine($"{template}{start}, {cars[i].Name}: deepest wheel {worst[i]:F2} m ({where[i]}), through {Through(i)}" + (leftLane[i] ? ", left its lane follower" : ""));
        Assert.All(Enumerable.Range(0, cars.Count), i =>
        {
            Assert.True(Through(i), $"{template}{start}, {cars[i].Name}: did not get through, on {cars[i].Seeker.Route?.Name}");
            Assert.True(worst[i] <= clearance, $"{template}{start}, {cars[i].Name}: wheel {where[i]} " + (worst[i] > 0f ? $"{worst[i]:F2} m onto the sidewalk" : $"{-worst[i]:F2} m from it"));
        });
        w.Runner.Log.AssertNoErrors();
    }
}
