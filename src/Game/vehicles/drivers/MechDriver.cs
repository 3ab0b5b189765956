using App.GUI;
using App.Vehicles;
using App.Vehicles.Mech;
using Engine;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The driver of the mech: F at the handle puts him straight in the cabin (the mech hides him by scaling him to
/// nothing); once the mech lets him go he stands at the handle again with his own size.
/// </summary>
public class MechDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Mech;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingInTankState;

    public override AnimatorState? GetThrowOutDriverState() => NoThrowOut();

    public override bool GetUseVehicleParameter() => animatorHandler?.UseTank ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseTank = useVehicle;
    }

    /// <summary>Only while a mech's own handle is touched: a target handle alone, or another kind's, does not start it.</summary>
    public override bool Runnable(bool useTargetTrigger) =>
        base.Runnable(useTargetTrigger) && GetTriggeredVehicle()?.type == VehicleType.Mech;

    public override bool Running() => running && vehicleComponents.Alive() && vehicleComponents!.type == VehicleType.Mech;

    /// <summary>This kind cannot be taken by pulling its driver out: asking is a content error, answered with a state that never runs.</summary>
    private AnimatorState? NoThrowOut()
    {
        Log.Error(this, "Player can not be throwed from a Mech");
        return animatorHandler?.NullState;
    }

    private MechManager? Manager() =>
        vehicleComponents.Alive() && vehicleComponents!.mechManager.Alive() ? vehicleComponents.mechManager : null;

    /// <summary>Asks the mech to let him go; he steps out in the next frame. Nothing while he is not in.</summary>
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
            cameraManager?.SetVehicleCamera(hub);
            panelsManager?.ShowPanel(PanelType.Mech);
            return;
        }
        if (manager is not null && manager.IsActive) return;
        if (hub.handleTrigger.Alive()) Transform.Position = hub.handleTrigger!.Position;
        SetVehicled(false, null, true);
        manager?.Deactivate();
        ShowOnFootView();
    }

    /// <summary>
    /// A driver thrown out gets his size back; out of a mech that still stands he takes its controls with him, while
    /// a mech being destroyed is left to its explosion.
    /// </summary>
    protected override void OnHandleKickOutOffVehicle(bool relocateCharacter, bool relocateForward)
    {
        if (Manager() is not { IsActive: true } manager) return;
        if (StillStanding(vehicleComponents!)) manager.Deactivate();
        else manager.ExitVehicle();
    }
}
