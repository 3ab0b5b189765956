/*
 * Walks the cells row by row and gives each new block the next id, which is also its index in the
 * list. The cell table stores the id each cell belongs to, so a cell leads straight to its block.
 */
namespace Content.City;

/// <summary>Makes one block per grid cell, the park's two cells and the street between them as one superblock.</summary>
internal static class BlockStep
{
    public static BlockGrid Run(CityParameters p, CityGrid grid, DistrictPlan districts)
    {
        var (parkA, parkB) = (districts.ParkA, districts.ParkB);
        var cellBlock = new int[grid.Columns, grid.Rows];
        var blocks = new List<BlockLayout>();
        for (int r = 0; r < grid.Rows; r++)
        {
            for (int c = 0; c < grid.Columns; c++)
            {
                if ((c, r) == parkB)
                {
                    // This cell reads the id stored for parkA, so the scan must reach parkA first.
                    // It takes no id of its own, which keeps ids equal to list indices.
                    cellBlock[c, r] = cellBlock[parkA.C, parkA.R];
                    continue;
                }
                var rect = grid.CellRect(c, r);
                int colSpan = 1, rowSpan = 1;
                if ((c, r) == parkA)
                {
                    rect = rect.Union(grid.CellRect(parkB.C, parkB.R));
                    // Cells (2, 1) and (3, 1), for example, give a column span of 2 and a row span
                    // of 1.
                    colSpan = parkB.C - parkA.C + 1;
                    rowSpan = parkB.R - parkA.R + 1;
                }
                string role = (c, r) == districts.HospitalCell ? "Hospital" : (c, r) == districts.PoliceCell ? "PoliceFire" : string.Empty;
                var block = new BlockLayout(blocks.Count, c, r, rect, rect.Inset(p.SidewalkWidth), districts.CellDistrict[c, r], colSpan, rowSpan) { CivicRole = role };
                cellBlock[c, r] = block.Id;
                blocks.Add(block);
            }
        }
        return new BlockGrid(blocks, cellBlock);
    }
}
