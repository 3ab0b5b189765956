using App.Vehicles;

namespace App.Player;

public class MechDriver : AbstractVehicleDriver
{
    public override VehicleType GetVehicleType() => VehicleType.Mech;
}
