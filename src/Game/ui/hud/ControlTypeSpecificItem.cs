/*
 * Compares the current control mode with a list and shows or hides its object to match. The choice
 * is made whenever the component is enabled, not every frame, so a mode change in between goes
 * unnoticed until the next enabling. SetActiveState can also be called directly to override it.
 */
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>Shows a HUD element only in the listed control modes, by its activity or, if asked, by its visibility alone.</summary>
public sealed class ControlTypeSpecificItem : Behaviour
{
    public ControlMode[] SupportedControls = { ControlMode.Simple, ControlMode.Touch };
    public bool AffectVisibilityOnly;
    public bool isActive;
    public ControlMode currentMode;
    private bool decided;

    protected override void OnEnable() => Decide();

    protected override void Update()
    {
        if (!decided) Decide();
    }

    private void Decide()
    {
        decided = true;
        currentMode = InputUtils.GetControlMode();
        // A mode that isn't listed gives −1 and hides the element, so an empty list hides it in
        // every mode.
        SetActiveState(Array.IndexOf(SupportedControls, currentMode) >= 0);
    }

    public bool GetActiveState() => isActive;

    public void SetActiveState(bool active)
    {
        isActive = active;
        if (!AffectVisibilityOnly)
        {
            GameObject.SetActive(active);
            return;
        }
        // A CanvasGroup takes precedence over a TouchControl; with neither, only isActive changes.
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = active ? 1f : 0f;
        else if (GetComponent<TouchControl>() is { } control) control.Visible = active;
    }
}
