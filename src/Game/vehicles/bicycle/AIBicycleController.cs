using Engine;

namespace App.Vehicles.Bicycle;

/// <summary>The AI riding of a bicycle; so far it only keeps whether it follows the hero.</summary>
public class AIBicycleController : Behaviour, IFollowingVehicle
{
    public bool FollowingPlayer { get; private set; }

    public void SetFollowingPlayer(bool followingPlayer) => FollowingPlayer = followingPlayer;
}
