using System.Numerics;
using App.Util;
using App.Vehicles;
using App.Vehicles.Crash;
using Content.Vehicles.Damage;
using Engine;

namespace Game.Tests.Vehicles.Crash;

/// <summary>Real crashes of the real sedan into a wall: the share of health they cost, what falls off, who stays seated.</summary>
public class CrashTests
{
    [Fact]
    public void A_town_speed_crash_costs_a_share_of_health_and_cracks_the_bumper_off_while_the_driver_stays()
    {
        using var f = CrashFixture.Create();
        float before = f.Health.GetCurrentHealth();
        var bumper = f.Car.Transform.Find(CarDamageRig.FrontBumperName)!.GameObject;
        f.Launch(15f);
        f.StepSeconds(1.2);
        float lost = before - f.Health.GetCurrentHealth();
        Assert.True(lost is > 0.10f and < 0.50f, $"lost {lost:P1}");
        Assert.True(bumper.GetComponent<DropOff>()!.isDroppedOff, "the front bumper stays on");
        Assert.Null(bumper.Transform.Parent);
        f.StepSeconds(2.0);
        // Where it comes to rest depends on the order the contacts are solved in: on the ground, or stood on
        // edge and pinned between the car and the wall; never sunk, thrown over the bonnet or still flying.
        var at = bumper.Transform.Position;
        Assert.True(at.Y is > -0.05f and < 0.8f && at.Z < CrashFixture.WallZ, $"the bumper lies at {at}");
        Assert.True(bumper.GetComponent<Rigidbody>()!.Velocity.Length() < 1f, "the bumper is still moving");
        Assert.Same(f.Driver!.Transform, f.Hub.driver);
    }

    [Fact]
    public void A_slow_bump_costs_little_and_drops_nothing()
    {
        using var f = CrashFixture.Create();
        f.Launch(5f);
        f.StepSeconds(1.2);
        Assert.True(1f - f.Health.GetCurrentHealth() < 0.08f, $"lost {1f - f.Health.GetCurrentHealth():P1}");
        Assert.All(f.Car.GetComponentsInChildren<DropOff>(includeInactive: true), d => Assert.False(d.isDroppedOff));
    }

    [Fact]
    public void A_parked_car_that_is_rammed_dents_and_keeps_its_health()
    {
        using var f = CrashFixture.Create(driven: false);
        f.Launch(15f);
        f.StepSeconds(1.2);
        var shell = f.Car.Transform.Find("Body")!.GetComponent<Deformable>()!;
        Assert.True(shell.StructuralDamage > 0f);
        Assert.Equal(1f, f.Health.GetCurrentHealth());
    }
}
