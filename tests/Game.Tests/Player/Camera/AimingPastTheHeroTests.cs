/*
 * Checks the sideways and upward shift of the on-foot view with the hero, a gun and a car. AimAt
 * solves for the angles that bring a world point under the crosshair, and PivotSeen reads where
 * the hero's pivot then lies in the camera's axes, which on foot must be the negated shoulder
 * offset. One test uses both to fire a pistol at a person; the other follows the offset through
 * orbiting, entering a car, looking around in it and getting out.
 */
using System.Numerics;
using App;
using App.Camera;
using App.Player;
using App.Util;
using Content.Player;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Vehicles;
using TestSupport;
using Tags = App.Tags;

namespace Game.Tests.Player.Cameras;

/// <summary>The on-foot view frames the hero beside the line of sight, so the crosshair shows, and the Pistol hits, what lies past him.</summary>
public class AimingPastTheHeroTests
{
    private static OrbitMotor MainMotor(HeroFixture f) => f.Rig.GetMotor<OrbitMotor>(RigCamera.MainMotorName)!;

    /// <summary>Turns the view at once so that the line through the screen centre, which runs by the shoulder, meets <paramref name="point"/>.</summary>
    internal static void AimAt(HeroFixture f, Vector3 point)
    {
        var pivot = f.Rig.CurrentPivot;
        var forward = Vector3.Normalize(point - pivot);
        float yaw = 0f, pitch = 0f;
        // The shoulder's place depends on the angles and the angles depend on the shoulder, so the
        // loop starts from the pivot's direction and corrects it round by round.
        for (int i = 0; i < 8; i++)
        {
            yaw = MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg;
            // Pitch counts downward as positive: a direction with Y = -0.5 gives 30°.
            pitch = MathF.Asin(-forward.Y) * Mathx.Rad2Deg;
            var shoulder = pivot + Vector3.Transform(MainCameraTemplate.ShoulderOffset, Mathx.Euler(pitch, yaw, 0f));
            forward = Vector3.Normalize(point - shoulder);
        }
        f.Run(() => MainMotor(f).SetTargetYawPitch(yaw, pitch, 1e6f, true));
        f.Step(3);
    }

    /// <summary>Where the pivot stands in the camera's own axes: left of and below the centre, in front.</summary>
    private static Vector3 PivotSeen(HeroFixture f) => f.Camera.Transform.InverseTransformPoint(f.Rig.CurrentPivot);

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(10f, -30f)]
    [InlineData(20f, 20f)]
    public void The_first_pistol_shot_at_a_person_under_the_crosshair_hits_her(float distance, float bearing)
    {
        // A bearing of -30° at 10 m puts her at about (-5, 0, 8.66).
        var feet = Vector3.Transform(new Vector3(0f, 0f, distance), Mathx.Euler(0f, bearing, 0f));
        GameObject person = null!;
        using var f = HeroFixture.Create(b =>
        {
            person = CombatScene.Human(b, feet, "Person");
            // The pistol lies at the origin, where the hero stands, so he needs no walk to reach
            // it.
            CombatScene.Place(b, "GunLoad.Pistol", Vector3.Zero);
        });
        f.Step();
        f.Tap(KeyCode.Alpha1);
        f.Step(20);
        Assert.Equal(GunType.Pistol, f.HeroComponent<ShotController>().gunType);

        AimAt(f, feet + new Vector3(0f, 1.2f, 0f));
        var seen = PivotSeen(f);
        Assert.True(seen.X < -0.4f && seen.Y < -0.2f, $"the hero's head is at {seen} in the camera's axes");
        var target = f.World.FindWithTag(Tags.VirtualTarget)!.GetComponent<VirtualTarget>()!;
        // The person must be the object under the crosshair before the shot, so that a miss is
        // told apart from bad aim.
        Assert.True(target.Hitting && ReferenceEquals(target.Hit.GameObject, person), $"the crosshair is on {target.Hit.GameObject?.Name ?? "nothing"}");

        var health = person.GetComponent<Health>()!;
        f.Press(KeyCode.Mouse0);
        f.Step();
        f.Release(KeyCode.Mouse0);
        f.Step(5);
        Assert.True(health.currentHealth < health.maxHealth, $"at {distance} m, {bearing}°: her health is {health.currentHealth}");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Orbiting_the_hero_keeps_him_beside_the_line_of_sight_and_a_car_is_framed_without_the_offset()
    {
        using var car = CarFixture.Create();
        var f = car.Hero;
        f.Step(10);
        var offset = MainCameraTemplate.ShoulderOffset;
        for (int i = 0; i < 12; i++)
        {
            // Six moves one way and six back cancel out vertically, while the 40-pixel turns add
            // up and carry the view around him.
            f.MoveMouse(new Vector2(40f, i < 6 ? 6f : -6f));
            f.Step(2);
            var seen = PivotSeen(f);
            Assert.True(MathF.Abs(seen.X + offset.X) < 0.02f && MathF.Abs(seen.Y + offset.Y) < 0.02f, $"turn {i}: the hero's head is at {seen} in the camera's axes");
        }

        car.PressVehicle();
        // The limits count frames: 6 * 60 is six seconds.
        Assert.True(car.RunUntil(() => car.Seated, 6 * 60), "the hero never sat");
        f.StepSeconds(0.5);
        Assert.Equal(Vector3.Zero, MainMotor(f).ShoulderOffset);
        Assert.Equal(Vector3.Zero, f.Rig.CurrentShoulderOffset);
        // Free look in the car runs the main motor: still without the offset.
        f.MoveMouse(new Vector2(60f, 0f));
        f.Step(2);
        Assert.Same(MainMotor(f), f.Rig.ActiveMotor);
        Assert.Equal(Vector3.Zero, f.Rig.CurrentShoulderOffset);
        var inCar = PivotSeen(f);
        Assert.True(MathF.Abs(inCar.X) < 0.01f && MathF.Abs(inCar.Y) < 0.01f, $"the car's anchor is at {inCar} in the camera's axes");

        f.StepSeconds(2);
        car.PressVehicle();
        Assert.True(car.RunUntil(() => !car.Driver.Running(), 180), "the hero was still in the car 3 s after F");
        f.StepSeconds(1);
        // Leaving the car must bring back both the main motor and the offset that entering it set
        // to zero.
        Assert.Equal(offset, MainMotor(f).ShoulderOffset);
        Assert.Same(MainMotor(f), f.Rig.ActiveMotor);
        var seenAgain = PivotSeen(f);
        Assert.True(MathF.Abs(seenAgain.X + offset.X) < 0.02f && MathF.Abs(seenAgain.Y + offset.Y) < 0.02f, $"on foot again the hero's head is at {seenAgain} in the camera's axes");
    }
}
