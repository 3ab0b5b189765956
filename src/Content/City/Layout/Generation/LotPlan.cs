namespace Content.City;

/// <summary>How one lot is tiled: explicit pieces, and a kind for the rest of it; and the building on it, if any.</summary>
internal sealed class LotPlan
{
    public LotLayout Lot = null!;
    public List<(SurfaceKind Kind, Rect2 Rect)> Pieces = new();
    public SurfaceKind Fill = SurfaceKind.Courtyard;
    public int Building = -1;
    public Direction Front;
    public bool TouchesSidewalk;

    /// <summary>A copy whose pieces a later step may change without changing this plan.</summary>
    public LotPlan Copy() => new()
    {
        Lot = Lot,
        Pieces = new List<(SurfaceKind Kind, Rect2 Rect)>(Pieces),
        Fill = Fill,
        Building = Building,
        Front = Front,
        TouchesSidewalk = TouchesSidewalk,
    };
}
