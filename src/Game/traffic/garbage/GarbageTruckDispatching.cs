using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>The garbage-collection job of one truck; no job is offered yet.</summary>
public class GarbageTruckDispatching : Behaviour
{
    /// <summary>The truck dumped its full load facing the landfill: the job fails and the next comes after <paramref name="nextMissionDelay"/> s.</summary>
    public virtual void MissionFailedInTruck(float nextMissionDelay)
    {
    }

    /// <summary>The truck is lost (it exploded): the running job fails.</summary>
    public virtual void MissionFailed()
    {
    }
}
