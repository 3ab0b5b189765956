/*
 * Lays out the park as one lawn lot and records the spots that other things will use in
 * w.Reserved. Build works in a LocalFrame whose u axis follows the long side, so the plan is
 * written once for both orientations. Paths come first, then the skatepark and shop in one end
 * panel, then the mech, quest, coin and rack spots. Groves and benches come last because they must
 * avoid all of these, and the benches by the cross paths also avoid the trees.
 */
using System.Numerics;
using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>
/// The park superblock: lawns crossed by paths, groves and benches, and the skatepark with its shop at one end.
/// It keeps spots free for the mech, two quest givers, coins and bicycle racks.
/// </summary>
internal static class ParkBlock
{
    /// <summary>A quarter pipe's tracker values in its own frame: the wall faces +z, the coping 3.5 m up at z −3.</summary>
    public static readonly RampData VertRampData = new(Vector3.UnitZ, new Vector3(0f, 3.5f, -3f), 3f, false);

    /// <summary>A corner pipe's, with the coping on the faced wall's top edge along the bisector (the mesh meets it mid-face).</summary>
    public static readonly RampData CornerRampData = CornerData();

    private static RampData CornerData()
    {
        float r = 1f / MathF.Sqrt(2f);
        float wall = 3f * MathF.Cos(7.5f * MathF.PI / 180f);
        // The direction points away from the coping, back along the bisector. The coping lies 3 *
        // cos 7.5° = 2.97 m out, or about 2.10 m on each of x and z.
        return new RampData(new Vector3(-r, 0f, -r), new Vector3(wall * r, 3.5f, wall * r), 3f, true);
    }

    public static void Build(BlockInteriorStep w, BlockLayout block, CityRandom rng)
    {
        var i = block.Interior;
        float y = w.PlatformTop;
        // From here on positions are (u, v), with L at least S. Going through f keeps rectangles
        // and headings right when the park lies the other way.
        var f = LocalFrame.LongSide(i, y);
        float L = f.LengthU, S = f.LengthV;
        var plan = w.AddLot(block, i, LotKind.Open, SurfaceKind.Lawn);

        float c1 = Snap(L / 3), c2 = Snap(2 * L / 3), vm = Snap(S / 2);
        plan.Pieces.Add((SurfaceKind.Path, f.Rect(0, vm - 2, L, vm + 2)));
        foreach (float c in new[] { c1, c2 })
        {
            // The cross paths stop at the central path's edges, so no path piece overlaps another.
            plan.Pieces.Add((SurfaceKind.Path, f.Rect(c - 2, 0, c + 2, vm - 2)));
            plan.Pieces.Add((SurfaceKind.Path, f.Rect(c - 2, vm + 2, c + 2, S)));
        }

        // The skatepark and its shop fill one end panel; the shop fronts the street at that end.
        bool atStart = rng.Chance(0.5f);
        bool lowSide = rng.Chance(0.5f);
        float pv0 = lowSide ? 0 : vm + 2, pv1 = lowSide ? vm - 2 : S;
        // Centres the 30 m deep floor in its panel: with S = 100 and the low side, the panel is 0
        // to 48 and the floor starts at 24 − 15 = 9.
        float fv0 = Snap(((pv0 + pv1) / 2) - 15);
        // The 10 m deep shop stands 1 m from the park's end, and the 40 m floor follows after a 2
        // m gap: 1 to 11 and 13 to 53, mirrored at the other end.
        float shopU0 = atStart ? 1 : L - 11, shopU1 = shopU0 + 10;
        float fu0 = atStart ? 13 : L - 53;
        var floorRect = f.Rect(fu0, fv0, fu0 + 40, fv0 + 30);
        w.Reserved.SkateFloor = floorRect;
        var skateHoles = new List<Rect2>();

        float shopV = Snap((pv0 + pv1) / 2);
        var shellRect = f.Rect(shopU0, shopV - 13, shopU1, shopV + 13);
        var streetSide = f.Side(atStart ? -1 : 1, 0);
        var shell = new ShellLayout(shellRect, y, 6f, 0.3f, streetSide, 8f, 3.5f);
        foreach (var piece in ShellTiling.Pieces(shell, SurfaceKind.ShopFloor)) plan.Pieces.Add(piece);
        var shopStyle = new BuildingStyle(0, 6f, 0.5f, true, false);
        // The only mass is the top 0.3 m of the shell, a roof slab, so the space under it stays
        // open.
        w.Reserved.SkateBuilding = w.AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, District.Park,
            [new MassBox(shellRect, y + shell.Height - 0.3f, y + shell.Height)], shopStyle, [], BuildingUse.Shop)
        { Shop = ShopKind.Skateboards, Front = streetSide, Shell = shell });

        // Skatepark elements in floor coordinates (s along u, t along v).
        Vector3 At(float s, float t) => f.Point(fu0 + s, fv0 + t);
        var ramps = new List<RampLayout>();
        void Vert(float s, float t, float ds, float dt)
        {
            var normal = f.Dir(ds, dt);
            var data = VertRampData;
            ramps.Add(new RampLayout(ramps.Count, RampKind.Vert, new Pose(At(s, t), Compass.YawOf(normal)), 12f, data));
            // The pipe fills 5 m behind its origin and 6 m to either side, seen along its facing.
            // Vert(5, 15, 1, 0) takes s 0 to 5 and t 9 to 21, with its back on the floor's edge.
            // One of ds and dt must be zero.
            var box = ds != 0 ? (ds > 0 ? (s - 5, t - 6, s, t + 6) : (s, t - 6, s + 5, t + 6)) : (dt > 0 ? (s - 6, t - 5, s + 6, t) : (s - 6, t, s + 6, t + 5));
            skateHoles.Add(f.Rect(fu0 + box.Item1, fv0 + box.Item2, fu0 + box.Item3, fv0 + box.Item4));
        }
        Vert(5, 15, 1, 0);
        Vert(35, 15, -1, 0);
        Vert(20, 5, 0, 1);
        Vert(20, 25, 0, -1);
        void Corner(float s, float t, float ds, float dt, (float, float, float, float) box)
        {
            // The wedge opens towards (ds, dt): local +Z along dt, local +X along ds.
            var forward = f.Dir(0, dt);
            var data = CornerRampData;
            ramps.Add(new RampLayout(ramps.Count, RampKind.Corner, new Pose(At(s, t), Compass.YawOf(forward)), 5f, data));
            skateHoles.Add(f.Rect(fu0 + box.Item1, fv0 + box.Item2, fu0 + box.Item3, fv0 + box.Item4));
        }
        // A turn about the vertical can't mirror the wedge, so ds and dt must share a sign; that
        // limits this shape to these two opposite corners.
        Corner(5, 5, -1, -1, (0, 0, 5, 5));
        Corner(35, 25, 1, 1, (35, 25, 40, 30));
        ramps.Add(new RampLayout(ramps.Count, RampKind.Loop, new Pose(At(20, 15), Compass.YawOf(f.Dir(1, 0))), 4f, default));
        skateHoles.Add(f.Rect(fu0 + 17, fv0 + 13, fu0 + 23, fv0 + 17));
        ramps.Add(new RampLayout(ramps.Count, RampKind.Kicker, new Pose(At(10, 23), Compass.YawOf(f.Dir(1, 0))), 2f, default));
        skateHoles.Add(f.Rect(fu0 + 9, fv0 + 22, fu0 + 11, fv0 + 24));
        ramps.Add(new RampLayout(ramps.Count, RampKind.Kicker, new Pose(At(30, 7), Compass.YawOf(f.Dir(-1, 0))), 2f, default));
        skateHoles.Add(f.Rect(fu0 + 29, fv0 + 6, fu0 + 31, fv0 + 8));
        ramps.Add(new RampLayout(ramps.Count, RampKind.GrindBox, new Pose(At(30, 21), Compass.YawOf(f.Dir(1, 0))), 0.5f, default));
        skateHoles.Add(f.Rect(fu0 + 27, fv0 + 20.75f, fu0 + 33, fv0 + 21.25f));
        // Each ramp's rectangle becomes a footprint and is cut from the floor, so a ramp added
        // above needs its entry in skateHoles as well.
        foreach (var hole in skateHoles) plan.Pieces.Add((SurfaceKind.Footprint, hole));
        foreach (var piece in RectCut.Subtract(floorRect, skateHoles)) plan.Pieces.Add((SurfaceKind.SkateparkFloor, piece));
        w.Reserved.Ramps = ramps;
        // These lie in the gaps along the floor's two long edges, between the middle pipes (s 14
        // to 26) and the corners.
        w.Reserved.BoardSpawns = [At(8, 1.5f), At(32, 1.5f), At(8, 28.5f), At(30, 28.5f)];
        w.Reserved.SkateCoin1 = At(12, 12) + new Vector3(0, 1f, 0);
        w.Reserved.SkateCoin2 = At(28, 18) + new Vector3(0, 1f, 0);
        w.Reserved.VehicleRacks.Add(new Pose(f.Point(atStart ? fu0 + 44 : fu0 - 4, fv0 + 15), Compass.YawOf(f.Dir(0, 1))));


        // Open spots away from the skatepark end: the mech clearing and two quest givers.
        // The mech clearing goes in the lawn panel farthest from the plaza's clearing.
        var plazaCell = w.Districts.PlazaCell;
        var plazaMech = PlazaBlock.MechSpot(w, w.Blocks.Blocks[w.Blocks.CellBlock[plazaCell.C, plazaCell.R]]);
        var panels = new List<Vector3>();
        foreach (float u in new[] { c1 / 2, (c1 + c2) / 2, (c2 + L) / 2 })
            foreach (float v in new[] { (vm - 2) / 2, (vm + 2 + S) / 2 })
            {
                var centre = f.Point(u, v);
                // Panels whose centre is on or within 12 m of the skatepark or shop drop out. At
                // least one must remain, since First throws on an empty list.
                if (!floorRect.Inset(-12f).Contains(centre) && !shellRect.Inset(-12f).Contains(centre)) panels.Add(centre);
            }
        w.Reserved.ParkMech = panels.OrderByDescending(x => Compass.HorizontalDistance(x, plazaMech)).First();
        // Both quest givers stand on the central path away from the skatepark: one at the farther
        // crossing, one 6 m from the far end and facing back into the park.
        var questA = f.Point(atStart ? c2 : c1, vm);
        var questB = f.Point(atStart ? L - 6 : 6, vm);
        w.Reserved.QuestSpots.Add(new Pose(questA, Compass.YawOf(f.Dir(0, 1))));
        w.Reserved.QuestSpots.Add(new Pose(questB, Compass.YawOf(f.Dir(atStart ? -1 : 1, 0))));
        w.Reserved.GroundCoins.Add(f.Point(c1 / 2, vm + 8) + new Vector3(0, 1f, 0));
        w.Reserved.GroundCoins.Add(f.Point((c1 + c2) / 2, vm - 8) + new Vector3(0, 1f, 0));
        w.Reserved.VehicleRacks.Add(new Pose(f.Point(1.5f, vm + 4), Compass.YawOf(f.Dir(-1, 0))));
        w.Reserved.VehicleRacks.Add(new Pose(f.Point(L - 1.5f, vm - 4), Compass.YawOf(f.Dir(1, 0))));

        var keepClear = new List<(Vector3 At, float Radius)> { (w.Reserved.ParkMech, 9f), (questA, 4f), (questB, 4f) };
        // TakeLast picks out the two coins, and below the two racks, added just above. Adding
        // another between there and here would leave one of them unprotected.
        keepClear.AddRange(w.Reserved.GroundCoins.TakeLast(2).Select(c => (c, 2f)));
        keepClear.AddRange(w.Reserved.VehicleRacks.TakeLast(2).Select(r => (r.Position, 3f)));
        // The path strips are 3.5 m to either side of the centre line: the 2 m half width plus a
        // 1.5 m margin.
        var blocked = new List<Rect2> { floorRect.Inset(-3f), shellRect.Inset(-3f), f.Rect(0, vm - 3.5f, L, vm + 3.5f) };
        foreach (float c in new[] { c1, c2 }) blocked.Add(f.Rect(c - 3.5f, 0, c + 3.5f, S));

        // Groves on the lawn panels.
        float[] us = [c1 / 2, (c1 + c2) / 2, (c2 + L) / 2];
        foreach (float u in us)
        {
            foreach (float v in new[] { (vm - 2) / 2, (vm + 2 + S) / 2 })
            {
                var centre = f.Point(u, v);
                if (floorRect.Inset(-8f).Contains(centre) || shellRect.Inset(-8f).Contains(centre)) continue;
                for (int g = 0; g < 2; g++)
                {
                    var gc = centre + (f.Dir(1, 0) * rng.Range(-12f, 12f)) + (f.Dir(0, 1) * rng.Range(-8f, 8f));
                    // Marks where this grove starts in the shared list, so the clean-up below
                    // leaves earlier trees alone. It walks backwards because RemoveAt shifts later
                    // entries down. Removed trees aren't replaced, so a grove may end up thin.
                    int before = w.Trees.Count;
                    w.Grove(gc, 7f, rng.Range(5, 10), rng, keepClear, i.Inset(2.5f));
                    // Trees that landed on a path or by the skatepark go again.
                    for (int t = w.Trees.Count - 1; t >= before; t--)
                        if (blocked.Any(b => b.Contains(w.Trees[t].Position))) w.Trees.RemoveAt(t);
                }
            }
        }

        // Benches along the central path, facing it, with a bin beside every third.
        int bench = 0;
        foreach (float c in new[] { c1, c2 })
            foreach (float v in new[] { vm / 2, (vm + S) / 2 })
            {
                // Set 1.2 m off the cross path's edge and turned back towards it.
                var at = f.Point(c + 3.2f, v);
                if (floorRect.Inset(-2f).Contains(at) || shellRect.Inset(-2f).Contains(at) || keepClear.Any(k => Compass.HorizontalDistance(k.At, at) < k.Radius + 1f)) continue;
                if (w.Trees.Any(t => Compass.HorizontalDistance(t.Position, at) < 2.5f)) continue;
                w.BlockProps.Add(new BlockProp(block.Id, PropKind.Bench, new Pose(at, Compass.YawOf(f.Dir(-1, 0)))));
            }
        for (float u = 10; u < L - 10; u += 12)
        {
            // Leaves the crossings open.
            if (MathF.Abs(u - c1) < 6 || MathF.Abs(u - c2) < 6) continue;
            // The side follows the benches placed, not the steps taken, so a skipped spot doesn't
            // break the alternation.
            float side = bench % 2 == 0 ? -1 : 1;
            // At 3.2 m the bench is inside the 3.5 m strip already cleared of grove trees.
            var at = f.Point(u, vm + (side * 3.2f));
            if (keepClear.Any(k => Compass.HorizontalDistance(k.At, at) < k.Radius + 1f)) continue;
            if (floorRect.Inset(-2f).Contains(at) || shellRect.Inset(-2f).Contains(at)) continue;
            w.BlockProps.Add(new BlockProp(block.Id, PropKind.Bench, new Pose(at, Compass.YawOf(f.Dir(0, -side)))));
            if (bench % 3 == 0) w.BlockProps.Add(new BlockProp(block.Id, PropKind.TrashBin, new Pose(at + (f.Dir(1, 0) * 1.6f), Compass.YawOf(f.Dir(0, -side)))));
            bench++;
        }
    }
}
