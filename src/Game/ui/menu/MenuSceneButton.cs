using App.Levels;
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>A "Main menu" button: lets time run again and loads the menu through the scene's loader.</summary>
public sealed class MenuSceneButton : Behaviour
{
    private Button? button;
    private SceneLoadManager? loader;

    protected override void Awake()
    {
        loader = ServiceLocator.Get<SceneLoadManager>();
        button = this.GetComponentSafe<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    private void OnClick()
    {
        Time.TimeScale = 1f;
        loader?.LoadMainMenu();
    }
}
