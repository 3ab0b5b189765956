/*
 * Checks where quest and crime steps stand in the city, in three classes that differ in the world
 * they use. The first reads the shared city of the collection fixture and measures positions
 * against its layout: lanes, parking bays, landmarks and walkable areas. The second builds its own
 * city with an extra contributor, because bay claims are read from the build context while the
 * city is being made. The third also owns its world, since it starts and abandons quests and would
 * disturb a shared one. Both private worlds come from the same helper, which registers the content
 * but leaves the start to the caller.
 */
using System.Numerics;
using App.Missions;
using App.Quests;
using Content.City;
using Content.Progression;
using Content.Tests.City;
using Engine;
using App.Util;
using Content.Foundation;

namespace Content.Tests.Progression;

/// <summary>Where the shipped quests and the crime pool put their steps, their cars and their items in the city.</summary>
[Collection(CityCollection.Name)]
public class QuestPlacementTests(CityFixture city)
{
    /// <summary>
    /// Yields at most one component per object, matched by base type too, so asking for a base
    /// objective class also returns its derived steps.
    /// </summary>
    private T[] All<T>() where T : class => city.World.AllObjects().Select(o => o.GetComponent<T>()).Where(c => c is not null).Select(c => c!).ToArray();

    /// <summary>
    /// Throws when the id is missing or held by two quests, so callers need no check of their own.
    /// </summary>
    private Quest QuestOf(string id) => All<Quest>().Single(q => q.questID == id);

    /// <summary>
    /// Reads direct children only, in child order, and skips those without an objective. The names
    /// are those of the runtime types, so renaming an objective class changes the expected lists.
    /// </summary>
    private static string[] Steps(GameObject owner) =>
        Enumerable.Range(0, owner.Transform.ChildCount).Select(i => owner.Transform.GetChild(i).GameObject.GetComponent<GameplayObjective>()).Where(o => o is not null).Select(o => o!.GetType().Name).ToArray();

    private LandmarkSite Landmark(string name) => city.Layout.Sites.Landmarks.Single(l => l.Name == name);

    private static float D(Vector3 a, Vector3 b) => Compass.HorizontalDistance(a, b);

    /// <summary>
    /// Projects the point onto each lane segment, in the ground plane, and keeps the shortest
    /// distance. For a segment from (0,0) to (10,0) and the point (12,3), t is 1.2, clamped to 1,
    /// so the distance runs to the segment's end: about 3.6.
    /// </summary>
    private float DistanceToLane(Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var lane in city.Layout.Lanes)
        {
            var pts = city.Layout.LanePoints(lane);
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var ab = new Vector2(pts[i + 1].X - pts[i].X, pts[i + 1].Z - pts[i].Z);
                var ap = new Vector2(p.X - pts[i].X, p.Z - pts[i].Z);
                // The clamp keeps the foot point within the segment. The lower bound on the
                // divisor covers two equal lane points: t becomes 0 and the distance is taken to
                // that point instead of dividing by zero.
                float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                best = MathF.Min(best, (ap - (ab * t)).Length());
            }
        }
        return best;
    }

    /// <summary>
    /// Pairs each quest id with its step types in play order. Adding, removing or reordering a step
    /// in the content means changing its row here.
    /// </summary>
    public static TheoryData<string, string[]> QuestSteps() => new()
    {
        { "u_morning_papers", ["ObjectiveText", "ObjectiveCollect", "ObjectiveDeliverTo"] },
        { "u_stakeout", ["ObjectiveGoTo", "ObjectiveWait", "ObjectiveTalkTo"] },
        { "u_test_drive", ["ObjectiveUseVehicle", "ObjectiveDriveTo", "ObjectiveDeliverVehicle"] },
        { "u_the_lift", ["ObjectiveUseVehicle", "ObjectivePickupPassenger", "ObjectiveDropOffPassenger"] },
        { "u_clean_up", ["ObjectiveKillTarget", "ObjectiveGoTo"] },
        { "u_the_tail", ["ObjectiveUseVehicle", "ObjectiveFollowVehicle"] },
        { "r_ring_run", ["ObjectiveUseVehicle", "ObjectiveDriveTo"] },
        { "r_car_delivery", ["ObjectiveUseVehicle", "ObjectiveDeliverVehicle"] },
        { "r_make_noise", ["ObjectiveCrime", "ObjectiveGoTo"] },
        { "r_pickups", ["ObjectiveCollect"] },
    };

    [Theory]
    [MemberData(nameof(QuestSteps))]
    public void Each_quest_has_its_steps_in_play_order_headed_by_its_name(string id, string[] steps)
    {
        var quest = QuestOf(id);
        Assert.Equal(steps, Steps(quest.GameObject));
        int nameID = App.Settings.SettingsManager.QuestSettings.Quests.Single(q => q!.id == id)!.NameID;
        // A step with a zero long description has no dialog text, so its header is not compared.
        Assert.All(quest.GameObject.GetComponentsInChildren<GameplayObjective>(true).Where(o => o.longDescriptionID != 0), o => Assert.Equal(nameID, o.dialogHeaderTextID));
    }

    [Fact]
    public void The_crime_pool_holds_three_suspects_and_three_stolen_cars()
    {
        var pool = Assert.Single(All<CrimeObjectives>());
        Assert.Equal(["ObjectiveKillTarget", "ObjectiveKillTarget", "ObjectiveKillTarget", "ObjectiveDestroyVehicle", "ObjectiveDestroyVehicle", "ObjectiveDestroyVehicle"], Steps(pool.GameObject));
        Assert.All(pool.GameObject.GetComponentsInChildren<ObjectiveKillTarget>(true), k => Assert.True(k.isWalking && k.shortDescriptionID == MissionsContributor.EliminateTextID));
        Assert.All(pool.GameObject.GetComponentsInChildren<ObjectiveDestroyVehicle>(true), v => Assert.Equal(MissionsContributor.DestroyCarTextID, v.shortDescriptionID));
    }

    [Fact]
    public void Every_car_step_is_made_from_the_first_registered_car_and_waits_in_a_kerbside_bay_of_its_own_facing_along_it()
    {
        // Index 0 matters: the quest cars are expected to use whichever vehicle is registered
        // first, so reordering the registry changes what they drive.
        var sedan = Assert.Single(All<App.Settings.TemplatesContainer>()).vehicleTemplates.templates[0]!;
        var cars = All<VehicleGameplayObjective>();
        // Five quests start with a car, three crime steps have one to destroy.
        Assert.Equal(8, cars.Length);
        var bays = city.Layout.Sites.ParkingBays.Where(b => b.BayKind == BayKind.Kerbside).ToList();
        var used = new List<int>();
        foreach (var car in cars)
        {
            Assert.Same(sedan.template, car.vehicleToSpawn);
            // Matches by position to within a centimetre, ignoring height. No match gives null and
            // the message below, while two bays at one spot would throw.
            var bay = bays.SingleOrDefault(b => D(b.Pose.Position, car.Transform.Position) < 0.01f);
            Assert.True(bay is not null, $"{car.GameObject.GetFullPath()} stands in no kerbside bay");
            // A quaternion and its negative describe the same rotation, so a dot product near
            // either 1 or -1 is accepted. The limit 0.9999 allows about 1.6 degrees of turn.
            Assert.True(Quaternion.Dot(bay.Pose.Rotation, car.Transform.Rotation) is > 0.9999f or < -0.9999f, $"{car.GameObject.GetFullPath()} is turned across its bay");
            used.Add(bay.Id);
        }
        // Two steps sharing a bay would give a repeated id and a smaller distinct count.
        Assert.Equal(used.Count, used.Distinct().Count());
        // The follow step's car is the registry's entry itself, and no parked car stands in a quest's bay.
        Assert.Same(sedan, Assert.Single(All<ObjectiveFollowVehicle>()).vehicleTemplate);
        // Runs before any of these quests has been started here, so a vehicle within a metre of
        // the bay is one parked by the city, and the quest car would come out on top of it.
        Assert.All(used.Select(id => bays.Single(b => b.Id == id)), bay =>
            Assert.DoesNotContain(city.World.AllObjects(), o => o.GetComponent<App.Vehicles.VehicleComponents>() is not null && D(o.Transform.Position, bay.Pose.Position) < 1f));
    }

    [Fact]
    public void The_test_drive_loops_past_the_hospital_and_the_skatepark_back_to_its_own_bay()
    {
        var quest = QuestOf(QuestsContributor.TestDrive).GameObject;
        var use = quest.GetComponentsInChildren<ObjectiveUseVehicle>(true).Single();
        var drive = quest.GetComponentsInChildren<ObjectiveDriveTo>(true).Single();
        var points = drive.GameObject.GetComponentsInChildren<ObjectiveWaypoint>(true).Select(w => w.Position).ToList();
        // The sequence is compared in order and exactly, so moving a landmark's drive point moves
        // the expected waypoint with it, while swapping two waypoints fails.
        Assert.Equal(new[] { "Hospital", "Skatepark", "Plaza" }.Select(n => Landmark(n).DrivePoint), points);
        var park = quest.GetComponentsInChildren<ObjectiveDeliverVehicle>(true).Single();
        // Delivery ends where the car was picked up. The two positions must be identical, not
        // merely in the same bay.
        Assert.Equal(use.Transform.Position, park.Transform.Position);
        var zone = park.GameObject.GetComponent<BoxCollider>()!;
        Assert.True(zone.IsTrigger && zone.Size == QuestsContributor.BayZone);
        var entry = Assert.Single(park.deliveryData);
        Assert.Equal((App.Vehicles.VehicleType.Car, 1), (entry.VehicleType, entry.Amount));
    }

    [Fact]
    public void The_ring_run_drives_the_ring_clockwise_through_its_corners_and_avenue_junctions_from_the_one_nearest_the_car()
    {
        var quest = QuestOf(QuestsContributor.RingRun).GameObject;
        var car = quest.GetComponentsInChildren<ObjectiveUseVehicle>(true).Single().Transform.Position;
        var points = quest.GetComponentsInChildren<ObjectiveWaypoint>(true).Select(w => w.Position).ToList();
        Assert.Equal(8, points.Count);
        var rect = city.Layout.CityRect;
        // On the ring: near one of the outermost road lines, on the inner (kerb-side) lane of the clockwise carriageway.
        float westLine = city.Layout.ColumnLines[0], eastLine = city.Layout.ColumnLines[^1];
        float southLine = city.Layout.RowLines[0], northLine = city.Layout.RowLines[^1];
        Assert.All(points, p => Assert.True(
            MathF.Abs(p.X - westLine) < 12f || MathF.Abs(p.X - eastLine) < 12f || MathF.Abs(p.Z - southLine) < 12f || MathF.Abs(p.Z - northLine) < 12f, $"{p} is off the ring"));
        // Points must lie inside the outer road lines, which leaves the inner carriageway. Taking
        // absolute values tests west with the east line and south with the north line, so it
        // relies on the grid being centred on the origin.
        Assert.All(points, p => Assert.True(rect.Contains(p) && MathF.Abs(p.X) < eastLine && MathF.Abs(p.Z) < northLine, $"{p} is on the outer carriageway"));
        // The first waypoint must be the one closest to the car, so moving the car's bay may call
        // for rotating the list.
        Assert.Equal(points.MinBy(p => D(p, car)), points[0]);
        // Each leg turns clockwise about the city's centre, and all of them make one round.
        float turned = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            // With X to the east and Z to the north, the angle from Atan2 falls when going
            // clockwise, so a clockwise leg gives a negative step.
            float step = MathF.Atan2(b.Z, b.X) - MathF.Atan2(a.Z, a.X);
            // Brings the difference into the range from -π to π, needed where a leg crosses the
            // Atan2 seam. Going from -170 to 170 degrees gives 340, which becomes -20: a short
            // clockwise leg.
            step = MathF.IEEERemainder(step, 2f * MathF.PI);
            Assert.True(step < 0f, $"leg {i} runs anticlockwise");
            turned += step;
        }
        // One full round sums to -2π. A route that circled twice would pass the sign check on each
        // leg but end at -4π.
        Assert.InRange(turned, -2f * MathF.PI - 0.01f, -2f * MathF.PI + 0.01f);
        // The modulo includes the closing leg from the last point back to the first.
        Assert.All(points.Select((p, i) => D(p, points[(i + 1) % points.Count])), leg => Assert.InRange(leg, 300f, 600f));
    }

    [Fact]
    public void Drive_waypoints_pick_up_and_drop_off_points_and_the_followed_car_start_lie_on_lanes()
    {
        // The followed car is measured at its spawn point rather than at the objective's own
        // position. The path is kept beside each position to name the culprit on failure.
        var points = All<ObjectiveWaypoint>().Select(w => (w.GameObject.GetFullPath(), w.Position))
            .Concat(All<ObjectivePickupPassenger>().Select(o => (o.GameObject.GetFullPath(), o.Transform.Position)))
            .Concat(All<ObjectiveDropOffPassenger>().Select(o => (o.GameObject.GetFullPath(), o.Transform.Position)))
            .Concat(All<ObjectiveFollowVehicle>().Select(o => (o.GameObject.GetFullPath(), o.spawnPoint!.Position)))
            .ToList();
        // Three test drive waypoints, eight on the ring, one pick-up, one drop-off and one
        // followed car: 14. A new driving step must be added to this sum.
        Assert.Equal(3 + 8 + 1 + 1 + 1, points.Count);
        Assert.All(points, p => Assert.True(DistanceToLane(p.Item2) <= 4f, $"{p.Item1} at {p.Item2} is {DistanceToLane(p.Item2):0.0} m from a lane"));
        // The followed car starts heading the way its lane's traffic runs.
        var follow = All<ObjectiveFollowVehicle>().Single();
        var start = follow.spawnPoint!;
        // Picks the lane owning the closest lane point, not the closest segment. The heading below
        // runs from that lane's first point to its last, which suits a straight lane but not a
        // sharply bent one.
        var nearest = city.Layout.Pieces.SelectMany(r => r.Lanes).Select(id => city.Layout.LanePoints(city.Layout.Lanes[id]))
            .MinBy(pts => pts.Min(q => D(q, start.Position) + 0f))!;
        var heading = Vector3.Normalize(nearest[^1] - nearest[0]);
        // The car's forward axis is +Z. A dot product above 0.99 allows about 8 degrees, and a car
        // facing against the traffic gives a value near -1.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, start.Rotation), heading) > 0.99f);
    }

    [Fact]
    public void Every_step_on_foot_and_every_quest_item_and_passenger_stands_on_the_people_s_ground()
    {
        var index = new LayoutIndex(city.Layout);
        // The type test also accepts classes derived from those listed, so a new subclass joins
        // the check and changes the total of 18 below.
        var foot = All<GameplayObjective>().Where(o => o is ObjectiveGoTo or ObjectiveWait or ObjectiveTalkTo or ObjectiveKillTarget or ObjectiveCollect).Select(o => (o.GameObject.GetFullPath(), o.Transform.Position));
        var items = All<ObjectiveCollect>().SelectMany(c => c.GameObject.GetComponentsInChildren<CollectableItem>(true)).Select(i => (i.GameObject.GetFullPath(), i.Transform.Position));
        var people = All<ObjectivePickupPassenger>().Select(o => ("passenger", o.passengerPosition!.Position))
            .Concat(All<ObjectiveDropOffPassenger>().Select(o => ("passenger's goal", o.passengerGoTo!.Position)));
        var points = foot.Concat(items).Concat(people).ToList();
        Assert.Equal(18, points.Count);
        // A point may lie on several areas at once; it is enough that area 0 is among them.
        Assert.All(points, p => Assert.True(index.AreasAt(p.Item2).Contains(0), $"{p.Item1} at {p.Item2} is on areas [{string.Join(",", index.AreasAt(p.Item2))}]"));
    }

    [Fact]
    public void The_parcels_lie_apart_around_the_skatepark_and_the_papers_on_the_plaza()
    {
        var skatepark = Landmark("Skatepark").WalkPoint;
        var parcels = QuestOf(QuestsContributor.Pickups).GameObject.GetComponentsInChildren<CollectableItem>(true).Select(i => i.Transform.Position).ToList();
        Assert.Equal(3, parcels.Count);
        Assert.All(parcels, p => Assert.True(D(p, skatepark) <= QuestsContributor.ParcelRadius, $"{p} is {D(p, skatepark):0} m from the skatepark"));
        // Starting k after i visits each pair once: for three parcels, 0-1, 0-2 and 1-2.
        for (int i = 0; i < parcels.Count; i++)
            for (int k = i + 1; k < parcels.Count; k++)
                Assert.True(D(parcels[i], parcels[k]) >= QuestsContributor.ParcelSpacing, $"parcels {i} and {k} are {D(parcels[i], parcels[k]):0.0} m apart");
        var papers = Assert.Single(QuestOf(QuestsContributor.MorningPapers).GameObject.GetComponentsInChildren<CollectableItem>(true));
        Assert.Equal(QuestItemTemplates.Papers, papers.GameObject.Name);
        Assert.Equal(Landmark("Plaza").WalkPoint, papers.Transform.Position);
    }
}

/// <summary>Who holds the bays of the quest and crime cars once the whole city is built.</summary>
public class QuestBayClaimTests
{
    /// <summary>
    /// Hooks a callback into the city build as an ordinary contributor of the content phase, giving
    /// a test access to the build context.
    /// </summary>
    private sealed class Inspector(Action<CityBuildContext> look) : ICityContributor
    {
        public string Name => "Inspector";

        public CityPhase Phase => CityPhase.Content;

        public void Build(CityBuildContext context) => look(context);
    }

    [Fact]
    public void Every_quest_and_crime_car_bay_is_claimed_for_the_quests_and_nothing_else_is()
    {
        var owners = new Dictionary<int, string?>();
        var carBays = new List<int>();
        using var runner = QuestCarTests.Registered();
        // Added after the content is registered and before the start, since the callback runs only
        // while the city is built. Both collections stay empty until then.
        runner.World.Globals.Get<ContentCatalog>()!.City.Add(new Inspector(c =>
        {
            var bays = c.Layout.Sites.ParkingBays.Where(b => b.BayKind == BayKind.Kerbside).ToList();
            // Records unclaimed bays too, with a null owner, so the later comparison covers all
            // kerbside bays and not just those with cars.
            foreach (var bay in bays) owners[bay.Id] = c.Sites.ClaimedBy(bay.Id);
            foreach (var car in SceneSearch.All(c.Scene).Select(o => o.GetComponent<VehicleGameplayObjective>()).Where(o => o is not null))
                carBays.Add(bays.Single(b => Compass.HorizontalDistance(b.Pose.Position, car!.Transform.Position) < 0.01f).Id);
        }));
        runner.Start(CityScene.Name);
        // Also proves that the inspector ran after the quest cars were placed: run too early, it
        // would find fewer than eight.
        Assert.Equal(8, carBays.Count);
        Assert.All(carBays, id => Assert.Equal(QuestPlaces.BayOwner, owners[id]));
        // Compares both directions: a car in an unclaimed bay fails, and so does a bay claimed for
        // the quests that has no car step.
        Assert.Equal(carBays.Order(), owners.Where(o => o.Value == QuestPlaces.BayOwner).Select(o => o.Key).Order());
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}

/// <summary>The car quests played in a city of their own: each car comes out in its bay when its quest starts.</summary>
public class QuestCarTests
{
    /// <summary>A world with the shipped content registered, its city not started yet.</summary>
    internal static HeadlessRunner Registered()
    {
        // The caller owns the runner and must dispose of it. It is returned unstarted so that
        // contributors can still be added.
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        return runner;
    }

    [Fact]
    public void Each_car_quest_brings_its_car_out_in_its_bay_along_the_kerb_without_a_complaint()
    {
        using var runner = QuestCarTests.Registered();
        runner.Start(CityScene.Name);
        runner.Step(2);
        var manager = runner.World.AllObjects().Select(o => o.GetComponent<QuestManager>()).Single(m => m is not null)!;
        // Remembers the log's length after the city has started, so that only messages from
        // playing the quests are judged at the end.
        int logged = runner.Log.Entries.Count;
        foreach (var id in new[] { QuestsContributor.TestDrive, QuestsContributor.TheLift, QuestsContributor.TheTail, QuestsContributor.RingRun, QuestsContributor.CarDelivery })
        {
            // The step is found through its parent, whose object name is the quest id. This
            // therefore depends on the step being a direct child of the quest.
            var step = runner.World.AllObjects().Select(o => o.GetComponent<ObjectiveUseVehicle>()).Single(s => s is not null && s.Transform.Parent!.GameObject.Name == id)!;
            runner.Run(() => manager.StartQuest(id));
            runner.Step(3);
            Assert.Equal(GameplayObjective.State.Active, step.CurrentState);
            // Looks for active vehicles within a metre of the step, so both a car that never
            // appeared and a second one in the same bay fail at Single.
            var car = runner.World.AllObjects().Select(o => o.GetComponent<App.Vehicles.VehicleComponents>())
                .Where(v => v is not null && v.GameObject.ActiveInHierarchy && Compass.HorizontalDistance(v.Transform.Position, step.Transform.Position) < 1f).ToList();
            var hub = Assert.Single(car)!;
            // Compares forward directions, so a car standing backwards in its bay fails as well as
            // one standing across it.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, hub.Transform.Rotation), Vector3.Transform(Vector3.UnitZ, step.Transform.Rotation)) > 0.99f, $"{id}'s car is turned across its bay");
            // All five quests share one world, so each is abandoned and given two frames before
            // the next one starts.
            runner.Run(() => manager.AbandonCurrentQuest());
            runner.Step(2);
        }
        var bad = runner.Log.Entries.Skip(logged).Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
