using System.Numerics;

namespace Content.City;

/// <summary>Where movement paths meet on the ground plane, for who waits for whom in a junction.</summary>
internal static class PathCrossings
{
    /// <summary>Two movements conflict when they end in one exit lane or their paths cross; movements of one approach lane never do.</summary>
    public static bool Conflict(List<Vector3> a, int aApproach, int aExit, List<Vector3> b, int bApproach, int bExit)
    {
        if (aApproach == bApproach) return false;
        if (aExit == bExit) return true;
        for (int i = 0; i + 1 < a.Count; i++)
            for (int k = 0; k + 1 < b.Count; k++)
                if (SegmentsCross(a[i], a[i + 1], b[k], b[k + 1])) return true;
        return false;
    }

    /// <summary>Whether two segments of the ground plane meet, touching included.</summary>
    public static bool SegmentsCross(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
    {
        double d1 = Orient(q1, q2, p1), d2 = Orient(q1, q2, p2), d3 = Orient(p1, p2, q1), d4 = Orient(p1, p2, q2);
        const double eps = 1e-9;
        if (((d1 > eps && d2 < -eps) || (d1 < -eps && d2 > eps)) && ((d3 > eps && d4 < -eps) || (d3 < -eps && d4 > eps))) return true;
        return (Math.Abs(d1) <= eps && OnSegment(q1, q2, p1)) || (Math.Abs(d2) <= eps && OnSegment(q1, q2, p2))
            || (Math.Abs(d3) <= eps && OnSegment(p1, p2, q1)) || (Math.Abs(d4) <= eps && OnSegment(p1, p2, q2));
    }

    private static double Orient(Vector3 a, Vector3 b, Vector3 c) =>
        (((double)b.X - a.X) * ((double)c.Z - a.Z)) - (((double)b.Z - a.Z) * ((double)c.X - a.X));

    private static bool OnSegment(Vector3 a, Vector3 b, Vector3 c) =>
        Math.Min(a.X, b.X) - 1e-6 <= c.X && c.X <= Math.Max(a.X, b.X) + 1e-6 && Math.Min(a.Z, b.Z) - 1e-6 <= c.Z && c.Z <= Math.Max(a.Z, b.Z) + 1e-6;
}
