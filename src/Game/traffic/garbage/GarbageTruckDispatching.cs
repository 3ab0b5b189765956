using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// The garbage truck's collection round. Nothing carries one yet; a truck that explodes ends its round through
/// <see cref="MissionFailed"/>.
/// </summary>
public class GarbageTruckDispatching : Behaviour
{
    /// <summary>The truck was destroyed; until rounds are driven there is no round to abort.</summary>
    public virtual void MissionFailed()
    {
    }
}
