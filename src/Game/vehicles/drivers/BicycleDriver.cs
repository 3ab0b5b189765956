using App.Vehicles;

namespace App.Player;

public class BicycleDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Bicycle;
}
