namespace Content.City;

/// <summary>
/// The buildings (the blocks' and the hangars, ids from 0) and lot plans after the shops and garages were
/// opened in them; the shops, the garages by slot, the no-climb zones inside them, and the sidewalk the
/// garages' driveways keep clear.
/// </summary>
internal sealed record BuildingSites(
    IReadOnlyList<BuildingLayout> Buildings,
    IReadOnlyList<LotPlan> LotPlans,
    IReadOnlyList<ShopSite> Shops,
    IReadOnlyList<GarageSite> Garages,
    IReadOnlyList<NoClimbZoneSite> NoClimbZones,
    KerbClearances Clearances);
