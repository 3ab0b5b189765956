/*
 * Turns a building layout into coloured quads sent to a geometry sink, in a detailed form
 * (Building) and a plain one for distance (Far). Both take their colours from LookOf, which
 * depends only on the layout, so the wall colour agrees between the two. In the detailed form each
 * mass goes through Box, which walks its walls with Sides, has Facade split each into rows by
 * height, and lets Emit merge equal rows into Strip quads. A layout with a Shell also gets open
 * walls, inside faces and a ceiling. No state is kept between calls; the order of corners decides
 * which way a quad faces.
 */
using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>
/// Building geometry: every wall is one grid of coplanar strips (window bands, pilasters, coping), never
/// stacked decals; roofs and roof details are plain boxes in the roof colour.
/// </summary>
public static class BuildingMeshes
{
    private const float Pilaster = 0.6f;
    private const float Coping = 0.3f;
    private const float GroundShade = 0.92f;
    /// <summary>
    /// Height above a wall's own base, not above the ground, so a mass that starts higher up is
    /// shaded at its foot too.
    /// </summary>
    private const float ShadeHeight = 3f;

    /// <summary>
    /// Rows are picked by the set number in LookOf: 0 Downtown, 1 any district not named there, 2
    /// Residential, 3 Industrial. Reordering them recolours whole districts. Rows may differ in
    /// length because the index is wrapped, but none may be empty.
    /// </summary>
    private static readonly Color32[][] Walls =
    [
        [new(120, 140, 160, 255), new(90, 110, 130, 255), new(150, 155, 160, 255)],
        [new(200, 180, 140, 255), new(170, 168, 160, 255), new(186, 160, 128, 255), new(150, 150, 146, 255)],
        [new(210, 190, 160, 255), new(160, 85, 60, 255), new(186, 208, 196, 255), new(214, 192, 204, 255)],
        [new(140, 145, 140, 255), new(110, 130, 115, 255), new(160, 160, 155, 255)],
    ];

    public static Color32 ShopSign(ShopKind kind) => kind switch
    {
        ShopKind.Guns => new Color32(120, 22, 22, 255),
        ShopKind.Skateboards => new Color32(232, 130, 30, 255),
        _ => new Color32(120, 50, 150, 255),
    };

    /// <summary>
    /// The colours of one building. Band paints the window rows, Glass the storefront row and the
    /// doorway jambs, and Coping both the top edge of walls and the rim of thin slabs over a shell.
    /// </summary>
    private readonly record struct Look(Color32 Wall, Color32 Band, Color32 Coping, Color32 Glass);

    /// <summary>
    /// The listed uses return early with fixed schemes, whatever their district; all others leave
    /// the switch and take a wall colour from the district's palette row.
    /// </summary>
    private static Look LookOf(BuildingLayout b)
    {
        // A factor between 0.92 and 1.08. Hospital, police and fire station ignore it and keep
        // their exact colours.
        float j = CityPalette.Jitter(b.Id, 0.08f);
        Color32 wall, band;
        var s = b.Style;
        switch (b.Use)
        {
            case BuildingUse.Hospital:
                wall = new Color32(236, 236, 232, 255);
                return new Look(wall, new Color32(70, 90, 110, 255), new Color32(190, 30, 30, 255), new Color32(70, 90, 110, 255));
            case BuildingUse.Police:
                wall = new Color32(128, 138, 154, 255);
                return new Look(wall, new Color32(50, 60, 80, 255), new Color32(30, 60, 170, 255), new Color32(50, 60, 80, 255));
            case BuildingUse.FireStation:
                wall = new Color32(188, 176, 160, 255);
                return new Look(wall, new Color32(60, 70, 85, 255), CityPalette.Scale(wall, 0.75f), new Color32(60, 70, 85, 255));
            case BuildingUse.Kiosk:
                wall = CityPalette.Scale(new Color32(150, 92, 60, 255), j);
                return new Look(wall, new Color32(60, 70, 85, 255), CityPalette.Scale(wall, 0.7f), new Color32(80, 100, 120, 255));
            case BuildingUse.Hangar:
                wall = CityPalette.Scale(new Color32(150, 156, 162, 255), j);
                return new Look(wall, new Color32(90, 95, 100, 255), CityPalette.Scale(wall, 0.75f), new Color32(90, 95, 100, 255));
        }
        int set = b.District switch { District.Downtown => 0, District.Residential => 2, District.Industrial => 3, _ => 1 };
        var palette = Walls[set];
        // The remainder wraps the style's number into the row: 5 in a row of three colours picks
        // index 2. It must not be negative.
        wall = CityPalette.Scale(palette[s.Palette % palette.Length], j);
        band = set switch
        {
            0 => new Color32(40, 55, 75, 255),
            1 => new Color32(60, 70, 85, 255),
            3 => new Color32(85, 90, 96, 255),
            _ => new Color32(70, 76, 88, 255),
        };
        return new Look(wall, band, CityPalette.Scale(wall, 0.75f), new Color32(70, 96, 120, 255));
    }

    public static void Building(IGeometrySink sink, BuildingLayout b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var look = LookOf(b);
        for (int m = 0; m < b.Masses.Length; m++)
        {
            var mass = b.Masses[m];
            // With a shell, a mass at most 0.35 m high is treated as a slab: its sides become one
            // coping-coloured strip, without bands or pilasters. Far uses the same limit, so
            // change them together.
            bool slab = b.Shell is not null && mass.Height <= 0.35f;
            bool curtain = b.Style.CurtainWall && m > 0;
            // Only the first mass can have a storefront, and only if it starts near the ground and
            // no shell supplies the ground floor.
            bool storefront = b.Style.Storefront && m == 0 && b.Shell is null && mass.Base <= 0.2f;
            Box(sink, mass, look, b, curtain, storefront, slab);
        }
        foreach (var d in b.RoofDetails) PlainBox(sink, d.Footprint, d.Base, d.Top, CityPalette.Scale(CityPalette.Roof, 1.15f), CityPalette.Roof);
        if (b.Shell is { } shell) Shell(sink, shell, look, b);
    }

    /// <summary>A building far away: each mass a plain box in its wall colour with its roof, no bands, no roof details.</summary>
    public static void Far(IGeometrySink sink, BuildingLayout b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var look = LookOf(b);
        var wall = CityPalette.Scale(look.Wall, 0.85f);
        foreach (var m in b.Masses)
        {
            // The shell's walls are not drawn here, so the thin slab is stretched down to the
            // shell's base and stands in for them.
            float bottom = b.Shell is not null && m.Height <= 0.35f ? b.Shell.Base : m.Base;
            PlainBox(sink, m.Footprint, bottom, m.Top, wall, CityPalette.Roof);
        }
        // Without a thin slab nothing above has filled the shell's storey, so its outer rectangle
        // becomes a box of its own.
        if (b.Shell is { } shell && !b.Masses.Any(m => m.Height <= 0.35f)) PlainBox(sink, shell.Outer, shell.Base, shell.Base + shell.Height, wall, CityPalette.Roof);
    }

    /// <summary>The four walls of a box running counter-clockwise from above, each from its left end as seen from outside.</summary>
    private static IEnumerable<(Vector3 From, Vector3 To, Direction Facing)> Sides(Rect2 r)
    {
        // Callers rely on the order S, E, N, W and on left-to-right ends: Strip needs the ends to
        // face outwards, and Shell pairs outer and inner walls by position.
        yield return (new Vector3(r.MinX, 0, r.MinZ), new Vector3(r.MaxX, 0, r.MinZ), Direction.S);
        yield return (new Vector3(r.MaxX, 0, r.MinZ), new Vector3(r.MaxX, 0, r.MaxZ), Direction.E);
        yield return (new Vector3(r.MaxX, 0, r.MaxZ), new Vector3(r.MinX, 0, r.MaxZ), Direction.N);
        yield return (new Vector3(r.MinX, 0, r.MaxZ), new Vector3(r.MinX, 0, r.MinZ), Direction.W);
    }

    private static void Box(IGeometrySink sink, MassBox mass, Look look, BuildingLayout b, bool curtain, bool storefront, bool slab)
    {
        foreach (var (from, to, facing) in Sides(mass.Footprint))
        {
            if (slab)
            {
                Strip(sink, from, to, mass.Base, mass.Top, look.Coping);
                continue;
            }
            Facade(sink, from, to, mass.Base, mass.Top, look, b.Style, curtain, storefront && facing == b.Front, b.Use == BuildingUse.FireStation && facing == b.Front);
        }
        GroundMeshes.Quad(sink, mass.Footprint, mass.Top, CityPalette.Roof);
    }

    private static void PlainBox(IGeometrySink sink, Rect2 r, float y0, float y1, Color32 side, Color32 top)
    {
        foreach (var (from, to, _) in Sides(r)) Strip(sink, from, to, y0, y1, side);
        GroundMeshes.Quad(sink, r, y1, top);
    }

    /// <summary>One wall quad from a base line (left to right from outside) between two heights.</summary>
    public static void Strip(IGeometrySink sink, Vector3 left, Vector3 right, float y0, float y1, Color32 c)
    {
        // Skips strips that are flat, upside down (y1 below y0) or shorter than 0.1 mm, so callers
        // can pass empty spans without checking. Swapping left and right turns the face round.
        if (y1 - y0 < 1e-4f || Vector3.DistanceSquared(left, right) < 1e-8f) return;
        sink.Quad(left with { Y = y0 }, left with { Y = y1 }, right with { Y = y1 }, right with { Y = y0 }, c);
    }

    /// <summary>
    /// A facade as rows of coplanar strips: pilasters at both ends in the wall colour, the middle banded per
    /// floor, a darker coping at the top, and the lowest 3 m shaded so the building sits on the ground.
    /// </summary>
    private static void Facade(IGeometrySink sink, Vector3 from, Vector3 to, float y0, float y1, Look look, BuildingStyle style, bool curtain, bool storefront, bool redDoors)
    {
        float width = Vector3.Distance(from, to);
        var dir = (to - from) / width;
        // Needs more than 1.7 m, which leaves over 0.5 m between the pilasters. On a narrower wall
        // the middle part takes the full width and the ends are not drawn.
        bool pilasters = width > (2 * Pilaster) + 0.5f;
        var m0 = pilasters ? from + (dir * Pilaster) : from;
        var m1 = pilasters ? to - (dir * Pilaster) : to;

        // Row breaks: floors and their bands, the shade line and the coping.
        float copingBase = MathF.Max(y0, y1 - Coping);
        var rows = new List<(float Top, Color32 Middle, Color32 Side)>();
        float floor = curtain ? 3.5f : style.FloorHeight;
        float bandHeight = curtain ? 2.6f : style.BandRatio * floor;
        // Keeps the band's top at least 0.1 m below the next floor. With 3 m floors and a ratio of
        // 0.7 the band is 2.1 m high and starts at 0.8 m; with a ratio of 0.5 it starts at 1 m.
        float bandStart = curtain ? 0.45f : MathF.Min(1.0f, floor - bandHeight - 0.1f);
        var breaks = new SortedSet<float> { y0, copingBase, y1 };
        if (y0 + ShadeHeight < copingBase) breaks.Add(y0 + ShadeHeight);
        int floors = (int)MathF.Floor((copingBase - y0) / floor);
        for (int f = 0; f < floors; f++)
        {
            float fb = y0 + (f * floor);
            float b0 = fb + bandStart, b1 = fb + bandStart + bandHeight;
            // Stops at the first floor whose normal band would end within 0.2 m of the coping;
            // higher floors would fail as well. The test comes before the storefront replaces the
            // band.
            if (b1 > copingBase - 0.2f) break;
            if (f == 0 && storefront) (b0, b1) = (y0 + 0.3f, y0 + 2.9f);
            breaks.Add(b0);
            breaks.Add(b1);
        }
        // The storefront's fixed top at 2.9 m can lie above a low wall, so breaks outside the wall
        // are dropped. The set has already sorted them.
        var list = breaks.Where(v => v >= y0 && v <= y1).ToList();
        var bands = new List<(float, float)>();
        // Must repeat the rules of the loop above exactly: each band edge has to be a break, so
        // that a row's midpoint can decide for the whole row.
        for (int f = 0; f < floors; f++)
        {
            float fb = y0 + (f * floor);
            float b0 = fb + bandStart, b1 = fb + bandStart + bandHeight;
            if (b1 > copingBase - 0.2f) break;
            if (f == 0 && storefront) (b0, b1) = (y0 + 0.3f, y0 + 2.9f);
            bands.Add((b0, b1));
        }
        for (int k = 0; k + 1 < list.Count; k++)
        {
            float lo = list[k], hi = list[k + 1];
            // Drops slivers left by nearly equal breaks. No gap opens, because Emit starts each
            // strip where the last one ended.
            if (hi - lo < 1e-4f) continue;
            float mid = (lo + hi) / 2;
            Color32 middle, side;
            if (lo >= copingBase - 1e-4f)
            {
                middle = side = look.Coping;
            }
            else
            {
                side = look.Wall;
                bool inBand = bands.Any(b => mid > b.Item1 && mid < b.Item2);
                middle = inBand ? (storefront && mid < y0 + 3f ? look.Glass : look.Band) : look.Wall;
                // Replaces wall and band colours alike. 4.5 m is not a break, so the red ends at a
                // row edge: a row from 4 to 6 m has its midpoint at 5 and stays as it was.
                if (redDoors && mid < y0 + 4.5f) middle = new Color32(170, 40, 35, 255);
                if (mid < y0 + ShadeHeight)
                {
                    middle = CityPalette.Scale(middle, GroundShade);
                    side = CityPalette.Scale(side, GroundShade);
                }
            }
            rows.Add((hi, middle, side));
        }
        // Merge neighbouring rows of one colour, then draw the pilasters and the middle separately.
        Emit(sink, from, m0, y0, rows.Select(r => (r.Top, r.Side)).ToList(), pilasters);
        Emit(sink, m0, m1, y0, rows.Select(r => (r.Top, r.Middle)).ToList(), true);
        Emit(sink, m1, to, y0, rows.Select(r => (r.Top, r.Side)).ToList(), pilasters);
    }

    /// <summary>
    /// Draws one strip per run of equal colours. Tops 3, 6 and 9 coloured A, A, B from y0 = 0 give
    /// A from 0 to 6 and B from 6 to 9.
    /// </summary>
    private static void Emit(IGeometrySink sink, Vector3 from, Vector3 to, float y0, List<(float Top, Color32 Color)> rows, bool draw)
    {
        if (!draw) return;
        float start = y0;
        for (int k = 0; k < rows.Count; k++)
        {
            bool last = k == rows.Count - 1 || !rows[k + 1].Color.Equals(rows[k].Color);
            if (!last) continue;
            Strip(sink, from, to, start, rows[k].Top, rows[k].Color);
            start = rows[k].Top;
        }
    }

    /// <summary>The open ground floor of a shop or garage: walls outside and in, the doorway left open, a sign over a shop's door.</summary>
    private static void Shell(IGeometrySink sink, ShellLayout shell, Look look, BuildingLayout b)
    {
        // The walls and ceiling stop 0.3 m below the shell's full height.
        float y0 = shell.Base, y1 = shell.Base + shell.Height - 0.3f, door = shell.Base + shell.DoorHeight;
        var outer = shell.Outer;
        var inner = shell.Inner;
        var glass = look.Glass;
        foreach (var ((from, to, facing), (ifrom, ito, _)) in Sides(outer).Zip(Sides(inner)))
        {
            if (facing != shell.DoorSide)
            {
                Strip(sink, from, to, y0, y1, CityPalette.Scale(look.Wall, 0.95f));
                // Inside faces look inwards: their base line runs the other way.
                Strip(sink, ito, ifrom, y0, y1, new Color32(214, 208, 196, 255));
                continue;
            }
            float width = Vector3.Distance(from, to);
            var dir = (to - from) / width;
            // Centres the doorway: a 10 m wall with a 3 m door leaves 3.5 m on each side. The
            // inner wall is centred separately, so the jambs are square only if both walls share a
            // midpoint.
            float side = (width - shell.DoorWidth) / 2;
            var d0 = from + (dir * side);
            var d1 = to - (dir * side);
            Strip(sink, from, d0, y0, y1, look.Wall);
            Strip(sink, d1, to, y0, y1, look.Wall);
            var lintel = b.Use == BuildingUse.Shop ? ShopSign(b.Shop) : look.Wall;
            Strip(sink, d0, d1, door, y1, lintel);
            float iw = Vector3.Distance(ifrom, ito);
            var idir = (ito - ifrom) / iw;
            float iside = (iw - shell.DoorWidth) / 2;
            var e0 = ifrom + (idir * iside);
            var e1 = ito - (idir * iside);
            var inside = new Color32(214, 208, 196, 255);
            Strip(sink, e0, ifrom, y0, y1, inside);
            Strip(sink, ito, e1, y0, y1, inside);
            Strip(sink, e1, e0, door, y1, inside);
            // The doorway's jambs and head, so the wall reads solid.
            Strip(sink, d0, e0, y0, door, glass);
            // The left jamb runs from outside to inside and this one back out, so both face the
            // opening.
            Strip(sink, e1, d1, y0, door, glass);
        }
        // The ceiling, seen from below.
        var c = inner;
        // The corners go round the opposite way to GroundMeshes.Quad, which turns the face
        // downwards.
        sink.Quad(new Vector3(c.MinX, y1, c.MinZ), new Vector3(c.MaxX, y1, c.MinZ), new Vector3(c.MaxX, y1, c.MaxZ), new Vector3(c.MinX, y1, c.MaxZ), new Color32(200, 196, 186, 255));
    }
}
