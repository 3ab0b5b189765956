using Engine;

namespace App.Player.FightSystem;

/// <summary>Plays a fight move on a dummy figure; not in the city yet.</summary>
public sealed class AnimationSimulator : Behaviour
{
    /// <summary>Where the camera looks while the move plays.</summary>
    public Transform? cameraAnchor;
}
