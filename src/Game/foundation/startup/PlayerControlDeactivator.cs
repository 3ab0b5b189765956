using Engine;

namespace App.Util;

/// <summary>Starts its scene with the camera out of the player's control.</summary>
public sealed class PlayerControlDeactivator : Behaviour
{
    protected override void Awake()
    {
        var camera = ServiceLocator.Get<PlayerCamera>();
        if (camera is not null) camera.controlled = false;
    }
}
