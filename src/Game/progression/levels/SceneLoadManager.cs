using App.Settings;
using App.Util;
using Engine;

namespace App.Levels;

/// <summary>
/// Loads the city from the menu and the menu from the city in the background, with a progress bar. Leaving the menu
/// waits half a second, and on a machine with little memory asks for the start-up advertisement and waits 2 s more.
/// </summary>
public sealed class SceneLoadManager : Behaviour
{
    public const string MenuScene = "Menu";
    public const string CityScene = "SmallCity (Simple)";
    public const int LowMemoryMb = 1024;

    public Slider? loadingBar;
    public Reklamaa? reklama;

    private SceneLoadOperation? operation;
    private bool running;

    /// <summary>The engine's load once it has started; null before.</summary>
    public SceneLoadOperation? Operation => operation;

    /// <summary>Whether a load of this manager is under way.</summary>
    public bool Loading => running;

    protected override void Awake()
    {
        var music = ServiceLocator.GetSceneObject(Tags.MusicPlayer, false);
        if (music is not null) reklama = music.GetComponentSafe<Reklamaa>();
    }

    public void LoadMainMenu() => PlayLoading(MenuScene);

    public void LoadGame() => PlayLoading(CityScene);

    /// <summary>Starts loading <paramref name="sceneName"/>; a call while a load runs is ignored.</summary>
    public void PlayLoading(string sceneName)
    {
        if (running || World.Scenes.IsLoading) return;
        running = true;
        loadingBar?.GameObject.SetActive(true);
        StartRoutine(Load(sceneName));
    }

    private IEnumerator<object?> Load(string sceneName)
    {
        if (World.Scenes.ActiveScene.Name == MenuScene)
        {
            yield return Wait.Seconds(0.5f);
            int ram = StoredSetting.ReadInt(World.Preferences, "ram", 0, 0, int.MaxValue);
            if (ram < LowMemoryMb)
            {
                if (reklama.Alive())
                {
                    reklama!.Reklam("VideoStart");
                    yield return Wait.Seconds(2f);
                }
                else
                {
                    Log.Warning(this, "SceneLoadManager: no advertising manager; the start-up advertisement is skipped.");
                }
            }
        }
        operation = World.Scenes.LoadSceneAsync(sceneName);
        while (operation is not null && !operation.IsDone)
        {
            if (loadingBar is not null) loadingBar.Value = operation.Progress;
            yield return null;
        }
        if (loadingBar is not null) loadingBar.Value = 1f;
        Log.Info("load done");
        running = false;
    }
}
