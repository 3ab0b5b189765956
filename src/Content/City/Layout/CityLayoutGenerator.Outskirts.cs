/*
 * Surrounds the city rectangle with an airfield to the west, fenced landfills to the north and
 * east, and open field everywhere else. BuildOutskirts collects the special rectangles in one
 * list, lays them as surfaces at height 0 with block -1, and then cuts them and the city out of
 * the layout's bounds to get the field. It needs the layout's rectangles and the row and column
 * positions beforehand. The areas, hangar ids and path ends stay in fields, so they outlive the
 * method.
 */
using System.Numerics;

namespace Content.City;

internal sealed partial class CityBuild
{
    private Rect2 runway, apron, northYard, eastYard;
    private readonly List<int> hangarIds = new();
    private float airfieldZ;
    private Vector3 airfieldPathEnd, northPathEnd, eastPathEnd;

    private void BuildOutskirts()
    {
        var c = layout.CityRect;
        var explicitRects = new List<(SurfaceKind Kind, Rect2 Rect)>();

        // The airfield west of the ring, reached by a driveway that meets the ring in the middle of a piece.
        int midRow = Math.Max(0, (rows / 2) - 1);
        airfieldZ = Snap((rowZ[midRow] + rowZ[midRow + 1]) / 2);
        apron = new Rect2(c.MinX - 160, airfieldZ - 100, c.MinX - 40, airfieldZ + 100);
        // The runway is 30 m wide and 700 m long. It leaves a 30 m gap to the apron, which the
        // taxiway bridges exactly.
        runway = new Rect2(apron.MinX - 60, airfieldZ - 350, apron.MinX - 30, airfieldZ + 350);
        var taxiway = new Rect2(runway.MaxX, airfieldZ - 10, apron.MinX, airfieldZ + 10);
        var hangars = new[]
        {
            new Rect2(apron.MinX + 10, apron.MinZ + 10, apron.MinX + 50, apron.MinZ + 40),
            new Rect2(apron.MinX + 10, apron.MaxZ - 40, apron.MinX + 50, apron.MaxZ - 10),
        };
        explicitRects.Add((SurfaceKind.Runway, runway));
        explicitRects.Add((SurfaceKind.Apron, taxiway));
        // The hangars are cut out of the apron because they are laid as footprint themselves.
        foreach (var r in RectCut.Subtract(apron, hangars)) explicitRects.Add((SurfaceKind.Apron, r));
        foreach (var h in hangars)
        {
            explicitRects.Add((SurfaceKind.Footprint, h));
            hangarIds.Add(AddBuilding(new BuildingLayout(0, -1, -1, District.Outskirts, [new MassBox(h, 0f, 12f)],
                new BuildingStyle(0, 6f, 0.3f, false, false), [], BuildingUse.Hangar) { Front = Direction.E }));
        }
        explicitRects.Add((SurfaceKind.Driveway, new Rect2(apron.MaxX, airfieldZ - 4, c.MinX, airfieldZ + 4)));
        explicitRects.Add((SurfaceKind.Path, new Rect2(apron.MaxX, airfieldZ + 4, c.MinX, airfieldZ + 6)));
        // A point on the middle of the 2 m footpath, 1 m short of the apron. The two landfill path
        // ends follow the same pattern.
        airfieldPathEnd = new Vector3(apron.MaxX + 1, 0f, airfieldZ + 5);

        // Two landfills, north and east of the ring, each behind a driveway from the ring's outer side.
        int midCol = Math.Min(cols - 1, (cols * 3 / 4) - 1);
        float xn = Snap((colX[midCol] + colX[midCol + 1]) / 2);
        int eastRow = Math.Min(rows - 1, (rows * 3 / 4) - 1);
        float ze = Snap((rowZ[eastRow] + rowZ[eastRow + 1]) / 2);
        northYard = new Rect2(xn - 60, c.MaxZ + 40, xn + 60, c.MaxZ + 120);
        eastYard = new Rect2(c.MaxX + 40, ze - 60, c.MaxX + 120, ze + 60);
        explicitRects.Add((SurfaceKind.LandfillYard, northYard));
        explicitRects.Add((SurfaceKind.Driveway, new Rect2(xn - 4, c.MaxZ, xn + 4, northYard.MinZ)));
        explicitRects.Add((SurfaceKind.Path, new Rect2(xn + 4, c.MaxZ, xn + 6, northYard.MinZ)));
        northPathEnd = new Vector3(xn + 5, 0f, northYard.MinZ - 1);
        explicitRects.Add((SurfaceKind.LandfillYard, eastYard));
        explicitRects.Add((SurfaceKind.Driveway, new Rect2(c.MaxX, ze - 4, eastYard.MinX, ze + 4)));
        explicitRects.Add((SurfaceKind.Path, new Rect2(c.MaxX, ze + 4, eastYard.MinX, ze + 6)));
        eastPathEnd = new Vector3(eastYard.MinX - 1, 0f, ze + 5);
        // The gate faces the city and is centred on the driveway's axis. Its 12 m reach from xn -
        // 6 to xn + 6, which takes in both the driveway (xn - 4 to xn + 4) and the footpath up to
        // xn + 6.
        Fence(northYard, Direction.S);
        Fence(eastYard, Direction.W);

        foreach (var (kind, rect) in explicitRects) Surface(kind, rect, 0f, -1);
        // A rectangle missing from this list would be covered by field as well, so new outskirts
        // ground belongs in explicitRects.
        var holes = new List<Rect2> { c };
        holes.AddRange(explicitRects.Select(e => e.Rect));
        foreach (var field in RectCut.Subtract(layout.Bounds, holes)) Surface(SurfaceKind.Field, field, 0f, -1);
    }

    /// <summary>A fence just inside a yard's edge, with a 12 m gate on one side.</summary>
    private void Fence(Rect2 yard, Direction gateSide)
    {
        const float t = 0.2f, h = 2.5f, gate = 12f;
        var sides = new Dictionary<Direction, Rect2>
        {
            [Direction.S] = new Rect2(yard.MinX, yard.MinZ, yard.MaxX, yard.MinZ + t),
            [Direction.N] = new Rect2(yard.MinX, yard.MaxZ - t, yard.MaxX, yard.MaxZ),
            [Direction.W] = new Rect2(yard.MinX, yard.MinZ + t, yard.MinX + t, yard.MaxZ - t),
            [Direction.E] = new Rect2(yard.MaxX - t, yard.MinZ + t, yard.MaxX, yard.MaxZ - t),
        };
        foreach (var (side, rect) in sides)
        {
            // The cutter is 1 m across the fence line, more than the 0.2 m thickness, so it leaves
            // no sliver. A 120 m side splits into two runs of 54 m.
            var pieces = side == gateSide
                ? RectCut.Subtract(rect, [Rect2.FromCenter(rect.CenterX, rect.CenterZ, side is Direction.N or Direction.S ? gate : 1f, side is Direction.N or Direction.S ? 1f : gate)])
                : [rect];
            foreach (var piece in pieces) AddStructure(StructureKind.Fence, BoxVolume.FromRect(piece, 0f, h));
        }
    }
}
