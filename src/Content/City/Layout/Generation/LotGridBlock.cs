/*
 * Fills a city block's interior with a grid of lots and decides what stands on each. Build cuts
 * both axes with SplitSpan, lays alley surfaces in the gaps, then walks the lots row by row. A
 * building lot goes to GenericBuilding or, in the industrial quarter, to Warehouse; both fill in
 * the LotPlan that AddLot returned and take their rooftop boxes from RoofDetails. The steps share
 * one CityRandom, so adding, dropping or reordering a draw changes what the later steps receive.
 */
using System.Numerics;
using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>
/// The blocks of downtown, midtown, the residential ring and the industrial quarter: a grid of lots with alleys
/// between them, each lot a building (a warehouse in the industrial quarter), a courtyard, a car park or a yard.
/// </summary>
internal static class LotGridBlock
{
    /// <summary>Cuts a span into n lots with alleys between them; lot sizes vary by ±20 % and snap to half metres.</summary>
    private static List<(float A0, float A1)> SplitSpan(BlockInteriorStep w, float a0, float a1, int n, CityRandom rng)
    {
        float alley = w.Parameters.AlleyWidth;
        float available = (a1 - a0) - (alley * (n - 1));
        var weights = new float[n];
        for (int k = 0; k < n; k++) weights[k] = rng.Range(0.8f, 1.2f);
        float sum = weights.Sum();
        var spans = new List<(float, float)>();
        float at = a0;
        for (int k = 0; k < n; k++)
        {
            // The last lot runs to a1, so it absorbs the rounding and any growth from the minimum
            // size below. A 60 m span with two lots, a 4 m alley and weights 0.9 and 1.1 gives 56
            // * 0.9 / 2 = 25.2, snapped to 25; the second lot then runs from 29 to 60.
            float size = k == n - 1 ? a1 - at : Snap(available * weights[k] / sum);
            if (k < n - 1 && size < w.Parameters.MinLotSize) size = w.Parameters.MinLotSize;
            spans.Add((at, at + size));
            at += size + alley;
        }
        return spans;
    }

    public static void Build(BlockInteriorStep w, BlockLayout block, CityRandom rng)
    {
        var i = block.Interior;
        // A square interior counts as wide. Residential blocks get three or four lots along the
        // long side, industrial ones two across the short side.
        bool wide = i.Width >= i.Depth;
        (int nx, int nz) = block.District switch
        {
            District.Downtown => (rng.Range(1, 3), rng.Range(1, 3)),
            District.Residential => wide ? (rng.Range(3, 5), rng.Range(2, 5)) : (rng.Range(2, 5), rng.Range(3, 5)),
            District.Industrial => wide ? (rng.Range(1, 3), 2) : (2, rng.Range(1, 3)),
            _ => (rng.Range(2, 4), rng.Range(2, 4)),
        };
        var xs = SplitSpan(w, i.MinX, i.MaxX, nx, rng);
        var zs = SplitSpan(w, i.MinZ, i.MaxZ, nz, rng);
        // Alleys: north–south ones run the full depth, east–west ones between them.
        for (int k = 0; k + 1 < xs.Count; k++) w.Surface(SurfaceKind.Alley, new Rect2(xs[k].A1, i.MinZ, xs[k + 1].A0, i.MaxZ), w.PlatformTop, block.Id);
        // Cut per column, so these strips stop at the north–south alleys instead of overlapping
        // them.
        for (int a = 0; a < xs.Count; a++)
            for (int k = 0; k + 1 < zs.Count; k++) w.Surface(SurfaceKind.Alley, new Rect2(xs[a].A0, zs[k].A1, xs[a].A1, zs[k + 1].A0), w.PlatformTop, block.Id);

        // A row-major lot index, matched against index below; −1 matches no lot.
        int courtyard = block.District == District.Residential ? rng.Range(0, nx * nz) : -1;
        // Far below the lowest possible height, so the first building can't count as a look-alike
        // of a previous one.
        float lastHeight = -100f;
        int lastPalette = -1;
        for (int zk = 0; zk < zs.Count; zk++)
        {
            for (int xk = 0; xk < xs.Count; xk++)
            {
                var rect = new Rect2(xs[xk].A0, zs[zk].A0, xs[xk].A1, zs[zk].A1);
                int index = (zk * xs.Count) + xk;
                if (index == courtyard)
                {
                    w.AddLot(block, rect, LotKind.Courtyard, SurfaceKind.Courtyard);
                    // A bench and a bin on the courtyard's back half, w.Trees around its middle.
                    var centre = rect.Center(w.PlatformTop);
                    w.BlockProps.Add(new BlockProp(block.Id, PropKind.Bench, new Pose(centre + new Vector3(0, 0, rect.Depth * 0.25f), 180f)));
                    w.BlockProps.Add(new BlockProp(block.Id, PropKind.TrashBin, new Pose(centre + new Vector3(1.6f, 0, rect.Depth * 0.25f), 180f)));
                    int n = rng.Range(2, 5);
                    for (int t = 0; t < n; t++)
                    {
                        var at = new Vector3(rng.Range(rect.MinX + 3, rect.MaxX - 3), w.PlatformTop, rng.Range(rect.MinZ + 3, rect.MaxZ - 3));
                        // A tree within 3 m of the bench is dropped, not retried, so a courtyard
                        // may end up with fewer than n.
                        if (Compass.HorizontalDistance(at, centre + new Vector3(0, 0, rect.Depth * 0.25f)) < 3f) continue;
                        w.AddTree(at, rng, street: false);
                    }
                    continue;
                }
                // The district test comes first, so other districts spend no draw here.
                if (block.District == District.Midtown && rng.Chance(0.1f))
                {
                    bool park = rng.Chance(0.5f);
                    w.AddLot(block, rect, park ? LotKind.CarPark : LotKind.Yard, park ? SurfaceKind.CarPark : SurfaceKind.Yard);
                    continue;
                }
                var lotPlan = w.AddLot(block, rect, LotKind.Building, SurfaceKind.Courtyard);
                if (block.District == District.Industrial) Warehouse(w, block, lotPlan, rng);
                else GenericBuilding(w, block, lotPlan, rng, ref lastHeight, ref lastPalette);
            }
        }
    }

    private static int PaletteCount(District d) => d switch
    {
        District.Downtown => 3,
        District.Residential => 4,
        District.Industrial => 3,
        _ => 4,
    };

    private static void GenericBuilding(BlockInteriorStep w, BlockLayout block, LotPlan plan, CityRandom rng, ref float lastHeight, ref int lastPalette)
    {
        var lot = plan.Lot.Rect;
        var fp = lot.Inset(1f);
        // Shallower buildings leave a back yard; the street front stays on the building line.
        float depthFactor = rng.Range(0.75f, 1f);
        fp = Shrink(fp, plan.Front, depthFactor);
        var d = block.District;
        float height = d switch
        {
            District.Downtown => rng.Range(45f, 110f),
            District.Residential => (rng.Range(2, 7) * 3f) + 1f,
            _ => rng.Range(15f, 45f),
        };
        height = Snap(height);
        int palette = rng.Range(0, PaletteCount(d));
        // The previous building is the last one built in row order, even across a row end. If it
        // is within 3 m in height and shares the palette, this one takes the next, wrapping round:
        // 3 becomes (3 + 1) % 4 = 0.
        if (MathF.Abs(height - lastHeight) < 3f && palette == lastPalette) palette = (palette + 1) % PaletteCount(d);
        lastHeight = height;
        lastPalette = palette;
        float floor = d == District.Residential ? 3.0f : 3.5f;
        float band = rng.Range(0.45f, 0.75f);
        float baseY = w.PlatformTop;
        var masses = new List<MassBox>();
        if (d == District.Downtown)
        {
            float podium = baseY + Snap(rng.Range(10f, 14f));
            masses.Add(new MassBox(fp, baseY, podium));
            float share = rng.Range(0.5f, 0.7f);
            // The share is of area, so each side scales by its root: a share of 0.64 gives 0.8,
            // and a 20 by 30 m podium carries a 16 by 24 m tower.
            float s = MathF.Sqrt(share);
            float tw = Snap(fp.Width * s), td = Snap(fp.Depth * s);
            // The shift is at most a quarter of the spare width, while a centred tower has half of
            // it free on each side, so the tower stays over the podium.
            float ox = Snap(rng.Range(-0.5f, 0.5f) * (fp.Width - tw) * 0.5f), oz = Snap(rng.Range(-0.5f, 0.5f) * (fp.Depth - td) * 0.5f);
            var tower = Rect2.FromCenter(fp.CenterX + ox, fp.CenterZ + oz, tw, td);
            masses.Add(new MassBox(tower, podium, baseY + height));
        }
        else if (d == District.Midtown && height > 30f && fp.Width > 16f && fp.Depth > 16f)
        {
            // The setback starts at 55 % of the height. The 16 m test above leaves the upper mass
            // more than 10 m each way after the 3 m inset.
            float lower = Snap(baseY + (height * 0.55f));
            masses.Add(new MassBox(fp, baseY, lower));
            masses.Add(new MassBox(fp.Inset(3f), lower, baseY + height));
        }
        else
        {
            masses.Add(new MassBox(fp, baseY, baseY + height));
        }
        var style = new BuildingStyle(palette, floor, band, d is District.Midtown or District.Downtown, d == District.Downtown);
        // Masses are added from the bottom up, so the last one carries the roof.
        var roof = RoofDetails(masses[^1], rng);
        plan.Building = w.AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, d, masses.ToArray(), style, roof, BuildingUse.Generic) { Front = plan.Front });
        plan.Pieces.Add((SurfaceKind.Footprint, fp));
    }

    private static MassBox[] RoofDetails(MassBox top, CityRandom rng)
    {
        var roof = top.Footprint.Inset(1.5f);
        // The largest box is 4 m wide, so 6 m keeps the ranges for its centre below from turning
        // inside out.
        if (roof.Width < 6f || roof.Depth < 6f) return [];
        var sizes = new[] { new Vector3(2f, 1.2f, 2f), new Vector3(3f, 3.5f, 3f), new Vector3(4f, 3f, 3f) };
        var result = new List<MassBox>();
        int n = rng.Range(1, 4);
        for (int k = 0; k < n; k++)
        {
            var size = sizes[rng.Range(0, sizes.Length)];
            for (int attempt = 0; attempt < 4; attempt++)
            {
                float x = Snap(rng.Range(roof.MinX + (size.X / 2), roof.MaxX - (size.X / 2)));
                float z = Snap(rng.Range(roof.MinZ + (size.Z / 2), roof.MaxZ - (size.Z / 2)));
                var r = Rect2.FromCenter(x, z, size.X, size.Z);
                // Snapping can push a box over the roof's edge, hence the Contains test. Placed
                // boxes are grown by half a metre to keep a gap; after four failed tries the box
                // is left out.
                if (!roof.Contains(r) || result.Any(o => o.Footprint.Inset(-0.5f).Overlaps(r))) continue;
                result.Add(new MassBox(r, top.Top, top.Top + size.Y));
                break;
            }
        }
        return result.ToArray();
    }

    private static void Warehouse(BlockInteriorStep w, BlockLayout block, LotPlan plan, CityRandom rng)
    {
        var lot = plan.Lot.Rect;
        var inner = lot.Inset(1f);
        // The warehouse covers 60 % of the lot at its back; the yard in front opens on the street.
        float share = 0.6f * (float)(lot.Area / inner.Area);
        // Passing the opposite side makes Shrink hold the back edge and pull in the street edge.
        // Dividing by the inner area makes up for the 1 m inset: a 40 by 40 m lot gives 0.6 * 1600
        // / 1444 = 0.665, so 38 by 25.3 m, about 960 of 1600 m². The cap keeps some yard on small
        // lots.
        var fp = Shrink(inner, Compass.Opposite(plan.Front), MathF.Min(share, 0.95f));
        float height = Snap(rng.Range(8f, 14f));
        int palette = rng.Range(0, PaletteCount(District.Industrial));
        var style = new BuildingStyle(palette, 4.5f, 0.3f, false, false);
        var masses = new[] { new MassBox(fp, w.PlatformTop, w.PlatformTop + height) };
        plan.Building = w.AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, District.Industrial, masses, style, RoofDetails(masses[0], rng), BuildingUse.Generic) { Front = plan.Front });
        plan.Pieces.Add((SurfaceKind.Footprint, fp));
        plan.Fill = SurfaceKind.Yard;
        // A driveway marks the yard's gate on the street edge.
        var gate = FrontStrip(lot, plan.Front, 2f);
        var centre = gate.Center(0f);
        bool alongX = plan.Front is Direction.N or Direction.S;
        // At most 8 m along the street and as deep as the 2 m strip; a narrower lot gets its full
        // width.
        var drive = alongX ? Rect2.FromCenter(centre.X, centre.Z, MathF.Min(8f, gate.Width), gate.Depth) : Rect2.FromCenter(centre.X, centre.Z, gate.Width, MathF.Min(8f, gate.Depth));
        plan.Pieces.Add((SurfaceKind.Driveway, drive));
    }
}
