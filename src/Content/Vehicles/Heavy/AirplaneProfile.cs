using System.Numerics;
using Engine;

namespace Content.Vehicles.Heavy;

/// <summary>One airplane model: what its template builder needs to know that differs between models.</summary>
public sealed record AirplaneProfile(string Name)
{
    /// <summary>Engine force per kilogram at full throttle.</summary>
    public float MaxEnginePower { get; init; } = 20f;

    /// <summary>Degrees per second the airplane turns on the ground at full rudder.</summary>
    public float GroundRotationSpeed { get; init; } = 30f;

    public float Mass { get; init; } = 1200f;

    public float MaxHealth { get; init; } = 1000f;

    /// <summary>
    /// Over the middle of the three wheels' triangle, so that each wheel carries a third of the weight and the
    /// airplane stands level instead of sitting back on its main wheels and rolling backwards.
    /// </summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, 1.6f, 0.6f);

    /// <summary>Pitch, yaw and roll inertia in kg·m².</summary>
    public Vector3 InertiaTensor { get; init; } = new(24000f, 30000f, 16000f);

    /// <summary>The airframe's paint.</summary>
    public Color Paint { get; init; } = new(0.86f, 0.86f, 0.82f);

    /// <summary>The stripe, the cowling and the tips.</summary>
    public Color Trim { get; init; } = new(0.33f, 0.37f, 0.2f);
}

/// <summary>The airplane models the game ships.</summary>
public static class AirplaneModels
{
    public static readonly AirplaneProfile Airplane = new("Airplane");

    public static IReadOnlyList<AirplaneProfile> All { get; } = [Airplane];
}
