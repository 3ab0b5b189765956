using System.Numerics;
using App.Vehicles;
using Engine;
using Engine.Animation;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The driver of the bicycle: he mounts from the nearer side (the right one plays the clips mirrored) and steps
/// back off to the same side; riding, his feet follow the pedals.
/// </summary>
public class BicycleDriver : StreetVehicleDriver
{
    /// <summary>How far above the pedal the foot's goal lies, so the sole rests on it.</summary>
    public const float FootAbovePedal = 0.05f;

    public override VehicleType GetVehicleType() => VehicleType.Bicycle;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingOnBicycleState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutBicycleDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseBicycle ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseBicycle = useVehicle;
    }

    protected override AnimatorState? GetOnState => animatorHandler?.GetOnBicycleState;

    protected override AnimatorState? GetOffState => animatorHandler?.GetOffBicycleState;

    private bool Mirrored => animatorHandler?.MirrorGetInVehicle ?? false;

    protected override Transform? ApproachTarget(VehicleComponents hub) => Mirrored && hub.rightHandleTrigger.Alive() ? hub.rightHandleTrigger : hub.handleTrigger;

    // The mirrored dismount steps off to the right: back to the handle he mounted by, not across the frame.
    protected override Transform? GetOffTarget(VehicleComponents hub) => ApproachTarget(hub);

    protected override void BeforeMachine(VehicleComponents hub)
    {
        if (animatorHandler is not null) animatorHandler.SItOnBicycleBlend = hub.sittingBlend;
    }

    protected override void OnEntering(VehicleComponents hub)
    {
        if (animatorHandler is null) return;
        if (hub.rightHandleTrigger.Alive() && hub.handleTrigger.Alive())
        {
            var at = Transform.Position;
            animatorHandler.MirrorGetInVehicle = Vector3.DistanceSquared(at, hub.rightHandleTrigger!.Position) < Vector3.DistanceSquared(at, hub.handleTrigger!.Position);
        }
        animatorHandler.SItOnBicycleBlend = hub.sittingBlend;
    }

    protected override void SetIkGoals(Animator animator, VehicleComponents hub)
    {
        base.SetIkGoals(animator, hub);
        PinFoot(animator, IkGoal.LeftFoot, hub.leftPedal);
        PinFoot(animator, IkGoal.RightFoot, hub.rightPedal);
    }

    private static void PinFoot(Animator animator, IkGoal goal, Transform? pedal)
    {
        if (pedal.Alive()) animator.SetIkGoal(goal, pedal!.Position + (Vector3.UnitY * FootAbovePedal), 1f);
    }

    /// <summary>The get-off clip's event; the step back is the machine's.</summary>
    [CallableByName]
    public void OnGetOffBike()
    {
    }
}
