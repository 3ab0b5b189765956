/*
 * Builds the land outside the city rectangle at height 0: airfield, two fenced landfill yards,
 * their access strips, and fields over the rest. Run places everything by fixed offsets from the
 * city's edge and from the middle of a grid piece, collecting each rectangle in explicitRects.
 * That list is then used twice, once to emit surfaces and once as holes cut from the fields, so a
 * new rectangle belongs there and must not overlap the others. Fence appends to a shared list
 * whose count supplies the next structure id.
 */
using System.Numerics;
using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>Lays out the outskirts; its hangars and fences take the ids after the blocks' buildings and structures.</summary>
internal static class OutskirtsStep
{
    public static Outskirts Run(CityGrid grid, int firstBuildingId, int firstStructureId)
    {
        var c = grid.CityRect;
        var explicitRects = new List<(SurfaceKind Kind, Rect2 Rect)>();
        var hangarLayouts = new List<BuildingLayout>();
        var fences = new List<StructureLayout>();

        // The airfield west of the ring, reached by a driveway that meets the ring in the middle of a piece.
        int midRow = Math.Max(0, (grid.Rows / 2) - 1);
        // Halfway between two neighbouring grid lines: six rows give midRow 2, so the middle of
        // RowZ[2] and RowZ[3].
        float airfieldZ = Snap((grid.RowZ[midRow] + grid.RowZ[midRow + 1]) / 2);
        var apron = new Rect2(c.MinX - 160, airfieldZ - 100, c.MinX - 40, airfieldZ + 100);
        var runway = new Rect2(apron.MinX - 60, airfieldZ - 350, apron.MinX - 30, airfieldZ + 350);
        // Bridges the 30 m between the runway's east edge and the apron.
        var taxiway = new Rect2(runway.MaxX, airfieldZ - 10, apron.MinX, airfieldZ + 10);
        var hangars = new[]
        {
            new Rect2(apron.MinX + 10, apron.MinZ + 10, apron.MinX + 50, apron.MinZ + 40),
            new Rect2(apron.MinX + 10, apron.MaxZ - 40, apron.MinX + 50, apron.MaxZ - 10),
        };
        explicitRects.Add((SurfaceKind.Runway, runway));
        explicitRects.Add((SurfaceKind.Apron, taxiway));
        // The hangars are cut out of the apron because their footprints are added as pieces of
        // their own.
        foreach (var r in RectCut.Subtract(apron, hangars)) explicitRects.Add((SurfaceKind.Apron, r));
        foreach (var h in hangars)
        {
            explicitRects.Add((SurfaceKind.Footprint, h));
            // The count is read before the Add, so ids run on from firstBuildingId. The −1s mark a
            // building with no block or lot.
            hangarLayouts.Add(new BuildingLayout(firstBuildingId + hangarLayouts.Count, -1, -1, District.Outskirts, [new MassBox(h, 0f, 12f)],
                new BuildingStyle(0, 6f, 0.3f, false, false), [], BuildingUse.Hangar) { Front = Direction.E });
        }
        explicitRects.Add((SurfaceKind.Driveway, new Rect2(apron.MaxX, airfieldZ - 4, c.MinX, airfieldZ + 4)));
        // The path starts where the driveway ends, at airfieldZ + 4, so the two touch without
        // overlapping; the end point below lies on its centre line, 1 m from the apron.
        explicitRects.Add((SurfaceKind.Path, new Rect2(apron.MaxX, airfieldZ + 4, c.MinX, airfieldZ + 6)));
        var airfieldPathEnd = new Vector3(apron.MaxX + 1, 0f, airfieldZ + 5);

        // Two landfills, north and east of the ring, each behind a driveway from the ring's outer side.
        int midCol = Math.Min(grid.Columns - 1, (grid.Columns * 3 / 4) - 1);
        // Eight columns give midCol 5, so the middle of ColumnX[5] and ColumnX[6]. The formula
        // needs at least two columns, or the index falls below zero.
        float xn = Snap((grid.ColumnX[midCol] + grid.ColumnX[midCol + 1]) / 2);
        int eastRow = Math.Min(grid.Rows - 1, (grid.Rows * 3 / 4) - 1);
        float ze = Snap((grid.RowZ[eastRow] + grid.RowZ[eastRow + 1]) / 2);
        var northYard = new Rect2(xn - 60, c.MaxZ + 40, xn + 60, c.MaxZ + 120);
        var eastYard = new Rect2(c.MaxX + 40, ze - 60, c.MaxX + 120, ze + 60);
        explicitRects.Add((SurfaceKind.LandfillYard, northYard));
        explicitRects.Add((SurfaceKind.Driveway, new Rect2(xn - 4, c.MaxZ, xn + 4, northYard.MinZ)));
        explicitRects.Add((SurfaceKind.Path, new Rect2(xn + 4, c.MaxZ, xn + 6, northYard.MinZ)));
        var northPathEnd = new Vector3(xn + 5, 0f, northYard.MinZ - 1);
        explicitRects.Add((SurfaceKind.LandfillYard, eastYard));
        explicitRects.Add((SurfaceKind.Driveway, new Rect2(c.MaxX, ze - 4, eastYard.MinX, ze + 4)));
        explicitRects.Add((SurfaceKind.Path, new Rect2(c.MaxX, ze + 4, eastYard.MinX, ze + 6)));
        var eastPathEnd = new Vector3(eastYard.MinX - 1, 0f, ze + 5);
        // The gate must face the ring. It is centred on the yard and spans xn − 6 to xn + 6, which
        // just takes in the driveway (−4 to +4) and the path (+4 to +6); the east yard works the
        // same way around ze.
        Fence(fences, firstStructureId, northYard, Direction.S);
        Fence(fences, firstStructureId, eastYard, Direction.W);

        var surfaces = new List<SurfacePiece>();
        foreach (var (kind, rect) in explicitRects) SurfacePiece.Add(surfaces, kind, rect, 0f, -1);
        var holes = new List<Rect2> { c };
        holes.AddRange(explicitRects.Select(e => e.Rect));
        // The city rectangle is a hole too, so fields cover just what is left of the grid's
        // bounds.
        foreach (var field in RectCut.Subtract(grid.Bounds, holes)) SurfacePiece.Add(surfaces, SurfaceKind.Field, field, 0f, -1);
        return new Outskirts(runway, apron, airfieldZ, northYard, eastYard, airfieldPathEnd, northPathEnd, eastPathEnd, hangarLayouts, fences, surfaces);
    }

    /// <summary>A fence just inside a yard's edge, with a 12 m gate on one side.</summary>
    private static void Fence(List<StructureLayout> fences, int firstId, Rect2 yard, Direction gateSide)
    {
        const float t = 0.2f, h = 2.5f, gate = 12f;
        // South and north run the full width and own the corners; west and east are shortened by
        // the thickness at both ends so the boxes don't overlap.
        var sides = new Dictionary<Direction, Rect2>
        {
            [Direction.S] = new Rect2(yard.MinX, yard.MinZ, yard.MaxX, yard.MinZ + t),
            [Direction.N] = new Rect2(yard.MinX, yard.MaxZ - t, yard.MaxX, yard.MaxZ),
            [Direction.W] = new Rect2(yard.MinX, yard.MinZ + t, yard.MinX + t, yard.MaxZ - t),
            [Direction.E] = new Rect2(yard.MaxX - t, yard.MinZ + t, yard.MaxX, yard.MaxZ - t),
        };
        foreach (var (side, rect) in sides)
        {
            // The cut is 1 m across the 0.2 m fence, so it goes right through. The north yard's
            // 120 m gate side becomes two pieces of 54 m.
            var pieces = side == gateSide
                ? RectCut.Subtract(rect, [Rect2.FromCenter(rect.CenterX, rect.CenterZ, side is Direction.N or Direction.S ? gate : 1f, side is Direction.N or Direction.S ? 1f : gate)])
                : [rect];
            foreach (var piece in pieces) fences.Add(new StructureLayout(firstId + fences.Count, StructureKind.Fence, BoxVolume.FromRect(piece, 0f, h)));
        }
    }
}
