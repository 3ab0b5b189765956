using App.Util;
using Engine;

namespace App.GUI;

/// <summary>Opens the big map, on a press or when the "Map" input goes down.</summary>
public sealed class ShowMapButton : Behaviour
{
    private PanelsManager? panelsManager;

    protected override void Awake() => panelsManager = ServiceLocator.Get<PanelsManager>();

    protected override void OnPointerDown(PointerEvent pointer) => ShowBigMap();

    protected override void Update()
    {
        if (InputUtils.Map.IsDown) ShowBigMap();
    }

    public void ShowBigMap() => panelsManager?.ShowPanel(PanelType.Map);
}
