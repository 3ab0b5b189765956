/*
 * Checks how the city's fountain zone, kill floor, radar dish and screenshot key are set up,
 * without moving anything. The tests only read the CityFixture supplied by the collection, finding
 * objects by path ending or by component and comparing them with the layout.
 */
using System.Numerics;
using App.Util;
using Engine;

namespace Content.Tests.City;

[Collection(CityCollection.Name)]
public class CitySceneTriggerTests(CityFixture city)
{
    /// <summary>
    /// Single throws unless exactly one path has this ending, so a lookup also proves that the
    /// object is unique.
    /// </summary>
    private GameObject Named(string path) => city.Objects.Single(o => o.GetFullPath().EndsWith(path, StringComparison.Ordinal));

    [Fact]
    public void The_fountain_zone_is_round_the_column_with_the_start_outside_and_the_floor_kills_below_the_whole_city()
    {
        var zone = Named("City/Zones/FountainZone");
        var sphere = zone.GetComponent<SphereCollider>()!;
        Assert.True(sphere.IsTrigger);
        Assert.Equal(25f, sphere.Radius);
        var centre = zone.Transform.Position;
        Assert.Equal(188f, centre.X, 1);
        Assert.Equal(48f, centre.Z, 1);
        var start = city.World.FindWithTag("PlayerInitPosition")!.Transform.Position;
        // Measured on the ground plane, without height. At least 30 m against a radius of 25 m
        // keeps the start outside the zone, so the spray must be off below.
        float fromStart = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(centre.X, centre.Z));
        Assert.InRange(fromStart, 30f, 38f);
        Assert.NotNull(zone.GetComponent<particleTriggerOn>());
        var spray = zone.Transform.Find("FountainSpray")!.GetComponent<ParticleSystem>()!;
        Assert.False(spray.IsPlaying);
        Assert.InRange(spray.Transform.Position.Y, 2.9f, 3.2f);
        Assert.NotNull(zone.Transform.Find("FountainMist")!.GetComponent<ParticleSystem>());

        var floor = Named("City/Zones/KillFloor");
        Assert.False(floor.GetComponent<DeadTrigger>()!.destroy);
        var box = floor.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        var b = city.Layout.Bounds;
        Assert.Equal(-60f, floor.Transform.Position.Y);
        // The box must exceed the city by about 400 m in both directions, so that it also lies
        // under falls beyond the edge.
        Assert.True(box.Size.X >= b.Width + 399f && box.Size.Z >= b.Depth + 399f);
    }

    [Fact]
    public void The_radar_turns_on_the_police_station_s_roof()
    {
        var radar = city.Objects.Single(o => o.GetComponent<TowerRadar>() is not null);
        var dish = radar.Transform.Parent!;
        Assert.Equal("RadarDish", dish.GameObject.Name);
        var police = city.Layout.Buildings.Single(x => x.Use == global::Content.City.BuildingUse.Police);
        Assert.Equal(police.Height + 0.1f, dish.Position.Y, 2);
        // Inactive children are searched too, so a switched-off collider would also fail.
        Assert.Empty(dish.GameObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.All(dish.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(150f, r.DrawDistance));
    }

    [Fact]
    public void The_city_has_one_screenshot_key_on_its_main_camera()
    {
        // Collects every such component, so two on the same object would fail as well.
        var keys = city.Objects.SelectMany(o => o.GetComponents<takeScreenShot>()).ToList();
        var key = Assert.Single(keys);
        Assert.Equal(App.Tags.MainCamera, key.GameObject.Tag);
        Assert.Equal(KeyCode.G, key.key);
    }
}
