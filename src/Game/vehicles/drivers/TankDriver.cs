using App.GUI;
using App.Vehicles;
using App.Vehicles.Tanks;
using Engine;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The driver of the tank: F at the handle puts him straight in the seat and hands the tank to its manager; once the
/// manager lets the tank go (F again, or its own rules), he stands at the handle again.
/// </summary>
public class TankDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Tank;

    /// <summary>Whether the seated tank has the first weapon button; false with no tank.</summary>
    public bool HasMinigun => Vehicle?.tankManager?.HasMinigun ?? false;

    /// <summary>Whether the seated tank has the second weapon button; false with no tank.</summary>
    public bool HasRockets => Vehicle?.tankManager?.HasRockets ?? false;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingInTankState;

    public override AnimatorState? GetThrowOutDriverState() => NoThrowOut();

    public override bool GetUseVehicleParameter() => animatorHandler?.UseTank ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseTank = useVehicle;
    }

    /// <summary>This kind cannot be taken by pulling its driver out: asking is a content error, answered with a state that never runs.</summary>
    private AnimatorState? NoThrowOut()
    {
        Log.Error(this, "{0} has no throw-out state.", nameof(TankDriver));
        return animatorHandler?.NullState;
    }

    private TankManager? Manager() =>
        vehicleComponents.Alive() && vehicleComponents!.tankManager.Alive() ? vehicleComponents.tankManager : null;

    /// <summary>Asks the tank to let him go; he steps out in the next frame. Nothing while he is not in.</summary>
    public override void Stop()
    {
        if (!Running()) return;
        if (Manager() is { } manager) manager.Active = false;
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
            if (manager is not null)
            {
                manager.Activate();
                manager.Owner = GameObject;
            }
            if (!isPlayer) return;
            cameraManager?.SetVehicleCamera(hub);
            panelsManager?.ShowPanel(PanelType.Tank);
            return;
        }
        if (manager is not null && manager.Active) return;
        if (hub.handleTrigger.Alive()) Transform.Position = hub.handleTrigger!.Position;
        SetVehicled(false, null, true);
        manager?.Deactivate();
        ShowOnFootView();
    }

    /// <summary>A driver thrown out of a tank that still stands takes its controls with him.</summary>
    protected override void OnHandleKickOutOffVehicle(bool relocateCharacter, bool relocateForward)
    {
        if (Manager() is not { Active: true } manager || !StillStanding(vehicleComponents!)) return;
        manager.Deactivate();
    }
}
