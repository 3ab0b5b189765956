using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// A dumpster the garbage truck can lift. Nothing carries one yet; an exploding vehicle that holds one tells it
/// through <see cref="OnDestroyDumper"/>.
/// </summary>
public class ContainerParameters : Behaviour
{
    /// <summary>The vehicle holding this dumpster exploded; until dumpsters are collected there is nothing to undo.</summary>
    public virtual void OnDestroyDumper()
    {
    }
}
