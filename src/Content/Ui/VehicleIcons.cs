/*
 * Draws the vehicle pictures in code: Icon tests the pixels of a square texture against a shape
 * function, and the shapes are unions of Box, Disc, Ring and Ellipse tests. The sprites are made
 * on the first use of All and then shared, while Entries wraps them in new settings entries on
 * each call. The order of the array is the link between the two, since a picture is found by the
 * numeric value of its VehicleType.
 */
using App.Settings;
using App.Vehicles;
using Engine;

namespace Content.Ui;

/// <summary>
/// The on-foot vehicle button's pictures, one white silhouette per vehicle kind, painted once per process and
/// attached to a world's game settings (the settings asset holds no pictures).
/// </summary>
internal static class VehicleIcons
{
    /// <summary>
    /// The shapes are written in pixels of this grid, so a new size would crop them or leave a
    /// margin, not scale them.
    /// </summary>
    private const int Size = 64;

    /// <summary>
    /// Keep this in VehicleType value order: a kind added to the enum needs its picture at the same
    /// index. Shapes have y growing upward, so the car's wheels are centred at 16 and its cabin
    /// spans 32 to 44.
    /// </summary>
    private static readonly Lazy<Sprite[]> icons = new(() => new[]
    {
        Icon("CarIcon", (x, y) => Box(x, y, 6, 58, 18, 32) || Box(x, y, 18, 46, 32, 44) || Disc(x, y, 18, 16, 7) || Disc(x, y, 46, 16, 7)),
        Icon("MotorbikeIcon", (x, y) => Ring(x, y, 14, 16, 10, 3) || Ring(x, y, 50, 16, 10, 3) || Box(x, y, 18, 46, 22, 28)
            || Box(x, y, 22, 40, 28, 33) || Box(x, y, 44, 48, 22, 44)),
        Icon("HelicopterIcon", (x, y) => Ellipse(x, y, 26, 28, 16, 10) || Box(x, y, 38, 60, 27, 31) || Box(x, y, 54, 60, 31, 40)
            || Box(x, y, 6, 58, 46, 49) || Box(x, y, 25, 28, 38, 46) || Box(x, y, 12, 42, 10, 13) || Box(x, y, 18, 21, 13, 19) || Box(x, y, 32, 35, 13, 19)),
        Icon("BicycleIcon", (x, y) => Ring(x, y, 15, 18, 11, 3) || Ring(x, y, 49, 18, 11, 3) || Box(x, y, 15, 49, 26, 29)
            || Box(x, y, 26, 29, 18, 38) || Box(x, y, 22, 34, 38, 41) || Box(x, y, 46, 49, 18, 44)),
        Icon("GyroboardIcon", (x, y) => Disc(x, y, 12, 20, 10) || Disc(x, y, 52, 20, 10) || Box(x, y, 12, 52, 26, 32)),
        Icon("TankIcon", (x, y) => Box(x, y, 6, 58, 12, 26) || Box(x, y, 20, 42, 26, 38) || Box(x, y, 42, 60, 31, 35)),
        Icon("SkateboardIcon", (x, y) => Box(x, y, 10, 54, 26, 31) || Box(x, y, 4, 10, 29, 35) || Box(x, y, 54, 60, 29, 35)
            || Disc(x, y, 18, 20, 5) || Disc(x, y, 46, 20, 5)),
        MechIcons.Mech,
        Icon("AirplaneIcon", (x, y) => Box(x, y, 6, 58, 28, 36) || Box(x, y, 26, 38, 8, 56) || Box(x, y, 6, 12, 36, 48) || Disc(x, y, 58, 32, 4)),
    });

    /// <summary>The picture of each kind, by <see cref="VehicleType"/> value.</summary>
    public static IReadOnlyList<Sprite> All => icons.Value;

    /// <summary>One settings entry per vehicle kind, fresh for each world.</summary>
    public static VehicleIcon?[] Entries()
    {
        var kinds = Enum.GetValues<VehicleType>();
        var entries = new VehicleIcon?[kinds.Length];
        // Indexes by the enum's value, not by i; a value past the end of the pictures throws here.
        for (int i = 0; i < kinds.Length; i++) entries[i] = new VehicleIcon { Type = kinds[i], Icon = All[(int)kinds[i]] };
        return entries;
    }

    /// <summary>
    /// Upper bounds are excluded, so boxes that share an edge meet without overlapping: 18 to 32
    /// ends on row 31 and 32 to 44 starts on the next.
    /// </summary>
    private static bool Box(int x, int y, int x0, int x1, int y0, int y1) => x >= x0 && x < x1 && y >= y0 && y < y1;

    private static bool Disc(int x, int y, int cx, int cy, int r) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;

    /// <summary>
    /// Radius 10 with width 3 keeps distances above 7 and up to 10. The width must not exceed r, as
    /// a negative inner radius would square to a positive one.
    /// </summary>
    private static bool Ring(int x, int y, int cx, int cy, int r, int width) => Disc(x, y, cx, cy, r) && !Disc(x, y, cx, cy, r - width);

    private static bool Ellipse(int x, int y, int cx, int cy, int rx, int ry)
    {
        // The casts keep the division from truncating to whole numbers.
        float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
        return (dx * dx) + (dy * dy) <= 1f;
    }

    private static Sprite Icon(string name, Func<int, int, bool> inside)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        // Pixels outside the shape are not written and keep the new texture's own colour.
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (inside(x, y)) t.SetPixel(x, y, Color.White);
        t.Apply();
        return new Sprite(t, default, name);
    }
}
