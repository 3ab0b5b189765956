using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon through a list of points: its width goes from <see cref="StartWidth"/> to <see cref="EndWidth"/> and
/// its colour from <see cref="StartColor"/> to <see cref="EndColor"/> by length along the line. Hidden with
/// <see cref="Renderer.Enabled"/>, like any renderer.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = [Vector3.Zero, Vector3.UnitZ];
    private int pointCount = 2;

    /// <summary>How many points the line has; growing adds points at the origin.</summary>
    public int PositionCount
    {
        get => pointCount;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length) Array.Resize(ref points, Math.Max(n, points.Length * 2));
            for (int i = pointCount; i < n; i++) points[i] = Vector3.Zero;
            pointCount = n;
        }
    }

    /// <summary>Whether the points are world positions (true) or in the object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width at the first point, in metres.</summary>
    public float StartWidth { get; set; } = 1f;

    /// <summary>Width at the last point.</summary>
    public float EndWidth { get; set; } = 1f;

    /// <summary>Colour at the first point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The picture along the line (stretched once from start to end); null draws plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Alpha or additive blending.</summary>
    public EffectBlend Blend { get; set; } = EffectBlend.Alpha;

    /// <summary>Whether the width faces the camera or lies horizontal.</summary>
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    /// <summary>Sets one point; an index outside the line logs an error and changes nothing.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)pointCount)
        {
            Log.Error(this, "Line '{0}' has {1} points; point {2} cannot be set.", GameObject.GetFullPath(), pointCount, index);
            return;
        }
        points[index] = position;
    }

    /// <summary>One point; outside the line, zero.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)pointCount ? points[index] : Vector3.Zero;

    /// <summary>Replaces every point and the count.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>The width at point <paramref name="index"/>: start to end width by length along the line.</summary>
    public float GetWidthAt(int index) => Mathx.Lerp(StartWidth, EndWidth, Fraction(index));

    /// <summary>The colour at point <paramref name="index"/>, by length along the line.</summary>
    public Color GetColorAt(int index) => Color.Lerp(StartColor, EndColor, Fraction(index));

    /// <summary>The box around the points, widened by the larger width.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (pointCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = GetWorldPosition(0);
            var max = min;
            for (int i = 1; i < pointCount; i++)
            {
                var p = GetWorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var b = Bounds.FromMinMax(min, max);
            b.Expand(MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)));
            return b;
        }
    }

    // The share of the line's length up to a point (by index when the line has no length).
    private float Fraction(int index)
    {
        if (pointCount < 2) return 0f;
        index = Math.Clamp(index, 0, pointCount - 1);
        float total = 0f, upTo = 0f;
        for (int i = 1; i < pointCount; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
            if (i == index) upTo = total;
        }
        return total > 0f ? upTo / total : index / (float)(pointCount - 1);
    }
}
