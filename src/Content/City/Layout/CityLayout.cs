/*
 * Holds a generated city as flat lists of records that point at one another by integer id, and
 * prints them as one canonical text. An id doubles as an index into its list, as LanePointsOf
 * shows when it looks up a lane's road and that road's segments. WriteCanonical goes through the
 * lists in a fixed order and hands the values to CanonicalWriter, which picks a format from the
 * runtime type, so the text depends on list order as well as on the values. The lists must be
 * filled through the internal setters before either path gives a useful result.
 */
using System.Globalization;
using System.Numerics;

namespace Content.City;

/// <summary>
/// The generated city as plain data: grid, road network, ground tiling, walkable areas, buildings, scenery
/// and typed sites. It is made once by <see cref="CityLayoutGenerator"/> and never changed afterwards; every
/// list is sorted by id.
/// </summary>
public sealed class CityLayout
{
    /// <summary>
    /// Sets just the two inputs. The lists start empty and are filled later through internal
    /// setters, so a new instance reads as a city without content.
    /// </summary>
    internal CityLayout(CityParameters parameters, int seed)
    {
        Parameters = parameters;
        Seed = seed;
    }

    public CityParameters Parameters { get; }

    public int Seed { get; }

    /// <summary>X of the north–south road lines, west to east.</summary>
    public IReadOnlyList<float> ColumnLines { get; internal set; } = [];

    /// <summary>Z of the east–west road lines, south to north.</summary>
    public IReadOnlyList<float> RowLines { get; internal set; } = [];

    public IReadOnlyList<float> ColumnWidths { get; internal set; } = [];

    public IReadOnlyList<float> RowWidths { get; internal set; } = [];

    public IReadOnlyList<float> BlockWidths { get; internal set; } = [];

    public IReadOnlyList<float> BlockDepths { get; internal set; } = [];

    /// <summary>The city inside the ring's outer sidewalk edge.</summary>
    public Rect2 CityRect { get; internal set; }

    /// <summary>The whole tiled square, outskirts included.</summary>
    public Rect2 Bounds { get; internal set; }

    /// <summary>The grid cells of the park superblock, and the piece removed between them (its line and the other line's pair).</summary>
    public (int Column, int Row) ParkCellA { get; internal set; }

    public (int Column, int Row) ParkCellB { get; internal set; }

    public IReadOnlyList<BlockLayout> Blocks { get; internal set; } = [];

    public IReadOnlyList<LotLayout> Lots { get; internal set; } = [];

    public IReadOnlyList<JunctionLayout> Junctions { get; internal set; } = [];

    public IReadOnlyList<RoadLayout> Roads { get; internal set; } = [];

    public IReadOnlyList<SegmentLayout> Segments { get; internal set; } = [];

    public IReadOnlyList<LaneLayout> Lanes { get; internal set; } = [];

    public IReadOnlyList<ConnectorLayout> Connectors { get; internal set; } = [];

    public IReadOnlyList<SurfaceRect> Surfaces { get; internal set; } = [];

    public IReadOnlyList<PlatformLayout> Platforms { get; internal set; } = [];

    public IReadOnlyList<WalkArea> WalkAreas { get; internal set; } = [];

    public IReadOnlyList<WalkBlocker> Blockers { get; internal set; } = [];

    public IReadOnlyList<BuildingLayout> Buildings { get; internal set; } = [];

    public IReadOnlyList<StructureLayout> Structures { get; internal set; } = [];

    public IReadOnlyList<TreeLayout> Trees { get; internal set; } = [];

    /// <summary>
    /// Starts as an empty object and not null, so WriteCanonical can read Sites.All before sites
    /// are assigned.
    /// </summary>
    public CitySites Sites { get; internal set; } = new();

    /// <summary>The road pieces (roads between junctions), in id order.</summary>
    public IEnumerable<RoadLayout> Pieces => Roads.Where(r => r.Kind == RoadKind.Piece);

    /// <summary>The navigation cost of each area the city uses.</summary>
    public static IReadOnlyList<(int Area, float Cost)> AreaCosts { get; } = [(0, 1f), (3, 5f), (4, 1f)];

    /// <summary>The navigation area of a surface kind, or −1 for ground that is not walked.</summary>
    public static int AreaOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Sidewalk or SurfaceKind.Alley or SurfaceKind.Plaza or SurfaceKind.Lawn or SurfaceKind.Path
            or SurfaceKind.Courtyard or SurfaceKind.SkateparkFloor or SurfaceKind.ShopFloor => 0,
        SurfaceKind.Crosswalk => 4,
        SurfaceKind.Footprint => -1,
        _ => 3,
    };

    /// <summary>The lane's points in travel order: along its road's segments, offset to its side.</summary>
    public Vector3[] LanePoints(LaneLayout lane) => LanePointsOf(lane, Roads, Segments);

    /// <summary>
    /// Takes the lists as arguments so that lane points can be worked out without a CityLayout
    /// instance; LanePoints passes in its own lists. A road with n segments gives n + 1 points, so
    /// three segments give four. Road and segment ids are used directly as indexes, which holds
    /// only while the lists stay in id order without gaps.
    /// </summary>
    internal static Vector3[] LanePointsOf(LaneLayout lane, IReadOnlyList<RoadLayout> roadList, IReadOnlyList<SegmentLayout> segmentList)
    {
        ArgumentNullException.ThrowIfNull(lane);
        var road = roadList[lane.RoadId];
        var points = new List<Vector3>(road.Segments.Length + 1);
        foreach (int s in road.Segments)
        {
            var seg = segmentList[s];
            var right = Compass.RightOf(seg.Direction);
            // The start is taken from the first segment alone; after that each segment adds its
            // end. The segments must therefore be chained end to start, and where the direction
            // changes, the joint carries the sideways offset of the earlier segment.
            if (points.Count == 0) points.Add(seg.Start + (right * lane.Offset));
            points.Add(seg.End + (right * lane.Offset));
        }
        // Points are built in the road's own direction first, and the offset is measured to the
        // right of that direction, not of the lane's travel. Reversing last changes the order and
        // leaves the side as it was.
        if (lane.Polarity == LanePolarity.Opposite) points.Reverse();
        return points.ToArray();
    }

    /// <summary>Writes the canonical text of the layout: invariant culture, metres to 3 decimals, degrees to 1.</summary>
    public void WriteCanonical(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var w = new CanonicalWriter(writer);
        w.Section("city");
        w.Line("seed", Seed);
        // A cell lies between two neighbouring lines, so the counts are one below the number of
        // lines: six column lines print as 5 columns.
        w.Line("columns", ColumnLines.Count - 1, "rows", RowLines.Count - 1);
        // The joined string goes through Format, which turns its spaces into underscores, so the
        // list prints as one token such as 0.000_80.000. An empty list prints as "-".
        w.Line("column-lines", string.Join(' ', ColumnLines.Select(CanonicalWriter.M)));
        w.Line("row-lines", string.Join(' ', RowLines.Select(CanonicalWriter.M)));
        w.Line("city", CityRect, "bounds", Bounds);
        w.Line("park", $"{ParkCellA.Column},{ParkCellA.Row}", $"{ParkCellB.Column},{ParkCellB.Row}");

        w.Section("roads");
        foreach (var j in Junctions)
        {
            w.Line("junction", j.Id, j.Column, j.Row, j.Center, j.Kind);
            // The indent is part of the tag, which Line writes untouched; in a value the spaces
            // would become underscores. An arm carries no junction id and belongs to the junction
            // line above it.
            foreach (var a in j.Arms) w.Line("  arm", a.Direction, a.PieceId, Ids(a.ApproachLaneIds), Ids(a.ExitLaneIds));
        }
        foreach (var r in Roads) w.Line("road", r.Id, r.Kind, r.Class, r.JunctionId, Ids(r.Segments), Ids(r.Lanes));
        foreach (var s in Segments) w.Line("segment", s.Id, s.RoadId, s.Start, s.End, CanonicalWriter.M(s.MaxSpeed));
        foreach (var l in Lanes)
            w.Line("lane", l.Id, l.RoadId, l.Polarity, CanonicalWriter.M(l.Offset), l.SharpCurved, l.Index, l.Movement, l.BeginConnectorId, l.EndConnectorId, Ids(l.MustBeEmpty), Ids(l.NoWaiter));
        foreach (var c in Connectors) w.Line("connector", c.Id, c.Kind, c.MotherLaneId, Ids(c.ChildLaneIds), c.Position);

        w.Section("blocks");
        foreach (var b in Blocks) w.Line("block", b.Id, b.Column, b.Row, b.ColumnSpan, b.RowSpan, b.District, b.CivicRole, b.Rect);
        foreach (var l in Lots) w.Line("lot", l.Id, l.BlockId, l.Kind, l.Rect);

        w.Section("surfaces");
        foreach (var s in Surfaces) w.Line("surface", s.Id, s.Kind, s.Rect, CanonicalWriter.M(s.Height), s.BlockId);
        foreach (var p in Platforms) w.Line("platform", p.Id, p.Rect, CanonicalWriter.M(p.Height), p.BevelWest, p.BevelSouth, p.BevelEast, p.BevelNorth, p.BlockId);

        w.Section("walkable");
        foreach (var a in WalkAreas) w.Line("area", a.Id, a.Area, a.Source, Points(a.Points));
        foreach (var b in Blockers) w.Line("blocker", b.Id, b.Source, CanonicalWriter.M(b.Bottom), CanonicalWriter.M(b.Top), Points(b.Footprint));

        w.Section("buildings");
        foreach (var b in Buildings)
        {
            w.Line("building", b.Id, b.BlockId, b.LotId, b.District, b.Use, b.Shop, b.Front, b.Style.Palette, CanonicalWriter.M(b.Style.FloorHeight),
                CanonicalWriter.M(b.Style.BandRatio), b.Style.Storefront, b.Style.CurtainWall);
            // Masses and roof details print in array order without an id, so their place under the
            // building line is what ties them to it.
            foreach (var m in b.Masses) w.Line("  mass", m.Footprint, CanonicalWriter.M(m.Base), CanonicalWriter.M(m.Top));
            foreach (var m in b.RoofDetails) w.Line("  roof", m.Footprint, CanonicalWriter.M(m.Base), CanonicalWriter.M(m.Top));
            // A building without a shell gets no shell line at all, not a line of dashes.
            if (b.Shell is { } s) w.Line("  shell", s.Outer, CanonicalWriter.M(s.Base), CanonicalWriter.M(s.Height), CanonicalWriter.M(s.Wall), s.DoorSide, CanonicalWriter.M(s.DoorWidth), CanonicalWriter.M(s.DoorHeight));
        }
        foreach (var s in Structures) w.Line("structure", s.Id, s.Kind, s.Box);
        foreach (var t in Trees) w.Line("tree", t.Id, t.Position, CanonicalWriter.M(t.Scale), t.Variant, t.Street);

        w.Section("sites");
        // The id and kind come first, then the fields of the concrete site type as one token. A
        // new site type needs its own arm in CanonicalWriter.Site, or its fields print as "?" and
        // changes to them do not show in the dump.
        foreach (var site in Sites.All) w.Line("site", site.Id, site.Kind, CanonicalWriter.Site(site));
    }

    /// <summary>
    /// Joined without spaces, so Format leaves it alone. An empty array prints as [], which stays
    /// distinct from the "-" used for null and empty strings.
    /// </summary>
    private static string Ids(int[] ids) => "[" + string.Join(',', ids.Select(i => i.ToString(CultureInfo.InvariantCulture))) + "]";

    /// <summary>
    /// An empty array gives an empty string, which Line then prints as "-".
    /// </summary>
    private static string Points(Vector3[] points) => string.Join(' ', points.Select(CanonicalWriter.V));
}

/// <summary>Formats layout values the one way the canonical dump allows.</summary>
internal sealed class CanonicalWriter(TextWriter writer)
{
    /// <summary>
    /// Writes "\n" itself, as Line does, because WriteLine would use the writer's newline and the
    /// text could differ between platforms.
    /// </summary>
    public void Section(string name) => writer.Write("# " + name + "\n");

    /// <summary>
    /// Puts one space before each value. Strings lose their inner spaces in Format, but a BoxVolume
    /// passed directly, as on the structure lines, keeps those between its braces, so splitting a
    /// line on spaces does not give one part per value there.
    /// </summary>
    public void Line(string tag, params object?[] values)
    {
        writer.Write(tag);
        foreach (var v in values)
        {
            writer.Write(' ');
            writer.Write(Format(v));
        }
        writer.Write('\n');
    }

    /// <summary>
    /// Halves round away from zero: 2.0625 prints as 2.063, where the default rounding to even
    /// would give 2.062.
    /// </summary>
    public static string M(float metres)
    {
        // Rounding to the printed precision first keeps "-0.000" out of the dump.
        double r = Math.Round(metres, 3, MidpointRounding.AwayFromZero);
        // Negative zero compares equal to zero, so this assignment does have an effect: -0.0004
        // rounds to -0, becomes plain 0 here and prints as 0.000.
        if (r == 0) r = 0;
        return r.ToString("0.000", CultureInfo.InvariantCulture);
    }

    public static string D(float degrees)
    {
        double r = Math.Round(degrees, 1, MidpointRounding.AwayFromZero);
        // Folds a full turn onto zero after rounding, so 359.96 prints as 0.0. Other angles are
        // not wrapped: -90 stays -90.0 and 450 stays 450.0.
        if (r == 0 || r == 360) r = 0;
        return r.ToString("0.0", CultureInfo.InvariantCulture);
    }

    public static string V(Vector3 v) => $"({M(v.X)},{M(v.Y)},{M(v.Z)})";

    public static string R(Rect2 r) => $"[{M(r.MinX)},{M(r.MinZ)},{M(r.MaxX)},{M(r.MaxZ)}]";

    public static string P(Pose p) => $"{V(p.Position)}@{D(p.Yaw)}";

    public static string B(BoxVolume b) => $"{{{V(b.Center)} {V(b.Size)} {D(b.Yaw)}}}";

    /// <summary>
    /// Values arrive boxed, so a nullable without a value is null here and prints as "-". Enums
    /// print by member name, which means that renaming a member changes the dump. A type without an
    /// arm reaches the last case and is not rounded, so a double needs converting before it is
    /// passed.
    /// </summary>
    public static string Format(object? v) => v switch
    {
        null => "-",
        string s => s.Length == 0 ? "-" : s.Replace(' ', '_'),
        float f => M(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "1" : "0",
        Vector3 p => V(p),
        Vector2 p => $"({M(p.X)},{M(p.Y)})",
        Rect2 r => R(r),
        Pose p => P(p),
        BoxVolume b => B(b),
        Enum e => e.ToString(),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "-",
    };

    /// <summary>The fields of a site, in declaration order, as one canonical string.</summary>
    public static string Site(CitySite site) => site switch
    {
        PoseSite p => P(p.Pose),
        TaxiSpotSite t => J(P(t.Waiter), V(t.SpotMarker), V(t.KerbPoint), Format(t.IsBusStop), Format(t.IsHospital), Format(t.PieceId)),
        DumpsterSite d => J(P(d.Dumpster), P(d.Finish), V(d.ApproachPoint), V(d.VirtualBack), V(d.VirtualLeft), V(d.VirtualRight), Format(d.PieceId), Format(d.LaneId)),
        LandfillSite l => J(l.Name, V(l.TippingPoint), M(l.TriggerRadius), R(l.Yard), P(l.Gate), string.Join(' ', l.DepotBays.Select(P))),
        GarageSite g => J(Format(g.Slot), Format(g.BuildingId), R(g.Shell), V(g.DoorwayCenter), Format(g.DoorwaySize), D(g.Facing), B(g.Interior), B(g.ControlZone), P(g.VehicleSpawn)),
        ShopSite s => J(s.Shop.ToString(), Format(s.BuildingId), B(s.Floor), B(s.Zone), P(s.Counter), P(s.DisplayRow), string.Join(' ', s.DisplaySlots.Select(V)),
            V(s.CameraOffset), P(s.DressStand), P(s.BodyCamera), P(s.HeadCamera), string.Join(' ', s.BoardSpawns.Select(V))),
        AtmSite a => J(P(a.Pose), V(a.InteractionPoint)),
        QuestGiverSite q => J(P(q.Pose), q.QuestType.ToString()),
        ParkingBaySite b => J(P(b.Pose), Format(b.Size), b.BayKind.ToString()),
        ServiceBaySite b => J(P(b.Pose), b.Service.ToString()),
        ArmyPointSite a => J(a.Army.ToString(), P(a.Pose), M(a.ClearRadius)),
        HelipadSite h => J(V(h.Center), D(h.Yaw), M(h.ClearRadius)),
        AirfieldSite a => J(R(a.Runway), R(a.Apron), "[" + string.Join(',', a.HangarIds) + "]", P(a.Airplane)),
        AirCircuitSite c => J(V(c.Center), M(c.Radius), M(c.Altitude), string.Join(' ', c.ControlPoints.Select(V))),
        CoinSite c => J(V(c.Position), Format(c.OnRoof)),
        LandmarkSite l => J(l.Name, V(l.WalkPoint), V(l.DrivePoint)),
        PropSite p => J(p.Prop.ToString(), P(p.Pose)),
        SkateparkSite s => J(R(s.Floor), M(s.FloorHeight), string.Join(' ', s.Ramps.Select(r =>
            $"{r.Index}:{r.Ramp}:{P(r.Pose)}:{M(r.Width)}:{V(r.Data.VertNormal)}:{V(r.Data.CopingPosition)}:{M(r.Data.MinVertY)}:{Format(r.Data.IsCorner)}"))),
        NoClimbZoneSite z => B(z.Box),
        _ => "?",
    };

    /// <summary>
    /// Joins with spaces, which Format later turns into underscores when the site line is written.
    /// An empty part is kept, so an empty list inside a site shows as two separators in a row, or
    /// as one at the end.
    /// </summary>
    private static string J(params string[] parts) => string.Join(' ', parts);
}
