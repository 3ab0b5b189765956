using App.Vehicles;

namespace App.Player;

public class HelicopterDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Helicopter;
}
