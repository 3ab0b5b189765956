/*
 * Builds the ride lab scene in its own runner, steps it sixty times and then inspects the
 * resulting world. The log is checked first, then the player, the ramps and finally the rides,
 * whose types and heights show that the full set is present and resting on the plain.
 */
using Content.Rides;
using Content.Tests.Vehicles;
using Engine;
using TestSupport;

namespace Content.Tests.Rides;

public class RideLabTests
{
    [Fact]
    public void The_ride_lab_builds_and_runs_a_second_with_its_rides_ramps_and_props_and_no_error()
    {
        using var runner = CarTrack.NewRunner();
        runner.Start(RideLab.SceneName);
        runner.Step(60);
        runner.Log.AssertNoErrors();
        Assert.NotNull(runner.World.FindWithTag(App.Tags.Player));
        var rides = new List<App.Vehicles.VehicleComponents>();
        runner.World.FindAll(rides);
        Assert.Contains(rides, r => r.Name == MotorbikeModels.Motorbike.Name);
        Assert.Equal(RideLab.Ramps.Count, runner.World.Find("Skatepark")!.Transform.ChildCount);
        Assert.Single(runner.World.FindAllWithTag(App.Tags.LoopRamp));
        var vert = new List<App.Skatepark.VertRamp>();
        runner.World.FindAll(vert);
        Assert.Equal(3, vert.Count);
        // Both sides are sorted, so the order in which rides are found does not matter, but a
        // missing, extra or doubled type fails.
        Assert.Equal(new[] { App.Vehicles.VehicleType.Car, App.Vehicles.VehicleType.Bike, App.Vehicles.VehicleType.Bicycle, App.Vehicles.VehicleType.Gyroboard, App.Vehicles.VehicleType.Skateboard }.Order(),
            rides.Select(r => r.type).Order());
        // Nothing floats and nothing has sunk: every ride stands or lies on the plain.
        Assert.All(rides, r => Assert.InRange(r.Transform.Position.Y, -0.05f, 0.3f));
    }
}
