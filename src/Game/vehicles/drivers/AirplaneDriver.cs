using App.Vehicles;

namespace App.Player;

public class AirplaneDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Airplane;
}
