/*
 * Holds the fixed colours of the city, picks one for each kind of ground surface, and derives
 * tints from them. Jitter turns an id into a brightness factor and Scale applies such a factor to
 * a colour, clamping each channel and returning it opaque; BuildingMeshes chains the two to vary
 * its walls. Nothing here changes state, so equal inputs give equal colours.
 */
using Engine;

namespace Content.City;

/// <summary>The city's colours.</summary>
public static class CityPalette
{
    public static readonly Color32 Asphalt = new(58, 60, 64, 255);
    public static readonly Color32 White = new(232, 232, 226, 255);
    public static readonly Color32 Yellow = new(226, 186, 40, 255);
    public static readonly Color32 Concrete = new(165, 162, 155, 255);
    public static readonly Color32 Kerb = new(130, 128, 122, 255);
    public static readonly Color32 Lawn = new(88, 140, 70, 255);
    public static readonly Color32 PathColor = new(190, 175, 140, 255);
    public static readonly Color32 Field = new(68, 108, 52, 255);
    public static readonly Color32 Roof = new(95, 95, 100, 255);
    public static readonly Color32 Trunk = new(95, 70, 50, 255);

    public static readonly Color32[] Greens = [new(60, 110, 50, 255), new(75, 125, 55, 255), new(50, 95, 45, 255), new(92, 134, 60, 255)];

    /// <summary>
    /// Gives the base colour that GroundMeshes.Tops paints around markings, which bring their own
    /// paint. Kinds without an entry get a dark grey instead of an error.
    /// </summary>
    public static Color32 Surface(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Carriageway or SurfaceKind.JunctionBox or SurfaceKind.Crosswalk or SurfaceKind.Median or SurfaceKind.Runway => Asphalt,
        SurfaceKind.ParkingLane => new Color32(64, 66, 70, 255),
        SurfaceKind.Sidewalk => Concrete,
        SurfaceKind.Alley => new Color32(148, 146, 140, 255),
        SurfaceKind.Plaza => new Color32(184, 172, 154, 255),
        SurfaceKind.Lawn => Lawn,
        SurfaceKind.Path => PathColor,
        SurfaceKind.Courtyard => new Color32(168, 163, 150, 255),
        SurfaceKind.Yard => new Color32(122, 120, 114, 255),
        SurfaceKind.CarPark => new Color32(72, 74, 78, 255),
        SurfaceKind.Driveway => new Color32(112, 112, 110, 255),
        SurfaceKind.SkateparkFloor => new Color32(156, 156, 158, 255),
        SurfaceKind.ShopFloor => new Color32(196, 190, 178, 255),
        SurfaceKind.GarageFloor => new Color32(104, 104, 104, 255),
        SurfaceKind.Apron => new Color32(96, 96, 100, 255),
        SurfaceKind.LandfillYard => new Color32(122, 106, 80, 255),
        SurfaceKind.Field => Field,
        SurfaceKind.Footprint => new Color32(150, 150, 150, 255),
        _ => new Color32(90, 90, 90, 255),
    };

    /// <summary>A colour scaled by a factor (clamped), for shading and jitter.</summary>
    public static Color32 Scale(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), 255);

    /// <summary>A stable factor in [1 − amount, 1 + amount] for an id: the same building always gets the same tint.</summary>
    public static float Jitter(int id, float amount)
    {
        // Going through uint keeps a negative id within 32 bits instead of extending its sign. The
        // hash takes this local by reference, so no generator state is shared between calls.
        ulong x = (ulong)(uint)id;
        ulong h = CityRandom.SplitMix64(ref x);
        // The top 24 bits of the hash fit a float exactly and divide to a fraction from 0 to just
        // under 1. With amount 0.08, a fraction of 0 gives 0.92 and 0.5 gives 1.
        return 1f - amount + (2f * amount * ((h >> 40) / (float)(1UL << 24)));
    }
}
