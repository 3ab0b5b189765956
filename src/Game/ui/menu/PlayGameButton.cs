using App.Levels;
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>The menu's Play button: loads the city through the scene's loader, whose bar takes the button's place.</summary>
public sealed class PlayGameButton : Behaviour
{
    /// <summary>The menu's other buttons, which go with the Play button while the city loads.</summary>
    public GameObject?[] hideOnPlay = Array.Empty<GameObject?>();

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
        if (loader is null) return;
        loader.LoadGame();
        if (!loader.Loading) return;
        GameObject.SetActive(false);
        foreach (var other in hideOnPlay)
            if (other.Alive()) other!.SetActive(false);
    }
}
