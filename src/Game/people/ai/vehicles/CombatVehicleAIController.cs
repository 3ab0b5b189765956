using System.Numerics;
using App.Player;
using App.Util;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>
/// What the army tank's and mech's brains share: the parts they look up, the hero they hunt and see, their weapon
/// range, the spawn onto the navigation mesh, and the last step of their state machine when the vehicle dies.
/// </summary>
public abstract class CombatVehicleAIController : AIController, IAIEntity, ITargetManager
{
    public const float PLAYER_VERTICAL_OFFSET = 1f;

    /// <summary>The weapon range of a vehicle whose racks say nothing about one.</summary>
    public const float DEFAULT_WEAPON_RANGE = 20f;

    public Transform? raycastPosition;
    public WeaponController[] weaponControllers = Array.Empty<WeaponController>();
    public NavAgent? navmeshAgent;
    public PlayerModel? player;
    public Health? health;
    public float weaponRange;

    private Quaternion[] restRotations = Array.Empty<Quaternion>();

    public GameObject Owner => GameObject;

    public ITargetManager TargetManager => this;

    public NavAgent? NavMeshAgent => navmeshAgent;

    float IAIEntity.Health => health is not null && health.IsAlive ? health.GetCurrentHealth() : 0f;

    /// <summary>The running state machine; none until the controller is initialised with all its parts.</summary>
    protected abstract AIStateMachine? Machine { get; }

    /// <summary>Looks up the vehicle's own parts and names the first one missing; none when all are there.</summary>
    protected abstract string? FindParts();

    /// <summary>Readies the agent and the vehicle's parts and starts the state machine; every part is there.</summary>
    protected abstract void Arm();

    protected sealed override void OnInitialize()
    {
        var missing = FindParts();
        navmeshAgent = GetComponent<NavAgent>();
        weaponControllers = GameObject.GetComponentsInChildren<WeaponController>(includeInactive: true);
        health = GetComponent<Health>();
        player = ServiceLocator.GetPlayerModel();
        missing ??= navmeshAgent is null ? nameof(NavAgent)
            : health is null ? nameof(Health)
            : player?.SceneObject is null ? "the hero"
            : null;
        if (missing is not null)
        {
            CombatVehicleKit.SwitchedOff(this, missing);
            return;
        }
        Arm();
        // The vehicle's own explosion may replace it within the frame of its death, before this brain's next step.
        health!.OnDie += StepIntoDeath;
        weaponRange = CombatVehicleKit.WeaponRange(weaponControllers, DEFAULT_WEAPON_RANGE);
        restRotations = CombatVehicleKit.RestRotations(weaponControllers);
        CombatVehicleKit.SetOwners(weaponControllers, Transform.Root.GameObject);
    }

    protected override void OnSpawn(Vector3 position)
    {
        Transform.Position = position;
        if (navmeshAgent is { } agent && agent.IsActiveAndEnabled && !agent.Warp(position))
        {
            Log.Warning(this, "Army vehicle '{0}' was spawned off the navigation mesh at {1}; it stands still.", GameObject.GetFullPath(), position);
        }
    }

    private void StepIntoDeath() => Machine?.Update();

    protected override void OnDestroy()
    {
        if (health is not null) health.OnDie -= StepIntoDeath;
        base.OnDestroy();
    }

    public GameObject? GetTarget() => CombatVehicleKit.Target(player);

    public GameObject? GetVisibleTargetInRange() => GetVisibleTargetInRange(weaponRange);

    public GameObject? GetVisibleTargetInRange(float range) =>
        CombatVehicleKit.VisibleTarget(GameObject, raycastPosition, player, range, PLAYER_VERTICAL_OFFSET);

    public float GetWeaponRange() => weaponRange;

    public abstract void Move(Vector3 dir);

    public abstract void RotateTo(Vector3 position);

    public abstract void Attack(GameObject target);

    /// <summary>Fires the racks at <paramref name="target"/>, each turned at most <paramref name="maxFixAngle"/> degrees off its rest pose.</summary>
    protected void FireRacks(GameObject target, float maxFixAngle, bool rocketsAtFeet) =>
        CombatVehicleKit.Fire(weaponControllers, restRotations, target, maxFixAngle, rocketsAtFeet);
}
