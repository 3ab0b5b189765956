using System.Numerics;
using App.Util;
using App.Vehicles.Mech;
using Engine;

namespace App.AI;

/// <summary>
/// The brain of an army mech: it hunts the hero with the combat states, walks through its walker's turn and
/// forward input, aims its cabin at him and fires its racks. A mech with a jetpack arrives from the air.
/// </summary>
public class MechAIController : CombatVehicleAIController
{
    /// <summary>The cabin aims at the hero within this distance, whatever the weapon range.</summary>
    private const float CabinSightRange = 50f;

    /// <summary>A heading error below this many degrees needs no turn.</summary>
    private const float TurnDeadZone = 10f;

    public float maxFixAngle = 30f;
    public MechCabinRotator? cabineRotator;
    public MechController? mechController;
    public MechAIStateMachine? aiStateMachine;

    protected override AIStateMachine? Machine => aiStateMachine;

    protected override string? FindParts()
    {
        cabineRotator = GetComponentInChildren<MechCabinRotator>(includeInactive: true);
        mechController = GetComponent<MechController>();
        return mechController is null ? nameof(MechController)
            : cabineRotator is null ? nameof(MechCabinRotator)
            : null;
    }

    protected override void Arm()
    {
        bool airborne = GetComponent<MechJetpack>() is not null;
        navmeshAgent!.Enabled = !airborne;
        navmeshAgent.Speed = mechController!.MaxForwardSpeed;
        cabineRotator!.Type = MechCabinRotator.ControlType.Target;
        aiStateMachine = new MechAIStateMachine(this, airborne);
        aiStateMachine.Initialize();
        aiStateMachine.IsRunning = true;
        mechController.SetIsActive(true);
    }

    protected override void OnUpdate() => aiStateMachine?.Update();

    public override void Move(Vector3 dir)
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

    public override void RotateTo(Vector3 position)
    {
        if (cabineRotator is null || mechController is null) return;
        cabineRotator.RotateTo(position);
        var forward = Transform.Forward;
        var to = position - Transform.Position;
        float angle = Vec3.SignedAngle(new Vector3(forward.X, 0f, forward.Z), new Vector3(to.X, 0f, to.Z), Vector3.UnitY);
        if (MathF.Abs(angle) >= cabineRotator.maxAngle * 0.5f) mechController.Move(new Vector2(MathF.Sign(angle), 0f));
    }

    public override void Attack(GameObject target) => FireRacks(target, maxFixAngle, rocketsAtFeet: false);
}
