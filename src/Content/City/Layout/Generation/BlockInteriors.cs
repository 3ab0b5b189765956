namespace Content.City;

/// <summary>
/// What the blocks' insides hold: the lots and how each is tiled, the buildings, structures and trees (ids from 0),
/// the props the blocks place, the alleys between lots and the spots kept free for sites.
/// </summary>
internal sealed record BlockInteriors(
    IReadOnlyList<LotLayout> Lots,
    IReadOnlyList<LotPlan> LotPlans,
    IReadOnlyList<BuildingLayout> Buildings,
    IReadOnlyList<StructureLayout> Structures,
    IReadOnlyList<TreeLayout> Trees,
    IReadOnlyList<BlockProp> BlockProps,
    IReadOnlyList<SurfacePiece> Surfaces,
    ReservedSpots Reserved);
