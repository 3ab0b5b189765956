using Engine;

namespace App.Vehicles.Skateboard;

/// <summary>Switched by the board's street modes; its riding is not built yet.</summary>
public class SkateboardAudio : Behaviour
{
}
