using System.Numerics;
using App.GUI;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using Engine;
using Engine.Animation;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The driver of the motorbike: the human walks to the handle at its left side, swings onto the saddle, rides
/// with his hands on the grips and his feet on the pegs, and on the way out steps back to the handle. Each step is
/// a state of the animator's bike machine, which this driver follows once per frame.
/// </summary>
public class BikeDriver : AbstractVehicleDriver
{
    public const float WalkSpeed = 3f;
    public const float TurnSpeed = 250f;

    /// <summary>How near the handle the human must come before he gets on, in m.</summary>
    public const float HandleReached = 1e-3f;

    /// <summary>The normalised time of the get-on and get-off clips after which the human moves to the seat or the handle.</summary>
    public const float MoveAfter = 0.4f;

    private VehicleComponents? warnedNoModes;

    public override VehicleType GetVehicleType() => VehicleType.Bike;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingOnBikeState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutBikeDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseBike ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseBike = useVehicle;
    }

    protected override void SetVehicled(bool vehicled, VehicleComponents? vehicle, bool fixRotation)
    {
        if (vehicled && vehicle.Alive() && animatorHandler is not null) animatorHandler.SItOnBicycleBlend = vehicle!.sittingBlend;
        base.SetVehicled(vehicled, vehicle, fixRotation);
    }

    protected override void Update()
    {
        if (!running || !vehicleComponents.Alive() || animatorHandler is null) return;
        var hub = vehicleComponents!;
        var a = animatorHandler;
        a.SItOnBicycleBlend = hub.sittingBlend;
        float dt = Time.DeltaTime;
        var t = Transform;

        if (moveTowardVehicleHandle)
        {
            var handle = hub.handleTrigger;
            if (!handle.Alive()) return;
            t.Position = Vec3.MoveTowards(t.Position, handle!.Position, WalkSpeed * dt);
            t.Rotation = Quat.RotateTowards(t.Rotation, handle.Rotation, TurnSpeed * dt);
            // Read back through the bike's pose, the position is a few hundredths of a millimetre off far from the origin.
            if (Vector3.DistanceSquared(t.Position, handle.Position) < HandleReached * HandleReached && Quat.ApproxEquals(t.Rotation, handle.Rotation))
            {
                moveTowardVehicleHandle = false;
                a.UseBike = true;
            }
            return;
        }

        float time = animator?.GetCurrentState(0).NormalizedTime ?? 0f;
        if (a.ThrowOutBikeDriverState.Running)
        {
            if (onlyThrowOutDriver) Stop();
        }
        else if (a.GetOnBikeState.Running)
        {
            if (time > MoveAfter) MoveTo(hub.sitPoint, dt);
        }
        else if (a.SittingOnBikeState.Running)
        {
            Sit(hub);
        }
        else if (a.GetOffBikeState.Running)
        {
            if (time > MoveAfter) MoveTo(hub.handleTrigger, dt);
            if (hub.vehicleModesHandler.Alive() && hub.vehicleModesHandler!.mode != VehicleMode.Empty) hub.vehicleModesHandler.SetMode(VehicleMode.Empty);
            if (isPlayer)
            {
                cameraManager?.SetPlayerCamera();
                panelsManager?.ShowPanel(PanelType.Game);
            }
        }
        else if (!a.UseBike)
        {
            SetVehicled(false, null, true);
        }
    }

    private void Sit(VehicleComponents hub)
    {
        // The traffic seats its riders directly in AI mode: the reservation of that seat is given back here too.
        hub.doorReservator?.ReleaseReservation(Transform);
        var modes = hub.vehicleModesHandler;
        if (!modes.Alive())
        {
            if (!ReferenceEquals(warnedNoModes, hub))
            {
                warnedNoModes = hub;
                Log.Error(this, "Vehicle '{0}' has no VehicleModesHandler; '{1}' cannot take the rider's seat.", hub.Name, Name);
            }
            return;
        }
        if (modes!.mode is VehicleMode.Player or VehicleMode.AI) return;
        modes.SetMode(isPlayer ? VehicleMode.Player : VehicleMode.AI);
        hub.driver = Transform;
        if (isPlayer)
        {
            cameraManager?.SetVehicleCamera(hub);
            panelsManager?.ShowPanel(PanelType.Vehicle);
        }
        if (hub.Name != "stolen") hub.GameObject.Name = "stolen";
    }

    private void MoveTo(Transform? target, float dt)
    {
        if (!target.Alive()) return;
        var t = Transform;
        t.Position = Vec3.MoveTowards(t.Position, target!.Position, WalkSpeed * dt);
        t.Rotation = Quat.RotateTowards(t.Rotation, target.Rotation, TurnSpeed * dt);
    }

    protected override void OnAnimatorIK(int layer)
    {
        if (!running || !vehicleComponents.Alive() || animator is null || animatorHandler is null) return;
        if (!animatorHandler.SittingOnBikeState.Running) return;
        var hub = vehicleComponents!;
        if (hub.leftHandle.Alive())
        {
            animator.SetIkGoal(IkGoal.LeftHand, hub.leftHandle!.Position, 1f);
            animator.SetIkGoalRotation(IkGoal.LeftHand, hub.leftHandle.Rotation, 1f);
        }
        if (hub.rightHandle.Alive())
        {
            animator.SetIkGoal(IkGoal.RightHand, hub.rightHandle!.Position, 1f);
            animator.SetIkGoalRotation(IkGoal.RightHand, hub.rightHandle.Rotation, 1f);
        }
        if (hub.leftPedal.Alive()) animator.SetIkGoal(IkGoal.LeftFoot, hub.leftPedal!.Position, 1f);
        if (hub.rightPedal.Alive()) animator.SetIkGoal(IkGoal.RightFoot, hub.rightPedal!.Position, 1f);
    }

    /// <summary>The animation event of the get-off clip; the bike needs nothing from it.</summary>
    [CallableByName]
    public void OnGetOffBike()
    {
    }
}
