using App.Vehicles;

namespace App.Player;

public class CarDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Car;
}
