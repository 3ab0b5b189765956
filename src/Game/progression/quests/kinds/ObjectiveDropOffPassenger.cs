/*
 * Lets a passenger out of the hero's car at the step's place and can send them on foot to a goal.
 * OnUpdate runs a small state machine: Waiting looks for a passenger and a car standing close and
 * slow enough, Moving keeps the walker heading for the goal, and Finished ends the step. The death
 * of the quest person or the quest vehicle fails it in any state. Deactivation gives the passenger
 * back their free walk and, if asked, returns them to the spawner.
 */
using System.Numerics;
using App.AI;
using App.Player;
using App.Spawn;
using App.Util;
using App.Vehicles;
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

    /// <summary>How near the goal the passenger must come, in m.</summary>
    public const float ArriveDistance = 3f;

    public float minDistance = 2f;
    public Transform? passengerGoTo;
    public bool runToPosition;
    public bool despawnPassenger;

    protected CarDriver? passenger;
    protected NavmeshWalker? walker;
    protected FreeWalkAIModule? freeWalk;
    protected DropOffState state;
    protected HumanSpawner? spawner;

    public DropOffState Progress => state;

    protected override void OnInitialized() => spawner = ServiceLocator.Get<HumanSpawner>();

    protected override void OnActivated()
    {
        state = DropOffState.Waiting;
        FindPassenger();
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (data is { IsNPCKilled: true } or { IsVehicleKilled: true })
        {
            Fail();
            return;
        }
        switch (state)
        {
            case DropOffState.Waiting:
                // The hero may come on foot or with an empty seat first; the step waits for a passenger.
                if (passenger is null) FindPassenger();
                if (passenger is null) return;
                var car = HeroVehicle();
                // The distance is taken from the car, not the hero, and the car must also be slow
                // enough for its doors to open.
                if (car is null || Vector3.Distance(car.Transform.Position, Position) > minDistance || !car.OpenableVelocity()) return;
                passenger.Stop();
                // Without a goal or a walker there is nowhere to send the passenger, so the step
                // finishes in this same update.
                state = passengerGoTo.Alive() && walker is not null ? DropOffState.Moving : DropOffState.Finished;
                break;
            case DropOffState.Moving:
                if (!walker.Alive() || !passengerGoTo.Alive())
                {
                    // Losing the walker or the goal on the way counts as done, not as a failure.
                    state = DropOffState.Finished;
                    break;
                }
                // The order is given only when the walker is not already following this goal for
                // this step, so a command from elsewhere is replaced in the next update.
                if (!walker!.CompareCommand(this, NavmeshWalkerState.FollowTarget) || !ReferenceEquals(walker.TargetTransform, passengerGoTo))
                {
                    // Free walking is switched off while the passenger follows the goal;
                    // OnDeactivated switches it on again.
                    if (freeWalk is not null) freeWalk.Enabled = false;
                    walker.FollowTransform(this, passengerGoTo!, runToPosition ? NavmeshWalkerSpeed.RunFast : NavmeshWalkerSpeed.Walk, 0f);
                }
                if (Vector3.Distance(walker.ComponentsRoot.Position, passengerGoTo!.Position) <= ArriveDistance) state = DropOffState.Finished;
                break;
        }
        if (state == DropOffState.Finished) Finish();
    }

    protected override void OnReset()
    {
        walker = null;
        freeWalk = null;
        state = DropOffState.Waiting;
    }

    protected override void OnDeactivated()
    {
        // Must come before the despawn below, so the person goes back with free walking enabled.
        if (freeWalk.Alive()) freeWalk!.Enabled = true;
        freeWalk = null;
        if (despawnPassenger && passenger.Alive())
        {
            // A person back in the pool is nobody's quest person; a later death of hers must not fail a later step.
            var health = passenger!.GetComponent<Health>();
            if (data is not null && health is not null && ReferenceEquals(data.NPC, health)) data.CleanNPC();
            spawner?.Despawn(passenger.GameObject);
        }
        passenger = null;
        walker = null;
    }

    private void FindPassenger()
    {
        var car = HeroVehicle();
        // An empty driver or passenger seat leaves the field null, and OnUpdate tries again in the
        // next frame.
        if (car is null || !car.driver.Alive() || !car.passenger.Alive()) return;
        passenger = car.passenger!.GetComponent<CarDriver>();
        // Walker and free walk are looked up only for a passenger with a goal; otherwise both stay
        // null and the Moving state is not entered.
        if (passenger is null || !passengerGoTo.Alive()) return;
        walker = passenger.GetComponentInChildren<NavmeshWalker>(includeInactive: true);
        freeWalk = walker?.GetComponent<FreeWalkAIModule>();
    }
}
