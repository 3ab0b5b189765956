using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Blends its children by one float or int parameter: each child sits at a threshold (strictly ascending);
/// below the first threshold the first child has weight 1, above the last the last; between two thresholds
/// the two neighbours share the weight linearly. Children share the state's normalised time.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float Threshold, Motion Motion)> children = new();

    /// <summary>Creates an empty tree over <paramref name="parameter"/>.</summary>
    public BlendTree1D(string parameter, string? name = null)
    {
        Parameter = parameter ?? string.Empty;
        Name = name ?? $"1D({Parameter})";
    }

    /// <inheritdoc />
    public override string Name { get; }

    /// <summary>The parameter that picks the blend.</summary>
    public string Parameter { get; }

    /// <summary>The children with their thresholds, in the order added.</summary>
    public IReadOnlyList<(float Threshold, Motion Motion)> Children => children;

    /// <summary>Adds a child at a threshold.</summary>
    public BlendTree1D Add(float threshold, Motion motion)
    {
        children.Add((threshold, motion ?? throw new ArgumentNullException(nameof(motion))));
        return this;
    }
}

/// <summary>
/// Blends its children by two float parameters, the simple directional way: at most one child at the origin
/// (the centre), the others at distinct directions. Children share the state's normalised time.
/// </summary>
public sealed class BlendTree2D : Motion
{
    private readonly List<(Vector2 Position, Motion Motion)> children = new();

    /// <summary>Creates an empty tree over <paramref name="parameterX"/> and <paramref name="parameterY"/>.</summary>
    public BlendTree2D(string parameterX, string parameterY, string? name = null)
    {
        ParameterX = parameterX ?? string.Empty;
        ParameterY = parameterY ?? string.Empty;
        Name = name ?? $"2D({ParameterX}, {ParameterY})";
    }

    /// <inheritdoc />
    public override string Name { get; }

    /// <summary>The parameter of the X axis.</summary>
    public string ParameterX { get; }

    /// <summary>The parameter of the Y axis.</summary>
    public string ParameterY { get; }

    /// <summary>The children with their positions, in the order added.</summary>
    public IReadOnlyList<(Vector2 Position, Motion Motion)> Children => children;

    /// <summary>Adds a child at a position (the origin makes it the centre).</summary>
    public BlendTree2D Add(Vector2 position, Motion motion)
    {
        children.Add((position, motion ?? throw new ArgumentNullException(nameof(motion))));
        return this;
    }

    /// <summary>Adds a child at (x, y).</summary>
    public BlendTree2D Add(float x, float y, Motion motion) => Add(new Vector2(x, y), motion);
}

/// <summary>Blend-weight arithmetic of the trees, shared by the runtime and by anyone who wants to check it.</summary>
public static class BlendWeights
{
    /// <summary>Inputs closer to the origin than this give the centre all the weight.</summary>
    public const float CentreRadius = 0.0001f;

    /// <summary>Fills <paramref name="weights"/> with the 1D weights of <paramref name="value"/> over ascending thresholds.</summary>
    public static void OneD(ReadOnlySpan<float> thresholds, float value, Span<float> weights)
    {
        int n = thresholds.Length;
        weights[..n].Clear();
        if (n == 0) return;
        if (!(value > thresholds[0]))
        {
            weights[0] = 1f;
            return;
        }
        if (value >= thresholds[n - 1])
        {
            weights[n - 1] = 1f;
            return;
        }
        for (int i = 1; i < n; i++)
        {
            if (value > thresholds[i]) continue;
            float t = (value - thresholds[i - 1]) / (thresholds[i] - thresholds[i - 1]);
            weights[i - 1] = 1f - t;
            weights[i] = t;
            return;
        }
    }

    /// <summary>
    /// Fills <paramref name="weights"/> with the simple-directional 2D weights of <paramref name="p"/>:
    /// the two children whose directions enclose p share it as p = a·A + b·B, the centre takes 1 − a − b when
    /// that is positive; without a centre (or when a + b exceeds 1) a and b are renormalised to sum 1.
    /// </summary>
    public static void TwoD(ReadOnlySpan<Vector2> positions, Vector2 p, Span<float> weights)
    {
        int n = positions.Length;
        weights[..n].Clear();
        if (n == 0) return;
        int centre = -1;
        int directional = 0;
        for (int i = 0; i < n; i++)
        {
            if (positions[i].LengthSquared() < CentreRadius * CentreRadius) centre = i;
            else directional++;
        }
        if (p.Length() < CentreRadius || directional == 0)
        {
            if (centre >= 0) weights[centre] = 1f;
            else for (int i = 0; i < n; i++) weights[i] = 1f / n;
            return;
        }

        float angle = MathF.Atan2(p.Y, p.X);
        // The enclosing pair: the nearest direction counter-clockwise (or at) p, and the nearest clockwise.
        int ccw = -1, cw = -1;
        float ccwGap = float.MaxValue, cwGap = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (i == centre) continue;
            float a = MathF.Atan2(positions[i].Y, positions[i].X);
            float up = Wrap(a - angle);
            float down = Wrap(angle - a);
            if (up < ccwGap) { ccwGap = up; ccw = i; }
            if (down < cwGap) { cwGap = down; cw = i; }
        }

        float wa, wb;
        var pa = positions[ccw];
        if (ccw == cw || ccwGap + cwGap >= MathF.PI - 1e-5f)
        {
            // One usable direction (no pair spans less than a half turn): weight by the projection on the nearer one.
            int near = ccwGap <= cwGap ? ccw : cw;
            var d = positions[near];
            float along = Vector2.Dot(p, d) / d.LengthSquared();
            wa = MathF.Max(0f, along);
            Place(weights, centre, near, wa, -1, 0f);
            return;
        }
        var pb = positions[cw];
        float det = (pa.X * pb.Y) - (pa.Y * pb.X);
        wa = ((p.X * pb.Y) - (p.Y * pb.X)) / det;
        wb = ((pa.X * p.Y) - (pa.Y * p.X)) / det;
        wa = MathF.Max(0f, wa);
        wb = MathF.Max(0f, wb);
        Place(weights, centre, ccw, wa, cw, wb);
    }

    private static void Place(Span<float> weights, int centre, int a, float wa, int b, float wb)
    {
        float sum = wa + wb;
        if (centre >= 0 && sum <= 1f)
        {
            weights[centre] = 1f - sum;
            weights[a] += wa;
            if (b >= 0) weights[b] += wb;
            return;
        }
        if (sum <= 0f)
        {
            if (centre >= 0) weights[centre] = 1f;
            else weights[a] = 1f;
            return;
        }
        weights[a] += wa / sum;
        if (b >= 0) weights[b] += wb / sum;
    }

    // An angle difference folded into [0, 2π).
    private static float Wrap(float radians)
    {
        const float Turn = MathF.PI * 2f;
        radians %= Turn;
        if (radians < 0f) radians += Turn;
        return radians;
    }
}
