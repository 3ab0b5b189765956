using App.Vehicles;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>The driver of the bicycle; its entry machine is not built yet, so no entry can start.</summary>
public class BicycleDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Bicycle;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingOnBicycleState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutBicycleDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseBicycle ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseBicycle = useVehicle;
    }

    public override bool Runnable(bool useTargetTrigger) => false;
}
