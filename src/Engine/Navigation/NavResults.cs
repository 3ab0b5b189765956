using System.Collections;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A reference to one polygon of a mesh. It carries its tile's version: once carving rebuilds the tile the
/// reference no longer resolves, so paths through it are known to be stale.
/// </summary>
public readonly struct NavPolyRef : IEquatable<NavPolyRef>
{
    internal NavPolyRef(int tile, int poly, int version)
    {
        TileIndex = tile;
        Poly = poly;
        Version = version;
    }

    internal int TileIndex { get; }
    internal int Poly { get; }
    internal int Version { get; }

    /// <summary>False for the default value, which names no polygon.</summary>
    public bool IsSet => Version != 0;

    /// <inheritdoc />
    public bool Equals(NavPolyRef other) => TileIndex == other.TileIndex && Poly == other.Poly && Version == other.Version;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is NavPolyRef other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(TileIndex, Poly, Version);

    /// <summary>Whether two references name the same polygon of the same tile version.</summary>
    public static bool operator ==(NavPolyRef left, NavPolyRef right) => left.Equals(right);

    /// <summary>Whether two references differ.</summary>
    public static bool operator !=(NavPolyRef left, NavPolyRef right) => !left.Equals(right);

    /// <inheritdoc />
    public override string ToString() => IsSet ? $"poly {Poly} of tile {TileIndex} v{Version}" : "none";
}

/// <summary>The answer of a point query or a raycast.</summary>
public struct NavHit
{
    /// <summary>The point found (the query point when nothing was found).</summary>
    public Vector3 Position { get; set; }

    /// <summary>Its distance from the query point; infinity when nothing was found.</summary>
    public float Distance { get; set; }

    /// <summary>The area index of the polygon found.</summary>
    public int Area { get; set; }

    /// <summary>The polygon found.</summary>
    public NavPolyRef Polygon { get; set; }

    /// <summary>Whether something was found.</summary>
    public readonly bool Hit => Polygon.IsSet;

    internal static NavHit NotFound(Vector3 at) => new() { Position = at, Distance = float.PositiveInfinity, Area = 0, Polygon = default };
}

/// <summary>How a path reaches its goal.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>There is no path.</summary>
    Invalid,
}

/// <summary>A read-only view of a list of corners that the owner refills without allocating.</summary>
public sealed class NavCorners : IReadOnlyList<Vector3>
{
    private Vector3[] items = new Vector3[8];

    internal NavCorners() { }

    /// <inheritdoc />
    public int Count { get; private set; }

    /// <inheritdoc />
    public Vector3 this[int index] => (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The corners as a span.</summary>
    public ReadOnlySpan<Vector3> AsSpan() => items.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(Vector3 v)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = v;
    }

    internal void CopyFrom(NavCorners other)
    {
        if (items.Length < other.Count) items = new Vector3[other.items.Length];
        Array.Copy(other.items, items, other.Count);
        Count = other.Count;
    }

    /// <summary>The length along the corners.</summary>
    public float Length()
    {
        float sum = 0;
        for (int i = 1; i < Count; i++) sum += Vector3.Distance(items[i - 1], items[i]);
        return sum;
    }

    /// <inheritdoc />
    public IEnumerator<Vector3> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// A path answered by <see cref="NavMesh.CalculatePath"/>: its corners (start, each turn, end, at mesh height),
/// its status and its length. Reusable: a new calculation overwrites it without allocating.
/// </summary>
public sealed class NavPath
{
    /// <summary>An empty, invalid path.</summary>
    public NavPath() { }

    /// <summary>The corners from the start to the end.</summary>
    public NavCorners Corners { get; } = new();

    /// <summary>Complete, Partial or Invalid.</summary>
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>The length along the corners (0 when invalid).</summary>
    public float Length { get; internal set; }

    /// <summary>The number of search steps (polygon expansions) the calculation took.</summary>
    public int Expansions { get; internal set; }

    /// <summary>Makes the path empty and invalid.</summary>
    public void Clear()
    {
        Corners.Clear();
        Status = NavPathStatus.Invalid;
        Length = 0;
        Expansions = 0;
    }
}
