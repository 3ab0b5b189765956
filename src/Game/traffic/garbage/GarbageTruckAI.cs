using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>The AI garbage truck's part that empties dumpsters on its way; it empties none yet.</summary>
public class GarbageTruckAI : Behaviour
{
    /// <summary>A dumpster's sensor met this truck.</summary>
    public virtual void CheckDistanceAndRotation()
    {
    }

    /// <summary>The truck has left a dumpster's sensor.</summary>
    public virtual void StopCollect()
    {
    }
}
