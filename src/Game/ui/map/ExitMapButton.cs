using Engine;

namespace App.GUI;

/// <summary>Closes the big map back to the panel shown before it; to the Game panel when none was.</summary>
public sealed class ExitMapButton : Behaviour
{
    private PanelsManager? panelsManager;

    protected override void Awake() => panelsManager = ServiceLocator.Get<PanelsManager>();

    protected override void OnPointerDown(PointerEvent pointer)
    {
        if (!panelsManager.Alive()) return;
        var previous = panelsManager!.PreviousPanel;
        panelsManager.ShowPanel(previous.Alive() ? previous!.GetPanelType() : PanelType.Game);
    }
}
