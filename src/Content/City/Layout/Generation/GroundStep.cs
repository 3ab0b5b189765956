using System.Numerics;

namespace Content.City;

/// <summary>
/// Numbers the ground tiling: the pieces laid outside the lots (streets, alleys, outskirts) in that order, then
/// every lot's pieces and what is left of it; each walked surface becomes a walkable area.
/// </summary>
internal static class GroundStep
{
    public static Ground Run(CityParameters p, RoadSurfaces roadSurfaces, BlockInteriors interiors, Outskirts outskirts, IReadOnlyList<LotPlan> lotPlans)
    {
        float platformTop = p.KerbHeight;
        var surfaces = new List<SurfaceRect>();
        foreach (var s in roadSurfaces.Surfaces.Concat(interiors.Surfaces).Concat(outskirts.Surfaces))
            surfaces.Add(new SurfaceRect(surfaces.Count, s.Kind, s.Rect, s.Height, s.Block));
        foreach (var plan in lotPlans)
        {
            foreach (var (kind, rect) in plan.Pieces) surfaces.Add(new SurfaceRect(surfaces.Count, kind, rect, platformTop, plan.Lot.BlockId));
            foreach (var rest in RectCut.Subtract(plan.Lot.Rect, plan.Pieces.Select(x => x.Rect).ToList()))
                surfaces.Add(new SurfaceRect(surfaces.Count, plan.Fill, rest, platformTop, plan.Lot.BlockId));
        }

        var areas = new List<WalkArea>();
        foreach (var s in surfaces)
        {
            int area = CityLayout.AreaOf(s.Kind);
            if (area < 0) continue;
            var r = s.Rect;
            var pts = new[] { new Vector3(r.MinX, s.Height, r.MinZ), new Vector3(r.MaxX, s.Height, r.MinZ), new Vector3(r.MaxX, s.Height, r.MaxZ), new Vector3(r.MinX, s.Height, r.MaxZ) };
            areas.Add(new WalkArea(areas.Count, area, pts, $"{s.Kind} {s.Id}"));
        }
        return new Ground(surfaces, roadSurfaces.Platforms, areas);
    }
}
