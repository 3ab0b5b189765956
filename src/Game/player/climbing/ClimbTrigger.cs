using Engine;

namespace App.Player.Climbing;

/// <summary>Marks an object as a climbing trigger; it carries nothing and does nothing.</summary>
public sealed class ClimbTrigger : Behaviour
{
}
