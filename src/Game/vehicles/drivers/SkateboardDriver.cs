using App.Vehicles;

namespace App.Player;

public class SkateboardDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Skateboard;
}
