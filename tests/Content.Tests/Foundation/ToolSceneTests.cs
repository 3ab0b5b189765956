/*
 * Runs three tool scenes from the shipped content and checks what a user would see in them: the
 * yard's room and crates, the viewer's robot and sun, and the effect gallery. Most tests start a
 * scene by name, look objects up by name, feed in keys or move a body, step a few frames and read
 * the result. The snapshot test starts no scene and compares the loaded asset with the part table
 * that ModelViewerScene holds. Expected positions are mostly taken from the scenes' own constants,
 * so moving a part there moves the expectation too.
 */
using System.Numerics;
using App.Util;
using Content.Foundation;
using Engine;

namespace Content.Tests.Foundation;

/// <summary>The trigger yard, the model viewer and the effect switches: built and run headless as the game loads them.</summary>
public class ToolSceneTests
{
    /// <summary>
    /// The caller owns the returned runner and disposes it; the scene has been started but not yet
    /// stepped by the test.
    /// </summary>
    private static HeadlessRunner Scene(string name)
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(name);
        return runner;
    }

    /// <summary>
    /// Inactive objects have to be found too, since RoomBoxA is looked up while hidden. First
    /// throws when no object has the name and takes the first of several.
    /// </summary>
    private static GameObject Named(HeadlessRunner runner, string name) => runner.World.AllObjects().First(o => o.Name == name);

    [Theory]
    [InlineData(TriggerYardScene.SceneName)]
    [InlineData(ModelViewerScene.SceneName)]
    [InlineData(global::Content.Effects.EffectSwitchesScene.SceneName)]
    public void Each_tool_scene_runs_300_frames_without_an_error_and_carries_one_screenshot_key(string name)
    {
        using var runner = Scene(name);
        runner.Step(300);
        // The entries are collected instead of just counted, so that a failure prints each error
        // text.
        var errors = runner.Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Single(runner.World.AllObjects().SelectMany(o => o.GetComponents<takeScreenShot>()));
    }

    [Fact]
    public void In_the_trigger_yard_the_room_shows_while_the_hero_stands_in_its_square()
    {
        using var runner = Scene(TriggerYardScene.SceneName);
        runner.Step(5);
        var hero = runner.World.FindWithTag(App.Tags.Player)!;
        var body = hero.GetComponent<Rigidbody>()!;
        var room = Named(runner, "RoomBoxA");
        Assert.False(room.ActiveSelf);
        // The physics body is moved, not the transform, and five frames follow so the trigger can
        // notice the hero's new place before the room is checked.
        runner.Run(() => body.Position = TriggerYardScene.RoomCentre + new Vector3(0f, 0.05f, 0f));
        runner.Step(5);
        Assert.True(room.ActiveSelf);
        Assert.True(Named(runner, "RoomLamp").ActiveSelf);
        runner.Run(() => body.Position = new Vector3(0f, 0.05f, 0f));
        runner.Step(5);
        Assert.False(room.ActiveSelf);
        // The yard's ground touches the pit's zone and stays; the hero stands on it.
        runner.StepSeconds(2);
        Assert.InRange(hero.Transform.Position.Y, -0.1f, 0.1f);
        // The crates the dropper lets go of are gone in the pit.
        runner.StepSeconds(8);
        // Two conditions are needed: no crate may be left falling below the pit, and the dropper's
        // crates may not pile up elsewhere, so at most one exists at this moment.
        Assert.DoesNotContain(runner.World.AllObjects(), o => o.Name == "Crate" && o.Transform.Position.Y < -1f);
        Assert.True(runner.World.AllObjects().Count(o => o.Name == "Crate") <= 1);
    }

    /// <summary>
    /// A tap lasts two frames, one with the key down and one after its release.
    /// </summary>
    private static void Tap(HeadlessRunner runner, KeyCode key)
    {
        runner.Input.Press(key);
        runner.Step();
        runner.Input.Release(key);
        runner.Step();
    }

    [Fact]
    public void The_model_viewer_s_keys_move_the_robot_as_its_components_say()
    {
        using var runner = Scene(ModelViewerScene.SceneName);
        runner.Step(3);
        var model = Named(runner, "Model").Transform;
        var head = Named(runner, "Head").Transform;
        var torso = Named(runner, "Torso").Transform;
        // Taken before a key is pressed, because it is the reference for both the exploded
        // position and the return to the assembled one.
        var assembledHead = head.LocalPosition;

        runner.Input.Wheel(1f);
        runner.Step();
        Assert.Equal(0.4f, model.LocalPosition.Z, 3);
        // Press keeps the key down through the steps that follow, so the height is read after two
        // held frames and again after twelve.
        runner.Input.Press(KeyCode.PageUp);
        runner.Step(2);
        Assert.Equal(2.4f, model.Position.Y, 3);
        runner.Step(10);
        runner.Input.Release(KeyCode.PageUp);
        runner.Step();
        Assert.Equal(6f, model.Position.Y, 3);

        Tap(runner, KeyCode.Alpha2);
        // The head leaves along the line from the torso through its assembled place, by 0.6 units;
        // a head straight above the torso would just rise by 0.6. The torso is the fixed centre
        // and must not move.
        var outward = Vector3.Normalize(assembledHead - torso.LocalPosition);
        Assert.Equal(assembledHead + (outward * 0.6f), head.LocalPosition);
        Assert.Equal(new Vector3(0f, 1.3f, 0f), torso.LocalPosition);
        Tap(runner, KeyCode.Alpha1);
        Assert.Equal(assembledHead, head.LocalPosition);
        Tap(runner, KeyCode.R);
        Assert.Equal(ModelViewerScene.ModelStart, model.Position);
        var sun = Named(runner, "Sun").GetComponent<Light>()!;
        // The expected value comes from sunSlider itself, so this tests the start value and the
        // link to the light, not the intensity curve. One tap of the bracket key then has to move
        // the slider by 0.05.
        Assert.Equal(sunSlider.IntensityFor(ModelViewerScene.SunStart), sun.Intensity, 4);
        Tap(runner, KeyCode.RightBracket);
        Assert.Equal(sunSlider.IntensityFor(ModelViewerScene.SunStart + 0.05f), sun.Intensity, 3);
    }

    [Fact]
    public void The_viewer_s_snapshot_asset_starts_from_the_robot_as_built()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var asset = runner.World.Resources.Load<SnapAsset>(ModelViewerScene.SnapsPath)!;
        Assert.Equal(new[] { "Assembled", "Exploded" }, asset.snapNames);
        var torso = ModelViewerScene.Parts.Single(p => p.Name == "Torso").At;
        foreach (var (name, _, at, _) in ModelViewerScene.Parts)
        {
            Assert.True(asset.TryGetBySnappedObject(new SnappedObject { tid = name }, out var group), name);
            Assert.True(group.TryGetByIndex(0, out var built));
            Assert.Equal(at, built.position);
            // Index 0 is the assembled pose and index 1 the exploded one. The torso must have no
            // second pose, so the lookup has to return false for it and the distance checks are
            // skipped.
            Assert.Equal(name != "Torso", group.TryGetByIndex(1, out var exploded));
            if (name != "Torso") Assert.Equal(0.6f, Vector3.Distance(at, exploded.position), 3);
            // A distance of 0.6 alone would also accept a move inwards: a part 1 unit from the
            // torso would end 0.4 away and fail here.
            if (name != "Torso") Assert.True(Vector3.Distance(exploded.position, torso) > Vector3.Distance(at, torso));
        }
    }

    [Fact]
    public void In_the_effect_switches_the_arrows_page_the_gallery_the_counter_climbs_and_the_figure_draws_only_in_start()
    {
        using var runner = Scene(global::Content.Effects.EffectSwitchesScene.SceneName);
        runner.Step(2);
        var name = Named(runner, "EffectName").GetComponent<Label>()!;
        Assert.Equal("Fire", name.Text);
        // Three steps right from Fire reach WaterSpray and one step back gives Sparks, so the
        // order of the gallery is part of the test.
        for (int i = 0; i < 3; i++) Tap(runner, KeyCode.RightArrow);
        Assert.Equal("WaterSpray", name.Text);
        Tap(runner, KeyCode.LeftArrow);
        Assert.Equal("Sparks", name.Text);

        var anim = Named(runner, "IdleFigure").GetComponent<RandomAnim>()!;
        var animator = anim.m_Animator!;
        var seen = new HashSet<int>();
        int last = anim.random;
        // Twenty seconds at 60 frames a second, 1200 frames, to give the figure time to return to
        // its start state often enough to show all its values.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            // The draw reads the state the animator stood in when the frame began.
            bool inStart = animator.GetCurrentState(0).IsName(RandomAnim.StartState);
            runner.Step();
            // A change is allowed only in a frame that began in the start state; last is refreshed
            // every frame so each comparison spans a single step.
            if (!inStart) Assert.Equal(last, anim.random);
            last = anim.random;
            seen.Add(anim.random);
        }
        Assert.Equal(7, seen.Count);
        var hits = Named(runner, "Hits").GetComponent<Label>()!;
        // Accepts "1 HITS!" or "25 HITS!" but not "0 HITS!", so the counter must have climbed at
        // least once.
        Assert.Matches("^[1-9][0-9]* HITS!$", hits.Text);
    }
}
