using System.Numerics;
using App;
using App.AI;
using App.Player;
using App.Vehicles;
using App.Vehicles.Bicycle;
using App.Vehicles.Car.Navigation;
using Content.People;
using Engine;
using TestSupport;

namespace Game.Tests.People;

/// <summary>People and the hero's car: pulled out through the door, and busted by a policeman.</summary>
public class VehicleScenarioTests
{
    private static (PeopleFixture F, VehicleComponents Hub) HeroInSedan()
    {
        GameObject car = null!;
        var f = PeopleFixture.Create(scene: b => car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(6f, 0f, -2f), Quaternion.Identity)!);
        var hub = car.GetComponent<VehicleComponents>()!;
        f.Step(2);
        f.Run(() =>
        {
            f.Hero.GetComponent<CarDriver>()!.RunDirectlySitting(hub);
            car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Player);
        });
        f.Step(5);
        return (f, hub);
    }

    /// <summary>
    /// With a star the officer comes for the hero and arrests him. Without one he still fights after the point of
    /// damage that a bail-out from his own damaged car gives him, but pulling an innocent hero out is no arrest.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_policeman_pulls_the_hero_out_of_his_car_and_busts_him_only_when_he_is_wanted(int stars, bool busted)
    {
        var (f, hub) = HeroInSedan();
        using var _ = f;
        Assert.True(f.Run(() => ServiceLocator.GetPlayerModel()!.PlayerMonitor!.SittingInVehicle()), "the hero is not seated");
        // A star that lasts the scene: the wanted level recounts the stars from its value every frame.
        if (stars > 0) f.Crimes.SetCrime(100f);
        f.Crimes.starCount = stars;
        var officer = f.TakeNamed(PersonTemplates.Policeman, new Vector3(-2f, 0f, -7f), walking: true);
        if (stars == 0)
        {
            f.Step(30);
            f.Run(() => officer.Health.ApplyDamage(1f, DamageTypes.Shot, null));
        }
        Assert.True(f.RunUntil(() => !f.Run(() => ServiceLocator.GetPlayerModel()!.PlayerMonitor!.SittingInVehicle()), 60 * 20), $"the hero was never pulled out; officer runs {string.Join(",", officer.EnabledModules)} at {officer.Position}");
        f.StepSeconds(1);
        Assert.Equal(busted ? new[] { true } : [], f.Crimes.BustedCalls);
        Assert.NotSame(officer.Root.Transform, hub.driver);
    }
}

/// <summary>A brave civilian pulls the hero out through the door after the door delay.</summary>
public class DoorPullTests
{
    [Fact]
    public void An_angry_civilian_runs_to_the_door_waits_and_pulls_the_hero_out_without_busting_him()
    {
        GameObject car = null!;
        using var f = PeopleFixture.Create(scene: b => car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(6f, 0f, -2f), Quaternion.Identity)!);
        var hub = car.GetComponent<VehicleComponents>()!;
        f.Step(2);
        f.Run(() =>
        {
            f.Hero.GetComponent<CarDriver>()!.RunDirectlySitting(hub);
            car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Player);
        });
        f.Step(5);
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(-2f, 0f, -7f), walking: true);
        f.Run(() => p.Brain.temperament = AITemperament.Brave);
        f.Step(30);
        f.Run(() => p.Health.ApplyDamage(5f, DamageTypes.Punch, f.Hero));
        var fight = p.Get<FightAIModule>();
        Assert.True(f.RunUntil(() => fight.openDoorsTimer.Running(), 60 * 15), $"the civilian never waited at the door; at {p.Position} running {string.Join(",", p.EnabledModules)}");
        Assert.True(f.Run(() => ServiceLocator.GetPlayerModel()!.PlayerMonitor!.SittingInVehicle()));
        Assert.True(f.RunUntil(() => !f.Run(() => ServiceLocator.GetPlayerModel()!.PlayerMonitor!.SittingInVehicle()), 60 * 10), "the hero was never pulled out");
        f.StepSeconds(1);
        Assert.Empty(f.Crimes.BustedCalls);
        Assert.NotSame(p.Root.Transform, hub.driver);
    }
}

/// <summary>An AI driver leaving a damaged car.</summary>
public class BailOutTests
{
    [Fact]
    public void A_driver_whose_car_is_damaged_leaves_it_hurt_by_one_point_and_no_crime_is_marked()
    {
        GameObject car = null!;
        using var f = PeopleFixture.Create(scene: b => car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(6f, 0f, 4f), Quaternion.Identity)!);
        var hub = car.GetComponent<VehicleComponents>()!;
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(3f, 0f, 7f));
        f.Step(30);
        f.Run(() =>
        {
            p.Get<CarDriver>().RunDirectlySitting(hub);
            car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.AI);
        });
        f.Step(5);
        Assert.True(p.Get<CarDriver>().Running());
        float before = p.Health.GetCurrentHealthNumeric();
        f.Run(() => hub.health!.ApplyDamage(hub.health.maxHealth * 0.15f, DamageTypes.Shot, null));
        Assert.True(f.RunUntil(() => !p.Get<CarDriver>().Running(), 60 * 5), "the driver stayed in the damaged car");
        f.StepSeconds(3);
        Assert.Equal(before - 1f, p.Health.GetCurrentHealthNumeric(), 3);
        Assert.Empty(f.Crimes.Crimes);
    }
}

/// <summary>A policeman or paramedic sent out of his own car with no body around goes back and gets in again.</summary>
public class AttendantReturnTests
{
    [Theory]
    [InlineData(PersonTemplates.Policeman)]
    [InlineData(PersonTemplates.Paramedic)]
    public void An_attendant_out_of_his_car_with_no_body_in_reach_walks_back_and_gets_in(string template)
    {
        GameObject car = null!;
        using var f = PeopleFixture.Create(scene: b => car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(6f, 0f, 4f), Quaternion.Identity)!);
        var hub = car.GetComponent<VehicleComponents>()!;
        var p = f.TakeNamed(template, new Vector3(3f, 0f, 7f));
        f.Step(30);
        var module = p.Get<AttendantAIModule>();
        var driver = p.Get<CarDriver>();
        f.Run(() =>
        {
            module.myVehicle = hub;
            driver.RunDirectlySitting(hub);
            car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.AI);
        });
        f.Step(5);
        f.Run(driver.Stop);

        Assert.True(f.RunUntil(() => f.Run(() => module.Enabled), 60 * 10), $"the {template}'s module never took over; running {string.Join(",", p.EnabledModules)}");
        Assert.True(f.RunUntil(() => f.Run(() => module.openDoorsTimer.Running()), 60 * 10), $"the {template} never waited at the door; at {p.Position}");
        Assert.True(f.RunUntil(() => f.Run(() => ReferenceEquals(hub.driver, p.Root.Transform)), 60 * 10), $"the {template} never sat in his car again; at {p.Position}");
        Assert.False(f.Run(() => module.Enabled));
        f.Runner.Log.AssertNoErrors();
    }
}

/// <summary>
/// A person seated in a car whose ragdoll is switched back to the animated pose (reset, or out of a ragdoll): the
/// switch turned the person's solid capsule back on inside the car, where the seat holds it kinematic, and the capsule
/// threw its own car off the road (a traffic Sedan to 75 m/s). The seat keeps it off.
/// </summary>
public class SeatedBodyTests
{
    [Theory]
    [InlineData("its ragdoll reset")]
    [InlineData("ragdolled, then reset")]
    public void A_seated_persons_capsule_stays_off_through_a_ragdoll_switch_and_its_car_stays_put(string how)
    {
        GameObject car = null!;
        using var f = PeopleFixture.Create(scene: b => car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(10f, 0f, 0f), Quaternion.Identity)!);
        f.Step(30);
        var hub = car.GetComponent<VehicleComponents>()!;
        var person = f.TakeNamed(PersonTemplates.Civilian, new Vector3(8f, 0f, 0f));
        f.Run(() => person.Root.GetComponent<CarDriver>()!.RunDirectlySitting(hub));
        f.Step(30);
        var capsule = person.Root.GetComponents<Collider>().First(c => !c.IsTrigger);
        Assert.False(capsule.Enabled, "the seated person's capsule is on");
        var ragdoll = person.Root.GetComponent<RagdollHelper>()!;
        if (how.StartsWith("ragdolled", StringComparison.Ordinal))
        {
            f.Run(() => ragdoll.Ragdolled = true);
            f.Step(10);
        }
        f.Run(ragdoll.ResetStates);
        var body = car.GetComponent<Rigidbody>()!;
        float fastest = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            fastest = MathF.Max(fastest, body.Velocity.Length());
        }
        Assert.False(capsule.Enabled, $"{how}: the seated person's capsule is on");
        // The ragdoll's own light parts, loose in the car for a moment, nudge it.
        Assert.True(fastest < 3f, $"{how}: the car was thrown at {fastest:F1} m/s");
    }
}

public class ThrownOutDriverTests
{
    [Theory]
    [InlineData("Sedan", "the hero pulls him out", true)]
    [InlineData("Sedan", "the hero's body crashes into the car", true)]
    [InlineData("Sedan", "a crash of others crushes his seat", false)]
    [InlineData("Bicycle", "the hero's blow to the bicycle throws him off", true)]
    [InlineData("Bicycle", "a blow from nobody throws him off", false)]
    [InlineData("Bicycle", "a crash of others throws him off", false)]
    public void A_driver_thrown_out_is_the_heros_theft_only_when_the_hero_did_it(string vehicle, string how, bool heros)
    {
        GameObject ride = null!;
        using var f = PeopleFixture.Create(scene: b =>
        {
            if (vehicle == "Bicycle") new Content.Rides.StreetVehicleTemplateBuilder().Register(b.World);
            ride = b.World.Instantiate(b.World.Templates.Get(vehicle)!, new Vector3(10f, 0f, 0f), Quaternion.Identity)!;
        });
        f.Step(30);
        var hub = ride.GetComponent<VehicleComponents>()!;
        var person = f.TakeNamed(PersonTemplates.Civilian, new Vector3(8f, 0f, 0f));
        f.Run(() => (vehicle == "Bicycle" ? (AbstractVehicleDriver)person.Root.GetComponent<BicycleDriver>()! : person.Root.GetComponent<CarDriver>()!).RunDirectlySitting(hub));
        f.Step(30);
        Assert.Same(person.Root.Transform, hub.driver);
        switch (how)
        {
            case "the hero pulls him out":
                f.Run(() => hub.KickOffCurrentDriver(true, false));
                break;
            case "the hero's body crashes into the car":
                // He runs into its flank; the dent's throw-out comes a moment later.
                f.MoveHero(ride.Transform.Position + new Vector3(0f, 0f, -2.2f));
                f.Run(() => f.Hero.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 8f));
                f.Step(20);
                f.Run(ride.GetComponent<App.Vehicles.Crash.Deformation>()!.KickOut);
                break;
            case "a crash of others crushes his seat":
                f.Run(ride.GetComponent<App.Vehicles.Crash.Deformation>()!.KickOut);
                break;
            case "the hero's blow to the bicycle throws him off":
                f.Run(() => hub.health!.ApplyDamage(60f, DamageTypes.Shot, f.Hero));
                break;
            case "a blow from nobody throws him off":
                f.Run(() => hub.health!.ApplyDamage(60f, 0, null));
                break;
            default:
                f.Run(ride.GetComponent<StreetVehicleCrasher>()!.Crash);
                break;
        }
        f.Step();
        Assert.Null(hub.driver);
        var tracker = person.Get<AggressionTracker>();
        Assert.True(tracker.KickedOutOffVehicleRecently(1f), $"{how}: the kick-out went unremembered");
        Assert.Equal(heros ? new[] { CrimeType.StealVehicle } : Array.Empty<CrimeType>(), f.Crimes.Crimes.Where(c => c == CrimeType.StealVehicle));
        Assert.Equal(heros, tracker.AttackedRecently(1f));
    }

    /// <summary>
    /// One person's drivers of every kind tell the tracker about their throw-outs: thrown off his bicycle by a crash
    /// of others, and then pulled out of a car by the hero, the second is the hero's theft all the same.
    /// </summary>
    [Fact]
    public void A_crash_of_others_on_one_ride_leaves_the_heros_later_theft_of_another_his()
    {
        GameObject bicycle = null!, sedan = null!;
        using var f = PeopleFixture.Create(scene: b =>
        {
            new Content.Rides.StreetVehicleTemplateBuilder().Register(b.World);
            bicycle = b.World.Instantiate(b.World.Templates.Get("Bicycle")!, new Vector3(10f, 0f, 0f), Quaternion.Identity)!;
            sedan = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(-10f, 0f, 0f), Quaternion.Identity)!;
        });
        f.Step(30);
        var person = f.TakeNamed(PersonTemplates.Civilian, new Vector3(8f, 0f, 0f));
        f.Run(() => person.Root.GetComponent<BicycleDriver>()!.RunDirectlySitting(bicycle.GetComponent<VehicleComponents>()!));
        f.Step(30);
        f.Run(bicycle.GetComponent<StreetVehicleCrasher>()!.Crash);
        f.Step(30);
        Assert.DoesNotContain(CrimeType.StealVehicle, f.Crimes.Crimes);
        var car = sedan.GetComponent<VehicleComponents>()!;
        f.Run(() => person.Root.GetComponent<CarDriver>()!.RunDirectlySitting(car));
        f.Step(30);
        Assert.Same(person.Root.Transform, car.driver);
        f.Run(() => car.KickOffCurrentDriver(true, false));
        f.Step();
        Assert.Single(f.Crimes.Crimes, c => c == CrimeType.StealVehicle);
    }
}
