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

    /// <summary>What the mouse did to the pad this frame; nothing while the game has no cursor control.</summary>
    public Change Follow()
    {
        if (!InputUtils.HasCursorControl()) return Change.None;
        bool moving = InputUtils.GetHorizontalLookAxis() != 0f || InputUtils.GetVerticalLookAxis() != 0f;
        if (moving == looking) return Change.None;
        looking = moving;
        return moving ? Change.Touched : Change.Lifted;
    }
}
