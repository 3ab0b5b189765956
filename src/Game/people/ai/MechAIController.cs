using System.Numerics;
using App.Player;
using App.Util;
using App.Vehicles.Mech;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>
/// The brain of an army mech: it hunts the hero with the combat states, walks through its walker's turn and
/// forward input, aims its cabin at him and fires its racks. A mech with a jetpack arrives from the air.
/// </summary>
public class MechAIController : AIController, IAIEntity, ITargetManager
{
    public const float PLAYER_VERTICAL_OFFSET = 1f;

    /// <summary>The weapon range of a mech whose racks say nothing about one.</summary>
    public const float DEFAULT_WEAPON_RANGE = 20f;

    /// <summary>The cabin aims at the hero within this distance, whatever the weapon range.</summary>
    private const float CabinSightRange = 50f;

    /// <summary>A heading error below this many degrees needs no turn.</summary>
    private const float TurnDeadZone = 10f;

    public Transform? raycastPosition;
    public float maxFixAngle = 30f;
    public MechCabinRotator? cabineRotator;
    public MechController? mechController;
    public WeaponController[] weaponControllers = Array.Empty<WeaponController>();
    public NavAgent? navmeshAgent;
    public MechAIStateMachine? aiStateMachine;
    public PlayerModel? player;
    public Health? health;
    public float weaponRange;

    private Quaternion[] restRotations = Array.Empty<Quaternion>();

    public GameObject Owner => GameObject;

    public ITargetManager TargetManager => this;

    public NavAgent? NavMeshAgent => navmeshAgent;

    float IAIEntity.Health => health is not null && health.IsAlive ? health.GetCurrentHealth() : 0f;

    protected override void OnInitialize()
    {
        cabineRotator = GetComponentInChildren<MechCabinRotator>(includeInactive: true);
        mechController = GetComponent<MechController>();
        navmeshAgent = GetComponent<NavAgent>();
        weaponControllers = GameObject.GetComponentsInChildren<WeaponController>(includeInactive: true);
        health = GetComponent<Health>();
        player = ServiceLocator.GetPlayerModel();
        var missing = mechController is null ? nameof(MechController)
            : cabineRotator is null ? nameof(MechCabinRotator)
            : navmeshAgent is null ? nameof(NavAgent)
            : health is null ? nameof(Health)
            : player?.SceneObject is null ? "the hero"
            : null;
        if (missing is not null)
        {
            CombatVehicleKit.SwitchedOff(this, missing);
            return;
        }
        bool airborne = GetComponent<MechJetpack>() is not null;
        navmeshAgent!.Enabled = !airborne;
        navmeshAgent.Speed = mechController!.MaxForwardSpeed;
        cabineRotator!.Type = MechCabinRotator.ControlType.Target;
        aiStateMachine = new MechAIStateMachine(this, airborne);
        aiStateMachine.Initialize();
        aiStateMachine.IsRunning = true;
        // The vehicle's own explosion may replace it within the frame of its death, before this brain's next step.
        health!.OnDie += StepIntoDeath;
        weaponRange = CombatVehicleKit.WeaponRange(weaponControllers, DEFAULT_WEAPON_RANGE);
        restRotations = CombatVehicleKit.RestRotations(weaponControllers);
        CombatVehicleKit.SetOwners(weaponControllers, Transform.Root.GameObject);
        mechController.SetIsActive(true);
    }

    protected override void OnSpawn(Vector3 position)
    {
        Transform.Position = position;
        if (navmeshAgent is { } agent && agent.IsActiveAndEnabled && !agent.Warp(position))
        {
            Log.Warning(this, "Army vehicle '{0}' was spawned off the navigation mesh at {1}; it stands still.", GameObject.GetFullPath(), position);
        }
    }

    private void StepIntoDeath() => aiStateMachine?.Update();

    protected override void OnDestroy()
    {
        if (health is not null) health.OnDie -= StepIntoDeath;
        base.OnDestroy();
    }

    protected override void OnUpdate() => aiStateMachine?.Update();

    public GameObject? GetTarget() => CombatVehicleKit.Target(player);

    public GameObject? GetVisibleTargetInRange() => GetVisibleTargetInRange(weaponRange);

    public GameObject? GetVisibleTargetInRange(float range) =>
        CombatVehicleKit.VisibleTarget(GameObject, raycastPosition, player, range, PLAYER_VERTICAL_OFFSET);

    public float GetWeaponRange() => weaponRange;

    public void Move(Vector3 dir)
    {
        if (mechController is null) return;
        var forward = Transform.Forward;
        float turn = 0f;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (flat.LengthSquared() > 1e-10f)
        {
            float angle = Vec3.SignedAngle(new Vector3(forward.X, 0f, forward.Z), flat, Vector3.UnitY);
            if (MathF.Abs(angle) > TurnDeadZone) turn = MathF.Sign(angle);
        }
        float ahead = dir == Vector3.Zero ? 0f : 1f;
        if (cabineRotator is not null)
        {
            var seen = GetVisibleTargetInRange(CabinSightRange);
            cabineRotator.RotateTo(seen is not null ? seen.Transform.Position : Transform.Position + forward);
        }
        mechController.Move(new Vector2(turn, ahead));
    }

    public void RotateTo(Vector3 position)
    {
        if (cabineRotator is null || mechController is null) return;
        cabineRotator.RotateTo(position);
        var forward = Transform.Forward;
        var to = position - Transform.Position;
        float angle = Vec3.SignedAngle(new Vector3(forward.X, 0f, forward.Z), new Vector3(to.X, 0f, to.Z), Vector3.UnitY);
        if (MathF.Abs(angle) >= cabineRotator.maxAngle * 0.5f) mechController.Move(new Vector2(MathF.Sign(angle), 0f));
    }

    public void Attack(GameObject target) => CombatVehicleKit.Fire(weaponControllers, restRotations, target, maxFixAngle, rocketsAtFeet: false);
}
