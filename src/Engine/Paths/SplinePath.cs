using System.Collections.ObjectModel;
using System.Numerics;

namespace Engine.Paths;

/// <summary>
/// A smooth path through points in the object's local space: a centripetal Catmull-Rom spline, closed into a
/// loop or open with its end points doubled. Distances along it are measured on an arc-length table of
/// <see cref="SamplesPerSegment"/> samples per segment, built on the first use after a change, and the
/// position between two samples is interpolated linearly.
/// </summary>
public sealed class SplinePath : Component
{
    /// <summary>Samples of the arc-length table per segment between two points.</summary>
    public const int SamplesPerSegment = 16;

    private readonly PointList points;
    private bool closed;
    private int builtVersion = -1;
    private bool usable;
    private float length;
    // One entry per sample: its position, its unit tangent and its distance from the start, all in local space.
    private Vector3[] samplePositions = [];
    private Vector3[] sampleTangents = [];
    private float[] sampleDistances = [];
    private int sampleCount;

    /// <summary>Creates an empty path.</summary>
    public SplinePath() => points = new PointList();

    /// <summary>The points the curve passes through, in the object's local space; a change is seen at the next use.</summary>
    public Collection<Vector3> Points => points;

    /// <summary>Whether the curve runs from the last point back to the first.</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            if (closed == value) return;
            closed = value;
            points.Version++;
        }
    }

    /// <summary>The curve's length in metres (0 for a path that cannot be followed).</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return length;
        }
    }

    /// <summary>Whether the path has at least two points and every point is finite.</summary>
    public bool IsUsable
    {
        get
        {
            EnsureBuilt();
            return usable;
        }
    }

    /// <summary>Builds the arc-length table again on the next use.</summary>
    public void Rebuild() => points.Version++;

    /// <summary>
    /// The world position and unit tangent at <paramref name="distance"/> metres along the curve. A closed path
    /// wraps the distance into [0, <see cref="Length"/>), an open one clamps it. False, with the object's
    /// position, when the path cannot be followed.
    /// </summary>
    public bool Evaluate(float distance, out Vector3 position, out Vector3 tangent)
    {
        EnsureBuilt();
        var t = Transform;
        if (!usable)
        {
            position = t.Position;
            tangent = t.Forward;
            return false;
        }
        EvaluateLocal(distance, out var local, out var localTangent);
        position = t.TransformPoint(local);
        var dir = t.TransformDirection(localTangent);
        float len = dir.Length();
        tangent = len > 1e-6f ? dir / len : localTangent;
        return true;
    }

    /// <summary>The distance wrapped or clamped the way <see cref="Evaluate"/> reads it.</summary>
    public float Normalize(float distance)
    {
        EnsureBuilt();
        if (!usable || length <= 0f || !float.IsFinite(distance)) return 0f;
        if (closed)
        {
            float d = distance % length;
            if (d < 0f) d += length;
            return d >= length ? 0f : d;
        }
        return Math.Clamp(distance, 0f, length);
    }

    private void EvaluateLocal(float distance, out Vector3 position, out Vector3 tangent)
    {
        float d = Normalize(distance);
        // The last sample whose distance is at most d.
        int lo = 0, hi = sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (sampleDistances[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = sampleDistances[hi] - sampleDistances[lo];
        float f = span > 1e-6f ? Math.Clamp((d - sampleDistances[lo]) / span, 0f, 1f) : 0f;
        position = Vector3.Lerp(samplePositions[lo], samplePositions[hi], f);
        var tan = Vector3.Lerp(sampleTangents[lo], sampleTangents[hi], f);
        float len = tan.Length();
        tangent = len > 1e-6f ? tan / len : sampleTangents[lo];
    }

    private void EnsureBuilt()
    {
        if (builtVersion == points.Version) return;
        builtVersion = points.Version;
        int n = points.Count;
        int finite = 0;
        for (int i = 0; i < n; i++)
        {
            if (IsFinite(points[i])) finite++;
        }
        usable = n >= 2 && finite == n;
        length = 0f;
        sampleCount = 0;
        if (!usable)
        {
            if (AttachedObject is not null) Log.Warning(this, "Path '{0}' has {1} usable points; it cannot be followed.", LogPath, finite);
            return;
        }
        int segments = closed ? n : n - 1;
        int count = segments * SamplesPerSegment + 1;
        if (samplePositions.Length != count)
        {
            samplePositions = new Vector3[count];
            sampleTangents = new Vector3[count];
            sampleDistances = new float[count];
        }
        sampleCount = count;
        var lastTangent = Vector3.UnitZ;
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            var p0 = Point(s - 1, n);
            var p1 = Point(s, n);
            var p2 = Point(s + 1, n);
            var p3 = Point(s + 2, n);
            int first = s == 0 ? 0 : 1;
            for (int j = first; j <= SamplesPerSegment; j++)
            {
                float u = j / (float)SamplesPerSegment;
                var p = CatmullRom(p0, p1, p2, p3, u);
                // The tangent by a small step along the parameter, backwards at the segment's end.
                const float du = 1e-3f;
                var q = u + du <= 1f ? CatmullRom(p0, p1, p2, p3, u + du) - p : p - CatmullRom(p0, p1, p2, p3, u - du);
                float ql = q.Length();
                if (ql > 1e-7f) lastTangent = q / ql;
                samplePositions[k] = p;
                sampleTangents[k] = lastTangent;
                sampleDistances[k] = k == 0 ? 0f : sampleDistances[k - 1] + Vector3.Distance(samplePositions[k - 1], p);
                k++;
            }
        }
        length = sampleDistances[count - 1];
    }

    private Vector3 Point(int index, int n)
    {
        if (closed) return points[((index % n) + n) % n];
        return points[Math.Clamp(index, 0, n - 1)];
    }

    // Barry and Goldman's pyramid over centripetal knots; coincident points (an open path's doubled ends)
    // get a unit knot step so the curve stays defined.
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static float Knot(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(Vector3.Distance(a, b));
        return d < 1e-4f ? 1f : d;
    }

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        (a * (tb - t) + b * (t - ta)) / (tb - ta);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The point list that tells its path of every change.</summary>
    private sealed class PointList : Collection<Vector3>
    {
        public int Version;

        protected override void InsertItem(int index, Vector3 item)
        {
            base.InsertItem(index, item);
            Version++;
        }

        protected override void SetItem(int index, Vector3 item)
        {
            base.SetItem(index, item);
            Version++;
        }

        protected override void RemoveItem(int index)
        {
            base.RemoveItem(index);
            Version++;
        }

        protected override void ClearItems()
        {
            base.ClearItems();
            Version++;
        }
    }
}
