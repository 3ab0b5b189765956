using System.Numerics;

namespace Content.City;

/// <summary>
/// The working record of a road piece: its line, its end points (the stop lines) and kerb edges along its axis,
/// the junctions at its ends and its lanes by polarity, kerb lane first.
/// </summary>
internal sealed class RoadPiece
{
    public int Id;
    public bool AlongColumn;
    public int Line;
    public int From;
    public RoadClass Class;
    public Vector3 Start, End, Dir;
    public float HalfWidth;
    public int StartJunction, EndJunction;
    public int[] Positive = [], Opposite = [];
    public float StartEdge, EndEdge;
}
