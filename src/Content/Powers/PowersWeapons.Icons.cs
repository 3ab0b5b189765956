/*
 * Draws three small sprites in code, with no image file behind them. The first read of a property
 * runs its Lazy factory: Icon walks a square texture and asks a pixel function for the colour at
 * each point, and later reads share the same sprite. Each pixel function tests its shapes in order
 * and the first hit wins, with Clear as the background.
 */
using Engine;

namespace Content.Powers;

/// <summary>The 64 px icons of the thrown kinds and the rocket count, drawn once per process.</summary>
public static class PowersIcons
{
    public const int Size = 64;

    private static readonly Lazy<Sprite> grenade = new(() => Icon("Grenade icon", GrenadePixel));
    private static readonly Lazy<Sprite> molotov = new(() => Icon("Molotov icon", BottlePixel));
    private static readonly Lazy<Sprite> rocket = new(() => Icon("Sticky rocket icon", RocketPixel));

    public static Sprite Grenade => grenade.Value;

    public static Sprite Molotov => molotov.Value;

    public static Sprite Rocket => rocket.Value;

    private static Sprite Icon(string name, Func<float, float, Color> pixel)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        // Samples at pixel centres: x = 0 gives u = 0.5 / 64, about 0.008, and x = 63 gives about
        // 0.992.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, pixel((x + 0.5f) / Size, (y + 0.5f) / Size));
        t.Apply();
        return new Sprite(t, new Rect(0f, 0f, Size, Size), name);
    }

    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    // u right, v up, both 0..1.
    private static Color GrenadePixel(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.42f;
        // A disc of radius 0.3, since 0.09 is 0.3 squared; it hides the lower part of the lever
        // tested below.
        if ((dx * dx) + (dy * dy) < 0.09f)
        {
            // Ribs repeat every 0.2 in v: v = 0.3 gives |3 % 2 - 1| = 0, a rib, while v = 0.4
            // gives 1, plain shell.
            bool rib = MathF.Abs(((v * 10f) % 2f) - 1f) < 0.2f;
            return rib ? new Color(0.2f, 0.3f, 0.12f) : new Color(0.35f, 0.5f, 0.22f);
        }
        if (u > 0.44f && u < 0.56f && v > 0.7f && v < 0.82f) return new Color(0.7f, 0.7f, 0.72f);
        if (u > 0.56f && u < 0.62f && v > 0.5f && v < 0.82f) return new Color(0.7f, 0.7f, 0.72f);
        return Clear;
    }

    private static Color BottlePixel(float u, float v)
    {
        if (u > 0.34f && u < 0.66f && v > 0.08f && v < 0.6f) return new Color(0.35f, 0.45f, 0.2f, 0.95f);
        if (u > 0.44f && u < 0.56f && v >= 0.6f && v < 0.8f) return new Color(0.35f, 0.45f, 0.2f, 0.95f);
        if (u > 0.42f && u < 0.58f && v >= 0.8f && v < 0.95f) return new Color(0.95f, 0.93f, 0.88f);
        return Clear;
    }

    private static Color RocketPixel(float u, float v)
    {
        if (u > 0.42f && u < 0.58f && v > 0.2f && v < 0.75f) return new Color(0.95f, 0.95f, 0.95f);
        // The nose tapers from v = 0.92 at the middle to 0.76 where u is 0.08 off centre.
        if (u > 0.42f && u < 0.58f && v >= 0.75f && v < 0.92f - (MathF.Abs(u - 0.5f) * 2f)) return new Color(0.9f, 0.15f, 0.1f);
        if (v > 0.1f && v < 0.3f && MathF.Abs(u - 0.5f) < 0.2f - ((v - 0.1f) * 0.5f)) return new Color(0.9f, 0.15f, 0.1f);
        return Clear;
    }
}
