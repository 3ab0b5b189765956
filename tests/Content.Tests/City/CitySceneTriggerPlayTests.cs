using System.Numerics;
using App.Util;
using Engine;

namespace Content.Tests.City;

/// <summary>The hero in a city of his own: the fountain sprays while he is near it, and a fall through the floor kills him.</summary>
public class CitySceneTriggerPlayTests
{
    [Fact]
    public void The_fountain_sprays_while_the_hero_is_near_and_the_kill_floor_ends_a_fall_through_the_world()
    {
        using var city = new CityFixture();
        var runner = city.Runner;
        var hero = city.World.FindWithTag(App.Tags.Player)!;
        var body = hero.GetComponent<Rigidbody>()!;
        var zone = city.Objects.Single(o => o.Name == "FountainZone");
        var spray = zone.Transform.Find("FountainSpray")!.GetComponent<ParticleSystem>()!;
        var start = hero.Transform.Position;
        var column = zone.Transform.Position;
        runner.Step(10);
        Assert.False(spray.IsPlaying);

        // Ten metres toward the column from the start (34 m away) is inside its 25 m zone.
        var toward = Vector3.Normalize(new Vector3(column.X - start.X, 0f, column.Z - start.Z));
        foreach (var round in new[] { 1, 2 })
        {
            runner.Run(() => body.Position = start + (toward * 10f) + new Vector3(0f, 0.05f, 0f));
            runner.Step(10);
            Assert.True(spray.IsPlaying, $"round {round}: no spray 24 m from the column");
            runner.Run(() => body.Position = start + new Vector3(0f, 0.05f, 0f));
            runner.Step(10);
            Assert.False(spray.IsPlaying, $"round {round}: still spraying back at the start");
        }

        var health = hero.GetComponent<Health>()!;
        runner.Run(() => body.Position = new Vector3(start.X, -45f, start.Z));
        Assert.True(runner.RunUntil(health.Dead, 180), $"the hero fell to {hero.Transform.Position.Y} m alive");
        Assert.Equal(0, health.DeathDamageType);
    }
}
