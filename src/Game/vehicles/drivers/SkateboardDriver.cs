using App.Vehicles;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>The driver of the skateboard; its entry machine is not built yet, so no entry can start.</summary>
public class SkateboardDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Skateboard;

    public override AnimatorState? GetSittingState() => animatorHandler?.SkateboardGroundedState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutSkateboardDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseSkateboard ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseSkateboard = useVehicle;
    }

    public override bool Runnable(bool useTargetTrigger) => false;
}
