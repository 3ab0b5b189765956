using Engine;

namespace App.GUI.Panels;

/// <summary>The base of every panel: its kind, the objects shown with it, and the shared widgets it keeps visible.</summary>
public abstract class AbstractPanel : Behaviour
{
    public GameObject?[] extraPanels = Array.Empty<GameObject?>();
    public SharedGuiType[] sharedGuiTypes = Array.Empty<SharedGuiType>();
    public SharedGui? sharedGui;

    public abstract PanelType GetPanelType();

    /// <summary>The button Return and Space press while the panel is up (the keyboard layer's), or null for none.</summary>
    public virtual Button? FocusedButton => null;

    protected override void Awake() => sharedGui = ServiceLocator.Get<SharedGui>();
}
