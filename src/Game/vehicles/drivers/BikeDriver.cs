using App.Vehicles;

namespace App.Player;

public class BikeDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Bike;
}
