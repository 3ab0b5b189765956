using App.Util;

namespace App.Camera;

/// <summary>
/// With the keyboard there is no camera pad to touch: the mouse stands in for it, so that looking round frees the
/// view exactly as a finger on the pad does. Moving the mouse is a touch, a still mouse a lift.
/// </summary>
internal sealed class MouseAsPad
{
    public enum Change
    {
        None,
        Touched,
        Lifted,
    }

    private bool looking;

    /// <summary>
    /// What the mouse did to the pad this frame; nothing while the game has no cursor control. With
    /// <paramref name="held"/> (the fire truck's water button held) the pad counts as touched, so the view the hero
    /// aims the water by holds while he sprays.
    /// </summary>
    public Change Follow(bool held = false)
    {
        if (!InputUtils.HasCursorControl()) return Change.None;
        bool moving = held || InputUtils.GetHorizontalLookAxis() != 0f || InputUtils.GetVerticalLookAxis() != 0f;
        if (moving == looking) return Change.None;
        looking = moving;
        return moving ? Change.Touched : Change.Lifted;
    }
}
