/*
 * Checks the rope that the hero template carries, and the web lines and buttons found in the city
 * scene. The rope test builds a hero in an empty scene with its own runner. The other two read the
 * shared city world, where the web lines hang under a services object and reach the hero's hands
 * by reference. The layout test compares screen rectangles to show that the buttons stay on the
 * screen and clear of other widgets.
 */
using System.Numerics;
using App;
using App.Player;
using Content.Player;
using Content.Sounds;
using Content.Tests.City;
using Content.Ui;
using Engine;
using Engine.Animation;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Player;

/// <summary>The rope on the hero template, and the web set with its buttons in the shipped city.</summary>
[Collection(CityCollection.Name)]
public class RopeSwingContentTests(CityFixture city)
{
    [Fact]
    public void The_heros_rope_leaves_the_right_hand_and_carries_its_own_line_sound_and_curve()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(b => { });
        var hero = runner.World.Instantiate(HeroTemplate.Name)!;
        var animator = hero.GetComponent<Animator>()!;
        var rope = Assert.Single(hero.Components.OfType<RopeController>());
        // Compared by identity, since the rope has to leave from the bone the animator moves and
        // not from another transform at the same place.
        Assert.Same(animator.GetBoneTransform(HumanBone.RightHand), rope.ropeOuterPosition);
        Assert.Same(animator.GetBoneTransform(HumanBone.Head), rope.headPosition);
        Assert.Same(hero.Transform.Find(global::Content.Combat.CombatKit.BodyCenterName), rope.bodyCenter);
        Assert.Same(hero.Transform.Find(TraversalKit.RopeLineName)!.GetComponent<LineRenderer>(), rope.lineRenderer);
        Assert.False(rope.lineRenderer!.Enabled);
        Assert.Same(hero.Transform.Find(TraversalKit.RopeSoundName)!.GetComponent<AudioSource>(), rope.ropeAudioSource);
        Assert.Same(SoundLibrary.Get(TraversalKit.RopeClip), Assert.Single(rope.ropeClips));
        Assert.Equal(TraversalKit.RopeReach, rope.maxTargetDistance);
        Assert.Equal(TraversalKit.RopePullKeys, rope.pullCurve!.humanCurve);
        // The true argument takes in inactive objects too, so the rope's line and sound objects
        // must be on the player layer like the rest.
        Assert.All(hero.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Player, t.GameObject.Layer));
        // The bare scene lacks the city's services, which other parts of the hero log; the rope's set-up is complete.
        Assert.DoesNotContain(runner.Log.Entries, e => e.Message.Contains("rope", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_city_holds_one_web_line_per_hand_one_button_set_and_one_toggle()
    {
        var hero = Assert.Single(city.World.FindAllWithTag(Tags.Player));
        var animator = hero.GetComponent<Animator>()!;
        var swings = city.World.AllObjects().Select(o => o.GetComponent<Swing>()).Where(s => s is not null).ToList();
        Assert.Equal(2, swings.Count);
        // A row holds the object's name, the hand bone and the event names for firing and
        // cancelling. Those names are matched character by character, so they must not be
        // translated; the cancel name is the firing name followed by 取消.
        foreach (var (name, bone, start, stop) in new[]
        {
            (HeroSwings.LeftName, HumanBone.LeftHand, "左手发射", "左手发射取消"),
            (HeroSwings.RightName, HumanBone.RightHand, "右手发射", "右手发射取消"),
        })
        {
            var swing = Assert.Single(swings, s => s!.GameObject.Name == name)!;
            Assert.Equal("Services", swing.Transform.Parent!.GameObject.Name);
            Assert.Same(animator.GetBoneTransform(bone), swing.startSwingHand);
            Assert.Equal((start, stop), (swing.eventName1, swing.eventName2));
            Assert.Equal(HeroSwings.PullingStrength, swing.pullingStrength);
            Assert.Equal(Material.UnlitShader, swing.material!.Shader);
        }
        Assert.Single(city.World.AllObjects(), o => o.GetComponent<SwingButton>() is not null);
        var toggle = Assert.Single(city.World.AllObjects(), o => o.GetComponent<BixSwing>() is not null).GetComponent<BixSwing>()!;
        Assert.Equal("开启蜘丝发射器", toggle.label!.Text);
        // Finding a switched-off object by name relies on AllObjects listing inactive objects too.
        // The set starts hidden while the toggle's label offers to turn the web on.
        Assert.False(city.World.AllObjects().First(o => o.Name == GameHud.SwingButtonsName).ActiveSelf);
    }

    /// <summary>
    /// Grandchildren are not visited, so the contents of a holder have to be added separately, as
    /// the test below does for the swing buttons.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t) => Enumerable.Range(0, t.ChildCount).Select(t.GetChild);

    [Fact]
    public void The_rope_and_web_buttons_overlap_no_widget_of_the_game_panel()
    {
        var screen = new Vector2(city.World.Screen.Width, city.World.Screen.Height);
        // The rectangles depend on the screen's size, so the result below holds for this size
        // alone.
        Assert.Equal(new Vector2(1280f, 720f), screen);
        var all = city.World.AllObjects().ToList();
        var mine = new[] { GameHud.RopeButtonName, GameHud.LeftSwingButtonName, GameHud.RightSwingButtonName, GameHud.SwingToggleName, GameHud.GarageDoorsButtonName };
        var canvas = all.First(o => o.Name == "gui" && o.GetComponent<Canvas>() is not null).Transform;
        // The filter below drops a rectangle that fills the screen both ways, while a strip of
        // 1280 by 60 stays in. The swing buttons are tested as if shown, although their holder
        // starts inactive.
        var game = all.First(o => o.Name == "GamePanel").Transform;
        // The landed widgets the game panel shows: the canvas's own widgets and the panel's, but for full-screen
        // holders and the camera pad, which every button lies over by design.
        var others = Children(canvas).Concat(Children(game)).Concat(Children(all.First(o => o.Name == GameHud.SwingButtonsName).Transform))
            .Select(t => t.GameObject)
            .Where(o => o.GetComponent<UiRect>() is { } r && o.Name != "CameraPad" && (r.ScreenRect.Width < screen.X || r.ScreenRect.Height < screen.Y))
            .ToList();
        // The swing holder's children are in the other list as well, so these buttons are also
        // held against them; the comparison of names keeps a button from being tested against
        // itself.
        foreach (var name in mine)
        {
            var rect = all.First(o => o.Name == name).GetComponent<UiRect>()!.ScreenRect;
            // Touching the edge is allowed: an XMax of exactly 1280 passes.
            Assert.True(rect.XMin >= 0f && rect.YMin >= 0f && rect.XMax <= screen.X && rect.YMax <= screen.Y, $"{name} at {rect} leaves the screen");
            foreach (var other in others.Where(o => o.Name != name))
            {
                var o = other.GetComponent<UiRect>()!.ScreenRect;
                Assert.False(rect.Overlaps(o), $"{name} {rect} lies over {other.Name} {o}");
            }
        }
    }
}
