/*
 * Plays the game from its first scene to a resumed pause with simulated keys and clicks, then
 * checks the pick-up templates in a much smaller world. The long test is one chain: each stage
 * starts from the scene, panel and stored preferences that the stage before it left, so a step
 * cannot be moved or dropped alone. Time advances only when a test steps the runner, so each wait
 * is a number of frames or seconds, or a condition with a limit.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Player;
using App.SaveSystem;
using App.Settings;
using App.Util;
using Content.Foundation;
using Content.Scenes;
using Engine;
using TestSupport;

namespace Content.Tests;

/// <summary>The start-up path run headless: loading scene, menu, city, pause and resume, on a manual clock.</summary>
public class StartupFlowTests
{
    private static HeadlessRunner Runner()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        // The value is discarded: the read is here only to have the input map fetched before a
        // scene starts.
        _ = InputSystem.Of(runner.World).Map;
        return runner;
    }

    /// <summary>
    /// Press and release fall in separate frames, so each click also advances the game by two
    /// steps; allow for that in nearby timings.
    /// </summary>
    private static void ClickAt(HeadlessRunner runner, Vector2 point)
    {
        runner.Input.SetMousePosition(point);
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
    }

    /// <summary>
    /// Throws when the object or its UiRect is missing, so a renamed button fails here and not at a
    /// later assert.
    /// </summary>
    private static Vector2 CentreOf(string objectName, HeadlessRunner runner) =>
        runner.World.Find(objectName)!.GetComponent<UiRect>()!.ScreenRect.Center;

    [Fact]
    public void From_the_loading_scene_through_the_menu_into_the_city_and_a_pause()
    {
        using var runner = Runner();
        var world = runner.World;
        runner.Start(world.Scenes.BuildList[0]);
        Assert.Equal("Loading", world.Scenes.ActiveScene.Name);

        // The loading scene has to stay idle for its first 0.9 seconds and only then begin to
        // load, so this check comes before the wait for IsLoading.
        runner.StepSeconds(0.9);
        Assert.False(world.Scenes.IsLoading);
        Assert.True(runner.RunUntil(() => world.Scenes.IsLoading, 30));
        Assert.True(runner.RunUntil(() => world.Find("Title") is { ActiveSelf: true }, 600));
        ClickAt(runner, new Vector2(640f, 360f));
        Assert.True(runner.RunUntil(() => world.Scenes.ActiveScene.Name == "Menu", 10));
        runner.Step(2);
        var prefs = world.Preferences;
        Assert.Equal(0.3f, prefs.GetFloat("Sight"));
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, prefs.GetInt("Quality", -1));
        Assert.Equal(1, prefs.GetInt("Initialize2"));
        Assert.False(runner.Input.CursorLocked);

        // A first start: the welcome covers the menu until it is accepted.
        ClickAt(runner, CentreOf("AcceptButton", runner));
        runner.Step(1);
        ClickAt(runner, CentreOf("PlayButton", runner));
        Assert.True(runner.RunUntil(() => world.Scenes.ActiveScene.Name == FoundationScenes.CityScene, 1200));
        var overlay = world.Find("loadingPanel");
        Assert.NotNull(overlay);
        // Together the two waits bracket the moment the overlay hides: still up 1.9 seconds after
        // the city was seen active, gone at 2.2.
        runner.StepSeconds(1.9);
        Assert.True(overlay!.ActiveSelf);
        runner.StepSeconds(0.3);
        Assert.False(overlay.ActiveSelf);

        runner.Run(() =>
        {
            var panels = ServiceLocator.Get<PanelsManager>()!;
            Assert.True(panels.CompareActivePanel(PanelType.Game));
            Assert.NotNull(ServiceLocator.Get<Pauser>());
            Assert.NotNull(ServiceLocator.Get<SharedGui>());
            Assert.NotNull(ServiceLocator.Get<QualitySchemeManager>());
            var model = ServiceLocator.GetPlayerModel()!;
            Assert.Equal("Player", model.SceneObject!.Name);
            Assert.NotNull(model.Health);
            Assert.NotNull(model.PelvisTransform);
            var saves = ServiceLocator.Get<SaveEntities>()!;
            Assert.True(saves.initialized);
            Assert.Equal("SaveRoot>playerSave", saves.PlayerSave.EntityKey);
            Assert.Equal(ControlMode.Keyboard, InputUtils.GetControlMode());
            Assert.NotNull(WhoIs.Masks.AllHumans);
        });
        // The absence of this message shows that collider classification was set up before its
        // first use in the city.
        runner.Log.AssertNotLogged("Collider classification used in scene 'SmallCity (Simple)' without a WhoIsInitializer; initialising it now.");
        Assert.True(runner.Input.CursorLocked);
        Assert.Equal("500/500", world.Find("Value")!.GetComponent<Label>()!.Text);

        runner.Input.Tap(KeyCode.P);
        runner.Step(2);
        var manager = runner.Run(() => ServiceLocator.Get<PanelsManager>())!;
        Assert.True(manager.CompareActivePanel(PanelType.Pause));
        // Pausing slows the clock to a ten-thousandth and does not stop it: one unscaled second
        // moves scaled time by 0.1 milliseconds.
        Assert.Equal(0.0001f, world.Time.TimeScale);
        Assert.False(runner.Input.CursorLocked);
        // The full-screen key came along from the loading scene and answers over the pause.
        runner.Input.Tap(KeyCode.F11);
        runner.Step();
        Assert.True(world.Screen.FullScreen);
        Assert.True(manager.CompareActivePanel(PanelType.Pause));

        ClickAt(runner, CentreOf("ResumeButton", runner));
        // The two frames inside ClickAt must be enough for the panel and time scale to return; the
        // cursor lock is checked only after two more.
        Assert.True(manager.CompareActivePanel(PanelType.Game));
        Assert.Equal(1f, world.Time.TimeScale);
        runner.Step(2);
        Assert.True(runner.Input.CursorLocked);
        runner.Log.AssertNoErrors();
    }
}

public class FoundationTemplateTests
{
    [Theory]
    [InlineData("MoneyPickup", "Money", 301, true)]
    [InlineData("HealBoxPickup", "HealBox", 302, false)]
    [InlineData("ArmorPickup", "Armor", 303, false)]
    public void The_pick_ups_carry_their_tag_trigger_and_name(string template, string tag, int nameId, bool money)
    {
        using var runner = new HeadlessRunner();
        // Only the foundation module is registered here, so the tags are defined by hand, before a
        // template that carries one is instantiated.
        foreach (var t in ContentRegistry.GameTags) runner.World.Tags.Define(t);
        ContentCatalog.Build(runner.World.Log, new IContentModule[] { new FoundationContent() }).RegisterWith(runner.World);
        runner.Start(b => { });
        var go = runner.World.Instantiate(template)!;
        Assert.Equal(tag, go.Tag);
        var item = go.GetComponent<CollectableItem>()!;
        Assert.Equal(nameId, item.NameID);
        // Works in both directions: the money template must have the money component, and the
        // other two must not.
        Assert.Equal(money, item is CollectableMoney);
        Assert.True(go.GetComponent<SphereCollider>()!.IsTrigger);
        // One frame lets the new object's components run, so that an error they log is caught
        // below.
        runner.Step();
        runner.Log.AssertNoErrors();
    }
}
