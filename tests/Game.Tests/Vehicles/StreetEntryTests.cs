using System.Numerics;
using App.Player;
using App.Vehicles.Bicycle;
using Content.Rides;
using Engine;

namespace Game.Tests.Vehicles;

/// <summary>The ways onto a bicycle besides the plain one: a fallen bicycle, the right side, a cancelled entry.</summary>
public class StreetEntryTests
{
    [Fact]
    public void A_free_bicycle_stands_up_for_the_rider_and_the_right_side_mounts_and_dismounts_mirrored()
    {
        // The hero at the bicycle's right handle: the bicycle stands 0.6 m west of him.
        using var f = StreetRideFixture.Create(BicycleModel.Design, at: new Vector3(-0.6f, 0f, 0f));
        // Let go, it falls free; leaning on the hero beside it, it lies against him tilted.
        f.StepSeconds(3.0);
        Assert.Equal(StreetVehicleMode.Free, f.Modes.Mode);
        f.Hero.Run(() => f.Body.Rotation = Mathx.Euler(0f, 0f, -12f));
        f.Step();

        f.PressVehicle();
        Assert.True(f.Driver.Running());
        Assert.Equal(StreetVehicleMode.EmptyStanding, f.Modes.Mode);
        Assert.True(f.Animator.MirrorGetInVehicle);
        Assert.True(f.RunUntil(() => !f.Driver.MovingTowardVehicleHandle, 120));
        Assert.True(Vector3.Distance(f.Hero.Hero.Transform.Position, f.Hub.rightHandleTrigger!.Position) < 0.01f);
        Assert.True(Vec3.Angle(f.Ride.Transform.Up, Vector3.UnitY) < 1f);
        Assert.True(f.RunUntil(() => f.Seated, 240));

        f.StepSeconds(0.5);
        f.PressVehicle();
        Assert.True(f.RunUntil(() => !f.Driver.Running(), 180));
        // Off to the side he came from, not across the frame.
        Assert.True(Vector3.Distance(f.Hero.Hero.Transform.Position, f.Hub.rightHandleTrigger!.Position) < 0.01f,
            $"{f.Hero.Hero.Transform.Position} against the right handle {f.Hub.rightHandleTrigger.Position}");
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void F_again_during_the_approach_cancels_the_entry()
    {
        using var f = StreetRideFixture.Create(BicycleModel.Design, at: new Vector3(1.1f, 0f, 0f));
        f.Step(5);
        f.PressVehicle();
        Assert.True(f.Driver.MovingTowardVehicleHandle);
        f.StepSeconds(0.1);
        f.PressVehicle();
        bool used = false;
        for (int i = 0; i < 30; i++)
        {
            used |= f.Animator.UseBicycle;
            f.Step();
        }
        Assert.False(used);
        Assert.False(f.Driver.Running());
        Assert.Null(f.Hero.Hero.Transform.Parent);
        Assert.False(f.Hub.doorReservator!.Reserved);
    }

    [Fact]
    public void The_get_off_event_is_taken_quietly()
    {
        using var f = StreetRideFixture.Create(BicycleModel.Design);
        f.Hero.Run(() => f.Hero.HeroComponent<BicycleDriver>().OnGetOffBike());
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}

/// <summary>A street vehicle that lost its street modes: ridden all the same, with one warning.</summary>
public class StreetEntryWithoutModesTests
{
    [Fact]
    public void Without_its_street_modes_the_hero_still_gets_on_and_off_with_one_warning()
    {
        using var f = StreetRideFixture.Create(GyroboardModel.Design);
        f.Hero.Run(() =>
        {
            f.World.DestroyImmediate(f.Modes);
            f.Hub.streetVehicleModesHelper = null;
        });
        f.Step();
        f.PressVehicle();
        Assert.True(f.RunUntil(() => f.Driver.SittingInVehicle, 240));
        f.Step(10);
        f.PressVehicle();
        Assert.True(f.RunUntil(() => !f.Driver.Running(), 180));
        var warnings = f.Hero.Runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(new[] { "Street vehicle 'Gyroboard' has no StreetVehicleModesHelper; its states are not switched." }, warnings);
    }
}
