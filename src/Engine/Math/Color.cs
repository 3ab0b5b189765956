using System.Globalization;

namespace Engine;

/// <summary>A linear RGBA colour with float channels, normally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>Creates a colour.</summary>
    /// <param name="r">Red.</param>
    /// <param name="g">Green.</param>
    /// <param name="b">Blue.</param>
    /// <param name="a">Alpha (opacity); 1 when left out.</param>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Opaque white (1, 1, 1, 1).</summary>
    public static Color White => new(1f, 1f, 1f);

    /// <summary>Opaque black (0, 0, 0, 1).</summary>
    public static Color Black => new(0f, 0f, 0f);

    /// <summary>Opaque red (1, 0, 0, 1).</summary>
    public static Color Red => new(1f, 0f, 0f);

    /// <summary>Opaque green (0, 1, 0, 1).</summary>
    public static Color Green => new(0f, 1f, 0f);

    /// <summary>Opaque blue (0, 0, 1, 1).</summary>
    public static Color Blue => new(0f, 0f, 1f);

    /// <summary>Opaque yellow (1, 0.92, 0.016, 1): a warm yellow that reads well on screen.</summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f);

    /// <summary>Opaque cyan (0, 1, 1, 1).</summary>
    public static Color Cyan => new(0f, 1f, 1f);

    /// <summary>Opaque magenta (1, 0, 1, 1).</summary>
    public static Color Magenta => new(1f, 0f, 1f);

    /// <summary>Opaque mid grey (0.5, 0.5, 0.5, 1).</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>Fully transparent black (0, 0, 0, 0).</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Red channel.</summary>
    public float R { get; set; }

    /// <summary>Green channel.</summary>
    public float G { get; set; }

    /// <summary>Blue channel.</summary>
    public float B { get; set; }

    /// <summary>Alpha channel (opacity).</summary>
    public float A { get; set; }

    /// <summary>Scales all four channels, alpha included.</summary>
    /// <param name="c">The colour.</param>
    /// <param name="f">The factor.</param>
    /// <returns>The scaled colour.</returns>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);

    /// <summary>Scales all four channels, alpha included.</summary>
    /// <param name="f">The factor.</param>
    /// <param name="c">The colour.</param>
    /// <returns>The scaled colour.</returns>
    public static Color operator *(float f, Color c) => c * f;

    /// <summary>Channel-by-channel product (tinting).</summary>
    /// <param name="a">First colour.</param>
    /// <param name="b">Second colour.</param>
    /// <returns>The product.</returns>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Channel-by-channel sum.</summary>
    /// <param name="a">First colour.</param>
    /// <param name="b">Second colour.</param>
    /// <returns>The sum.</returns>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>Channel-by-channel difference.</summary>
    /// <param name="a">First colour.</param>
    /// <param name="b">Second colour.</param>
    /// <returns>The difference.</returns>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>Exact equality of all four channels.</summary>
    /// <param name="left">First colour.</param>
    /// <param name="right">Second colour.</param>
    /// <returns>True when equal.</returns>
    public static bool operator ==(Color left, Color right) => left.Equals(right);

    /// <summary>Inequality of any channel.</summary>
    /// <param name="left">First colour.</param>
    /// <param name="right">Second colour.</param>
    /// <returns>True when different.</returns>
    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    /// <summary>Converts to 8-bit channels; see <see cref="ToColor32"/>.</summary>
    /// <param name="c">The colour.</param>
    public static implicit operator Color32(Color c) => c.ToColor32();

    /// <summary>Channel-by-channel linear interpolation, <paramref name="t"/> clamped to [0, 1].</summary>
    /// <param name="a">Colour at t = 0.</param>
    /// <param name="b">Colour at t = 1.</param>
    /// <param name="t">Interpolation factor.</param>
    /// <returns>The interpolated colour.</returns>
    public static Color Lerp(Color a, Color b, float t) =>
        new(Mathx.Lerp(a.R, b.R, t), Mathx.Lerp(a.G, b.G, t), Mathx.Lerp(a.B, b.B, t), Mathx.Lerp(a.A, b.A, t));

    /// <summary>Named form of the colour-by-factor operator.</summary>
    /// <param name="c">The colour.</param>
    /// <param name="f">The factor.</param>
    /// <returns>The scaled colour.</returns>
    public static Color Multiply(Color c, float f) => c * f;

    /// <summary>Named form of the colour-by-colour operator.</summary>
    /// <param name="a">First colour.</param>
    /// <param name="b">Second colour.</param>
    /// <returns>The product.</returns>
    public static Color Multiply(Color a, Color b) => a * b;

    /// <summary>Named form of the addition operator.</summary>
    /// <param name="a">First colour.</param>
    /// <param name="b">Second colour.</param>
    /// <returns>The sum.</returns>
    public static Color Add(Color a, Color b) => a + b;

    /// <summary>Named form of the subtraction operator.</summary>
    /// <param name="a">First colour.</param>
    /// <param name="b">Second colour.</param>
    /// <returns>The difference.</returns>
    public static Color Subtract(Color a, Color b) => a - b;

    /// <summary>8-bit channels: each clamped to [0, 1], scaled by 255 and rounded.</summary>
    /// <returns>The 8-bit colour.</returns>
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <inheritdoc/>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);

    private static byte ToByte(float channel) => (byte)MathF.Round(Mathx.Clamp01(channel) * 255f, MidpointRounding.AwayFromZero);
}

/// <summary>An RGBA colour with 8-bit channels (0–255).</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Creates a colour.</summary>
    /// <param name="r">Red.</param>
    /// <param name="g">Green.</param>
    /// <param name="b">Blue.</param>
    /// <param name="a">Alpha (opacity).</param>
    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Red channel.</summary>
    public byte R { get; set; }

    /// <summary>Green channel.</summary>
    public byte G { get; set; }

    /// <summary>Blue channel.</summary>
    public byte B { get; set; }

    /// <summary>Alpha channel (opacity).</summary>
    public byte A { get; set; }

    /// <summary>Converts to float channels; see <see cref="ToColor"/>.</summary>
    /// <param name="c">The colour.</param>
    public static implicit operator Color(Color32 c) => c.ToColor();

    /// <summary>Exact equality of all four channels.</summary>
    /// <param name="left">First colour.</param>
    /// <param name="right">Second colour.</param>
    /// <returns>True when equal.</returns>
    public static bool operator ==(Color32 left, Color32 right) => left.Equals(right);

    /// <summary>Inequality of any channel.</summary>
    /// <param name="left">First colour.</param>
    /// <param name="right">Second colour.</param>
    /// <returns>True when different.</returns>
    public static bool operator !=(Color32 left, Color32 right) => !left.Equals(right);

    /// <summary>Float channels: each divided by 255.</summary>
    /// <returns>The float colour.</returns>
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <inheritdoc/>
    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", R, G, B, A);
}
