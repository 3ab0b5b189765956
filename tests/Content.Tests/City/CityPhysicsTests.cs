/*
 * Probes the built city with rays, overlaps and falling bodies, and compares the answers with the
 * layout it was built from. The tests cover collider layers and triggers, ground heights, roofs
 * and street faces, free lanes, clear sites, flight clearance and skate ramps. Queries pick their
 * targets through layer masks, so a mask that leaves out a layer is part of what its test claims.
 * The scene comes from the shared fixture; the test that drops bodies into it removes them again.
 * Loops that skip points count the ones they tested, so that they cannot pass by testing almost
 * nothing.
 */
using System.Numerics;
using Content.City;
using Engine;

namespace Content.Tests.City;

[Collection(CityCollection.Name)]
public class CityPhysicsTests(CityFixture city)
{
    /// <summary>
    /// A mask has one bit per layer, so masks are joined with | and layers are taken out with &amp;
    /// and ~.
    /// </summary>
    private const int Ground = 1 << CityLayers.Ground;
    private const int Climbable = 1 << CityLayers.Climbable;
    private const int Props = 1 << CityLayers.Default;

    /// <summary>Every layer a game ray looks at: all but the no-raycast, map and helicopter-floor layers.</summary>
    private const int GameRays = ~((1 << CityLayers.IgnoreRaycast) | (1 << CityLayers.MiniMap) | (1 << CityLayers.HeliFloor));

    private PhysicsWorld Physics => city.World.Physics();

    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>The groups of vehicles parked on the city's bays and pads, one per parking module.</summary>
    private static readonly string[] ParkedVehicleGroups = ["City/Vehicles/Parked/", "City/Vehicles/Rides/", "City/Vehicles/Helicopters/", "City/Vehicles/Bus/"];

    [Fact]
    public void Every_static_collider_sits_on_its_kind_s_layer()
    {
        const string TesterBoxes = "Services/TrafficManager/TrafficTester/";
        // A garage's interior, doorway and control zone: triggers; its door is a kinematic body.
        const string GarageParts = "City/Vehicles/Garages/";
        // Bodies that move (the hero's and the parked cars', with the colliders of their children) are not city statics.
        var colliders = city.Objects.SelectMany(o => o.GetComponents<Collider>()).Where(c => c.AttachedRigidbody is null).ToList();
        // About 5,660 before the lamps' and bins' 1,181 triggers came, and some 400 more since every right turn has four
        // segments.
        Assert.InRange(colliders.Count, 3000, 8000);
        foreach (var c in colliders)
        {
            var o = c.GameObject;
            Assert.DoesNotContain(o.Layer, CityLayers.MovingLayers);
            string path = o.GetFullPath();
            // The object's path decides the layer it must have. A path that fits no arm gives -1,
            // which matches no layer, so a new group of static colliders fails here until it gets
            // an arm.
            int expected = path switch
            {
                _ when path.StartsWith("City/Buildings/", StringComparison.Ordinal) || path.StartsWith("City/Trees/", StringComparison.Ordinal)
                    || path.StartsWith("City/Structures/", StringComparison.Ordinal) => CityLayers.Climbable,
                _ when path == "City/Ground" || path.StartsWith("City/Blocks/", StringComparison.Ordinal) || path.StartsWith("City/Skatepark/", StringComparison.Ordinal) => CityLayers.Ground,
                _ when path.StartsWith("City/Props/", StringComparison.Ordinal) => CityLayers.Default,
                _ when path.StartsWith("City/Zones/", StringComparison.Ordinal) => CityLayers.IgnoreRaycast,
                "City/HeliGroundCollider" => CityLayers.HeliFloor,
                _ when path.StartsWith("City/Roads/", StringComparison.Ordinal) => CityLayers.TrafficNode,
                _ when path.StartsWith(TesterBoxes, StringComparison.Ordinal) => CityLayers.IgnoreRaycast,
                _ when path.StartsWith(GarageParts, StringComparison.Ordinal) => CityLayers.IgnoreRaycast,
                _ when o.GetComponent<App.Quests.ObjectiveDeliverVehicle>() is not null => CityLayers.IgnoreRaycast,
                _ => -1,
            };
            Assert.True(expected == o.Layer, $"'{path}' is on layer {o.Layer}, expected {expected}");
            // A lamp or a bin notices a car in its trigger before the car meets the pole or the bin.
            bool breakTrigger = path.StartsWith("City/Props/", StringComparison.Ordinal) && o.Name is StreetPropTemplates.Lamp or StreetPropTemplates.Bin;
            // The two sides must agree, so a missing trigger fails just as a needless one does. On
            // a lamp or bin only a cylinder wider than 0.5 in radius counts as the break trigger;
            // the other colliders there have to be solid.
            Assert.Equal(path.StartsWith("City/Zones/", StringComparison.Ordinal) || path.StartsWith(TesterBoxes, StringComparison.Ordinal) || path.StartsWith(GarageParts, StringComparison.Ordinal)
                || o.GetComponent<App.Quests.ObjectiveDeliverVehicle>() is not null || (breakTrigger && c is CylinderCollider { Radius: > 0.5f }), c.IsTrigger);
        }
        // A prop takes a body only when it breaks, so every one of them is among the statics above.
        Assert.DoesNotContain(city.Objects, o => o.GetFullPath().StartsWith("City/Props/", StringComparison.Ordinal) && o.Transform.Parent?.Parent?.Name == "Props"
            && o.GetComponent<Rigidbody>() is not null);
        Assert.All(city.World.FindAllWithTag("Lamp"), l => Assert.NotNull(l.GetComponent<Collider>()));
        var floor = city.World.FindWithTag("HeliGroundCollider")!.GetComponent<Collider>()!;
        // The floor's top at 25 is what the helicopter box rests on in the drop test.
        Assert.Equal(25f, floor.Bounds.Max.Y, 0.01f);
    }

    /// <summary>
    /// The last value is the height of the body's centre at rest. The capsule is 1.8 high and
    /// stands on the ground at 0, so its centre is at 0.9; the unit box lies on the floor at 25, so
    /// its centre is at 25.5.
    /// </summary>
    public static TheoryData<string, int, bool, float> Drops() => new()
    {
        { "a player capsule falls through the flight floor onto the ground", 11, true, 0.9f },
        { "a helicopter box rests on the flight floor", CityLayers.HeliFloor, false, 25.5f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void The_collision_matrix_keeps_the_flight_floor_for_helicopters(string what, int layer, bool capsule, float restY)
    {
        _ = what;
        var body = city.Runner.Run(() =>
        {
            var go = city.World.CreateObject("Probe");
            go.Layer = layer;
            // Starts above the flight floor at 25, so both bodies meet it on their way down.
            go.Transform.Position = new Vector3(-1200f, 30f, -1200f);
            if (capsule) go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; });
            else go.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            go.AddComponent<Rigidbody>();
            return go;
        });
        city.Runner.StepSeconds(4);
        float y = body.Transform.Position.Y;
        // The city is shared, so the probe is destroyed before the assertion, which could
        // otherwise throw and leave it behind.
        city.Runner.Run(() => city.World.Destroy(body));
        city.Runner.Step();
        Assert.InRange(y, restY - 0.1f, restY + 0.1f);
    }

    [Fact]
    public void Game_rays_pass_the_flight_floor_and_traffic_queries_see_only_road_segments()
    {
        int mask = (1 << 0) | (1 << 10) | (1 << 11) | (1 << 12) | (1 << 13) | (1 << 20);
        // The ray starts at 40 and has to pass the flight floor at 25 to reach the ground at 0.
        Assert.True(Physics.Raycast(new Vector3(-1200f, 40f, 0f), Down, out var hit, 100f, mask));
        Assert.Equal(CityLayers.Ground, hit.GameObject!.Layer);
        Assert.Equal(0f, hit.Point.Y, 0.02f);
        // 0x100 is the bit of layer 8 alone.
        var found = Physics.OverlapSphere(city.Layout.Junctions[40].Center, 30f, 0x100);
        Assert.All(found, c => Assert.True(c.GameObject.CompareTag("RoadSegment")));
    }

    [Fact]
    public void Rays_down_find_the_ground_at_the_surface_height()
    {
        var kinds = new HashSet<SurfaceKind> { SurfaceKind.Carriageway, SurfaceKind.JunctionBox, SurfaceKind.Sidewalk, SurfaceKind.Plaza, SurfaceKind.Lawn, SurfaceKind.Path, SurfaceKind.Runway, SurfaceKind.SkateparkFloor };
        int tested = 0;
        foreach (var s in city.Layout.Surfaces.Where(s => kinds.Contains(s.Kind)))
        {
            // The samples lie on whole multiples of 10 m in world space: a rectangle that starts
            // at 23 is first tested at 30.
            for (float x = MathF.Ceiling(s.Rect.MinX / 10) * 10; x < s.Rect.MaxX; x += 10)
                for (float z = MathF.Ceiling(s.Rect.MinZ / 10) * 10; z < s.Rect.MaxZ; z += 10)
                {
                    // Points on a rectangle's edge may belong to the neighbour; the kerb's bevel is the platform's slope, not its top.
                    if (!s.Rect.ContainsStrict(x, z, 0.05f)) continue;
                    // A raised surface is only tested where some platform's flat top covers the
                    // point.
                    if (s.Height > 0 && !city.Layout.Platforms.Any(p => GroundMeshes.Top(p).ContainsStrict(x, z, 0.01f))) continue;
                    Assert.True(Physics.Raycast(new Vector3(x, 10f, z), Down, out var hit, 20f, Ground), $"no ground under ({x}, {z})");
                    Assert.True(MathF.Abs(hit.Point.Y - s.Height) <= 0.02f, $"ground at ({x}, {z}) is at {hit.Point.Y}, not {s.Height} ({s.Kind})");
                    tested++;
                }
        }
        // Guards against the two filters above dropping nearly all the points.
        Assert.True(tested > 1500, $"{tested} rays");
    }

    [Fact]
    public void Roofs_and_street_faces_are_climbable_at_the_building_line()
    {
        foreach (var b in city.Layout.Buildings)
        {
            // The tallest mass carries the roof that a ray from above meets first.
            var top = b.Masses.OrderByDescending(m => m.Top).First();
            var free = RoofPoint(top, b.RoofDetails);
            // Starts 5 m above the roof and reaches 5 m below it, so a roof at the wrong height is
            // still hit and reported by the height check.
            Assert.True(Physics.Raycast(free with { Y = top.Top + 5f }, Down, out var hit, 10f, GameRays), $"building {b.Id}: no roof");
            Assert.Equal(CityLayers.Climbable, hit.GameObject!.Layer);
            Assert.True(MathF.Abs(hit.Point.Y - top.Top) <= 0.02f, $"building {b.Id}: roof at {hit.Point.Y}, not {top.Top}");
        }
        foreach (var lot in city.Layout.Lots.Where(l => l.Kind == LotKind.Building))
        {
            foreach (var b in city.Layout.Buildings.Where(b => b.LotId == lot.Id && b.Use != BuildingUse.Kiosk))
            {
                // A building with a shell is measured at the shell's outer edge, the others at
                // their first mass.
                var fp = b.Shell?.Outer ?? b.Masses[0].Footprint;
                var outward = Compass.Vector(b.Front);
                var along = Compass.RightOf(outward);
                // North and south faces run along X, so their length is the footprint's width;
                // east and west faces use its depth.
                float width = b.Front is Direction.N or Direction.S ? fp.Width : fp.Depth;
                // Beside the middle, clear of any doorway, from the sidewalk a metre outside the lot.
                var face = Centre(fp, b.Front) + (along * (width * 0.35f));
                // The gap brings the start to the lot's edge and the extra metre puts it outside.
                // With the face 3 m inside the lot, the ray starts 4 m from it, at 1.5 m height.
                var origin = face + (outward * (LotGap(lot.Rect, fp, b.Front) + 1f)) + new Vector3(0, 1.5f, 0);
                Assert.True(Physics.Raycast(origin, -outward, out var hit, 40f, GameRays), $"building {b.Id}: no street face");
                Assert.Equal(CityLayers.Climbable, hit.GameObject!.Layer);
                // Only the part of the offset along the outward direction counts, so the ray's
                // height does not matter.
                Assert.True(MathF.Abs(Vector3.Dot(hit.Point - face, outward)) <= 0.05f, $"building {b.Id}: face {Vector3.Dot(hit.Point - face, outward):0.00} m off the line");
            }
        }
    }

    /// <summary>
    /// Middle of one side of the rectangle, at height 0. South is the smaller Z and west the
    /// smaller X.
    /// </summary>
    private static Vector3 Centre(Rect2 r, Direction side) => side switch
    {
        Direction.S => new Vector3(r.CenterX, 0, r.MinZ),
        Direction.N => new Vector3(r.CenterX, 0, r.MaxZ),
        Direction.W => new Vector3(r.MinX, 0, r.CenterZ),
        _ => new Vector3(r.MaxX, 0, r.CenterZ),
    };

    /// <summary>
    /// Distance from the lot's edge to the footprint on the given side, positive when the building
    /// is set back from the edge.
    /// </summary>
    private static float LotGap(Rect2 lot, Rect2 fp, Direction side) => side switch
    {
        Direction.S => fp.MinZ - lot.MinZ,
        Direction.N => lot.MaxZ - fp.MaxZ,
        Direction.W => fp.MinX - lot.MinX,
        _ => lot.MaxX - fp.MaxX,
    };

    /// <summary>
    /// Finds a spot on the roof that no roof detail covers. It tries a grid of five by five points
    /// at 0.1, 0.3, 0.5, 0.7 and 0.9 of the inset footprint and takes the first one clear of the
    /// details by 0.2 m. If none is clear it falls back to the centre. The result has Y 0, and the
    /// caller puts in the height.
    /// </summary>
    private static Vector3 RoofPoint(MassBox top, MassBox[] details)
    {
        var r = top.Footprint.Inset(0.5f);
        for (float fx = 0.1f; fx < 1f; fx += 0.2f)
            for (float fz = 0.1f; fz < 1f; fz += 0.2f)
            {
                var p = new Vector3(r.MinX + (fx * r.Width), 0, r.MinZ + (fz * r.Depth));
                if (details.All(d => !d.Footprint.Inset(-0.2f).Contains(p))) return p;
            }
        return top.Footprint.Center(0);
    }

    [Fact]
    public void Lane_corridors_are_free_of_static_obstacles()
    {
        // Ground is left out: the boxes are centred on the lane points and reach 1.5 m below them,
        // so the road itself would count as an obstacle.
        int mask = Props | Climbable | (1 << 10) | (1 << 11) | (1 << 12);
        // One rectangle per junction, half a street's width to each side of the crossing centre
        // lines.
        var boxes = city.Layout.Junctions.Select(j => new Rect2(
            city.Layout.ColumnLines[j.Column] - (city.Layout.ColumnWidths[j.Column] / 2), city.Layout.RowLines[j.Row] - (city.Layout.RowWidths[j.Row] / 2),
            city.Layout.ColumnLines[j.Column] + (city.Layout.ColumnWidths[j.Column] / 2), city.Layout.RowLines[j.Row] + (city.Layout.RowWidths[j.Row] / 2))).ToList();
        int tested = 0;
        foreach (var lane in city.Layout.Lanes)
        {
            var pts = city.Layout.LanePoints(lane);
            for (int k = 0; k + 1 < pts.Length; k++)
            {
                // Two neighbouring lane points must not coincide, since a zero vector has no
                // direction to normalize.
                var d = Vector3.Normalize(pts[k + 1] - pts[k]);
                float len = Vector3.Distance(pts[k], pts[k + 1]);
                var rotation = Mathx.LookRotation(d, Vector3.UnitY);
                for (float t = 0; t <= len; t += 2f)
                {
                    var p = pts[k] + (d * t);
                    // Traffic's ground ray: from 2 m up, the ground within 4 m.
                    Assert.True(Physics.Raycast(p + new Vector3(0, 2f, 0), Down, out _, 4f, Ground), $"no ground under lane {lane.Id} at {p}");
                    // Skipped only after the ground ray, so the lanes still need ground inside a
                    // junction, but not a free corridor.
                    if (boxes.Any(b => b.Contains(p))) continue;
                    // The sizes are half extents: a slice 3.2 m wide, 3 m high and 0.5 m thick,
                    // turned to face along the lane and placed every 2 m.
                    var hits = Physics.OverlapBox(p, new Vector3(1.6f, 1.5f, 0.25f), rotation, mask);
                    Assert.True(hits.Length == 0, $"lane {lane.Id} at {p} touches '{hits.FirstOrDefault()?.GameObject.GetFullPath()}'");
                    tested++;
                }
            }
        }
        Assert.True(tested > 10000);
    }

    [Fact]
    public void People_sites_are_clear_with_ground_underfoot()
    {
        var s = city.Layout.Sites;
        // Each point keeps a label, used in the failure text and to pick out the quest givers
        // below.
        var points = new List<(string, Vector3)> { ("PlayerInit", s.PlayerInit.Pose.Position), ("HospitalRespawn", s.HospitalRespawn.Pose.Position), ("PoliceRespawn", s.PoliceRespawn.Pose.Position) };
        points.AddRange(s.TaxiSpots.Select(t => ("taxi waiter", t.Waiter.Position)));
        points.AddRange(s.QuestGivers.Select(q => ("quest giver", q.Pose.Position)));
        points.AddRange(s.Atms.Select(a => ("ATM point", a.InteractionPoint)));
        foreach (var (what, p) in points)
        {
            // The hero stands at PlayerInit: the Player layer is not an obstacle to these sites.
            // A quest giver stands on its own site.
            var hits = Physics.OverlapCapsule(p + new Vector3(0, 0.45f, 0), p + new Vector3(0, 1.45f, 0), 0.4f, GameRays & ~Ground & ~(1 << 11))
                .Where(h => !(what == "quest giver" && h.GameObject.GetFullPath().StartsWith("QuestGivers/", StringComparison.Ordinal))).ToArray();
            Assert.True(hits.Length == 0, $"{what} at {p} is blocked by '{hits.FirstOrDefault()?.GameObject.GetFullPath()}'");
            // The ray starts 0.1 m above the point and is 0.3 m long, so the ground may lie at
            // most 0.2 m below it.
            Assert.True(Physics.Raycast(p + new Vector3(0, 0.1f, 0), Down, out var hit, 0.3f, Ground), $"{what} at {p} has no ground underfoot");
        }
    }

    [Fact]
    public void Vehicle_sites_helipads_and_army_points_are_clear()
    {
        var s = city.Layout.Sites;
        // The bays and pads lie on the ground, so its layer is taken out of the obstacles.
        int solid = GameRays & ~Ground;
        foreach (var bay in s.ParkingBays.Concat<CitySite>(s.ServiceBays))
        {
            var pose = bay.MarkerPose;
            // A parking bay is tested at its own size; a service bay has a fixed box of 2.5 by 6
            // m.
            var size = bay is ParkingBaySite pb ? new Vector3(pb.Size.X, 2f, pb.Size.Y) : new Vector3(2.5f, 2f, 6f);
            // The parked vehicles stand on their bays; their own tests check that each fits its bay.
            var hits = Physics.OverlapBox(pose.Position + new Vector3(0, 1.2f, 0), (size / 2) - new Vector3(0.05f, 0, 0.05f), pose.Rotation, solid)
                .Where(h => !ParkedVehicleGroups.Any(g => h.GameObject.GetFullPath().StartsWith(g, StringComparison.Ordinal))).ToArray();
            Assert.True(hits.Length == 0, $"{bay.Kind} {bay.Id} is blocked by '{hits.FirstOrDefault()?.GameObject.GetFullPath()}'");
        }
        // No parked vehicle is excused here: the spot where a garage puts its vehicle has to be
        // empty.
        foreach (var g in s.Garages)
            Assert.Empty(Physics.OverlapBox(g.VehicleSpawn.Position + new Vector3(0, 1.2f, 0), new Vector3(1f, 0.9f, 2.2f), g.VehicleSpawn.Rotation, solid));
        foreach (var h in s.Helipads)
            for (int k = 0; k < 4; k++)
            {
                // Four boxes of an octagon inscribed in the 10 m circle, from 2 m to 14 m up.
                var rotation = new Pose(Vector3.Zero, k * 45f).Rotation;
                // A box's corner is the square root of 9.2² + 3.8², about 9.95 m, from the centre,
                // just inside the circle. Each box reaches both ways, so four turns of 45 degrees
                // cover eight directions.
                Assert.DoesNotContain(Physics.OverlapBox(h.Center + new Vector3(0, 8f, 0), new Vector3(9.2f, 6f, 3.8f), rotation, solid),
                    c => !ParkedVehicleGroups.Any(g => c.GameObject.GetFullPath().StartsWith(g, StringComparison.Ordinal)));
            }
        // Ground is left out because the 3 m sphere is centred only 1 m up and dips into it. The
        // Default layer, where the street props are, is left out too.
        int tankMask = Climbable | (1 << 10) | (1 << 11) | (1 << 12);
        foreach (var a in s.ArmyPoints)
        {
            if (a.Army == ArmyKind.Tank) Assert.False(Physics.CheckSphere(a.Pose.Position + new Vector3(0, 1f, 0), 3f, tankMask), $"tank point {a.Id}");
            // Sweeps a ball of 4 m radius down from 30 m, so anything overhanging the point is met
            // before the ground.
            Assert.True(Physics.SphereCast(a.Pose.Position + new Vector3(0, 30f, 0), 4f, Down, out var hit, 40f, GameRays), $"army point {a.Id}: nothing below");
            // A mech point needs open sky above it: the first thing the ball meets must be the
            // ground. Other kinds only need something below them.
            if (a.Army == ArmyKind.Mech) Assert.True(hit.GameObject!.Layer == CityLayers.Ground, $"mech point {a.Id} first meets '{hit.GameObject.GetFullPath()}'");
        }
    }

    [Fact]
    public void Air_circuits_fly_15_m_over_every_roof_near_the_loop()
    {
        // 72 steps of 5 degrees go once round the loop, with five tracks from 20 m inside to 20 m
        // outside it.
        foreach (var c in city.Layout.Sites.AirCircuits)
            for (int k = 0; k < 72; k++)
                foreach (float offset in new[] { -20f, -10f, 0f, 10f, 20f })
                {
                    var p = c.Center + (Compass.Forward(k * 5f) * (c.Radius + offset)) + new Vector3(0, c.Altitude + 5f, 0);
                    // The ray starts 5 m above the flight height and ends 5 m below height 0. A
                    // miss means there is nothing to clear, so it passes.
                    if (Physics.Raycast(p, Down, out var hit, c.Altitude + 10f, GameRays))
                        Assert.True(c.Altitude - hit.Point.Y >= 15f, $"circuit {c.Id} is {c.Altitude - hit.Point.Y:0.0} m above '{hit.GameObject!.GetFullPath()}'");
                }
    }

    [Fact]
    public void A_ray_into_each_vert_ramp_hits_its_wall()
    {
        var park = city.City.Transform.Find("Skatepark")!;
        foreach (var ramp in city.Layout.Sites.Skatepark.Ramps.Where(r => r.Ramp is RampKind.Vert or RampKind.Corner))
        {
            var go = park.Find($"Ramp_{ramp.Index}")!;
            // The ramp's data is in its own space, so the point and the direction are turned into
            // world space before the ray is cast.
            var coping = go.TransformPoint(ramp.Data.CopingPosition);
            var normal = go.TransformDirection(ramp.Data.VertNormal);
            // Starts 1 m out from the coping and 0.5 m below it, then looks straight back at the
            // wall.
            Assert.True(Physics.Raycast(coping + normal - new Vector3(0, 0.5f, 0), -normal, out var hit, 3f, Ground), $"ramp {ramp.Index}");
            // The hit must be this ramp and not a neighbour standing in front of it.
            Assert.Same(go.GameObject, hit.GameObject);
        }
        // The loop has no vert wall to aim at, so only its collider is required. It is fetched by
        // child position, which ties the order of the park's children to the ramp index.
        Assert.NotNull(park.GetChild(city.Layout.Sites.Skatepark.Ramps.First(r => r.Ramp == RampKind.Loop).Index).GameObject.GetComponent<Collider>());
    }
}
