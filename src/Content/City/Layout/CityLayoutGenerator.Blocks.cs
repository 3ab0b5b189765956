/*
 * Fills the inside of the city's blocks with lots, buildings, props and trees. BuildBlockInteriors
 * takes the blocks in list order, gives each a generator from its own stream and picks a builder
 * by district. Builders register ground through AddLot and complete the returned LotPlan with
 * footprints and a fill kind, while buildings, structures and trees go into shared lists where the
 * position becomes the id. Spots wanted by later steps are left in reserved. The order of random
 * draws is part of the result: adding or moving a draw changes what follows in that block.
 */
using System.Numerics;

namespace Content.City;

internal sealed partial class CityBuild
{
    /// <summary>How one lot is tiled: explicit pieces, and a kind for the rest of it.</summary>
    private sealed class LotPlan
    {
        /// <summary>
        /// AddLot supplies it when it creates the plan; null! just quiets the nullable check.
        /// </summary>
        public LotLayout Lot = null!;
        public List<(SurfaceKind Kind, Rect2 Rect)> Pieces = new();
        public SurfaceKind Fill = SurfaceKind.Courtyard;
        /// <summary>
        /// Index into buildings, or −1 when no single building belongs to the lot. The plaza stays
        /// at −1 although its two kiosks stand on the lot.
        /// </summary>
        public int Building = -1;
        public Direction Front;
        /// <summary>
        /// False for a lot enclosed by other lots and alleys; its Front is then the fallback south
        /// and does not mean that a street lies there.
        /// </summary>
        public bool TouchesSidewalk;
    }

    /// <summary>Spots the block builders keep free for sites, which are placed later from their own streams.</summary>
    private sealed class Reserved
    {
        public Pose PlayerInit;
        public Vector3 PlazaMech, ParkMech, SkateCoin1, SkateCoin2;
        public List<Pose> QuestSpots = new();
        public List<Vector3> GroundCoins = new();
        public List<Pose> VehicleRacks = new();
        public Pose HospitalRespawn, PoliceRespawn;
        public Vector3 HospitalHelipad, PoliceHelipad;
        public List<(Pose Pose, ServiceKind Service)> ServiceBays = new();
        public Pose SkateCounter;
        public Rect2 SkateShell;
        public int SkateBuilding = -1;
        public Rect2 SkateFloor;
        public List<RampLayout> Ramps = new();
        public Vector3[] BoardSpawns = [];
        public Vector3 HospitalEntrance, PoliceEntrance, FireEntrance;
        public Vector3 ParkCenter, PlazaCenter;
    }

    /// <summary>
    /// The position in this list is the lot's id, and the same holds for buildings, structures and
    /// trees. Append only: removing or reordering entries would break ids already handed out.
    /// </summary>
    private readonly List<LotLayout> lots = new();
    /// <summary>
    /// Grows in step with lots in AddLot, so a lot id also finds its plan here.
    /// </summary>
    private readonly List<LotPlan> lotPlans = new();
    private readonly List<BuildingLayout> buildings = new();
    private readonly List<StructureLayout> structures = new();
    private readonly List<TreeLayout> trees = new();
    private readonly List<(int Block, PropKind Kind, Pose Pose)> blockProps = new();
    private readonly Reserved reserved = new();

    /// <summary>
    /// Rounds to half metres, with ties going to the even half-step: 2.25 becomes 2.0 and 2.75
    /// becomes 3.0.
    /// </summary>
    private static float Snap(float v) => MathF.Round(v * 2f) / 2f;

    private LotPlan AddLot(BlockLayout block, Rect2 rect, LotKind kind, SurfaceKind fill)
    {
        var lot = new LotLayout(lots.Count, block.Id, rect, kind);
        lots.Add(lot);
        var plan = new LotPlan { Lot = lot, Fill = fill };
        var i = block.Interior;
        // Lot edges come from added-up spans, so the last one may miss the interior's edge by a
        // rounding error; an exact comparison could then lose a street side.
        const float eps = 0.01f;
        // The first matching side wins, in the order south, east, north, west. A south-east corner
        // lot therefore fronts south, and so does a lot that fills the whole interior.
        if (MathF.Abs(rect.MinZ - i.MinZ) < eps) { plan.Front = Direction.S; plan.TouchesSidewalk = true; }
        else if (MathF.Abs(rect.MaxX - i.MaxX) < eps) { plan.Front = Direction.E; plan.TouchesSidewalk = true; }
        else if (MathF.Abs(rect.MaxZ - i.MaxZ) < eps) { plan.Front = Direction.N; plan.TouchesSidewalk = true; }
        else if (MathF.Abs(rect.MinX - i.MinX) < eps) { plan.Front = Direction.W; plan.TouchesSidewalk = true; }
        else plan.Front = Direction.S;
        lotPlans.Add(plan);
        return plan;
    }

    /// <summary>
    /// Overwrites the incoming id with the list position, which is why callers pass 0, and returns
    /// that id for the lot's plan.
    /// </summary>
    private int AddBuilding(BuildingLayout b)
    {
        buildings.Add(b with { Id = buildings.Count });
        return buildings.Count - 1;
    }

    private void AddStructure(StructureKind kind, BoxVolume box) => structures.Add(new StructureLayout(structures.Count, kind, box));

    /// <summary>
    /// Makes two draws, scale and then variant, so skipping a tree also shifts the draws after it.
    /// </summary>
    private void AddTree(Vector3 at, CityRandom rng, bool street) =>
        trees.Add(new TreeLayout(trees.Count, at, rng.Range(0.8f, 1.2f), rng.Range(0, 4), street));

    /// <summary>Cuts a span into n lots with alleys between them; lot sizes vary by ±20 % and snap to half metres.</summary>
    private List<(float A0, float A1)> SplitSpan(float a0, float a1, int n, CityRandom rng)
    {
        // Example with an alley of 4: splitting 0 to 60 in two leaves 56 for lots; weights 0.9 and
        // 1.1 give the first 25.2, snapped to 25. The lots are then 0–25 and 29–60.
        float alley = p.AlleyWidth;
        float available = (a1 - a0) - (alley * (n - 1));
        var weights = new float[n];
        for (int k = 0; k < n; k++) weights[k] = rng.Range(0.8f, 1.2f);
        float sum = weights.Sum();
        var spans = new List<(float, float)>();
        float at = a0;
        for (int k = 0; k < n; k++)
        {
            // The last lot takes what is left. It absorbs the snapping and any raise of earlier
            // lots to MinLotSize, so the row ends on a1 instead of drifting away from the block
            // edge.
            float size = k == n - 1 ? a1 - at : Snap(available * weights[k] / sum);
            if (k < n - 1 && size < p.MinLotSize) size = p.MinLotSize;
            spans.Add((at, at + size));
            at += size + alley;
        }
        return spans;
    }

    private void BuildBlockInteriors()
    {
        foreach (var block in blocks)
        {
            // A generator per block, keyed by its id, keeps extra draws in one block from moving
            // the results of the next.
            var rng = Stream($"block/{block.Id}");
            switch (block.District)
            {
                case District.Plaza: BuildPlaza(block, rng); break;
                case District.Park: BuildPark(block, rng); break;
                case District.Civic:
                    // An exact string match: a civic block with any other role gets the police and
                    // fire layout.
                    if (block.CivicRole == "Hospital") BuildHospital(block, rng);
                    else BuildPoliceAndFire(block, rng);
                    break;
                default: BuildLotGrid(block, rng); break;
            }
        }
    }

    // ---- lot grids: downtown, midtown, residential, industrial -------------------------------------

    private void BuildLotGrid(BlockLayout block, CityRandom rng)
    {
        var i = block.Interior;
        // Residential blocks get at least three lots along the longer side. Industrial blocks get
        // exactly two across the shorter one, so that each warehouse lot reaches a street. Integer
        // ranges leave out their upper bound, so Range(1, 3) gives 1 or 2.
        bool wide = i.Width >= i.Depth;
        (int nx, int nz) = block.District switch
        {
            District.Downtown => (rng.Range(1, 3), rng.Range(1, 3)),
            District.Residential => wide ? (rng.Range(3, 5), rng.Range(2, 5)) : (rng.Range(2, 5), rng.Range(3, 5)),
            District.Industrial => wide ? (rng.Range(1, 3), 2) : (2, rng.Range(1, 3)),
            _ => (rng.Range(2, 4), rng.Range(2, 4)),
        };
        var xs = SplitSpan(i.MinX, i.MaxX, nx, rng);
        var zs = SplitSpan(i.MinZ, i.MaxZ, nz, rng);
        // Alleys: north–south ones run the full depth, east–west ones between them.
        for (int k = 0; k + 1 < xs.Count; k++) Surface(SurfaceKind.Alley, new Rect2(xs[k].A1, i.MinZ, xs[k + 1].A0, i.MaxZ), PlatformTop, block.Id);
        // The cross alleys span just the width of their lot column, so the crossings belong to the
        // north–south strips and no ground is tiled twice. Three columns and two rows give two
        // long strips and three short ones.
        for (int a = 0; a < xs.Count; a++)
            for (int k = 0; k + 1 < zs.Count; k++) Surface(SurfaceKind.Alley, new Rect2(xs[a].A0, zs[k].A1, xs[a].A1, zs[k + 1].A0), PlatformTop, block.Id);

        // Outside residential blocks nothing is drawn, and −1 matches no index because they start
        // at 0.
        int courtyard = block.District == District.Residential ? rng.Range(0, nx * nz) : -1;
        // Far enough from real heights that the first building passes the likeness test in
        // GenericBuilding with its drawn palette unchanged.
        float lastHeight = -100f;
        int lastPalette = -1;
        for (int zk = 0; zk < zs.Count; zk++)
        {
            for (int xk = 0; xk < xs.Count; xk++)
            {
                var rect = new Rect2(xs[xk].A0, zs[zk].A0, xs[xk].A1, zs[zk].A1);
                // Counts row by row from the south-west: with three columns, the third lot of the
                // second row is 5.
                int index = (zk * xs.Count) + xk;
                if (index == courtyard)
                {
                    AddLot(block, rect, LotKind.Courtyard, SurfaceKind.Courtyard);
                    // A bench and a bin on the courtyard's back half, trees around its middle.
                    var centre = rect.Center(PlatformTop);
                    blockProps.Add((block.Id, PropKind.Bench, new Pose(centre + new Vector3(0, 0, rect.Depth * 0.25f), 180f)));
                    blockProps.Add((block.Id, PropKind.TrashBin, new Pose(centre + new Vector3(1.6f, 0, rect.Depth * 0.25f), 180f)));
                    int n = rng.Range(2, 5);
                    for (int t = 0; t < n; t++)
                    {
                        var at = new Vector3(rng.Range(rect.MinX + 3, rect.MaxX - 3), PlatformTop, rng.Range(rect.MinZ + 3, rect.MaxZ - 3));
                        // A tree within 3 m of the bench is dropped and not drawn again, so the
                        // courtyard can end up with fewer than n trees.
                        if (Compass.HorizontalDistance(at, centre + new Vector3(0, 0, rect.Depth * 0.25f)) < 3f) continue;
                        AddTree(at, rng, street: false);
                    }
                    continue;
                }
                // The district test comes first, so other districts do not spend a draw here.
                // About one midtown lot in ten stays unbuilt, split evenly between car park and
                // yard, and its fill kind covers the whole lot.
                if (block.District == District.Midtown && rng.Chance(0.1f))
                {
                    bool park = rng.Chance(0.5f);
                    AddLot(block, rect, park ? LotKind.CarPark : LotKind.Yard, park ? SurfaceKind.CarPark : SurfaceKind.Yard);
                    continue;
                }
                var lotPlan = AddLot(block, rect, LotKind.Building, SurfaceKind.Courtyard);
                if (block.District == District.Industrial) Warehouse(block, lotPlan, rng);
                else GenericBuilding(block, lotPlan, rng, ref lastHeight, ref lastPalette);
            }
        }
    }

    /// <summary>
    /// Serves as the exclusive upper bound of the palette draw and as the modulus when
    /// GenericBuilding steps to the next palette.
    /// </summary>
    private static int PaletteCount(District d) => d switch
    {
        District.Downtown => 3,
        District.Residential => 4,
        District.Industrial => 3,
        _ => 4,
    };

    /// <summary>
    /// The two ref values carry the previous building's look from lot to lot within a block, also
    /// across the end of a row.
    /// </summary>
    private void GenericBuilding(BlockLayout block, LotPlan plan, CityRandom rng, ref float lastHeight, ref int lastPalette)
    {
        var lot = plan.Lot.Rect;
        var fp = lot.Inset(1f);
        // Shallower buildings leave a back yard; the street front stays on the building line.
        float depthFactor = rng.Range(0.75f, 1f);
        fp = Shrink(fp, plan.Front, depthFactor);
        var d = block.District;
        // A residential height is a whole number of 3 m storeys, matching the floor height chosen
        // below, plus 1 m: four storeys give 13 m.
        float height = d switch
        {
            District.Downtown => rng.Range(45f, 110f),
            District.Residential => (rng.Range(2, 7) * 3f) + 1f,
            _ => rng.Range(15f, 45f),
        };
        height = Snap(height);
        int palette = rng.Range(0, PaletteCount(d));
        // Two buildings in a row less than 3 m apart in height must not share a palette. The step
        // wraps round: downtown, with three palettes, goes from 2 to 0.
        if (MathF.Abs(height - lastHeight) < 3f && palette == lastPalette) palette = (palette + 1) % PaletteCount(d);
        lastHeight = height;
        lastPalette = palette;
        float floor = d == District.Residential ? 3.0f : 3.5f;
        float band = rng.Range(0.45f, 0.75f);
        float baseY = PlatformTop;
        var masses = new List<MassBox>();
        if (d == District.Downtown)
        {
            // Podium and tower heights are absolute, measured up from baseY. The podium ends at
            // most 14 m up and a downtown building is at least 45 m tall, so the tower has height
            // left.
            float podium = baseY + Snap(rng.Range(10f, 14f));
            masses.Add(new MassBox(fp, baseY, podium));
            float share = rng.Range(0.5f, 0.7f);
            // Scaling both sides by the square root makes the tower's area the drawn share. A
            // share of 0.64 gives 0.8, so a 30 × 20 podium carries a 24 × 16 tower: 384 of 600 m².
            float s = MathF.Sqrt(share);
            float tw = Snap(fp.Width * s), td = Snap(fp.Depth * s);
            // Shifts the tower by at most a quarter of the spare width or depth. Half would bring
            // it to the podium's edge; with 6 m spare it moves up to 1.5 m of the 3 m available.
            float ox = Snap(rng.Range(-0.5f, 0.5f) * (fp.Width - tw) * 0.5f), oz = Snap(rng.Range(-0.5f, 0.5f) * (fp.Depth - td) * 0.5f);
            var tower = Rect2.FromCenter(fp.CenterX + ox, fp.CenterZ + oz, tw, td);
            masses.Add(new MassBox(tower, podium, baseY + height));
        }
        else if (d == District.Midtown && height > 30f && fp.Width > 16f && fp.Depth > 16f)
        {
            // The upper part steps back 3 m on each side from 55 % of the height. The 16 m minimum
            // in the condition leaves it more than 10 m across.
            float lower = Snap(baseY + (height * 0.55f));
            masses.Add(new MassBox(fp, baseY, lower));
            masses.Add(new MassBox(fp.Inset(3f), lower, baseY + height));
        }
        else
        {
            masses.Add(new MassBox(fp, baseY, baseY + height));
        }
        var style = new BuildingStyle(palette, floor, band, d is District.Midtown or District.Downtown, d == District.Downtown);
        // The last mass must be the topmost one, since the roof details are placed on its top.
        var roof = RoofDetails(masses[^1], rng);
        plan.Building = AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, d, masses.ToArray(), style, roof, BuildingUse.Generic) { Front = plan.Front });
        plan.Pieces.Add((SurfaceKind.Footprint, fp));
    }

    /// <summary>Keeps the front edge of a footprint and pulls its back edge in to a share of the depth.</summary>
    private static Rect2 Shrink(Rect2 fp, Direction front, float factor)
    {
        // With a south front, MinZ 10, depth 20 and factor 0.8, the back edge moves from 30 to 26.
        // The moved coordinate is snapped, so the kept share is approximate.
        switch (front)
        {
            case Direction.S: return fp with { MaxZ = Snap(fp.MinZ + (fp.Depth * factor)) };
            case Direction.N: return fp with { MinZ = Snap(fp.MaxZ - (fp.Depth * factor)) };
            case Direction.W: return fp with { MaxX = Snap(fp.MinX + (fp.Width * factor)) };
            default: return fp with { MinX = Snap(fp.MaxX - (fp.Width * factor)) };
        }
    }

    private MassBox[] RoofDetails(MassBox top, CityRandom rng)
    {
        var roof = top.Footprint.Inset(1.5f);
        // After the 1.5 m margin this rules out roofs with a side under 9 m, before anything is
        // drawn. It also ensures that the largest detail, 4 m wide, has room.
        if (roof.Width < 6f || roof.Depth < 6f) return [];
        var sizes = new[] { new Vector3(2f, 1.2f, 2f), new Vector3(3f, 3.5f, 3f), new Vector3(4f, 3f, 3f) };
        var result = new List<MassBox>();
        int n = rng.Range(1, 4);
        for (int k = 0; k < n; k++)
        {
            var size = sizes[rng.Range(0, sizes.Length)];
            // Four tries for each detail, after which it is given up, so the roof may hold fewer
            // than n.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                float x = Snap(rng.Range(roof.MinX + (size.X / 2), roof.MaxX - (size.X / 2)));
                float z = Snap(rng.Range(roof.MinZ + (size.Z / 2), roof.MaxZ - (size.Z / 2)));
                var r = Rect2.FromCenter(x, z, size.X, size.Z);
                // Contains is tested again because snapping can push a detail over the margin.
                // Growing the placed ones by 0.5 m keeps a gap between neighbours.
                if (!roof.Contains(r) || result.Any(o => o.Footprint.Inset(-0.5f).Overlaps(r))) continue;
                result.Add(new MassBox(r, top.Top, top.Top + size.Y));
                break;
            }
        }
        return result.ToArray();
    }

    private void Warehouse(BlockLayout block, LotPlan plan, CityRandom rng)
    {
        var lot = plan.Lot.Rect;
        var inner = lot.Inset(1f);
        // The warehouse covers 60 % of the lot at its back; the yard in front opens on the street.
        float share = 0.6f * (float)(lot.Area / inner.Area);
        // The factor converts 60 % of the lot into a share of the smaller inset area: for a 30 ×
        // 40 lot, 720 of 1064 m² is about 0.68. Passing the opposite side makes Shrink hold the
        // back edge and free the front. The cap of 0.95 keeps some yard on small lots, where the
        // factor could pass 1.
        var fp = Shrink(inner, Opposite(plan.Front), MathF.Min(share, 0.95f));
        float height = Snap(rng.Range(8f, 14f));
        int palette = rng.Range(0, PaletteCount(District.Industrial));
        var style = new BuildingStyle(palette, 4.5f, 0.3f, false, false);
        var masses = new[] { new MassBox(fp, PlatformTop, PlatformTop + height) };
        plan.Building = AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, District.Industrial, masses, style, RoofDetails(masses[0], rng), BuildingUse.Generic) { Front = plan.Front });
        plan.Pieces.Add((SurfaceKind.Footprint, fp));
        // Replaces the courtyard fill that BuildLotGrid gave the lot.
        plan.Fill = SurfaceKind.Yard;
        // A driveway marks the yard's gate on the street edge.
        var gate = FrontStrip(lot, plan.Front, 2f);
        var centre = gate.Center(0f);
        bool alongX = plan.Front is Direction.N or Direction.S;
        // The strip is cut from the full lot, not the inset one, so the driveway touches the
        // street edge. It is 2 m deep and up to 8 m wide, less on a narrow front; alongX decides
        // which dimension is which.
        var drive = alongX ? Rect2.FromCenter(centre.X, centre.Z, MathF.Min(8f, gate.Width), gate.Depth) : Rect2.FromCenter(centre.X, centre.Z, gate.Width, MathF.Min(8f, gate.Depth));
        plan.Pieces.Add((SurfaceKind.Driveway, drive));
    }

    private static Direction Opposite(Direction d) => Compass.Opposite(d);

    /// <summary>The strip of a rectangle along one side, of a depth.</summary>
    private static Rect2 FrontStrip(Rect2 r, Direction side, float depth) => side switch
    {
        Direction.S => r with { MaxZ = r.MinZ + depth },
        Direction.N => r with { MinZ = r.MaxZ - depth },
        Direction.W => r with { MaxX = r.MinX + depth },
        _ => r with { MinX = r.MaxX - depth },
    };

    // ---- the plaza ----------------------------------------------------------------------------------

    /// <summary>The side of a block that faces an avenue, if any.</summary>
    private Direction? AvenueSide(BlockLayout b)
    {
        if (rowAvenue[b.Row]) return Direction.S;
        if (colAvenue[b.Column + b.ColumnSpan]) return Direction.E;
        if (rowAvenue[b.Row + b.RowSpan]) return Direction.N;
        if (colAvenue[b.Column]) return Direction.W;
        return null;
    }

    /// <summary>A point inside a rectangle, a distance in from the middle of one side.</summary>
    private static Vector3 InFromSide(Rect2 r, Direction side, float inset, float along, float y) => side switch
    {
        Direction.S => new Vector3(r.CenterX + along, y, r.MinZ + inset),
        Direction.N => new Vector3(r.CenterX + along, y, r.MaxZ - inset),
        Direction.W => new Vector3(r.MinX + inset, y, r.CenterZ + along),
        _ => new Vector3(r.MaxX - inset, y, r.CenterZ + along),
    };

    private void BuildPlaza(BlockLayout block, CityRandom rng)
    {
        var i = block.Interior;
        float y = PlatformTop;
        var plan = AddLot(block, i, LotKind.Open, SurfaceKind.Plaza);
        var avenue = AvenueSide(block) ?? Direction.S;
        reserved.PlazaCenter = i.Center(y);
        reserved.PlayerInit = new Pose(InFromSide(i, avenue, 8f, 0f, y), Compass.Yaw(avenue));

        // The fountain in the middle: a basin and a column.
        var basin = Rect2.FromCenter(i.CenterX, i.CenterZ, 10f, 10f);
        plan.Pieces.Add((SurfaceKind.Footprint, basin));
        // The basin rises 0.6 m and the column stands on that level up to 3 m. The column lies
        // inside the basin, so the basin's footprint covers both.
        AddStructure(StructureKind.Fountain, BoxVolume.FromRect(basin, y, y + 0.6f));
        AddStructure(StructureKind.Fountain, BoxVolume.FromRect(Rect2.FromCenter(i.CenterX, i.CenterZ, 1.5f, 1.5f), y + 0.6f, y + 3f));

        // Two kiosks in the corners away from the avenue side.
        var back = Opposite(avenue);
        // Offsets run from the middle of the back side, which puts the kiosks 14 m in from its
        // ends: a side of 80 m gives −26 and +26.
        var kioskSpots = new[] { InFromSide(i, back, 10f, -(ParallelSpan(i, back) / 2) + 14f, y), InFromSide(i, back, 10f, (ParallelSpan(i, back) / 2) - 14f, y) };
        foreach (var k in kioskSpots)
        {
            // With a snapped centre and sides of 4 and 3 m, the edges also fall on half metres.
            var fp = Rect2.FromCenter(Snap(k.X), Snap(k.Z), 4f, 3f);
            plan.Pieces.Add((SurfaceKind.Footprint, fp));
            var style = new BuildingStyle(rng.Range(0, 4), 4f, 0.5f, true, false);
            AddBuilding(new BuildingLayout(0, block.Id, plan.Lot.Id, District.Plaza, [new MassBox(fp, y, y + 4f)], style, [], BuildingUse.Kiosk) { Front = avenue });
        }

        // Open spots kept for sites: a mech landing clearing, a quest giver, coins and a bicycle rack.
        reserved.PlazaMech = PlazaMechSpot(block);
        // Stands 14 m in from the side to the right of the avenue and looks back across the plaza.
        reserved.QuestSpots.Add(new Pose(InFromSide(i, Compass.RightOf(avenue), 14f, 8f, y), Compass.Yaw(Compass.LeftOf(avenue))));
        reserved.GroundCoins.Add(InFromSide(i, Compass.LeftOf(avenue), 12f, -10f, y + 1f));
        reserved.GroundCoins.Add(InFromSide(i, back, 40f, 12f, y + 1f));
        reserved.VehicleRacks.Add(new Pose(InFromSide(i, avenue, 3f, 12f, y), Compass.Yaw(avenue)));

        // Must follow the reservations above, because [^1] reads the entries just appended. Groves
        // and grove benches are tested against these circles.
        var keepClear = new List<(Vector3 At, float Radius)>
        {
            (reserved.PlayerInit.Position, 4f), (reserved.PlazaMech, 9f), (reserved.QuestSpots[^1].Position, 4f),
            (i.Center(y), 9f), (kioskSpots[0], 5f), (kioskSpots[1], 5f), (reserved.VehicleRacks[^1].Position, 3f),
        };
        // The 2 matches the number of coins added above; change both together.
        keepClear.AddRange(reserved.GroundCoins.TakeLast(2).Select(c => (c, 2f)));

        // Groves in the four quarters.
        var quarters = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        foreach (var q in quarters)
        {
            // The grove centres lie 28 % of the width and depth away from the middle, so 28 m on a
            // 100 m side.
            var centre = new Vector3(i.CenterX + (q.X * i.Width * 0.28f), y, i.CenterZ + (q.Y * i.Depth * 0.28f));
            Grove(centre, 7f, rng.Range(4, 7), rng, keepClear, i.Inset(3f));
        }

        // A bench facing each grove from the fountain's side.
        foreach (var q in quarters)
        {
            var centre = new Vector3(i.CenterX + (q.X * i.Width * 0.28f), y, i.CenterZ + (q.Y * i.Depth * 0.28f));
            var towards = Vector3.Normalize(i.Center(y) - centre);
            var at = centre + (towards * 9f);
            // Runs after the groves because it looks at the trees they placed. The bench sits 9 m
            // from the grove's centre, 2 m outside its radius, and is left out when a reserved
            // spot or a tree is too close.
            if (keepClear.Any(k => Compass.HorizontalDistance(k.At, at) < k.Radius + 1f) || trees.Any(t => Compass.HorizontalDistance(t.Position, at) < 2.5f)) continue;
            blockProps.Add((block.Id, PropKind.Bench, new Pose(at, Compass.YawOf(-towards))));
        }

        // Benches around the fountain, facing it, each third one with a bin beside it.
        for (int k = 0; k < 8; k++)
        {
            // Eight benches, 45° apart, 9 m from the centre; the basin's corners reach about 7.1
            // m. Adding 180° turns them inwards, and bins stand at k = 0, 3 and 6.
            float yaw = k * 45f;
            var at = i.Center(y) + (Compass.Forward(yaw) * 9f);
            blockProps.Add((block.Id, PropKind.Bench, new Pose(at, yaw + 180f)));
            if (k % 3 == 0) blockProps.Add((block.Id, PropKind.TrashBin, new Pose(at + (Compass.Forward(yaw + 90f) * 1.6f), yaw + 180f)));
        }

        // Bollards along the plaza's edges, with an entrance gap in the middle of each side.
        foreach (var side in new[] { Direction.S, Direction.E, Direction.N, Direction.W })
        {
            float span = ParallelSpan(i, side);
            // Posts stand 6 m apart and start 3 m from the corners. A side of 60 m has offsets
            // −27, −21 … 27, of which −3 and 3 fall in the entrance gap, leaving eight.
            for (float a = -(span / 2) + 3f; a <= (span / 2) - 3f; a += 6f)
            {
                if (MathF.Abs(a) < 5f) continue;
                blockProps.Add((block.Id, PropKind.Bollard, new Pose(InFromSide(i, side, 0.6f, a, y), Compass.Yaw(side))));
            }
        }
    }

    /// <summary>The plaza's open clearing, between the fountain and the side away from the avenue.</summary>
    private Vector3 PlazaMechSpot(BlockLayout plaza)
    {
        // Draws nothing random and depends on the block and the avenue flags alone, so the spot is
        // the same whenever it is asked for.
        var back = Opposite(AvenueSide(plaza) ?? Direction.S);
        return InFromSide(plaza.Interior, back, 24f, 0f, PlatformTop);
    }

    /// <summary>The length of a rectangle's side.</summary>
    private static float ParallelSpan(Rect2 r, Direction side) => side is Direction.N or Direction.S ? r.Width : r.Depth;

    private void Grove(Vector3 centre, float radius, int count, CityRandom rng, List<(Vector3 At, float Radius)> keepClear, Rect2 within)
    {
        for (int t = 0; t < count; t++)
        {
            // Each tree gets six tries and is then dropped, so count is an upper limit.
            for (int attempt = 0; attempt < 6; attempt++)
            {
                // An even draw of the distance, not of the area, makes the grove denser towards
                // its centre.
                float a = rng.Range(0f, 360f), d = rng.Range(0f, radius);
                var at = centre + (Compass.Forward(a) * d);
                // Doubling before Snap and halving after gives quarter metres: 3.3 becomes 3.25.
                // It happens before the tests so that they judge the final position.
                at = new Vector3(Snap(at.X * 2f) / 2f, centre.Y, Snap(at.Z * 2f) / 2f);
                if (!within.Contains(at)) continue;
                if (keepClear.Any(k => Compass.HorizontalDistance(k.At, at) < k.Radius + 0.5f)) continue;
                // Compares with the trees placed so far in the whole city, not just this grove,
                // and keeps trunks at least 3 m apart.
                if (trees.Any(tr => Compass.HorizontalDistance(tr.Position, at) < 3f)) continue;
                AddTree(at, rng, street: false);
                break;
            }
        }
    }
}
