using System.Numerics;

namespace Engine;

/// <summary>
/// A ribbon laid behind a moving object: after <c>LateUpdate</c> it adds the object's world position whenever
/// that has moved <see cref="MinVertexDistance"/> from the last point, and drops points older than
/// <see cref="Time"/> seconds of game time. Points are world positions, so re-parenting the object keeps the
/// drawn trail; destroying the object removes it.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] points = new Vector3[16];
    private double[] times = new double[16];
    private int head;
    private int count;

    /// <summary>Seconds a point lives (it hides the component's clock, which a trail does not need).</summary>
    public new float Time { get; set; } = 5f;

    /// <summary>How far the object moves before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Width at the newest point.</summary>
    public float StartWidth { get; set; } = 1f;

    /// <summary>Width at the oldest point.</summary>
    public float EndWidth { get; set; } = 1f;

    /// <summary>Colour at the newest point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the oldest point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Whether new points are laid; old ones age out either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Whether the width faces the camera or lies flat on the ground (skid marks).</summary>
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    /// <summary>The picture along the trail; null draws plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Alpha or additive blending.</summary>
    public EffectBlend Blend { get; set; } = EffectBlend.Alpha;

    /// <summary>The points laid and not yet dropped, oldest first.</summary>
    public int PositionCount => count;

    /// <summary>Point <paramref name="index"/>, oldest first, in world space.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[(head + index) % points.Length] : Vector3.Zero;

    /// <summary>Game time point <paramref name="index"/> was laid at.</summary>
    internal double GetTime(int index) => (uint)index < (uint)count ? times[(head + index) % times.Length] : 0;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// <summary>The box around the points, widened by the larger width.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = GetPosition(0);
            var max = min;
            for (int i = 1; i < count; i++)
            {
                var p = GetPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var b = Bounds.FromMinMax(min, max);
            b.Expand(MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)));
            return b;
        }
    }

    /// <inheritdoc />
    protected override void OnAttached() => EffectsSystem.Of(GameObject.World).Add(this);

    /// <summary>Drops old points and lays a new one when the object has moved far enough.</summary>
    internal void Advance(double now)
    {
        while (count > 0 && now - times[head] > Time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!Emitting || !Drawable) return;
        var p = Transform.Position;
        if (count > 0 && Vector3.Distance(GetPosition(count - 1), p) < MinVertexDistance) return;
        if (count == points.Length) Grow();
        int at = (head + count) % points.Length;
        points[at] = p;
        times[at] = now;
        count++;
    }

    private void Grow()
    {
        var newPoints = new Vector3[points.Length * 2];
        var newTimes = new double[points.Length * 2];
        for (int i = 0; i < count; i++)
        {
            newPoints[i] = points[(head + i) % points.Length];
            newTimes[i] = times[(head + i) % times.Length];
        }
        points = newPoints;
        times = newTimes;
        head = 0;
    }
}
