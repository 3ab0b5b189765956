using System.Numerics;

namespace Content.City;

/// <summary>
/// Fills every block, in id order, from its own stream "block/{id}": the plaza, the park, the civic blocks and
/// the lot grids of the other districts. The block builders add to the lists kept here, so ids (buildings,
/// structures, trees) follow the block order, and a grove knows the trees planted before it.
/// </summary>
internal sealed class BlockInteriorStep
{
    private readonly List<LotLayout> lots = new();
    private readonly List<LotPlan> lotPlans = new();
    private readonly List<BuildingLayout> buildings = new();
    private readonly List<StructureLayout> structures = new();
    private readonly List<SurfacePiece> surfaces = new();

    private BlockInteriorStep(CityParameters p, CityGrid grid, DistrictPlan districts, BlockGrid blocks)
    {
        Parameters = p;
        Grid = grid;
        Districts = districts;
        Blocks = blocks;
    }

    public CityParameters Parameters { get; }

    public CityGrid Grid { get; }

    public DistrictPlan Districts { get; }

    public BlockGrid Blocks { get; }

    /// <summary>The top of the sidewalks and of everything built on a block.</summary>
    public float PlatformTop => Parameters.KerbHeight;

    public List<TreeLayout> Trees { get; } = new();

    public List<BlockProp> BlockProps { get; } = new();

    public ReservedSpots Reserved { get; } = new();

    public static BlockInteriors Run(CityParameters p, CityGrid grid, DistrictPlan districts, BlockGrid blocks, CityStreams streams)
    {
        var step = new BlockInteriorStep(p, grid, districts, blocks);
        foreach (var block in blocks.Blocks)
        {
            var rng = streams.Stream($"block/{block.Id}");
            switch (block.District)
            {
                case District.Plaza: PlazaBlock.Build(step, block, rng); break;
                case District.Park: ParkBlock.Build(step, block, rng); break;
                case District.Civic:
                    if (block.CivicRole == "Hospital") CivicBlocks.BuildHospital(step, block, rng);
                    else CivicBlocks.BuildPoliceAndFire(step, block, rng);
                    break;
                default: LotGridBlock.Build(step, block, rng); break;
            }
        }
        return new BlockInteriors(step.lots, step.lotPlans, step.buildings, step.structures, step.Trees, step.BlockProps, step.surfaces, step.Reserved);
    }

    public LotPlan AddLot(BlockLayout block, Rect2 rect, LotKind kind, SurfaceKind fill)
    {
        var lot = new LotLayout(lots.Count, block.Id, rect, kind);
        lots.Add(lot);
        var plan = new LotPlan { Lot = lot, Fill = fill };
        var i = block.Interior;
        const float eps = 0.01f;
        if (MathF.Abs(rect.MinZ - i.MinZ) < eps) { plan.Front = Direction.S; plan.TouchesSidewalk = true; }
        else if (MathF.Abs(rect.MaxX - i.MaxX) < eps) { plan.Front = Direction.E; plan.TouchesSidewalk = true; }
        else if (MathF.Abs(rect.MaxZ - i.MaxZ) < eps) { plan.Front = Direction.N; plan.TouchesSidewalk = true; }
        else if (MathF.Abs(rect.MinX - i.MinX) < eps) { plan.Front = Direction.W; plan.TouchesSidewalk = true; }
        else plan.Front = Direction.S;
        lotPlans.Add(plan);
        return plan;
    }

    /// <summary>Adds a building under the next id and answers that id.</summary>
    public int AddBuilding(BuildingLayout b)
    {
        buildings.Add(b with { Id = buildings.Count });
        return buildings.Count - 1;
    }

    public void AddStructure(StructureKind kind, BoxVolume box) => structures.Add(new StructureLayout(structures.Count, kind, box));

    public void AddTree(Vector3 at, CityRandom rng, bool street) => Trees.Add(NewTree(Trees.Count, at, rng, street));

    /// <summary>A tree's scale and variant, drawn in that order.</summary>
    public static TreeLayout NewTree(int id, Vector3 at, CityRandom rng, bool street) =>
        new(id, at, rng.Range(0.8f, 1.2f), rng.Range(0, 4), street);

    /// <summary>A piece of ground outside the lots (the alleys between them).</summary>
    public void Surface(SurfaceKind kind, Rect2 rect, float height, int block) => SurfacePiece.Add(surfaces, kind, rect, height, block);

    /// <summary>Plants up to count trees around a centre, each on the half-metre grid, clear of the spots and of other trees.</summary>
    public void Grove(Vector3 centre, float radius, int count, CityRandom rng, List<(Vector3 At, float Radius)> keepClear, Rect2 within)
    {
        for (int t = 0; t < count; t++)
        {
            for (int attempt = 0; attempt < 6; attempt++)
            {
                float a = rng.Range(0f, 360f), d = rng.Range(0f, radius);
                var at = centre + (Compass.Forward(a) * d);
                at = new Vector3(LayoutMath.Snap(at.X * 2f) / 2f, centre.Y, LayoutMath.Snap(at.Z * 2f) / 2f);
                if (!within.Contains(at)) continue;
                if (keepClear.Any(k => Compass.HorizontalDistance(k.At, at) < k.Radius + 0.5f)) continue;
                if (Trees.Any(tr => Compass.HorizontalDistance(tr.Position, at) < 3f)) continue;
                AddTree(at, rng, street: false);
                break;
            }
        }
    }
}
