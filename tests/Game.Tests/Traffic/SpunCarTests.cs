using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using App.AI;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests.Traffic;

/// <summary>A car spun round by a knock in the traffic, facing back the way it came, turns round to its lane without climbing the kerb.</summary>
public class SpunCarTests(ITestOutputHelper output)
{
    // Stands for the offset that puts the turned car's nose 1 m from the kerb on its lane's right.
    private const float KerbNose = 99f;

    /// <summary>
    /// A lane follower turns at full lock towards its lane's heading, on a circle wider than a street: facing back
    /// along a street it drove round onto the pavement (cars and motorbikes, spun by a knock), and standing across it
    /// with its nose a metre from the kerb it crept onto it. Every wheel keeps within the soak's 0.1 m of a sidewalk,
    /// and within 40 s the car follows its lane again, heading along it.
    /// </summary>
    [Theory]
    [InlineData("Sedan", 0f, 180f)]
    [InlineData("Sedan", -3.5f, 178f)]
    [InlineData("Taxi", 0f, 150f)]
    [InlineData("Motorbike", -3.5f, 180f)]
    [InlineData("Motorbike", 0f, 170f)]
    [InlineData("Sedan", KerbNose, 80f)]
    [InlineData("Taxi", KerbNose, 70f)]
    public void A_car_facing_back_along_its_street_turns_round_off_the_kerb(string template, float offset, float turned)
    {
        var layout = TrafficTestWorld.Layout;
        var sidewalks = layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk).ToArray();
        // A street lane of a long block, far from its ends.
        var street = layout.Lanes.Where(x => x.Movement == LaneMovement.None && layout.Roads[x.RoadId].Class == RoadClass.Street)
            .Select(x => (x.Id, Points: layout.LanePoints(x))).First(x => Vector3.Distance(x.Points[0], x.Points[^1]) > 60f);
        var middle = (street.Points[0] + street.Points[^1]) / 2f;
        using var w = WithPavements(sidewalks, middle);
        var lane = w.Roads.roads.SelectMany(r => r.routes).Single(x => x.Name == $"Lane_{street.Id}");
        var car = w.Car(template, lane, lane.road!.Length / 2f);
        var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        w.Runner.Run(() =>
        {
            car.GetComponent<DistanceDespawner>()!.Enabled = false;
            lane.GetPosition(out var segment, lane.road.Length / 2f);
            var right = Vector3.Transform(Vector3.UnitX, segment!.Rotation) * (lane.IsPositive ? 1f : -1f);
            if (offset == KerbNose)
            {
                // The kerb on the lane's right: where the first sidewalk meets the line out from the car's middle.
                var from = car.Transform.Position;
                float kerb = Enumerable.Range(1, 200).Select(i => i * 0.05f)
                    .First(d => sidewalks.Any(x => x.Rect.Contains(from.X + (right.X * d), from.Z + (right.Z * d))));
                float nose = (float)TrafficTestWorld.CarLength(template) / 2f * MathF.Sin(turned * MathF.PI / 180f);
                offset = kerb - nose - 1f;
            }
            car.Transform.Position += right * offset;
            car.Transform.Rotation = Mathx.Euler(0f, turned, 0f) * car.Transform.Rotation;
        });
        var (worst, where, back) = DriveBack(w, car, sidewalks);
        output.WriteLine($"{template} {(offset == KerbNose ? "nose 1 m from the kerb" : $"{offset} m off")}, turned {turned}°: deepest wheel {worst:F2} m, {where}; back on its lane {back} at {w.World.Time.Time:F1} s, mode {modes.Mode}");
        Assert.True(worst <= TrafficSoakHarness.SidewalkAllowance, $"{template} {offset} m off its lane, turned {turned}°: wheel {where} {worst:F2} m onto a sidewalk");
        Assert.True(back, $"{template}: not back on its lane within 40 s; mode {modes.Mode}, at {car.Transform.Position}");
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A car driving straight through a junction, knocked round in it towards the kerb it meets on the far side, still
    /// rolling and turning: following its lane from there, it looped round at full lock and ran its front wheel up
    /// the corner of the block where its lane begins.
    /// </summary>
    [Theory]
    [InlineData(3f, 60f, 6f, 60f)]
    [InlineData(4f, 75f, 6f, 0f)]
    [InlineData(0f, 30f, 8f, 110f)]
    public void A_car_knocked_round_in_a_junction_comes_back_to_its_lane_without_cutting_the_corner(float offset, float turned, float speed, float spin)
    {
        var layout = TrafficTestWorld.Layout;
        var sidewalks = layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk).ToArray();
        var lanes = layout.Lanes.Select(x => (Lane: x, Points: layout.LanePoints(x))).ToArray();
        // A lane straight through a junction into a long street.
        var (through, exit) = (from j in lanes
                               where j.Lane.Movement == LaneMovement.Straight
                               from x in lanes
                               where x.Lane.Movement == LaneMovement.None && layout.Roads[x.Lane.RoadId].Class == RoadClass.Street
                                   && Vector3.Distance(x.Points[0], x.Points[^1]) > 60f && Vector3.Distance(j.Points[^1], x.Points[0]) < 0.5f
                               select (j, x)).First();
        using var w = WithPavements(sidewalks, exit.Points[0]);
        var lane = w.Roads.roads.SelectMany(r => r.routes).Single(x => x.Name == $"Lane_{through.Lane.Id}");
        var car = w.Car("Sedan", lane, lane.road!.Length / 2f);
        var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        w.Runner.Run(() =>
        {
            car.GetComponent<DistanceDespawner>()!.Enabled = false;
            var along = Vector3.Normalize(exit.Points[1] - exit.Points[0]);
            var right = new Vector3(along.Z, 0f, -along.X);
            // Beside the line of its lane in the junction, turned towards the far kerb, still rolling and turning.
            car.Transform.Position += right * offset;
            car.Transform.Rotation = Mathx.Euler(0f, turned, 0f) * car.Transform.Rotation;
            var body = car.GetComponent<Rigidbody>()!;
            body.Velocity = car.Transform.Forward * speed;
            body.AngularVelocity = new Vector3(0f, spin * MathF.PI / 180f, 0f);
        });
        var (worst, where, back) = DriveBack(w, car, sidewalks, line: 1f);
        output.WriteLine($"{offset} m off, turned {turned}°, {speed} m/s, {spin}°/s: deepest wheel {worst:F2} m, {where}; back on its lane {back} at {w.World.Time.Time:F1} s, mode {modes.Mode}");
        Assert.True(worst <= TrafficSoakHarness.SidewalkAllowance, $"{offset} m off, turned {turned}°: wheel {where} {worst:F2} m onto a sidewalk");
        Assert.True(back, $"not back on its lane within 40 s; mode {modes.Mode}, at {car.Transform.Position}");
        w.Runner.Log.AssertNoErrors();
    }

    // The test world's ground is flat: the pavements near the scene stand on it as blocks of their height.
    private static TrafficTestWorld WithPavements(SurfaceRect[] sidewalks, Vector3 near) =>
        TrafficTestWorld.Create(extra: b =>
        {
            foreach (var s in sidewalks.Where(s => Vector3.Distance(new Vector3(s.Rect.CenterX, 0f, s.Rect.CenterZ), near) < 120f))
                RoadFixtures.Pavement(b, new Vector3(s.Rect.CenterX, s.Height / 2f, s.Rect.CenterZ), new Vector3(s.Rect.Width, s.Height, s.Rect.Depth));
        });

    /// <summary>
    /// Runs up to 40 s, until the car follows its lane again (heading within 20° of it faster than 2 m/s, and within
    /// <paramref name="line"/> of its line); the deepest any wheel went onto a sidewalk meanwhile, and where.
    /// </summary>
    private static (float Worst, string Where, bool Back) DriveBack(TrafficTestWorld w, GameObject car, SurfaceRect[] sidewalks, float line = float.PositiveInfinity)
    {
        var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        var wheels = car.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        var rects = sidewalks.Select(x => x.Rect).ToArray();
        float worst = float.MinValue;
        string where = "";
        bool back = false;
        for (int step = 0; step < 60 * 40 && !back; step++)
        {
            w.Runner.Step();
            foreach (var wheel in wheels)
            {
                if (TrafficSoakHarness.SidewalkDepth(wheel, rects, out var contact) is not { } d || d <= worst) continue;
                worst = d;
                where = $"{wheel.GameObject.Name} at {contact} ({w.World.Time.Time:F1} s, mode {modes.Mode})";
            }
            if (step % 30 == 0 && modes.Mode == AIVehicleMode.Common && seeker.Route is { } route && seeker.RoadSegment is { } s)
                back = MathF.Abs(route.GetDistanceAngle(s, car.Transform.Forward)) < 20f && car.GetComponent<Rigidbody>()!.Velocity.Length() > 2f
                    && MathF.Abs(seeker.GetSegmentRemainDistance().X) < line;
        }
        return (worst, where, back);
    }
}
