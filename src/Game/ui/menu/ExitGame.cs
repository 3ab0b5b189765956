using App.Util;
using Engine;

namespace App.GUI;

/// <summary>
/// Escape on the menu asks whether to quit. It sits on the main menu panel and its answer, <see cref="ExitGameButton"/>,
/// on the quit panel, so only one of the two reads the key in any frame.
/// </summary>
public sealed class ExitGame : Behaviour
{
    /// <summary>An advertisement banner over the menu; while it is up Escape is its own.</summary>
    public GameObject? Banner;

    private PanelsManager? panels;

    protected override void Awake() => panels = ServiceLocator.Get<PanelsManager>();

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || Banner.Alive() || !panels.Alive()) return;
        panels!.ShowPanel(PanelType.ExitGame);
    }
}

/// <summary>The quit panel's Yes: a click quits; Escape goes back to the menu.</summary>
public sealed class ExitGameButton : Behaviour
{
    private Button? button;
    private PanelsManager? panels;

    protected override void Awake()
    {
        panels = ServiceLocator.Get<PanelsManager>();
        button = this.GetComponentSafe<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && panels.Alive()) panels!.ShowPanel(PanelType.MainMenu);
    }

    public void OnClick() => World.Application.Quit();
}

/// <summary>Quits the application.</summary>
public sealed class quitButton : Behaviour
{
    public void quit() => World.Application.Quit();
}

/// <summary>Loads a named scene in place of the current one.</summary>
public sealed class changeScene : Behaviour
{
    public string sceneName = string.Empty;

    public void button()
    {
        // Only build-list scenes can be loaded; a tool scene's name is found by other lookups but not here.
        if (World.Scenes.GetBuildIndex(sceneName) < 0)
        {
            Log.Error(this, "changeScene '{0}': no scene named '{1}'.", GameObject.GetFullPath(), sceneName);
            return;
        }
        World.Scenes.LoadScene(sceneName);
    }
}

/// <summary>The menu keeps the screen awake.</summary>
public sealed class MainMenu : Behaviour
{
    protected override void Start() => World.Screen.SleepTimeout = SleepTimeout.NeverSleep;
}
