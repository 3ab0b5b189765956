/*
 * Checks how tank spawn points are chosen, activated, filled and taken out of use. The picker is
 * tested as a plain function; the other tests build a scene through ArmyFixture, whose callback
 * registers the points, and then step the game and read the flags on the points. A point carries
 * two flags that matter together: Activated() says it is in use, spawn says its vehicle has been
 * placed. Changes to the running scene go through f.Hero.Run, and the steps after it give the
 * timed checks a chance to react.
 */
using System.Numerics;
using App.Spawn;
using App.Vehicles.Tanks;
using Content.City;
using Engine;

namespace Game.Tests.Army;

public class SpawnPointTests
{
    private const float Ground = 1400f;

    [Fact]
    public void The_picker_takes_the_drawn_point_or_the_next_that_qualifies()
    {
        // The arguments are the drawn index, the number of points and the test for a point. A draw
        // of 3 out of 4 where only 0 qualifies goes on past the end and wraps to 0. With no
        // qualifying point, or no points at all, the answer is -1.
        Assert.Equal(2, SpawnPointPicker.Pick(2, 4, _ => true));
        Assert.Equal(0, SpawnPointPicker.Pick(3, 4, i => i == 0));
        Assert.Equal(-1, SpawnPointPicker.Pick(1, 4, _ => false));
        Assert.Equal(-1, SpawnPointPicker.Pick(0, 0, _ => true));
    }

    [Theory]
    [InlineData("far and near", 1)]
    [InlineData("two active", 0)]
    [InlineData("all near", 0)]
    public void The_point_spawner_activates_an_inactive_point_beyond_200_m(string setUp, int expectedActivations)
    {
        using var f = ArmyFixture.Create(blockers: false, groundSize: Ground, scene: (b, fx) =>
        {
            switch (setUp)
            {
                // Only the second point, 300 m out, lies beyond the 200 m limit, so it must be the
                // one activated.
                case "far and near":
                    fx.Point(b, new Vector3(150, 0, 0), ArmyKind.Tank);
                    fx.Point(b, new Vector3(0, 0, 300), ArmyKind.Tank);
                    break;
                case "two active":
                    // All three points are far enough and the third is still inactive, so only the
                    // two already active can hold the spawner back.
                    fx.Point(b, new Vector3(300, 0, 0), ArmyKind.Tank);
                    fx.Point(b, new Vector3(-300, 0, 0), ArmyKind.Tank);
                    fx.Point(b, new Vector3(0, 0, 300), ArmyKind.Tank);
                    break;
                case "all near":
                    fx.Point(b, new Vector3(150, 0, 0), ArmyKind.Tank);
                    fx.Point(b, new Vector3(0, 0, 190), ArmyKind.Tank);
                    break;
            }
        });
        // f.TankPoints follows the order of the fx.Point calls above, which is why index 1 below
        // is the far point.
        var spawner = f.ServiceLocatorGet<TankSpawner>();
        var activated = new List<TankSpawnPoint>();
        var deactivated = new List<TankSpawnPoint>();
        spawner.OnActivatePoint += activated.Add;
        spawner.OnDeactivatePoint += deactivated.Add;
        if (setUp == "two active")
        {
            f.Hero.Run(() =>
            {
                f.TankPoints[0].Activate(spawner.templates[0]);
                f.TankPoints[1].Activate(spawner.templates[0]);
            });
            // Drops whatever the two activations by hand reported, so that the count covers the
            // spawner's own activations alone.
            activated.Clear();
        }
        // The first case shows that this is long enough for an activation, so zero in the other
        // two means a refusal and not a wait cut short.
        f.StepSeconds(2.1);
        Assert.Equal(expectedActivations, activated.Count);
        if (setUp == "far and near") Assert.Same(f.TankPoints[1], activated[0]);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
        Assert.Empty(deactivated);
    }

    [Fact]
    public void A_point_spawner_without_templates_logs_once_and_one_without_points_stays_silent()
    {
        using var f = ArmyFixture.Create(blockers: false, groundSize: Ground, scene: (b, fx) => fx.Point(b, new Vector3(300, 0, 0), ArmyKind.Tank));
        var tanks = f.ServiceLocatorGet<TankSpawner>();
        f.Hero.Run(() => tanks.templates = Array.Empty<Template>());
        // Nearly three times the wait that suffices for an activation above, so a message repeated
        // on each attempt would show up as a second error.
        f.StepSeconds(6);
        var errors = f.Runner.Log.OfLevel(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Equal("TankSpawner has 1 points but no template; it activates none.", errors[0].Message);
        Assert.False(f.TankPoints[0].Activated());
    }

    [Fact]
    public void A_point_places_its_vehicle_within_250_m_and_places_it_again_after_an_unmoved_removal()
    {
        // At 251 m the point is one metre too far from the hero's start to place its vehicle.
        using var f = ArmyFixture.Create(blockers: false, groundSize: Ground, scene: (b, fx) => fx.Point(b, new Vector3(0, 0, 251), ArmyKind.Tank));
        var point = f.TankPoints[0];
        var spawner = f.ServiceLocatorGet<TankSpawner>();
        // Activated by hand: the spawner would wait for the hero to be beyond 200 m anyway.
        f.Hero.Run(() => point.Activate(spawner.templates[0]));
        f.StepSeconds(2);
        Assert.False(point.spawn);
        // Moving the hero to z = 2 leaves 251 - 2 = 249 m, just inside the limit of 250 m.
        f.HeroAt(new Vector3(0, 0, 2));
        Assert.True(f.RunUntil(() => point.spawn, 110), "never placed at 249 m");
        var tank = point.tank!;
        // The tank's destroyer must know its point, because it reports the place of removal back
        // to it through SetLostDistant.
        Assert.Same(point, tank.GetComponent<DistantTankDestroyer>()!.SpawnPoint);
        Assert.Null(tank.Transform.Parent);

        // The hero walks off beyond 300 m: the tank goes, unmoved, and the point re-arms.
        f.HeroAt(new Vector3(0, 0, -60));
        // From z = -60 the distance is 311 m, past the removal limit of 300 m.
        Assert.True(f.RunUntil(() => !tank.IsAlive, 120));
        f.StepSeconds(2);
        Assert.True(point.Activated());
        Assert.False(point.spawn);
        // Back at 241 m. IsAlive is asked as well, so that a leftover reference to the removed
        // tank can't pass for a new one.
        f.HeroAt(new Vector3(0, 0, 10));
        Assert.True(f.RunUntil(() => point.spawn && point.tank!.IsAlive, 120), "not placed again");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_point_whose_vehicle_was_taken_away_or_blown_up_goes_out_of_use(bool drivenAway)
    {
        using var f = ArmyFixture.Create(blockers: false, groundSize: Ground, scene: (b, fx) => fx.Point(b, new Vector3(0, 0, 100), ArmyKind.Tank));
        var point = f.TankPoints[0];
        var spawner = f.ServiceLocatorGet<TankSpawner>();
        var gone = new List<TankSpawnPoint>();
        spawner.OnDeactivatePoint += gone.Add;
        f.Hero.Run(() => point.Activate(spawner.templates[0]));
        Assert.True(f.RunUntil(() => point.spawn, 30));
        var tank = point.tank!;
        f.Hero.Run(() =>
        {
            // Two ways to lose the point: a tank reported 20 m from where it was placed, or one
            // destroyed with no report at all. Only a report from the unmoved position re-arms a
            // point.
            if (drivenAway)
            {
                tank.Transform.Position += new Vector3(20, 0, 0);
                point.SetLostDistant(tank.Transform.Position);
            }
            f.World.Destroy(tank);
        });
        f.StepSeconds(2);
        Assert.False(point.Activated());
        // Compares the whole list, so a second deactivation event for the same point would fail
        // too.
        Assert.Equal(new[] { point }, gone);
    }

    [Fact]
    public void A_removal_in_the_same_frame_as_the_points_check_still_re_arms_it()
    {
        using var f = ArmyFixture.Create(blockers: false, groundSize: Ground, scene: (b, fx) => fx.Point(b, new Vector3(0, 0, 100), ArmyKind.Tank));
        var point = f.TankPoints[0];
        var spawner = f.ServiceLocatorGet<TankSpawner>();
        f.Hero.Run(() => point.Activate(spawner.templates[0]));
        Assert.True(f.RunUntil(() => point.spawn, 30));
        var tank = point.tank!;
        // As the destroyer does it, and then the point's check in the same frame.
        f.Hero.Run(() =>
        {
            // The order matters: the tank is already marked for destruction when its position is
            // reported, and the check is made due last. The point must then see the report and not
            // take the missing tank for a blown-up one.
            f.World.Destroy(tank);
            point.SetLostDistant(tank.Transform.Position);
            point.checkTimer.FakeDone(0);
        });
        f.Step();
        Assert.True(point.Activated());
        Assert.False(point.spawn);
    }
}
