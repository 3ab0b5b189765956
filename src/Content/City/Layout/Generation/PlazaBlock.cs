using System.Numerics;
using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>
/// The plaza by downtown: the player's start on the avenue side, a fountain, two kiosks, groves, benches and
/// bollards, and open spots kept for the mech, a quest giver, coins and a bicycle rack.
/// </summary>
internal static class PlazaBlock
{
    public static void Build(BlockInteriorStep w, BlockLayout block, CityRandom rng)
    {
        var i = block.Interior;
        float y = w.PlatformTop;
        var plan = w.AddLot(block, i, LotKind.Open, SurfaceKind.Plaza);
        var avenue = w.Grid.AvenueSide(block) ?? Direction.S;
        w.Reserved.PlayerInit = new Pose(InFromSide(i, avenue, 8f, 0f, y), Compass.Yaw(avenue));

        // The fountain in the middle: a basin and a column.
        var basin = Rect2.FromCenter(i.CenterX, i.CenterZ, 10f, 10f);
        plan.Pieces.Add((SurfaceKind.Footprint, basin));
        w.AddStructure(StructureKind.Fountain, BoxVolume.FromRect(basin, y, y + 0.6f));
        w.AddStructure(StructureKind.Fountain, BoxVolume.FromRect(Rect2.FromCenter(i.CenterX, i.CenterZ, 1.5f, 1.5f), y + 0.6f, y + 3f));

        // Two kiosks in the corners away from the avenue side.
        var back = Compass.Opposite(avenue);
        var kioskSpots = new[] { InFromSide(i, back, 10f, -(ParallelSpan(i, back) / 2) + 14f, y), InFromSide(i, back, 10f, (ParallelSpan(i, back) / 2) - 14f, y) };
        foreach (var k in kioskSpots)
        {
            var fp = Rect2.FromCenter(Snap(k.X), Snap(k.Z), 4f, 3f);
            plan.Pieces.Add((SurfaceKind.Footprint, fp));
            var style = new BuildingStyle(rng.Range(0, 4), 4f, 0.5f, true, false);
            w.AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, District.Plaza, [new MassBox(fp, y, y + 4f)], style, [], BuildingUse.Kiosk) { Front = avenue });
        }

        // Open spots kept for sites: a mech landing clearing, a quest giver, coins and a bicycle rack.
        w.Reserved.PlazaMech = MechSpot(w, block);
        w.Reserved.QuestSpots.Add(new Pose(InFromSide(i, Compass.RightOf(avenue), 14f, 8f, y), Compass.Yaw(Compass.LeftOf(avenue))));
        w.Reserved.GroundCoins.Add(InFromSide(i, Compass.LeftOf(avenue), 12f, -10f, y + 1f));
        w.Reserved.GroundCoins.Add(InFromSide(i, back, 40f, 12f, y + 1f));
        w.Reserved.VehicleRacks.Add(new Pose(InFromSide(i, avenue, 3f, 12f, y), Compass.Yaw(avenue)));

        var keepClear = new List<(Vector3 At, float Radius)>
        {
            (w.Reserved.PlayerInit.Position, 4f), (w.Reserved.PlazaMech, 9f), (w.Reserved.QuestSpots[^1].Position, 4f),
            (i.Center(y), 9f), (kioskSpots[0], 5f), (kioskSpots[1], 5f), (w.Reserved.VehicleRacks[^1].Position, 3f),
        };
        keepClear.AddRange(w.Reserved.GroundCoins.TakeLast(2).Select(c => (c, 2f)));

        // Groves in the four quarters.
        var quarters = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        foreach (var q in quarters)
        {
            var centre = new Vector3(i.CenterX + (q.X * i.Width * 0.28f), y, i.CenterZ + (q.Y * i.Depth * 0.28f));
            w.Grove(centre, 7f, rng.Range(4, 7), rng, keepClear, i.Inset(3f));
        }

        // A bench facing each grove from the fountain's side.
        foreach (var q in quarters)
        {
            var centre = new Vector3(i.CenterX + (q.X * i.Width * 0.28f), y, i.CenterZ + (q.Y * i.Depth * 0.28f));
            var towards = Vector3.Normalize(i.Center(y) - centre);
            var at = centre + (towards * 9f);
            if (keepClear.Any(k => Compass.HorizontalDistance(k.At, at) < k.Radius + 1f) || w.Trees.Any(t => Compass.HorizontalDistance(t.Position, at) < 2.5f)) continue;
            w.BlockProps.Add(new BlockProp(block.Id, PropKind.Bench, new Pose(at, Compass.YawOf(-towards))));
        }

        // Benches around the fountain, facing it, each third one with a bin beside it.
        for (int k = 0; k < 8; k++)
        {
            float yaw = k * 45f;
            var at = i.Center(y) + (Compass.Forward(yaw) * 9f);
            w.BlockProps.Add(new BlockProp(block.Id, PropKind.Bench, new Pose(at, yaw + 180f)));
            if (k % 3 == 0) w.BlockProps.Add(new BlockProp(block.Id, PropKind.TrashBin, new Pose(at + (Compass.Forward(yaw + 90f) * 1.6f), yaw + 180f)));
        }

        // Bollards along the plaza's edges, with an entrance gap in the middle of each side.
        foreach (var side in new[] { Direction.S, Direction.E, Direction.N, Direction.W })
        {
            float span = ParallelSpan(i, side);
            for (float a = -(span / 2) + 3f; a <= (span / 2) - 3f; a += 6f)
            {
                if (MathF.Abs(a) < 5f) continue;
                w.BlockProps.Add(new BlockProp(block.Id, PropKind.Bollard, new Pose(InFromSide(i, side, 0.6f, a, y), Compass.Yaw(side))));
            }
        }
    }

    /// <summary>The plaza's open clearing, between the fountain and the side away from the avenue.</summary>
    public static Vector3 MechSpot(BlockInteriorStep w, BlockLayout plaza)
    {
        var back = Compass.Opposite(w.Grid.AvenueSide(plaza) ?? Direction.S);
        return InFromSide(plaza.Interior, back, 24f, 0f, w.PlatformTop);
    }
}
