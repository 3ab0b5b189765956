/*
 * Gives the tank its own combat states, whose behaviour comes entirely from the shared combat
 * bases, and links them in a state machine that TankAIController creates and updates.
 */
namespace App.AI;

public sealed class TankAIStateIdle(IAIEntity entity) : CombatStateIdle(entity);

public sealed class TankAIStateGoToWeaponRange(IAIEntity entity) : CombatStateGoToWeaponRange(entity);

public sealed class TankAIStateAttack(IAIEntity entity) : CombatStateAttack(entity);

public sealed class TankAIStateDead(IAIEntity entity) : CombatStateDead(entity);

/// <summary>The tank's states: Idle, GoToWeaponRange, Attack and Dead; Idle first.</summary>
public sealed class TankAIStateMachine(IAIEntity entity) : AIStateMachine(entity)
{
    /// <summary>
    /// Null until GenerateStates has run.
    /// </summary>
    private AIState? defaultState;

    public override AIState? DefaultState => defaultState;

    protected override void GenerateStates(List<AIState> states)
    {
        var idle = new TankAIStateIdle(AIEntity);
        var go = new TankAIStateGoToWeaponRange(AIEntity);
        var attack = new TankAIStateAttack(AIEntity);
        var dead = new TankAIStateDead(AIEntity);
        // The bases look followers up by base type, such as CombatStateAttack, so each transition
        // they can choose needs its target registered here.
        idle.AddFollowers(go, attack, dead);
        go.AddFollowers(idle, attack, dead);
        attack.AddFollowers(idle, go, dead);
        defaultState = idle;
        states.Add(idle);
        states.Add(go);
        states.Add(attack);
        states.Add(dead);
    }
}
