/*
 * Listens for scene loads while enabled and, after a delay, deactivates its own object through a
 * call by name.
 */
using Engine;

namespace App;

/// <summary>A loading overlay that hides itself 2 s after its scene has loaded.</summary>
public sealed class LoadingSceneWait : Behaviour
{
    private const float HideDelay = 2f;

    protected override void OnEnable()
    {
        Log.Info("LoadingSceneWait enabled");
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        Log.Info("LoadingSceneWait disabled");
        World.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>
    /// The scene is not compared with this object's own: whichever load is reported while
    /// subscribed starts the delay.
    /// </summary>
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Log.Info("OnSceneLoaded: {0}", scene.Name);
        Log.Info("Load mode: {0}", mode);
        Invoke(nameof(Disable), HideDelay);
    }

    [CallableByName]
    public void Disable() => GameObject.SetActive(false);
}
