using Engine;

namespace Content.Effects;

/// <summary>
/// The procedural pictures of the effects, made once on first use: soft round particle, spark streak, smoke puff,
/// burn mark, web line, rope, bullet tracer and portal frame. White pictures are tinted by the effect's colours.
/// </summary>
public static class EffectTextures
{
    private static readonly Lazy<Texture2D> soft = new(() => Make("Soft Round", 64, 64, SoftRoundPixel));
    private static readonly Lazy<Texture2D> spark = new(() => Make("Spark Streak", 16, 64, SparkPixel));
    private static readonly Lazy<Texture2D> smoke = new(() => Make("Smoke Puff", 64, 64, SmokePixel));
    private static readonly Lazy<Texture2D> burn = new(() => Make("Burn Mark", 64, 64, BurnPixel));
    private static readonly Lazy<Texture2D> web = new(() => Make("Web Line", 64, 8, WebPixel));
    private static readonly Lazy<Texture2D> rope = new(() => Make("Rope", 64, 8, RopePixel));
    private static readonly Lazy<Texture2D> tracer = new(() => Make("Bullet Tracer", 64, 8, TracerPixel));
    private static readonly Lazy<Texture2D> portalFrame = new(() => Make("Portal Frame", 64, 64, PortalFramePixel));

    /// <summary>A white disc fading smoothly to transparent at its rim.</summary>
    public static Texture2D SoftRound => soft.Value;

    /// <summary>A thin bright streak along the texture's height, for stretched sparks.</summary>
    public static Texture2D SparkStreak => spark.Value;

    /// <summary>A lumpy soft cloud.</summary>
    public static Texture2D SmokePuff => smoke.Value;

    /// <summary>A dark scorch with a ragged edge.</summary>
    public static Texture2D BurnMark => burn.Value;

    /// <summary>A thin silky strand across the texture's height, along its width.</summary>
    public static Texture2D WebLine => web.Value;

    /// <summary>A twisted rope along the texture's width.</summary>
    public static Texture2D Rope => rope.Value;

    /// <summary>A tracer that is brightest at its head (the right end).</summary>
    public static Texture2D BulletTracer => tracer.Value;

    /// <summary>A glowing ring for the edge of a portal.</summary>
    public static Texture2D PortalFrame => portalFrame.Value;

    private static Texture2D Make(string name, int w, int h, Func<float, float, Color> pixel)
    {
        var t = new Texture2D(w, h) { Name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, pixel((x + 0.5f) / w, (y + 0.5f) / h));
        t.Apply();
        return t;
    }

    private static float Radius(float u, float v) => MathF.Sqrt(((u - 0.5f) * (u - 0.5f)) + ((v - 0.5f) * (v - 0.5f))) * 2f;

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    // Value noise on a small lattice: the lumps of smoke and the ragged burn edge.
    private static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float a = Lattice(x0, y0, seed), b = Lattice(x0 + 1, y0, seed), c = Lattice(x0, y0 + 1, seed), d = Lattice(x0 + 1, y0 + 1, seed);
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        return Mathx.Lerp(Mathx.Lerp(a, b, fx), Mathx.Lerp(c, d, fx), fy);
    }

    private static float Lattice(int x, int y, int seed)
    {
        uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private static Color SoftRoundPixel(float u, float v)
    {
        float a = 1f - Smooth(0f, 1f, Radius(u, v));
        return new Color(1f, 1f, 1f, a * a);
    }

    private static Color SparkPixel(float u, float v)
    {
        float across = 1f - Smooth(0f, 1f, MathF.Abs(u - 0.5f) * 2f);
        float along = 1f - Smooth(0.2f, 1f, MathF.Abs(v - 0.5f) * 2f);
        return new Color(1f, 1f, 1f, across * along);
    }

    private static Color SmokePixel(float u, float v)
    {
        float lumps = (0.6f * Noise(u, v, 4, 1)) + (0.4f * Noise(u, v, 8, 2));
        float a = (1f - Smooth(0.3f, 1f, Radius(u, v))) * (0.55f + (0.45f * lumps));
        return new Color(1f, 1f, 1f, a);
    }

    private static Color BurnPixel(float u, float v)
    {
        float edge = 0.75f + (0.25f * Noise(u, v, 6, 3));
        float r = Radius(u, v) / edge;
        float a = 1f - Smooth(0.5f, 1f, r);
        float char_ = 0.05f + (0.1f * Noise(u, v, 12, 4));
        return new Color(char_, char_ * 0.9f, char_ * 0.8f, a * 0.9f);
    }

    private static Color WebPixel(float u, float v)
    {
        float a = 1f - Smooth(0f, 0.6f, MathF.Abs(v - 0.5f) * 2f);
        return new Color(0.95f, 0.95f, 1f, a);
    }

    private static Color RopePixel(float u, float v)
    {
        float twist = 0.5f + (0.5f * MathF.Sin(((u * 8f) + (v * 2f)) * MathF.PI * 2f));
        float shade = 0.55f + (0.35f * twist);
        float a = 1f - Smooth(0.5f, 0.9f, MathF.Abs(v - 0.5f) * 2f);
        return new Color(0.75f * shade, 0.6f * shade, 0.4f * shade, a);
    }

    private static Color TracerPixel(float u, float v)
    {
        float across = 1f - Smooth(0f, 1f, MathF.Abs(v - 0.5f) * 2f);
        return new Color(1f, 0.95f, 0.7f, across * u * u);
    }

    private static Color PortalFramePixel(float u, float v)
    {
        float r = Radius(u, v);
        float ring = 1f - Smooth(0f, 0.25f, MathF.Abs(r - 0.8f));
        float swirl = 0.7f + (0.3f * Noise(u, v, 8, 5));
        return new Color(0.3f * swirl, 0.75f * swirl, 1f, ring);
    }
}
