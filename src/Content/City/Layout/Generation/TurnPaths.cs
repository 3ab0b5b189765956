using System.Numerics;

namespace Content.City;

/// <summary>The paths of the movements through a junction, kept clear of the kerb corners.</summary>
internal static class TurnPaths
{
    /// <summary>
    /// The centre line of a movement: straight on as one segment; a left turn as an optional lead-in, chords of
    /// the largest arc tangent to both lanes (at most 30° each) and an optional lead-out; a right turn as the path
    /// of the front bumper of a car whose rear runs that arc (<see cref="BumperPath"/>).
    /// </summary>
    public static List<Vector3> MovementPath(Vector3 from, Vector3 heading, Vector3 to, LaneMovement move, Rect2 box)
    {
        if (move == LaneMovement.Straight) return [from, to];
        double a = Vector3.Dot(to - from, heading);
        double b = Vector3.Dot(to - from, move == LaneMovement.Right ? Compass.RightOf(heading) : -Compass.RightOf(heading));
        double radius = Math.Min(a, b);
        // A leftover straight shorter than half a metre would make a sliver segment: shorten the arc instead.
        if (Math.Abs(a - b) > 1e-3 && Math.Abs(a - b) < 0.5) radius -= 0.5;
        // Where the junction is tight (a kerb lane turning between two avenues) the tangent arc would cut the
        // kerb corner; the arc then shrinks, with straight leads, until it keeps clear of every corner.
        List<Vector3> path = TurnPath(from, heading, to, move, a, b, radius);
        while (radius > 2.5 && KerbClearance(path, box) < CityLayoutGenerator.KerbCornerClearance)
        {
            radius -= 0.25;
            path = TurnPath(from, heading, to, move, a, b, radius);
        }
        return move == LaneMovement.Right ? BumperPath(from, heading, to, a, radius) : path;
    }

    /// <summary>
    /// How far behind the front bumper, where the lane follower holds a car, a right turn's arc is meant to be run: a
    /// little ahead of the rear axle (3.5–3.8 m back), so the rear inner wheel keeps off the kerb corner while the
    /// front keeps within half a lane of the path. Into a street the front swings across the line a car waiting
    /// there would stand at; the street's stop line stands back for it (<see cref="CityParameters.StreetStopSetback"/>).
    /// </summary>
    public const float TrackedPointBehindBumper = 3.25f;

    // Where the bumper's path bends off its lead-in, and where it bends once more on the way to the exit lane, in
    // degrees the tracked point has turned: the first short, since the path bends by the arc's lead there as well,
    // and no bend may pass 45°.
    private static readonly double[] ChordEnds = [12.0, 44.0];

    /// <summary>
    /// The path the front bumper takes so that a point a given distance behind it runs the turn's arc: the bumper runs
    /// on into the box before it turns and swings wider, as a car's front does when its rear wheels are to clear the
    /// kerb corner. The last chord runs to the exit lane, which the swung path would meet only further on.
    /// </summary>
    private static List<Vector3> BumperPath(Vector3 from, Vector3 heading, Vector3 to, double a, double radius)
    {
        var side = Compass.RightOf(heading);
        const float d = TrackedPointBehindBumper;
        var t1 = from + (heading * (float)(a - radius));
        var centre = t1 + (side * (float)radius);
        var pts = new List<Vector3> { from, t1 + (heading * d) };
        foreach (double degrees in ChordEnds)
        {
            double phi = degrees * Math.PI / 180.0;
            var onArc = centre + ((float)radius * ((-side * (float)Math.Cos(phi)) + (heading * (float)Math.Sin(phi))));
            var tangent = (side * (float)Math.Sin(phi)) + (heading * (float)Math.Cos(phi));
            var point = onArc + (tangent * d);
            pts.Add(new Vector3(point.X, 0f, point.Z));
        }
        pts.Add(to);
        return pts;
    }

    /// <summary>The kerb corner a turn bends round: the junction box's corner nearest its path.</summary>
    public static Vector3 KerbCorner(IReadOnlyList<Vector3> path, Rect2 box)
    {
        Span<Vector3> corners = [new(box.MinX, 0f, box.MinZ), new(box.MaxX, 0f, box.MinZ), new(box.MaxX, 0f, box.MaxZ), new(box.MinX, 0f, box.MaxZ)];
        var best = corners[0];
        float nearest = float.MaxValue;
        foreach (var c in corners)
        {
            for (int k = 0; k + 1 < path.Count; k++)
            {
                float d = DistanceToSegment(c, path[k], path[k + 1]);
                if (d >= nearest) continue;
                nearest = d;
                best = c;
            }
        }
        return best;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(ap, ab * t);
    }

    /// <summary>The least distance from a path to the ground beyond the junction box's corners (the blocks' kerb corners).</summary>
    public static float KerbClearance(IReadOnlyList<Vector3> path, Rect2 box)
    {
        float best = float.MaxValue;
        for (int k = 0; k + 1 < path.Count; k++)
        {
            float len = Vector3.Distance(path[k], path[k + 1]);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / 0.25f));
            for (int s = 0; s <= steps; s++)
            {
                var q = Vector3.Lerp(path[k], path[k + 1], s / (float)steps);
                // Each corner quadrant beyond the box: outside the box's x span and outside its z span at once.
                float dx = MathF.Max(box.MinX - q.X, q.X - box.MaxX);
                float dz = MathF.Max(box.MinZ - q.Z, q.Z - box.MaxZ);
                float clearance = dx > 0 && dz > 0 ? -MathF.Min(dx, dz)
                    : dx > 0 ? -dz
                    : dz > 0 ? -dx
                    : MathF.Sqrt((dx * dx) + (dz * dz));
                best = MathF.Min(best, clearance);
            }
        }
        return best;
    }

    private static List<Vector3> TurnPath(Vector3 from, Vector3 heading, Vector3 to, LaneMovement move, double a, double b, double radius)
    {
        var pts = new List<Vector3> { from };
        var side = move == LaneMovement.Right ? Compass.RightOf(heading) : -Compass.RightOf(heading);
        var t1 = from + (heading * (float)(a - radius));
        var centre = t1 + (side * (float)radius);
        if (a - radius > 1e-3) pts.Add(t1);
        int chords = (int)Math.Ceiling(90.0 / (move == LaneMovement.Right ? 45.0 : 30.0));
        for (int c = 1; c <= chords; c++)
        {
            double phi = Math.PI / 2 * c / chords;
            var point = centre + (float)radius * ((-side * (float)Math.Cos(phi)) + (heading * (float)Math.Sin(phi)));
            pts.Add(new Vector3(point.X, 0f, point.Z));
        }
        if (b - radius > 1e-3) pts.Add(to);
        else pts[^1] = to;
        return pts;
    }
}
