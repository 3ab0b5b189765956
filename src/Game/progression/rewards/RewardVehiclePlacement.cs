using System.Numerics;
using App.Util;
using Engine;

namespace App.Rewards;

/// <summary>Where a reward vehicle stands: a free place in front of the hero, facing his way, never on top of him.</summary>
public static class RewardVehiclePlacement
{
    /// <summary>What a reward vehicle must not overlap: the layers "Enemy", "Impact", "Player", "Climbable" and "Ignore Raycast".</summary>
    public const int LayerMask = (1 << Layers.Enemy) | (1 << Layers.Impact) | (1 << Layers.Player) | (1 << Layers.Climbable) | (1 << Layers.IgnoreRaycast);

    public const float SphereRadius = 6f;
    public const float StartDistance = 6.5f;
    public const float MaxDistance = 30f;
    public const float ScanAngle = 30f;

    /// <summary>A free place ahead of <paramref name="pivot"/>; false when the search found none and answered the pivot itself.</summary>
    public static bool TryFindPlace(Vector3 pivot, Vector3 forward, out Vector3 position)
    {
        position = PhysicsUtils.GetValidSpherePosition(pivot, forward, SphereRadius, StartDistance, MaxDistance, ScanAngle, LayerMask, null);
        return position != pivot;
    }

    /// <summary>Turns a vehicle the spawners placed at the identity rotation to face <paramref name="forward"/>, at rest.</summary>
    public static void Face(GameObject vehicle, Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var rotation = flat.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(flat)) : Quaternion.Identity;
        vehicle.Transform.Rotation = rotation;
        if (vehicle.GetComponent<Rigidbody>() is not { } body) return;
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
