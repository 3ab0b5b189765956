using System.Numerics;

namespace App.Player.FightSystem.Definition;

/// <summary>The free-space capsule of a grab, in the frame of the simulator's camera anchor.</summary>
public sealed class CapsuleDefinition
{
    public Vector3 start;
    public Vector3 end;
    public float radius = 1f;
}
