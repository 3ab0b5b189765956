namespace Engine;

/// <summary>
/// A setting that is either one value or a random pick in a range. Assigning a float makes it constant;
/// <see cref="Constant"/> reads and writes the constant (for a range, its upper end).
/// </summary>
public sealed class MinMaxValue
{
    /// <summary>A constant value.</summary>
    public MinMaxValue(float constant) => Constant = constant;

    /// <summary>A random value between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public MinMaxValue(float min, float max)
    {
        Min = min;
        Max = max;
        IsRange = true;
    }

    /// <summary>Whether each use picks a value in [<see cref="Min"/>, <see cref="Max"/>].</summary>
    public bool IsRange { get; private set; }

    /// <summary>The lower end (the constant itself for a constant).</summary>
    public float Min { get; private set; }

    /// <summary>The upper end (the constant itself for a constant).</summary>
    public float Max { get; private set; }

    /// <summary>The constant; for a range, its upper end. Writing makes the value constant.</summary>
    public float Constant
    {
        get => Max;
        set
        {
            Min = value;
            Max = value;
            IsRange = false;
        }
    }

    /// <summary>Makes the value a random pick between two ends.</summary>
    public void SetRange(float min, float max)
    {
        Min = min;
        Max = max;
        IsRange = true;
    }

    /// <summary>A constant from a float.</summary>
    public static implicit operator MinMaxValue(float constant) => new(constant);

    /// <summary>A constant from a float.</summary>
    public static MinMaxValue FromSingle(float constant) => new(constant);

    internal float Pick(RandomSource random) => IsRange ? random.Range(Min, Max) : Max;

    internal void CopyFrom(MinMaxValue other)
    {
        Min = other.Min;
        Max = other.Max;
        IsRange = other.IsRange;
    }

    /// <inheritdoc />
    public override string ToString() => IsRange ? $"{Min}..{Max}" : Max.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A colour setting: one colour, or a random pick between two. Assigning a colour makes it one colour.</summary>
public sealed class MinMaxColor
{
    /// <summary>One colour.</summary>
    public MinMaxColor(Color color) => Color = color;

    /// <summary>A random pick between two colours.</summary>
    public MinMaxColor(Color min, Color max)
    {
        ColorMin = min;
        ColorMax = max;
        IsRange = true;
    }

    /// <summary>Whether each use picks a blend of <see cref="ColorMin"/> and <see cref="ColorMax"/>.</summary>
    public bool IsRange { get; private set; }

    /// <summary>The first colour.</summary>
    public Color ColorMin { get; private set; }

    /// <summary>The second colour.</summary>
    public Color ColorMax { get; private set; }

    /// <summary>The colour; for a pair, the second. Writing makes it one colour.</summary>
    public Color Color
    {
        get => ColorMax;
        set
        {
            ColorMin = value;
            ColorMax = value;
            IsRange = false;
        }
    }

    /// <summary>One colour.</summary>
    public static implicit operator MinMaxColor(Color color) => new(color);

    /// <summary>One colour.</summary>
    public static MinMaxColor FromColor(Color color) => new(color);

    internal Color Pick(RandomSource random) => IsRange ? Color.Lerp(ColorMin, ColorMax, random.Value) : ColorMax;

    internal void CopyFrom(MinMaxColor other)
    {
        ColorMin = other.ColorMin;
        ColorMax = other.ColorMax;
        IsRange = other.IsRange;
    }
}

/// <summary>A colour key of a gradient.</summary>
/// <param name="Color">The colour (its alpha is ignored: alpha has its own keys).</param>
/// <param name="Time">Where the key sits, 0 to 1.</param>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient.</summary>
/// <param name="Alpha">The opacity.</param>
/// <param name="Time">Where the key sits, 0 to 1.</param>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour and opacity along 0 to 1, each linear between its keys and held beyond the first and last.</summary>
public sealed class Gradient
{
    private GradientColorKey[] colors = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] alphas = [new(1f, 0f), new(1f, 1f)];

    /// <summary>Opaque white throughout.</summary>
    public Gradient() { }

    /// <summary>From colour keys and alpha keys.</summary>
    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>A gradient from one colour to another, each with its own alpha.</summary>
    public static Gradient Between(Color start, Color end) =>
        new([new(start, 0f), new(end, 1f)], [new(start.A, 0f), new(end.A, 1f)]);

    /// <summary>The colour keys, by time.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => colors;

    /// <summary>The alpha keys, by time.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphas;

    /// <summary>Replaces the keys (each list sorted by time; an empty list means white or opaque).</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        colors = colorKeys is { Length: > 0 } ? colorKeys.OrderBy(k => k.Time).ToArray() : [new(Color.White, 0f)];
        alphas = alphaKeys is { Length: > 0 } ? alphaKeys.OrderBy(k => k.Time).ToArray() : [new(1f, 0f)];
    }

    /// <summary>The colour and alpha at <paramref name="time"/>.</summary>
    public Color Evaluate(float time)
    {
        var c = colors[0].Color;
        if (time > colors[0].Time)
        {
            c = colors[^1].Color;
            for (int i = 1; i < colors.Length; i++)
            {
                if (time > colors[i].Time) continue;
                var a = colors[i - 1];
                var b = colors[i];
                float span = b.Time - a.Time;
                c = Color.Lerp(a.Color, b.Color, span > 0f ? (time - a.Time) / span : 1f);
                break;
            }
        }
        float alpha = alphas[0].Alpha;
        if (time > alphas[0].Time)
        {
            alpha = alphas[^1].Alpha;
            for (int i = 1; i < alphas.Length; i++)
            {
                if (time > alphas[i].Time) continue;
                var a = alphas[i - 1];
                var b = alphas[i];
                float span = b.Time - a.Time;
                alpha = Mathx.Lerp(a.Alpha, b.Alpha, span > 0f ? (time - a.Time) / span : 1f);
                break;
            }
        }
        return new Color(c.R, c.G, c.B, alpha);
    }
}

/// <summary>A burst of particles within each cycle of a system's duration.</summary>
/// <param name="Time">Seconds into the cycle of the first burst.</param>
/// <param name="Count">Particles per burst.</param>
/// <param name="Cycles">How many bursts, one <paramref name="Interval"/> apart (at least 1).</param>
/// <param name="Interval">Seconds between the bursts.</param>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>How effects blend with what is behind them.</summary>
public enum EffectBlend
{
    /// <summary>Over what is behind, by the colour's alpha.</summary>
    Alpha,
    /// <summary>Added to what is behind: fire, sparks, glows.</summary>
    Additive,
}

/// <summary>Which way lines and trails turn their width.</summary>
public enum LineAlignment
{
    /// <summary>Towards the camera.</summary>
    View,
    /// <summary>Horizontal, lying flat (skid marks).</summary>
    Flat,
}
