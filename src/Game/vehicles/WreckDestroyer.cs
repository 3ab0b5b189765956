using Engine;

namespace App.Vehicles;

/// <summary>Removes a wreck some time after it came to be.</summary>
public sealed class WreckDestroyer : Behaviour
{
}
