/*
 * Plays one complete ride as a single sequence, once for the bicycle and once for the gyroboard. F
 * starts the mount, the seated state is checked across hero, hub, ride, camera and HUD, W drives
 * the ride forward, and F again ends it. The later checks depend on the earlier steps, because the
 * event counters, the camera rig and the driver are fetched once and used to the end.
 */
using System.Numerics;
using App.Camera;
using App.GUI;
using App.Player;
using App.Vehicles.Bicycle;
using App.Vehicles.Gyroboard;
using Content.Rides;
using Engine;

namespace Game.Tests.Vehicles;

/// <summary>The hero's whole ride on a bicycle and a gyroboard: the mount, the ride, the dismount and the vehicle left behind.</summary>
public class StreetRideTests
{
    public static TheoryData<string> Kinds => new() { BicycleModel.TemplateName, GyroboardModel.TemplateName };

    /// <summary>
    /// Any name other than the bicycle's gives the gyroboard, so a further entry in Kinds needs its
    /// own case here.
    /// </summary>
    private static StreetVehicleDesign SpecOf(string kind) => kind == BicycleModel.TemplateName ? BicycleModel.Design : GyroboardModel.Design;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_hero_gets_on_rides_off_and_gets_off(string kind)
    {
        using var f = StreetRideFixture.Create(SpecOf(kind));
        var hero = f.Hero.Hero;
        var driver = f.Driver;
        // Counts the driver's events from before the first key press, so a doubled or missing call
        // shows in the totals.
        int before = 0, after = 0, stops = 0;
        driver.BeforeRun += () => before++;
        driver.AfterRun += () => after++;
        driver.AfterStop += () => stops++;
        f.Step(10);

        f.PressVehicle();
        // Both events have fired after the single frame of the key press, while the ride is still
        // EmptyStanding: AfterRun tells that the mount has begun, not that the hero is seated.
        Assert.Equal((1, 1), (before, after));
        Assert.Equal(StreetVehicleMode.EmptyStanding, f.Modes.Mode);
        Assert.True(f.RunUntil(() => f.Seated, 240), $"not seated within 4 s; mode {f.Modes.Mode}");
        f.Step();

        // Seated, the hero hangs on the sit point with almost no local offset and a kinematic
        // body, so the ride carries him; his own character control is off meanwhile.
        Assert.Same(f.Hub.sitPoint, hero.Transform.Parent);
        Assert.True(hero.Transform.LocalPosition.Length() < 0.01f, $"local position {hero.Transform.LocalPosition}");
        Assert.True(hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(f.Hero.HeroComponent<CharacterControl>().Enabled);
        Assert.Same(hero.Transform, f.Hub.driver);
        Assert.Equal(StreetVehicleMode.Player, f.Modes.Mode);
        Assert.True(f.Modes.PlayerVehicleController!.Enabled);
        Assert.False(f.Modes.AIVehicleController!.Enabled);
        Assert.All(f.Modes.wheelHubs, w => Assert.True(w!.GameObject.ActiveSelf));
        var rig = f.World.FindFirst<RigCamera>()!;
        Assert.Equal((RigCameraMode.Vehicle, f.Hub), (rig.mode, rig.vehicle));
        Assert.Equal(PanelType.Bicycle, f.Hero.ActivePanel);
        Assert.False(f.Hero.Hud.VehicleJumpButton.ActiveSelf);
        Assert.NotEqual("stolen", f.Ride.Name);
        // The door is held only for the mount; once he sits, the reservation must be gone.
        Assert.False(f.Hub.doorReservator!.Reserved);
        Assert.False(f.Ride.GetComponent<Engine.Navigation.NavObstacle>()!.Carving);

        var start = f.Ride.Transform.Position;
        f.Hero.Hold(3.0, KeyCode.W);
        var moved = f.Ride.Transform.Position - start;
        // Only the distance along +Z counts, the way the ride faces at the start, so sliding
        // sideways cannot satisfy the check.
        float along = Vector3.Dot(moved, Vector3.UnitZ);
        Assert.True(along >= (kind == BicycleModel.TemplateName ? 8f : 5f), $"moved {moved} in 3 s");
        // Never rolled; pitched only by the pull on its springs.
        var tilt = f.Ride.Transform.Rotation.EulerAngles();
        // DeltaAngle wraps the difference, so an Euler angle of 359.8 counts as 0.2 degrees of
        // tilt and not as nearly a full turn.
        Assert.True(Math.Abs(Mathx.DeltaAngle(0f, tilt.Z)) < 0.5f && Math.Abs(Mathx.DeltaAngle(0f, tilt.X)) < 5f, $"tilted to {tilt}");

        // F: off again, back at the handle he mounted by, on his feet.
        f.StepSeconds(2.0);
        f.PressVehicle();
        Assert.True(f.RunUntil(() => !driver.Running(), 180), "still riding 3 s after F");
        var handle = f.Hub.handleTrigger!;
        Assert.Null(hero.Transform.Parent);
        // The handle has travelled with the ride, so this is its place now and not where he got
        // on.
        Assert.True(Vector3.Distance(hero.Transform.Position, handle.Position) < 0.01f, $"{hero.Transform.Position} against {handle.Position}");
        var e = hero.Transform.Rotation.EulerAngles();
        Assert.True(Math.Abs(Mathx.DeltaAngle(0f, e.X)) < 0.5f && Math.Abs(Mathx.DeltaAngle(0f, e.Z)) < 0.5f, $"hero turned {e}");
        Assert.True(f.Hero.HeroComponent<CharacterControl>().Enabled);
        Assert.Equal(1, stops);
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.Equal(RigCameraMode.Player, rig.mode);
        Assert.Null(f.Hub.driver);
        Assert.Equal(StreetVehicleMode.EmptyStanding, f.Modes.Mode);
        // The ride is left in EmptyStanding and falls free after one second; 1.1 s passes that
        // limit with a little to spare.
        f.StepSeconds(1.1);
        Assert.Equal(StreetVehicleMode.Free, f.Modes.Mode);
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, x => x.Level >= LogLevel.Warning);
    }
}
