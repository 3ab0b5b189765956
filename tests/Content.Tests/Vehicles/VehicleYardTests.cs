/*
 * Runs the VehicleYard scene headless, with the content files from the output folder, and plays it
 * through its demo keys. Yard starts the scene, and each test lets it run some frames before
 * tapping a key, then steps again so that the tap takes effect. Vehicles are found by their
 * distance to the positions the scene declares, not by name.
 */
using System.Numerics;
using App.Util;
using App.Vehicles;
using Content.Vehicles;
using Content.Vehicles.Helicopters;
using Content.Vehicles.Tools;
using Engine;
using TestSupport;

namespace Content.Tests.Vehicles;

/// <summary>The tool scene "VehicleYard" as a user tries it: it runs clean, and its demo keys crash, damage and destroy.</summary>
public class VehicleYardTests
{
    /// <summary>
    /// The content must be registered before Start, which finds the scene by its name. The caller
    /// owns the runner and disposes it.
    /// </summary>
    private static HeadlessRunner Yard()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(VehicleYard.SceneName);
        return runner;
    }

    /// <summary>
    /// Measures from where the vehicles are now, so it has to be asked before a car is moved away
    /// from its declared place. Null when the world has no vehicle.
    /// </summary>
    private static VehicleComponents? Nearest(HeadlessRunner runner, Vector3 to) =>
        All(runner).OrderBy(v => Vector3.Distance(v.Transform.Position, to)).FirstOrDefault();

    private static List<VehicleComponents> All(HeadlessRunner runner)
    {
        var all = new List<VehicleComponents>();
        runner.World.FindAll(all);
        return all;
    }

    [Fact]
    public void The_yard_builds_and_runs_120_frames_with_every_vehicle_and_no_error()
    {
        using var runner = Yard();
        runner.Step(120);
        runner.Log.AssertNoErrors();
        var all = All(runner);
        // The row of five, the two to squash, the helicopter, the tank, the mech and the airplane.
        Assert.Equal(VehicleYard.Row.Length + VehicleYard.SquashCars.Length + 1 + VehicleYard.Heavy.Length, all.Count);
        Assert.NotNull(runner.World.FindFirst<App.Garage.GarageManager>());
        var first = Nearest(runner, VehicleYard.Row[0].Position)!;
        // The repair area must point at the very Deformable on the first car's body, not at an
        // equal one on another car.
        Assert.Same(first.Transform.Find("Body")!.GetComponent<Deformable>(), runner.World.FindFirst<RepairArea>()!.PlayerCallHull);
    }

    [Fact]
    public void F7_twice_sets_the_nearest_car_burning_and_F8_turns_it_into_its_wreck()
    {
        using var runner = Yard();
        runner.Step(10);
        var hero = runner.World.FindWithTag(App.Tags.Player)!;
        var sedan = Nearest(runner, VehicleYard.Row[1].Position)!;
        // The damage key picks the car nearest the hero, so the hero is moved to 3 m from the
        // sedan first.
        runner.Run(() => hero.GetComponent<Rigidbody>()!.Position = sedan.Transform.Position + new Vector3(0f, 0f, -3f));
        runner.Step(2);
        runner.Input.Tap(YardTools.DamageKey);
        runner.Step(2);
        runner.Input.Tap(YardTools.DamageKey);
        runner.Step(2);
        var health = sedan.GetComponent<Health>()!;
        // Two taps must leave half the health, which is also low enough for the car to burn.
        Assert.Equal(0.5f, health.GetCurrentHealth(), 3);
        Assert.True(sedan.GetComponent<FireManager>()!.IsInFire());

        runner.Input.Tap(YardTools.DestroyKey);
        runner.Step(3);
        // Removal may still be pending or already done after three frames; either counts.
        Assert.True(sedan.GameObject.IsDestroying || !sedan.IsAlive);
        Assert.NotNull(runner.World.Find(CarModels.Sedan.Wreck!));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void F6_sends_a_driven_sedan_into_the_wall_and_the_crash_costs_it_health()
    {
        using var runner = Yard();
        runner.Step(10);
        runner.Input.Tap(YardTools.CrashKey);
        runner.Step(2);
        var tools = runner.World.FindFirst<YardTools>()!;
        var car = tools.CrashCar!;
        Assert.NotNull(car.GetComponent<VehicleComponents>()!.driver);
        runner.StepSeconds(4);
        // The side of the wall that faces the oncoming car: its centre minus half its depth. The
        // car's middle must end less than one car length before it, which shows that it really
        // reached the wall.
        float face = VehicleYard.WallCentre.Z - (VehicleYard.WallSize.Z / 2f);
        Assert.True(car.Transform.Position.Z > face - CarModels.Sedan.Length, $"the car stopped at {car.Transform.Position}");
        Assert.True(car.GetComponent<Health>()!.GetCurrentHealth() < 1f, "the crash cost no health");
    }
}
