/*
 * Builds one CitySites from the results of the earlier layout steps, every site made here carrying
 * id 0 until SiteNumberingStep numbers it. Run creates a single instance, whose Place methods
 * write to the shared sites object, and then copies over the lists that other steps have already
 * finished. Each Place method takes its own named random stream, so a change to the draws in one
 * leaves the others' alone. The order of calls matters in one place: the vehicle spots are checked
 * against the ATMs, which must be placed before them. List order counts too, since the ids follow
 * it.
 */
using System.Numerics;
using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>
/// Gathers every site list of the city, unnumbered: the places the blocks kept free, the shops and garages,
/// the kerbside sites, and the sites placed here each from its own stream (ATMs, army points, quest givers,
/// street vehicle spots, coins, air circuits) or by rule (landfills, helipads, the airfield, landmarks).
/// </summary>
internal sealed class SiteStep
{
    private readonly CityGrid grid;
    private readonly BlockGrid blocks;
    private readonly BlockInteriors interiors;
    private readonly Outskirts outskirts;
    private readonly ReservedSpots reserved;
    private readonly IReadOnlyList<BuildingLayout> buildings;
    private readonly IReadOnlyList<LotPlan> lotPlans;
    private readonly CityStreams streams;
    /// <summary>
    /// Filled by PlaceAtms and read again by PlaceVehicleSpots, which keeps parked rides away from
    /// the machines.
    /// </summary>
    private readonly List<AtmSite> atms = new();
    private readonly CitySites sites = new();

    private SiteStep(CityParameters p, CityGrid grid, BlockGrid blocks, BlockInteriors interiors, Outskirts outskirts, BuildingSites buildingSites, CityStreams streams)
    {
        PlatformTop = p.KerbHeight;
        this.grid = grid;
        this.blocks = blocks;
        this.interiors = interiors;
        this.outskirts = outskirts;
        this.streams = streams;
        reserved = interiors.Reserved;
        buildings = buildingSites.Buildings;
        lotPlans = buildingSites.LotPlans;
    }

    private float PlatformTop { get; }

    /// <summary>
    /// Sets the single sites first, then the lists. PlaceAtms has to come before PlaceVehicleSpots,
    /// and the landfills before the service bays, which include the landfills' depot bays.
    /// </summary>
    public static CitySites Run(CityParameters p, CityGrid grid, BlockGrid blocks, RoadNetwork network, BlockInteriors interiors, Outskirts outskirts,
        BuildingSites buildingSites, KerbsideSites kerbside, CityStreams streams)
    {
        var step = new SiteStep(p, grid, blocks, interiors, outskirts, buildingSites, streams);
        var reserved = interiors.Reserved;
        var sites = step.sites;
        sites.PlayerInit = new PoseSite(0, SiteKind.PlayerInit, reserved.PlayerInit);
        sites.HospitalRespawn = new PoseSite(0, SiteKind.HospitalRespawn, reserved.HospitalRespawn);
        sites.PoliceRespawn = new PoseSite(0, SiteKind.PoliceRespawn, reserved.PoliceRespawn);
        step.PlaceAtms();
        sites.Atms = step.atms;
        sites.Landfills = [Landfill("NorthLandfill", outskirts.NorthYard, Direction.S), Landfill("EastLandfill", outskirts.EastYard, Direction.W)];
        // A new list, so that adding bays leaves the kerbside step's own list unchanged. The
        // kerbside bays come first, then the landfills' depots, then the reserved ones, and the
        // ids follow that order.
        var serviceBays = new List<ServiceBaySite>(kerbside.ServiceBays);
        foreach (var l in sites.Landfills)
            foreach (var bay in l.DepotBays) serviceBays.Add(new ServiceBaySite(0, bay, ServiceKind.GarbageTruck));
        foreach (var (pose, service) in reserved.ServiceBays) serviceBays.Add(new ServiceBaySite(0, pose, service));
        sites.ServiceBays = serviceBays;
        sites.Helipads =
        [
            new HelipadSite(0, new Vector3(outskirts.Apron.MaxX - 30, 0f, outskirts.AirfieldZ), 90f, 10f),
            new HelipadSite(0, reserved.PoliceHelipad, 0f, 10f),
            new HelipadSite(0, reserved.HospitalHelipad, 0f, 10f),
        ];
        sites.Airfield = new AirfieldSite(0, outskirts.Runway, outskirts.Apron, outskirts.HangarIds, new Pose(new Vector3(outskirts.Runway.CenterX, 0f, outskirts.Runway.MinZ + 25f), 0f));
        step.PlaceArmyPoints();
        step.PlaceQuestGivers();
        step.PlaceVehicleSpots();
        step.PlaceCoins();
        step.PlaceAirCircuits();
        sites.Landmarks = LandmarkStep.Run(p, grid, blocks, network, outskirts, buildingSites, reserved.SkateFloor);
        sites.Skatepark = new SkateparkSite(0, reserved.SkateFloor, p.KerbHeight, reserved.Ramps.ToArray());
        sites.Shops = buildingSites.Shops;
        sites.Garages = buildingSites.Garages;
        sites.NoClimbZones = buildingSites.NoClimbZones;
        sites.TaxiSpots = kerbside.TaxiSpots;
        sites.Dumpsters = kerbside.Dumpsters;
        sites.ParkingBays = kerbside.ParkingBays;
        return sites;
    }

    /// <summary>
    /// Collects one wall position for each suitable building on a sidewalk, then asks for up to two
    /// near the player's start and fills up towards eight over the whole city, with a spacing of 80
    /// m.
    /// </summary>
    private void PlaceAtms()
    {
        var rng = streams.Stream("sites/Atm");
        var player = reserved.PlayerInit.Position;
        var candidates = new List<(BuildingLayout B, Pose Pose)>();
        // A negative Building means the lot has none; the test keeps it from being used as an
        // index into buildings.
        foreach (var plan in lotPlans.Where(l => l.TouchesSidewalk && l.Building >= 0))
        {
            var b = buildings[plan.Building];
            if (b.Use != BuildingUse.Generic || b.District is not (District.Downtown or District.Midtown or District.Residential)) continue;
            var fp = b.Masses[0].Footprint;
            var outward = Compass.Vector(b.Front);
            // The machine stands 3 m to the right of the front's centre, as seen facing outward,
            // which leaves the middle of the front free, and 0.35 m out from the wall, facing away
            // from it.
            var wall = FrontCentre(fp, b.Front, PlatformTop) + (Compass.RightOf(outward) * 3f);
            candidates.Add((b, new Pose(wall + (outward * 0.35f), Compass.YawOf(outward))));
        }
        var near = candidates.Where(c => Compass.HorizontalDistance(c.Pose.Position, player) <= 150f).ToList();
        var chosen = FarthestPoints.Spread(near, 2, c => c.Pose.Position, 80f, rng);
        // The near machines are candidates here as well, so their positions are handed over as
        // points to keep clear of. Two near ones leave six to find, none leaves all eight.
        chosen.AddRange(FarthestPoints.Spread(candidates, 8 - chosen.Count, c => c.Pose.Position, 80f, rng, chosen.Select(c => c.Pose.Position).ToList()));
        // The interaction point lies 1 m in front of the machine, where its user stands;
        // PlaceVehicleSpots measures from this point, not from the machine.
        foreach (var (_, pose) in chosen) atms.Add(new AtmSite(0, pose, pose.Position + (pose.Forward * 1f)));
    }

    // ---- open-ground sites --------------------------------------------------------------------------

    private static LandfillSite Landfill(string name, Rect2 yard, Direction gateSide)
    {
        // Everything in the landfill is laid out from the gate along the inward direction, so the
        // same sums serve a gate on any side.
        var inward = -Compass.Vector(gateSide);
        var gate = FrontCentre(yard, gateSide, 0f);
        // The depth is measured along the way in: a north or south gate uses the yard's z extent,
        // an east or west gate its x extent.
        float depth = gateSide is Direction.N or Direction.S ? yard.Depth : yard.Width;
        var across = Compass.RightOf(inward);
        // The tip lies 10 m short of the yard's full depth: in a yard 60 m deep it is 50 m in from
        // the gate.
        var tip = gate + (inward * (depth - 10f));
        // Two depot bays, 10 m inside the gate and 12 m to either side of its axis, so the 24 m
        // between them leaves the way to the tip open. Both face into the yard.
        var bays = new[]
        {
            new Pose(gate + (inward * 10f) + (across * 12f), Compass.YawOf(inward)),
            new Pose(gate + (inward * 10f) - (across * 12f), Compass.YawOf(inward)),
        };
        return new LandfillSite(0, name, tip, 15f, yard, new Pose(gate, Compass.YawOf(inward)), bays);
    }

    /// <summary>
    /// Places six tank points and six mech points, partly at fixed offsets from the city's edge and
    /// partly on ground other steps reserved. J draws from the stream at every call, so adding,
    /// removing or reordering an entry that uses it shifts the jitter of the later ones.
    /// </summary>
    private void PlaceArmyPoints()
    {
        var rng = streams.Stream("sites/ArmyPoint");
        var c = grid.CityRect;
        float J() => Snap(rng.Range(-15f, 15f));
        // Only generic industrial buildings whose lot is filled with yard count, and YardCentre
        // returns null for a yard too small to use; those are dropped here.
        var yardPoints = lotPlans.Where(l => l.Lot.Kind == LotKind.Building && l.Building >= 0 && buildings[l.Building].District == District.Industrial
                && buildings[l.Building].Use == BuildingUse.Generic && l.Fill == SurfaceKind.Yard)
            .Select(l => YardCentre(l)).Where(v => v.HasValue).Select(v => v!.Value).ToList();
        var tanks = new List<Vector3>
        {
            new Vector3(outskirts.Apron.CenterX, 0f, outskirts.AirfieldZ),
            outskirts.NorthYard.Center(0f) + new Vector3(J(), 0, 0),
            outskirts.EastYard.Center(0f) + new Vector3(0, 0, J()),
            new Vector3(J(), 0f, c.MinZ - 220f),
            new Vector3(c.MaxX + 260f, 0f, c.MinZ + 150f + J()),
        };
        // The industrial yard farthest from the other points (the landfills lie just beyond the industrial quarter).
        var industrial = yardPoints.Count > 0
            ? yardPoints.OrderByDescending(y => tanks.Min(t => Compass.HorizontalDistance(t, y))).First()
            : new Vector3(c.MaxX + 200, 0, c.MaxZ + 200);
        // The industrial point was chosen against the five other points before it joins them, so
        // it is never compared with itself. At index 3 it follows the two landfill yards, and that
        // place decides its id.
        tanks.Insert(3, industrial);
        var mechs = new[]
        {
            reserved.ParkMech,
            reserved.PlazaMech,
            new Vector3(outskirts.Runway.MinX - 200f, 0f, outskirts.AirfieldZ + 300f + J()),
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
        // First throws when the plan has no footprint piece, so the caller must pass only lots
        // that hold a building.
        var fp = plan.Pieces.First(x => x.Kind == SurfaceKind.Footprint).Rect;
        var lot = plan.Lot.Rect;
        // The lot is cut off at the footprint's front face. With a south front, a lot starting at
        // z = 0 and a footprint starting at z = 14, the yard runs from 0 to 14.
        var yard = plan.Front switch
        {
            Direction.S => lot with { MaxZ = fp.MinZ },
            Direction.N => lot with { MinZ = fp.MaxZ },
            Direction.W => lot with { MaxX = fp.MinX },
            _ => lot with { MinX = fp.MaxX },
        };
        // A yard narrower than 10 m either way gives no point; the caller then looks to the other
        // lots.
        if (MathF.Min(yard.Width, yard.Depth) < 10f) return null;
        return yard.Center(PlatformTop);
    }

    /// <summary>
    /// Gathers the reserved spots and the courtyards on a sidewalk, then walks through them in
    /// order and keeps up to six that are at least 100 m apart. Candidate order therefore decides
    /// who wins when two lie close together.
    /// </summary>
    private void PlaceQuestGivers()
    {
        var rng = streams.Stream("sites/QuestGiver");
        var candidates = new List<Pose>(reserved.QuestSpots);
        foreach (var plan in lotPlans.Where(l => l.Lot.Kind == LotKind.Courtyard && l.TouchesSidewalk))
        {
            var r = plan.Lot.Rect;
            var inward = -Compass.Vector(plan.Front);
            var at = FrontCentre(r, plan.Front, PlatformTop) + (inward * 4f);
            // The giver stands 4 m inside the courtyard's front; a tree within 4 m of that point
            // rules the courtyard out.
            if (interiors.Trees.Any(t => Compass.HorizontalDistance(t.Position, at) < 4f)) continue;
            candidates.Add(new Pose(at, Compass.Yaw(plan.Front)));
        }
        // Reserved spots first (the plaza, the park, the hospital's forecourt), then the widest corners.
        var chosen = new List<Pose>();
        // Greedy: a candidate is kept if it is 100 m or more from all those kept so far, and a
        // kept one is never given up for a better later one. Fewer than six may remain.
        foreach (var c in candidates)
        {
            if (chosen.Count >= 6) break;
            if (chosen.All(x => Compass.HorizontalDistance(x.Position, c.Position) >= 100f)) chosen.Add(c);
        }
        _ = rng;
        var list = new List<QuestGiverSite>();
        // The first three kept get the unrepeatable quests, so the order of the candidates also
        // settles the kind.
        for (int k = 0; k < chosen.Count; k++) list.Add(new QuestGiverSite(0, chosen[k], k < 3 ? QuestKind.Unrepeatable : QuestKind.Repeatable));
        sites.QuestGivers = list;
    }

    /// <summary>
    /// Takes every reserved rack, then fills up towards twelve with spots at the corners of
    /// residential blocks. Four racks, for example, leave eight corners to ask for.
    /// </summary>
    private void PlaceVehicleSpots()
    {
        var rng = streams.Stream("sites/StreetVehicleSpot");
        var list = new List<PoseSite>();
        foreach (var r in reserved.VehicleRacks) list.Add(new PoseSite(0, SiteKind.StreetVehicleSpot, r));
        var corners = new List<Pose>();
        foreach (var b in blocks.Blocks.Where(b => b.District == District.Residential))
        {
            // Each block offers two opposite corners, 8 m along from the corner and 0.7 m outside
            // the interior, facing away from the block: 180° on the low z side, 0° on the high z
            // side.
            var i = b.Interior;
            // Against the back of the sidewalk, a little way from the block's corner.
            corners.Add(new Pose(new Vector3(i.MinX + 8f, PlatformTop, i.MinZ - 0.7f), 180f));
            corners.Add(new Pose(new Vector3(i.MaxX - 8f, PlatformTop, i.MaxZ + 0.7f), 0f));
        }
        // A ride parked there would stand where people queue at a cash machine.
        corners.RemoveAll(c => atms.Exists(a => Compass.HorizontalDistance(a.InteractionPoint, c.Position) < 2f));
        foreach (var c in FarthestPoints.Spread(corners, 12 - list.Count, x => x.Position, 40f, rng)) list.Add(new PoseSite(0, SiteKind.StreetVehicleSpot, c));
        sites.StreetVehicleSpots = list;
    }

    /// <summary>
    /// Chooses roof coins first, then the fixed ground coins that keep clear of them, and last
    /// fills up with alley coins. Both spreads draw from the same stream, so a change to the roof
    /// candidates can alter the alleys chosen as well.
    /// </summary>
    private void PlaceCoins()
    {
        var rng = streams.Stream("sites/Coin");
        var roofCandidates = new List<Vector3>();
        foreach (var b in buildings)
        {
            // Leaves out special buildings, those over 45 m high and those that belong to no
            // block.
            if (b.Use != BuildingUse.Generic || b.Height > 45f || b.BlockId < 0) continue;
            var top = b.Masses.OrderByDescending(m => m.Top).First();
            var spot = top.Footprint.Center(top.Top + 1f);
            // A coin hangs 1 m above the middle of the highest mass. If a roof detail, widened by
            // 1 m, covers that point, the coin moves to 2 m in from the low x, low z corner; if
            // that is covered too, the building is skipped.
            if (b.RoofDetails.Any(d => d.Footprint.Inset(-1f).Contains(spot))) spot = new Vector3(top.Footprint.MinX + 2f, top.Top + 1f, top.Footprint.MinZ + 2f);
            if (b.RoofDetails.Any(d => d.Footprint.Inset(-1f).Contains(spot))) continue;
            roofCandidates.Add(spot);
        }
        var roof = FarthestPoints.Spread(roofCandidates, 10, v => v, 30f, rng);

        var ground = new List<Vector3>(reserved.GroundCoins) { reserved.SkateCoin1, reserved.SkateCoin2 };
        ground.Add(outskirts.AirfieldPathEnd + new Vector3(-8f, 1f, 0f));
        ground.Add(new Vector3(outskirts.Apron.MaxX - 10f, 1f, outskirts.Apron.MinZ + 10f));
        ground.Add(outskirts.NorthPathEnd + new Vector3(0f, 1f, -6f));
        ground.Add(outskirts.EastPathEnd + new Vector3(-6f, 1f, 0f));
        var alleyCoins = interiors.Surfaces.Where(s => s.Kind == SurfaceKind.Alley && s.Rect.Width * s.Rect.Depth > 60f)
            .Select(s => s.Rect.Center(s.Height + 1f)).ToList();
        var fixedCoins = new List<Vector3>();
        // The distance is taken in three dimensions, so height counts towards the 30 m. Earlier
        // entries win, which puts the reserved ground coins ahead of the airfield and path ones.
        foreach (var g in ground)
            if (fixedCoins.All(x => Vector3.Distance(x, g) >= 30f) && roof.All(x => Vector3.Distance(x, g) >= 30f)) fixedCoins.Add(g);
        var existing = fixedCoins.Concat(roof).ToList();
        // Alleys make the ground coins up to 21: if 9 fixed ones were kept, 12 are asked for. The
        // roof and fixed coins are passed along as points to keep clear of.
        var alleys = FarthestPoints.Spread(alleyCoins, 21 - fixedCoins.Count, v => v, 30f, rng, existing);
        var list = new List<CoinSite>();
        foreach (var r in roof) list.Add(new CoinSite(0, r, true));
        foreach (var g in fixedCoins.Concat(alleys)) list.Add(new CoinSite(0, g, false));
        sites.Coins = list;
    }

    /// <summary>
    /// Lays four level rings of twelve points, one for each pair of signs, each high enough to pass
    /// over the buildings beneath its line.
    /// </summary>
    private void PlaceAirCircuits()
    {
        var rng = streams.Stream("sites/AirCircuit");
        var c = grid.CityRect;
        // The offsets are measured from the world origin, so the rings cover the city's four
        // quarters only while it is centred there. A width of 1000 m gives 270, and with the
        // jitter a centre from 250 to 290 m out on each axis.
        float q = c.Width * 0.27f;
        var list = new List<AirCircuitSite>();
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var centre = new Vector3(Snap((sx * q) + rng.Range(-20f, 20f)), 0f, Snap((sz * q) + rng.Range(-20f, 20f)));
            const float radius = 90f;
            float highest = 0f;
            foreach (var b in buildings)
            {
                // Only buildings within 30 m of the ring's line count; a tower in the middle of
                // the circle does not raise the altitude.
                float ringDistance = RingDistance(b.Footprint, centre, radius);
                // Roof details can stand higher than the building's own height, so the greater of
                // the two is taken. The empty case is tested first because Max throws on an empty
                // sequence of floats.
                if (ringDistance <= 30f) highest = MathF.Max(highest, b.RoofDetails.Length > 0 ? MathF.Max(b.Height, b.RoofDetails.Max(d => d.Top)) : b.Height);
            }
            // The ring flies 20 m above the highest building near it, or at 20 m where there is
            // none.
            float altitude = highest + 20f;
            var pts = new Vector3[12];
            // Twelve steps of 30° close the circle; the first point is not repeated at the end.
            for (int k = 0; k < 12; k++) pts[k] = centre + (Compass.Forward(k * 30f) * radius) + new Vector3(0, altitude, 0);
            list.Add(new AirCircuitSite(0, centre, radius, altitude, pts));
        }
        sites.AirCircuits = list;
    }

    /// <summary>The horizontal distance from a circle to the nearest point of a rectangle.</summary>
    internal static float RingDistance(Rect2 r, Vector3 centre, float radius)
    {
        // The near and far distances of the rectangle from the centre bound all its points; the
        // far one is always reached at a corner, hence the greater offset on each axis.
        float near = r.DistanceTo(centre.X, centre.Z);
        float dx = MathF.Max(MathF.Abs(r.MinX - centre.X), MathF.Abs(r.MaxX - centre.X));
        float dz = MathF.Max(MathF.Abs(r.MinZ - centre.Z), MathF.Abs(r.MaxZ - centre.Z));
        float far = MathF.Sqrt((dx * dx) + (dz * dz));
        // The rectangle has points both inside and outside the circle, or touches it, so the line
        // itself meets it.
        if (near <= radius && far >= radius) return 0f;
        // Otherwise it lies wholly on one side. For a radius of 90, near 110 and far 140 give 20
        // from outside, and near 10 and far 70 give 20 from inside; the smaller difference is
        // right in both cases.
        return MathF.Min(MathF.Abs(near - radius), MathF.Abs(far - radius));
    }
}
