using App.Vehicles;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>The driver of the tank; its entry machine is not built yet, so no entry can start.</summary>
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

    public override bool Runnable(bool useTargetTrigger) => false;

    /// <summary>This kind cannot be taken by pulling its driver out: asking is a content error, answered with a state that never runs.</summary>
    private AnimatorState? NoThrowOut()
    {
        Log.Error(this, "{0} has no throw-out state.", nameof(TankDriver));
        return animatorHandler?.NullState;
    }

    /// <summary>Asks the human to get out; nothing while he is not in.</summary>
    public override void Stop()
    {
        if (!Running()) return;
        SetUseVehicleParameter(false);
    }
}
