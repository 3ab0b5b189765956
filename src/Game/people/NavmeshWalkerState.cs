namespace App.AI;

/// <summary>The command a walker carries out. No command sets GoToPosition; it is kept for its number.</summary>
public enum NavmeshWalkerState
{
    Stay = 0,
    GoToPosition = 1,
    RandomWalk = 2,
    FollowTarget = 3,
    Flee = 4,
}
