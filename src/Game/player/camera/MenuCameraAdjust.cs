using App.Util;
using Engine;

namespace App.Camera;

/// <summary>
/// On a menu's camera: switches the orbit camera off in the creation step, so the rig never moves the menu view,
/// not even for one frame.
/// </summary>
public sealed class MenuCameraAdjust : Behaviour
{
    protected override void Awake()
    {
        var rig = ServiceLocator.Get<RigCamera>();
        if (rig is not null) rig.Enabled = false;
    }
}
