using System.Numerics;
using App.GUI;
using App.Util;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Engine;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The driver of the skateboard: the human walks to the board's handle, steps on, waits for the board to be
/// ready and rides; while he rides, the board's seat follows his stance up and down, so the board rises with
/// his jumps. Getting off he steps back to the handle.
/// </summary>
public class SkateboardDriver : AbstractVehicleDriver
{
    public const float WalkSpeed = 3f;
    public const float TurnSpeed = 250f;

    /// <summary>How near the handle the human must come before he steps on, in m.</summary>
    public const float HandleReached = 1e-3f;

    /// <summary>How long after the step onto the board it starts rolling, in s.</summary>
    public const float StartDelay = 0.5f;

    public const string ActiveTag = "ActiveSkateboard";

    public readonly DurationTimer startSkateboardTimer = new();

    public override VehicleType GetVehicleType() => VehicleType.Skateboard;

    public override AnimatorState? GetSittingState() => animatorHandler?.SkateboardGroundedState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutSkateboardDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseSkateboard ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseSkateboard = useVehicle;
    }

    /// <summary>Every riding state of the skateboard machine counts as seated: grounded, pushing, jumping, falling, landing.</summary>
    protected override bool SittingIn() => animator is not null && animator.GetCurrentState(0).IsTag(ActiveTag);

    protected override void OnResetStates() => startSkateboardTimer.Stop();

    protected override void Start()
    {
        // People ride facing forward from the first frame; the hero's stance follows his board.
        if (!isPlayer) animatorHandler?.SkaterDirection?.ForceValue(1f);
    }

    protected override void SetVehicled(bool vehicled, VehicleComponents? vehicle, bool fixRotation)
    {
        if (vehicled && vehicle.Alive())
        {
            var modes = StreetModes(vehicle!);
            if (modes is not null && modes.Mode == StreetVehicleMode.Free) modes.SetEmptyStanding();
        }
        base.SetVehicled(vehicled, vehicle, fixRotation);
    }

    protected override void Update()
    {
        if (!running || !vehicleComponents.Alive() || animatorHandler is null) return;
        var hub = vehicleComponents!;
        var a = animatorHandler;
        float dt = Time.DeltaTime;
        var t = Transform;

        if (moveTowardVehicleHandle)
        {
            var handle = hub.handleTrigger;
            if (!handle.Alive()) return;
            t.Position = Vec3.MoveTowards(t.Position, handle!.Position, WalkSpeed * dt);
            t.Rotation = Quat.RotateTowards(t.Rotation, handle.Rotation, TurnSpeed * dt);
            if (Vector3.DistanceSquared(t.Position, handle.Position) < HandleReached * HandleReached && Quat.ApproxEquals(t.Rotation, handle.Rotation))
            {
                moveTowardVehicleHandle = false;
                SetUseVehicleParameter(true);
                if (hub.skateboardAnimatorHandler.Alive()) hub.skateboardAnimatorHandler!.Enabled = true;
                startSkateboardTimer.Run(StartDelay);
            }
            return;
        }

        if (a.ThrowOutSkateboardDriverState.Running)
        {
            HoldStanding(hub);
            if (onlyThrowOutDriver) Stop();
        }
        else if (a.GetOnSkateboardState.Running)
        {
            HoldStanding(hub);
            MoveTo(hub.sitPoint, dt);
            if (startSkateboardTimer.Done())
            {
                a.TriggerStartSkateboard();
                if (hub.skateboardAnimatorHandler.Alive()) hub.skateboardAnimatorHandler!.TriggerStart();
                startSkateboardTimer.Stop();
            }
        }
        else if (SittingIn())
        {
            Seat(hub);
        }
        else if (a.GetOffSkateboardState.Running)
        {
            if (animator!.GetCurrentState(0).NormalizedTime > 0.4f) MoveTo(hub.handleTrigger, dt);
            HoldStanding(hub);
            if (isPlayer)
            {
                cameraManager?.SetPlayerCamera();
                panelsManager?.ShowPanel(PanelType.Game);
            }
        }
        else if (!a.UseSkateboard)
        {
            SetVehicled(false, null, true);
        }
    }

    private void Seat(VehicleComponents hub)
    {
        var modes = StreetModes(hub);
        if (modes is not null && modes.Mode is StreetVehicleMode.Player or StreetVehicleMode.AI) return;
        hub.driver = Transform;
        if (isPlayer)
        {
            modes?.SetPlayerState();
            cameraManager?.SetSkateboardCamera(hub.GameObject);
            panelsManager?.ShowPanel(PanelType.Bicycle);
        }
        else
        {
            modes?.SetAIState();
        }
        hub.doorReservator?.ReleaseReservation(Transform);
    }

    // The board follows the rider's stance: the seat rises with the jump curve, and the board with it.
    protected override void OnAnimatorMove()
    {
        if (!running || Time.DeltaTime == 0f || animatorHandler is null || !vehicleComponents.Alive()) return;
        if (!SittingIn()) return;
        var seat = vehicleComponents!.sitPoint;
        if (seat.Alive()) seat!.LocalPosition = new Vector3(0f, animatorHandler.SkaterYOffset, 0f);
    }

    private void HoldStanding(VehicleComponents hub) => StreetModes(hub)?.SetEmptyStanding();

    private void MoveTo(Transform? target, float dt)
    {
        if (!target.Alive()) return;
        var t = Transform;
        t.Position = Vec3.MoveTowards(t.Position, target!.Position, WalkSpeed * dt);
        t.Rotation = Quat.RotateTowards(t.Rotation, target.Rotation, TurnSpeed * dt);
    }

    /// <summary>The board's mode helper, or null with one warning per board: without it the board's states are not switched.</summary>
    private StreetVehicleModesHelper? StreetModes(VehicleComponents hub)
    {
        if (hub.streetVehicleModesHelper.Alive()) return hub.streetVehicleModesHelper;
        var warned = World.Globals.GetOrAdd(() => new NoStreetModesWarned());
        if (warned.Hubs.Add(hub.InstanceId))
            Log.Warning(this, "Street vehicle '{0}' has no StreetVehicleModesHelper; its states are not switched.", hub.Name);
        return null;
    }

    private sealed class NoStreetModesWarned
    {
        public readonly HashSet<int> Hubs = new();
    }
}
