using Engine;

namespace App.Vehicles.Tanks;

/// <summary>The camera target of a tank wreck; the wreck itself arrives with the tank.</summary>
public sealed class WreckHelper : Behaviour
{
}
