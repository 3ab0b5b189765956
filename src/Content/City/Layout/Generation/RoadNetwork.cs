using System.Numerics;

namespace Content.City;

/// <summary>The road network: the pieces' working records beside the published junctions, roads, segments, lanes and connectors.</summary>
internal sealed record RoadNetwork(
    IReadOnlyList<RoadPiece> Pieces,
    IReadOnlyList<JunctionLayout> Junctions,
    IReadOnlyList<RoadLayout> Roads,
    IReadOnlyList<SegmentLayout> Segments,
    IReadOnlyList<LaneLayout> Lanes,
    IReadOnlyList<ConnectorLayout> Connectors)
{
    public Vector3[] LanePoints(int lane) => CityLayout.LanePointsOf(Lanes[lane], Roads, Segments);

    /// <summary>The road piece along one side of a block at an along-axis coordinate, and the block's side of it.</summary>
    public Frontage? FrontageOf(BlockLayout b, Direction side, float along)
    {
        bool alongColumn = side is Direction.W or Direction.E;
        int line = side switch
        {
            Direction.S => b.Row,
            Direction.N => b.Row + b.RowSpan,
            Direction.W => b.Column,
            _ => b.Column + b.ColumnSpan,
        };
        int sign = side is Direction.S or Direction.E ? -1 : 1;
        foreach (var piece in Pieces)
        {
            if (piece.AlongColumn != alongColumn || piece.Line != line) continue;
            if (along < piece.StartEdge || along > piece.EndEdge) continue;
            return new Frontage(piece, sign);
        }
        return null;
    }

    /// <summary>
    /// The frontage on one side of a block nearest an along-axis coordinate, and that coordinate clamped into it:
    /// a block spanning two columns or rows has a junction at its middle, where <see cref="FrontageOf"/> finds none.
    /// </summary>
    public (Frontage Frontage, float Along)? NearestFrontage(BlockLayout b, Direction side, float along)
    {
        bool alongColumn = side is Direction.W or Direction.E;
        float min = alongColumn ? b.Rect.MinZ : b.Rect.MinX, max = alongColumn ? b.Rect.MaxZ : b.Rect.MaxX;
        (Frontage, float)? best = null;
        float bestGap = float.MaxValue;
        foreach (var piece in Pieces)
        {
            if (piece.AlongColumn != alongColumn || piece.EndEdge <= min || piece.StartEdge >= max) continue;
            float at = Math.Clamp(along, piece.StartEdge, piece.EndEdge);
            if (FrontageOf(b, side, at) is not { } f || f.Piece != piece) continue;
            float gap = MathF.Abs(at - along);
            if (gap < bestGap) (best, bestGap) = ((f, at), gap);
        }
        return best;
    }

    /// <summary>Both sides of every piece that has a block beside it; with streetsOnly, the avenues left out.</summary>
    public IEnumerable<Frontage> BlockFrontages(BlockGrid blocks, bool streetsOnly)
    {
        foreach (var piece in Pieces)
        {
            if (streetsOnly && piece.Class != RoadClass.Street) continue;
            foreach (int side in new[] { 1, -1 })
                if (blocks.BlockBeside(piece, side) >= 0) yield return new Frontage(piece, side);
        }
    }
}
