/*
 * Puts an ambulance on a two-way street, lays a dead civilian ahead of it and watches whether it
 * reacts. Create builds the street with the spawner switched off, Ambulance then places one
 * vehicle with a chosen driver, and DeadCivilian takes a person from the pool and kills them. The
 * driver makes the difference: with a rescuer the ambulance goes to the body and revives the
 * person, with a civilian it ignores the body. The ambulance must be placed first, because the
 * body's position is worked out from it.
 */
using System.Numerics;
using App.AI;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Content.People;
using Content.Traffic;
using Content.Vehicles;
using Content.Vehicles.Services;
using Engine;
using Game.Tests.Traffic;
using TestSupport;

namespace Game.Tests.Services;

/// <summary>The traffic ambulance that stops at a body and sends its paramedic out.</summary>
public sealed class AmbulanceAiTests
{
    /// <summary>
    /// Holds the world and the spawner that the helpers share; disposing it disposes the world.
    /// </summary>
    private sealed class Street : IDisposable
    {
        public required TrafficTestWorld W { get; init; }
        public required VehicleSpawner Spawner { get; init; }

        public void Dispose() => W.Dispose();
    }

    private static Street Create()
    {
        var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f), b =>
        {
            // The service vehicles are registered before their templates are listed in the
            // container below.
            ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]);
            // Uses a container already in the scene, even an inactive one, and creates one only if
            // none is found.
            var container = b.Scene.RootObjects.Select(r => r.GetComponentInChildren<TemplatesContainer>(includeInactive: true)).FirstOrDefault(c => c is not null)
                ?? b.CreateObject("Templates").AddComponent<TemplatesContainer>();
            ServiceVehiclesContent.ListTemplates(container, b.World);
            // The spawner is disabled, and the tests call its spawn method directly, so the
            // ambulance under test is placed where and when they ask.
            b.CreateObject("VehicleSpawner").AddComponent<VehicleSpawner>(s => s.Enabled = false);
        }, player: new Vector3(-20f, 0f, 150f), pools: new PoolSizes(2, 0, 0, 1));
        return new Street { W = w, Spawner = w.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()! };
    }

    /// <summary>
    /// Finds the point at the given distance along the first road's first route and turns the
    /// vehicle along that segment. The driver also selects the spawn type: a rescuer gives
    /// Ambulance, anyone else gives Default.
    /// </summary>
    private static GameObject Ambulance(Street s, float along, EnemyType driver)
    {
        var lane = s.W.Roads.roads[0].routes[0];
        var p = lane.GetPosition(out var segment, along);
        var template = new VehicleTemplateRef { template = s.W.World.Templates.Get(ServiceModels.Ambulance.Name), tid = ServiceModels.Ambulance.Tid };
        return s.W.Runner.Run(() => s.Spawner.SpawnVehicle_Internal(template, p, Mathx.LookRotation(segment!.Forward, Vector3.UnitY), segment, lane, driver,
            false, driver == EnemyType.Rescuer ? VehicleSpawnType.Ambulance : VehicleSpawnType.Default))!;
    }

    private static Health DeadCivilian(Street s, Vector3 at)
    {
        var person = s.W.Runner.Run(() =>
        {
            var p = s.W.Pools!.Pop(EnemyType.Civil)!;
            p.Transform.Position = at;
            // Walking is switched off so that the person stays at the chosen spot until killed.
            if (p.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true) is { } walk) walk.Enabled = false;
            return p;
        });
        s.W.Runner.Step();
        var health = person.GetComponent<Health>()!;
        s.W.Runner.Run(() =>
        {
            health.ApplyDamage(10000f, 0, null);
        });
        s.W.Runner.Step(2);
        // The monitor of dead people is rebuilt by hand after the two steps, so that it takes in
        // the new body now. If the scene has no monitor, the call is skipped.
        s.W.Runner.Run(() => s.W.World.Find("Services")!.GetComponentInChildren<DeathEnemiesMonitor>(includeInactive: true)?.Rebuild());
        return health;
    }

    [Fact]
    public void An_ambulance_stops_short_of_a_body_ahead_and_its_paramedic_brings_the_person_back()
    {
        using var s = Create();
        var ambulance = Ambulance(s, 30f, EnemyType.Rescuer);
        var ai = ambulance.GetComponent<AmbulanceAI>()!;
        s.W.Runner.StepSeconds(1);
        Assert.Equal(VehicleMode.AI, ambulance.GetComponent<VehicleModesHandler>()!.mode);
        // The body lies 40 m further along Z and 3.5 m to the side, so it is ahead of the
        // ambulance but not at its centre line.
        var casualty = DeadCivilian(s, ambulance.Transform.Position + new Vector3(3.5f, 0f, 40f));
        Assert.True(casualty.Dead());
        // The limits are frame counts at 60 a second: 8 s to react, then 20 s to arrive and 30 s
        // for the revival. Each phase has to be seen before the next is waited for.
        Assert.True(s.W.Runner.RunUntil(() => ai.targettingActivated, 60 * 8), "the ambulance never set off for the body");
        Assert.True(ai.sirene!.Running());
        Assert.True(s.W.Runner.RunUntil(() => ai.driverIsGettingOut, 60 * 20), "the paramedic was never sent out");
        // Measured when the paramedic is sent out: the ambulance began about 40 m away and must
        // have come within 25 m.
        Assert.True(Vector3.Distance(ambulance.Transform.Position, casualty.Transform.Position) < 25f);
        Assert.True(s.W.Runner.RunUntil(() => !casualty.Dead(), 60 * 30), "the casualty never got up");
    }

    [Fact]
    public void An_ambulance_with_a_civilian_at_the_wheel_drives_on_past_a_body_with_its_siren_off()
    {
        using var s = Create();
        var ambulance = Ambulance(s, 30f, EnemyType.Civil);
        var ai = ambulance.GetComponent<AmbulanceAI>()!;
        s.W.Runner.StepSeconds(1);
        DeadCivilian(s, ambulance.Transform.Position + new Vector3(3.5f, 0f, 30f));
        // Ten seconds is more than the 8 s the rescuer's ambulance is given to react, so a
        // reaction would have shown by now.
        s.W.Runner.StepSeconds(10);
        Assert.False(ai.targettingActivated);
        Assert.False(ai.sirene!.Running());
        // Only errors that carry an exception count here; other logged errors do not fail the
        // test.
        Assert.DoesNotContain(s.W.Runner.Log.Entries, e => e.Level == LogLevel.Error && e.Exception is not null);
    }
}
