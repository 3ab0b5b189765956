using App.GUI;
using App.Vehicles;
using App.Vehicles.Helicopter;
using Engine;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The pilot of the helicopter: F at the handle puts him in the seat and the helicopter lifts off; F in flight lands
/// it when ground is near enough, and he stands up where the seat was once it rests.
/// </summary>
public class HelicopterDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Helicopter;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingInHelicopterState;

    public override AnimatorState? GetThrowOutDriverState() => NoThrowOut();

    public override bool GetUseVehicleParameter() => animatorHandler?.UseHelicopter ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseHelicopter = useVehicle;
    }

    /// <summary>Whether F would land the helicopter now.</summary>
    public bool CanLand => Manager() is { } m && m.CanLand();

    /// <summary>This kind cannot be taken by pulling its driver out: asking is a content error, answered with a state that never runs.</summary>
    private AnimatorState? NoThrowOut()
    {
        Log.Error(this, "{0} has no throw-out state.", nameof(HelicopterDriver));
        return animatorHandler?.NullState;
    }

    private HelicopterManager? Manager() =>
        vehicleComponents.Alive() && vehicleComponents!.helicopterManager.Alive() ? vehicleComponents.helicopterManager : null;

    /// <summary>The pilot cannot leave in flight: the press lands the helicopter when it can, and is not remembered.</summary>
    public override void Stop()
    {
        if (!Running()) return;
        var manager = Manager();
        if (manager is not null && manager.CanLand()) manager.Land();
    }

    protected override void Update()
    {
        if (!running || !vehicleComponents.Alive()) return;
        var hub = vehicleComponents!;
        var manager = Manager();
        if (moveTowardVehicleHandle)
        {
            Seat(hub, manager);
            return;
        }
        if (manager is not null && manager.active) return;
        Leave();
    }

    private void Seat(VehicleComponents hub, HelicopterManager? manager)
    {
        TakeSeatAtOnce(hub);
        if (manager is not null) manager.active = true;
        if (!isPlayer) return;
        if (hub.cameraTarget.Alive()) cameraManager?.SetHelicopterCamera(hub.cameraTarget!);
        panelsManager?.ShowPanel(PanelType.Helicopter);
    }

    // He stands up where the seat was: the cabin is open at the sides and the helicopter rests on the ground.
    private void Leave()
    {
        SetVehicled(false, null, true);
        ShowOnFootView();
    }

    /// <summary>A pilot thrown out of a helicopter still flying leaves it to come down by itself.</summary>
    protected override void OnHandleKickOutOffVehicle(bool relocateCharacter, bool relocateForward)
    {
        if (!vehicleComponents.Alive()) return;
        var manager = Manager();
        if (manager is null || !manager.active || !StillStanding(vehicleComponents!)) return;
        manager.AbandonFlight();
    }
}
