using Engine;

namespace App.Vehicles.Skateboard;

/// <summary>The skateboard's animation; the hub names it, no vehicle carries one yet.</summary>
public class SkateboardAnimatorHandler : Behaviour
{
}
