using App.AI;
using App.Player;
using App.Spawn;
using App.Spawn.Pooling;
using Engine;

namespace App.Quests;

/// <summary>Stop the car beside a person, who then gets in at the passenger door.</summary>
public class ObjectivePickupPassenger : GameplayObjective
{
    public EnemyType passengerType;
    public Transform? passengerPosition;
    public bool runToVehicle;
    public float stopDistance = 5f;

    protected CarDriver? passengerDriver;
    protected NavmeshWalker? passengerWalker;
    protected DistanceDespawner? passengerDestroyer;
    protected HumanSpawner? humanSpawner;
}
