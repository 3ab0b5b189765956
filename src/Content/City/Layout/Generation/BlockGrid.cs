namespace Content.City;

/// <summary>The blocks in id order, and the block of each grid cell (the park's two cells share one).</summary>
internal sealed record BlockGrid(IReadOnlyList<BlockLayout> Blocks, int[,] CellBlock)
{
    /// <summary>The block beside a piece on a side (+1 right of its direction, −1 left), or −1 for the ring's outer sidewalk.</summary>
    public int BlockBeside(RoadPiece piece, int side)
    {
        int c, r;
        if (piece.AlongColumn)
        {
            // Right of +Z is east.
            c = side > 0 ? piece.Line : piece.Line - 1;
            r = piece.From;
        }
        else
        {
            // Right of +X is south.
            c = piece.From;
            r = side > 0 ? piece.Line - 1 : piece.Line;
        }
        if (c < 0 || r < 0 || c >= CellBlock.GetLength(0) || r >= CellBlock.GetLength(1)) return -1;
        return CellBlock[c, r];
    }
}
