using System.Numerics;
using App.Util;
using App.Vehicles;
using Engine;
using Engine.Animation;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The driver of the skateboard: the human walks to the board's handle, steps on, waits for the board to be ready
/// and rides; while he rides, the board's seat follows his stance up and down, so the board rises with his jumps.
/// Nobody holds the board while he walks up to it; his hands and feet are never pinned.
/// </summary>
public class SkateboardDriver : StreetVehicleDriver
{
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

    protected override AnimatorState? GetOnState => animatorHandler?.GetOnSkateboardState;

    protected override AnimatorState? GetOffState => animatorHandler?.GetOffSkateboardState;

    protected override bool MovesInWholeGetOn => true;

    protected override bool HoldsOnApproach => false;

    /// <summary>Every riding state of the skateboard machine counts as seated: grounded, pushing, jumping, falling, landing.</summary>
    protected override bool SittingIn() => animator is not null && animator.GetCurrentState(0).IsTag(ActiveTag);

    protected override void OnResetStates() => startSkateboardTimer.Stop();

    protected override void Start()
    {
        // People ride facing forward from the first frame; the hero's stance follows his board.
        if (!isPlayer) animatorHandler?.SkaterDirection?.ForceValue(1f);
    }

    protected override void OnHandleReached(VehicleComponents hub)
    {
        if (hub.skateboardAnimatorHandler.Alive()) hub.skateboardAnimatorHandler!.Enabled = true;
        startSkateboardTimer.Run(StartDelay);
    }

    // The rider leaves the get-on only on the start trigger, fired once per entry; the board's own trigger waits in
    // its animator, still off, until the board becomes the hero's.
    protected override void OnGetOnFrame(VehicleComponents hub)
    {
        if (!startSkateboardTimer.Done()) return;
        animatorHandler?.TriggerStartSkateboard();
        if (hub.skateboardAnimatorHandler.Alive()) hub.skateboardAnimatorHandler!.TriggerStart();
        startSkateboardTimer.Stop();
    }

    protected override void FrameRide(VehicleComponents hub) => cameraManager?.SetSkateboardCamera(hub.GameObject);

    protected override void SetIkGoals(Animator animator, VehicleComponents hub)
    {
    }

    // The board follows the rider's stance: the seat rises with the jump curve, and the board with it.
    protected override void OnAnimatorMove()
    {
        if (!running || Time.DeltaTime == 0f || animatorHandler is null || !vehicleComponents.Alive()) return;
        if (!SittingIn()) return;
        var seat = vehicleComponents!.sitPoint;
        if (seat.Alive()) seat!.LocalPosition = new Vector3(0f, animatorHandler.SkaterYOffset, 0f);
    }
}
