using App.Vehicles;
using Engine;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>The driver of the gyroboard: he steps on from behind and balances on it; his hands hold a handlebar only when the board has one.</summary>
public class GyroboardDriver : StreetVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Gyroboard;

    public override AnimatorState? GetSittingState() => animatorHandler?.StandingOnGyroboardState;

    public override AnimatorState? GetThrowOutDriverState() => animatorHandler?.ThrowOutGyroboardDriverState;

    public override bool GetUseVehicleParameter() => animatorHandler?.UseGyroboard ?? false;

    public override void SetUseVehicleParameter(bool useVehicle)
    {
        if (animatorHandler is not null) animatorHandler.UseGyroboard = useVehicle;
    }

    protected override AnimatorState? GetOnState => animatorHandler?.GetOnGyroboardState;

    protected override AnimatorState? GetOffState => animatorHandler?.GetOffGyroboardState;

    protected override bool MovesInWholeGetOn => true;

    protected override void SetIkGoals(Engine.Animation.Animator animator, VehicleComponents hub)
    {
        if (hub.leftHandle.Alive()) base.SetIkGoals(animator, hub);
    }
}
