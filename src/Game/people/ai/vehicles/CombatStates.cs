using System.Numerics;
using App.Util;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>The rules every combat vehicle's states share, against <see cref="IAIEntity"/> only.</summary>
internal static class CombatRules
{
    public static bool IsDead(IAIEntity entity) => entity.Health == 0f;

    public static GameObject? Visible(IAIEntity entity) => entity.TargetManager.GetVisibleTargetInRange();

    public static GameObject? Target(IAIEntity entity) => entity.TargetManager.GetTarget();

    public static void Stop(NavAgent? agent)
    {
        if (agent is not null && agent.IsAlive && agent.IsActiveAndEnabled) agent.Stop();
    }

    public static void Resume(NavAgent? agent)
    {
        if (agent is not null && agent.IsAlive && agent.IsActiveAndEnabled) agent.Resume();
    }
}

/// <summary>Stands still until the vehicle sees its target, or has one it can drive towards.</summary>
public abstract class CombatStateIdle(IAIEntity entity) : AIState(entity)
{
    protected override void OnEnter() => CombatRules.Stop(NavMeshAgent);

    protected override void OnExit() => CombatRules.Resume(NavMeshAgent);

    public override AIState? GetNextState()
    {
        if (CombatRules.IsDead(AIEntity)) return GetFollower<CombatStateDead>();
        if (CombatRules.Visible(AIEntity) is not null) return GetFollower<CombatStateAttack>();
        if (CombatRules.Target(AIEntity) is not null && GetFollower<CombatStateGoToWeaponRange>() is { } go && go.IsValid()) return go;
        return this;
    }
}

/// <summary>
/// Drives towards the target until it stands at a stand-off distance drawn on entry, firing whenever it sees the
/// target on the way; a target out of sight is followed until it comes into view or the vehicle stands at its
/// destination.
/// </summary>
public abstract class CombatStateGoToWeaponRange(IAIEntity entity) : AIState(entity)
{
    /// <summary>The height above the vehicle beyond which it drives below the target, the search radius and the least distance worth driving.</summary>
    public const float maxDistance = 5f;

    public bool isMoving;
    public float goToRange;

    protected override void OnEnter()
    {
        CombatRules.Resume(NavMeshAgent);
        float range = AIEntity.GetWeaponRange();
        var random = World.Current?.Random;
        goToRange = random is not null ? random.Range(0.75f * range, range) : range;
        isMoving = true;
    }

    protected override void OnExit() => CombatRules.Stop(NavMeshAgent);

    protected override void OnUpdate(float deltaTime)
    {
        if (!GetTargetPosition(out var destination))
        {
            isMoving = false;
            return;
        }
        var visible = CombatRules.Visible(AIEntity);
        if (visible is not null) AIEntity.Attack(visible);
        var agent = NavMeshAgent;
        if (agent is not null && agent.IsActiveAndEnabled) agent.SetDestination(destination);
        AIEntity.Move(agent?.Velocity ?? Vector3.Zero);
        // The agent brakes at its acceleration once stopped: the stand-off counts from where the vehicle will stand.
        float distance = Vector3.Distance(Position, destination) - BrakingDistance(agent);
        // Out of sight the vehicle keeps driving until it sees the target or reaches the point; only with the
        // target in view does it stop at the drawn stand-off distance.
        isMoving = distance > goToRange || (visible is null && distance > maxDistance);
    }

    private static float BrakingDistance(NavAgent? agent)
    {
        if (agent is null || !(agent.Acceleration > 0f)) return 0f;
        float v = agent.Velocity.Length();
        return v * v / (2f * agent.Acceleration);
    }

    protected override bool OnIsValid() => GetTargetPosition(out var destination) && Vector3.Distance(destination, Position) > maxDistance;

    public override AIState? GetNextState()
    {
        if (CombatRules.IsDead(AIEntity)) return GetFollower<CombatStateDead>();
        if (isMoving) return this;
        return GetFollower<CombatStateIdle>();
    }

    /// <summary>
    /// A reachable point near the target, at the vehicle's own height when the target stands more than
    /// <see cref="maxDistance"/> above it; false when there is no target or no such point.
    /// </summary>
    public bool GetTargetPosition(out Vector3 destination)
    {
        destination = Vector3.Zero;
        if (CombatRules.Target(AIEntity) is not { } target) return false;
        var position = Position;
        var point = target.Transform.Position;
        if (point.Y - position.Y > maxDistance) point.Y = position.Y;
        return AIUtils.GetSafeNavmeshPosition(position, point, NavArea.AllAreas, out destination, maxDistance, NavAgentType.LargeName);
    }
}

/// <summary>Stands and fires while the target is in sight and alive.</summary>
public abstract class CombatStateAttack(IAIEntity entity) : AIState(entity)
{
    protected override void OnEnter() => CombatRules.Stop(NavMeshAgent);

    protected override void OnExit() => CombatRules.Resume(NavMeshAgent);

    protected override void OnUpdate(float deltaTime)
    {
        if (CombatRules.Visible(AIEntity) is not { } target) return;
        AIEntity.RotateTo(target.Transform.Position);
        AIEntity.Attack(target);
    }

    public override AIState? GetNextState()
    {
        if (CombatRules.IsDead(AIEntity)) return GetFollower<CombatStateDead>();
        var visible = CombatRules.Visible(AIEntity);
        if (visible is null)
        {
            return CombatRules.Target(AIEntity) is null ? GetFollower<CombatStateIdle>() : GetFollower<CombatStateGoToWeaponRange>();
        }
        if (visible.GetComponent<Health>() is { } health && !health.Dead()) return this;
        return GetFollower<CombatStateIdle>();
    }
}

/// <summary>Keeps a dead vehicle inert for good.</summary>
public abstract class CombatStateDead(IAIEntity entity) : AIState(entity)
{
    protected override void OnEnter() => CombatRules.Stop(NavMeshAgent);

    protected override void OnExit() => CombatRules.Resume(NavMeshAgent);

    public override AIState? GetNextState() => this;
}
