/*
 * Switches between HUD panels by turning their objects on and off. Awake gathers the panels under
 * the roots, hidden ones included, and Start opens the default one. ShowPanel does each switch: it
 * hides the panels of other types, enables the first match with its extra objects, then has the
 * shared GUI hide the widgets which that panel does not list.
 */
using App.GUI.Panels;
using Engine;

namespace App.GUI;

/// <summary>The only switch of the active HUD panel of a scene.</summary>
public sealed class PanelsManager : Behaviour
{
    public GameObject?[] roots = Array.Empty<GameObject?>();
    public GameObject? loadingPanel;
    public PanelType defaultPanelType = PanelType.Game;
    public PanelType currentPanelType;
    public GameObject? sceneObject1;
    public GameObject? sceneObject2;
    public SharedGui? sharedGui;
    public AbstractPanel[] panels = Array.Empty<AbstractPanel>();

    public AbstractPanel? ActivePanel { get; set; }

    public AbstractPanel? PreviousPanel { get; set; }

    protected override void Awake()
    {
        sharedGui = ServiceLocator.Get<SharedGui>();
        var found = new List<AbstractPanel>();
        for (int i = 0; i < roots.Length; i++)
        {
            var root = roots[i];
            if (!root.Alive())
            {
                Log.Error(this, "PanelsManager '{0}': roots[{1}] is not set; it is skipped.", GameObject.GetFullPath(), i);
                continue;
            }
            root!.GetComponentsInChildren(found, includeInactive: true);
        }
        panels = found.ToArray();
        ReportUnsetExtraPanels();
        if (loadingPanel.Alive()) loadingPanel!.SetActive(true);
    }

    protected override void Start() => ShowPanel(defaultPanelType);

    /// <summary>
    /// When no panel has the type, currentPanelType still takes it, the panels of other types are
    /// hidden, and ActivePanel and the result are null.
    /// </summary>
    public AbstractPanel? ShowPanel(PanelType type)
    {
        currentPanelType = type;
        PreviousPanel = ActivePanel;
        ActivePanel = null;

        // Hiding comes first, so an extra object that the old and new panels share ends up active.
        foreach (var panel in panels)
        {
            if (!panel.Alive() || panel.GetPanelType() == type) continue;
            panel.GameObject.SetActive(false);
            SetExtras(panel, false);
        }

        foreach (var panel in panels)
        {
            if (!panel.Alive() || panel.GetPanelType() != type) continue;
            // Set first: the new panel's enable step already sees itself as the active panel.
            ActivePanel = panel;
            panel.GameObject.SetActive(true);
            SetExtras(panel, true);
            break;
        }

        // Runs after the panel's enable step, which may show widgets; Fix only hides, and with a
        // null panel it hides every widget it finds.
        sharedGui?.Fix(ActivePanel);
        return ActivePanel;
    }

    public bool HasPanel(PanelType type)
    {
        foreach (var panel in panels)
            if (panel.Alive() && panel.GetPanelType() == type) return true;
        return false;
    }

    public bool CompareActivePanel(PanelType type) => ActivePanel.Alive() && ActivePanel!.GetPanelType() == type;

    public void OpenAD()
    {
        bool game = currentPanelType == PanelType.Game;
        var target = game ? sceneObject1 : sceneObject2;
        if (!target.Alive())
        {
            Log.Warning(this, "PanelsManager '{0}': {1} is not set; nothing to open.", GameObject.GetFullPath(), game ? nameof(sceneObject1) : nameof(sceneObject2));
            return;
        }
        target!.SetActive(true);
    }

    private static void SetExtras(AbstractPanel panel, bool active)
    {
        foreach (var extra in panel.extraPanels)
            if (extra.Alive()) extra!.SetActive(active);
    }

    private void ReportUnsetExtraPanels()
    {
        // A panel under two nested roots can be listed twice; Distinct keeps its unset slots from
        // being logged twice.
        foreach (var panel in panels.Distinct())
        {
            var extras = panel.extraPanels ?? Array.Empty<GameObject?>();
            // SetExtras loops over this array without a null check, so a null one is replaced
            // here, before Start makes the first switch.
            panel.extraPanels = extras;
            for (int i = 0; i < extras.Length; i++)
                if (!extras[i].Alive())
                    Log.Error(panel, "Panel '{0}': extraPanels[{1}] is not set; it is skipped.", panel.GameObject.GetFullPath(), i);
        }
    }
}
