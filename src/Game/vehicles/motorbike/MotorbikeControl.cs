using Engine;

namespace App.Vehicles.Motorbike;

/// <summary>The motorbike's drive; it marks a vehicle as a motorbike, and no motorbike exists yet.</summary>
public class MotorbikeControl : Behaviour
{
}
