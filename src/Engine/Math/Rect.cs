using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned 2D rectangle given by its lowest corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>Creates a rectangle from its lowest corner and size.</summary>
    /// <param name="x">Lowest X.</param>
    /// <param name="y">Lowest Y.</param>
    /// <param name="width">Width.</param>
    /// <param name="height">Height.</param>
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>Creates a rectangle from its lowest corner and size.</summary>
    /// <param name="position">Lowest corner.</param>
    /// <param name="size">Width and height.</param>
    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>Lowest X (left edge).</summary>
    public float X { get; set; }

    /// <summary>Lowest Y.</summary>
    public float Y { get; set; }

    /// <summary>Width.</summary>
    public float Width { get; set; }

    /// <summary>Height.</summary>
    public float Height { get; set; }

    /// <summary>Left edge; assigning keeps <see cref="XMax"/>.</summary>
    public float XMin
    {
        readonly get => X;
        set
        {
            float xMax = XMax;
            X = value;
            Width = xMax - value;
        }
    }

    /// <summary>Right edge; assigning keeps <see cref="XMin"/>.</summary>
    public float XMax
    {
        readonly get => X + Width;
        set => Width = value - X;
    }

    /// <summary>Lowest Y edge; assigning keeps <see cref="YMax"/>.</summary>
    public float YMin
    {
        readonly get => Y;
        set
        {
            float yMax = YMax;
            Y = value;
            Height = yMax - value;
        }
    }

    /// <summary>Highest Y edge; assigning keeps <see cref="YMin"/>.</summary>
    public float YMax
    {
        readonly get => Y + Height;
        set => Height = value - Y;
    }

    /// <summary>Lowest corner (X, Y); assigning moves the rectangle.</summary>
    public Vector2 Position
    {
        readonly get => new(X, Y);
        set
        {
            X = value.X;
            Y = value.Y;
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    /// <summary>Centre point; assigning moves the rectangle.</summary>
    public Vector2 Center
    {
        readonly get => new(X + (Width * 0.5f), Y + (Height * 0.5f));
        set
        {
            X = value.X - (Width * 0.5f);
            Y = value.Y - (Height * 0.5f);
        }
    }

    /// <summary>Equality of position and size.</summary>
    /// <param name="left">First rectangle.</param>
    /// <param name="right">Second rectangle.</param>
    /// <returns>True when equal.</returns>
    public static bool operator ==(Rect left, Rect right) => left.Equals(right);

    /// <summary>Inequality of position or size.</summary>
    /// <param name="left">First rectangle.</param>
    /// <param name="right">Second rectangle.</param>
    /// <returns>True when different.</returns>
    public static bool operator !=(Rect left, Rect right) => !left.Equals(right);

    /// <summary>The rectangle spanning the given edges.</summary>
    /// <param name="xMin">Left edge.</param>
    /// <param name="yMin">Lowest Y edge.</param>
    /// <param name="xMax">Right edge.</param>
    /// <param name="yMax">Highest Y edge.</param>
    /// <returns>The rectangle.</returns>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) =>
        new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Whether <paramref name="point"/> lies inside: the low edges count as inside, the high edges do not.</summary>
    /// <param name="point">The point.</param>
    /// <returns>True when inside.</returns>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>Whether the two rectangles share some area (touching edges do not count).</summary>
    /// <param name="other">The other rectangle.</param>
    /// <returns>True when they overlap.</returns>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <inheritdoc/>
    public readonly bool Equals(Rect other) =>
        X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", X, Y, Width, Height);
}
