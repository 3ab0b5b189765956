namespace Content.City;

/// <summary>
/// Which district each grid cell belongs to, the cells given a role, and the one road piece the park removes:
/// the piece along line <see cref="RemovedLine"/> (a column line when <see cref="RemovedAlongColumn"/>) that
/// starts at crossing line <see cref="RemovedFrom"/>.
/// </summary>
internal sealed record DistrictPlan(
    District[,] CellDistrict,
    (int C, int R) ParkA,
    (int C, int R) ParkB,
    (int C, int R) PlazaCell,
    (int C, int R) HospitalCell,
    (int C, int R) PoliceCell,
    bool RemovedAlongColumn,
    int RemovedLine,
    int RemovedFrom)
{
    public bool PieceExists(bool alongColumn, int line, int from) =>
        !(alongColumn == RemovedAlongColumn && line == RemovedLine && from == RemovedFrom);
}
