using System.Numerics;
using App.Camera;
using App.GUI;
using App.Util;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Engine;
using Engine.Animation;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The drivers of the street rides (bicycle, gyroboard): the human walks to the handle, pulls a rider off when there
/// is one, gets on, rides and gets off, each step a state of his animator's machine for the kind, followed once per
/// frame. While he mounts or dismounts, the vehicle is held upright; seated, it becomes his (Player) or an AI
/// rider's. His hands (and on a bicycle his feet) are pinned to the handlebar and pedals while he rides.
/// </summary>
public abstract class StreetVehicleDriver : AbstractVehicleDriver
{
    public const float WalkSpeed = 3f;
    public const float TurnSpeed = 250f;

    /// <summary>How near the handle the human must come before the mount starts, in m.</summary>
    public const float HandleReached = 1e-3f;

    /// <summary>The share of the get-on and get-off clips after which the human moves to the seat or the handle.</summary>
    public const float MoveAfter = 0.4f;

    protected abstract AnimatorState? GetOnState { get; }

    protected abstract AnimatorState? GetOffState { get; }

    /// <summary>Whether the human moves to the seat in every frame of the get-on, not only after <see cref="MoveAfter"/>.</summary>
    protected virtual bool MovesInWholeGetOn => false;

    /// <summary>Whether the vehicle is held upright while the human walks to it.</summary>
    protected virtual bool HoldsOnApproach => true;

    /// <summary>The pose the human walks to before mounting.</summary>
    protected virtual Transform? ApproachTarget(VehicleComponents hub) => hub.handleTrigger;

    /// <summary>The pose the human steps back to when he gets off.</summary>
    protected virtual Transform? GetOffTarget(VehicleComponents hub) => hub.handleTrigger;

    protected virtual void BeforeMachine(VehicleComponents hub)
    {
    }

    /// <summary>Frames the ride for the hero once he sits.</summary>
    protected virtual void FrameRide(VehicleComponents hub) => cameraManager?.SetVehicleCamera(hub);

    protected override void Update()
    {
        if (!running || !vehicleComponents.Alive() || animatorHandler is null) return;
        var hub = vehicleComponents!;
        float dt = Time.DeltaTime;
        BeforeMachine(hub);

        if (moveTowardVehicleHandle)
        {
            if (HoldsOnApproach) HoldStanding(hub);
            var target = ApproachTarget(hub);
            if (!target.Alive()) return;
            MoveTo(target, dt);
            var t = Transform;
            if (Vector3.DistanceSquared(t.Position, target!.Position) < HandleReached * HandleReached && Quat.ApproxEquals(t.Rotation, target.Rotation))
            {
                moveTowardVehicleHandle = false;
                SetUseVehicleParameter(true);
                OnHandleReached(hub);
            }
            return;
        }

        float time = animator?.GetCurrentState(0).NormalizedTime ?? 0f;
        if (GetThrowOutDriverState()?.Running ?? false)
        {
            HoldStanding(hub);
            if (onlyThrowOutDriver) Stop();
        }
        else if (GetOnState?.Running ?? false)
        {
            HoldStanding(hub);
            if (MovesInWholeGetOn || time > MoveAfter) MoveTo(hub.sitPoint, dt);
            OnGetOnFrame(hub);
        }
        else if (SittingIn())
        {
            Seat(hub);
        }
        else if (GetOffState?.Running ?? false)
        {
            if (time > MoveAfter) MoveTo(GetOffTarget(hub), dt);
            HoldStanding(hub);
            if (isPlayer)
            {
                cameraManager?.SetPlayerCamera();
                panelsManager?.ShowPanel(PanelType.Game);
            }
        }
        else if (!GetUseVehicleParameter())
        {
            SetVehicled(false, null, true);
        }
    }

    /// <summary>Runs in the frame the human reached the handle.</summary>
    protected virtual void OnHandleReached(VehicleComponents hub)
    {
    }

    /// <summary>Runs in every frame of the get-on state, after the move.</summary>
    protected virtual void OnGetOnFrame(VehicleComponents hub)
    {
    }

    private void Seat(VehicleComponents hub)
    {
        var modes = Modes(hub);
        if (modes is not null && modes.Mode is StreetVehicleMode.Player or StreetVehicleMode.AI) return;
        hub.driver = Transform;
        if (isPlayer)
        {
            modes?.SetPlayerState();
            FrameRide(hub);
            panelsManager?.ShowPanel(PanelType.Bicycle);
        }
        else
        {
            modes?.SetAIState();
        }
        hub.doorReservator?.ReleaseReservation(Transform);
    }

    /// <summary>Keeps the vehicle upright and still for another second.</summary>
    protected void HoldStanding(VehicleComponents hub) => Modes(hub)?.SetEmptyStanding();

    /// <summary>The vehicle's street modes, or null (with one warning per vehicle) when it has none.</summary>
    protected StreetVehicleModesHelper? Modes(VehicleComponents hub)
    {
        var modes = hub.streetVehicleModesHelper;
        if (modes.Alive()) return modes;
        var warned = World.Globals.GetOrAdd(() => new NoModesWarned());
        if (warned.Hubs.Add(hub.InstanceId))
            Log.Warning(this, "Street vehicle '{0}' has no StreetVehicleModesHelper; its states are not switched.", hub.Name);
        return null;
    }

    private sealed class NoModesWarned
    {
        public readonly HashSet<int> Hubs = new();
    }

    protected override void SetVehicled(bool vehicled, VehicleComponents? vehicle, bool fixRotation)
    {
        if (vehicled && vehicle.Alive())
        {
            var modes = Modes(vehicle!);
            if (modes is not null && modes.Mode == StreetVehicleMode.Free) modes.SetEmptyStanding();
            OnEntering(vehicle!);
        }
        base.SetVehicled(vehicled, vehicle, fixRotation);
    }

    /// <summary>Runs when the human starts entering, before the base takes him in.</summary>
    protected virtual void OnEntering(VehicleComponents hub)
    {
    }

    protected void MoveTo(Transform? target, float dt)
    {
        if (!target.Alive()) return;
        var t = Transform;
        t.Position = Vec3.MoveTowards(t.Position, target!.Position, WalkSpeed * dt);
        t.Rotation = Quat.RotateTowards(t.Rotation, target.Rotation, TurnSpeed * dt);
    }

    protected override void OnAnimatorIK(int layer)
    {
        if (!running || animator is null || !vehicleComponents.Alive() || !SittingIn()) return;
        SetIkGoals(animator, vehicleComponents!);
    }

    /// <summary>Pins the hands to the grips (when the vehicle has them); the kinds add the feet.</summary>
    protected virtual void SetIkGoals(Animator animator, VehicleComponents hub)
    {
        PinHand(animator, IkGoal.LeftHand, hub.leftHandle);
        PinHand(animator, IkGoal.RightHand, hub.rightHandle);
    }

    protected static void PinHand(Animator animator, IkGoal goal, Transform? grip)
    {
        if (!grip.Alive()) return;
        animator.SetIkGoal(goal, grip!.Position, 1f);
        animator.SetIkGoalRotation(goal, grip.Rotation, 1f);
    }
}
