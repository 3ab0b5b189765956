using Engine;

namespace App.GUI.Panels;

/// <summary>A panel whose kind and visible widgets are set in the scene; shown, it shows exactly its listed widgets.</summary>
public sealed class BasicPanel : AbstractPanel
{
    public PanelType panelType;
    public SharedGuiType[] visibleSharedGuiTypes = Array.Empty<SharedGuiType>();

    public override PanelType GetPanelType() => panelType;

    protected override void Awake()
    {
        base.Awake();
        sharedGuiTypes = visibleSharedGuiTypes ?? Array.Empty<SharedGuiType>();
    }

    protected override void OnEnable()
    {
        if (sharedGui is null) return;
        foreach (var type in sharedGui.AllTypes)
        {
            var widget = sharedGui.GetGuiObject(type);
            if (widget is not null && Array.IndexOf(sharedGuiTypes, type) >= 0) widget.SetActive(true);
        }
    }
}
