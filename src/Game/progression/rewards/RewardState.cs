namespace App.Rewards;

/// <summary>The state of one reward slot of the respawn screen.</summary>
public enum RewardState
{
    Unavailable = 0,
    Locked = 1,
    Ready = 2,
    Finished = 3,
}
