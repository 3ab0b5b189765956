namespace Engine.Navigation;

/// <summary>A point of the ground plane in double precision: X is world x, Z is world z.</summary>
internal readonly struct P2
{
    public readonly double X;
    public readonly double Z;

    public P2(double x, double z)
    {
        X = x;
        Z = z;
    }

    public static P2 operator +(P2 a, P2 b) => new(a.X + b.X, a.Z + b.Z);
    public static P2 operator -(P2 a, P2 b) => new(a.X - b.X, a.Z - b.Z);
    public static P2 operator *(P2 a, double f) => new(a.X * f, a.Z * f);

    public static double Dot(P2 a, P2 b) => (a.X * b.X) + (a.Z * b.Z);

    /// <summary>Positive when <paramref name="b"/> lies counter-clockwise of <paramref name="a"/> seen from above.</summary>
    public static double Cross(P2 a, P2 b) => (a.X * b.Z) - (a.Z * b.X);

    public double Length => Math.Sqrt((X * X) + (Z * Z));

    public override string ToString() => $"({X:0.###}, {Z:0.###})";
}

/// <summary>
/// A convex polygon of the ground plane, counter-clockwise seen from above, with the plane that gives
/// its heights (y = A·x + B·z + C) and its area index. The builder and the tile rebuilds work on these.
/// </summary>
internal sealed class ConvexPoly
{
    public readonly P2[] Pts;
    public readonly double A;
    public readonly double B;
    public readonly double C;
    public readonly int Area;
    public readonly int Source;
    public double MinX, MinZ, MaxX, MaxZ, MinY, MaxY;

    public ConvexPoly(P2[] pts, double a, double b, double c, int area, int source)
    {
        Pts = pts;
        A = a;
        B = b;
        C = c;
        Area = area;
        Source = source;
        MinX = MinZ = MinY = double.MaxValue;
        MaxX = MaxZ = MaxY = double.MinValue;
        foreach (var p in pts)
        {
            MinX = Math.Min(MinX, p.X);
            MaxX = Math.Max(MaxX, p.X);
            MinZ = Math.Min(MinZ, p.Z);
            MaxZ = Math.Max(MaxZ, p.Z);
            double y = HeightAt(p);
            MinY = Math.Min(MinY, y);
            MaxY = Math.Max(MaxY, y);
        }
    }

    public ConvexPoly WithPoints(P2[] pts) => new(pts, A, B, C, Area, Source);

    /// <summary>The unit direction of edge i (from vertex i to i+1), and its length.</summary>
    public P2 EdgeDir(int i, out double length)
    {
        var e = Pts[(i + 1) % Pts.Length] - Pts[i];
        length = e.Length;
        return length > 1e-12 ? e * (1.0 / length) : new P2(0, 0);
    }

    public double HeightAt(P2 p) => (A * p.X) + (B * p.Z) + C;

    public double Area2D => Geo.Area(Pts);

    public bool BoundsOverlap(double minX, double minZ, double maxX, double maxZ, double pad = 0) =>
        MinX <= maxX + pad && MaxX >= minX - pad && MinZ <= maxZ + pad && MaxZ >= minZ - pad;
}

/// <summary>Convex-polygon operations in double precision.</summary>
internal static class Geo
{
    /// <summary>Working buffers up to this many vertices live on the stack; larger ones (never seen in practice) on the heap.</summary>
    public const int StackVerts = 128;

    /// <summary>Pieces thinner than this (5 mm) or smaller than 1 cm² are numerical dust.</summary>
    public const double MinWidth = 0.005;
    public const double MinPieceArea = 0.0001;

    public static double Area(ReadOnlySpan<P2> pts)
    {
        double s = 0;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++) s += (pts[j].X * pts[i].Z) - (pts[i].X * pts[j].Z);
        return s * 0.5;
    }

    /// <summary>Keeps the part of <paramref name="src"/> where n·p ≤ d; answers the vertex count written to <paramref name="dst"/>.</summary>
    public static int Clip(ReadOnlySpan<P2> src, double nx, double nz, double d, Span<P2> dst)
    {
        int n = src.Length;
        if (n == 0) return 0;
        int count = 0;
        var prev = src[n - 1];
        double dp = (nx * prev.X) + (nz * prev.Z) - d;
        for (int i = 0; i < n; i++)
        {
            var cur = src[i];
            double dc = (nx * cur.X) + (nz * cur.Z) - d;
            if (dc <= 0)
            {
                if (dp > 0 && count < dst.Length) dst[count++] = Lerp(prev, cur, dp / (dp - dc));
                if (count < dst.Length) dst[count++] = cur;
            }
            else if (dp <= 0 && count < dst.Length)
            {
                dst[count++] = Lerp(prev, cur, dp / (dp - dc));
            }
            prev = cur;
            dp = dc;
        }
        return Clean(dst[..count]);
    }

    private static P2 Lerp(P2 a, P2 b, double t) => new(a.X + ((b.X - a.X) * t), a.Z + ((b.Z - a.Z) * t));

    /// <summary>Removes repeated and collinear vertices in place; answers the new count.</summary>
    public static int Clean(Span<P2> pts)
    {
        int n = pts.Length;
        bool changed = true;
        while (changed && n >= 3)
        {
            changed = false;
            for (int i = 0; i < n && n >= 3; i++)
            {
                var prev = pts[(i + n - 1) % n];
                var cur = pts[i];
                var next = pts[(i + 1) % n];
                var e1 = cur - prev;
                var e2 = next - cur;
                double l1 = e1.Length;
                double cross = P2.Cross(e1, e2);
                // Drop a vertex that repeats its predecessor or sits on the line through its neighbours.
                if (l1 < 1e-7 || Math.Abs(cross) <= 1e-9 * Math.Max(1.0, l1 * e2.Length))
                {
                    for (int k = i; k < n - 1; k++) pts[k] = pts[k + 1];
                    n--;
                    changed = true;
                    i--;
                }
            }
        }
        return n < 3 ? 0 : n;
    }

    /// <summary>The smallest extent of a convex polygon across any of its edges.</summary>
    public static double Width(ReadOnlySpan<P2> pts)
    {
        double best = double.MaxValue;
        int n = pts.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = pts[j];
            var e = pts[i] - a;
            double len = e.Length;
            if (len < 1e-12) continue;
            double far = 0;
            for (int k = 0; k < n; k++) far = Math.Max(far, Math.Abs(P2.Cross(e, pts[k] - a)) / len);
            best = Math.Min(best, far);
        }
        return best;
    }

    public static bool IsDust(ReadOnlySpan<P2> pts)
    {
        if (pts.Length < 3) return true;
        double area = Area(pts);
        if (area < MinPieceArea) return true;
        // A convex polygon is at least 2·area/perimeter wide, so only thin-looking ones need the full measure.
        double perimeter = 0;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++) perimeter += (pts[i] - pts[j]).Length;
        return 2 * area / perimeter < MinWidth && Width(pts) < MinWidth;
    }

    /// <summary>Whether the segment a→b comes within <paramref name="tol"/> of the polygon's bounds.</summary>
    public static bool EdgeNearBounds(P2 a, P2 b, ConvexPoly q, double tol) =>
        Math.Max(a.X, b.X) >= q.MinX - tol && Math.Min(a.X, b.X) <= q.MaxX + tol &&
        Math.Max(a.Z, b.Z) >= q.MinZ - tol && Math.Min(a.Z, b.Z) <= q.MaxZ + tol;

    /// <summary>Whether the boxes of two segments come within <paramref name="tol"/> of each other.</summary>
    public static bool SegmentBoxesNear(P2 a, P2 b, P2 c, P2 d, double tol) =>
        Math.Max(a.X, b.X) >= Math.Min(c.X, d.X) - tol && Math.Min(a.X, b.X) <= Math.Max(c.X, d.X) + tol &&
        Math.Max(a.Z, b.Z) >= Math.Min(c.Z, d.Z) - tol && Math.Min(a.Z, b.Z) <= Math.Max(c.Z, d.Z) + tol;

    /// <summary>The outward normal of edge i (from vertex i to i+1) of a counter-clockwise polygon, and its offset.</summary>
    public static (double Nx, double Nz, double D) EdgePlane(ReadOnlySpan<P2> pts, int i)
    {
        var a = pts[i];
        var b = pts[(i + 1) % pts.Length];
        double dx = b.X - a.X, dz = b.Z - a.Z;
        double len = Math.Sqrt((dx * dx) + (dz * dz));
        if (len < 1e-12) return (0, 0, -1);
        double nx = dz / len, nz = -dx / len;
        return (nx, nz, (nx * a.X) + (nz * a.Z));
    }

    /// <summary>The area of the intersection of two convex polygons.</summary>
    public static double IntersectionArea(ReadOnlySpan<P2> p, ReadOnlySpan<P2> q)
    {
        int size = p.Length + q.Length + 2;
        Span<P2> a = size <= StackVerts ? stackalloc P2[size] : new P2[size];
        Span<P2> b = size <= StackVerts ? stackalloc P2[size] : new P2[size];
        p.CopyTo(a);
        int n = p.Length;
        for (int i = 0; i < q.Length && n >= 3; i++)
        {
            var (nx, nz, d) = EdgePlane(q, i);
            if (nx == 0 && nz == 0) continue;
            n = Clip(a[..n], nx, nz, d, b);
            var t = a;
            a = b;
            b = t;
        }
        return n >= 3 ? Area(a[..n]) : 0;
    }

    /// <summary>
    /// Adds to <paramref name="output"/> the convex pieces of <paramref name="p"/> outside the convex polygon
    /// <paramref name="c"/> (counter-clockwise). Answers false when they do not overlap, leaving the output untouched.
    /// </summary>
    public static bool Subtract(ConvexPoly p, ReadOnlySpan<P2> c, double cMinX, double cMinZ, double cMaxX, double cMaxZ, List<ConvexPoly> output) =>
        Subtract(p, c, cMinX, cMinZ, cMaxX, cMaxZ, output, splitAround: false);

    /// <summary>
    /// Like <see cref="Subtract(ConvexPoly, ReadOnlySpan{P2}, double, double, double, double, List{ConvexPoly})"/>, but for a
    /// hole: the polygon is first cut across its long axis at both ends of the hole, so that the pieces stay compact bands
    /// instead of wedges that reach across the whole polygon.
    /// </summary>
    public static bool SubtractHole(ConvexPoly p, ReadOnlySpan<P2> c, double cMinX, double cMinZ, double cMaxX, double cMaxZ, List<ConvexPoly> output) =>
        Subtract(p, c, cMinX, cMinZ, cMaxX, cMaxZ, output, splitAround: true);

    private static bool Subtract(ConvexPoly p, ReadOnlySpan<P2> c, double cMinX, double cMinZ, double cMaxX, double cMaxZ, List<ConvexPoly> output, bool splitAround)
    {
        if (!p.BoundsOverlap(cMinX, cMinZ, cMaxX, cMaxZ)) return false;
        if (Separated(c, p.Pts) || Separated(p.Pts, c)) return false;
        if (splitAround)
        {
            bool alongX = p.MaxX - p.MinX >= p.MaxZ - p.MinZ;
            double lo = alongX ? cMinX : cMinZ, hi = alongX ? cMaxX : cMaxZ;
            double pLo = alongX ? p.MinX : p.MinZ, pHi = alongX ? p.MaxX : p.MaxZ;
            bool cutLo = lo > pLo + MinWidth, cutHi = hi < pHi - MinWidth;
            if (cutLo || cutHi)
            {
                double nx = alongX ? 1 : 0, nz = alongX ? 0 : 1;
                var mid = p;
                if (cutLo)
                {
                    if (ClipHalf(mid, nx, nz, lo) is { } below) output.Add(below);
                    mid = ClipHalf(mid, -nx, -nz, -lo);
                }
                if (cutHi && mid is not null)
                {
                    if (ClipHalf(mid, -nx, -nz, -hi) is { } above) output.Add(above);
                    mid = ClipHalf(mid, nx, nz, hi);
                }
                if (mid is not null) Subtract(mid, c, cMinX, cMinZ, cMaxX, cMaxZ, output, splitAround: false);
                return true;
            }
        }
        int size = p.Pts.Length + c.Length + 2;
        Span<P2> rem = size <= StackVerts ? stackalloc P2[size] : new P2[size];
        Span<P2> tmp = size <= StackVerts ? stackalloc P2[size] : new P2[size];
        Span<P2> piece = size <= StackVerts ? stackalloc P2[size] : new P2[size];
        p.Pts.CopyTo(rem);
        int n = p.Pts.Length;
        for (int i = 0; i < c.Length && n >= 3; i++)
        {
            var (nx, nz, d) = EdgePlane(c, i);
            if (nx == 0 && nz == 0) continue;
            int pc = Clip(rem[..n], -nx, -nz, -d, piece);
            if (pc >= 3 && !IsDust(piece[..pc])) output.Add(p.WithPoints(piece[..pc].ToArray()));
            n = Clip(rem[..n], nx, nz, d, tmp);
            var t = rem;
            rem = tmp;
            tmp = t;
        }
        return true;
    }

    /// <summary>The part of a polygon where n·p ≤ d; null when nothing (but dust) is left.</summary>
    private static ConvexPoly? ClipHalf(ConvexPoly p, double nx, double nz, double d)
    {
        int size = p.Pts.Length + 2;
        Span<P2> buf = size <= StackVerts ? stackalloc P2[size] : new P2[size];
        int n = Clip(p.Pts, nx, nz, d, buf);
        if (n < 3 || IsDust(buf[..n])) return null;
        return p.WithPoints(buf[..n].ToArray());
    }

    /// <summary>Whether an edge of convex polygon <paramref name="a"/> has every point of <paramref name="b"/> on or beyond it.</summary>
    public static bool Separated(ReadOnlySpan<P2> a, ReadOnlySpan<P2> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var (nx, nz, d) = EdgePlane(a, i);
            if (nx == 0 && nz == 0) continue;
            bool all = true;
            for (int k = 0; k < b.Length; k++)
            {
                if ((nx * b[k].X) + (nz * b[k].Z) - d < -1e-7)
                {
                    all = false;
                    break;
                }
            }
            if (all) return true;
        }
        return false;
    }

    /// <summary>Clips a polygon to an axis-aligned square; null when nothing (but dust) is left.</summary>
    public static ConvexPoly? ClipToBox(ConvexPoly p, double minX, double minZ, double maxX, double maxZ)
    {
        if (p.MinX >= minX && p.MaxX <= maxX && p.MinZ >= minZ && p.MaxZ <= maxZ) return p;
        int size = p.Pts.Length + 6;
        Span<P2> a = size <= StackVerts ? stackalloc P2[size] : new P2[size];
        Span<P2> b = size <= StackVerts ? stackalloc P2[size] : new P2[size];
        p.Pts.CopyTo(a);
        int n = p.Pts.Length;
        n = Clip(a[..n], 1, 0, maxX, b);
        n = Clip(b[..n], -1, 0, -minX, a);
        n = Clip(a[..n], 0, 1, maxZ, b);
        n = Clip(b[..n], 0, -1, -minZ, a);
        if (n < 3 || IsDust(a[..n])) return null;
        return p.WithPoints(a[..n].ToArray());
    }

    /// <summary>The convex hull (counter-clockwise) of a set of points, written over the start of <paramref name="pts"/>.</summary>
    public static int Hull(Span<P2> pts)
    {
        int n = pts.Length;
        if (n < 3) return n;
        // Insertion sort: the inputs are small (outlines of boxes and cylinders).
        for (int i = 1; i < n; i++)
        {
            var key = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > key.X || (pts[j].X == key.X && pts[j].Z > key.Z)))
            {
                pts[j + 1] = pts[j];
                j--;
            }
            pts[j + 1] = key;
        }
        Span<P2> h = stackalloc P2[(2 * n) + 1];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && P2.Cross(h[k - 1] - h[k - 2], pts[i] - h[k - 2]) <= 1e-12) k--;
            h[k++] = pts[i];
        }
        for (int i = n - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && P2.Cross(h[k - 1] - h[k - 2], pts[i] - h[k - 2]) <= 1e-12) k--;
            h[k++] = pts[i];
        }
        k--;
        if (k < 3) return 0;
        h[..k].CopyTo(pts);
        return k;
    }

    /// <summary>
    /// Grows a convex counter-clockwise outline outwards by <paramref name="r"/>: every edge moves out by r and
    /// every corner sharper than a few degrees is cut square to its bisector at distance r (45 degrees on a box).
    /// </summary>
    public static P2[] Grow(ReadOnlySpan<P2> pts, double r)
    {
        int n = pts.Length;
        if (r <= 0) return pts.ToArray();
        var result = new List<P2>(n * 2);
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var v = pts[i];
            var next = pts[(i + 1) % n];
            var n1 = Normal(prev, v);
            var n2 = Normal(v, next);
            double cos = P2.Dot(n1, n2);
            if (cos > 0.985)
            {
                // Nearly straight: the two offset lines meet close to r out.
                var m = (n1 + n2) * (1.0 / (1.0 + cos));
                result.Add(v + (m * r));
                continue;
            }
            var bis = n1 + n2;
            double bl = bis.Length;
            if (bl < 1e-9)
            {
                result.Add(v + (n1 * r));
                result.Add(v + (n2 * r));
                continue;
            }
            bis *= 1.0 / bl;
            result.Add(v + Solve(n1, bis, r, r));
            result.Add(v + Solve(bis, n2, r, r));
        }
        var arr = result.ToArray();
        int count = Clean(arr);
        return arr[..count];
    }

    private static P2 Normal(P2 a, P2 b)
    {
        var e = b - a;
        double len = e.Length;
        return len < 1e-12 ? new P2(0, 0) : new P2(e.Z / len, -e.X / len);
    }

    /// <summary>Solves a·w = ra, b·w = rb for w.</summary>
    private static P2 Solve(P2 a, P2 b, double ra, double rb)
    {
        double det = (a.X * b.Z) - (a.Z * b.X);
        if (Math.Abs(det) < 1e-12) return a * ra;
        return new P2(((ra * b.Z) - (a.Z * rb)) / det, ((a.X * rb) - (ra * b.X)) / det);
    }

    /// <summary>Whether a point lies inside or on a convex counter-clockwise polygon, with a tolerance.</summary>
    public static bool Contains(ReadOnlySpan<P2> pts, P2 p, double eps = 1e-9)
    {
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            if (P2.Cross(pts[i] - pts[j], p - pts[j]) < -eps * (pts[i] - pts[j]).Length) return false;
        return true;
    }
}
