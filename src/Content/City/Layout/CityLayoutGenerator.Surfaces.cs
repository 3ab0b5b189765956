using System.Numerics;

namespace Content.City;

internal sealed partial class CityBuild
{
    private readonly List<(SurfaceKind Kind, Rect2 Rect, float Height, int Block)> surfacePieces = new();
    private readonly List<PlatformLayout> platforms = new();

    private float PlatformTop => p.KerbHeight;

    private void Surface(SurfaceKind kind, Rect2 rect, float height, int block)
    {
        if (rect.IsEmpty) return;
        surfacePieces.Add((kind, rect, height, block));
    }

    /// <summary>A rectangle of a piece's strip, from along-axis coordinates and offsets to the right of its direction.</summary>
    private static Rect2 PieceRect(PieceInfo piece, float a0, float a1, float o0, float o1)
    {
        if (piece.AlongColumn) return new Rect2(piece.Start.X + o0, a0, piece.Start.X + o1, a1);
        // Right of +X is −Z.
        return new Rect2(a0, piece.Start.Z - o1, a1, piece.Start.Z - o0);
    }

    /// <summary>The cross-section of a road: each band's kind between two offsets to the right of its direction.</summary>
    private (float O0, float O1, SurfaceKind Kind)[] Profile(RoadClass cls)
    {
        if (cls == RoadClass.Avenue)
        {
            float m = p.MedianWidth / 2, h = p.AvenueWidth / 2;
            return [(-h, -m, SurfaceKind.Carriageway), (-m, m, SurfaceKind.Median), (m, h, SurfaceKind.Carriageway)];
        }
        float lanes = p.LaneWidth, half = p.StreetWidth / 2;
        return [(-half, -lanes, SurfaceKind.ParkingLane), (-lanes, lanes, SurfaceKind.Carriageway), (lanes, half, SurfaceKind.ParkingLane)];
    }

    private void BuildRoadSurfaces()
    {
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= cols; i++)
                Surface(SurfaceKind.JunctionBox, new Rect2(colX[i] - (colW[i] / 2), rowZ[j] - (rowW[j] / 2), colX[i] + (colW[i] / 2), rowZ[j] + (rowW[j] / 2)), 0f, -1);

        foreach (var piece in pieces)
        {
            float h = piece.HalfWidth;
            float a0 = piece.StartEdge, a1 = piece.EndEdge, cw = p.CrosswalkWidth;
            Surface(SurfaceKind.Crosswalk, PieceRect(piece, a0, a0 + cw, -h, h), 0f, -1);
            foreach (var (o0, o1, kind) in Profile(piece.Class)) Surface(kind, PieceRect(piece, a0 + cw, a1 - cw, o0, o1), 0f, -1);
            Surface(SurfaceKind.Crosswalk, PieceRect(piece, a1 - cw, a1, -h, h), 0f, -1);
        }

        // The ring's outer sidewalk: the south and north strips run the full width, the west and east ones between them.
        var c = layout.CityRect;
        float x0 = colX[0] - (colW[0] / 2), x1 = colX[cols] + (colW[cols] / 2);
        float z0 = rowZ[0] - (rowW[0] / 2), z1 = rowZ[rows] + (rowW[rows] / 2);
        var strips = new (Rect2 Rect, bool W, bool S, bool E, bool N)[]
        {
            (new Rect2(c.MinX, c.MinZ, c.MaxX, z0), true, true, true, true),
            (new Rect2(c.MinX, z1, c.MaxX, c.MaxZ), true, true, true, true),
            (new Rect2(c.MinX, z0, x0, z1), true, false, true, false),
            (new Rect2(x1, z0, c.MaxX, z1), true, false, true, false),
        };
        foreach (var s in strips)
        {
            Surface(SurfaceKind.Sidewalk, s.Rect, PlatformTop, -1);
            platforms.Add(new PlatformLayout(platforms.Count, s.Rect, PlatformTop, s.W, s.S, s.E, s.N, -1));
        }

        foreach (var b in blocks)
        {
            var r = b.Rect;
            var i = b.Interior;
            Surface(SurfaceKind.Sidewalk, new Rect2(r.MinX, r.MinZ, r.MaxX, i.MinZ), PlatformTop, b.Id);
            Surface(SurfaceKind.Sidewalk, new Rect2(r.MinX, i.MaxZ, r.MaxX, r.MaxZ), PlatformTop, b.Id);
            Surface(SurfaceKind.Sidewalk, new Rect2(r.MinX, i.MinZ, i.MinX, i.MaxZ), PlatformTop, b.Id);
            Surface(SurfaceKind.Sidewalk, new Rect2(i.MaxX, i.MinZ, r.MaxX, i.MaxZ), PlatformTop, b.Id);
            platforms.Add(new PlatformLayout(platforms.Count, r, PlatformTop, true, true, true, true, b.Id));
        }
    }

    // ---- frontage: positions along the sidewalks beside road pieces ------------------------------

    /// <summary>The sidewalk beside one side of a piece (+1 right of its direction, −1 left).</summary>
    private readonly record struct Frontage(PieceInfo Piece, int Side)
    {
        /// <summary>A point at an along-axis coordinate, a distance from the kerb (negative: onto the road), at a height.</summary>
        public Vector3 At(float along, float fromKerb, float y)
        {
            var right = Compass.RightOf(Piece.Dir);
            float offset = Side * (Piece.HalfWidth + fromKerb);
            var axis = Piece.AlongColumn ? new Vector3(Piece.Start.X, 0f, along) : new Vector3(along, 0f, Piece.Start.Z);
            var pt = axis + (right * offset);
            return new Vector3(pt.X, y, pt.Z);
        }

        /// <summary>The heading from the sidewalk towards the road.</summary>
        public float YawTowardRoad => Compass.YawOf(-Compass.RightOf(Piece.Dir) * Side);

        /// <summary>The heading of traffic in the kerb lane on this side.</summary>
        public float TrafficYaw => Compass.YawOf(Piece.Dir * Side);

        public float Along(Vector3 pt) => Piece.AlongColumn ? pt.Z : pt.X;
    }

    /// <summary>The block beside a piece on a side, or −1 for the ring's outer sidewalk.</summary>
    private int BlockBeside(PieceInfo piece, int side)
    {
        int c, r;
        if (piece.AlongColumn)
        {
            // Right of +Z is east.
            c = side > 0 ? piece.Line : piece.Line - 1;
            r = piece.From;
        }
        else
        {
            // Right of +X is south.
            c = piece.From;
            r = side > 0 ? piece.Line - 1 : piece.Line;
        }
        if (c < 0 || r < 0 || c >= cols || r >= rows) return -1;
        return cellBlock[c, r];
    }
}
