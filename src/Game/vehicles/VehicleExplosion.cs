using Engine;

namespace App.Vehicles;

/// <summary>Marks a vehicle that can burn out and explode; the fire and the blast come with the vehicles.</summary>
public sealed class VehicleExplosion : Behaviour
{
}
