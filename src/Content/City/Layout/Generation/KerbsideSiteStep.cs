/*
 * Places what stands along the kerbs. Run drives four placing methods on one instance, and they
 * share the clearances: each tests a stretch of sidewalk with IsClear and claims it with Keep, so
 * the order of the calls decides who gets the space. Parking bays come last and fill what remains.
 * Positions come from Frontage.At, where a negative distance from the kerb lies on the road.
 * Dumpsters and kerbside bays use streets only, while taxi spots may also stand on avenues.
 */
using System.Numerics;
using static Content.City.LayoutMath;

namespace Content.City;

/// <summary>
/// The sites along the kerbs, in this order so each keeps clear of those before it: the taxi rank by the plaza
/// and the bus terminus (stream "sites/ServiceBay"), the taxi spots and bus stops with their shelters
/// ("sites/TaxiSpot"), the dumpsters ("sites/Dumpster"), then the parking bays in what is left and in the car parks.
/// </summary>
internal sealed class KerbsideSiteStep
{
    private readonly CityParameters p;
    private readonly CityGrid grid;
    private readonly BlockGrid blocks;
    private readonly RoadNetwork network;
    private readonly ReservedSpots reserved;
    private readonly IReadOnlyList<LotPlan> lotPlans;
    private readonly CityStreams streams;
    /// <summary>
    /// Shelters are numbered upwards from here, so the caller must pass the first id that is free.
    /// </summary>
    private readonly int firstStructureId;
    private readonly KerbClearances clearances;
    private readonly List<ServiceBaySite> serviceBays = new();
    private readonly List<TaxiSpotSite> taxiSpots = new();
    private readonly List<DumpsterSite> dumpsters = new();
    private readonly List<ParkingBaySite> parkingBays = new();
    private readonly List<StructureLayout> shelters = new();
    private readonly List<BlockProp> busStopProps = new();

    private KerbsideSiteStep(CityParameters p, CityGrid grid, BlockGrid blocks, RoadNetwork network, ReservedSpots reserved, BuildingSites buildingSites, int firstStructureId, CityStreams streams)
    {
        this.p = p;
        this.grid = grid;
        this.blocks = blocks;
        this.network = network;
        this.reserved = reserved;
        this.streams = streams;
        this.firstStructureId = firstStructureId;
        lotPlans = buildingSites.LotPlans;
        // Working on a copy leaves the building step's claims as they were; the widened set goes
        // out with the result.
        clearances = buildingSites.Clearances.Copy();
    }

    private float PlatformTop => p.KerbHeight;

    /// <summary>Places the kerbside sites; the shelters take the structure ids from firstStructureId.</summary>
    public static KerbsideSites Run(CityParameters p, CityGrid grid, BlockGrid blocks, RoadNetwork network, ReservedSpots reserved, BuildingSites buildingSites, int firstStructureId, CityStreams streams)
    {
        var step = new KerbsideSiteStep(p, grid, blocks, network, reserved, buildingSites, firstStructureId, streams);
        step.PlaceKerbsideServiceBays();
        step.PlaceTaxiSpots();
        step.PlaceDumpsters();
        step.PlaceParkingBays();
        return new KerbsideSites(step.serviceBays, step.taxiSpots, step.dumpsters, step.parkingBays, step.shelters, step.busStopProps, step.clearances);
    }

    private void PlaceKerbsideServiceBays()
    {
        var rng = streams.Stream("sites/ServiceBay");
        // The taxi rank beside the plaza, on a street side.
        var plaza = blocks.Blocks.First(b => b.District == District.Plaza);
        // The first side that is a street and has a frontage gets the rank, so south is preferred.
        // If no side qualifies, there is no rank.
        foreach (var side in new[] { Direction.S, Direction.E, Direction.N, Direction.W })
        {
            if (grid.SideIsAvenue(plaza, side)) continue;
            var along = AlongOf(side, plaza.Rect.Center(0f));
            if (network.FrontageOf(plaza, side, along) is not { } f) continue;
            float a = f.Middle;
            // The two bays stand 7 m apart, 1.25 m out from the kerb at road height; the claim
            // below reaches 8 m either way from the middle.
            serviceBays.Add(new ServiceBaySite(0, new Pose(f.At(a - 3.5f, -1.25f, 0f), f.TrafficYaw), ServiceKind.Taxi));
            serviceBays.Add(new ServiceBaySite(0, new Pose(f.At(a + 3.5f, -1.25f, 0f), f.TrafficYaw), ServiceKind.Taxi));
            clearances.Keep(f, a - 8f, a + 8f);
            break;
        }
        // The bus terminus by downtown, on a street side of a downtown block.
        var candidates = new List<Frontage>();
        // The clearance test covers the same 16 m that the terminus claims, so it cannot overlap
        // the taxi rank placed just before.
        foreach (var b in blocks.Blocks.Where(b => b.District == District.Downtown))
            foreach (var side in new[] { Direction.S, Direction.E, Direction.N, Direction.W })
                if (!grid.SideIsAvenue(b, side) && network.FrontageOf(b, side, AlongOf(side, b.Rect.Center(0f))) is { } f && clearances.IsClear(f, f.Middle - 8f, f.Middle + 8f)) candidates.Add(f);
        // Without a candidate there is no terminus and nothing is drawn from the stream.
        if (candidates.Count > 0)
        {
            var f = candidates[rng.Range(0, candidates.Count)];
            float a = f.Middle;
            serviceBays.Add(new ServiceBaySite(0, new Pose(f.At(a, -1.25f, 0f), f.TrafficYaw), ServiceKind.Bus));
            clearances.Keep(f, a - 8f, a + 8f);
        }
    }

    private void PlaceTaxiSpots()
    {
        var rng = streams.Stream("sites/TaxiSpot");
        var hospital = blocks.Blocks.First(b => b.CivicRole == "Hospital");
        var entrance = reserved.HospitalEntrance;
        TaxiSpotSite? hospitalSpot = null;
        if (network.FrontageOf(hospital, Direction.S, entrance.X) is { } hf)
        {
            // Aims 12 m to the low-X side of the entrance but stays 14 m from both ends of the
            // piece: for an entrance at 40 on a piece from 0 to 90 the spot is at 28. The piece
            // must be at least 28 m long, or Clamp throws.
            float a = Math.Clamp(entrance.X - 12f, hf.Piece.StartEdge + 14f, hf.Piece.EndEdge - 14f);
            // TaxiSpot claims its stretch at once, so the candidates gathered below already keep
            // clear of this spot.
            hospitalSpot = TaxiSpot(hf, a, busStop: false, hospitalSpot: true);
        }
        var candidates = new List<(Frontage F, float A)>();
        foreach (var f in network.BlockFrontages(blocks, streetsOnly: false))
        {
            // The hospital's block has its own spot, so its other frontages are left out.
            if (blocks.BlockBeside(f.Piece, f.Side) == hospital.Id) continue;
            float a = f.Middle;
            if (clearances.IsClear(f, a - 7f, a + 7f)) candidates.Add((f, a));
        }
        // The hospital's waiter seeds the spread, which keeps the other spots at least 60 m from
        // it. Without it the first spot is a random candidate.
        var existing = hospitalSpot is null ? new List<Vector3>() : [hospitalSpot.Waiter.Position];
        var chosen = FarthestPoints.Spread(candidates, 16, c => c.F.At(c.A, 1.5f, 0f), 60f, rng, existing);
        // Even positions below 12 become bus stops, so 0, 2, 4, 6, 8 and 10 give at most six. The
        // earliest picks lie farthest apart, which spreads the stops as well.
        for (int k = 0; k < chosen.Count; k++) taxiSpots.Add(TaxiSpot(chosen[k].F, chosen[k].A, busStop: k % 2 == 0 && k < 12, hospitalSpot: false));
        if (hospitalSpot is not null) taxiSpots.Add(hospitalSpot);
    }

    /// <summary>
    /// Besides building the site, this claims 7 m of sidewalk either way and, for a bus stop, adds
    /// a shelter, a bench and a bin to the step's lists.
    /// </summary>
    private TaxiSpotSite TaxiSpot(Frontage f, float a, bool busStop, bool hospitalSpot)
    {
        float y = PlatformTop;
        bool street = f.Piece.Class == RoadClass.Street;
        var waiter = new Pose(f.At(a, 1.5f, y), f.YawTowardRoad);
        // On a street the marker sits in the middle of the parking lane; on an avenue it sits half
        // a lane out from the kerb.
        var marker = f.At(a, street ? -(p.ParkingLaneWidth / 2) : -(p.LaneWidth / 2), 0f);
        clearances.Keep(f, a - 7f, a + 7f);
        if (busStop)
        {
            // The shelter stands at the back of the sidewalk, leaving the kerb side free for waiting and walking.
            var centre = f.At(a + 2f, 2.9f, y);
            var size = new Vector3(1.4f, 2.5f, 6f);
            // Count is read before the add, so ids run on without gaps. The box is lifted by half
            // its 2.5 m height to stand on the platform, and its 6 m side is turned to run along
            // the road: Z for a column piece, X for a row piece.
            shelters.Add(new StructureLayout(firstStructureId + shelters.Count, StructureKind.Shelter, new BoxVolume(centre + new Vector3(0, 1.25f, 0), f.Piece.AlongColumn ? size : new Vector3(6f, 2.5f, 1.4f), 0f)));
            busStopProps.Add(new BlockProp(-1, PropKind.Bench, new Pose(f.At(a + 2f, 3.0f, y), f.YawTowardRoad)));
            busStopProps.Add(new BlockProp(-1, PropKind.TrashBin, new Pose(f.At(a - 2f, 0.6f, y), f.YawTowardRoad)));
        }
        return new TaxiSpotSite(0, waiter, marker, f.At(a, 0f, y), busStop, hospitalSpot, f.Piece.Id);
    }

    private void PlaceDumpsters()
    {
        var rng = streams.Stream("sites/Dumpster");
        var candidates = new List<(Frontage F, float A)>();
        foreach (var f in network.BlockFrontages(blocks, streetsOnly: true))
        {
            foreach (float offset in new[] { -22f, 22f })
            {
                float a = f.Middle + offset;
                // The spot needs 23 m to the piece's start edge and 11 m to its end edge. On a
                // piece from 0 to 70 the middle is 35, so 13 is refused and 57 is kept.
                if (a - 18f < f.Piece.StartEdge + 5 || a + 6 > f.Piece.EndEdge - 5) continue;
                if (clearances.IsClear(f, a - 7f, a + 7f)) candidates.Add((f, a));
            }
        }
        var chosen = FarthestPoints.Spread(candidates, 24, c => c.F.At(c.A, 0.8f, 0f), 30f, rng);
        foreach (var (f, a) in chosen)
        {
            // The candidates were gathered before this loop claimed anything, so each is tested
            // again against the dumpsters placed since.
            if (!clearances.IsClear(f, a - 7f, a + 7f)) continue;
            float y = PlatformTop;
            var pose = new Pose(f.At(a, 0.8f, y), f.TrafficYaw);
            // This point is 4.7 m out on the road, and the heading is the reverse of the one
            // towards the road, so it faces the dumpster.
            var finish = new Pose(f.At(a, 0.8f - 5.5f, 0f), Compass.YawOf(-Compass.Forward(f.YawTowardRoad)));
            // Upstream is against the traffic on this side.
            float upstream = a - (12f * f.Side);
            // The approach lies 12 m back in the middle of the lane beyond the parking lane: for a
            // = 50 it is at 38 on side +1 and at 62 on side -1.
            var approach = f.At(upstream, -(p.ParkingLaneWidth + (p.LaneWidth / 2)), 0f);
            var site = new DumpsterSite(0, pose, finish, approach, f.At(a, 0.8f + 4f, y), f.At(a - (5f * f.Side), 0.8f, y), f.At(a + (5f * f.Side), 0.8f, y), f.Piece.Id, f.KerbLane);
            dumpsters.Add(site);
            clearances.Keep(f, a - 6f, a + 6f);
        }
    }

    private void PlaceParkingBays()
    {
        const float bay = 6f;
        foreach (var f in network.BlockFrontages(blocks, streetsOnly: true))
        {
            // Both ends leave out the crosswalk, the stop gap and another 12 m, so no bay stands
            // close to a crossing.
            float start = f.Piece.StartEdge + p.CrosswalkWidth + p.StopGap + 12f;
            float end = f.Piece.EndEdge - p.CrosswalkWidth - p.StopGap - 12f;
            // The small tolerance lets a last bay that fits exactly survive float rounding. The
            // loop moves on by itself: 6 m after a bay, 1 m past a blocked start.
            for (float a = start; a + bay <= end + 1e-3f;)
            {
                if (!clearances.IsClear(f, a, a + bay))
                {
                    // With a claim from 20 to 34, a start at 16 is blocked and creeps forward
                    // until 34, where the next bay begins flush with the claim.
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
            // One module is 16 m deep: a 5 m row, a 6 m aisle and a 5 m row facing back, centred
            // 2.5 m and 13.5 m in. Neighbouring modules stand back to back.
            for (float z = r.MinZ; z + 5f <= r.MaxZ; z += 16f)
            {
                for (float x = r.MinX; x + 2.5f <= r.MaxX; x += 2.5f)
                {
                    parkingBays.Add(new ParkingBaySite(0, new Pose(new Vector3(x + 1.25f, PlatformTop, z + 2.5f), 0f), new Vector2(2.5f, 5f), BayKind.Lot));
                    // The second row needs the whole 16 m. A depth of 40 m gives two full modules
                    // and a single row from 32 to 37.
                    if (z + 16f <= r.MaxZ) parkingBays.Add(new ParkingBaySite(0, new Pose(new Vector3(x + 1.25f, PlatformTop, z + 13.5f), 180f), new Vector2(2.5f, 5f), BayKind.Lot));
                }
            }
        }
    }
}
