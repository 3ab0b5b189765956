using App.GUI;
using App.Vehicles;
using App.Vehicles.Airplane;
using Engine;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The pilot of the airplane: F at the handle puts him straight in the cockpit under the follow view; once the
/// airplane lets him go he stands at its handle again.
/// </summary>
public class AirplaneDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Airplane;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingInTankState;

    public override AnimatorState? GetThrowOutDriverState() => NoThrowOut();

    public override bool GetUseVehicleParameter() => animatorHandler?.UseTank ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseTank = useVehicle;
    }

    /// <summary>Only while an airplane's own handle is touched: a target handle alone, or another kind's, does not start it.</summary>
    public override bool Runnable(bool useTargetTrigger) =>
        base.Runnable(useTargetTrigger) && GetTriggeredVehicle()?.type == VehicleType.Airplane;

    public override bool Running() => running && vehicleComponents.Alive() && vehicleComponents!.type == VehicleType.Airplane;

    /// <summary>This kind cannot be taken by pulling its driver out: asking is a content error, answered with a state that never runs.</summary>
    private AnimatorState? NoThrowOut()
    {
        Log.Error(this, "Player can not be thrown out from an Aircraft");
        return animatorHandler?.NullState;
    }

    private AirplaneManager? Manager() =>
        vehicleComponents.Alive() && vehicleComponents!.airplaneManager.Alive() ? vehicleComponents.airplaneManager : null;

    /// <summary>Asks the airplane to let him go; he steps out in the next frame. Nothing while he is not in.</summary>
    public override void Stop()
    {
        if (!Running()) return;
        Manager()?.Deactivate();
        SetUseVehicleParameter(false);
    }

    protected override void Update()
    {
        if (!running || !vehicleComponents.Alive()) return;
        var hub = vehicleComponents!;
        var manager = Manager();
        if (moveTowardVehicleHandle)
        {
            TakeSeatAtOnce(hub);
            manager?.Activate(GameObject);
            if (!isPlayer) return;
            if (hub.cameraTarget.Alive()) cameraManager?.SetAircraftCamera(hub.cameraTarget!);
            panelsManager?.ShowPanel(PanelType.Airplane);
            return;
        }
        if (manager is not null && manager.IsActive) return;
        if (hub.handleTrigger.Alive()) Transform.Position = hub.handleTrigger!.Position;
        SetVehicled(false, null, true);
        manager?.Deactivate();
        ShowOnFootView();
    }

    /// <summary>A pilot thrown out of an airplane that still stands takes its controls with him.</summary>
    protected override void OnHandleKickOutOffVehicle(bool relocateCharacter, bool relocateForward)
    {
        if (Manager() is not { IsActive: true } manager || !StillStanding(vehicleComponents!)) return;
        manager.Deactivate();
    }
}
