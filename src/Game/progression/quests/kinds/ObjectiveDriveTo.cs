namespace App.Quests;

/// <summary>Drive the quest vehicle through the waypoints under the step, or reach its place when it has none.</summary>
public class ObjectiveDriveTo : GameplayObjective
{
    public float reachDistance = 2f;

    protected ObjectiveWaypoint? currentWaypoint;
    protected readonly List<ObjectiveWaypoint> allWaypoints = new(16);
    protected readonly List<ObjectiveWaypoint> waypoints = new(16);
}
