using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// A dumpster's approach point for the AI garbage trucks, with the points they steer by in front of it; the flag
/// is set while a truck has reserved it or the dumpster is a target of the player's job.
/// </summary>
public sealed class AIPointController : Behaviour
{
    public bool IsFull;
    public Transform? virtualBack;
    public Transform? virtualLeft;
    public Transform? virtualRight;
    public Transform? finish;
}
