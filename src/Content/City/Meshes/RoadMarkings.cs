using Engine;

namespace Content.City;

/// <summary>A painted rectangle of a road or runway; it is cut out of the surface under it, never laid on top.</summary>
public readonly record struct Marking(Rect2 Rect, Color32 Paint);

/// <summary>The lane markings, stop lines, zebra crossings, bay ticks and runway marks of a layout.</summary>
public static class RoadMarkings
{
    public static List<Marking> For(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var p = layout.Parameters;
        var result = new List<Marking>();
        var white = CityPalette.White;
        foreach (var road in layout.Pieces)
        {
            var f = PieceFrame.Of(layout, road);
            float cw = p.CrosswalkWidth;
            float m0 = f.A0 + cw, m1 = f.A1 - cw;
            // The stop lines stand where the lanes end, which is further back on a street that meets an avenue.
            var axis = layout.Segments[road.Segments[0]];
            float stop0 = (f.AlongColumn ? axis.Start.Z : axis.Start.X) - f.A0, stop1 = f.A1 - (f.AlongColumn ? axis.End.Z : axis.End.X);
            void Add(float a0, float a1, float o0, float o1, Color32 c)
            {
                if (a1 - a0 > 0.01f && o1 - o0 > 0.01f) result.Add(new Marking(f.Rect(a0, a1, o0, o1), c));
            }
            // Zebra stripes across both crossings.
            for (float o = -f.Half + 0.5f; o + 0.5f <= f.Half - 0.25f; o += 1.0f)
            {
                Add(f.A0 + 0.4f, f.A0 + cw - 0.4f, o, o + 0.5f, white);
                Add(f.A1 - cw + 0.4f, f.A1 - 0.4f, o, o + 0.5f, white);
            }
            if (road.Class == RoadClass.Street)
            {
                Add(m0, m1, -0.22f, -0.1f, CityPalette.Yellow);
                Add(m0, m1, 0.1f, 0.22f, CityPalette.Yellow);
                Add(m0, m1, p.LaneWidth - 0.15f, p.LaneWidth, white);
                Add(m0, m1, -p.LaneWidth, -p.LaneWidth + 0.15f, white);
                Add(f.A1 - stop1 - 0.4f, f.A1 - stop1, 0.22f, p.LaneWidth - 0.15f, white);
                Add(f.A0 + stop0, f.A0 + stop0 + 0.4f, -p.LaneWidth + 0.15f, -0.22f, white);
            }
            else
            {
                float m = p.MedianWidth / 2, lane = m + p.LaneWidth, edge = f.Half - 0.3f;
                Add(m0, m1, -m, -m + 0.15f, white);
                Add(m0, m1, m - 0.15f, m, white);
                for (float a = m0 + 1.5f; a + 0.6f <= m1 - 1.5f; a += 4f) Add(a, a + 0.6f, -m + 0.3f, m - 0.3f, white);
                Add(m0, m1, edge - 0.15f, edge, white);
                Add(m0, m1, -edge, -edge + 0.15f, white);
                // Dashes between the two lanes of one direction: 3 m on, 6 m off, clear of the stop lines.
                for (float a = f.A0 + stop0 + 2f; a + 3f <= f.A1 - stop1 - 2f; a += 9f)
                {
                    Add(a, a + 3f, lane - 0.075f, lane + 0.075f, white);
                    Add(a, a + 3f, -lane - 0.075f, -lane + 0.075f, white);
                }
                Add(f.A1 - stop1 - 0.4f, f.A1 - stop1, m, edge - 0.15f, white);
                Add(f.A0 + stop0, f.A0 + stop0 + 0.4f, -edge + 0.15f, -m, white);
            }
        }

        // Bay ticks at the ends of kerbside bays, once per position.
        var ticks = new HashSet<(int, int)>();
        foreach (var bay in layout.Sites.ParkingBays.Where(b => b.BayKind == BayKind.Kerbside))
        {
            var fwd = bay.Pose.Forward;
            var right = bay.Pose.Right;
            foreach (float end in new[] { -bay.Size.Y / 2, bay.Size.Y / 2 })
            {
                // The tick sits on the lane side of the bay, half a metre deep, 15 cm wide.
                var centre = bay.Pose.Position + (fwd * end) - (right * ((bay.Size.X / 2) - 0.25f));
                if (!ticks.Add(((int)MathF.Round(centre.X * 10), (int)MathF.Round(centre.Z * 10)))) continue;
                bool alongX = MathF.Abs(fwd.X) > 0.5f;
                var r = alongX ? Rect2.FromCenter(centre.X, centre.Z, 0.15f, 0.5f) : Rect2.FromCenter(centre.X, centre.Z, 0.5f, 0.15f);
                result.Add(new Marking(r, white));
            }
        }

        // The runway: a dashed centre line and threshold bars at both ends.
        var rw = layout.Sites.Airfield.Runway;
        for (float z = rw.MinZ + 60; z + 30 <= rw.MaxZ - 60; z += 50) result.Add(new Marking(new Rect2(rw.CenterX - 0.45f, z, rw.CenterX + 0.45f, z + 30), white));
        for (int k = 0; k < 4; k++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x0 = rw.CenterX + (side * (2.5f + (k * 3.2f))) - 0.9f;
                result.Add(new Marking(new Rect2(x0, rw.MinZ + 6, x0 + 1.8f, rw.MinZ + 36), white));
                result.Add(new Marking(new Rect2(x0, rw.MaxZ - 36, x0 + 1.8f, rw.MaxZ - 6), white));
            }
        }
        return result;
    }
}

/// <summary>A road piece's strip: along-axis coordinates between its junction boxes and offsets to the right of its direction.</summary>
public readonly record struct PieceFrame(bool AlongColumn, float Line, float A0, float A1, float Half)
{
    public static PieceFrame Of(CityLayout layout, RoadLayout piece)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(piece);
        var start = layout.Junctions[piece.StartJunctionId];
        var end = layout.Junctions[piece.EndJunctionId];
        if (piece.AlongColumn)
        {
            float a0 = layout.RowLines[start.Row] + (layout.RowWidths[start.Row] / 2);
            float a1 = layout.RowLines[end.Row] - (layout.RowWidths[end.Row] / 2);
            return new PieceFrame(true, layout.ColumnLines[piece.Line], a0, a1, layout.ColumnWidths[piece.Line] / 2);
        }
        float b0 = layout.ColumnLines[start.Column] + (layout.ColumnWidths[start.Column] / 2);
        float b1 = layout.ColumnLines[end.Column] - (layout.ColumnWidths[end.Column] / 2);
        return new PieceFrame(false, layout.RowLines[piece.Line], b0, b1, layout.RowWidths[piece.Line] / 2);
    }

    public Rect2 Rect(float a0, float a1, float o0, float o1) =>
        AlongColumn ? new Rect2(Line + o0, a0, Line + o1, a1) : new Rect2(a0, Line - o1, a1, Line - o0);
}
