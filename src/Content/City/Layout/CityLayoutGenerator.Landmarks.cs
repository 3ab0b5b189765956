/*
 * Lays out the park block with its skatepark and shop, the hospital block, and the block shared by
 * police and fire station. Each builder claims lots with AddLot, adds ground pieces to the
 * returned plan, and notes entrances, spawns, bays and ramps in the shared reserved object. The
 * pieces of one plan must not overlap, because Finish turns each into a surface of its own and
 * fills the rest of the lot with the plan's fill kind. The park is planned in LocalFrame
 * coordinates and mapped to the world at the last step. BuildPark looks up the plaza's block, so
 * blocks, cellBlock and plazaCell must be set before it runs.
 */
using System.Numerics;

namespace Content.City;

internal sealed partial class CityBuild
{
    /// <summary>
    /// A proper rotation of the ground plane that puts a rectangle's long side on the local u axis, so one
    /// plan serves the park whichever way it lies. Local (u, v) start at the rectangle's corner.
    /// </summary>
    private readonly record struct LocalFrame(Vector3 Origin, Vector3 U, Vector3 V, float LengthU, float LengthV)
    {
        /// <summary>
        /// LengthU is never less than LengthV, and a square takes the first case. A 60 by 100
        /// rectangle starts at (MaxX, MinZ) with LengthU 100 and LengthV 60, so Point(0, 60) lands
        /// on MinX.
        /// </summary>
        public static LocalFrame LongSide(Rect2 r, float y)
        {
            if (r.Width >= r.Depth) return new LocalFrame(new Vector3(r.MinX, y, r.MinZ), Vector3.UnitX, Vector3.UnitZ, r.Width, r.Depth);
            // Long along Z: u runs north and v west, which keeps the frame a rotation, not a mirror.
            return new LocalFrame(new Vector3(r.MaxX, y, r.MinZ), Vector3.UnitZ, -Vector3.UnitX, r.Depth, r.Width);
        }

        public Vector3 Point(float u, float v) => Origin + (U * u) + (V * v);

        /// <summary>
        /// Normalizing drops the length, so callers scale the result to get metres. At least one
        /// argument must be non-zero, since a zero vector normalizes to NaN.
        /// </summary>
        public Vector3 Dir(float du, float dv) => Vector3.Normalize((U * du) + (V * dv));

        /// <summary>
        /// The corners are sorted again after mapping because v can run towards -X. In such a frame
        /// Rect(0, 0, 1, 2) covers MaxX - 2 to MaxX and MinZ to MinZ + 1, and unsorted corners
        /// would give a negative width.
        /// </summary>
        public Rect2 Rect(float u0, float v0, float u1, float v1)
        {
            var a = Point(u0, v0);
            var b = Point(u1, v1);
            return new Rect2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
        }

        /// <summary>
        /// Meant for directions along one axis, where exactly one of the four tests fits. A
        /// diagonal would pass two of them and the earlier one would win, so (0.7, 0.7) in world X
        /// and Z gives N.
        /// </summary>
        public Direction Side(float du, float dv)
        {
            var d = Dir(du, dv);
            if (d.Z > 0.5f) return Direction.N;
            if (d.X > 0.5f) return Direction.E;
            if (d.Z < -0.5f) return Direction.S;
            return Direction.W;
        }
    }

    /// <summary>The tiling of a shell's ground: its walls are footprint, its floor and doorway are walked.</summary>
    private static IEnumerable<(SurfaceKind, Rect2)> ShellPieces(ShellLayout shell, SurfaceKind floor)
    {
        var o = shell.Outer;
        var inner = shell.Inner;
        float w = shell.Wall;
        // The pieces tile the outer rectangle only if shell.Inner is shell.Outer drawn in by the
        // wall thickness on each side.
        yield return (floor, inner);
        // Walls: south and north full width, west and east between them; the door side keeps its gap.
        var walls = new Dictionary<Direction, Rect2>
        {
            [Direction.S] = new Rect2(o.MinX, o.MinZ, o.MaxX, o.MinZ + w),
            [Direction.N] = new Rect2(o.MinX, o.MaxZ - w, o.MaxX, o.MaxZ),
            [Direction.W] = new Rect2(o.MinX, o.MinZ + w, o.MinX + w, o.MaxZ - w),
            [Direction.E] = new Rect2(o.MaxX - w, o.MinZ + w, o.MaxX, o.MaxZ - w),
        };
        foreach (var (side, wall) in walls)
        {
            if (side != shell.DoorSide)
            {
                yield return (SurfaceKind.Footprint, wall);
                continue;
            }
            // The door is cut out of the wall before the gap is given the floor kind, so no ground
            // is covered twice and the walked floor runs through the wall to the outside.
            var door = Door(shell);
            foreach (var piece in RectCut.Subtract(wall, [door])) yield return (SurfaceKind.Footprint, piece);
            yield return (floor, door);
        }
    }

    /// <summary>The doorway's rectangle in the wall plan, centred on the door side.</summary>
    private static Rect2 Door(ShellLayout shell)
    {
        var o = shell.Outer;
        float w = shell.Wall, half = shell.DoorWidth / 2;
        // The door is as deep as the wall is thick, so the cut goes clean through. East is the
        // default arm, as the other three directions are named.
        return shell.DoorSide switch
        {
            Direction.S => new Rect2(o.CenterX - half, o.MinZ, o.CenterX + half, o.MinZ + w),
            Direction.N => new Rect2(o.CenterX - half, o.MaxZ - w, o.CenterX + half, o.MaxZ),
            Direction.W => new Rect2(o.MinX, o.CenterZ - half, o.MinX + w, o.CenterZ + half),
            _ => new Rect2(o.MaxX - w, o.CenterZ - half, o.MaxX, o.CenterZ + half),
        };
    }

    // ---- the park superblock with the skatepark ------------------------------------------------------

    private void BuildPark(BlockLayout block, CityRandom rng)
    {
        var i = block.Interior;
        float y = PlatformTop;
        var f = LocalFrame.LongSide(i, y);
        float L = f.LengthU, S = f.LengthV;
        // Only paths, skatepark and shop are added as pieces here. The lawn is the plan's fill, so
        // whatever they leave uncovered becomes lawn in Finish.
        var plan = AddLot(block, i, LotKind.Open, SurfaceKind.Lawn);
        reserved.ParkCenter = i.Center(y);

        float c1 = Snap(L / 3), c2 = Snap(2 * L / 3), vm = Snap(S / 2);
        plan.Pieces.Add((SurfaceKind.Path, f.Rect(0, vm - 2, L, vm + 2)));
        // The cross paths stop at the edges of the central path and go on beyond it, so the two
        // crossings are covered once, by the central path.
        foreach (float c in new[] { c1, c2 })
        {
            plan.Pieces.Add((SurfaceKind.Path, f.Rect(c - 2, 0, c + 2, vm - 2)));
            plan.Pieces.Add((SurfaceKind.Path, f.Rect(c - 2, vm + 2, c + 2, S)));
        }

        // The skatepark and its shop fill one end panel; the shop fronts the street at that end.
        bool atStart = rng.Chance(0.5f);
        // These two draws pick one of the four end panels. Later draws come from the same stream,
        // so adding or moving a draw changes the groves for a given seed.
        bool lowSide = rng.Chance(0.5f);
        float pv0 = lowSide ? 0 : vm + 2, pv1 = lowSide ? vm - 2 : S;
        // Centres the 30 m deep floor in the chosen panel: a panel from v 0 to 48 has its middle
        // at 24, so the floor runs from 9 to 39.
        float fv0 = Snap(((pv0 + pv1) / 2) - 15);
        float shopU0 = atStart ? 1 : L - 11, shopU1 = shopU0 + 10;
        // The shop stands 1 m in from the park's end and the 40 m floor starts 2 m behind it. At
        // the start that is shop 1 to 11 and floor 13 to 53; at the far end it is L - 11 to L - 1
        // and L - 53 to L - 13.
        float fu0 = atStart ? 13 : L - 53;
        var floorRect = f.Rect(fu0, fv0, fu0 + 40, fv0 + 30);
        reserved.SkateFloor = floorRect;
        var skateHoles = new List<Rect2>();

        float shopV = Snap((pv0 + pv1) / 2);
        var shellRect = f.Rect(shopU0, shopV - 13, shopU1, shopV + 13);
        var streetSide = f.Side(atStart ? -1 : 1, 0);
        var shell = new ShellLayout(shellRect, y, 6f, 0.3f, streetSide, 8f, 3.5f);
        foreach (var piece in ShellPieces(shell, SurfaceKind.ShopFloor)) plan.Pieces.Add(piece);
        var shopStyle = new BuildingStyle(0, 6f, 0.5f, true, false);
        // The mass is only the top 0.3 m of the shell, a roof slab, which leaves the room below
        // open. The shell itself carries the walls and the doorway.
        reserved.SkateBuilding = AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, District.Park,
            [new MassBox(shellRect, y + shell.Height - 0.3f, y + shell.Height)], shopStyle, [], BuildingUse.Shop)
        { Shop = ShopKind.Skateboards, Front = streetSide, Shell = shell });
        reserved.SkateShell = shellRect;

        // Skatepark elements in floor coordinates (s along u, t along v).
        Vector3 At(float s, float t) => f.Point(fu0 + s, fv0 + t);
        var ramps = new List<RampLayout>();
        // Adds a vert ramp facing (ds, dt), one of which must be zero, and a matching hole in the
        // floor. The ramp's position is the middle of the hole's front edge, and the hole reaches
        // 5 m back and 6 m to either side. Vert(5, 15, 1, 0) gives the hole s 0 to 5, t 9 to 21,
        // with its back on the floor's edge.
        void Vert(float s, float t, float ds, float dt)
        {
            var normal = f.Dir(ds, dt);
            var data = new RampData(Vector3.UnitZ, new Vector3(0f, 3.5f, -3f), 3f, false);
            ramps.Add(new RampLayout(ramps.Count, RampKind.Vert, new Pose(At(s, t), Compass.YawOf(normal)), 12f, data));
            var box = ds != 0 ? (ds > 0 ? (s - 5, t - 6, s, t + 6) : (s, t - 6, s + 5, t + 6)) : (dt > 0 ? (s - 6, t - 5, s + 6, t) : (s - 6, t, s + 6, t + 5));
            skateHoles.Add(f.Rect(fu0 + box.Item1, fv0 + box.Item2, fu0 + box.Item3, fv0 + box.Item4));
        }
        Vert(5, 15, 1, 0);
        Vert(35, 15, -1, 0);
        Vert(20, 5, 0, 1);
        Vert(20, 25, 0, -1);
        // Only dt sets the yaw. Turning the ramp to -v is a half turn, which swings local +X to -u
        // as well, so ds and dt must have the same sign. The box is passed in and has to match the
        // side the wedge opens to.
        void Corner(float s, float t, float ds, float dt, (float, float, float, float) box)
        {
            // The wedge opens towards (ds, dt): local +Z along dt, local +X along ds.
            var forward = f.Dir(0, dt);
            float r = 1f / MathF.Sqrt(2f);
            // The coping on the faced wall's top edge along the bisector (the mesh meets it mid-face).
            float wall = 3f * MathF.Cos(7.5f * MathF.PI / 180f);
            // The factor r splits a length along the 45 degree bisector into equal X and Z parts:
            // wall is about 2.97, so the point lies about 2.10 m along each axis and 3.5 m up.
            var data = new RampData(new Vector3(-r, 0f, -r), new Vector3(wall * r, 3.5f, wall * r), 3f, true);
            ramps.Add(new RampLayout(ramps.Count, RampKind.Corner, new Pose(At(s, t), Compass.YawOf(forward)), 5f, data));
            skateHoles.Add(f.Rect(fu0 + box.Item1, fv0 + box.Item2, fu0 + box.Item3, fv0 + box.Item4));
        }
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
        // The holes become footprint and the floor gets what remains, so a new element needs its
        // hole in the list before this step. The holes must not overlap each other, since each is
        // added whole.
        foreach (var hole in skateHoles) plan.Pieces.Add((SurfaceKind.Footprint, hole));
        foreach (var piece in RectCut.Subtract(floorRect, skateHoles)) plan.Pieces.Add((SurfaceKind.SkateparkFloor, piece));
        reserved.Ramps = ramps;
        // Spawns and coins are picked by hand to miss the holes above. The last spawn, for
        // instance, lies between the vert ramp ending at s 26 and the corner starting at s 35.
        reserved.BoardSpawns = [At(8, 1.5f), At(32, 1.5f), At(8, 28.5f), At(30, 28.5f)];
        reserved.SkateCoin1 = At(12, 12) + new Vector3(0, 1f, 0);
        reserved.SkateCoin2 = At(28, 18) + new Vector3(0, 1f, 0);
        // The rack stands 4 m beyond the floor's end that faces away from the shop, halfway along
        // its depth.
        reserved.VehicleRacks.Add(new Pose(f.Point(atStart ? fu0 + 44 : fu0 - 4, fv0 + 15), Compass.YawOf(f.Dir(0, 1))));

        // Counter, zone and display row of the skate shop, in the shop's own axes.
        var inward = f.Dir(atStart ? 1 : -1, 0);
        var shopCentre = f.Point((shopU0 + shopU1) / 2, shopV);
        // The counter sits 1.5 m behind the middle of the shop, seen from the door, and faces the
        // street.
        reserved.SkateCounter = new Pose(shopCentre + (inward * 1.5f), Compass.YawOf(-inward));

        // Open spots away from the skatepark end: the mech clearing and two quest givers.
        // The mech clearing goes in the lawn panel farthest from the plaza's clearing.
        var plazaMech = PlazaMechSpot(blocks[cellBlock[plazaCell.C, plazaCell.R]]);
        var panels = new List<Vector3>();
        foreach (float u in new[] { c1 / 2, (c1 + c2) / 2, (c2 + L) / 2 })
            foreach (float v in new[] { (vm - 2) / 2, (vm + 2 + S) / 2 })
            {
                var centre = f.Point(u, v);
                // A negative inset grows the rectangle, so panel centres within 12 m of the
                // skatepark or shop drop out. At least one of the six must remain, because First
                // below throws on an empty list.
                if (!floorRect.Inset(-12f).Contains(centre) && !shellRect.Inset(-12f).Contains(centre)) panels.Add(centre);
            }
        reserved.ParkMech = panels.OrderByDescending(x => Compass.HorizontalDistance(x, plazaMech)).First();
        // Both quest givers stand on the central path in the half without the skatepark: one at
        // the far crossing, the other 6 m from the far end and looking back along the path.
        var questA = f.Point(atStart ? c2 : c1, vm);
        var questB = f.Point(atStart ? L - 6 : 6, vm);
        reserved.QuestSpots.Add(new Pose(questA, Compass.YawOf(f.Dir(0, 1))));
        reserved.QuestSpots.Add(new Pose(questB, Compass.YawOf(f.Dir(atStart ? -1 : 1, 0))));
        reserved.GroundCoins.Add(f.Point(c1 / 2, vm + 8) + new Vector3(0, 1f, 0));
        reserved.GroundCoins.Add(f.Point((c1 + c2) / 2, vm - 8) + new Vector3(0, 1f, 0));
        reserved.VehicleRacks.Add(new Pose(f.Point(1.5f, vm + 4), Compass.YawOf(f.Dir(-1, 0))));
        reserved.VehicleRacks.Add(new Pose(f.Point(L - 1.5f, vm - 4), Compass.YawOf(f.Dir(1, 0))));

        var keepClear = new List<(Vector3 At, float Radius)> { (reserved.ParkMech, 9f), (questA, 4f), (questB, 4f) };
        // TakeLast picks up exactly the two coins and two racks added just above. Adding another
        // of either between those lines and here would leave one of them without its clear circle.
        keepClear.AddRange(reserved.GroundCoins.TakeLast(2).Select(c => (c, 2f)));
        keepClear.AddRange(reserved.VehicleRacks.TakeLast(2).Select(r => (r.Position, 3f)));
        // These zones reach past what they protect: 3 m around the floor and shop, and 1.5 m on
        // either side of the 4 m wide paths.
        var blocked = new List<Rect2> { floorRect.Inset(-3f), shellRect.Inset(-3f), f.Rect(0, vm - 3.5f, L, vm + 3.5f) };
        foreach (float c in new[] { c1, c2 }) blocked.Add(f.Rect(c - 3.5f, 0, c + 3.5f, S));

        // Groves on the lawn panels.
        float[] us = [c1 / 2, (c1 + c2) / 2, (c2 + L) / 2];
        foreach (float u in us)
        {
            foreach (float v in new[] { (vm - 2) / 2, (vm + 2 + S) / 2 })
            {
                var centre = f.Point(u, v);
                // A skipped panel makes no draws, so the skatepark's place also affects the trees
                // in the panels after it.
                if (floorRect.Inset(-8f).Contains(centre) || shellRect.Inset(-8f).Contains(centre)) continue;
                for (int g = 0; g < 2; g++)
                {
                    var gc = centre + (f.Dir(1, 0) * rng.Range(-12f, 12f)) + (f.Dir(0, 1) * rng.Range(-8f, 8f));
                    int before = trees.Count;
                    // Grove receives the clear circles and the block edge drawn in by 2.5 m, but
                    // not the blocked rectangles, which are applied to its trees afterwards.
                    // Walking from the end down to the count taken before keeps earlier trees
                    // untouched and lets RemoveAt shift only entries already checked.
                    Grove(gc, 7f, rng.Range(5, 10), rng, keepClear, i.Inset(2.5f));
                    // Trees that landed on a path or by the skatepark go again.
                    for (int t = trees.Count - 1; t >= before; t--)
                        if (blocked.Any(b => b.Contains(trees[t].Position))) trees.RemoveAt(t);
                }
            }
        }

        // Benches along the central path, facing it, with a bin beside every third.
        int bench = 0;
        // Benches by the cross paths come after the groves because they give way to trees within
        // 2.5 m. They do not advance the bench counter, so they have no effect on sides or bins
        // below.
        foreach (float c in new[] { c1, c2 })
            foreach (float v in new[] { vm / 2, (vm + S) / 2 })
            {
                var at = f.Point(c + 3.2f, v);
                if (floorRect.Inset(-2f).Contains(at) || shellRect.Inset(-2f).Contains(at) || keepClear.Any(k => Compass.HorizontalDistance(k.At, at) < k.Radius + 1f)) continue;
                if (trees.Any(t => Compass.HorizontalDistance(t.Position, at) < 2.5f)) continue;
                blockProps.Add((block.Id, PropKind.Bench, new Pose(at, Compass.YawOf(f.Dir(-1, 0)))));
            }
        for (float u = 10; u < L - 10; u += 12)
        {
            if (MathF.Abs(u - c1) < 6 || MathF.Abs(u - c2) < 6) continue;
            // The counter moves on only when a bench is placed, so sides alternate between real
            // benches and not between tries. The first goes to the low v side and turns towards
            // +v, to the path.
            float side = bench % 2 == 0 ? -1 : 1;
            var at = f.Point(u, vm + (side * 3.2f));
            if (keepClear.Any(k => Compass.HorizontalDistance(k.At, at) < k.Radius + 1f)) continue;
            if (floorRect.Inset(-2f).Contains(at) || shellRect.Inset(-2f).Contains(at)) continue;
            blockProps.Add((block.Id, PropKind.Bench, new Pose(at, Compass.YawOf(f.Dir(0, -side)))));
            if (bench % 3 == 0) blockProps.Add((block.Id, PropKind.TrashBin, new Pose(at + (f.Dir(1, 0) * 1.6f), Compass.YawOf(f.Dir(0, -side)))));
            bench++;
        }
    }

    // ---- civic blocks -----------------------------------------------------------------------------------

    /// <summary>The point of a yard farthest from the given buildings, on a half-metre grid.</summary>
    private static Vector3 OpenestPoint(Rect2 yard, Rect2[] buildings, float y)
    {
        var best = yard.Center(y);
        // Any real distance beats -1, so the first grid point always replaces the centre. The
        // centre is returned only when the yard is inverted and the loops do not run.
        float bestDistance = -1;
        for (float x = yard.MinX; x <= yard.MaxX; x += 0.5f)
            for (float z = yard.MinZ; z <= yard.MaxZ; z += 0.5f)
            {
                // The score is the smaller of the distance to the nearest building and the
                // distance to the nearest edge plus 10 m, so edges matter less than walls. A point
                // 20 m from buildings and 3 m from an edge scores 13, and one at 15 m and 8 m
                // scores 15 and wins. Ties keep the first point found. The buildings array must
                // not be empty, or Min throws.
                float d = MathF.Min(buildings.Min(b => b.DistanceTo(x, z)), MathF.Min(MathF.Min(x - yard.MinX, yard.MaxX - x) + 10f, MathF.Min(z - yard.MinZ, yard.MaxZ - z) + 10f));
                if (d > bestDistance)
                {
                    bestDistance = d;
                    best = new Vector3(x, y, z);
                }
            }
        return best;
    }

    /// <summary>
    /// Sets an L of two abutting masses behind an 18 m deep plaza: the main wing spans the front,
    /// and the leg runs back along the west side from the line where the wing ends. No random
    /// numbers are used, so the block's interior alone decides the plan.
    /// </summary>
    private void BuildHospital(BlockLayout block, CityRandom rng)
    {
        _ = rng;
        var i = block.Interior;
        float y = PlatformTop, x0 = i.MinX, x1 = i.MaxX, z0 = i.MinZ, z1 = i.MaxZ;
        var plan = AddLot(block, i, LotKind.Building, SurfaceKind.Yard);
        plan.Pieces.Add((SurfaceKind.Plaza, new Rect2(x0, z0, x1, z0 + 18)));
        var main = new Rect2(x0 + 6, z0 + 19, x1 - 6, z0 + 35);
        var leg = new Rect2(x0 + 6, z0 + 35, x0 + 28, z0 + 60);
        plan.Pieces.Add((SurfaceKind.Footprint, main));
        plan.Pieces.Add((SurfaceKind.Footprint, leg));
        var style = new BuildingStyle(0, 3.5f, 0.55f, false, false);
        var masses = new[] { new MassBox(main, y, y + 24f), new MassBox(leg, y, y + 24f) };
        plan.Building = AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, District.Civic, masses, style,
            [new MassBox(Rect2.FromCenter(main.CenterX, main.CenterZ, 4f, 3f), y + 24f, y + 27f)], BuildingUse.Hospital) { Front = Direction.S });
        reserved.HospitalEntrance = new Vector3(main.CenterX, y, main.MinZ);
        // Four metres in front of the wall is z0 + 15, still on the plaza.
        reserved.HospitalRespawn = new Pose(new Vector3(main.CenterX, y, main.MinZ - 4f), 180f);
        // The search covers only the ground inside the L, east of the leg and north of the main
        // wing.
        reserved.HospitalHelipad = OpenestPoint(new Rect2(x0 + 28, z0 + 35, x1, z1).Inset(2f), [main, leg], y);
        reserved.ServiceBays.Add((new Pose(new Vector3(x1 - 4, y, z0 + 40), 0f), ServiceKind.Ambulance));
        reserved.ServiceBays.Add((new Pose(new Vector3(x1 - 4, y, z0 + 47), 0f), ServiceKind.Ambulance));
        reserved.QuestSpots.Add(new Pose(new Vector3(x0 + 10, y, z0 + 9), 180f));
    }

    /// <summary>
    /// Splits the block at its snapped middle into two lots with a 4 m alley between them. The
    /// alley belongs to neither lot, so it is laid directly with Surface and not as a lot piece.
    /// </summary>
    private void BuildPoliceAndFire(BlockLayout block, CityRandom rng)
    {
        _ = rng;
        var i = block.Interior;
        float y = PlatformTop, z0 = i.MinZ, z1 = i.MaxZ;
        float xm = Snap(i.CenterX);
        var west = new Rect2(i.MinX, z0, xm - 2, z1);
        var east = new Rect2(xm + 2, z0, i.MaxX, z1);
        Surface(SurfaceKind.Alley, new Rect2(xm - 2, z0, xm + 2, z1), PlatformTop, block.Id);

        var police = AddLot(block, west, LotKind.Building, SurfaceKind.Yard);
        police.Pieces.Add((SurfaceKind.Plaza, new Rect2(west.MinX, z0, west.MaxX, z0 + 14)));
        var station = new Rect2(west.MinX + 3, z0 + 15, west.MaxX - 3, z0 + 33);
        police.Pieces.Add((SurfaceKind.Footprint, station));
        police.Building = AddBuilding(new BuildingLayout(0, block.Id, police.Lot.Id, District.Civic, [new MassBox(station, y, y + 15f)],
            new BuildingStyle(1, 3.5f, 0.5f, false, false), [], BuildingUse.Police) { Front = Direction.S });
        reserved.PoliceEntrance = new Vector3(station.CenterX, y, station.MinZ);
        reserved.PoliceRespawn = new Pose(new Vector3(station.CenterX, y, station.MinZ - 4f), 180f);
        // The police helipad must also keep away from the fire depot, whose lot is made only
        // later. This rectangle has to stay equal to depot below.
        var depotRect = new Rect2(east.MinX + 3, z0 + 21, east.MaxX - 3, z0 + 41);
        // The yard starts 9 m in from the west edge to leave out the strip where the patrol cars
        // park, centred 3.5 m in at z0 + 40, 44, 48 and 52.
        reserved.PoliceHelipad = OpenestPoint(new Rect2(west.MinX + 9, z0 + 34, west.MaxX, z1).Inset(1f), [station, depotRect], y);
        for (int k = 0; k < 4; k++) reserved.ServiceBays.Add((new Pose(new Vector3(west.MinX + 3.5f, y, z0 + 40 + (k * 4f)), 90f), ServiceKind.Police));

        var fire = AddLot(block, east, LotKind.Building, SurfaceKind.Courtyard);
        fire.Pieces.Add((SurfaceKind.Yard, new Rect2(east.MinX, z0, east.MaxX, z0 + 20)));
        var depot = new Rect2(east.MinX + 3, z0 + 21, east.MaxX - 3, z0 + 41);
        fire.Pieces.Add((SurfaceKind.Footprint, depot));
        fire.Building = AddBuilding(new BuildingLayout(0, block.Id, fire.Lot.Id, District.Civic, [new MassBox(depot, y, y + 10f)],
            new BuildingStyle(2, 5f, 0.4f, false, false), [], BuildingUse.FireStation) { Front = Direction.S });
        reserved.FireEntrance = new Vector3(depot.CenterX, y, depot.MinZ);
        // The two trucks stand 8 m apart, halfway down the 20 m yard in front of the depot.
        reserved.ServiceBays.Add((new Pose(new Vector3(east.CenterX - 4, y, z0 + 10), 180f), ServiceKind.FireTruck));
        reserved.ServiceBays.Add((new Pose(new Vector3(east.CenterX + 4, y, z0 + 10), 180f), ServiceKind.FireTruck));
    }
}
