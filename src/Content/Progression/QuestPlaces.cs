using System.Numerics;
using Content.City;
using Content.Foundation;

namespace Content.Progression;

/// <summary>
/// Where the quests and the crime pool put their steps, all read from the city's layout: landmarks, kerbside bays
/// (each taken once and claimed), taxi spots, lane headings, the ring road's circuit and open walkable ground.
/// </summary>
internal sealed class QuestPlaces(CityBuildContext context)
{
    /// <summary>The contributor every quest and crime car bay is claimed for, so no two cars are put in one bay.</summary>
    public const string BayOwner = "Quests";

    private CityLayout Layout => context.Layout;

    /// <summary>The landmark of a name, or null with a warning naming what is left out.</summary>
    public LandmarkSite? Landmark(string name, string leftOut)
    {
        var landmark = Layout.Sites.Landmarks.FirstOrDefault(l => l.Name == name);
        if (landmark is null) context.Log.Warning("The city has no landmark '{0}'; {1} is left out.", name, leftOut);
        return landmark;
    }

    /// <summary>
    /// The kerbside bay nearest a point that nobody has claimed yet, claimed here; null with an error when every bay
    /// is taken.
    /// </summary>
    public ParkingBaySite? TakeBay(Vector3 near)
    {
        var bay = Layout.Sites.ParkingBays
            .Where(b => b.BayKind == BayKind.Kerbside && context.Sites.ClaimedBy(b.Id) is null)
            .OrderBy(b => Compass.HorizontalDistance(b.Pose.Position, near))
            .ThenBy(b => b.Id)
            .FirstOrDefault();
        if (bay is null || !context.Sites.Claim(bay.Id, BayOwner))
        {
            context.Log.Error("No free kerbside bay is left near {0}.", near);
            return null;
        }
        return bay;
    }

    /// <summary>The taxi spot nearest a point among those the filter accepts, or null.</summary>
    public TaxiSpotSite? NearestTaxiSpot(Vector3 near, Func<TaxiSpotSite, bool> accept) =>
        Layout.Sites.TaxiSpots.Where(accept).OrderBy(t => Compass.HorizontalDistance(t.Waiter.Position, near)).ThenBy(t => t.Id).FirstOrDefault();

    /// <summary>The heading of traffic on the road lane nearest a point.</summary>
    public float LaneYaw(Vector3 at) => NearestLane(at).Yaw;

    /// <summary>The point of the road lanes nearest a point, at road height, and the heading of its traffic.</summary>
    public Pose NearestLane(Vector3 at)
    {
        float best = float.MaxValue;
        var found = new Pose(at, 0f);
        foreach (var road in Layout.Pieces)
            foreach (int id in road.Lanes)
            {
                var points = Layout.LanePoints(Layout.Lanes[id]);
                for (int i = 0; i + 1 < points.Length; i++)
                {
                    var (a, b) = (points[i], points[i + 1]);
                    if (Vector3.DistanceSquared(a, b) < 1e-6f) continue;
                    var onLane = Closest(at, a, b);
                    float d = Compass.HorizontalDistance(at, onLane);
                    if (d >= best) continue;
                    best = d;
                    found = new Pose(onLane, Compass.YawOf(b - a));
                }
            }
        return found;
    }

    /// <summary>
    /// The ring road's circuit driven clockwise (seen from above): on the kerb-side lane, where it reaches each
    /// corner and each T-junction with an avenue crossing the city, in driving order from the one nearest a point.
    /// </summary>
    public List<Vector3> RingCircuit(Vector3 from)
    {
        int minC = Layout.Junctions.Min(j => j.Column), maxC = Layout.Junctions.Max(j => j.Column);
        int minR = Layout.Junctions.Min(j => j.Row), maxR = Layout.Junctions.Max(j => j.Row);
        bool OnRing(int c, int r) => c == minC || c == maxC || r == minR || r == maxR;
        bool RingPiece(RoadLayout r) => r.AlongColumn ? r.Line == minC || r.Line == maxC : r.Line == minR || r.Line == maxR;
        var centre = Layout.CityRect.Center(0f);
        // Clockwise around the centre: the turn from the centre's offset to the heading is negative about +y.
        bool Clockwise(Vector3 at, Vector3 heading) => ((at.X - centre.X) * heading.Z) - ((at.Z - centre.Z) * heading.X) < 0f;
        var arrivals = Layout.Pieces.Where(RingPiece)
            .SelectMany(r => r.Lanes.Select(id => Layout.Lanes[id]))
            .Where(l => l.Index == 0)
            .Select(l => Layout.LanePoints(l))
            .Where(p => p.Length >= 2 && Clockwise(p[^1], p[^1] - p[0]))
            .Select(p => p[^1])
            .ToList();
        var stops = Layout.Junctions
            .Where(j => OnRing(j.Column, j.Row) && (j.Kind == JunctionKind.Corner || (j.Kind == JunctionKind.Tee && CrossingClass(j, minC, maxC) == RoadClass.Avenue)))
            .Select(j => arrivals.OrderBy(a => Compass.HorizontalDistance(a, j.Center)).First())
            .OrderByDescending(p => MathF.Atan2(p.Z - centre.Z, p.X - centre.X))
            .ToList();
        if (stops.Count == 0) return stops;
        int first = stops.IndexOf(stops.MinBy(s => Compass.HorizontalDistance(s, from)));
        return stops.Skip(first).Concat(stops.Take(first)).ToList();
    }

    /// <summary>
    /// Points on open walkable ground (the people's area) within a radius, each at least a spacing from the others:
    /// the first nearest the centre, then each the farthest from those already chosen. Fewer when the ground runs out.
    /// </summary>
    public List<Vector3> WalkablePoints(Vector3 centre, float radius, float spacing, int count)
    {
        const float Step = 2f, ClearOfBlockers = 1.5f;
        var reach = new Rect2(centre.X - radius, centre.Z - radius, centre.X + radius, centre.Z + radius);
        var areas = Layout.WalkAreas.Where(a => a.Area == 0 && reach.Overlaps(Bounds(a.Points))).ToList();
        var blockers = Layout.Blockers.Select(b =>
        {
            var mid = b.Footprint.Aggregate(Vector3.Zero, (s, p) => s + p) / b.Footprint.Length;
            return (mid, reach: b.Footprint.Max(p => Compass.HorizontalDistance(p, mid)) + ClearOfBlockers);
        }).Where(b => Compass.HorizontalDistance(b.mid, centre) <= radius + b.reach).ToList();
        var candidates = new List<Vector3>();
        int n = (int)MathF.Floor(radius / Step);
        for (int i = -n; i <= n; i++)
            for (int k = -n; k <= n; k++)
            {
                var p = new Vector3(centre.X + (i * Step), 0f, centre.Z + (k * Step));
                if (Compass.HorizontalDistance(p, centre) > radius) continue;
                var area = areas.FirstOrDefault(a => Inside(a.Points, p));
                if (area is null || blockers.Any(b => Compass.HorizontalDistance(b.mid, p) < b.reach)) continue;
                candidates.Add(p with { Y = area.Points[0].Y });
            }
        var chosen = new List<Vector3>();
        if (candidates.Count == 0) return chosen;
        chosen.Add(candidates.MinBy(c => Compass.HorizontalDistance(c, centre)));
        while (chosen.Count < count)
        {
            var next = candidates.Select(c => (c, gap: chosen.Min(x => Compass.HorizontalDistance(x, c)))).MaxBy(x => x.gap);
            if (next.gap < spacing) break;
            chosen.Add(next.c);
        }
        return chosen;
    }

    /// <summary>A point a distance along the sidewalk from a landmark's walk point (the kerb stays at the same distance).</summary>
    public static Vector3 AlongSidewalk(LandmarkSite landmark, float metres)
    {
        var toRoad = landmark.DrivePoint - landmark.WalkPoint;
        toRoad.Y = 0f;
        var along = Compass.RightOf(Vector3.Normalize(toRoad));
        return landmark.WalkPoint + (along * metres);
    }

    private RoadClass CrossingClass(JunctionLayout j, int minC, int maxC) =>
        j.Column == minC || j.Column == maxC ? j.RowClass : j.ColumnClass;

    private static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var ap = p - a;
        float t = Math.Clamp(((ap.X * ab.X) + (ap.Z * ab.Z)) / MathF.Max((ab.X * ab.X) + (ab.Z * ab.Z), 1e-6f), 0f, 1f);
        return a + (ab * t);
    }

    private static Rect2 Bounds(Vector3[] points) =>
        new(points.Min(p => p.X), points.Min(p => p.Z), points.Max(p => p.X), points.Max(p => p.Z));

    // Crossing count on the horizontal plane; a point on an edge counts as inside.
    private static bool Inside(Vector3[] polygon, Vector3 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Z > p.Z) != (b.Z > p.Z) && p.X < ((b.X - a.X) * (p.Z - a.Z) / (b.Z - a.Z)) + a.X) inside = !inside;
        }
        return inside;
    }
}
