using Engine;

namespace App.Guns;

/// <summary>One player-controlled gun on a vehicle; the vehicle's controller switches it with the flight.</summary>
public sealed class PlayerGunHandle : Behaviour
{
}
