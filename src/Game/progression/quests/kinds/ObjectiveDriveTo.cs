/*
 * Leads the hero along the waypoints found among the step's children, in list order, with one ring
 * showing at a time. Initialization gathers the full route once, activation copies it into a
 * working list, and updates take waypoints off the front of that copy until it is empty. Without
 * waypoints the step's own place is the goal and no vehicle is asked for. The death of the quest
 * vehicle fails the step in either case.
 */
using System.Numerics;
using Engine;

namespace App.Quests;

/// <summary>Drive the quest vehicle through the waypoints under the step, or reach its place when it has none.</summary>
public class ObjectiveDriveTo : GameplayObjective
{
    public float reachDistance = 2f;

    protected ObjectiveWaypoint? currentWaypoint;
    protected readonly List<ObjectiveWaypoint> allWaypoints = new(16);
    protected readonly List<ObjectiveWaypoint> waypoints = new(16);

    /// <summary>The waypoint the hero drives to now, or none.</summary>
    public ObjectiveWaypoint? CurrentWaypoint => currentWaypoint;

    protected override void OnInitialized()
    {
        allWaypoints.Clear();
        GameObject.GetComponentsInChildren(allWaypoints, includeInactive: true);
        HideAll();
    }

    protected override void OnActivated()
    {
        // Each run starts from the first waypoint with no ring showing.
        HideAll();
        currentWaypoint = null;
        waypoints.Clear();
        // A copy is needed because OnUpdate removes entries from it; allWaypoints keeps the whole
        // route for the next run.
        waypoints.AddRange(allWaypoints);
    }

    protected override void OnReset()
    {
        HideAll();
        currentWaypoint = null;
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (data is { IsVehicleKilled: true })
        {
            Fail();
            return;
        }
        var hero = HeroTransform;
        if (hero is null) return;
        if (allWaypoints.Count == 0)
        {
            if (Vector3.Distance(hero.Position, Position) < reachDistance) Finish();
            return;
        }
        var questVehicle = data?.Vehicle;
        // The route stands still while the hero is on foot or in another car; the current ring
        // stays lit until he is back.
        if (questVehicle is null || !ReferenceEquals(HeroVehicle(), questVehicle) || !questVehicle.driver.Alive()) return;
        if (currentWaypoint is null)
        {
            if (waypoints.Count == 0)
            {
                // Reached in an update after the last waypoint was cleared: that one set the
                // current waypoint to null, and this one finds nothing left to take.
                Finish();
                return;
            }
            currentWaypoint = waypoints[0];
            waypoints.RemoveAt(0);
            currentWaypoint.SetActive(true);
        }
        if (Vector3.Distance(hero.Position, currentWaypoint.Position) <= reachDistance)
        {
            currentWaypoint.SetActive(false);
            currentWaypoint = null;
        }
    }

    public override Vector3 GetNavigationPosition() => currentWaypoint.Alive() ? currentWaypoint!.Position : Position;

    private void HideAll()
    {
        foreach (var waypoint in allWaypoints)
            if (waypoint.Alive()) waypoint.SetActive(false);
    }
}
