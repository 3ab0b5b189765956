namespace Content.City;

/// <summary>
/// The road grid: the centre lines and widths of the road lines, the block sizes between them, which lines are
/// avenues, and the city's rectangles. Lines are numbered west to east (columns) and south to north (rows).
/// </summary>
internal sealed record CityGrid(
    int Columns,
    int Rows,
    float[] ColumnX,
    float[] RowZ,
    float[] ColumnWidth,
    float[] RowWidth,
    float[] BlockWidth,
    float[] BlockDepth,
    bool[] ColumnAvenue,
    bool[] RowAvenue,
    Rect2 CityRect,
    Rect2 Bounds)
{
    /// <summary>The kerb-to-kerb rectangle of a grid cell.</summary>
    public Rect2 CellRect(int c, int r) =>
        new(ColumnX[c] + (ColumnWidth[c] / 2), RowZ[r] + (RowWidth[r] / 2), ColumnX[c + 1] - (ColumnWidth[c + 1] / 2), RowZ[r + 1] - (RowWidth[r + 1] / 2));

    public bool IsRing(int c, int r) => c == 0 || r == 0 || c == Columns - 1 || r == Rows - 1;

    public bool InGrid(int c, int r) => c >= 0 && r >= 0 && c < Columns && r < Rows;

    public float CellDistance((int C, int R) a, (int C, int R) b)
    {
        var ra = CellRect(a.C, a.R);
        var rb = CellRect(b.C, b.R);
        float dx = ra.CenterX - rb.CenterX, dz = ra.CenterZ - rb.CenterZ;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>Junctions are numbered row-major over the line crossings.</summary>
    public int JunctionId(int i, int j) => (j * (Columns + 1)) + i;

    /// <summary>The square where road lines i and j cross.</summary>
    public Rect2 JunctionBox(int i, int j) =>
        new(ColumnX[i] - (ColumnWidth[i] / 2), RowZ[j] - (RowWidth[j] / 2), ColumnX[i] + (ColumnWidth[i] / 2), RowZ[j] + (RowWidth[j] / 2));

    public Rect2 JunctionBox(int junction) => JunctionBox(junction % (Columns + 1), junction / (Columns + 1));

    /// <summary>The side of a block that faces an avenue, if any.</summary>
    public Direction? AvenueSide(BlockLayout b)
    {
        if (RowAvenue[b.Row]) return Direction.S;
        if (ColumnAvenue[b.Column + b.ColumnSpan]) return Direction.E;
        if (RowAvenue[b.Row + b.RowSpan]) return Direction.N;
        if (ColumnAvenue[b.Column]) return Direction.W;
        return null;
    }

    public bool SideIsAvenue(BlockLayout b, Direction side) => side switch
    {
        Direction.S => RowAvenue[b.Row],
        Direction.N => RowAvenue[b.Row + b.RowSpan],
        Direction.W => ColumnAvenue[b.Column],
        _ => ColumnAvenue[b.Column + b.ColumnSpan],
    };
}
