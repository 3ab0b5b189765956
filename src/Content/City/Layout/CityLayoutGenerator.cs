namespace Content.City;

/// <summary>
/// Generates the city layout from parameters and a seed. A pure function: no engine types, no clock, no
/// shared state. Every random choice comes from a named <see cref="CityRandom"/> stream ("grid",
/// "districts", "block/{id}", "props/{pieceId}", "sites/{kind}"), so a change in how one stream is used
/// leaves every other stream's results as they were.
/// </summary>
public static class CityLayoutGenerator
{
    /// <summary>How close a turn's path may come to the kerb corner it turns around.</summary>
    public const float KerbCornerClearance = 0.5f;

    /// <summary>Generates the layout; bad parameters throw an <see cref="ArgumentException"/> naming the field.</summary>
    public static CityLayout Generate(CityParameters parameters, int seed) => Generate(parameters, seed, null);

    /// <summary>As <see cref="Generate(CityParameters, int)"/>, with a probe that may draw extra numbers from chosen streams (tests only).</summary>
    internal static CityLayout Generate(CityParameters parameters, int seed, Action<string, CityRandom>? streamProbe)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters.Validate();
        var build = new CityBuild(parameters, seed, streamProbe);
        return build.Run();
    }
}

/// <summary>The working state of one generation run; each step lives in its own part of this class.</summary>
internal sealed partial class CityBuild
{
    private readonly CityParameters p;
    private readonly int seed;
    private readonly Action<string, CityRandom>? probe;
    private readonly CityLayout layout;

    // Grid.
    private int cols, rows;
    private float[] colX = [], rowZ = [], colW = [], rowW = [], blockW = [], blockD = [];
    private bool[] colAvenue = [], rowAvenue = [];

    // Districts and blocks: cell (c, r) → block id; the park's partner cell maps to the same block.
    private int[,] cellBlock = new int[0, 0];
    private District[,] cellDistrict = new District[0, 0];
    private (int C, int R) parkA, parkB;
    private (int C, int R) plazaCell, hospitalCell, policeCell;
    private bool removedAlongColumn;
    private int removedLine, removedFrom;
    private readonly List<BlockLayout> blocks = new();

    public CityBuild(CityParameters parameters, int seed, Action<string, CityRandom>? probe)
    {
        p = parameters;
        this.seed = seed;
        this.probe = probe;
        layout = new CityLayout(parameters, seed);
    }

    /// <summary>The named stream, offered to the test probe first.</summary>
    private CityRandom Stream(string name)
    {
        var r = CityRandom.Stream(seed, name);
        probe?.Invoke(name, r);
        return r;
    }

    public CityLayout Run()
    {
        BuildGrid();
        ChooseDistricts();
        BuildBlocks();
        BuildRoads();
        BuildRoadSurfaces();
        BuildBlockInteriors();
        BuildOutskirts();
        BuildSites();
        BuildStreetProps();
        Finish();
        return layout;
    }

    private void BuildGrid()
    {
        cols = p.Columns;
        rows = p.Rows;
        var rng = Stream("grid");
        blockW = new float[cols];
        blockD = new float[rows];
        for (int c = 0; c < cols; c++) blockW[c] = rng.Step(p.BlockSizeMin, p.BlockSizeMax, p.BlockSizeStep);
        for (int r = 0; r < rows; r++) blockD[r] = rng.Step(p.BlockSizeMin, p.BlockSizeMax, p.BlockSizeStep);
        colAvenue = new bool[cols + 1];
        rowAvenue = new bool[rows + 1];
        foreach (int i in p.AvenueColumns) colAvenue[i] = true;
        foreach (int j in p.AvenueRows) rowAvenue[j] = true;
        colW = new float[cols + 1];
        rowW = new float[rows + 1];
        for (int i = 0; i <= cols; i++) colW[i] = colAvenue[i] ? p.AvenueWidth : p.StreetWidth;
        for (int j = 0; j <= rows; j++) rowW[j] = rowAvenue[j] ? p.AvenueWidth : p.StreetWidth;
        colX = Lines(blockW, colW);
        rowZ = Lines(blockD, rowW);

        float halfX = (colX[cols] + (colW[cols] / 2)) + p.SidewalkWidth;
        float halfZ = (rowZ[rows] + (rowW[rows] / 2)) + p.SidewalkWidth;
        layout.ColumnLines = colX;
        layout.RowLines = rowZ;
        layout.ColumnWidths = colW;
        layout.RowWidths = rowW;
        layout.BlockWidths = blockW;
        layout.BlockDepths = blockD;
        layout.CityRect = new Rect2(colX[0] - (colW[0] / 2) - p.SidewalkWidth, rowZ[0] - (rowW[0] / 2) - p.SidewalkWidth, halfX, halfZ);
        layout.Bounds = new Rect2(-p.OutskirtsExtent, -p.OutskirtsExtent, p.OutskirtsExtent, p.OutskirtsExtent);
    }

    // Road line centres at the running sums of blocks and road widths, centred on the origin.
    private static float[] Lines(float[] blocks, float[] widths)
    {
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

    /// <summary>The kerb-to-kerb rectangle of a grid cell.</summary>
    private Rect2 CellRect(int c, int r) =>
        new(colX[c] + (colW[c] / 2), rowZ[r] + (rowW[r] / 2), colX[c + 1] - (colW[c + 1] / 2), rowZ[r + 1] - (rowW[r + 1] / 2));

    private bool IsRing(int c, int r) => c == 0 || r == 0 || c == cols - 1 || r == rows - 1;

    private void ChooseDistricts()
    {
        var rng = Stream("districts");
        int cx = cols / 2, cz = rows / 2;
        var downtown = new List<(int C, int R)>();
        foreach (var cell in new[] { (cx - 1, cz - 1), (cx, cz - 1), (cx - 1, cz), (cx, cz) })
            if (cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item1 < cols && cell.Item2 < rows && !downtown.Contains(cell)) downtown.Add(cell);
        bool IsDowntown(int c, int r) => downtown.Contains((c, r));
        bool TouchesDowntown(int c, int r) => downtown.Any(d => Math.Abs(d.C - c) <= 1 && Math.Abs(d.R - r) <= 1);

        // The park: two neighbouring cells away from the ring and downtown, split by a street (never an avenue).
        var pairs = new List<((int, int) A, (int, int) B, bool AlongColumn)>();
        bool Free(int c, int r) => c >= 0 && r >= 0 && c < cols && r < rows && !IsRing(c, r) && !TouchesDowntown(c, r);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (!Free(c, r)) continue;
                if (Free(c + 1, r) && !colAvenue[c + 1]) pairs.Add(((c, r), (c + 1, r), true));
                if (Free(c, r + 1) && !rowAvenue[r + 1]) pairs.Add(((c, r), (c, r + 1), false));
            }
        }
        if (pairs.Count == 0) throw new InvalidOperationException("The grid has no room for the park: it needs two neighbouring blocks off the ring and away from downtown.");
        var park = rng.Pick(pairs);
        parkA = park.A;
        parkB = park.B;
        removedAlongColumn = park.AlongColumn;
        // A pair side by side (along X) loses the north–south piece between them, and the other way round.
        removedLine = park.AlongColumn ? parkB.C : parkB.R;
        removedFrom = park.AlongColumn ? parkA.R : parkA.C;
        layout.ParkCellA = parkA;
        layout.ParkCellB = parkB;

        bool Taken(int c, int r) => IsDowntown(c, r) || (c, r) == parkA || (c, r) == parkB;
        var plazaCandidates = new List<(int, int)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (!Taken(c, r) && downtown.Any(d => Math.Abs(d.C - c) + Math.Abs(d.R - r) == 1)) plazaCandidates.Add((c, r));
        plazaCell = rng.Pick(plazaCandidates);

        var civic = new List<(int C, int R)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (!IsRing(c, r) && !Taken(c, r) && (c, r) != plazaCell) civic.Add((c, r));
        hospitalCell = rng.Pick(civic);
        var far = civic.Where(x => x != hospitalCell && CellDistance(x, hospitalCell) >= 350f).ToList();
        if (far.Count == 0)
        {
            float best = civic.Where(x => x != hospitalCell).Max(x => CellDistance(x, hospitalCell));
            far = civic.Where(x => x != hospitalCell && CellDistance(x, hospitalCell) >= best).ToList();
        }
        policeCell = rng.Pick(far);

        cellDistrict = new District[cols, rows];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                District d;
                if (IsDowntown(c, r)) d = District.Downtown;
                else if ((c, r) == parkA || (c, r) == parkB) d = District.Park;
                else if ((c, r) == plazaCell) d = District.Plaza;
                else if ((c, r) == hospitalCell || (c, r) == policeCell) d = District.Civic;
                else if (IsRing(c, r)) d = c >= cx && r >= cz ? District.Industrial : District.Residential;
                else d = District.Midtown;
                cellDistrict[c, r] = d;
            }
        }
    }

    private float CellDistance((int C, int R) a, (int C, int R) b)
    {
        var ra = CellRect(a.C, a.R);
        var rb = CellRect(b.C, b.R);
        float dx = ra.CenterX - rb.CenterX, dz = ra.CenterZ - rb.CenterZ;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private void BuildBlocks()
    {
        cellBlock = new int[cols, rows];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if ((c, r) == parkB)
                {
                    cellBlock[c, r] = cellBlock[parkA.C, parkA.R];
                    continue;
                }
                var rect = CellRect(c, r);
                int colSpan = 1, rowSpan = 1;
                if ((c, r) == parkA)
                {
                    rect = rect.Union(CellRect(parkB.C, parkB.R));
                    colSpan = parkB.C - parkA.C + 1;
                    rowSpan = parkB.R - parkA.R + 1;
                }
                string role = (c, r) == hospitalCell ? "Hospital" : (c, r) == policeCell ? "PoliceFire" : string.Empty;
                var block = new BlockLayout(blocks.Count, c, r, rect, rect.Inset(p.SidewalkWidth), cellDistrict[c, r], colSpan, rowSpan) { CivicRole = role };
                cellBlock[c, r] = block.Id;
                blocks.Add(block);
            }
        }
        layout.Blocks = blocks;
    }

    private BlockLayout BlockAt(int c, int r) => blocks[cellBlock[c, r]];
}
