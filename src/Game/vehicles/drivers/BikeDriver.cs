using App.Vehicles;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>The driver of the motorbike; its entry machine is not built yet, so no entry can start.</summary>
public class BikeDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Bike;

    public override AnimatorState? GetSittingState() => animatorHandler?.SittingOnBikeState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutBikeDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseBike ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseBike = useVehicle;
    }

    public override bool Runnable(bool useTargetTrigger) => false;
}
