/*
 * Paints small square textures by testing the centre of each pixel against a shape, and keeps them
 * for the life of the process. Reading a property runs its Lazy once, which calls Paint with a
 * shape test or PaintPolygon with a list of corners; later reads return the same texture, so
 * callers share it. Shapes are described in a square from −1 to 1 with y up, independent of the
 * pixel count. Quad keeps a separate store of flat meshes, one per size, behind a lock.
 */
using Engine;

namespace Content.Ui;

/// <summary>The small procedural pictures of the map icons, the minimap's frame and the stars, made once per process.</summary>
internal static class IconTextures
{
    /// <summary>
    /// One pixel covers 2 / 64, about 0.031 shape units, so a detail thinner than that can fall
    /// between pixel centres and vanish.
    /// </summary>
    private const int Size = 64;

    /// <summary>The dart's corners, x and y from −1 to 1: the tip, the right wing, the notch, the left wing.</summary>
    public static readonly System.Numerics.Vector2[] HeroArrowOutline =
    {
        new(0f, 0.94f), new(0.74f, -0.84f), new(0f, -0.42f), new(-0.74f, -0.84f),
    };

    private static readonly Lazy<Texture2D> arrow = new(() => Paint("Arrow", (x, y) => y > 0.1f && MathF.Abs(x) < (0.9f - y) * 0.6f));
    /// <summary>
    /// The rim of 0.12 units comes out a little under 4 pixels wide.
    /// </summary>
    private static readonly Lazy<Texture2D> heroArrow = new(() => PaintPolygon("HeroArrow", HeroArrowOutline, 0.12f, Color.White, new Color(0.05f, 0.05f, 0.07f, 1f)));
    private static readonly Lazy<Texture2D> star = new(() => Paint("Star", StarShape));
    /// <summary>
    /// A disc of radius about 0.89 with a flat horizontal slot left clear across its middle.
    /// </summary>
    private static readonly Lazy<Texture2D> disc = new(() => Paint("Disc", (x, y) => (x * x) + (y * y) < 0.8f && !(MathF.Abs(y) < 0.12f && MathF.Abs(x) < 0.5f)));
    private static readonly Lazy<Texture2D> ring = new(() => Paint("Ring", (x, y) => (x * x) + (y * y) is < 0.8f and > 0.4f));
    private static readonly Lazy<Texture2D> square = new(() => Paint("Square", (x, y) => MathF.Abs(x) < 0.75f && MathF.Abs(y) < 0.75f));
    private static readonly Lazy<Texture2D> triangle = new(() => Paint("Triangle", (x, y) => y > -0.7f && MathF.Abs(x) < (0.8f - y) * 0.55f));
    private static readonly Lazy<Texture2D> cross = new(() => Paint("Cross", (x, y) => (MathF.Abs(x) < 0.22f && MathF.Abs(y) < 0.75f) || (MathF.Abs(y) < 0.22f && MathF.Abs(x) < 0.75f)));
    /// <summary>
    /// The mark is cut out of the disc, not drawn on it: a bar from −0.15 to 0.6 and, below it, a
    /// dot of radius about 0.14.
    /// </summary>
    private static readonly Lazy<Texture2D> exclamation = new(() => Paint("Exclamation", (x, y) =>
        (x * x) + (y * y) < 0.85f && !((MathF.Abs(x) < 0.12f && y > -0.15f && y < 0.6f) || ((x * x) + ((y + 0.42f) * (y + 0.42f)) < 0.02f))));
    /// <summary>
    /// Inverted compared with the others: the ink lies outside a circle of radius about 0.98, so
    /// only the corners are painted and whatever is beneath shows through the middle.
    /// </summary>
    private static readonly Lazy<Texture2D> roundFrame = new(() => Paint("RoundFrame", (x, y) => (x * x) + (y * y) > 0.96f, new Color(0.08f, 0.09f, 0.11f, 1f)));
    private static readonly Lazy<Texture2D> filledCircle = new(() => Paint("FilledCircle", (x, y) => (x * x) + (y * y) < 0.6f));
    private static readonly Lazy<Texture2D> diamond = new(() => Paint("Diamond", (x, y) => MathF.Abs(x) + MathF.Abs(y) < 0.85f));
    private static readonly Lazy<Texture2D> plus = new(() => Paint("Plus", (x, y) => (MathF.Abs(x) < 0.09f && MathF.Abs(y) < 0.9f) || (MathF.Abs(y) < 0.09f && MathF.Abs(x) < 0.9f)));
    private static readonly Lazy<Texture2D> twoBars = new(() => Paint("TwoBars", (x, y) => MathF.Abs(y) < 0.75f && MathF.Abs(x) is > 0.2f and < 0.55f));
    private static readonly Lazy<Texture2D> threeDots = new(() => Paint("ThreeDots", (x, y) => DotAt(x, y, -0.6f) || DotAt(x, y, 0f) || DotAt(x, y, 0.6f)));
    /// <summary>
    /// 0.866 and 0.5 are the cosine and sine of 30°, so the slanted sides lie 0.75 from the centre
    /// like the flat top and bottom, which makes the hexagon regular.
    /// </summary>
    private static readonly Lazy<Texture2D> hexagon = new(() => Paint("Hexagon", (x, y) => MathF.Abs(y) < 0.75f && (MathF.Abs(x) * 0.866f) + (MathF.Abs(y) * 0.5f) < 0.75f));
    private static readonly Lazy<Texture2D> dollar = new(() => Paint("Dollar", (x, y) => (x * x) + (y * y) < 0.92f && !DollarSign(x, y)));
    /// <summary>
    /// Keyed by the exact float and never emptied, so it suits a few fixed sizes, not one that
    /// changes continuously.
    /// </summary>
    private static readonly Dictionary<float, Mesh> quads = new();
    private static readonly object quadLock = new();

    public static Texture2D FilledCircle => filledCircle.Value;
    public static Texture2D Diamond => diamond.Value;
    public static Texture2D Plus => plus.Value;
    public static Texture2D TwoBars => twoBars.Value;
    public static Texture2D ThreeDots => threeDots.Value;
    public static Texture2D Hexagon => hexagon.Value;

    /// <summary>A disc with a "$" cut out of it: the cash terminals' map icon.</summary>
    public static Texture2D Dollar => dollar.Value;

    public static Texture2D Arrow => arrow.Value;
    public static Texture2D Star => star.Value;

    /// <summary>The hero's arrow on the maps: a white dart pointing up (+y), with a dark rim that reads on any map colour.</summary>
    public static Texture2D HeroArrow => heroArrow.Value;

    public static Texture2D Disc => disc.Value;
    public static Texture2D Ring => ring.Value;
    public static Texture2D Square => square.Value;
    public static Texture2D Triangle => triangle.Value;
    public static Texture2D Cross => cross.Value;
    public static Texture2D Exclamation => exclamation.Value;
    public static Texture2D RoundFrame => roundFrame.Value;

    /// <summary>A flat square of <paramref name="size"/> metres facing up.</summary>
    public static Mesh Quad(float size)
    {
        lock (quadLock)
        {
            // The mesh is stored and returned in one step. Callers asking for the same size share
            // it, so altering it alters it for all of them.
            if (!quads.TryGetValue(size, out var mesh)) quads[size] = mesh = Mesh.Plane(size, size, 1, 1);
            return mesh;
        }
    }

    /// <summary>
    /// A dot has a radius of about 0.22; with centres 0.6 apart, the three dots stay separate.
    /// </summary>
    private static bool DotAt(float x, float y, float cx) => ((x - cx) * (x - cx)) + (y * y) < 0.05f;

    // An S of two half rings and a bar through it, in the disc's middle.
    private static bool DollarSign(float x, float y)
    {
        if (MathF.Abs(x) < 0.06f && MathF.Abs(y) < 0.68f) return true;
        float upper = (x * x) + ((y - 0.22f) * (y - 0.22f));
        float lower = (x * x) + ((y + 0.22f) * (y + 0.22f));
        // Each half ring runs from radius 0.14 to 0.27 about its own centre. The upper one loses
        // its lower right quarter and the lower one its upper left quarter, which leaves the S. At
        // (0.2, 0.1) upper is 0.054, within the ring, but the point lies in the removed quarter
        // and is not part of the sign.
        bool upperArc = upper is > 0.02f and < 0.075f && !(x > 0f && y < 0.22f);
        bool lowerArc = lower is > 0.02f and < 0.075f && !(x < 0f && y > -0.22f);
        return upperArc || lowerArc;
    }

    private static bool StarShape(float x, float y)
    {
        // With x passed first, the angle is measured from straight up, so one point of the star
        // faces the top.
        float angle = MathF.Atan2(x, y);
        float r = MathF.Sqrt((x * x) + (y * y));
        // The cosine peaks every 72°, giving five points: the edge is 0.9 at angle 0 and falls to
        // 0.45 at 36°. The cube narrows the points.
        float edge = 0.45f + (0.45f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 2.5f)), 3f));
        return r < edge;
    }

    // A filled polygon (x and y from −1 to 1, y up) whose inside within rim of an edge takes the rim colour.
    private static Texture2D PaintPolygon(string name, System.Numerics.Vector2[] corners, float rim, Color ink, Color rimInk)
    {
        var texture = new Texture2D(Size, Size) { Name = name };
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                var p = new System.Numerics.Vector2(((px + 0.5f) / Size * 2f) - 1f, ((py + 0.5f) / Size * 2f) - 1f);
                // EdgeDistance is the same on both sides of an edge, so Inside is checked first;
                // otherwise the rim would also spread outwards.
                var colour = !Inside(corners, p) ? new Color(1f, 1f, 1f, 0f) : EdgeDistance(corners, p) < rim ? rimInk : ink;
                texture.SetPixel(px, py, colour);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Counts the edges crossed on the way right from p; an odd count means inside. For the hero
    /// arrow, (0, −0.6) crosses two edges, at about 0.32 and 0.64, so the notch is outside.
    /// </summary>
    private static bool Inside(System.Numerics.Vector2[] corners, System.Numerics.Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[i];
            var c = corners[j];
            // The first test passes only when the ends lie on different sides of p's height, so
            // level edges are skipped before the division and a shared corner is not counted
            // twice.
            if ((a.Y > p.Y) != (c.Y > p.Y) && p.X < ((c.X - a.X) * (p.Y - a.Y) / (c.Y - a.Y)) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float EdgeDistance(System.Numerics.Vector2[] corners, System.Numerics.Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var edge = corners[i] - corners[j];
            // Clamping t keeps the nearest point on the edge itself, not on the line beyond its
            // ends. Neighbouring corners must differ, as the divisor is the edge's squared length.
            float t = Math.Clamp(System.Numerics.Vector2.Dot(p - corners[j], edge) / edge.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, System.Numerics.Vector2.Distance(p, corners[j] + (edge * t)));
        }
        return best;
    }

    // x and y run from −1 to 1, y up; white where the shape is, clear elsewhere.
    private static Texture2D Paint(string name, Func<float, float, bool> inside, Color? ink = null)
    {
        var texture = new Texture2D(Size, Size) { Name = name };
        var colour = ink ?? Color.White;
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                // The half pixel samples centres: columns 0 and 63 give −0.984 and 0.984, so
                // shapes stay symmetrical.
                float x = ((px + 0.5f) / Size * 2f) - 1f;
                // A texture's row 0 is its bottom row.
                float y = ((py + 0.5f) / Size * 2f) - 1f;
                // Clear pixels ignore the ink and are white with zero alpha.
                texture.SetPixel(px, py, inside(x, y) ? colour : new Color(1f, 1f, 1f, 0f));
            }
        }
        texture.Apply();
        return texture;
    }

}
