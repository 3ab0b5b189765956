/*
 * Builds the CityGrid that the later steps measure from. Run draws the block widths and then the
 * depths, marks the avenue lines, and has Lines turn sizes and road widths into centre
 * coordinates, once per axis. There is one more road line than blocks on an axis, since roads also
 * run along both outer edges.
 */
namespace Content.City;

/// <summary>Draws the block sizes (stream "grid") and lays the road lines out around the origin.</summary>
internal static class GridStep
{
    public static CityGrid Run(CityParameters p, CityStreams streams)
    {
        int cols = p.Columns, rows = p.Rows;
        var rng = streams.Stream("grid");
        var blockW = new float[cols];
        var blockD = new float[rows];
        for (int c = 0; c < cols; c++) blockW[c] = rng.Step(p.BlockSizeMin, p.BlockSizeMax, p.BlockSizeStep);
        for (int r = 0; r < rows; r++) blockD[r] = rng.Step(p.BlockSizeMin, p.BlockSizeMax, p.BlockSizeStep);
        var colAvenue = new bool[cols + 1];
        var rowAvenue = new bool[rows + 1];
        foreach (int i in p.AvenueColumns) colAvenue[i] = true;
        foreach (int j in p.AvenueRows) rowAvenue[j] = true;
        var colW = new float[cols + 1];
        var rowW = new float[rows + 1];
        for (int i = 0; i <= cols; i++) colW[i] = colAvenue[i] ? p.AvenueWidth : p.StreetWidth;
        for (int j = 0; j <= rows; j++) rowW[j] = rowAvenue[j] ? p.AvenueWidth : p.StreetWidth;
        var colX = Lines(blockW, colW);
        var rowZ = Lines(blockD, rowW);

        // The city ends at the outer kerb of the last road plus its sidewalk, so half the road
        // width is added to the line's centre.
        float halfX = (colX[cols] + (colW[cols] / 2)) + p.SidewalkWidth;
        float halfZ = (rowZ[rows] + (rowW[rows] / 2)) + p.SidewalkWidth;
        var cityRect = new Rect2(colX[0] - (colW[0] / 2) - p.SidewalkWidth, rowZ[0] - (rowW[0] / 2) - p.SidewalkWidth, halfX, halfZ);
        var bounds = new Rect2(-p.OutskirtsExtent, -p.OutskirtsExtent, p.OutskirtsExtent, p.OutskirtsExtent);
        return new CityGrid(cols, rows, colX, rowZ, colW, rowW, blockW, blockD, colAvenue, rowAvenue, cityRect, bounds);
    }

    // Road line centres at the running sums of blocks and road widths, centred on the origin.
    private static float[] Lines(float[] blocks, float[] widths)
    {
        // Blocks of 60 and 60 with roads of 10, 20 and 10 total 160, so x starts at -80 and the
        // centres fall at -75, 0 and 75. Summing in double keeps rounding from building up along
        // the axis.
        double total = blocks.Sum(b => (double)b) + widths.Sum(w => (double)w);
        var lines = new float[widths.Length];
        double x = -total / 2;
        for (int i = 0; i < widths.Length; i++)
        {
            lines[i] = (float)(x + (widths[i] / 2.0));
            x += widths[i] + (i < blocks.Length ? blocks[i] : 0);
        }
        return lines;
    }
}
