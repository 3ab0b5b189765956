using App.Vehicles;

namespace App.Player;

public class TankDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Tank;
}
