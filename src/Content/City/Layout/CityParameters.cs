namespace Content.City;

/// <summary>
/// The knobs of the city generator. <see cref="SmallCity"/> is the shipped city; tests vary single fields to
/// prove that bad values are refused with an <see cref="ArgumentException"/> naming the field.
/// </summary>
public sealed record CityParameters
{
    /// <summary>The shipped city: 8 × 8 blocks of 88–112 m, avenues on lines 0, 4 and 8 both ways.</summary>
    public static CityParameters SmallCity { get; } = new();

    public int Columns { get; init; } = 8;

    public int Rows { get; init; } = 8;

    public float BlockSizeMin { get; init; } = 88f;

    public float BlockSizeMax { get; init; } = 112f;

    public float BlockSizeStep { get; init; } = 4f;

    /// <summary>North–south road lines (numbered west to east) that are avenues.</summary>
    public IReadOnlyList<int> AvenueColumns { get; init; } = [0, 4, 8];

    /// <summary>East–west road lines (numbered south to north) that are avenues.</summary>
    public IReadOnlyList<int> AvenueRows { get; init; } = [0, 4, 8];

    public float LaneWidth { get; init; } = 3.5f;

    public float MedianWidth { get; init; } = 2f;

    public float ParkingLaneWidth { get; init; } = 2.5f;

    public float SidewalkWidth { get; init; } = 4f;

    public float KerbHeight { get; init; } = 0.12f;

    public float CrosswalkWidth { get; init; } = 4f;

    public float StopGap { get; init; } = 1f;

    /// <summary>
    /// How much further back a street's stop line stands where the street meets an avenue. A car turning right
    /// from the avenue's kerb lane swings its front wide into the street so that its rear wheels clear the kerb
    /// corner, and its nose passes where a car waiting at a nearer line would stand.
    /// </summary>
    public float StreetStopSetback { get; init; } = 4f;

    public float AlleyWidth { get; init; } = 4f;

    /// <summary>The narrowest lot a block interior may be cut into.</summary>
    public float MinLotSize { get; init; } = 12f;

    public float StreetSpeed { get; init; } = 14f;

    public float AvenueSpeed { get; init; } = 16f;

    public float TurnSpeed { get; init; } = 8f;

    public float ChunkSize { get; init; } = 128f;

    /// <summary>Half the side of the flat square the city stands in.</summary>
    public float OutskirtsExtent { get; init; } = 1500f;

    public float FlightFloorHeight { get; init; } = 25f;

    public float MapPlaneHeight { get; init; } = -1000f;

    public float AvenueWidth => (4 * LaneWidth) + MedianWidth;

    public float StreetWidth => (2 * LaneWidth) + (2 * ParkingLaneWidth);

    /// <summary>Refuses values the generator cannot build a city from, naming the field.</summary>
    public void Validate()
    {
        if (Columns < 1) throw new ArgumentException($"Columns must be at least 1 (was {Columns}).", nameof(Columns));
        if (Rows < 1) throw new ArgumentException($"Rows must be at least 1 (was {Rows}).", nameof(Rows));
        if (BlockSizeMin > BlockSizeMax)
            throw new ArgumentException($"BlockSizeMin ({BlockSizeMin}) is above BlockSizeMax ({BlockSizeMax}).", nameof(BlockSizeMin));
        float smallest = (2 * SidewalkWidth) + MinLotSize;
        if (BlockSizeMin < smallest)
            throw new ArgumentException($"BlockSizeMin ({BlockSizeMin}) is below two sidewalks plus the smallest lot ({smallest}).", nameof(BlockSizeMin));
        if (!(BlockSizeStep > 0)) throw new ArgumentException($"BlockSizeStep must be positive (was {BlockSizeStep}).", nameof(BlockSizeStep));
        if (AvenueColumns is null) throw new ArgumentException("AvenueColumns is missing.", nameof(AvenueColumns));
        if (AvenueRows is null) throw new ArgumentException("AvenueRows is missing.", nameof(AvenueRows));
        foreach (int line in AvenueColumns)
            if (line < 0 || line > Columns) throw new ArgumentException($"Avenue line {line} is outside the grid's lines 0 to {Columns}.", nameof(AvenueColumns));
        foreach (int line in AvenueRows)
            if (line < 0 || line > Rows) throw new ArgumentException($"Avenue line {line} is outside the grid's lines 0 to {Rows}.", nameof(AvenueRows));
        if (MinLotSize < 1) throw new ArgumentException($"MinLotSize must be at least 1 m (was {MinLotSize}).", nameof(MinLotSize));
    }
}
