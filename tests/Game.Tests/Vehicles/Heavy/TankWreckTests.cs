/*
 * Covers what follows a tank's destruction or abandonment: the wreck copies the turret pose and
 * throws its turret, rests where it lies, and a tank too far from the hero is removed. The tests
 * build objects inside f.Run or the fixture's setup callback, step frames and check both the
 * objects and the log. Missing partners, such as a camera manager, a turret or a hero, must lead
 * to a counted warning and never to an error.
 */
using System.Numerics;
using App.Spawn;
using App.Vehicles.Tanks;
using Engine;
using TestSupport;
using Xunit;
using Tags = App.Tags;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The wreck a tank leaves, its thrown turret, and the removal of tanks the hero leaves far behind.</summary>
public sealed class TankWreckTests
{
    [Fact]
    public void The_wreck_takes_the_tanks_turret_pose_and_throws_its_turret_off_in_its_first_frame()
    {
        using var f = HeavyFixture.Create();
        var t = TankDriveTests.Parked(f);
        f.Run(() => t.Turret.Transform.LocalRotation = Mathx.Euler(0f, 70f, 0f));
        // Spawning, posing and reading the yaw share one Run call, so they finish before the
        // wreck's first frame. The turret also has to be looked up now, because that frame
        // detaches it and Find on the wreck would no longer reach it.
        var (wreck, turret, yaw) = f.Run(() =>
        {
            var w = f.World.Instantiate(f.World.Templates.Get(Content.Vehicles.Heavy.TankTemplateBuilder.WreckTemplate)!, t.Go.Transform.Position + new Vector3(10f, 0f, 0f), Quaternion.Identity)!;
            var helper = w.GetComponent<WreckHelper>()!;
            helper.FixTankTower(t.Go.GetComponent<App.Vehicles.VehicleComponents>()!.cameraTarget, t.Turret.Transform);
            var tower = w.Transform.Find("Turret")!.GameObject;
            return (w, tower, tower.Transform.LocalEulerAngles.Y);
        });
        Assert.Equal(70f, yaw, 0.1f);
        Assert.Equal(Tags.Vehicle, turret.Tag);

        f.Step();
        Assert.Null(turret.Transform.Parent);
        Assert.Equal(Tags.Untagged, turret.Tag);
        var v = turret.GetComponent<Rigidbody>()!.Velocity;
        // The throw is 15 m/s upward with at most 5 m/s along each horizontal axis; the tolerance
        // leaves room for the gravity of the step just taken.
        Assert.Equal(15f, v.Y, 0.5f);
        Assert.True(MathF.Abs(v.X) <= 5.01f && MathF.Abs(v.Z) <= 5.01f, $"thrown at {v}");
        Assert.False(wreck.GetComponent<TankTowerDestroyEffect>()!.Enabled);

        // One frame has already run, so subtracting it brings the total to 11.9 s. The next 0.2 s
        // cross the 12 s mark, where the turret goes but the wreck stays.
        f.StepSeconds(11.9 - (1 / 60.0));
        Assert.True(turret.IsAlive);
        f.StepSeconds(0.2);
        Assert.False(turret.IsAlive);
        Assert.True(wreck.IsAlive);
    }

    [Fact]
    public void A_wreck_in_a_scene_without_the_heros_camera_warns_once_and_rests()
    {
        using var f = HeavyFixture.Create();
        var wreck = f.Spawn(Content.Vehicles.Heavy.TankTemplateBuilder.WreckTemplate, new Vector3(0f, 0.05f, -1500f));
        f.Step();
        Assert.False(wreck.GetComponent<WreckHelper>()!.Enabled);
        // This fixture has no camera manager, so the helper must report that once and disable
        // itself instead of trying again each frame.
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("finds no camera manager"));
        f.StepSeconds(2);
        // After two seconds to settle, less than 1 cm of movement in half a second counts as rest,
        // and the height range places the wreck on the ground.
        var at = wreck.Transform.Position;
        f.StepSeconds(0.5);
        Assert.True(Vector3.Distance(at, wreck.Transform.Position) < 0.01f, "at rest");
        Assert.InRange(wreck.Transform.Position.Y, -0.05f, 0.05f);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Fixing_the_wreck_from_nothing_skips_each_half_with_a_warning()
    {
        using var f = HeavyFixture.Create();
        var wreck = f.Spawn(Content.Vehicles.Heavy.TankTemplateBuilder.WreckTemplate, new Vector3(0f, 0.05f, -1500f));
        f.Run(() => wreck.GetComponent<WreckHelper>()!.FixTankTower(null, null));
        // One warning for each null argument: the missing camera target and the missing turret are
        // reported separately, and neither stops the other half.
        Assert.Equal(2, f.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("WreckHelper")));
        f.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// The limit is exclusive: exactly 300 m keeps the tank and 300.1 m removes it, with or without
    /// a spawn point to inform.
    /// </summary>
    public static TheoryData<float, bool, bool> Distances => new()
    {
        // The hero's distance, whether the tank has a spawn point, whether it goes.
        { 300f, true, false },
        { 300.1f, true, true },
        { 300.1f, false, true },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_tank_more_than_300_m_from_the_hero_is_removed_and_its_spawn_point_learns_where(float distance, bool withPoint, bool removed)
    {
        GameObject hero = null!;
        using var f = HeavyFixture.Create(b =>
        {
            // The hero object is left at its default position, so the tank's X coordinate serves
            // as the distance between them.
            hero = b.CreateObject("Hero");
            hero.Tag = Tags.Player;
        });
        var (tank, point) = f.Run(() =>
        {
            var tank = f.World.CreateObject("ArmyTank");
            tank.Transform.Position = new Vector3(distance, 0f, 0f);
            var point = withPoint ? f.World.CreateObject("Point").AddComponent<TankSpawnPoint>() : null;
            tank.AddComponent<DistantTankDestroyer>(d => d.SpawnPoint = point);
            return (tank, point);
        });
        f.Step(2);
        Assert.Equal(removed, !tank.IsAlive);
        if (point is not null)
        {
            // A tank that stays must leave the flag unset; the recorded position has meaning only
            // after a removal, so it is compared only then.
            Assert.Equal(removed, point.lostDistant);
            if (removed) Assert.Equal(new Vector3(distance, 0f, 0f), point.lostDistantPosition);
        }
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Without_a_hero_the_destroyer_warns_once_and_never_removes_the_tank()
    {
        using var f = HeavyFixture.Create();
        var tank = f.Run(() =>
        {
            var go = f.World.CreateObject("ArmyTank");
            // Far beyond the 300 m limit, so the missing hero is the only thing that can keep this
            // tank alive.
            go.Transform.Position = new Vector3(1000f, 0f, 0f);
            go.AddComponent<DistantTankDestroyer>();
            return go;
        });
        f.Step(10);
        Assert.True(tank.IsAlive);
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("finds no hero"));
    }
}
