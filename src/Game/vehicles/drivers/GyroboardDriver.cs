using App.Vehicles;

namespace App.Player;

public class GyroboardDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Gyroboard;
}
