using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 direction;

    /// <summary>Creates a ray; the direction is normalised (a zero direction stays zero).</summary>
    /// <param name="origin">Start point.</param>
    /// <param name="direction">Direction, any length.</param>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.direction = direction.SafeNormalized();
    }

    /// <summary>Start point.</summary>
    public Vector3 Origin { get; set; }

    /// <summary>Unit direction; assigning normalises the value.</summary>
    public Vector3 Direction
    {
        readonly get => direction;
        set => direction = value.SafeNormalized();
    }

    /// <summary>Equality of origin and direction.</summary>
    /// <param name="left">First ray.</param>
    /// <param name="right">Second ray.</param>
    /// <returns>True when equal.</returns>
    public static bool operator ==(Ray left, Ray right) => left.Equals(right);

    /// <summary>Inequality of origin or direction.</summary>
    /// <param name="left">First ray.</param>
    /// <param name="right">Second ray.</param>
    /// <returns>True when different.</returns>
    public static bool operator !=(Ray left, Ray right) => !left.Equals(right);

    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    /// <param name="distance">Distance from the origin.</param>
    /// <returns>The point.</returns>
    public readonly Vector3 GetPoint(float distance) => Origin + (direction * distance);

    /// <inheritdoc/>
    public readonly bool Equals(Ray other) => Origin == other.Origin && direction == other.direction;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(Origin, direction);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Origin: {0}, Dir: {1}", Origin, direction);
}
