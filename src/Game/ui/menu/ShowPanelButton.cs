using App.Util;
using Engine;

namespace App.GUI;

/// <summary>A button that opens one panel of the scene.</summary>
public sealed class ShowPanelButton : Behaviour
{
    public PanelType panelType;

    private Button? button;
    private PanelsManager? panels;

    protected override void Awake()
    {
        panels = ServiceLocator.Get<PanelsManager>();
        button = this.GetComponentSafe<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick()
    {
        if (!panels.Alive()) return;
        // Asked for a panel the scene lacks, the manager would hide every panel and leave a blank screen.
        if (!panels!.HasPanel(panelType))
        {
            Log.Warning(this, "ShowPanelButton '{0}': no panel of type {1}.", GameObject.GetFullPath(), panelType);
            return;
        }
        panels.ShowPanel(panelType);
    }
}
