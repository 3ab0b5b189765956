using App.AI;
using App.Player;
using App.Spawn;
using Engine;

namespace App.Quests;

/// <summary>Stop the car at the place; the passenger gets out and, when a goal is set, walks or runs to it.</summary>
public class ObjectiveDropOffPassenger : GameplayObjective
{
    public enum DropOffState
    {
        Waiting = 0,
        Moving = 1,
        Finished = 2,
    }

    public float minDistance = 2f;
    public Transform? passengerGoTo;
    public bool runToPosition;
    public bool despawnPassenger;

    protected CarDriver? passenger;
    protected NavmeshWalker? walker;
    protected FreeWalkAIModule? freeWalk;
    protected DropOffState state;
    protected HumanSpawner? spawner;
}
