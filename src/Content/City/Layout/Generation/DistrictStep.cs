/*
 * Turns the grid into a DistrictPlan by narrowing the free cells in turn: downtown is fixed at the
 * centre, then the park pair, the plaza, the hospital and the police cell are picked. The four
 * picks share one stream, so adding, removing or moving a draw changes those after it. The last
 * loop gives each cell its district, and the plan also names the road piece that the park
 * swallows.
 */
namespace Content.City;

/// <summary>
/// Chooses downtown, the park's two cells, the plaza, the hospital and the police and fire block (stream
/// "districts"), and gives every other cell its district by where it lies.
/// </summary>
internal static class DistrictStep
{
    public static DistrictPlan Run(CityGrid grid, CityStreams streams)
    {
        int cols = grid.Columns, rows = grid.Rows;
        var rng = streams.Stream("districts");
        // With 6 columns cx is 3 and downtown takes columns 2 and 3; with 5 it is 2 and downtown
        // takes columns 1 and 2. The bounds test below drops cells that a one-wide grid lacks.
        int cx = cols / 2, cz = rows / 2;
        var downtown = new List<(int C, int R)>();
        foreach (var cell in new[] { (cx - 1, cz - 1), (cx, cz - 1), (cx - 1, cz), (cx, cz) })
            if (cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item1 < cols && cell.Item2 < rows && !downtown.Contains(cell)) downtown.Add(cell);
        bool IsDowntown(int c, int r) => downtown.Contains((c, r));
        // Diagonal neighbours and the downtown cells themselves count as touching.
        bool TouchesDowntown(int c, int r) => downtown.Any(d => Math.Abs(d.C - c) <= 1 && Math.Abs(d.R - r) <= 1);

        // The park: two neighbouring cells away from the ring and downtown, split by a street (never an avenue).
        var pairs = new List<((int, int) A, (int, int) B, bool AlongColumn)>();
        // InGrid comes first, so the calls for c + 1 and r + 1 below may step past the last cell.
        bool Free(int c, int r) => grid.InGrid(c, r) && !grid.IsRing(c, r) && !TouchesDowntown(c, r);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (!Free(c, r)) continue;
                // Line c + 1 is the road between cells c and c + 1. Looking just right and up
                // lists each pair once.
                if (Free(c + 1, r) && !grid.ColumnAvenue[c + 1]) pairs.Add(((c, r), (c + 1, r), true));
                if (Free(c, r + 1) && !grid.RowAvenue[r + 1]) pairs.Add(((c, r), (c, r + 1), false));
            }
        }
        if (pairs.Count == 0) throw new InvalidOperationException("The grid has no room for the park: it needs two neighbouring blocks off the ring and away from downtown.");
        var park = rng.Pick(pairs);
        (int C, int R) parkA = park.A, parkB = park.B;
        // A pair side by side (along X) loses the north–south piece between them, and the other way round.
        int removedLine = park.AlongColumn ? parkB.C : parkB.R;
        int removedFrom = park.AlongColumn ? parkA.R : parkA.C;

        bool Taken(int c, int r) => IsDowntown(c, r) || (c, r) == parkA || (c, r) == parkB;
        // The plaza must share a side with a downtown cell; a diagonal touch gives a sum of 2 and
        // fails.
        var plazaCandidates = new List<(int, int)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (!Taken(c, r) && downtown.Any(d => Math.Abs(d.C - c) + Math.Abs(d.R - r) == 1)) plazaCandidates.Add((c, r));
        (int C, int R) plazaCell = rng.Pick(plazaCandidates);

        var civic = new List<(int C, int R)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (!grid.IsRing(c, r) && !Taken(c, r) && (c, r) != plazaCell) civic.Add((c, r));
        var hospitalCell = rng.Pick(civic);
        var far = civic.Where(x => x != hospitalCell && grid.CellDistance(x, hospitalCell) >= 350f).ToList();
        // When no cell is 350 m away, the farthest one is used, along with others at the same
        // distance. At least two civic cells are needed, since Max throws on an empty sequence.
        if (far.Count == 0)
        {
            float best = civic.Where(x => x != hospitalCell).Max(x => grid.CellDistance(x, hospitalCell));
            far = civic.Where(x => x != hospitalCell && grid.CellDistance(x, hospitalCell) >= best).ToList();
        }
        var policeCell = rng.Pick(far);

        var cellDistrict = new District[cols, rows];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                District d;
                // The named cells are tested before the ring, because the plaza's candidates are
                // not kept off the ring and would otherwise turn residential or industrial.
                if (IsDowntown(c, r)) d = District.Downtown;
                else if ((c, r) == parkA || (c, r) == parkB) d = District.Park;
                else if ((c, r) == plazaCell) d = District.Plaza;
                else if ((c, r) == hospitalCell || (c, r) == policeCell) d = District.Civic;
                else if (grid.IsRing(c, r)) d = c >= cx && r >= cz ? District.Industrial : District.Residential;
                else d = District.Midtown;
                cellDistrict[c, r] = d;
            }
        }
        return new DistrictPlan(cellDistrict, parkA, parkB, plazaCell, hospitalCell, policeCell, park.AlongColumn, removedLine, removedFrom);
    }
}
