using System.Numerics;

namespace App.Vehicles.Skateboard;

/// <summary>What a jump off a vert ramp would be; the all-zero value means no vert jump.</summary>
public readonly record struct VertJumpData(bool isVertJump, Vector3 vertNormal, Vector3 jumpDirection, bool isCorner)
{
    public static readonly VertJumpData None = default;
}
