using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>
/// Lines the sidewalks of each piece from its own stream "props/{pieceId}": lamps, street trees, bins and
/// hydrants, clear of the crosswalks and of the stretches the sites claimed.
/// </summary>
internal static class StreetPropStep
{
    /// <summary>Places the street props; the street trees take the tree ids from firstTreeId.</summary>
    public static StreetProps Run(CityParameters p, BlockGrid blocks, RoadNetwork network, KerbClearances clearances, IEnumerable<BlockProp> blockProps,
        int firstTreeId, CityStreams streams)
    {
        var props = new List<PropSite>();
        var trees = new List<TreeLayout>();
        float y = p.KerbHeight;
        foreach (var piece in network.Pieces)
        {
            var rng = streams.Stream($"props/{piece.Id}");
            foreach (int side in new[] { 1, -1 })
            {
                var f = new Frontage(piece, side);
                int block = blocks.BlockBeside(piece, side);
                var district = block >= 0 ? blocks.Blocks[block].District : District.Outskirts;
                float a0 = piece.StartEdge, a1 = piece.EndEdge;
                float jitter = Snap(rng.Range(-1f, 1f));
                bool Free(float a, float margin) => a > a0 + p.CrosswalkWidth + 1f && a < a1 - p.CrosswalkWidth - 1f && clearances.IsClear(f, a - margin, a + margin);

                // Lamps every 30 m, the two sides staggered by 15 m.
                var lampsAt = new List<float>();
                for (float a = a0 + (side > 0 ? 7.5f : 22.5f) + jitter; a < a1; a += 30f)
                {
                    if (!Free(a, 1f)) continue;
                    props.Add(new PropSite(0, PropKind.StreetLamp, new Pose(f.At(a, 0.6f, y), f.YawTowardRoad)));
                    lampsAt.Add(a);
                }

                // Street trees on avenues and beside residential blocks, clear of the stop lines.
                bool treeLine = piece.Class == RoadClass.Avenue || district == District.Residential;
                if (treeLine)
                {
                    for (float a = a0 + 3.75f + jitter; a < a1; a += 15f)
                    {
                        if (a < a0 + p.CrosswalkWidth + p.StopGap + 8f || a > a1 - p.CrosswalkWidth - p.StopGap - 8f) continue;
                        if (!Free(a, 2f) || lampsAt.Any(l => MathF.Abs(l - a) < 2f)) continue;
                        trees.Add(BlockInteriorStep.NewTree(firstTreeId + trees.Count, f.At(a, 1.5f, y), rng, street: true));
                    }
                }

                // Bins every 60 m on downtown and midtown sidewalks, hydrants every 80 m on one side of each street.
                if (district is District.Downtown or District.Midtown)
                {
                    for (float a = a0 + 19.5f + jitter; a < a1; a += 60f)
                        if (Free(a, 1f) && lampsAt.All(l => MathF.Abs(l - a) > 2f)) props.Add(new PropSite(0, PropKind.TrashBin, new Pose(f.At(a, 0.6f, y), f.YawTowardRoad)));
                }
                if (piece.Class == RoadClass.Street && side > 0)
                {
                    for (float a = a0 + 26f + jitter; a < a1; a += 80f)
                        if (Free(a, 1f) && lampsAt.All(l => MathF.Abs(l - a) > 2f)) props.Add(new PropSite(0, PropKind.Hydrant, new Pose(f.At(a, 0.6f, y), f.YawTowardRoad)));
                }
            }
        }
        foreach (var (_, kind, pose) in blockProps) props.Add(new PropSite(0, kind, pose));
        return new StreetProps(props, trees);
    }
}
