/*
 * Runs a complete police car in the dispatch fixture's world, from spotting a body or the wanted
 * hero to the driver getting out. PoliceCar builds the fixture and spawns the car with an officer;
 * the civilian test spawns its own car because it needs another driver. The tests then wait in
 * stages with RunUntil, each stage relying on the state the one before it reached, and a stage
 * that runs out of steps fails with its own message. The caller disposes the fixture.
 */
using System.Numerics;
using App.AI;
using App.AI.Scanner;
using App.Player;
using App.Player.Definition;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.PoliceCar;
using App.Vehicles.Sirene;
using Engine;
using Game.Tests.Progress;

namespace Game.Tests.Jobs;

/// <summary>A traffic police car on the dispatch fixture's street: the body it attends and the wanted hero it stops for.</summary>
public class PoliceCarTests
{
    private const float LaneSearchX = ProgressFixture.StreetX;

    /// <summary>
    /// The before action runs ahead of the spawn, so whatever it arranges is already in place when
    /// the car appears.
    /// </summary>
    private static (DispatchFixture F, GameObject Car, PoliceCarAI Ai) PoliceCar(Vector3 at, Action<DispatchFixture>? before = null)
    {
        var f = DispatchFixture.Create();
        before?.Invoke(f);
        var car = f.Spawn(f.PoliceRef, at, 0f, police: true)!;
        Assert.NotNull(car);
        return (f, car, car.GetComponent<PoliceCarAI>()!);
    }

    private static float Speed(GameObject car) => car.GetComponent<Rigidbody>()!.Velocity.Length();

    [Fact]
    public void A_car_finds_a_body_beside_its_street_stops_short_of_it_and_its_officer_goes_to_investigate()
    {
        var (f, car, ai) = PoliceCar(new Vector3(LaneSearchX, 0f, -30f));
        using var _ = f;
        var components = car.GetComponent<VehicleComponents>()!;
        // Kept now because the seat empties once he gets out, and the later checks are about him,
        // not the car.
        var officer = components.driver!;
        var lanePoint = car.Transform.Position;
        // Measured from where the car really stands. At 6 m aside and 40 m ahead the body is about
        // 40.4 m away: inside the 50 m search, but outside the 17 m stopping distance, so the car
        // has to drive first.
        var body = f.Body(lanePoint + new Vector3(6f, 0f, 40f));
        f.ListBodies();
        var sirene = ai.sirene!;
        var modes = car.GetComponentInChildren<AIVehicleModesHandler>(true)!;
        Assert.True(f.Hero.RunUntil(() => ai.DeathTarget.IsValid(), 60 * 3), "the car never found the body");
        Assert.Equal(AIVehicleMode.Target, modes.Mode);
        f.Step(6);
        Assert.True(sirene.Running(), "no lights");
        // Low speed alone could be any halt; the running exit timer shows that this is the stop
        // for the body.
        Assert.True(f.Hero.RunUntil(() => Speed(car) < 0.5f && ai.Brain!.getOutOffCarTimer.Running(), 60 * 8), $"the car never stopped; at {car.Transform.Position}, {Speed(car)} m/s");
        Assert.True(f.Hero.RunUntil(() => ai.Brain!.driverIsGettingOut, 60 * 4), "the officer was never told to get out");
        // The target has changed hands by now: the car's is empty, and the officer's module must
        // hold the very same body.
        Assert.False(ai.DeathTarget.IsValid());
        var police = officer.GetComponentInChildren<PoliceAIModule>(true)!;
        Assert.True(police.DeathTarget.IsValid(), "the officer was handed no body");
        Assert.Same(body.GameObject, police.DeathTarget.Body);
        var animator = officer.GetComponent<PlayerAnimatorHandler>()!;
        Assert.True(f.Hero.RunUntil(() => animator.Investigate, 60 * 15), $"the officer never investigated; at {officer.Position}, body at {body.Transform.Position}, modules {police.Enabled}");
    }

    [Fact]
    public void At_three_stars_a_car_with_the_hero_ahead_in_sight_stops_at_once_and_its_officer_comes_out_with_the_track()
    {
        var (f, car, ai) = PoliceCar(new Vector3(LaneSearchX, 0f, -30f), f => f.Run(() =>
        {
            // The hero stands 22 m ahead of the car's spawn point and 2 m to the side.
            f.Hero.Hero.Transform.Position = new Vector3(LaneSearchX + 2f, 0f, -8f);
        }));
        using var _ = f;
        var officer = car.GetComponent<VehicleComponents>()!.driver!;
        f.Progress.Crime.SetCrime(400f);
        f.Progress.Crime.starCount = 3;
        Assert.True(f.Hero.RunUntil(() => ai.scanner!.HasTrackToPlayer, 60 * 2), "the car's scanner never saw the hero");
        f.Step();
        Assert.True(car.GetComponentInChildren<SkidBrake>(true)!.IsBreaking(), "no forced brake");
        Assert.True(f.Hero.RunUntil(() => ai.Brain!.driverIsGettingOut, 60 * 4), "the officer was never told to get out");
        var officerScanner = officer.GetComponentInChildren<AIScanner>(true)!;
        // The officer may hold a later time than the car, but not an earlier one; the small margin
        // absorbs float rounding.
        Assert.True(officerScanner.trackedUntil >= ai.scanner!.trackedUntil - 0.001f, "the officer did not take the car's track");
    }

    [Fact]
    public void A_civilian_at_the_wheel_gets_out_without_a_hand_over_and_the_hero_taking_the_car_puts_its_lights_out()
    {
        var f = DispatchFixture.Create();
        using var _ = f;
        var car = f.Spawn(f.PoliceRef, new Vector3(LaneSearchX, 0f, -30f), 0f, police: false)!;
        var ai = car.GetComponent<PoliceCarAI>()!;
        var driver = car.GetComponent<VehicleComponents>()!.driver!;
        Assert.Null(driver.GetComponentInChildren<PoliceAIModule>(true));
        f.Body(car.Transform.Position + new Vector3(4f, 0f, 25f));
        f.ListBodies();
        Assert.True(f.Hero.RunUntil(() => ai.Brain!.driverIsGettingOut, 60 * 20), "the civilian was never told to get out");
        // The flag only says that he was told to leave; the seat must really be empty before the
        // hero can take it.
        Assert.True(f.Hero.RunUntil(() => car.GetComponent<VehicleComponents>()!.driver is null, 60 * 6), "the civilian never got out");
        // Lights left on (the car out of the traffic's hands keeps them only until someone drives it).
        f.Run(() => ai.sirene!.Run());
        f.Seat(car.GetComponent<VehicleComponents>()!);
        Assert.False(ai.sirene!.Running(), "the lights stay on under the hero");
    }
}
