using App.GUI.Panels;
using Engine;

namespace App.GUI;

/// <summary>
/// The lookup of a component that lives under a HUD panel. A panel's object is inactive whenever another panel
/// shows, and the service lookup sees only active objects and remembers a miss, so such components are found
/// through the panel manager's list, hidden panels included.
/// </summary>
public static class PanelComponents
{
    /// <summary>The first <typeparamref name="T"/> under the scene's panels, in list order then hierarchy order; null when there is none.</summary>
    public static T? Find<T>() where T : Component
    {
        var manager = ServiceLocator.Get<PanelsManager>(false);
        if (!manager.Alive()) return null;
        foreach (var panel in manager!.panels)
        {
            if (!panel.Alive()) continue;
            var found = panel.GetComponent<T>() ?? panel.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }
}
