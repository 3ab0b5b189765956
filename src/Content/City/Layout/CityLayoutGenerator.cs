namespace Content.City;

/// <summary>
/// Generates the city layout from parameters and a seed. A pure function: no engine types, no clock, no
/// shared state. Every random choice comes from a named <see cref="CityRandom"/> stream ("grid",
/// "districts", "block/{id}", "props/{pieceId}", "sites/{kind}"), so a change in how one stream is used
/// leaves every other stream's results as they were.
/// </summary>
/// <remarks>
/// The generation is a pipeline of steps. Each step takes the records of the steps before it and answers its
/// own; a step that changes what an earlier one made (the sites open shops in the blocks' buildings) works on
/// a copy. Ids are indices into their lists, so a step that adds to a kind of thing an earlier step began
/// (buildings, structures, trees) is told the first id that is its own.
/// </remarks>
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
        var p = parameters;
        var streams = new CityStreams(seed, streamProbe);

        var grid = GridStep.Run(p, streams);
        var districts = DistrictStep.Run(grid, streams);
        var blocks = BlockStep.Run(p, grid, districts);
        var network = RoadStep.Run(p, grid, districts);
        var roadSurfaces = RoadSurfaceStep.Run(p, grid, blocks, network);
        var interiors = BlockInteriorStep.Run(p, grid, districts, blocks, streams);
        var outskirts = OutskirtsStep.Run(grid, interiors.Buildings.Count, interiors.Structures.Count);
        var buildingSites = BuildingSiteStep.Run(p, grid, blocks, network, interiors, outskirts, streams);
        var kerbside = KerbsideSiteStep.Run(p, grid, blocks, network, interiors.Reserved, buildingSites, interiors.Structures.Count + outskirts.Fences.Count, streams);
        var unnumbered = SiteStep.Run(p, grid, blocks, network, interiors, outskirts, buildingSites, kerbside, streams);
        var streetProps = StreetPropStep.Run(p, blocks, network, kerbside.Clearances, interiors.BlockProps.Concat(kerbside.BusStopProps), interiors.Trees.Count, streams);
        var ground = GroundStep.Run(p, roadSurfaces, interiors, outskirts, buildingSites.LotPlans);
        var sites = SiteNumberingStep.Run(unnumbered, buildingSites.Buildings.Count, streetProps.Props);
        var trees = interiors.Trees.Concat(streetProps.Trees).ToList();
        var structures = interiors.Structures.Concat(outskirts.Fences).Concat(kerbside.Shelters).ToList();

        return new CityLayout(parameters, seed)
        {
            ColumnLines = grid.ColumnX,
            RowLines = grid.RowZ,
            ColumnWidths = grid.ColumnWidth,
            RowWidths = grid.RowWidth,
            BlockWidths = grid.BlockWidth,
            BlockDepths = grid.BlockDepth,
            CityRect = grid.CityRect,
            Bounds = grid.Bounds,
            ParkCellA = districts.ParkA,
            ParkCellB = districts.ParkB,
            Blocks = blocks.Blocks,
            Junctions = network.Junctions,
            Roads = network.Roads,
            Segments = network.Segments,
            Lanes = network.Lanes,
            Connectors = network.Connectors,
            Surfaces = ground.Surfaces,
            Platforms = ground.Platforms,
            WalkAreas = ground.WalkAreas,
            Blockers = BlockerStep.Run(trees, structures, buildingSites.Buildings, sites.Atms),
            Lots = interiors.Lots,
            Buildings = buildingSites.Buildings,
            Structures = structures,
            Trees = trees,
            Sites = sites,
        };
    }
}
