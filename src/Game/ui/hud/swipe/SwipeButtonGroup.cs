/*
 * Treats several touch buttons as one: the questions ask whether at least one usable button passes
 * a test, while Show and Hide set them all. Button state is looked up by the name of the button's
 * object.
 */
using Engine;

namespace App.GUI.SwipeManagement;

/// <summary>HUD buttons from which a finger may slide on to the camera pad.</summary>
public sealed class SwipeButtonGroup
{
    public TouchButton?[] buttons = Array.Empty<TouchButton?>();

    public bool Pressed() => Any(b => TouchControls.Current?.GetButton(b.GameObject.Name) ?? false);

    public bool PressedDown() => Any(b => TouchControls.Current?.GetButtonDown(b.GameObject.Name) ?? false);

    public bool SceneObjectsActive() => Any(_ => true);

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    private bool Any(Func<TouchButton, bool> test)
    {
        foreach (var button in buttons)
        {
            // The filter looks at activity, not at Visible, so a button hidden by Hide still
            // counts.
            if (button.Alive() && button!.GameObject.ActiveInHierarchy && test(button)) return true;
        }
        return false;
    }

    private void SetVisible(bool visible)
    {
        foreach (var button in buttons)
        {
            if (button.Alive()) button!.Visible = visible;
        }
    }
}
