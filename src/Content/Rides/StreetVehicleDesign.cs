using System.Numerics;
using App.Vehicles;

namespace Content.Rides;

/// <summary>A solid part of a street vehicle: a box, or a capsule along the vehicle's length.</summary>
public readonly record struct StreetCollider(Vector3 Centre, Vector3 Size, float CapsuleRadius = 0f)
{
    public bool IsCapsule => CapsuleRadius > 0f;

    /// <summary>A box of <paramref name="size"/> about <paramref name="centre"/>.</summary>
    public static StreetCollider Box(Vector3 centre, Vector3 size) => new(centre, size);

    /// <summary>A capsule of <paramref name="radius"/> along z, <paramref name="length"/> from end to end.</summary>
    public static StreetCollider Capsule(Vector3 centre, float radius, float length) => new(centre, new Vector3(0f, 0f, length), radius);
}

/// <summary>A ray-cast wheel hub: where it stands on the ground (x, z), its size and its suspension.</summary>
public readonly record struct StreetWheel(string Name, float X, float Z, float Radius, float Mass, float Travel, float Spring, float Damper)
{
    public const float TargetPosition = 0.5f;

    /// <summary>The hub's place on the vehicle, so that the wheel centre rests at its radius above the ground.</summary>
    public Vector3 Position => new(X, Radius + (Travel * (1f - TargetPosition)), Z);
}

/// <summary>Where the human stands to mount: the trigger object's place on the ground and its box.</summary>
public readonly record struct StreetHandle(Vector3 Position, float Yaw, Vector3 Size);

/// <summary>
/// One kind of street ride (bicycle, gyroboard, skateboard) for <see cref="StreetVehicleTemplateBuilder"/>: what the
/// three share is in the fields; the kind's controllers and moving parts come from <see cref="AddParts"/>.
/// </summary>
public sealed class StreetVehicleDesign
{
    public required string Name { get; init; }

    /// <summary>The template id the spawners and saves name the kind by.</summary>
    public required string Tid { get; init; }

    public required VehicleType Type { get; init; }

    /// <summary>The root's tag ("Bicycle", …).</summary>
    public required string Tag { get; init; }

    /// <summary>The tag of every collider of the vehicle ("BicycleCollider", …).</summary>
    public required string ColliderTag { get; init; }

    public float DefaultMass { get; init; } = 10f;
    public float PlayerMass { get; init; } = 80f;
    public float DefaultDrag { get; init; } = 0.05f;
    public float DefaultAngularDrag { get; init; } = 0.5f;
    public float FreeDrag { get; init; } = 0.3f;
    public float FreeAngularDrag { get; init; } = 1f;
    public float PlayerDrag { get; init; } = 0.3f;
    public float PlayerAngularDrag { get; init; } = 2f;

    /// <summary>The colliders of the empty vehicle, standing or lying.</summary>
    public required IReadOnlyList<StreetCollider> DefaultColliders { get; init; }

    /// <summary>The colliders of the ridden vehicle, clear of the ground so the wheels carry it.</summary>
    public required IReadOnlyList<StreetCollider> PlayerColliders { get; init; }

    public required IReadOnlyList<StreetWheel> Wheels { get; init; }

    public required StreetHandle Handle { get; init; }

    /// <summary>The second mounting place (the bicycle's right side), or none.</summary>
    public StreetHandle? RightHandle { get; init; }

    /// <summary>The rider's root in the vehicle's frame.</summary>
    public required Vector3 SitPoint { get; init; }

    public float SittingBlend { get; init; }
    public float CameraDistance { get; init; } = 3.5f;
    public float CameraHeight { get; init; } = 1.3f;

    /// <summary>The AI rider's cruising speed, in m/s.</summary>
    public float AgentSpeed { get; init; } = 3.5f;

    /// <summary>The box the people steer round, in the vehicle's frame.</summary>
    public required Vector3 FootprintCentre { get; init; }

    public required Vector3 FootprintSize { get; init; }

    /// <summary>The body's centre of mass when set by hand; else the engine's, from the colliders.</summary>
    public Vector3? CentreOfMass { get; init; }

    public float Health { get; init; } = 100f;
    public float MinImpulseMultiplier { get; init; } = 0.5f;

    /// <summary>
    /// Adds the kind's controllers, animator and visible moving parts; it runs after the body, colliders, wheels and
    /// handles exist and before the hub and the street modes are put on the root.
    /// </summary>
    public required Action<StreetVehicleParts> AddParts { get; init; }
}
