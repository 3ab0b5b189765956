using System.Numerics;
using App.Util;
using App.Vehicles.Tank;
using App.Vehicles.Tanks;
using Engine;

namespace App.AI;

/// <summary>
/// The brain of an army tank: it hunts the hero with the combat states, turns its body towards its way while
/// the agent drives it, swings its turret at the hero and fires only once the turret points at him.
/// </summary>
public class TankAIController : CombatVehicleAIController
{
    /// <summary>Most a weapon mount may turn off its rest pose to aim, in degrees.</summary>
    private const float MaxFixAngle = 30f;

    /// <summary>The turret fires only within this many degrees of the hero.</summary>
    private const float FireCone = 10f;

    /// <summary>A heading error of this many degrees is full lock for the tracks.</summary>
    private const float FullLock = 45f;

    public TankTowerControl? tankTower;
    public TankController? tankController;
    public TankManager? tankManager;
    public TankAIStateMachine? aiStateMachine;
    public float velocity;
    public float rotation;

    protected override AIStateMachine? Machine => aiStateMachine;

    protected override string? FindParts()
    {
        tankTower = GetComponentInChildren<TankTowerControl>(includeInactive: true);
        tankController = GetComponent<TankController>();
        tankManager = GetComponent<TankManager>();
        return tankController is null ? nameof(TankController)
            : tankManager is null ? nameof(TankManager)
            : tankTower is null ? nameof(TankTowerControl)
            : null;
    }

    protected override void Arm()
    {
        navmeshAgent!.Enabled = true;
        navmeshAgent.Speed = tankController!.maxSpeed / 3.6f;
        navmeshAgent.UpdateRotation = false;
        tankTower!.SetState(TankTowerState.Target);
        tankManager!.Active = true;
        aiStateMachine = new TankAIStateMachine(this);
        aiStateMachine.Initialize();
        aiStateMachine.IsRunning = true;
    }

    protected override void OnUpdate()
    {
        if (aiStateMachine is null) return;
        aiStateMachine.Update();
        tankController?.MoveAI(velocity, rotation);
        velocity = 0f;
        rotation = 0f;
    }

    public override void Move(Vector3 dir)
    {
        velocity = 0f;
        rotation = 0f;
        if (tankTower is not null)
        {
            if (GetVisibleTargetInRange() is { } seen) tankTower.RotateToTarget(seen.Transform.Position);
            else tankTower.SetState(TankTowerState.Home);
        }
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        var t = Transform;
        t.Rotation = Quat.Slerp(t.Rotation, Mathx.LookRotation(flat, Vector3.UnitY), Time.DeltaTime * 0.7f);
        rotation = TurnValue(t.Forward, flat);
        var agentVelocity = navmeshAgent?.Velocity ?? Vector3.Zero;
        velocity = agentVelocity.LengthSquared() > 1e-8f ? 1f : 0f;
    }

    /// <summary>The tracks' steering input for a heading error: the signed angle from the body's flat forward to the way, 45° being full lock.</summary>
    public static float TurnValue(Vector3 forward, Vector3 travel)
    {
        var from = new Vector3(forward.X, 0f, forward.Z);
        var to = new Vector3(travel.X, 0f, travel.Z);
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f) return 0f;
        return Math.Clamp(Vec3.SignedAngle(from, to, Vector3.UnitY) / FullLock, -1f, 1f);
    }

    public override void RotateTo(Vector3 position) => tankTower?.RotateToTarget(position);

    public override void Attack(GameObject target)
    {
        if (tankTower is null) return;
        var forward = tankTower.Transform.Forward;
        var to = target.Transform.Position - tankTower.Transform.Position;
        var flatForward = new Vector3(forward.X, 0f, forward.Z);
        var flatTo = new Vector3(to.X, 0f, to.Z);
        if (flatForward.LengthSquared() < 1e-10f || flatTo.LengthSquared() < 1e-10f) return;
        if (MathF.Abs(Vec3.SignedAngle(flatForward, flatTo, Vector3.UnitY)) > FireCone) return;
        FireRacks(target, MaxFixAngle, rocketsAtFeet: true);
    }
}
