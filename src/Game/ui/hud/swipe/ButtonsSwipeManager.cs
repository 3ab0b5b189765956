/*
 * Watches groups of HUD buttons and holds at most one as the swiped group, the one whose press may
 * run on to the camera pad. A press opens the pad to sliding fingers through SwipeIn, and the
 * release of that group closes it again.
 */
using App.Util;
using Engine;

namespace App.GUI.SwipeManagement;

/// <summary>Lets a finger that pressed a HUD button slide on to the camera pad and turn the camera (touch modes only).</summary>
public sealed class ButtonsSwipeManager : Behaviour
{
    public const string CameraPad = "CameraPad";

    public SwipeButtonGroup[] buttonGroups = Array.Empty<SwipeButtonGroup>();
    public SwipeButtonGroup? swipedGroup;
    public bool swiped;

    protected override void Update()
    {
        if (InputUtils.GetControlMode() == ControlMode.Keyboard) return;
        // Release is handled before new presses, so a group pressed in this same frame can open
        // the pad again below.
        if (swiped && swipedGroup is not null && !swipedGroup.Pressed())
        {
            swipedGroup.Show();
            swiped = false;
            swipedGroup = null;
            SwipeOut();
        }
        foreach (var group in buttonGroups)
        {
            if (!ReferenceEquals(group, swipedGroup) && group.SceneObjectsActive()) group.Show();
        }
        foreach (var group in buttonGroups)
        {
            // The first pressed group in array order wins, and a group held until now is shown
            // before it is replaced.
            if (!group.PressedDown()) continue;
            swipedGroup?.Show();
            swipedGroup = group;
            swiped = true;
            SwipeIn();
            return;
        }
    }

    public void SwipeIn() => SetSwipeIn(true);

    public void SwipeOut() => SetSwipeIn(false);

    private static void SetSwipeIn(bool on)
    {
        if (TouchControls.Current?.TryGetTouchPad(CameraPad) is { } pad) pad.SwipeIn = on;
    }
}
