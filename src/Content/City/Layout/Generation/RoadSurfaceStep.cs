/*
 * Covers the ground with rectangles: junction boxes and road bands at height 0, sidewalks at kerb
 * height. Run works outwards from the grid to the pieces, the outer sidewalk and the blocks, and
 * collects raised platforms beside the surfaces. PieceRect turns the bands from Profile into
 * ground rectangles for either road direction. Block interiors get no surface here, only the
 * platform beneath them.
 */
namespace Content.City;

/// <summary>Tiles the streets' ground from the grid, the road pieces and the blocks' sidewalk rings.</summary>
internal static class RoadSurfaceStep
{
    public static RoadSurfaces Run(CityParameters p, CityGrid grid, BlockGrid blockGrid, RoadNetwork network)
    {
        var surfaces = new List<SurfacePiece>();
        var platforms = new List<PlatformLayout>();
        float platformTop = p.KerbHeight;
        for (int j = 0; j <= grid.Rows; j++)
            for (int i = 0; i <= grid.Columns; i++)
                SurfacePiece.Add(surfaces, SurfaceKind.JunctionBox, grid.JunctionBox(i, j), 0f, -1);

        // Uses the kerb edges, not the stop lines, so the pieces meet the junction boxes without a
        // gap. With edges 6 and 94 and a crosswalk of 3, the crosswalks cover 6 to 9 and 91 to 94
        // and the bands 9 to 91.
        foreach (var piece in network.Pieces)
        {
            float h = piece.HalfWidth;
            float a0 = piece.StartEdge, a1 = piece.EndEdge, cw = p.CrosswalkWidth;
            SurfacePiece.Add(surfaces, SurfaceKind.Crosswalk, PieceRect(piece, a0, a0 + cw, -h, h), 0f, -1);
            foreach (var (o0, o1, kind) in Profile(p, piece.Class)) SurfacePiece.Add(surfaces, kind, PieceRect(piece, a0 + cw, a1 - cw, o0, o1), 0f, -1);
            SurfacePiece.Add(surfaces, SurfaceKind.Crosswalk, PieceRect(piece, a1 - cw, a1, -h, h), 0f, -1);
        }

        // The ring's outer sidewalk: the south and north strips run the full width, the west and east ones between them.
        var c = grid.CityRect;
        // The outer kerb lines of the ring road: the centre of the first or last road, moved out
        // by half its width.
        float x0 = grid.ColumnX[0] - (grid.ColumnWidth[0] / 2), x1 = grid.ColumnX[grid.Columns] + (grid.ColumnWidth[grid.Columns] / 2);
        float z0 = grid.RowZ[0] - (grid.RowWidth[0] / 2), z1 = grid.RowZ[grid.Rows] + (grid.RowWidth[grid.Rows] / 2);
        // The west and east strips have S and N false because those ends butt against the long
        // strips at the same height.
        var strips = new (Rect2 Rect, bool W, bool S, bool E, bool N)[]
        {
            (new Rect2(c.MinX, c.MinZ, c.MaxX, z0), true, true, true, true),
            (new Rect2(c.MinX, z1, c.MaxX, c.MaxZ), true, true, true, true),
            (new Rect2(c.MinX, z0, x0, z1), true, false, true, false),
            (new Rect2(x1, z0, c.MaxX, z1), true, false, true, false),
        };
        foreach (var s in strips)
        {
            SurfacePiece.Add(surfaces, SurfaceKind.Sidewalk, s.Rect, platformTop, -1);
            // The id is the count before adding, so it equals the index: the ring strips take 0 to
            // 3 and the blocks follow.
            platforms.Add(new PlatformLayout(platforms.Count, s.Rect, platformTop, s.W, s.S, s.E, s.N, -1));
        }

        foreach (var b in blockGrid.Blocks)
        {
            var r = b.Rect;
            var i = b.Interior;
            // South and north strips take the full width and the other two fit between them, so no
            // corner is covered twice.
            SurfacePiece.Add(surfaces, SurfaceKind.Sidewalk, new Rect2(r.MinX, r.MinZ, r.MaxX, i.MinZ), platformTop, b.Id);
            SurfacePiece.Add(surfaces, SurfaceKind.Sidewalk, new Rect2(r.MinX, i.MaxZ, r.MaxX, r.MaxZ), platformTop, b.Id);
            SurfacePiece.Add(surfaces, SurfaceKind.Sidewalk, new Rect2(r.MinX, i.MinZ, i.MinX, i.MaxZ), platformTop, b.Id);
            SurfacePiece.Add(surfaces, SurfaceKind.Sidewalk, new Rect2(i.MaxX, i.MinZ, r.MaxX, i.MaxZ), platformTop, b.Id);
            platforms.Add(new PlatformLayout(platforms.Count, r, platformTop, true, true, true, true, b.Id));
        }
        return new RoadSurfaces(surfaces, platforms);
    }

    /// <summary>A rectangle of a piece's strip, from along-axis coordinates and offsets to the right of its direction.</summary>
    private static Rect2 PieceRect(RoadPiece piece, float a0, float a1, float o0, float o1)
    {
        if (piece.AlongColumn) return new Rect2(piece.Start.X + o0, a0, piece.Start.X + o1, a1);
        // Right of +X is −Z.
        return new Rect2(a0, piece.Start.Z - o1, a1, piece.Start.Z - o0);
    }

    /// <summary>The cross-section of a road: each band's kind between two offsets to the right of its direction.</summary>
    private static (float O0, float O1, SurfaceKind Kind)[] Profile(CityParameters p, RoadClass cls)
    {
        if (cls == RoadClass.Avenue)
        {
            float m = p.MedianWidth / 2, h = p.AvenueWidth / 2;
            return [(-h, -m, SurfaceKind.Carriageway), (-m, m, SurfaceKind.Median), (m, h, SurfaceKind.Carriageway)];
        }
        // One driving lane lies on each side of the centre and parking takes the rest: a street 12
        // wide with lanes of 3.5 leaves 2.5 per side. The widths must match the grid's, which set
        // the crosswalk's width through HalfWidth.
        float lanes = p.LaneWidth, half = p.StreetWidth / 2;
        return [(-half, -lanes, SurfaceKind.ParkingLane), (-lanes, lanes, SurfaceKind.Carriageway), (lanes, half, SurfaceKind.ParkingLane)];
    }
}
