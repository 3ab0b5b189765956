using System.Numerics;

namespace Content.City;

/// <summary>The sidewalk beside one side of a piece (+1 right of its direction, −1 left).</summary>
internal readonly record struct Frontage(RoadPiece Piece, int Side)
{
    /// <summary>A point at an along-axis coordinate, a distance from the kerb (negative: onto the road), at a height.</summary>
    public Vector3 At(float along, float fromKerb, float y)
    {
        var right = Compass.RightOf(Piece.Dir);
        float offset = Side * (Piece.HalfWidth + fromKerb);
        var axis = Piece.AlongColumn ? new Vector3(Piece.Start.X, 0f, along) : new Vector3(along, 0f, Piece.Start.Z);
        var pt = axis + (right * offset);
        return new Vector3(pt.X, y, pt.Z);
    }

    /// <summary>The heading from the sidewalk towards the road.</summary>
    public float YawTowardRoad => Compass.YawOf(-Compass.RightOf(Piece.Dir) * Side);

    /// <summary>The heading of traffic in the kerb lane on this side.</summary>
    public float TrafficYaw => Compass.YawOf(Piece.Dir * Side);

    /// <summary>The kerb lane of the traffic on this side.</summary>
    public int KerbLane => Side > 0 ? Piece.Positive[0] : Piece.Opposite[0];

    /// <summary>The middle of the piece's kerb-to-kerb length, on the half-metre grid.</summary>
    public float Middle => LayoutMath.Snap((Piece.StartEdge + Piece.EndEdge) / 2);
}
