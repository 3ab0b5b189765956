/*
 * Drives a spawned traffic fire truck through four fire scenes on a two-way test street and checks
 * when it takes up a fire and when it lets go. A test builds the world with Create, spawns the
 * truck with Truck, lets it run for a second, then sets something alight, steps once and has the
 * FiresMonitor rebuild. From there it polls the AI's targettingActivated flag, which rises when
 * the truck goes for a fire and falls when it is done with it, and checks siren and driving mode
 * against it. Scene changes go through Runner.Run, and the step calls move time on.
 */
using System.Numerics;
using App.AI;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Util;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Tanks;
using Content.People;
using Content.Traffic;
using Content.Vehicles;
using Content.Vehicles.Services;
using Engine;
using Game.Tests.Traffic;
using TestSupport;

namespace Game.Tests.Services;

/// <summary>The traffic fire truck that stops at a burning car and puts it out.</summary>
public sealed class FiretruckAiTests
{
    /// <summary>
    /// The caller disposes the world. The spawner component is disabled so that it adds no traffic
    /// by itself; Truck calls it directly.
    /// </summary>
    private static (TrafficTestWorld W, VehicleSpawner Spawner) Create()
    {
        var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f), b =>
        {
            ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]);
            b.CreateObject("VehicleSpawner").AddComponent<VehicleSpawner>(s => s.Enabled = false);
        }, player: new Vector3(-20f, 0f, 150f), pools: new PoolSizes(2, 0, 0, 0));
        return (w, w.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!);
    }

    private static GameObject Truck(TrafficTestWorld w, VehicleSpawner spawner, float along)
    {
        // GetPosition turns the distance along the first road's first route into a point and also
        // yields the segment there, whose forward direction becomes the truck's heading.
        var lane = w.Roads.roads[0].routes[0];
        var p = lane.GetPosition(out var segment, along);
        var template = new VehicleTemplateRef { template = w.World.Templates.Get(ServiceModels.FireTruck.Name), tid = ServiceModels.FireTruck.Tid };
        return w.Runner.Run(() => spawner.SpawnVehicle_Internal(template, p, Mathx.LookRotation(segment!.Forward, Vector3.UnitY), segment, lane, EnemyType.Civil,
            false, VehicleSpawnType.Firetruck))!;
    }

    /// <summary>
    /// Keep the order: ignite, step once, rebuild. The rebuild then finds a fire that has already
    /// had a step to take hold.
    /// </summary>
    private static FireManager BurningCar(TrafficTestWorld w, Vector3 at)
    {
        var fire = w.Runner.Run(() =>
        {
            var car = w.World.Instantiate(w.World.Templates.Get(CarModels.Sedan.Name)!, at, Quaternion.Identity)!;
            return Ignite(car);
        });
        w.Runner.Step();
        // Rebuilding by hand spares the tests a wait for the monitor to notice the new fire.
        w.Runner.Run(() => w.World.Find("Services")!.GetComponentInChildren<FiresMonitor>(includeInactive: true)!.Rebuild());
        return fire;
    }

    // Half its health sets a car of the damage rig burning, as the job's burning car is made.
    private static FireManager Ignite(GameObject vehicle)
    {
        var health = vehicle.GetComponent<Health>()!;
        health.ApplyDamage(health.maxHealth / 2f, 0, null);
        return vehicle.GetComponent<FireManager>()!;
    }

    [Fact]
    public void A_fire_truck_drives_to_a_burning_car_ahead_sprays_it_out_and_drives_on()
    {
        var (w, spawner) = Create();
        using var _ = w;
        var truck = Truck(w, spawner, 30f);
        var ai = truck.GetComponent<FiretruckAI>()!;
        w.Runner.StepSeconds(1);
        Assert.Equal(VehicleMode.AI, truck.GetComponent<VehicleModesHandler>()!.mode);
        var fire = BurningCar(w, truck.Transform.Position + new Vector3(4.5f, 0f, 40f));
        // RunUntil's limit counts steps, 60 to the second, so this allows 3 s.
        Assert.True(w.Runner.RunUntil(() => ai.targettingActivated, 60 * 3), "the truck never set off for the fire");
        Assert.True(ai.sirene!.Running());
        Assert.Equal(TankTowerState.Target, ai.towerControl!.currentState);
        Assert.True(w.Runner.RunUntil(() => !fire.IsInFire(), 60 * 25), "the fire was never put out");
        // Read at the moment the fire is found out, so it shows that the truck was within spraying
        // range by then.
        Assert.True(Vector3.Distance(truck.Transform.Position, fire.Transform.Position) < FiretruckAI.SprayDistance);
        // The flag need not fall in the same step as the fire goes out; the siren is checked only
        // after it has.
        Assert.True(w.Runner.RunUntil(() => !ai.targettingActivated, 60 * 3));
        Assert.False(ai.sirene.Running());
        var modes = truck.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        Assert.True(w.Runner.RunUntil(() => modes.Mode == AIVehicleMode.Common, 60 * 15), $"the truck never got back to lane following, at {truck.Transform.Position}");
        Assert.DoesNotContain(w.Runner.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_burning_fire_truck_never_takes_itself_for_its_fire()
    {
        var (w, spawner) = Create();
        using var _ = w;
        var truck = Truck(w, spawner, 30f);
        var ai = truck.GetComponent<FiretruckAI>()!;
        w.Runner.StepSeconds(1);
        // The truck carries a FireManager of its own, so burning it puts a fire at distance zero
        // from the AI that looks for one.
        var own = w.Runner.Run(() => Ignite(truck));
        w.Runner.Step();
        Assert.True(own.IsInFire());
        w.Runner.Run(() => w.World.Find("Services")!.GetComponentInChildren<FiresMonitor>(includeInactive: true)!.Rebuild());
        // Five seconds is longer than the 3 s in which the other tests expect a truck to set off,
        // so a wrong choice would show by now.
        w.Runner.StepSeconds(5);
        Assert.False(ai.targettingActivated);
        Assert.False(ai.sirene!.Running());
    }

    /// <summary>
    /// A wreck burning 20 m up (on a roof) that the truck can never come within spraying distance of: after 40 s it
    /// gives the fire up, goes back to its lane with the siren off, and leaves that fire alone for the next minute.
    /// </summary>
    [Fact]
    public void A_fire_out_of_reach_is_given_up_after_40_s_and_left_alone()
    {
        var (w, spawner) = Create();
        using var _ = w;
        var truck = Truck(w, spawner, 30f);
        var ai = truck.GetComponent<FiretruckAI>()!;
        var modes = truck.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        w.Runner.StepSeconds(1);
        w.Runner.Run(() =>
        {
            var wreck = w.World.CreateObject("RoofWreck");
            wreck.Tag = App.Tags.Vehicle;
            wreck.Transform.Position = truck.Transform.Position + new Vector3(0f, 20f, 30f);
            // The wreck is a bare tagged object, so it gets a FireManager with a flames object
            // instead of being damaged until it burns.
            var flames = w.World.CreateObject("Flames");
            flames.Transform.SetParent(wreck.Transform, false);
            wreck.AddComponent<FireManager>(f => f.wreckFire = flames);
        });
        w.Runner.Step();
        w.Runner.Run(() => w.World.Find("Services")!.GetComponentInChildren<FiresMonitor>(includeInactive: true)!.Rebuild());
        Assert.True(w.Runner.RunUntil(() => ai.targettingActivated, 60 * 3), "the truck never set off for the fire");
        float since = w.World.Time.Time;
        Assert.True(w.Runner.RunUntil(() => !ai.targettingActivated, 60 * 45), "the truck still waits on the fire");
        // The clock starts when the flag is first seen up, so the measured wait may fall a little
        // short of the limit: with 40 s, anything from 37.5 to 40.5 s passes.
        Assert.InRange(w.World.Time.Time - since, FiretruckAI.GiveUpSeconds - 2.5f, FiretruckAI.GiveUpSeconds + 0.5f);
        Assert.False(ai.sirene!.Running());
        Assert.True(w.Runner.RunUntil(() => modes.Mode == AIVehicleMode.Common, 60 * 15), $"the truck never got back to lane following, at {truck.Transform.Position}");
        // The wreck is left in place, so choosing it again would raise the flag once more.
        w.Runner.StepSeconds(10);
        Assert.False(ai.targettingActivated, "the truck went back to the fire it gave up");
        Assert.DoesNotContain(w.Runner.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_fire_destroyed_on_the_way_is_dropped_at_once()
    {
        var (w, spawner) = Create();
        using var _ = w;
        var truck = Truck(w, spawner, 30f);
        var ai = truck.GetComponent<FiretruckAI>()!;
        w.Runner.StepSeconds(1);
        var fire = BurningCar(w, truck.Transform.Position + new Vector3(4.5f, 0f, 30f));
        Assert.True(w.Runner.RunUntil(() => ai.targettingActivated, 60 * 3));
        w.Runner.Run(() => w.World.Destroy(fire.GameObject));
        // Two steps are far below the give-up time, so only noticing the destroyed fire can clear
        // the target this soon.
        w.Runner.Step(2);
        Assert.Null(ai.TargetFire);
        Assert.False(ai.targettingActivated);
        Assert.False(ai.sirene!.Running());
        Assert.DoesNotContain(w.Runner.Log.Entries, e => e.Exception is not null);
    }
}
