using Engine;

namespace App.Vehicles.Gyroboard;

/// <summary>The AI riding of a gyroboard or skateboard; so far it only keeps whether it follows the hero.</summary>
public class AIGyroboardController : Behaviour, IFollowingVehicle
{
    public bool FollowingPlayer { get; private set; }

    public void SetFollowingPlayer(bool followingPlayer) => FollowingPlayer = followingPlayer;
}
