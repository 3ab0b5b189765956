/*
 * Chooses where the city's gameplay sites go, such as shops, garages, kerb stops, coins and
 * landmarks, once blocks, lots, buildings and road pieces exist. BuildSites drives it: each Place
 * method filters candidates from that layout, picks some with its own named random stream, and
 * stores them in a list field or directly on sites. Kerb sites share keptClear, a record of
 * claimed stretches per road piece and side, so the order of calls decides who gets a contested
 * stretch. Shops and garages also rewrite their building and lot plan, which changes what later
 * steps see as generic buildings.
 */
using System.Numerics;

namespace Content.City;

internal sealed partial class CityBuild
{
    /// <summary>
    /// Keyed by road piece and side (1 or -1), so claims on opposite kerbs of one road never
    /// collide. Each span is stored with A0 no greater than A1, which IsClear relies on.
    /// </summary>
    private readonly Dictionary<(int Piece, int Side), List<(float A0, float A1)>> keptClear = new();
    private readonly List<ShopSite> shops = new();
    private readonly List<GarageSite> garages = new();
    private readonly List<NoClimbZoneSite> noClimb = new();
    private readonly List<TaxiSpotSite> taxiSpots = new();
    private readonly List<DumpsterSite> dumpsters = new();
    private readonly List<ServiceBaySite> serviceBays = new();
    private readonly List<ParkingBaySite> parkingBays = new();
    private readonly List<AtmSite> atms = new();
    private readonly List<PropSite> props = new();
    /// <summary>
    /// Garages add a zero-length, zero-radius entry at the middle of their lot's front edge, where
    /// the driveway meets the sidewalk.
    /// </summary>
    private readonly List<(Vector3 From, Vector3 To, float Radius)> streetObstacles = new();
    private CitySites sites = new();

    /// <summary>
    /// Shared by the shell and by the mass above it in ConvertToShop; the top 0.3 m of this height
    /// is the slab over the shop.
    /// </summary>
    private const float ShopShellHeight = 4.5f;
    private const float ShellWall = 0.3f;

    /// <summary>
    /// Only records the span and does not test it, so a caller that must not overlap an earlier
    /// claim asks IsClear first. The ends may come in either order.
    /// </summary>
    private void KeepClear(Frontage f, float a0, float a1)
    {
        var key = (f.Piece.Id, f.Side);
        if (!keptClear.TryGetValue(key, out var list)) keptClear[key] = list = new();
        list.Add((MathF.Min(a0, a1), MathF.Max(a0, a1)));
    }

    /// <summary>
    /// Spans that merely touch do not conflict: with 10 to 20 claimed, 20 to 26 is clear and 19 to
    /// 25 is not. A kerb with no claims is clear throughout.
    /// </summary>
    private bool IsClear(Frontage f, float a0, float a1) =>
        !keptClear.TryGetValue((f.Piece.Id, f.Side), out var list) || list.All(s => s.A1 <= a0 || s.A0 >= a1);

    /// <summary>The road piece along one side of a block at an along-axis coordinate, and the block's side of it.</summary>
    private Frontage? FrontageOf(BlockLayout b, Direction side, float along)
    {
        bool alongColumn = side is Direction.W or Direction.E;
        int line = side switch
        {
            Direction.S => b.Row,
            Direction.N => b.Row + b.RowSpan,
            Direction.W => b.Column,
            _ => b.Column + b.ColumnSpan,
        };
        // The sign says which side of the road the block is on, not which way the block faces: a
        // block's south road has the block to its north, giving -1, and its north road gives 1.
        // Column roads use -1 for the east side and 1 for the west.
        int sign = side is Direction.S or Direction.E ? -1 : 1;
        foreach (var piece in pieces)
        {
            if (piece.AlongColumn != alongColumn || piece.Line != line) continue;
            // Both edges count as inside. A coordinate that falls between two pieces of the line
            // matches none, and the method returns null, so callers have to handle a missing
            // frontage.
            if (along < piece.StartEdge || along > piece.EndEdge) continue;
            return new Frontage(piece, sign);
        }
        return null;
    }

    /// <summary>
    /// Row roads run along X and column roads along Z, so this gives the coordinate that
    /// FrontageOf, KeepClear and IsClear measure in.
    /// </summary>
    private static float AlongOf(Direction side, Vector3 pt) => side is Direction.N or Direction.S ? pt.X : pt.Z;

    /// <summary>
    /// Uses the same line numbering as FrontageOf, so both must change together if blocks are ever
    /// numbered differently.
    /// </summary>
    private bool SideIsAvenue(BlockLayout b, Direction side) => side switch
    {
        Direction.S => rowAvenue[b.Row],
        Direction.N => rowAvenue[b.Row + b.RowSpan],
        Direction.W => colAvenue[b.Column],
        _ => colAvenue[b.Column + b.ColumnSpan],
    };

    /// <summary>Farthest-point picking: starts from a random candidate and keeps adding the one farthest from those chosen.</summary>
    private static List<T> Spread<T>(List<T> candidates, int count, Func<T, Vector3> at, float minDistance, CityRandom rng, IReadOnlyList<Vector3>? existing = null)
    {
        var chosen = new List<T>();
        // Existing points only repel new picks: they are copied here, are not returned, and do not
        // count towards count.
        var points = existing?.ToList() ?? new List<Vector3>();
        if (candidates.Count == 0) return chosen;
        if (points.Count == 0)
        {
            // The random stream is used only when there is nothing to measure from. With existing
            // points the result follows entirely from the candidates and their order.
            var first = candidates[rng.Range(0, candidates.Count)];
            chosen.Add(first);
            points.Add(at(first));
        }
        while (chosen.Count < count)
        {
            T? best = default;
            float bestDistance = -1;
            foreach (var c in candidates)
            {
                var pt = at(c);
                // The score is the distance to the nearest point already taken, so the winner is
                // the candidate whose closest neighbour is farthest away. On equal scores the
                // earlier candidate stays, as only a strictly larger distance replaces it.
                float d = points.Min(q => Compass.HorizontalDistance(q, pt));
                if (d > bestDistance)
                {
                    bestDistance = d;
                    best = c;
                }
            }
            // The best remaining score can only shrink as points are added, so once it falls below
            // minDistance no later pick could pass and fewer than count are returned. A chosen
            // candidate scores 0 from then on, so a positive minDistance keeps it from being
            // picked twice.
            if (best is null || bestDistance < minDistance) break;
            chosen.Add(best);
            points.Add(at(best));
        }
        return chosen;
    }

    /// <summary>
    /// Runs the steps in dependency order. Shops come before garages, which exclude shop lots; both
    /// come before ATMs and coins, which look for generic buildings. On the kerb, garages, service
    /// bays, taxi spots and dumpsters claim their stretches in that order, and parking bays then
    /// fill what is left.
    /// </summary>
    private void BuildSites()
    {
        // The object is replaced before any Place method runs, because several of them assign
        // their result straight to it and would otherwise write to the one discarded here.
        sites = new CitySites
        {
            PlayerInit = new PoseSite(0, SiteKind.PlayerInit, reserved.PlayerInit),
            HospitalRespawn = new PoseSite(0, SiteKind.HospitalRespawn, reserved.HospitalRespawn),
            PoliceRespawn = new PoseSite(0, SiteKind.PoliceRespawn, reserved.PoliceRespawn),
        };
        PlaceShops();
        PlaceGarages();
        PlaceKerbsideServiceBays();
        PlaceTaxiSpots();
        PlaceDumpsters();
        PlaceParkingBays();
        PlaceAtms();
        // Each landfill's gate is on the side given here, and its two depot bays are then added as
        // garbage truck service bays beside the reserved ones.
        sites.Landfills = [Landfill("NorthLandfill", northYard, Direction.S), Landfill("EastLandfill", eastYard, Direction.W)];
        foreach (var l in sites.Landfills)
            foreach (var bay in l.DepotBays) serviceBays.Add(new ServiceBaySite(0, bay, ServiceKind.GarbageTruck));
        foreach (var (pose, service) in reserved.ServiceBays) serviceBays.Add(new ServiceBaySite(0, pose, service));
        sites.Helipads =
        [
            new HelipadSite(0, new Vector3(apron.MaxX - 30, 0f, airfieldZ), 90f, 10f),
            new HelipadSite(0, reserved.PoliceHelipad, 0f, 10f),
            new HelipadSite(0, reserved.HospitalHelipad, 0f, 10f),
        ];
        sites.Airfield = new AirfieldSite(0, runway, apron, hangarIds.ToArray(), new Pose(new Vector3(runway.CenterX, 0f, runway.MinZ + 25f), 0f));
        PlaceArmyPoints();
        PlaceQuestGivers();
        PlaceVehicleSpots();
        PlaceCoins();
        PlaceAirCircuits();
        PlaceLandmarks();
        sites.Skatepark = new SkateparkSite(0, reserved.SkateFloor, PlatformTop, reserved.Ramps.ToArray());
        sites.Shops = shops;
        // Garages were added in the order their districts were picked, whereas Slot ranks them by
        // distance from the player's start, so they need sorting here.
        sites.Garages = garages.OrderBy(g => g.Slot).ToList();
        sites.NoClimbZones = noClimb;
        sites.TaxiSpots = taxiSpots;
        sites.Dumpsters = dumpsters;
    }

    // ---- shops and garages --------------------------------------------------------------------------

    private float FrontWidth(LotPlan plan) => plan.Front is Direction.N or Direction.S ? plan.Lot.Rect.Width : plan.Lot.Rect.Depth;

    /// <summary>
    /// Gives the middle of one edge of the rectangle at height y. It serves lots, building
    /// footprints, shell interiors and yards alike, so the caller's choice of rectangle decides
    /// which wall or edge is meant.
    /// </summary>
    private static Vector3 FrontCentre(Rect2 r, Direction side, float y) => side switch
    {
        Direction.S => new Vector3(r.CenterX, y, r.MinZ),
        Direction.N => new Vector3(r.CenterX, y, r.MaxZ),
        Direction.W => new Vector3(r.MinX, y, r.CenterZ),
        _ => new Vector3(r.MaxX, y, r.CenterZ),
    };

    private void PlaceShops()
    {
        var rng = Stream("sites/Shop");
        var player = reserved.PlayerInit.Position;
        // The list is fixed before any conversion, so the gun shop's lot stays in it after its
        // building becomes a shop. That is why the clothes shop's filters exclude gunLot by hand.
        var usable = lotPlans.Where(l => l.Lot.Kind == LotKind.Building && l.Building >= 0 && l.TouchesSidewalk && buildings[l.Building].Use == BuildingUse.Generic).ToList();
        // The gun shop's display row needs 24 m of back wall.
        // Distances are to a lot's farthest corner, so everything in the shop is within them.
        float Far(LotPlan l) => new[] { (l.Lot.Rect.MinX, l.Lot.Rect.MinZ), (l.Lot.Rect.MaxX, l.Lot.Rect.MinZ), (l.Lot.Rect.MinX, l.Lot.Rect.MaxZ), (l.Lot.Rect.MaxX, l.Lot.Rect.MaxZ) }
            .Max(c => Compass.HorizontalDistance(new Vector3(c.Item1, 0f, c.Item2), player));
        var gun = usable.Where(l => buildings[l.Building].District == District.Midtown && FrontWidth(l) >= 28f && Far(l) <= 250f).ToList();
        // With no Midtown lot in range, only the width is still required, and the lot whose
        // farthest corner is nearest the player wins.
        if (gun.Count == 0) gun = usable.Where(l => FrontWidth(l) >= 28f).OrderBy(Far).Take(1).ToList();
        var gunLot = rng.Pick(gun);
        shops.Add(ConvertToShop(gunLot, ShopKind.Guns));

        // The 40 m gap is measured between the middles of the two lots' front edges, which keeps
        // the two shops from standing side by side.
        var clothes = usable.Where(l => l != gunLot && buildings[l.Building].District is District.Midtown or District.Downtown && FrontWidth(l) >= 16f
            && Far(l) <= 300f
            && Compass.HorizontalDistance(FrontCentre(l.Lot.Rect, l.Front, 0f), FrontCentre(gunLot.Lot.Rect, gunLot.Front, 0f)) > 40f).ToList();
        // The fallback gives up the district, the 300 m range and the gap to the gun shop, but
        // still needs a 16 m front and a different lot.
        if (clothes.Count == 0) clothes = usable.Where(l => l != gunLot && FrontWidth(l) >= 16f).OrderBy(Far).Take(1).ToList();
        shops.Add(ConvertToShop(rng.Pick(clothes), ShopKind.Clothes));

        shops.Add(SkateShop());
    }

    /// <summary>Opens a building's ground floor as a shop: a shell with an 8 m glazed front, the rest of the building above it.</summary>
    private ShopSite ConvertToShop(LotPlan plan, ShopKind kind)
    {
        var b = buildings[plan.Building];
        var first = b.Masses[0];
        float top = first.Base + ShopShellHeight;
        var shell = new ShellLayout(first.Footprint, first.Base, ShopShellHeight, ShellWall, b.Front, 8f, 3.5f);
        // The masses are copied first, so the array held by the previous building record is left
        // as it was.
        var masses = b.Masses.ToArray();
        // The remaining mass starts 0.3 m below the top of the shell and serves as its ceiling.
        // With a base of 0 the shell reaches 4.5 m and the mass begins at 4.2 m, the height
        // ShopData gives the floor volume.
        masses[0] = first with { Base = top - 0.3f };
        buildings[plan.Building] = b with { Masses = masses, Use = BuildingUse.Shop, Shop = kind, Shell = shell, Style = b.Style with { Storefront = true } };
        // The ground surface has to follow the building: the solid footprint is taken out and the
        // shell's own pieces take its place, while the lot's other pieces stay.
        plan.Pieces.RemoveAll(x => x.Kind == SurfaceKind.Footprint && x.Rect == first.Footprint);
        plan.Pieces.AddRange(ShellPieces(shell, SurfaceKind.ShopFloor));
        return ShopData(plan.Building, shell, kind);
    }

    /// <summary>
    /// The skate shop's building already has a shell, so it skips ConvertToShop and only needs the
    /// common data plus its reserved board spawns. The building must have its Shell set before
    /// BuildSites runs.
    /// </summary>
    private ShopSite SkateShop()
    {
        var b = buildings[reserved.SkateBuilding];
        var site = ShopData(b.Id, b.Shell!, ShopKind.Skateboards);
        return site with { BoardSpawns = reserved.BoardSpawns };
    }

    /// <summary>
    /// Derives all positions from the inside of the shell and the side its door is on, so one
    /// layout works for the four directions. Outward points to the street, inward to the back wall,
    /// and across to the right of someone walking in.
    /// </summary>
    private ShopSite ShopData(int building, ShellLayout shell, ShopKind kind)
    {
        var inner = shell.Inner;
        float y = shell.Base;
        var outward = Compass.Vector(shell.DoorSide);
        var inward = -outward;
        var across = Compass.RightOf(inward);
        // The distance from door to back wall runs along Z for north and south doors and along X
        // for the others.
        float depth = shell.DoorSide is Direction.N or Direction.S ? inner.Depth : inner.Width;
        var frontCentre = FrontCentre(inner, shell.DoorSide, y);
        var backCentre = frontCentre + (inward * depth);
        float yaw = Compass.YawOf(outward);
        var floor = new BoxVolume(inner.Center(y + ((shell.Height - 0.3f) / 2)), new Vector3(inner.Width, shell.Height - 0.3f, inner.Depth), 0f);
        // The counter stands 4 m before the back wall, so the whole display row is within reach of its zone.
        var counter = new Pose(backCentre - (inward * MathF.Min(4f, depth * 0.5f)), yaw);
        // The zone lies on the customer's side of the counter. Its centre is raised by 1.5 m, half
        // its 3 m height, so that it starts at floor level.
        var zoneCentre = counter.Position + (outward * 1.8f);
        var zone = new BoxVolume(zoneCentre + new Vector3(0, 1.5f, 0), new Vector3(4f, 3f, 2.5f), yaw);
        var site = new ShopSite(0, kind, building, floor, zone, counter);
        // The no-climb zone reuses the floor volume, so it covers the interior up to the ceiling
        // slab and follows any change to the shell.
        noClimb.Add(new NoClimbZoneSite(0, floor));
        if (kind is ShopKind.Guns or ShopKind.Skateboards)
        {
            // Sixteen slots 1.6 m apart, 1.2 m up, half a metre off the back wall, centred on it.
            var rowCentre = backCentre + (outward * 0.5f) + new Vector3(0, 1.2f, 0);
            // The offset k - 7.5 centres the row between the eighth and ninth slots: k = 0 gives
            // -12 m and k = 15 gives 12 m, so the row spans 24 m. This is what the 28 m front
            // asked for in PlaceShops leaves room for.
            var slots = new Vector3[16];
            for (int k = 0; k < 16; k++) slots[k] = rowCentre + (across * ((k - 7.5f) * 1.6f));
            return site with { DisplayRow = new Pose(slots[0], yaw), DisplaySlots = slots, CameraOffset = new Vector3(0f, 0.4f, -2.2f) };
        }
        // Other kinds get a dress stand 2.5 m off the back wall and 3 m to the side. Both cameras
        // are placed on its street side and turned by 180 degrees to look back at it.
        var stand = new Pose(backCentre + (outward * 2.5f) + (across * 3f), yaw);
        return site with
        {
            DressStand = stand,
            BodyCamera = new Pose(stand.Position + (outward * 3.2f) + new Vector3(0, 1.1f, 0), yaw + 180f),
            HeadCamera = new Pose(stand.Position + (outward * 1.2f) + new Vector3(0, 1.65f, 0), yaw + 180f),
        };
    }

    private void PlaceGarages()
    {
        var rng = Stream("sites/Garage");
        var shopLots = shops.Select(s => buildings[s.BuildingId].LotId).ToHashSet();
        // Besides a generic building and a 12 m front, the front must not face an avenue, so
        // driveways open onto ordinary streets.
        var usable = lotPlans.Where(l => l.Lot.Kind == LotKind.Building && l.Building >= 0 && l.TouchesSidewalk && !shopLots.Contains(l.Lot.Id)
            && buildings[l.Building].Use == BuildingUse.Generic && FrontWidth(l) >= 12f && !SideIsAvenue(blocks[l.Lot.BlockId], l.Front)).ToList();
        // One garage is made per entry, so the repeated Residential gives that district two.
        var wanted = new[] { District.Residential, District.Residential, District.Industrial, District.Midtown };
        var chosen = new List<LotPlan>();
        foreach (var d in wanted)
        {
            // Prefers the wanted district and a block without a garage. If nothing fits, both
            // wishes are dropped and any usable lot not yet chosen will do.
            var options = usable.Where(l => buildings[l.Building].District == d && !chosen.Contains(l)
                && chosen.All(c => c.Lot.BlockId != l.Lot.BlockId)).ToList();
            if (options.Count == 0) options = usable.Where(l => !chosen.Contains(l)).ToList();
            chosen.Add(rng.Pick(options));
        }
        var player = reserved.PlayerInit.Position;
        // The slot is the rank by distance from the player's start, 0 being the nearest; the lot
        // id settles ties so that the numbering is repeatable.
        var ordered = chosen.OrderBy(l => Compass.HorizontalDistance(FrontCentre(l.Lot.Rect, l.Front, 0f), player)).ThenBy(l => l.Lot.Id).ToList();
        foreach (var plan in chosen) garages.Add(ConvertToGarage(plan, ordered.IndexOf(plan)));
    }

    /// <summary>Replaces a lot's building by a garage unit at its street front, with a driveway to the sidewalk.</summary>
    private GarageSite ConvertToGarage(LotPlan plan, int slot)
    {
        var old = buildings[plan.Building];
        var lot = plan.Lot.Rect;
        float y = PlatformTop;
        var outward = Compass.Vector(plan.Front);
        var inward = -outward;
        var front = FrontCentre(lot, plan.Front, y);
        // A 7 m wide, 8 m deep unit whose door wall stands 1 m behind the lot's front edge.
        var centre = front + (inward * 5f);
        // The unit is 7 m along the street and 8 m into the lot, so the two sizes swap when the
        // front faces east or west.
        var shellRect = plan.Front is Direction.N or Direction.S ? Rect2.FromCenter(centre.X, centre.Z, 7f, 8f) : Rect2.FromCenter(centre.X, centre.Z, 8f, 7f);
        var shell = new ShellLayout(shellRect, y, 4f, ShellWall, plan.Front, 4f, 3f);
        // The only mass left is a 0.3 m roof slab. Below it are 3.7 m of open height, the same
        // height used for the interior volume further down.
        var masses = new[] { new MassBox(shellRect, y + 3.7f, y + 4f) };
        buildings[plan.Building] = old with
        {
            Masses = masses,
            RoofDetails = [],
            Use = BuildingUse.Garage,
            Shell = shell,
            Style = new BuildingStyle(old.Style.Palette, 4f, 0.3f, false, false),
        };
        // Unlike a shop, a garage replaces the whole building, so all the lot's surface pieces go;
        // the ground around the new shell and driveway is filled as courtyard.
        plan.Pieces.Clear();
        plan.Pieces.AddRange(ShellPieces(shell, SurfaceKind.GarageFloor));
        var doorFront = FrontCentre(shellRect, plan.Front, y);
        // The strip is 4 m wide, as wide as the door, and covers the metre between the door wall
        // and the lot edge. Min and Max are needed because the lot edge has the lower coordinate
        // on south and west fronts and the higher one on north and east fronts.
        var drive = plan.Front is Direction.N or Direction.S
            ? new Rect2(doorFront.X - 2, MathF.Min(doorFront.Z, front.Z), doorFront.X + 2, MathF.Max(doorFront.Z, front.Z))
            : new Rect2(MathF.Min(doorFront.X, front.X), doorFront.Z - 2, MathF.Max(doorFront.X, front.X), doorFront.Z + 2);
        plan.Pieces.Add((SurfaceKind.Driveway, drive));
        plan.Fill = SurfaceKind.Courtyard;
        var block = blocks[plan.Lot.BlockId];
        // Claims 8 m of kerb centred on the driveway, so that later sites which check the kerb do
        // not block the way out. Without a road piece at that point there is no kerb to claim.
        if (FrontageOf(block, plan.Front, AlongOf(plan.Front, front)) is { } f)
        {
            float a = AlongOf(plan.Front, front);
            KeepClear(f, a - 4f, a + 4f);
            streetObstacles.Add((front, front, 0f));
        }
        var inner = shell.Inner;
        var interior = new BoxVolume(inner.Center(y + 1.85f), new Vector3(inner.Width, 3.7f, inner.Depth), 0f);
        noClimb.Add(new NoClimbZoneSite(0, interior));
        float facing = Compass.YawOf(outward);
        // The zone is 6 m deep and centred 3 m outside, so it reaches from the door wall to 6 m in
        // front of it.
        var zone = new BoxVolume(doorFront + (outward * 3f) + new Vector3(0, 1.5f, 0), new Vector3(6f, 3f, 6f), facing);
        var spawn = new Pose(inner.Center(y) + (inward * 0.3f), facing);
        return new GarageSite(0, slot, plan.Building, shellRect, doorFront + new Vector3(0, 1.5f, 0), new Vector2(4f, 3f), facing, interior, zone, spawn);
    }

    // ---- kerbside sites -----------------------------------------------------------------------------

    private IEnumerable<Frontage> StreetFrontages(bool streetsOnly)
    {
        foreach (var piece in pieces)
        {
            if (streetsOnly && piece.Class != RoadClass.Street) continue;
            // A side is offered only where a block lies beside it, so an outer road yields one
            // frontage. Sides come in a fixed order, which keeps the candidate lists built from
            // them repeatable.
            foreach (int side in new[] { 1, -1 })
                if (BlockBeside(piece, side) >= 0) yield return new Frontage(piece, side);
        }
    }

    private float Middle(PieceInfo piece) => Snap((piece.StartEdge + piece.EndEdge) / 2);

    private void PlaceKerbsideServiceBays()
    {
        var rng = Stream("sites/ServiceBay");
        // The taxi rank beside the plaza, on a street side.
        var plaza = blocks.First(b => b.District == District.Plaza);
        // The first side that is not an avenue and has a road piece at its middle gets the rank,
        // and the loop then stops, so the order of this array is the order of preference.
        foreach (var side in new[] { Direction.S, Direction.E, Direction.N, Direction.W })
        {
            if (SideIsAvenue(plaza, side)) continue;
            var along = AlongOf(side, plaza.Rect.Center(0f));
            if (FrontageOf(plaza, side, along) is not { } f) continue;
            float a = Middle(f.Piece);
            // A negative second argument to At lies on the road side of the kerb and a positive
            // one on the sidewalk. The two bays are 7 m apart and face along the traffic.
            serviceBays.Add(new ServiceBaySite(0, new Pose(f.At(a - 3.5f, -1.25f, 0f), f.TrafficYaw), ServiceKind.Taxi));
            serviceBays.Add(new ServiceBaySite(0, new Pose(f.At(a + 3.5f, -1.25f, 0f), f.TrafficYaw), ServiceKind.Taxi));
            KeepClear(f, a - 8f, a + 8f);
            break;
        }
        // The bus terminus by downtown, on a street side of a downtown block.
        var candidates = new List<Frontage>();
        // Only kerbs with 16 m still unclaimed around the middle qualify, which keeps the bus bay
        // off the taxi rank and the garage driveways.
        foreach (var b in blocks.Where(b => b.District == District.Downtown))
            foreach (var side in new[] { Direction.S, Direction.E, Direction.N, Direction.W })
                if (!SideIsAvenue(b, side) && FrontageOf(b, side, AlongOf(side, b.Rect.Center(0f))) is { } f && IsClear(f, Middle(f.Piece) - 8f, Middle(f.Piece) + 8f)) candidates.Add(f);
        if (candidates.Count > 0)
        {
            var f = candidates[rng.Range(0, candidates.Count)];
            float a = Middle(f.Piece);
            serviceBays.Add(new ServiceBaySite(0, new Pose(f.At(a, -1.25f, 0f), f.TrafficYaw), ServiceKind.Bus));
            KeepClear(f, a - 8f, a + 8f);
        }
    }

    private void PlaceTaxiSpots()
    {
        var rng = Stream("sites/TaxiSpot");
        var hospital = blocks.First(b => b.CivicRole == "Hospital");
        var entrance = reserved.HospitalEntrance;
        TaxiSpotSite? hospitalSpot = null;
        if (FrontageOf(hospital, Direction.S, entrance.X) is { } hf)
        {
            // The spot is wanted 12 m west of the entrance but at least 14 m from either end of
            // the piece. With the entrance at 100 and a piece from 60 to 140, it lands at 88. The
            // piece must be at least 28 m long, as Math.Clamp throws when the lower limit exceeds
            // the upper.
            float a = Math.Clamp(entrance.X - 12f, hf.Piece.StartEdge + 14f, hf.Piece.EndEdge - 14f);
            hospitalSpot = TaxiSpot(hf, a, busStop: false, hospitalSpot: true);
        }
        var candidates = new List<(Frontage F, float A)>();
        foreach (var f in StreetFrontages(streetsOnly: false))
        {
            if (BlockBeside(f.Piece, f.Side) == hospital.Id) continue;
            float a = Middle(f.Piece);
            // Each frontage offers only its middle, so two chosen spots cannot share a stretch of
            // kerb and one check before picking is enough.
            if (IsClear(f, a - 7f, a + 7f)) candidates.Add((f, a));
        }
        // The hospital's spot is passed as an existing point, so the others keep 60 m away from it
        // without it using up one of the 16.
        var existing = hospitalSpot is null ? new List<Vector3>() : [hospitalSpot.Waiter.Position];
        var chosen = Spread(candidates, 16, c => c.F.At(c.A, 1.5f, 0f), 60f, rng, existing);
        // Picks 0, 2, 4, 6, 8 and 10 become bus stops, up to six in all. Spread adds the most
        // distant candidates first, so the stops are scattered rather than bunched.
        for (int k = 0; k < chosen.Count; k++) taxiSpots.Add(TaxiSpot(chosen[k].F, chosen[k].A, busStop: k % 2 == 0 && k < 12, hospitalSpot: false));
        if (hospitalSpot is not null) taxiSpots.Add(hospitalSpot);
    }

    private TaxiSpotSite TaxiSpot(Frontage f, float a, bool busStop, bool hospitalSpot)
    {
        float y = PlatformTop;
        bool street = f.Piece.Class == RoadClass.Street;
        var waiter = new Pose(f.At(a, 1.5f, y), f.YawTowardRoad);
        // The marker lies in the middle of the parking lane on a street. Other road classes get
        // the middle of a traffic lane next to the kerb.
        var marker = f.At(a, street ? -(p.ParkingLaneWidth / 2) : -(p.LaneWidth / 2), 0f);
        KeepClear(f, a - 7f, a + 7f);
        if (busStop)
        {
            // The shelter stands at the back of the sidewalk, leaving the kerb side free for waiting and walking.
            var centre = f.At(a + 2f, 2.9f, y);
            var size = new Vector3(1.4f, 2.5f, 6f);
            // The box is not rotated, so its 6 m side has to be put along Z for column roads and
            // along X for row roads.
            AddStructure(StructureKind.Shelter, new BoxVolume(centre + new Vector3(0, 1.25f, 0), f.Piece.AlongColumn ? size : new Vector3(6f, 2.5f, 1.4f), 0f));
            blockProps.Add((-1, PropKind.Bench, new Pose(f.At(a + 2f, 3.0f, y), f.YawTowardRoad)));
            blockProps.Add((-1, PropKind.TrashBin, new Pose(f.At(a - 2f, 0.6f, y), f.YawTowardRoad)));
        }
        return new TaxiSpotSite(0, waiter, marker, f.At(a, 0f, y), busStop, hospitalSpot, f.Piece.Id);
    }

    /// <summary>The kerb lane of the traffic on one side of a piece.</summary>
    private int KerbLane(Frontage f) => f.Side > 0 ? f.Piece.Positive[0] : f.Piece.Opposite[0];

    private void PlaceDumpsters()
    {
        var rng = Stream("sites/Dumpster");
        var candidates = new List<(Frontage F, float A)>();
        foreach (var f in StreetFrontages(streetsOnly: true))
        {
            // Two places per frontage, 22 m to either side of the middle, stay clear of a taxi
            // spot there, which claims only 7 m each way.
            foreach (float offset in new[] { -22f, 22f })
            {
                float a = Middle(f.Piece) + offset;
                if (a - 18f < f.Piece.StartEdge + 5 || a + 6 > f.Piece.EndEdge - 5) continue;
                if (IsClear(f, a - 7f, a + 7f)) candidates.Add((f, a));
            }
        }
        var chosen = Spread(candidates, 24, c => c.F.At(c.A, 0.8f, 0f), 30f, rng);
        foreach (var (f, a) in chosen)
        {
            if (!IsClear(f, a - 7f, a + 7f)) continue;
            float y = PlatformTop;
            var pose = new Pose(f.At(a, 0.8f, y), f.TrafficYaw);
            // The truck's finishing point is 4.7 m out from the kerb, facing away from the road
            // and so towards the dumpster.
            var finish = new Pose(f.At(a, 0.8f - 5.5f, 0f), Compass.YawOf(-Compass.Forward(f.YawTowardRoad)));
            // Upstream is against the traffic on this side.
            float upstream = a - (12f * f.Side);
            // The approach point is in the middle of the traffic lane beyond the parking lane.
            // Multiplying by Side makes upstream follow the traffic: for a = 50 it is 38 on side 1
            // and 62 on side -1. The two points 5 m along the sidewalk use the same rule.
            var approach = f.At(upstream, -(p.ParkingLaneWidth + (p.LaneWidth / 2)), 0f);
            var site = new DumpsterSite(0, pose, finish, approach, f.At(a, 0.8f + 4f, y), f.At(a - (5f * f.Side), 0.8f, y), f.At(a + (5f * f.Side), 0.8f, y), f.Piece.Id, KerbLane(f));
            dumpsters.Add(site);
            KeepClear(f, a - 6f, a + 6f);
        }
    }

    private void PlaceParkingBays()
    {
        const float bay = 6f;
        foreach (var f in StreetFrontages(streetsOnly: true))
        {
            // Leaves out the crosswalk, the stop gap and a further 12 m at each end, so no parked
            // car stands near the junction.
            float start = f.Piece.StartEdge + p.CrosswalkWidth + p.StopGap + 12f;
            float end = f.Piece.EndEdge - p.CrosswalkWidth - p.StopGap - 12f;
            // The step depends on the outcome: 6 m after placing a bay, 1 m when something is in
            // the way. From 20, with 24 to 40 claimed, the next bay starts at 40. The small
            // tolerance keeps a last bay that fits exactly from being lost to rounding.
            for (float a = start; a + bay <= end + 1e-3f;)
            {
                if (!IsClear(f, a, a + bay))
                {
                    a += 1f;
                    continue;
                }
                parkingBays.Add(new ParkingBaySite(0, new Pose(f.At(a + (bay / 2), -(p.ParkingLaneWidth / 2), 0f), f.TrafficYaw), new Vector2(p.ParkingLaneWidth, bay), BayKind.Kerbside));
                a += bay;
            }
        }
        foreach (var plan in lotPlans.Where(l => l.Lot.Kind == LotKind.CarPark))
        {
            // Rows of 2.5 × 5 m bays facing 6 m aisles.
            var r = plan.Lot.Rect.Inset(1.5f);
            // One 16 m module holds a 5 m row, the 6 m aisle and a second 5 m row facing back,
            // centred at 13.5 m. In 30 m of depth, the first module is complete and the second,
            // starting at 16, has room only for its first row.
            for (float z = r.MinZ; z + 5f <= r.MaxZ; z += 16f)
            {
                for (float x = r.MinX; x + 2.5f <= r.MaxX; x += 2.5f)
                {
                    parkingBays.Add(new ParkingBaySite(0, new Pose(new Vector3(x + 1.25f, PlatformTop, z + 2.5f), 0f), new Vector2(2.5f, 5f), BayKind.Lot));
                    if (z + 16f <= r.MaxZ) parkingBays.Add(new ParkingBaySite(0, new Pose(new Vector3(x + 1.25f, PlatformTop, z + 13.5f), 180f), new Vector2(2.5f, 5f), BayKind.Lot));
                }
            }
        }
    }

    private void PlaceAtms()
    {
        var rng = Stream("sites/Atm");
        var player = reserved.PlayerInit.Position;
        var candidates = new List<(BuildingLayout B, Pose Pose)>();
        foreach (var plan in lotPlans.Where(l => l.TouchesSidewalk && l.Building >= 0))
        {
            var b = buildings[plan.Building];
            // Shops and garages no longer count as generic by this point, so no ATM is put on a
            // wall that has been opened up.
            if (b.Use != BuildingUse.Generic || b.District is not (District.Downtown or District.Midtown or District.Residential)) continue;
            var fp = b.Masses[0].Footprint;
            var outward = Compass.Vector(b.Front);
            // Standing 3 m to one side of the middle keeps the machine away from the centre of the
            // front.
            var wall = FrontCentre(fp, b.Front, PlatformTop) + (Compass.RightOf(outward) * 3f);
            candidates.Add((b, new Pose(wall + (outward * 0.35f), Compass.YawOf(outward))));
        }
        // Up to two machines are picked within 150 m of the player's start, then the rest are
        // spread over the city to a total of at most eight. The first picks are passed on as
        // existing points, so the 80 m spacing holds across both rounds.
        var near = candidates.Where(c => Compass.HorizontalDistance(c.Pose.Position, player) <= 150f).ToList();
        var chosen = Spread(near, 2, c => c.Pose.Position, 80f, rng);
        chosen.AddRange(Spread(candidates, 8 - chosen.Count, c => c.Pose.Position, 80f, rng, chosen.Select(c => c.Pose.Position).ToList()));
        foreach (var (_, pose) in chosen) atms.Add(new AtmSite(0, pose, pose.Position + (pose.Forward * 1f)));
    }

    // ---- open-ground sites --------------------------------------------------------------------------

    private LandfillSite Landfill(string name, Rect2 yard, Direction gateSide)
    {
        var inward = -Compass.Vector(gateSide);
        var gate = FrontCentre(yard, gateSide, 0f);
        float depth = gateSide is Direction.N or Direction.S ? yard.Depth : yard.Width;
        var across = Compass.RightOf(inward);
        // Measured from the gate, the tipping point is 10 m short of the far edge of the yard,
        // while the two bays are 10 m inside the gate, 12 m to either side and facing in.
        var tip = gate + (inward * (depth - 10f));
        var bays = new[]
        {
            new Pose(gate + (inward * 10f) + (across * 12f), Compass.YawOf(inward)),
            new Pose(gate + (inward * 10f) - (across * 12f), Compass.YawOf(inward)),
        };
        return new LandfillSite(0, name, tip, 15f, yard, new Pose(gate, Compass.YawOf(inward)), bays);
    }

    private void PlaceArmyPoints()
    {
        var rng = Stream("sites/ArmyPoint");
        var c = layout.CityRect;
        // Each call draws a new number from the stream, so adding, removing or moving a call in
        // the lists below shifts the later points too.
        float J() => Snap(rng.Range(-15f, 15f));
        var yardPoints = lotPlans.Where(l => l.Lot.Kind == LotKind.Building && l.Building >= 0 && buildings[l.Building].District == District.Industrial
                && buildings[l.Building].Use == BuildingUse.Generic && l.Fill == SurfaceKind.Yard)
            .Select(l => YardCentre(l)).Where(v => v.HasValue).Select(v => v!.Value).ToList();
        var tanks = new List<Vector3>
        {
            new Vector3(apron.CenterX, 0f, airfieldZ),
            northYard.Center(0f) + new Vector3(J(), 0, 0),
            eastYard.Center(0f) + new Vector3(0, 0, J()),
            new Vector3(J(), 0f, c.MinZ - 220f),
            new Vector3(c.MaxX + 260f, 0f, c.MinZ + 150f + J()),
        };
        // The industrial yard farthest from the other points (the landfills lie just beyond the industrial quarter).
        var industrial = yardPoints.Count > 0
            ? yardPoints.OrderByDescending(y => tanks.Min(t => Compass.HorizontalDistance(t, y))).First()
            : new Vector3(c.MaxX + 200, 0, c.MaxZ + 200);
        // Inserted only now because the yard was picked by its distance from the other five
        // points. It brings the tanks to six, the same number as the mechs.
        tanks.Insert(3, industrial);
        var mechs = new[]
        {
            reserved.ParkMech,
            reserved.PlazaMech,
            new Vector3(runway.MinX - 200f, 0f, airfieldZ + 300f + J()),
            new Vector3(c.CenterX + 320f + J(), 0f, c.MinZ - 320f),
            new Vector3(c.MaxX + 320f, 0f, c.MaxZ - 60f + J()),
            new Vector3(c.MinX + 120f + J(), 0f, c.MaxZ + 260f),
        };
        var list = new List<ArmyPointSite>();
        foreach (var t in tanks) list.Add(new ArmyPointSite(0, ArmyKind.Tank, new Pose(t, 0f), 8f));
        foreach (var m in mechs) list.Add(new ArmyPointSite(0, ArmyKind.Mech, new Pose(m, 0f), 8f));
        sites.ArmyPoints = list;
    }

    /// <summary>The middle of an industrial lot's yard, the part in front of its warehouse.</summary>
    private Vector3? YardCentre(LotPlan plan)
    {
        // First throws when a lot has no footprint piece. Converted shops and garages have lost
        // theirs, so callers must pass only lots whose building is still generic, as
        // PlaceArmyPoints does.
        var fp = plan.Pieces.First(x => x.Kind == SurfaceKind.Footprint).Rect;
        var lot = plan.Lot.Rect;
        // Cuts the lot off at the warehouse's front wall. With a south front, a lot starting at Z
        // = 0 and a footprint starting at Z = 15 leave a yard 15 m deep.
        var yard = plan.Front switch
        {
            Direction.S => lot with { MaxZ = fp.MinZ },
            Direction.N => lot with { MinZ = fp.MaxZ },
            Direction.W => lot with { MaxX = fp.MinX },
            _ => lot with { MinX = fp.MaxX },
        };
        // A yard narrower than 10 m either way gives null, and the caller drops that lot.
        if (MathF.Min(yard.Width, yard.Depth) < 10f) return null;
        return yard.Center(PlatformTop);
    }

    private void PlaceQuestGivers()
    {
        var rng = Stream("sites/QuestGiver");
        var candidates = new List<Pose>(reserved.QuestSpots);
        foreach (var plan in lotPlans.Where(l => l.Lot.Kind == LotKind.Courtyard && l.TouchesSidewalk))
        {
            var r = plan.Lot.Rect;
            var inward = -Compass.Vector(plan.Front);
            var at = FrontCentre(r, plan.Front, PlatformTop) + (inward * 4f);
            // A corner with a tree within 4 m of the spot is skipped rather than shifted.
            if (trees.Any(t => Compass.HorizontalDistance(t.Position, at) < 4f)) continue;
            candidates.Add(new Pose(at, Compass.Yaw(plan.Front)));
        }
        // Reserved spots first (the plaza, the park, the hospital's forecourt), then the widest corners.
        var chosen = new List<Pose>();
        foreach (var c in candidates)
        {
            if (chosen.Count >= 6) break;
            // Greedy and in list order: a candidate is kept if it is at least 100 m from those
            // already kept, so an earlier entry wins over a later one nearby. Nothing is moved to
            // reach six, so there may be fewer.
            if (chosen.All(x => Compass.HorizontalDistance(x.Position, c.Position) >= 100f)) chosen.Add(c);
        }
        _ = rng;
        var list = new List<QuestGiverSite>();
        // The first three kept become unrepeatable quests. As reserved spots head the list, they
        // are the first to get that kind.
        for (int k = 0; k < chosen.Count; k++) list.Add(new QuestGiverSite(0, chosen[k], k < 3 ? QuestKind.Unrepeatable : QuestKind.Repeatable));
        sites.QuestGivers = list;
    }

    private void PlaceVehicleSpots()
    {
        var rng = Stream("sites/StreetVehicleSpot");
        var list = new List<PoseSite>();
        foreach (var r in reserved.VehicleRacks) list.Add(new PoseSite(0, SiteKind.StreetVehicleSpot, r));
        var corners = new List<Pose>();
        foreach (var b in blocks.Where(b => b.District == District.Residential))
        {
            var i = b.Interior;
            // Against the back of the sidewalk, a little way from the block's corner.
            corners.Add(new Pose(new Vector3(i.MinX + 8f, PlatformTop, i.MinZ - 0.7f), 180f));
            corners.Add(new Pose(new Vector3(i.MaxX - 8f, PlatformTop, i.MaxZ + 0.7f), 0f));
        }
        // Corners only fill what the reserved racks leave of twelve spots.
        foreach (var c in Spread(corners, 12 - list.Count, x => x.Position, 40f, rng)) list.Add(new PoseSite(0, SiteKind.StreetVehicleSpot, c));
        sites.StreetVehicleSpots = list;
    }

    private void PlaceCoins()
    {
        var rng = Stream("sites/Coin");
        var roofCandidates = new List<Vector3>();
        foreach (var b in buildings)
        {
            if (b.Use != BuildingUse.Generic || b.Height > 45f || b.BlockId < 0) continue;
            // A building may have several stacked masses, so the coin goes 1 m above the highest
            // one rather than above the ground-floor footprint.
            var top = b.Masses.OrderByDescending(m => m.Top).First();
            var spot = top.Footprint.Center(top.Top + 1f);
            // Insetting by -1 widens each roof detail by a metre, so the coin also keeps clear of
            // its edges. If the centre is taken, a corner 2 m in from both edges is tried; if that
            // is taken too, the roof is left out.
            if (b.RoofDetails.Any(d => d.Footprint.Inset(-1f).Contains(spot))) spot = new Vector3(top.Footprint.MinX + 2f, top.Top + 1f, top.Footprint.MinZ + 2f);
            if (b.RoofDetails.Any(d => d.Footprint.Inset(-1f).Contains(spot))) continue;
            roofCandidates.Add(spot);
        }
        var roof = Spread(roofCandidates, 10, v => v, 30f, rng);

        var ground = new List<Vector3>(reserved.GroundCoins) { reserved.SkateCoin1, reserved.SkateCoin2 };
        ground.Add(airfieldPathEnd + new Vector3(-8f, 1f, 0f));
        ground.Add(new Vector3(apron.MaxX - 10f, 1f, apron.MinZ + 10f));
        ground.Add(northPathEnd + new Vector3(0f, 1f, -6f));
        ground.Add(eastPathEnd + new Vector3(-6f, 1f, 0f));
        var alleyCoins = surfacePieces.Where(s => s.Kind == SurfaceKind.Alley && s.Rect.Width * s.Rect.Depth > 60f)
            .Select(s => s.Rect.Center(s.Height + 1f)).ToList();
        var fixedCoins = new List<Vector3>();
        // Fixed coins are checked in list order against the kept ones and the roof coins. The
        // distance here includes height, unlike in Spread, so a coin below a tall roof can still
        // pass.
        foreach (var g in ground)
            if (fixedCoins.All(x => Vector3.Distance(x, g) >= 30f) && roof.All(x => Vector3.Distance(x, g) >= 30f)) fixedCoins.Add(g);
        var existing = fixedCoins.Concat(roof).ToList();
        // Alleys make the ground coins up to 21: with 9 fixed coins kept, at most 12 are added.
        // Fixed and roof coins are given as existing points, so alley coins stay 30 m from both.
        var alleys = Spread(alleyCoins, 21 - fixedCoins.Count, v => v, 30f, rng, existing);
        var list = new List<CoinSite>();
        foreach (var r in roof) list.Add(new CoinSite(0, r, true));
        foreach (var g in fixedCoins.Concat(alleys)) list.Add(new CoinSite(0, g, false));
        sites.Coins = list;
    }

    private void PlaceAirCircuits()
    {
        var rng = Stream("sites/AirCircuit");
        var c = layout.CityRect;
        // Circuit centres lie 27 % of the city's width from the origin on each axis, shifted by up
        // to 20 m. In a city 1000 m wide, that is about 270 m out in each diagonal direction.
        float q = c.Width * 0.27f;
        var list = new List<AirCircuitSite>();
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var centre = new Vector3(Snap((sx * q) + rng.Range(-20f, 20f)), 0f, Snap((sz * q) + rng.Range(-20f, 20f)));
            const float radius = 90f;
            float highest = 0f;
            foreach (var b in buildings)
            {
                float ringDistance = RingDistance(b.Footprint, centre, radius);
                // Only buildings within 30 m of the ring itself matter, so a tower in the middle
                // of the circle does not raise it. Roof details count where they rise above the
                // building.
                if (ringDistance <= 30f) highest = MathF.Max(highest, b.RoofDetails.Length > 0 ? MathF.Max(b.Height, b.RoofDetails.Max(d => d.Top)) : b.Height);
            }
            // The whole circuit flies at one height, 20 m above the tallest thing near the ring,
            // or at 20 m if nothing is near.
            float altitude = highest + 20f;
            var pts = new Vector3[12];
            for (int k = 0; k < 12; k++) pts[k] = centre + (Compass.Forward(k * 30f) * radius) + new Vector3(0, altitude, 0);
            list.Add(new AirCircuitSite(0, centre, radius, altitude, pts));
        }
        sites.AirCircuits = list;
    }

    /// <summary>The horizontal distance from a circle to the nearest point of a rectangle.</summary>
    internal static float RingDistance(Rect2 r, Vector3 centre, float radius)
    {
        float near = r.DistanceTo(centre.X, centre.Z);
        float dx = MathF.Max(MathF.Abs(r.MinX - centre.X), MathF.Abs(r.MaxX - centre.X));
        float dz = MathF.Max(MathF.Abs(r.MinZ - centre.Z), MathF.Abs(r.MaxZ - centre.Z));
        float far = MathF.Sqrt((dx * dx) + (dz * dz));
        // The circle crosses the rectangle when the radius lies between the nearest point and the
        // farthest corner. Otherwise the rectangle is wholly outside or inside. For radius 90,
        // near 100 and far 130 give 10, near 40 and far 70 give 20, and near 80 and far 110 give
        // 0.
        if (near <= radius && far >= radius) return 0f;
        return MathF.Min(MathF.Abs(near - radius), MathF.Abs(far - radius));
    }

    private void PlaceLandmarks()
    {
        var list = new List<LandmarkSite>();
        void Block(string name, BlockLayout b)
        {
            var side = Direction.S;
            var along = b.Rect.CenterX;
            // The south road is preferred and the north one is the substitute. A block with
            // neither at its middle gets no landmark at all.
            var f = FrontageOf(b, side, along) ?? FrontageOf(b, Direction.N, along);
            if (f is not { } fr) return;
            float a = Math.Clamp(along, fr.Piece.StartEdge + 10f, fr.Piece.EndEdge - 10f);
            // Each landmark has a point for walking, 2 m in from the kerb, and one for driving. At
            // measures from the kerb, so the lane's offset is subtracted from half the road width.
            list.Add(new LandmarkSite(0, name, fr.At(a, 2f, PlatformTop), fr.At(a, -(fr.Piece.HalfWidth - LaneOffset(fr.Piece.Class, 0)), 0f)));
        }
        void Outside(string name, Vector3 walk, Vector3 nearRing)
        {
            var piece = pieces.OrderBy(pc => Compass.HorizontalDistance((pc.Start + pc.End) / 2, nearRing)).First();
            var lane = CityLayout.LanePointsOf(lanes[piece.Positive[0]], roads, segments);
            var drive = lane.OrderBy(v => Compass.HorizontalDistance(v, nearRing)).First();
            // The nearest lane point alone can be far off on a straight lane with few points. On
            // one from 0 to 100 with the target at 50, both ends are 50 m away, so the middle is
            // used when it is nearer.
            var mid = (lane[0] + lane[^1]) / 2;
            list.Add(new LandmarkSite(0, name, walk, Compass.HorizontalDistance(mid, nearRing) < Compass.HorizontalDistance(drive, nearRing) ? mid : drive));
        }
        Block("Plaza", blocks.First(b => b.District == District.Plaza));
        Block("Park", blocks.First(b => b.District == District.Park));
        // Park and skatepark share a block and so get the same two points, as do the police and
        // fire stations.
        Block("Skatepark", blocks.First(b => b.District == District.Park));
        Block("Hospital", blocks.First(b => b.CivicRole == "Hospital"));
        Block("PoliceStation", blocks.First(b => b.CivicRole == "PoliceFire"));
        Block("FireStation", blocks.First(b => b.CivicRole == "PoliceFire"));
        Block("Downtown", blocks.First(b => b.District == District.Downtown));
        foreach (var s in shops)
        {
            var b = buildings[s.BuildingId];
            if (b.BlockId >= 0) Block(s.Shop switch { ShopKind.Guns => "GunShop", ShopKind.Clothes => "ClothesShop", _ => "SkateShop" }, blocks[b.BlockId]);
        }
        string[] quadrant = ["SouthWest", "SouthEast", "NorthEast", "NorthWest"];
        for (int qd = 0; qd < 4; qd++)
        {
            // Turns the index into signs matching the names: 0 is south-west (-1, -1), 1
            // south-east (1, -1), 2 north-east (1, 1) and 3 north-west (-1, 1). A block centred
            // exactly on an axis has sign 0 and belongs to no quadrant.
            int sx = qd is 0 or 3 ? -1 : 1, sz = qd < 2 ? -1 : 1;
            // The lowest id wins, so the choice does not depend on the order of the block list. A
            // quadrant without such a block is skipped.
            var mid = blocks.Where(b => b.District == District.Midtown && MathF.Sign(b.Rect.CenterX) == sx && MathF.Sign(b.Rect.CenterZ) == sz).OrderBy(b => b.Id).FirstOrDefault();
            if (mid is not null) Block("Midtown" + quadrant[qd], mid);
            var res = blocks.Where(b => b.District == District.Residential && MathF.Sign(b.Rect.CenterX) == sx && MathF.Sign(b.Rect.CenterZ) == sz).OrderBy(b => b.Id).FirstOrDefault();
            if (res is not null) Block("Residential" + quadrant[qd], res);
        }
        var ind = blocks.Where(b => b.District == District.Industrial).OrderBy(b => b.Id).FirstOrDefault();
        if (ind is not null) Block("Industrial", ind);
        var c = layout.CityRect;
        // These places lie beyond the city, so the walking point is the end of their path, while
        // the driving point is sought near where that path meets the city's edge.
        Outside("AirfieldApron", airfieldPathEnd, new Vector3(c.MinX, 0, airfieldZ));
        Outside("NorthLandfill", northPathEnd, new Vector3(northPathEnd.X, 0, c.MaxZ));
        Outside("EastLandfill", eastPathEnd, new Vector3(c.MaxX, 0, eastPathEnd.Z));
        sites.Landmarks = list;
    }
}
