/*
 * Tests the minimap and the big map through the HUD of a ProgressFixture, with simulated frames
 * and input. The minimap tests activate cursors, objectives or army points and then compare icon
 * positions, visibility and arrow angles, taking care whether a change shows at once or from the
 * next frame. The big map tests mostly go through MapShown, which opens the map panel and hands
 * back its camera. Zoom is read from that camera's OrthographicSize, which is negative here and
 * rises towards zero when zooming in. Drag and zoom buttons interact through MoveMap.zoomOn, so
 * some tests hold both at the same time.
 */
using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Quests;
using App.Spawn;
using Engine;
using TestSupport;

namespace Game.Tests.Progress;

/// <summary>
/// The minimap's targets, objective, army points and turning on the HUD the content builds; the big map's zoom by
/// key and by button, its drag and its exit.
/// </summary>
public class MapTests
{
    /// <summary>An objective that leads the map to a point beside its own object, as the kinds that follow a person or a car do.</summary>
    private sealed class LeadingObjective : GameplayObjective
    {
        /// <summary>
        /// Far enough from the object that an icon placed at the object itself cannot pass for the
        /// right one.
        /// </summary>
        public static readonly Vector3 Lead = new(30f, 0f, -20f);

        public override Vector3 GetNavigationPosition() => Position + Lead;
    }

    [Fact]
    public void The_minimap_shows_one_job_icon_beside_the_objective_and_hides_the_objective_when_it_ends()
    {
        using var f = ProgressFixture.Create(
            (b, c) => ProgressFixture.Quest(b, c, "q1", _ => { }, o => o.isVisbleOnMap = false),
            new[] { ProgressFixture.Item("q1") });
        var map = f.Hero.Hud.MiniMap;
        f.Run(() => map.ActivateTargetCursor(new Vector3(10f, 0f, 10f), TargetCursorType.Taxi));
        // The second job target replaces the first: the taxi icon goes off as the fire icon comes
        // on.
        f.Run(() => map.ActivateTargetCursor(new Vector3(20f, 0f, 10f), TargetCursorType.Fire));
        Assert.False(map.taxiTargetIcon!.ActiveSelf);
        Assert.True(map.fireTargetIcon!.ActiveSelf);
        Assert.Equal(20f, map.fireTargetIcon.Transform.Position.X, 3);
        // Types without an icon of their own, even a number outside the enum, fall back to the
        // taxi icon.
        Assert.Same(map.taxiTargetIcon, map.IconOf(TargetCursorType.ATM));
        Assert.Same(map.taxiTargetIcon, map.IconOf((TargetCursorType)42));

        f.Run(() => f.Quests.StartQuest("q1"));
        Assert.True(map.objectiveIcon!.ActiveSelf);
        // Starting a quest adds the objective's icon and must leave the job icon showing.
        Assert.True(map.fireTargetIcon.ActiveSelf);
        f.Run(() => f.Quests.CurrentQuest!.CurrentObjective!.Finish());
        // The second objective is not for the map.
        Assert.False(map.objectiveIcon.ActiveSelf);
    }

    [Fact]
    public void A_new_objective_shows_at_once_where_it_leads_not_where_its_object_stands()
    {
        LeadingObjective objective = null!;
        using var f = ProgressFixture.Create((b, c) =>
        {
            var quest = b.CreateObject("q1", c);
            quest.AddComponent<Quest>(q => q.questID = "q1");
            var go = b.CreateObject("Objective0", quest.Transform);
            // With the object at (10, 0, 10) and the lead of (30, 0, -20), the icon belongs at
            // (40, 0, -10).
            go.Transform.Position = new Vector3(10f, 0f, 10f);
            objective = go.AddComponent<LeadingObjective>();
        }, new[] { ProgressFixture.Item("q1") });
        var icon = f.Hero.Hud.MiniMap.objectiveIcon!;
        // Read before the quest starts, since the icon may move only in X and Z and must keep its
        // own height.
        float height = icon.Transform.Position.Y;

        // No frame in between: the icon is right from the quest's own change.
        f.Run(() => f.Quests.StartQuest("q1"));
        Assert.True(objective.IsActive);
        var expected = objective.Position + LeadingObjective.Lead;
        var at = icon.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(expected.X, expected.Z)) < 0.01f, $"the icon is at {at}, not at {expected}");
        Assert.Equal(height, at.Y);
    }

    [Fact]
    public void The_minimap_and_its_edge_arrow_follow_a_camera_that_wakes_after_the_hud()
    {
        // As in the city, where the hero's camera rig is made after the HUD.
        using var f = ProgressFixture.Create(scene: b =>
        {
            var rig = b.Scene.RootObjects.First(r => r.GetComponent<CameraRig>() is not null).Transform;
            // Moving the rig to the last place among the root objects makes it wake after the HUD,
            // so the minimap cannot rely on finding a camera when it wakes itself.
            rig.SiblingIndex = b.Scene.RootObjects.Count - 1;
        });
        var map = f.Hero.Hud.MiniMap;
        f.Run(() => f.Hero.RigObject.Transform.Rotation = Mathx.Euler(0f, 90f, 0f));
        f.Step(2);
        var camera = f.Hero.Camera.Transform;
        // Makes sure the camera has really turned. At its first heading, a minimap that ignores
        // the camera could pass the checks below.
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, camera.EulerAngles.Y)), 30f, 150f);
        // A target 300 m off lies beyond the edge of the minimap, which is what brings up the edge
        // arrow. Flat drops the camera's tilt, so the target is purely to the right.
        f.Run(() => map.ActivateTargetCursor(f.Hero.Hero.Transform.Position + (MapCursor.Flat(camera.Right) * 300f), TargetCursorType.Taxi));
        f.Step();
        // The minimap's view is turned half a circle from the camera's heading. DeltaAngle wraps
        // the difference, so 359.9 and 0 degrees count as close.
        Assert.Equal(0f, Mathx.DeltaAngle(camera.EulerAngles.Y + 180f, map.miniMapViewTransform!.EulerAngles.Y), 1);
        // A target to the camera's right turns the arrow clockwise.
        Assert.True(map.targetCursor!.GameObject.ActiveSelf);
        // Clockwise is negative about Z, and DeltaAngle turns a stored 270 degrees into -90.
        Assert.Equal(-90f, Mathx.DeltaAngle(0f, map.targetCursor.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void The_heros_arrow_lies_face_up_under_the_minimap_camera_and_points_his_way()
    {
        using var f = ProgressFixture.Create();
        // A quarter turn away from the starting heading, so an arrow with a fixed direction would
        // fail.
        f.Run(() => f.Hero.Hero.Transform.Rotation = Mathx.Euler(0f, 90f, 0f));
        f.Step(2);
        var arrow = f.Hero.Hud.MiniMap.PlayerIconTransform!.GetChild(0);
        // The arrow's own Y axis is its face and its Z axis the way it points; both are carried
        // into the world by its rotation.
        var up = Vector3.Transform(Vector3.UnitY, arrow.Rotation);
        var pointing = Vector3.Transform(Vector3.UnitZ, arrow.Rotation);
        Assert.True(Vector3.Distance(up, Vector3.UnitY) < 0.01f, $"face {up}");
        Assert.True(Vector3.Distance(pointing, f.Hero.Hero.Transform.Forward) < 0.05f, $"points {pointing}");
        var camera = f.Hero.Hud.MiniMap.miniMapCamera!;
        Assert.True(Vector3.Distance(camera.Transform.Forward, -Vector3.UnitY) < 0.01f);
        // The camera looks straight down, so it sees the arrow only from above it.
        Assert.True(camera.Transform.Position.Y > arrow.Position.Y);
    }

    /// <summary>
    /// The limit is exclusive, so exactly 600 m is already out. The rows with height are inside 600
    /// m on the flat but outside in space: 595 ahead and 100 up is about 603.3 m, 590 ahead and 120
    /// down about 602.1 m.
    /// </summary>
    public static TheoryData<string, bool, Vector3, bool> ArmyPoints => new()
    {
        { "tank 599 m ahead", false, new(0f, 0f, 599f), true },
        { "tank 600 m ahead", false, new(0f, 0f, 600f), false },
        { "tank 595 m ahead, 100 m up", false, new(0f, 100f, 595f), false },
        { "mech 599 m to the side", true, new(599f, 0f, 0f), true },
        { "mech 600 m to the side", true, new(600f, 0f, 0f), false },
        { "mech 590 m ahead, 120 m down", true, new(0f, -120f, 590f), false },
    };

    [Theory]
    [MemberData(nameof(ArmyPoints))]
    public void An_army_point_shows_its_icon_within_600_m_of_the_hero_counting_height(string name, bool mech, Vector3 offset, bool shown)
    {
        TankSpawnPoint point = null!;
        // Either kind fits the one variable because a mech point is also a tank point; the flag
        // then picks the icons and the map methods to use.
        using var f = ProgressFixture.Create(scene: b => point = mech ? b.CreateObject("Point").AddComponent<MechSpawnPoint>() : b.CreateObject("Point").AddComponent<TankSpawnPoint>());
        var map = f.Hero.Hud.MiniMap;
        var icons = mech ? map.mechIcons : map.tankIcons;
        Assert.All(icons, i => Assert.False(i!.ActiveSelf));
        // The hero stands still; from a point on the coarse grid of 1/64 m, the offset is exact in single precision.
        f.Step(30);
        f.Run(() =>
        {
            var hero = f.Hero.Hero.Transform.Position;
            f.Hero.Hero.Transform.Position = new Vector3(MathF.Round(hero.X * 64f) / 64f, MathF.Round(hero.Y * 64f) / 64f, MathF.Round(hero.Z * 64f) / 64f);
        });
        f.Step();
        // Read again after the frame, so the offset starts from where the hero really stands and
        // not from the rounded value.
        var at = f.Hero.Hero.Transform.Position;
        f.Run(() =>
        {
            point.Transform.Position = at + offset;
            if (mech) map.OnMechPointActivated(point);
            else map.OnTankPointActivated(point);
        });
        // The icon moves at once and shows (or not) from the next frame.
        var icon = icons[0]!;
        Assert.Equal(point.Transform.Position.X, icon.Transform.Position.X, 3);
        Assert.Equal(point.Transform.Position.Z, icon.Transform.Position.Z, 3);
        f.Step();
        // Had the hero drifted even slightly, the 600 m rows would no longer test the exact limit.
        Assert.Equal(at, f.Hero.Hero.Transform.Position);
        Assert.True(shown == icon.ActiveSelf, $"{name}: {Vector3.Distance(point.Transform.Position, at)} m");
        // One active point takes one icon; the next in the list stays off.
        Assert.False(icons[1]!.ActiveSelf);

        // The point moves to 10 m without being activated again, so the icon can only appear if
        // distance is checked anew while the point is active.
        f.Run(() => point.Transform.Position = at + new Vector3(0f, 0f, 10f));
        f.Step();
        Assert.True(icon.ActiveSelf);
        f.Run(() =>
        {
            if (mech) map.OnMechPointDeactivated(point);
            else map.OnTankPointDeactivated(point);
        });
        // Hidden at once, and still hidden a frame later although the point is only 10 m away: the
        // distance check must not bring back a deactivated point.
        Assert.False(icon.ActiveSelf);
        f.Step();
        Assert.False(icon.ActiveSelf);
    }

    /// <summary>
    /// Opens the big map and runs one frame so that it is ready for input. The caller owns the
    /// returned fixture and must dispose it, which is why the tests wrap it in a using block.
    /// </summary>
    private static (ProgressFixture F, MapPanel Map, Camera Camera) MapShown(Action<SceneBuilder>? scene = null)
    {
        var f = ProgressFixture.Create(scene: scene);
        var map = f.Hero.Hud.MapPanel;
        f.Run(() => f.Hero.Panels.ShowPanel(PanelType.Map));
        f.Step();
        return (f, map, map.bigMapView!);
    }

    [Fact]
    public void The_big_map_opens_centred_on_the_hero_at_its_authored_height()
    {
        using var f = ProgressFixture.Create();
        var camera = f.Hero.Hud.MapPanel.bigMapView!;
        // Taken before the panel opens, because centring on the hero may change X and Z but not
        // the height.
        float height = camera.Transform.Position.Y;
        f.Run(() => f.Hero.Panels.ShowPanel(PanelType.Map));
        // No frame is stepped after ShowPanel, so opening the panel must itself do the centring.
        var icon = f.Hero.Hud.MiniMap.PlayerIconTransform!;
        Assert.Equal(icon.Position.X, camera.Transform.Position.X, 2);
        Assert.Equal(icon.Position.Z, camera.Transform.Position.Z, 2);
        Assert.Equal(height, camera.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Page_Up_zooms_on_real_time_at_the_same_rate_whatever_the_frame_rate(int framesPerSecond)
    {
        var (f, _, camera) = MapShown();
        using (f)
        {
            // Starts far enough out that a full second of zooming does not run into the zoomed-in
            // end.
            f.Run(() => camera.OrthographicSize = -600f);
            // The smoothed axis rises to 1 over the first third of a second, then 500 units a second.
            f.Hero.Press(KeyCode.PageUp);
            // One simulated second, cut into 60 or 30 frames.
            f.Hero.Runner.Step(framesPerSecond, 1.0 / framesPerSecond);
            f.Hero.Release(KeyCode.PageUp);
            // The ramp gives about 500 × 0.5 × 1/3 = 83 units and the rest 500 × 2/3 = 333,
            // together some 417. Summing whole frames gives about 421 at 60 a second and 425 at
            // 30, so one range holds both.
            Assert.InRange(camera.OrthographicSize - -600f, 411f, 431f);
        }
    }

    [Fact]
    public void Page_Up_held_from_the_opening_size_stops_at_the_zoomed_in_end()
    {
        var (f, _, camera) = MapShown();
        using (f)
        {
            Assert.Equal(MapPanel.StartSize, camera.OrthographicSize);
            // The size must land exactly on the limit and not overshoot it, however long the key
            // is held.
            f.Hero.Hold(2.0, KeyCode.PageUp);
            Assert.Equal(MapPanel.MaxSize, camera.OrthographicSize);
        }
    }

    /// <summary>
    /// Zooming in from -100 to -80 takes 20 / 25 = 0.8 s, or 48 frames; zooming out from -990 to
    /// -1000 takes 0.4 s, or 24 frames.
    /// </summary>
    [Theory]
    [InlineData(true, -100f, -80f)]
    [InlineData(false, -990f, -1000f)]
    public void A_held_zoom_button_moves_25_units_a_real_second_and_stops_in_the_first_frame_at_its_limit(bool zoomIn, float from, float limit)
    {
        var (f, map, camera) = MapShown();
        using (f)
        {
            var button = map.GameObject.GetComponentsInChildren<ZoomMapButton>().Single(z => z.positive == zoomIn);
            f.Run(() => camera.OrthographicSize = from);
            // The pointer has to rest on the button before the press for the press to land on it.
            f.Hero.Runner.Input.SetMousePosition(button.GetComponent<UiRect>()!.ScreenRect.Center);
            f.Hero.Press(KeyCode.Mouse0);
            f.Step();
            Assert.True(button.ButtonOn);

            // Frames until the size stands at the limit, and until the button lets go.
            int reached = -1, stopped = -1;
            // The cap of 600 frames keeps a button that never lets go from hanging the test;
            // stopped then stays -1 and the comparison below fails.
            for (int frame = 1; frame < 600 && stopped < 0; frame++)
            {
                // The size is read before the step and the button after it, so equal numbers mean
                // that the button lets go in the first frame that begins at the limit.
                bool atLimit = zoomIn ? camera.OrthographicSize >= limit : camera.OrthographicSize <= limit;
                if (atLimit && reached < 0) reached = frame;
                f.Step();
                if (!button.ButtonOn) stopped = frame;
            }
            Assert.Equal(limit, camera.OrthographicSize);
            // Paused under the map, game time runs at 1/10,000: 50 × 5,000 × 0.0001 = 25 units a real second.
            float seconds = MathF.Abs(limit - from) / 25f;
            Assert.InRange(reached, (seconds * 60f) - 2f, (seconds * 60f) + 2f);
            Assert.Equal(reached, stopped);
            // Only the zoom-in end keeps the drag blocked until the button is let go.
            Assert.Equal(zoomIn, f.Run(() => MoveMap.zoomOn));
            f.Hero.Release(KeyCode.Mouse0);
            f.Step();
            // Letting go of the button clears the block at both ends.
            Assert.False(f.Run(() => MoveMap.zoomOn));
        }
    }

    [Theory]
    [InlineData(App.Util.ControlMode.Keyboard)]
    [InlineData(App.Util.ControlMode.Touch)]
    public void A_drag_pulls_the_map_2_5_m_a_pixel_with_the_mouse_or_a_finger(App.Util.ControlMode mode)
    {
        var (f, _, camera) = MapShown();
        using (f)
        {
            f.Run(() => App.Util.InputUtils.UseControlMode(mode));
            var input = f.Hero.Runner.Input;
            var start = camera.Transform.Position;
            var at = new Vector2(400f, 360f);
            // Moves the pointer, or finger 1, and runs a frame so that the map sees each position
            // separately.
            void Point(Vector2 p)
            {
                if (mode == App.Util.ControlMode.Keyboard) input.MoveMouse(p);
                else input.SetTouches((1, p));
                f.Step();
            }
            input.SetMousePosition(at);
            if (mode == App.Util.ControlMode.Keyboard) f.Hero.Press(KeyCode.Mouse0);
            // The first contact is at the starting point, so touching down must not itself move
            // the map.
            Point(at);
            Point(at + new Vector2(10f, -4f));
            // The same point twice: a held but still pointer adds nothing.
            Point(at + new Vector2(10f, -4f));
            Point(at + new Vector2(30f, -4f));
            // Right and down on the screen pull the map left and up: the camera moves west and north.
            var moved = camera.Transform.Position - start;
            // The whole way is 30 pixels right and 4 down, so the camera goes 30 × 2.5 = 75 m west
            // and 4 × 2.5 = 10 m north.
            Assert.True(Vector3.Distance(new Vector3(-75f, 0f, 10f), moved) < 0.01f, $"{mode}: the map moved by {moved}");
        }
    }

    [Fact]
    public void A_held_zoom_button_holds_the_drag_and_so_does_the_zoomed_in_end_until_it_is_let_go()
    {
        var (f, map, camera) = MapShown();
        using (f)
        {
            var input = f.Hero.Runner.Input;
            var zoomIn = map.GameObject.GetComponentsInChildren<ZoomMapButton>().Single(z => z.positive);
            var onZoomIn = zoomIn.GetComponent<UiRect>()!.ScreenRect.Center;
            Vector3 Flat() => MapCursor.Flat(camera.Transform.Position);
            var start = Flat();
            // 0.1 of "Mouse X" per pixel, 25 m per unit: 10 pixels to the right pull the map 25 m the other way.
            var step = new Vector3(-25f, 0f, 0f);
            // Moves relative to the current position, so repeated drags are equal and each would
            // shift the map by one step if nothing held it.
            void Drag()
            {
                input.MoveMouseBy(new Vector2(10f, 0f));
                f.Step();
            }

            // The mouse drags the map from the middle of the screen, where nothing of the interface lies.
            input.SetMousePosition(new Vector2(640f, 360f));
            f.Hero.Press(KeyCode.Mouse0);
            // Lets the press register in a frame of its own before the first movement.
            f.Step();
            Drag();
            Assert.True(Vector3.Distance(start + step, Flat()) < 0.01f, $"the first drag moved the map to {Flat()} from {start}");

            // A finger holds the zoom-in button meanwhile.
            f.Run(() => camera.OrthographicSize = -82f);
            input.SetTouches((1, onZoomIn));
            f.Step();
            Assert.True(zoomIn.ButtonOn);
            Drag();
            Assert.True(Vector3.Distance(start + step, Flat()) < 0.01f, $"the drag moved a map held by the zoom button to {Flat()}");
            // The button has switched itself off at the limit while the finger still rests on it,
            // so the next drag tests the block that outlasts the button.
            Assert.True(f.Hero.RunUntil(() => !zoomIn.ButtonOn, 600));
            Drag();
            Assert.True(Vector3.Distance(start + step, Flat()) < 0.01f, $"the drag moved the map at the zoom limit to {Flat()}");

            // An empty set of touches lifts the finger; the mouse button has been down all along.
            input.SetTouches();
            f.Step();
            Drag();
            // Only the first and last of the four drags count, 50 m in all: movement made while
            // the map was held is not caught up later.
            Assert.True(Vector3.Distance(start + (2f * step), Flat()) < 0.01f, $"the drag after the zoom button went to {Flat()}");
            f.Hero.Runner.Log.AssertNoErrors();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_exit_returns_to_the_panel_before_the_map_or_to_play_when_there_was_none(bool opensFirst)
    {
        // Opened first, the map has no panel before it.
        using var f = ProgressFixture.Create(scene: b =>
        {
            // Changing the default panel while the scene is being built makes the map the first
            // panel shown, without any call to ShowPanel.
            if (opensFirst) b.Scene.RootObjects.Select(o => o.GetComponentInChildren<PanelsManager>(true)).First(m => m is not null)!.defaultPanelType = PanelType.Map;
        });
        if (!opensFirst) f.Run(() => f.Hero.Panels.ShowPanel(PanelType.Map));
        f.Step();
        Assert.Equal(PanelType.Map, f.Panel);
        // Confirms that the two cases really differ, since both end on the same panel below.
        Assert.Equal(opensFirst, f.Hero.Panels.PreviousPanel is null);
        var exit = f.Hero.Hud.MapPanel.GameObject.GetComponentInChildren<ExitMapButton>()!;
        f.Hero.Click(exit.GetComponent<Button>()!);
        Assert.Equal(PanelType.Game, f.Panel);
        // The map pauses the game, so leaving it must also bring the time scale back to 1.
        Assert.Equal(1f, f.TimeScale);
        f.Hero.Runner.Log.AssertNoErrors();
    }
}
