/*
 * Checks the hero, his camera, the pickups and the HUD as they come out of the built city scene.
 * The tests of the first class share the world held by the city fixture and read from it, finding
 * things by tag, name or component, so a test added there must not move or destroy what another
 * one reads. The walk test presses keys, advances time and pauses the game, so it starts and
 * disposes a runner of its own.
 */
using System.Numerics;
using App;
using App.Camera;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Util;
using Content.City;
using Content.Player;
using Content.Tests.City;
using Engine;
using Engine.Navigation;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Player;

/// <summary>The hero's part of the shipped city: the hero, his camera, the pickups near the start and the HUD.</summary>
[Collection(CityCollection.Name)]
public class HeroCityTests(CityFixture city)
{
    /// <summary>
    /// Assert.Single makes uniqueness part of the lookup: a missing or a second start marker fails
    /// whichever test asks. The search runs again on each access.
    /// </summary>
    private GameObject Marker => Assert.Single(city.World.FindAllWithTag(Tags.PlayerInitPosition));

    private GameObject Hero => Assert.Single(city.World.FindAllWithTag(Tags.Player));

    [Fact]
    public void The_city_with_the_hero_and_his_camera_builds_without_an_error_or_a_warning()
    {
        var bad = city.Runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void The_one_hero_stands_at_the_start_marker_facing_its_way()
    {
        var hero = Hero;
        Assert.Equal(HeroTemplate.Name, hero.Name);
        Assert.Null(hero.Transform.Parent);
        // Height is left out, so the marker may float above the spot where the hero stands; 5 cm
        // sideways is the limit. The dot product below allows about 2.6 degrees between the two
        // headings.
        Assert.True(Vector2.Distance(Flat(Marker.Transform.Position), Flat(hero.Transform.Position)) < 0.05f);
        Assert.True(Vector3.Dot(Marker.Transform.Forward, hero.Transform.Forward) > 0.999f);
        Assert.NotNull(hero.GetComponent<PlayerController>());
        Assert.Same(hero, city.Runner.Run(() => ServiceLocator.GetPlayerModel()!.SceneObject));
    }

    [Fact]
    public void The_start_marker_stands_on_ground_layer_ground_covered_by_the_navigation_mesh()
    {
        var p = Marker.Transform.Position;
        // The ray starts 1 m above the marker, so ground level with the marker still lies ahead of
        // it. At 3 m long it finds ground down to 2 m below.
        Assert.True(city.World.Physics().Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f, HeroBody.GroundRaycastMask));
        Assert.Equal(Layers.Ground, hit.Collider!.GameObject.Layer);
        Assert.True(city.World.Scenes.ActiveScene.Navigation!.SamplePosition(p, 0.3f, NavArea.AllAreas, out _, NavAgentType.HumanName));
    }

    [Fact]
    public void The_roof_of_the_nearest_building_is_climbable_ground_for_the_hero()
    {
        var start = Marker.Transform.Position;
        // Nearest means the smallest flat distance to a footprint's centre, not to its wall, and a
        // building with several masses competes with each of them. An empty layout makes First
        // throw.
        var mass = city.Layout.Buildings.SelectMany(b => b.Masses).OrderBy(m => Vector2.Distance(new Vector2(m.Footprint.CenterX, m.Footprint.CenterZ), Flat(start))).First();
        // From 5 m above the roof a 10 m ray reaches 5 m below it, so a lower surface could still
        // give a hit; the height comparison at the end catches that.
        var top = new Vector3(mass.Footprint.CenterX, mass.Top + 5f, mass.Footprint.CenterZ);
        Assert.True(city.World.Physics().Raycast(top, -Vector3.UnitY, out var hit, 10f, HeroBody.GroundRaycastMask));
        Assert.Equal(Layers.Climbable, hit.Collider!.GameObject.Layer);
        Assert.Equal(mass.Top, hit.Point.Y, 1);
    }

    [Fact]
    public void The_main_camera_hangs_under_the_rig_with_the_six_motors_and_orbits_the_hero()
    {
        var camera = Assert.Single(city.World.FindAllWithTag(Tags.MainCamera));
        Assert.Equal("Main Camera", camera.Name);
        Assert.Equal(MainCameraTemplate.RigObjectName, camera.Transform.Parent!.GameObject.Name);
        var rig = camera.Transform.Parent.GameObject.GetComponent<CameraRig>()!;
        Assert.Equal(MainCameraTemplate.MotorNames, rig.Motors.Select(m => m.Name));
        Assert.True(rig.Enabled);
        Assert.Equal(RigCamera.MainMotorName, rig.ActiveMotor!.Name);
        Assert.NotNull(camera.GetComponent<PlayerCamera>());
        Assert.NotNull(camera.GetComponent<CameraSounds>());
        Assert.Single(city.World.AllObjects(), o => o.GetComponent<CameraManager>() is not null);
        // The orbit's centre is rebuilt by hand: 1.5 m above the hero's feet, shifted by the rig's
        // present shoulder offset. The distance is rounded to one decimal, so a camera drawn in to
        // 3.8 m would fail.
        var shoulder = Hero.Transform.Position + new Vector3(0f, 1.5f, 0f) + rig.CurrentShoulderOffset;
        Assert.Equal(4f, Vector3.Distance(shoulder, camera.Transform.Position), 1);
    }

    [Fact]
    public void Six_money_piles_two_heal_boxes_and_two_vests_lie_on_free_pavement_within_forty_metres()
    {
        var start = Marker.Transform.Position;
        var money = city.World.FindAllWithTag(Tags.Money);
        var heal = city.World.FindAllWithTag(Tags.HealBox);
        var armor = city.World.FindAllWithTag(Tags.Armor);
        // The found values are sorted but the expected ones are not, so PlayerCity.MoneyValues
        // must be in ascending order. The comparison also fixes the number of piles.
        Assert.Equal(PlayerCity.MoneyValues, money.Select(m => m.GetComponent<CollectableMoney>()!.value).Order());
        Assert.Equal(2, heal.Length);
        Assert.Equal(2, armor.Length);
        var nav = city.World.Scenes.ActiveScene.Navigation!;
        foreach (var pickup in money.Concat(heal).Concat(armor))
        {
            var p = pickup.Transform.Position;
            Assert.True(Vector3.Distance(start, p) <= 40f, $"{pickup.Name} lies {Vector3.Distance(start, p):0.0} m away");
            Assert.True(nav.SamplePosition(p, 0.3f, NavArea.AllAreas, out _, NavAgentType.HumanName), $"{pickup.Name} at {p} is off the navigation mesh");
            // The ray starts 1 m above the pickup and is 1.5 m long. A hit beyond 0.9 m puts the
            // surface between 0.1 m above and 0.5 m below the pickup's origin; a hit at 0.4 m
            // would mean that something covers it.
            Assert.True(city.World.Physics().Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 1.5f, HeroBody.GroundRaycastMask) && hit.Distance > 0.9f,
                $"{pickup.Name} at {p} is not standing on the ground");
            Assert.Equal(0f, pickup.GetComponent<CollectableItem>()!.autoDestroyTime);
            Assert.True(pickup.GetComponent<BoxCollider>()!.IsTrigger);
        }
    }

    [Fact]
    public void The_hud_shows_the_bars_top_left_the_money_top_right_and_the_crosshair_at_the_centre()
    {
        var screen = new Vector2(city.World.Screen.Width, city.World.Screen.Height);
        Rect RectOf(string name) => city.World.AllObjects().First(o => o.Name == name).GetComponent<UiRect>()!.ScreenRect;
        foreach (var bar in new[] { "HealthInfo", "EnergyInfo", "ArmorInfo" })
        {
            var r = RectOf(bar);
            // Screen Y grows upwards, so top means a large Y. On a 1280 by 720 screen a bar's
            // centre needs X below 426.7 and Y above 480.
            Assert.True(r.Center.X < screen.X / 3f && r.Center.Y > screen.Y * 2f / 3f, $"{bar} at {r}");
        }
        Assert.NotNull(city.World.AllObjects().First(o => o.Name == "ArmorInfo").GetComponent<App.GUI.Player.PlayerArmorBar>());
        var moneyLabel = city.World.AllObjects().First(o => o.GetComponent<GlobalScoreText>() is not null);
        var money = moneyLabel.GetComponent<UiRect>()!.ScreenRect;
        // Under the minimap and its stars: the right third, the upper half.
        Assert.True(money.Center.X > screen.X * 2f / 3f && money.Center.Y > screen.Y / 2f, $"money at {money}");
        var cross = Assert.Single(city.World.FindAllWithTag(Tags.CrossHair));
        Assert.True(Vector2.Distance(cross.GetComponent<UiRect>()!.ScreenRect.Center, screen / 2f) < 1f);
        // First takes the earliest object named Value, so another widget of that name listed
        // before it would be read instead.
        Assert.Equal("500/500", city.World.AllObjects().First(o => o.Name == "Value").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_keyboard_layer_hides_the_touch_controls_and_the_big_map_looks_down_on_the_map_plane()
    {
        var keys = Assert.Single(city.World.AllObjects(), o => o.GetComponent<PCKeysController>() is not null).GetComponent<PCKeysController>()!;
        var hidden = keys.objectForHide.Select(o => o!.Name).ToList();
        // These nine are compared in order. The set check after them takes the larger set first,
        // so the list may hide further names as long as the rope, swing and flying buttons are
        // among them.
        Assert.Equal(new[] { "JoystickLeft", "CameraPad", "PauseButton", "VehicleButton", "SteerLeftButton", "SteerRightButton", "VehicleBackButton", "VehicleForwardButton", "HandBrakeButton" },
            hidden.Take(9));
        Assert.Subset(hidden.ToHashSet(), new HashSet<string> { "RopeButton", "LeftSwingButton", "RightSwingButton", "SwingToggle", "FlyButton", "FlyUpButton", "FlyDownButton" });
        var map = Assert.Single(city.World.AllObjects(), o => o.GetComponent<MapPanel>() is not null).GetComponent<MapPanel>()!;
        var view = map.bigMapView!;
        var plane = city.World.AllObjects().First(o => o.Name == "MapPlane");
        Assert.Equal((true, MapPanel.StartSize, 1 << CityLayers.MiniMap), (view.Orthographic, view.OrthographicSize, view.CullingMask));
        Assert.True(view.Transform.Position.Y > plane.Transform.Position.Y);
        // The plane has to lie nearer than the far clip distance, or the view would cut the map
        // away.
        Assert.True(view.Transform.Position.Y - plane.Transform.Position.Y < view.FarClipPlane);
        Assert.True(Vector3.Dot(view.Transform.Forward, -Vector3.UnitY) > 0.9999f);
        Assert.False(view.Enabled);
    }

    [Fact]
    public void Every_tag_and_layer_the_hero_s_code_names_is_defined()
    {
        Assert.All(Tags.All, t => Assert.True(city.World.Tags.IsDefined(t), t));
        // Pairing number and name catches a layer constant that points at a slot defined under
        // another name.
        foreach (var (layer, name) in new[] { (Layers.Default, "Default"), (Layers.Impact, "Impact"), (Layers.Player, "Player"), (Layers.Enemy, "Enemy"), (Layers.Climbable, "Climbable"), (Layers.Ground, "Ground") })
            Assert.Equal(name, city.World.Layers.LayerToName(layer));
    }

    /// <summary>
    /// Drops the height; the result's Y holds the world's Z.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>The city as a player starts it: holding W walks the hero down the street.</summary>
public class HeroCityWalkTests
{
    [Fact]
    public void Holding_w_for_two_seconds_walks_the_hero_more_than_five_metres_and_escape_pauses()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        // Set before the scene starts, so components that read the platform during their set-up
        // already see a desktop player.
        runner.World.Application.Platform = RuntimePlatform.LinuxPlayer;
        runner.Start(CityScene.Name);
        // The start position is read after this wait, so settling into the scene does not count as
        // walking.
        runner.StepSeconds(2.5);
        var hero = runner.World.FindWithTag(Tags.Player)!;
        var from = hero.Transform.Position;
        runner.Input.Press(KeyCode.W);
        runner.StepSeconds(2);
        runner.Input.Release(KeyCode.W);
        runner.Step();
        // This is the straight line between start and end: over two seconds, 5 m needs an average
        // above 2.5 m/s, and a hero stopped by a wall falls short.
        Assert.True(Vector3.Distance(from, hero.Transform.Position) > 5f, $"the hero moved {Vector3.Distance(from, hero.Transform.Position):0.00} m");
        Assert.True(runner.Input.CursorLocked);

        runner.Input.Tap(KeyCode.Escape);
        runner.Step(2);
        Assert.Equal(Pauser.PAUSE_TIME_SCALE, runner.World.Time.TimeScale);
        Assert.False(runner.Input.CursorLocked);
        runner.Log.AssertNoErrors();
    }
}
