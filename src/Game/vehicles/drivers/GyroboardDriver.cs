using App.Vehicles;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>The driver of the gyroboard; its entry machine is not built yet, so no entry can start.</summary>
public class GyroboardDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Gyroboard;

    public override AnimatorState? GetSittingState() => animatorHandler?.StandingOnGyroboardState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutGyroboardDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseGyroboard ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseGyroboard = useVehicle;
    }

    public override bool Runnable(bool useTargetTrigger) => false;
}
