using Engine;

namespace App.Vehicles.Car.Navigation.Roads;

/// <summary>Marks a junction's object; it carries no data and does nothing.</summary>
public sealed class Crossroads : Behaviour
{
}
