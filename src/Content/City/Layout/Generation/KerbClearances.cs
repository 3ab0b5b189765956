namespace Content.City;

/// <summary>
/// The stretches of sidewalk, per piece and side, that a site has claimed (a garage's driveway, a taxi rank, a
/// bus stop, a dumpster): later sites and the street props keep off them.
/// </summary>
internal sealed class KerbClearances
{
    private readonly Dictionary<(int Piece, int Side), List<(float A0, float A1)>> kept = new();

    public void Keep(Frontage f, float a0, float a1)
    {
        var key = (f.Piece.Id, f.Side);
        if (!kept.TryGetValue(key, out var list)) kept[key] = list = new();
        list.Add((MathF.Min(a0, a1), MathF.Max(a0, a1)));
    }

    public bool IsClear(Frontage f, float a0, float a1) =>
        !kept.TryGetValue((f.Piece.Id, f.Side), out var list) || list.All(s => s.A1 <= a0 || s.A0 >= a1);

    /// <summary>A copy that a later step may add to without changing this one.</summary>
    public KerbClearances Copy()
    {
        var copy = new KerbClearances();
        foreach (var (key, list) in kept) copy.kept[key] = new List<(float A0, float A1)>(list);
        return copy;
    }
}
