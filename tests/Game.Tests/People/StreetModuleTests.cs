/*
 * Runs whole simulated scenes in which a civilian and a vehicle lose and regain each other, and
 * checks the street vehicle AI module through its visible results. The cyclist scenes share one
 * helper that spawns a mounted rider, then pose the bicycle by hand and step frames until a
 * condition holds or a frame limit runs out. The fault scene skips the spawner and hands the
 * module an unsuitable vehicle directly. World changes go through the runner's Run, and assertions
 * follow between steps.
 */
using System.Numerics;
using App.AI;
using App.Player;
using App.Settings;
using App.Spawn.Pooling;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Content.Rides;
using Engine;

namespace Game.Tests.People;

/// <summary>A rider and his own bicycle, the real ride: knocked off he gets back on, and he takes it back from the hero.</summary>
public class StreetModuleTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The person has to come out of the
    /// spawner already parented under a bicycle, since the hub is looked up from his parent; a
    /// rider spawned on foot would break that lookup.
    /// </summary>
    private static (PeopleFixture F, GameObject Person, VehicleComponents Hub) Cyclist(Vector3 at)
    {
        var f = PeopleFixture.Create();
        var world = f.World;
        f.Runner.Run(() =>
        {
            new StreetVehicleTemplateBuilder().Register(world);
            // Registration must come first, because this lookup by name depends on it, and both
            // must precede the spawn below.
            world.FindFirst<TemplatesContainer>()!.vehicleTemplates.bicycles = [world.Templates.Get(BicycleModel.TemplateName)];
        });
        var person = f.Runner.Run(() => f.Spawner.Spawn_Internal(EnemyType.Civil, at, true, false, false))!.GameObject;
        var hub = person.Transform.Parent!.GetComponentInParent<VehicleComponents>()!;
        return (f, person, hub);
    }

    [Fact]
    public void A_rider_knocked_off_walks_back_stands_his_bicycle_up_and_rides_on()
    {
        var at = new Vector3(-30f, 0f, 7f);
        var (f, person, hub) = Cyclist(at);
        using var _ = f;
        var world = f.World;
        var module = person.GetComponentInChildren<StreetVehicleAIModule>(true)!;
        Assert.True(module.Enabled);
        GameObject car = null!;
        f.Runner.Run(() =>
        {
            // With its AI controller and navigation agent off, the bicycle is not driven away from
            // the pose set here. The car starts 4 m short of it on z, at z = 3 against 7.
            hub.streetVehicleModesHelper!.AIVehicleController!.Enabled = false;
            hub.streetVehicleModesHelper.SetAIState();
            hub.GetComponent<Engine.Navigation.NavAgent>()!.Enabled = false;
            hub.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, 90f, 0f));
            car = world.Instantiate(world.Templates.Get(Content.Vehicles.CarModels.Sedan.Name)!, at - new Vector3(0f, 0f, 4f), Quaternion.Identity)!;
        });
        var body = car.GetComponent<Rigidbody>()!;
        var driver = person.GetComponent<BicycleDriver>()!;
        // The speed is set again before each step so that contact cannot slow the car. 10 km/h is
        // about 2.8 m/s, so at 60 frames a second the 4 m take about 86 frames, inside the limit
        // of 120.
        for (int i = 0; i < 120 && driver.Running(); i++)
        {
            f.Runner.Run(() => body.Velocity = Vector3.UnitZ * (10f / 3.6f));
            f.Runner.Step();
        }
        Assert.False(driver.Running(), "the rider was not knocked off");
        f.Runner.Run(() => body.Velocity = Vector3.Zero);
        var modes = new List<StreetVehicleMode>();
        bool back = f.Runner.RunUntil(() =>
        {
            var mode = hub.streetVehicleModesHelper!.Mode;
            // Only changes are kept, so A, A, B, B, A is stored as A, B, A. The empty check guards
            // the look at the last entry.
            if (modes.Count == 0 || modes[^1] != mode) modes.Add(mode);
            return driver.Running() && driver.SittingInVehicle;
        }, 60 * 20);
        Assert.True(back, $"the rider never rode on: at {person.Transform.Position}, bicycle at {hub.Transform.Position}, modes {string.Join(",", modes)}, module {module.Enabled}");
        // Being seated again is not enough: the bicycle must also have been seen standing without
        // a rider on the way.
        Assert.Contains(StreetVehicleMode.EmptyStanding, modes);
        Assert.True(module.Enabled);
    }

    [Fact]
    public void The_rider_takes_his_bicycle_back_from_the_hero_once_it_stands_still()
    {
        // Subtracting the handle's offset puts the handle exactly at the hero's start, which holds
        // only while the bicycle keeps the identity rotation set below.
        var at = PeopleFixture.HeroStart - BicycleModel.Design.Handle.Position;
        var (f, person, hub) = Cyclist(at);
        using var _ = f;
        f.Runner.Run(() =>
        {
            hub.streetVehicleModesHelper!.AIVehicleController!.Enabled = false;
            hub.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        });
        f.Runner.Step(3);
        var heroDriver = f.Hero.GetComponent<BicycleDriver>()!;
        f.Runner.Input.Tap(KeyCode.F);
        Assert.True(f.Runner.RunUntil(() => heroDriver.SittingInVehicle && hub.streetVehicleModesHelper!.Mode == StreetVehicleMode.Player, 6 * 60), "the hero never rode the bicycle");
        Assert.True(f.Runner.RunUntil(() => ReferenceEquals(hub.driver, person.Transform), 20 * 60),
            $"the rider never took his bicycle back: at {person.Transform.Position}, bicycle at {hub.Transform.Position}, hero riding {heroDriver.Running()}");
        // The hub can already name the rider as driver while the hero's own driver component is
        // still running, so its end is awaited separately.
        Assert.True(f.Runner.RunUntil(() => !heroDriver.Running(), 5 * 60), "the hero was not thrown off");
    }
}

/// <summary>The street module given a vehicle it cannot ride lets it go, once.</summary>
public class StreetModuleFaultTests
{
    [Theory]
    [InlineData("a car")]
    [InlineData("a bicycle without its modes helper")]
    public void A_vehicle_the_module_cannot_ride_is_let_go_with_one_warning_and_the_person_walks(string kind)
    {
        using var f = PeopleFixture.Create();
        var world = f.World;
        VehicleComponents vehicle = null!;
        f.Runner.Run(() =>
        {
            if (kind == "a car") vehicle = world.Instantiate(world.Templates.Get(Content.Vehicles.CarModels.Sedan.Name)!, new Vector3(10f, 0f, 10f), Quaternion.Identity)!.GetComponent<VehicleComponents>()!;
            else
            {
                var go = world.CreateObject("BareBicycle");
                go.Transform.Position = new Vector3(10f, 0f, 10f);
                // This object has the right vehicle type but no modes helper, whereas the sedan is
                // a complete vehicle of the wrong kind.
                vehicle = go.AddComponent<VehicleComponents>(v => v.type = VehicleType.Bicycle);
            }
        });
        var person = f.Take(EnemyType.Civil, new Vector3(5f, 0f, 5f), walking: true);
        var module = person.Get<StreetVehicleAIModule>();
        int lost = 0;
        f.Runner.Run(() =>
        {
            // Subscribing and assigning the vehicle come before enabling, so a release during
            // enabling is counted too. Free walking is switched off first, so finding it on later
            // proves the module handed control back.
            module.OnLooseVehicle += () => lost++;
            module.myVehicle = vehicle;
            person.Get<FreeWalkAIModule>().Enabled = false;
            module.Enabled = true;
        });
        // Thirty frames leave room for a repeated release or warning, which would push either
        // count past one.
        f.Runner.Step(30);
        Assert.False(module.Enabled);
        Assert.Equal(1, lost);
        Assert.True(person.Get<FreeWalkAIModule>().Enabled, "the person does not walk on");
        Assert.Equal(1, f.Runner.Log.Entries.Count(e => e.Message.StartsWith("Street vehicle module on", StringComparison.Ordinal)));
        f.Runner.Log.Clear();
    }
}
