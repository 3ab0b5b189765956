/*
 * Gives the mech its own combat states and wires them into a state machine. Idle, GoToWeaponRange,
 * Attack and Dead take all their behaviour from the shared combat bases, which pick the next state
 * from the followers registered in GenerateStates. An airborne mech starts in Deploy instead,
 * which hands over to Idle once the controller reports a landing.
 */
using App.Vehicles.Mech;
using Engine;

namespace App.AI;

public sealed class MechAIStateIdle(IAIEntity entity) : CombatStateIdle(entity);

public sealed class MechAIStateGoToWeaponRange(IAIEntity entity) : CombatStateGoToWeaponRange(entity);

public sealed class MechAIStateAttack(IAIEntity entity) : CombatStateAttack(entity);

public sealed class MechAIStateDead(IAIEntity entity) : CombatStateDead(entity);

/// <summary>A jetpack mech's fall from the sky: the body falls with its falling effect until the walker lands it.</summary>
public sealed class MechAIStateDeploy : AIState
{
    public readonly MechController? controller;
    public bool isLanded;

    public MechAIStateDeploy(IAIEntity entity) : base(entity) => controller = entity.Owner.GetComponent<MechController>();

    protected override void OnEnter()
    {
        // Physics moves the body only while it is not kinematic, and an enabled agent would steer
        // the same transform, so the two swap here and swap back in OnExit.
        if (controller?.Rigidbody is { } body) body.IsKinematic = false;
        if (NavMeshAgent is { } agent) agent.Enabled = false;
        controller?.SetActiveFallingEffect(true);
        isLanded = false;
    }

    protected override void OnUpdate(float deltaTime)
    {
        // Polled on each update until TryLand first returns true; after that it is not called
        // again during this fall.
        if (!isLanded && controller is not null) isLanded = controller.TryLand();
    }

    protected override void OnExit()
    {
        if (NavMeshAgent is { } agent) agent.Enabled = true;
        if (controller?.Rigidbody is { } body) body.IsKinematic = true;
        controller?.SetActiveFallingEffect(false);
    }

    public override AIState? GetNextState() => isLanded ? GetFollower<MechAIStateIdle>() : this;
}

/// <summary>The mech's states: Idle, GoToWeaponRange, Attack and Dead, with Deploy first for a mech that arrives from the air.</summary>
public sealed class MechAIStateMachine(IAIEntity entity, bool isAirborne) : AIStateMachine(entity)
{
    private AIState? defaultState;

    public bool IsAirborne => isAirborne;

    public override AIState? DefaultState => defaultState;

    protected override void GenerateStates(List<AIState> states)
    {
        var idle = new MechAIStateIdle(AIEntity);
        var go = new MechAIStateGoToWeaponRange(AIEntity);
        var attack = new MechAIStateAttack(AIEntity);
        var dead = new MechAIStateDead(AIEntity);
        // Dead gets no followers because its GetNextState returns itself.
        idle.AddFollowers(go, attack, dead);
        go.AddFollowers(idle, attack, dead);
        attack.AddFollowers(idle, go, dead);
        defaultState = idle;
        if (isAirborne)
        {
            var deploy = new MechAIStateDeploy(AIEntity);
            // Idle is the only way out, and no state lists Deploy as a follower, so combat cannot
            // lead back into the fall.
            deploy.AddFollowers(idle);
            states.Add(deploy);
            defaultState = deploy;
        }
        states.Add(idle);
        states.Add(go);
        states.Add(attack);
        states.Add(dead);
    }
}
