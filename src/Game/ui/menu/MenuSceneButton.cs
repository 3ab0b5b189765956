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
        button = this.GetComponentSafe<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    private void OnClick()
    {
        Time.TimeScale = 1f;
        // Looked up at the click: the pause dialog carries this button into scenes that have no loader (the tool
        // scenes), where only pressing it is a fault.
        loader ??= ServiceLocator.Get<SceneLoadManager>();
        loader?.LoadMainMenu();
    }
}
