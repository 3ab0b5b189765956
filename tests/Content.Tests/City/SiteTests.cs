/*
 * Checks where the generator places sites: the ground they stand on, their number, their spacing
 * and their ids. Each theory takes the shared layout for a seed, and ground checks go through that
 * seed's LayoutIndex. Site_counts_and_spacing_hold runs once for each seed and kind from KindCases
 * and picks its assertions in a switch. Distances come from D, which is horizontal, so height does
 * not affect spacing; Apart and RingDistance build the pairwise and air circuit checks.
 */
using System.Numerics;
using Content.City;

namespace Content.Tests.City;

public class SiteTests
{
    public static TheoryData<int> Seeds() => Layouts.SeedData();

    private static float D(Vector3 a, Vector3 b) => Compass.HorizontalDistance(a, b);

    /// <summary>
    /// Compares each pair once, with 1 cm allowed for rounding; a list of fewer than two points
    /// passes, so callers check the count separately.
    /// </summary>
    private static void Apart(IEnumerable<Vector3> points, float min, string what)
    {
        var list = points.ToList();
        for (int i = 0; i < list.Count; i++)
            for (int k = i + 1; k < list.Count; k++)
                Assert.True(D(list[i], list[k]) >= min - 0.01f, $"{what} {i} and {k} are {D(list[i], list[k]):0.0} m apart");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void People_stand_on_walkable_ground_and_vehicles_on_roads(int seed)
    {
        var l = Layouts.Get(seed);
        var index = Layouts.Index(seed);
        var s = l.Sites;
        // One matching area under the point is enough, so a point on a shared edge passes if
        // either side fits. Places for people are asked for area 0 and places for vehicles for
        // area 3.
        void On(Vector3 p, string what, params int[] areas) =>
            Assert.True(index.AreasAt(p).Any(areas.Contains), $"{what} at {p} is on areas [{string.Join(",", index.AreasAt(p))}], not [{string.Join(",", areas)}]");
        On(s.PlayerInit.Pose.Position, "PlayerInit", 0);
        On(s.HospitalRespawn.Pose.Position, "HospitalRespawn", 0);
        On(s.PoliceRespawn.Pose.Position, "PoliceRespawn", 0);
        foreach (var t in s.TaxiSpots) On(t.Waiter.Position, "taxi waiter", 0);
        foreach (var q in s.QuestGivers) On(q.Pose.Position, "quest giver", 0);
        foreach (var a in s.Atms) On(a.InteractionPoint, "ATM", 0);
        foreach (var shop in s.Shops) On(shop.Zone.Center, $"{shop.Shop} zone", 0);
        foreach (var b in s.ParkingBays) On(b.Pose.Position, $"bay {b.Id}", 3);
        foreach (var b in s.ServiceBays) On(b.Pose.Position, $"{b.Service} bay", 3);
        foreach (var h in s.Helipads) On(h.Center, "helipad", 3);
        foreach (var g in s.Garages) On(g.VehicleSpawn.Position, "garage spawn", 3);
        foreach (var d in s.Dumpsters)
        {
            On(d.Finish.Position, "dumpster finish", 3);
            On(d.ApproachPoint, "dumpster approach", 3);
        }
        On(s.Airfield.Airplane.Position, "airplane", 3);
        // Tanks must stand on area 3; the other army points may also use area 0.
        foreach (var a in s.ArmyPoints) On(a.Pose.Position, $"{a.Army} point", a.Army == ArmyKind.Tank ? [3] : [0, 3]);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_landmark_the_generator_names_is_placed_and_the_skatepark_is_named_beside_its_floor(int seed)
    {
        var s = Layouts.Get(seed).Sites;
        // Both lists are sorted, so placing order does not matter, but a missing, extra or
        // repeated name fails.
        Assert.Equal(LandmarkStep.Names.Order(StringComparer.Ordinal), s.Landmarks.Select(m => m.Name).Order(StringComparer.Ordinal));
        var skatepark = s.Landmarks.Single(m => m.Name == "Skatepark");
        float gap = s.Skatepark.Floor.DistanceTo(skatepark.WalkPoint.X, skatepark.WalkPoint.Z);
        Assert.True(gap <= 40f, $"the Skatepark walk point is {gap:0.0} m from the floor");
    }

    /// <summary>
    /// Pairs 8 seeds with 18 kinds, giving 144 separately reported cases. A new kind needs an entry
    /// here and a case in the switch, which has no default branch.
    /// </summary>
    public static TheoryData<int, SiteKind> KindCases()
    {
        var data = new TheoryData<int, SiteKind>();
        foreach (int seed in Layouts.Seeds)
            foreach (var kind in new[] { SiteKind.TaxiSpot, SiteKind.Dumpster, SiteKind.Landfill, SiteKind.Garage, SiteKind.Shop, SiteKind.Atm, SiteKind.QuestGiver, SiteKind.ParkingBay,
                         SiteKind.ServiceBay, SiteKind.StreetVehicleSpot, SiteKind.ArmyPoint, SiteKind.Helipad, SiteKind.Airfield, SiteKind.AirCircuit, SiteKind.Coin,
                         SiteKind.Landmark, SiteKind.Skatepark, SiteKind.NoClimbZone })
                data.Add(seed, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindCases))]
    public void Site_counts_and_spacing_hold(int seed, SiteKind kind)
    {
        var l = Layouts.Get(seed);
        var index = Layouts.Index(seed);
        var s = l.Sites;
        // Limits on distance from the player below are measured from the starting position.
        var player = s.PlayerInit.Pose.Position;
        switch (kind)
        {
            case SiteKind.TaxiSpot:
                Assert.Equal(17, s.TaxiSpots.Count);
                Assert.Single(s.TaxiSpots, t => t.IsHospital);
                Assert.Equal(6, s.TaxiSpots.Count(t => t.IsBusStop));
                Apart(s.TaxiSpots.Select(t => t.Waiter.Position), 60f, "taxi spots");
                // The waiter stands 1.5 m from the kerb point, within 1 cm.
                Assert.All(s.TaxiSpots, t => Assert.InRange(D(t.Waiter.Position, t.KerbPoint), 1.49f, 1.51f));
                // From every point of every lane outside the junction movements, at least 8 of the
                // 17 spots must be more than 100 m away.
                foreach (var lane in l.Lanes.Where(x => x.Movement == LaneMovement.None))
                    foreach (var p in l.LanePoints(lane))
                        Assert.True(s.TaxiSpots.Count(t => D(t.SpotMarker, p) > 100f) >= 8, $"too few far taxi spots from {p}");
                break;
            case SiteKind.Dumpster:
                Assert.Equal(24, s.Dumpsters.Count);
                foreach (var d in s.Dumpsters)
                {
                    // The piece id doubles as an index into Roads.
                    Assert.Equal(RoadClass.Street, l.Roads[d.PieceId].Class);
                    // A truck facing the dumpster from the road stands at right angles to it.
                    float angle = MathF.Abs(Compass.YawOf(d.Dumpster.Forward) - Compass.YawOf(d.Finish.Forward)) % 180f;
                    // The remainder by 180 lets the truck stand on either side: yaws of 350 and 80
                    // differ by 270, which becomes 90.
                    Assert.InRange(angle, 85f, 95f);
                    Assert.InRange(D(d.Finish.Position, d.Dumpster.Position), 5.49f, 5.51f);
                    Assert.True(D(d.ApproachPoint, d.Dumpster.Position) < 20f);
                    Assert.Contains(d.LaneId, l.Roads[d.PieceId].Lanes);
                }
                break;
            case SiteKind.Landfill:
                Assert.Equal(2, s.Landfills.Count);
                // The size check compares areas, 9600 m², so the yard may lie either way round.
                // The yard must also be outside the city rectangle.
                Assert.All(s.Landfills, f => Assert.True(f.Yard.Width * f.Yard.Depth == 120 * 80 && !l.CityRect.Overlaps(f.Yard) && f.DepotBays.Length == 2 && f.Yard.Contains(f.TippingPoint)));
                break;
            case SiteKind.Garage:
                Assert.Equal([0, 1, 2, 3], s.Garages.Select(g => g.Slot).Order());
                // Slots are numbered by distance from the player's start, so sorting by distance
                // must give 0, 1, 2, 3 with slot 0 nearest.
                var byDistance = s.Garages.OrderBy(g => D(g.DoorwayCenter, player)).Select(g => g.Slot).ToList();
                Assert.Equal([0, 1, 2, 3], byDistance);
                // With the two single checks below, the districts account for all four garages: 2
                // + 1 + 1.
                Assert.Equal(2, s.Garages.Count(g => l.Buildings[g.BuildingId].District == District.Residential));
                Assert.Single(s.Garages, g => l.Buildings[g.BuildingId].District == District.Industrial);
                Assert.Single(s.Garages, g => l.Buildings[g.BuildingId].District == District.Midtown);
                Assert.All(s.Garages, g => Assert.Equal(new Vector2(4, 3), g.DoorwaySize));
                break;
            case SiteKind.Shop:
                // Order sorts by the enum's numeric value, so the expected list must stay in that
                // order.
                Assert.Equal([ShopKind.Guns, ShopKind.Skateboards, ShopKind.Clothes], s.Shops.Select(x => x.Shop).Order());
                var gun = s.Shops.Single(x => x.Shop == ShopKind.Guns);
                Assert.Equal(District.Midtown, l.Buildings[gun.BuildingId].District);
                Assert.True(D(gun.Counter.Position, player) <= 250f);
                Assert.True(D(s.Shops.Single(x => x.Shop == ShopKind.Clothes).Counter.Position, player) <= 300f);
                Assert.Equal(District.Park, l.Buildings[s.Shops.Single(x => x.Shop == ShopKind.Skateboards).BuildingId].District);
                // The clothes shop is left out of the display checks; its dress stand is checked
                // after the loop.
                foreach (var shop in s.Shops.Where(x => x.Shop != ShopKind.Clothes))
                {
                    Assert.Equal(16, shop.DisplaySlots.Length);
                    var zone = shop.Zone.Footprint;
                    Assert.All(shop.DisplaySlots, slot => Assert.True(zone.DistanceTo(slot.X, slot.Z) <= 12f, $"{shop.Shop} slot too far"));
                    Assert.All(shop.DisplaySlots, slot => Assert.True(shop.Floor.Footprint.Contains(slot)));
                    Assert.Equal(new Vector3(0f, 0.4f, -2.2f), shop.CameraOffset);
                }
                Assert.Equal(4, s.Shops.Single(x => x.Shop == ShopKind.Skateboards).BoardSpawns.Length);
                Assert.True(s.Shops.Single(x => x.Shop == ShopKind.Clothes).Floor.Footprint.Contains(s.Shops.Single(x => x.Shop == ShopKind.Clothes).DressStand.Position));
                break;
            case SiteKind.Atm:
                Assert.Equal(8, s.Atms.Count);
                Apart(s.Atms.Select(a => a.Pose.Position), 80f, "ATMs");
                Assert.True(s.Atms.Count(a => D(a.Pose.Position, player) <= 150f) >= 2);
                break;
            case SiteKind.QuestGiver:
                Assert.Equal(6, s.QuestGivers.Count);
                Assert.Equal(3, s.QuestGivers.Count(q => q.QuestType == QuestKind.Unrepeatable));
                Apart(s.QuestGivers.Select(q => q.Pose.Position), 100f, "quest givers");
                foreach (var q in s.QuestGivers)
                    for (int a = 0; a < 360; a += 45)
                    {
                        var p = q.Pose.Position + (Compass.Forward(a) * 3f);
                        Assert.True(index.AreasAt(p).Any(x => x is 0 or 4), $"quest giver {q.Id} lacks walkable ground at {p}");
                    }
                break;
            case SiteKind.ParkingBay:
                // Without this, a layout with no kerbside bays would pass the loop below
                // unchecked.
                Assert.Contains(s.ParkingBays, b => b.BayKind == BayKind.Kerbside);
                foreach (var b in s.ParkingBays.Where(b => b.BayKind == BayKind.Kerbside))
                {
                    Assert.All(s.TaxiSpots, t => Assert.True(D(t.SpotMarker, b.Pose.Position) > 6.5f));
                    Assert.All(s.Dumpsters, d => Assert.True(D(d.Dumpster.Position, b.Pose.Position) > 6f));
                    // Covers every surface under the bay's position, so a bay on the edge of
                    // another kind of surface fails.
                    Assert.All(index.At(b.Pose.Position), x => Assert.Equal(SurfaceKind.ParkingLane, x.Kind));
                }
                break;
            case SiteKind.ServiceBay:
                // Bays are counted per service; a service with no bays at all fails on the
                // dictionary look-up, before any count is compared.
                var counts = s.ServiceBays.GroupBy(b => b.Service).ToDictionary(g => g.Key, g => g.Count());
                Assert.Equal(4, counts[ServiceKind.Police]);
                Assert.Equal(2, counts[ServiceKind.Ambulance]);
                Assert.Equal(2, counts[ServiceKind.FireTruck]);
                Assert.Equal(2, counts[ServiceKind.Taxi]);
                Assert.Equal(1, counts[ServiceKind.Bus]);
                Assert.Equal(4, counts[ServiceKind.GarbageTruck]);
                break;
            case SiteKind.StreetVehicleSpot:
                Assert.Equal(12, s.StreetVehicleSpots.Count);
                break;
            case SiteKind.ArmyPoint:
                foreach (var army in new[] { ArmyKind.Tank, ArmyKind.Mech })
                {
                    var pts = s.ArmyPoints.Where(a => a.Army == army).Select(a => a.Pose.Position).ToList();
                    Assert.Equal(6, pts.Count);
                    Apart(pts, 150f, army + " points");
                    // At least half of the six points must lie more than 250 m from the player's
                    // start.
                    Assert.True(pts.Count(p => D(p, player) > 250f) >= 3);
                }
                break;
            case SiteKind.Helipad:
                Assert.Equal(3, s.Helipads.Count);
                foreach (var h in s.Helipads)
                    foreach (var b in l.Buildings)
                        Assert.True(b.Masses.All(m => m.Footprint.DistanceTo(h.Center.X, h.Center.Z) >= h.ClearRadius), $"helipad {h.Id} is within {h.ClearRadius} m of building {b.Id}");
                break;
            case SiteKind.Airfield:
                Assert.Equal(700f, s.Airfield.Runway.Depth);
                Assert.Equal(30f, s.Airfield.Runway.Width);
                Assert.Equal((200f, 120f), (s.Airfield.Apron.Depth, s.Airfield.Apron.Width));
                Assert.Equal(2, s.Airfield.HangarIds.Length);
                // The whole runway lies on the lower-X side of the city, with no overlap.
                Assert.True(s.Airfield.Runway.MaxX < l.CityRect.MinX);
                break;
            case SiteKind.AirCircuit:
                Assert.Equal(4, s.AirCircuits.Count);
                foreach (var c in s.AirCircuits)
                {
                    Assert.Equal(12, c.ControlPoints.Length);
                    // The ring must not touch a downtown block at any altitude; inside or outside
                    // it is equally good.
                    foreach (var b in l.Blocks.Where(b => b.District == District.Downtown))
                        Assert.True(RingDistance(b.Rect, c.Center, c.Radius) > 0f, $"circuit {c.Id} passes over downtown");
                    // Only buildings within 20 m of the ring seen from above matter, and the
                    // circuit must clear each of their tops by 15 m.
                    foreach (var b in l.Buildings.Where(b => RingDistance(b.Footprint, c.Center, c.Radius) <= 20f))
                        Assert.True(c.Altitude - b.Height >= 15f, $"circuit {c.Id} passes {c.Altitude - b.Height:0.0} m over building {b.Id}");
                }
                break;
            case SiteKind.Coin:
                Assert.Equal(31, s.Coins.Count);
                Assert.Equal(10, s.Coins.Count(c => c.OnRoof));
                Apart(s.Coins.Select(c => c.Position), 30f, "coins");
                // A roof coin floats 1 m above the top of a mass that contains it, so a top at 20
                // m puts the coin at 21 m. The building may be no taller than 45 m.
                foreach (var c in s.Coins.Where(c => c.OnRoof))
                    Assert.Contains(l.Buildings, b => b.Height <= 45f && b.Masses.Any(m => m.Footprint.Contains(c.Position) && MathF.Abs(m.Top + 1f - c.Position.Y) < 0.01f));
                break;
            case SiteKind.Landmark:
                Assert.InRange(s.Landmarks.Count, 15, 25);
                Assert.Equal(s.Landmarks.Count, s.Landmarks.Select(m => m.Name).Distinct().Count());
                // Each landmark has two points to reach it by: one on area 0 for walking and one
                // on area 3 for driving.
                Assert.All(s.Landmarks, m => Assert.True(index.AreasAt(m.WalkPoint).Contains(0), $"landmark {m.Name} walk point"));
                Assert.All(s.Landmarks, m => Assert.True(index.AreasAt(m.DrivePoint).Contains(3), $"landmark {m.Name} drive point"));
                break;
            case SiteKind.Skatepark:
                var ramps = s.Skatepark.Ramps;
                Assert.Equal(4, ramps.Count(r => r.Ramp == RampKind.Vert));
                Assert.Equal(2, ramps.Count(r => r.Ramp == RampKind.Corner));
                Assert.Single(ramps, r => r.Ramp == RampKind.Loop);
                Assert.All(ramps.Where(r => r.Ramp is RampKind.Vert or RampKind.Corner), r => Assert.Equal(3f, r.Data.MinVertY));
                // A zero Y keeps the normal horizontal, as the vertical part of a ramp requires.
                Assert.All(ramps.Where(r => r.Ramp is RampKind.Vert or RampKind.Corner), r => Assert.Equal(0f, r.Data.VertNormal.Y));
                break;
            case SiteKind.NoClimbZone:
                Assert.Equal(7, s.NoClimbZones.Count);
                break;
        }
    }

    /// <summary>
    /// Horizontal gap between a rectangle and a circle's line, not its disc: zero when the line
    /// passes through the rectangle. For radius 100, nearest and farthest distances of 120 and 150
    /// give 20, 60 and 90 give 10, and 80 and 130 give 0.
    /// </summary>
    private static float RingDistance(Rect2 r, Vector3 centre, float radius)
    {
        float near = r.DistanceTo(centre.X, centre.Z);
        // The farthest point of a rectangle is a corner, so the larger offset on each axis gives
        // its distance.
        float dx = MathF.Max(MathF.Abs(r.MinX - centre.X), MathF.Abs(r.MaxX - centre.X));
        float dz = MathF.Max(MathF.Abs(r.MinZ - centre.Z), MathF.Abs(r.MaxZ - centre.Z));
        float far = MathF.Sqrt((dx * dx) + (dz * dz));
        return near <= radius && far >= radius ? 0f : MathF.Min(MathF.Abs(near - radius), MathF.Abs(far - radius));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Ids_are_dense_and_unique_across_buildings_and_sites(int seed)
    {
        var l = Layouts.Get(seed);
        // Buildings and sites share one run of ids, buildings first: with 300 buildings the first
        // site must have id 300. The comparison keeps list order, so gaps, repeats and swapped ids
        // all fail.
        var ids = l.Buildings.Select(b => b.Id).Concat(l.Sites.All.Select(x => x.Id)).ToList();
        Assert.Equal(Enumerable.Range(0, ids.Count), ids);
        // Surfaces and lanes each have their own run from 0. LayoutIndex tells surfaces apart by
        // id, and lane ids serve as list indexes.
        Assert.Equal(Enumerable.Range(0, l.Surfaces.Count), l.Surfaces.Select(x => x.Id));
        Assert.Equal(Enumerable.Range(0, l.Lanes.Count), l.Lanes.Select(x => x.Id));
    }
}
