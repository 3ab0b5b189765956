/*
 * Checks what people notice, how they walk and when distance or death takes them off the street.
 * Most tests take a person from PeopleFixture, step once or more so that its parts are running,
 * set up the case inside f.Run and then let a measured time pass. Those waits are a little longer
 * than the interval under test, so changing an interval in the game means changing the wait too.
 * Where another rule would interfere, such as the brain switching modules or the despawn distance,
 * the test turns it off or picks a higher quality.
 */
using System.Numerics;
using App;
using App.AI;
using App.AI.Scanner;
using App.Spawn.Pooling;
using Content.People;
using Engine;
using Engine.Navigation;

namespace Game.Tests.People;

/// <summary>The scanner, the walker's additions and the distance culling on the street fixture.</summary>
public class SensesAndCullingTests
{
    /// <summary>
    /// The first step lets the person start before its brain is switched off; the second runs the
    /// scanner under the new settings. Callers get a scanner that may already hold a track if the
    /// hero was in sight.
    /// </summary>
    private static (Person Person, AIScanner Scanner) Watcher(PeopleFixture f, Vector3 at, float yawDegrees = 0f)
    {
        var p = f.TakeNamed(PersonTemplates.GangMember, at, yawDegrees: yawDegrees);
        f.Step();
        var scanner = p.Get<AIScanner>();
        f.Run(() =>
        {
            // The brain would switch the scanner by its own rules; here the scanner alone is watched.
            p.Brain.Enabled = false;
            scanner.Enabled = true;
        });
        f.Step();
        return (p, scanner);
    }

    /// <summary>
    /// Both limits are tried from each side: 24.9 m is heard and 25.0 m is not, and a noise 1.95 s
    /// old is heard while one 2.05 s old is not. The distance is used as x, so it only holds with
    /// the hero at x 0, z -7.
    /// </summary>
    [Theory]
    [InlineData(24.9f, 1.0f, true)]
    [InlineData(25.0f, 1.0f, false)]
    [InlineData(24.0f, 1.95f, true)]
    [InlineData(24.0f, 2.05f, false)]
    public void A_heros_shot_is_heard_within_25_m_for_2_s(float distance, float age, bool heard)
    {
        using var f = PeopleFixture.Create();
        // Facing away from the hero, so that sight alone would not find him.
        var (p, scanner) = Watcher(f, new Vector3(distance, 0f, -7f), 90f);
        // Gives any track from the start time to run out, so that a track found later can only
        // come from the noise.
        f.StepSeconds(10);
        Assert.False(scanner.HasTrackToPlayer);
        f.Run(() =>
        {
            scanner.checkTimer.FakeDone(scanner.interval);
            // The next step moves the clock on by 1/60 s before the scan, so that much is added
            // here. At the scan the noise is then exactly age seconds old.
            AIScanner.LastNoiseTime = f.World.Time.Time + (1f / 60f) - age;
        });
        f.Step();
        Assert.Equal(heard, scanner.HasTrackToPlayer);
        // A heard shot keeps the track for 4 s from the scan, not from the moment of the shot.
        if (heard) Assert.Equal(f.World.Time.Time + 4f, scanner.trackedUntil, 2);
        _ = p;
    }

    [Fact]
    public void No_noise_is_heard_in_a_fresh_scene()
    {
        using var f = PeopleFixture.Create();
        // The noise time is static and shared by the scanners. Minus infinity makes the last noise
        // endlessly old, whereas 0 would pass for a shot just fired while the clock is still under
        // 2 s.
        Assert.Equal(float.NegativeInfinity, f.Run(() => AIScanner.LastNoiseTime));
    }

    [Theory]
    [InlineData(-8f, 0f, 180f, true)]   // 8 m behind, in the near zone: any direction
    [InlineData(20f, 29f, 270f, true)]   // 20 m ahead, 29° off the facing
    [InlineData(20f, 31f, 270f, false)]  // 31° off
    public void Sight_finds_the_hero_by_zone_and_view_angle(float dx, float yawOffset, float yaw, bool tracked)
    {
        using var f = PeopleFixture.Create();
        var hero = f.Hero.Transform.Position;
        // Yaw 270 looks along -X, straight at a hero 20 m that way, so yawOffset is the angle off
        // his direction. In the first case he stands at +X of a watcher turned to 180, which is
        // 90° off, so only the near zone can find him.
        var (p, scanner) = Watcher(f, hero + new Vector3(dx, 0f, 0f), yaw + yawOffset);
        f.StepSeconds(1);
        Assert.Equal(tracked, scanner.HasTrackToPlayer);
        _ = p;
    }

    [Fact]
    public void A_track_runs_out_once_the_hero_is_beyond_every_zone()
    {
        // The hero ends up 64 m away. Quality 2 keeps people to about 98 m, while at quality 0 the
        // watcher would be pooled from about 49 m and could not be watched.
        using var f = PeopleFixture.Create(2);
        var (p, scanner) = Watcher(f, new Vector3(-6f, 0f, -7f));
        f.StepSeconds(1);
        Assert.True(scanner.HasTrackToPlayer);
        // Far beyond every zone: the track runs out within its 6 s keep and one check.
        f.MoveHero(new Vector3(58f, 0f, -7f));
        f.StepSeconds(7.5);
        Assert.False(scanner.HasTrackToPlayer, $"tracked until {scanner.trackedUntil} at {f.World.Time.Time}, hero at {f.Hero.Transform.Position}");
        _ = p;
    }

    [Fact]
    public void Another_scanners_track_only_ever_lengthens_this_one()
    {
        using var f = PeopleFixture.Create();
        var (_, a) = Watcher(f, new Vector3(40f, 0f, 7f));
        var (_, b) = Watcher(f, new Vector3(45f, 0f, 7f));
        f.Run(() =>
        {
            a.trackedUntil = 10f;
            b.trackedUntil = 5f;
            // The later of the two end times wins: 10 against 5 stays 10 here, and the call the
            // other way round lifts 5 to 10.
            a.UpdateByOtherScanner(b);
            Assert.Equal(10f, a.trackedUntil);
            b.UpdateByOtherScanner(a);
            Assert.Equal(10f, b.trackedUntil);
            // Only a few frames have run, so the clock is far below 10 and the borrowed end time
            // counts as a live track.
            Assert.True(b.HasTrackToPlayer);
        });
    }

    [Fact]
    public void A_random_walk_that_finds_no_point_stands_and_searches_again_each_second()
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(5f, 0f, -7f));
        f.Step(30);
        var mesh = f.Run(() => f.World.Scenes.ActiveScene.Navigation);
        var module = p.Get<FreeWalkAIModule>();
        f.Run(() =>
        {
            // With an empty mesh no search can find a point. The real mesh is kept in a local and
            // put back later, without touching the module again.
            f.World.Scenes.ActiveScene.Navigation = NavMesh.CreateEmpty();
            module.Enabled = true;
        });
        var start = p.Position;
        f.StepSeconds(2.5);
        // The failed searches must not drop the command, since it is what lets the walk start by
        // itself once the mesh is back.
        Assert.True(p.Walker.CompareCommand(module, NavmeshWalkerState.RandomWalk));
        Assert.True(Vector3.Distance(start, p.Position) < 0.3f, "the walker moved without a target");
        f.Run(() => f.World.Scenes.ActiveScene.Navigation = mesh);
        // A new search comes within a second, which leaves about two seconds to walk more than 1
        // m.
        f.StepSeconds(3);
        Assert.True(Vector3.Distance(start, p.Position) > 1f, "the walker never set off");
    }

    [Fact]
    public void A_free_walker_strolls_from_point_to_point_on_the_mesh()
    {
        // At the highest quality: the walk goes up to 60 m from the hero, within the 105.7 m despawn distance.
        using var f = PeopleFixture.Create(3);
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(5f, 0f, -7f), walking: true);
        var module = p.Get<FreeWalkAIModule>();
        int arrivals = 0, standing = 0, longestStand = 0;
        var last = p.Walker.target;
        // Two minutes at 60 frames a second. A changed target counts as an arrival, and standing
        // counts frames in Stay in a row, falling back to 0 once the walker moves.
        for (int i = 0; i < 60 * 120; i++)
        {
            f.Step();
            if (p.Walker.target != last)
            {
                arrivals++;
                last = p.Walker.target;
            }
            standing = p.Walker.State == NavmeshWalkerState.Stay ? standing + 1 : 0;
            longestStand = Math.Max(longestStand, standing);
            // The mesh is checked every half second, 240 times in all.
            if (i % 30 == 0) Assert.True(f.Run(() => p.Walker.IsOnNavmesh()), $"off the mesh at {p.Position} in frame {i}");
        }
        Assert.True(arrivals >= 3, $"{arrivals} targets in two minutes");
        var agent = p.Get<NavAgent>();
        Assert.True(longestStand <= 2, $"stood {longestStand} frames at {p.Position}, target {p.Walker.target}, agent on mesh {agent.IsOnNavMesh} enabled {agent.Enabled}, state {p.Walker.State}, arrivals {arrivals}");
        _ = module;
    }

    /// <summary>
    /// Probes are angles per ring times rings: an angle of 10 gives 360 / 10 = 36 on one ring.
    /// Angle 0 gives 12, as 30 would. Step 0 over 9 m gives 3 rings of 12, as a step of 3 would,
    /// and logs the warning.
    /// </summary>
    public static TheoryData<float, float, float, int, bool> ScanCases() => new()
    {
        // scan angle, scan step, max distance, probes expected, warning
        { 0f, 3f, 1f, 12, false },
        { 10f, 3f, 1f, 36, false },
        { 30f, 0f, 9f, 36, true },
    };

    [Theory]
    [MemberData(nameof(ScanCases))]
    public void The_ring_search_probes_rings_and_angles(float angle, float step, float max, int probes, bool warned)
    {
        using var f = PeopleFixture.Create();
        // Counted in a Validate that refuses every point, so the search cannot stop early and the
        // full number of probes shows.
        int calls = 0;
        var found = f.Run(() => NavMeshUtils.FindValidNavMeshPosition(new NavMeshUtils.ScanInput
        {
            Pivot = new Vector3(0f, 0f, -7f),
            StartDirection = Vector3.UnitX,
            MaxScanDistance = max,
            ScanAngle = angle,
            ScanStep = step,
            Validate = _ => { calls++; return false; },
        }, out _));
        Assert.False(found);
        Assert.Equal(probes, calls);
        Assert.Equal(warned, f.Runner.Log.Entries.Any(e => e.Message.Contains("scan step")));
    }

    [Fact]
    public void The_ring_search_answers_the_first_accepted_point_and_tells_none_from_the_origin()
    {
        using var f = PeopleFixture.Create();
        f.Run(() =>
        {
            int accepted = 0;
            // Without a Validate the first point is taken, and it lies at the pivot, here the
            // world origin. The returned bool is what tells this result from a search that found
            // nothing.
            Assert.True(NavMeshUtils.FindValidNavMeshPosition(new NavMeshUtils.ScanInput { StartDirection = Vector3.UnitX, MaxScanDistance = 1f }, out var origin));
            Assert.Equal(0f, origin.X, 2);
            Assert.True(NavMeshUtils.FindValidNavMeshPosition(new NavMeshUtils.ScanInput
            {
                Pivot = new Vector3(0f, 0f, -7f),
                StartDirection = Vector3.UnitX,
                MaxScanDistance = 1f,
                Validate = _ => ++accepted > 2,
            }, out _));
            // The first two points are refused and the third accepted, so exactly three calls show
            // that the search stops at the first yes.
            Assert.Equal(3, accepted);
            // A maximum of 0 leaves no ring to probe, and a null input is answered with false
            // rather than an exception.
            Assert.False(NavMeshUtils.FindValidNavMeshPosition(new NavMeshUtils.ScanInput { MaxScanDistance = 0f }, out _));
            Assert.False(NavMeshUtils.FindValidNavMeshPosition(null, out _));
        });
    }

    [Fact]
    public void Sight_casts_stop_at_walls_and_see_the_hero_on_a_clear_line()
    {
        using var f = PeopleFixture.Create();
        f.MoveHero(new Vector3(20f, 0f, 9f));
        f.Step();
        f.Run(() =>
        {
            var model = ServiceLocator.GetPlayerModel();
            // The wall stands at x 15..25, z 6.5..7.5, 3 m high; the hero behind it at z 9.
            Assert.False(AIUtils.CanSeePlayer(new Vector3(20f, 1.5f, 3f), model, 30f, 1.5f, out _));
            // This line runs along z 9, behind the wall, and meets nothing on its 20 m. The out
            // flag stays false for a hero on foot.
            Assert.True(AIUtils.CanSeePlayer(new Vector3(40f, 1.5f, 9f), model, 30f, 1.5f, out bool vehicle));
            Assert.False(vehicle);
        });
    }

    [Theory]
    [InlineData(2, 99f, true)]
    [InlineData(2, 98f, false)]
    [InlineData(0, 49.1f, true)]
    [InlineData(0, 48.9f, false)]
    public void People_beyond_the_despawn_distance_go_back_to_their_pool(int quality, float distance, bool pooled)
    {
        using var f = PeopleFixture.Create(quality);
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(0f, 0f, 7f));
        f.Step();
        // Person and hero share x 0, so their gap is exactly the given distance: for 99 the hero
        // stands at z -92. One step is enough for the culling to act.
        f.MoveHero(new Vector3(0f, 0f, 7f - distance));
        f.Step();
        Assert.Equal(pooled, !p.Root.ActiveInHierarchy);
    }

    [Fact]
    public void The_dead_go_back_after_45_s_unless_revived()
    {
        using var f = PeopleFixture.Create();
        var a = f.TakeNamed(PersonTemplates.Civilian, new Vector3(1f, 0f, -7f));
        var b = f.TakeNamed(PersonTemplates.Civilian, new Vector3(-1f, 0f, -7f));
        f.Step();
        f.Run(() =>
        {
            a.Health.Kill(DamageTypes.Shot);
            b.Health.Kill(DamageTypes.Shot);
        });
        f.StepSeconds(30);
        f.Run(() => b.Health.ResetHealth(0.5f));
        // Makes 45.2 s since both deaths. The first person is pooled, while the one revived at 30
        // s stays.
        f.StepSeconds(15.2);
        Assert.False(a.Root.ActiveInHierarchy);
        Assert.True(b.Root.ActiveInHierarchy);
        f.Run(() => b.Health.Kill(DamageTypes.Shot));
        // The second death counts its own full 45 s. Had the 30 s of the first death been carried
        // over, the person would be gone after 15 s and fail the next check.
        f.StepSeconds(44);
        Assert.True(b.Root.ActiveInHierarchy);
        f.StepSeconds(1.2);
        Assert.False(b.Root.ActiveInHierarchy);
    }

    [Fact]
    public void A_seated_person_far_away_is_hidden_and_shown_again_as_the_hero_nears()
    {
        using var f = PeopleFixture.Create(1);
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(50f, 0f, 7f), walking: true);
        f.Step(2);
        var hide = p.Get<hideDistance>();
        var seat = f.Run(() => f.World.CreateObject("Seat"));
        f.Run(() =>
        {
            seat.Transform.Position = new Vector3(50f, 0f, 7f);
            p.Root.Transform.SetParent(seat.Transform);
            // Switched off and on again so that the component starts afresh with the seat already
            // as the parent.
            hide.Enabled = false;
            hide.Enabled = true;
        });
        f.MoveHero(new Vector3(-50f, 0f, -7f));
        f.StepSeconds(2.1);
        // A seated person is not pooled: the root stays active at 100 m and only its AI and body
        // objects are switched off.
        Assert.True(p.Root.ActiveInHierarchy);
        foreach (var name in new[] { PersonTemplates.AiName, PersonTemplates.BodyName }) Assert.False(p.Root.Transform.Find(name)!.GameObject.ActiveSelf, name);
        // Holds as soon as one of the two components is disabled.
        Assert.False(p.Get<App.Util.Health>().Enabled && p.Get<App.Player.CharacterControl>().Enabled);

        f.MoveHero(new Vector3(30f, 0f, 7f));
        f.StepSeconds(2.1);
        Assert.True(p.Root.Transform.Find(PersonTemplates.AiName)!.GameObject.ActiveSelf);
        Assert.True(p.Root.Transform.Find(PersonTemplates.BodyName)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_coin_is_shown_only_while_the_hero_is_near()
    {
        using var f = PeopleFixture.Create();
        var coin = f.Run(() =>
        {
            var holder = f.World.CreateObject("Collectable");
            holder.Transform.Position = new Vector3(0f, 0f, 53f);
            var child = f.World.CreateObject("Coin", holder.Transform);
            // The component sits on the holder and switches the child, so the holder itself stays
            // active while the coin is hidden.
            holder.AddComponent<vypinanicoiinu>(v => v.child = child);
            return child;
        });
        f.Step(2);
        Assert.False(coin.ActiveSelf);
        // Brings the hero to 40 m from the holder; the wait of 2.1 s leaves time for the next
        // distance check.
        f.MoveHero(new Vector3(0f, 0f, 13f));
        f.StepSeconds(2.1);
        Assert.True(coin.ActiveSelf);
    }
}

/// <summary>The flight's stall rule, the safe-point search and a person built without a part.</summary>
public class PeopleEdgeTests
{
    /// <summary>
    /// Only a running clock is needed, so an empty scene does. Step is given 1 for a stalled runner
    /// and 4.5 for a moving one.
    /// </summary>
    [Fact]
    public void A_stall_screams_once_per_flight_and_turns_into_a_random_run_after_one_second()
    {
        using var runner = GameFixture.Runner();
        runner.Start(_ => { });
        var stall = new FleeStall();
        runner.Run(() => Assert.Equal(FleeStallAction.Scream, stall.Step(1f, false)));
        runner.StepSeconds(0.5);
        runner.Run(() => Assert.Equal(FleeStallAction.None, stall.Step(4.5f, false)));
        // Moving again stops the timer, so the half second already stalled is lost and the next
        // stall has to last a full second.
        Assert.False(stall.stuckTimer.Running());
        // The timer starts anew here, but without a scream, because this flight has had its one.
        runner.Run(() => Assert.Equal(FleeStallAction.None, stall.Step(1f, false)));
        runner.StepSeconds(1.05);
        runner.Run(() => Assert.Equal(FleeStallAction.RandomRun, stall.Step(1f, false)));
        // The random run closes the cycle, so the next stall screams as the first one did.
        runner.Run(() => Assert.Equal(FleeStallAction.Scream, stall.Step(1f, false)));
        stall.Reset();
        // With true as the second argument even a fresh stall gives nothing, although Reset has
        // made the scream available again.
        runner.Run(() => Assert.Equal(FleeStallAction.None, stall.Step(1f, true)));
    }

    [Fact]
    public void The_safe_point_search_answers_reachable_points_and_refuses_far_ones()
    {
        using var f = PeopleFixture.Create();
        f.Run(() =>
        {
            Assert.True(AIUtils.GetSafeNavmeshPosition(new Vector3(0f, 0f, -7f), new Vector3(30f, 0f, 7f), NavArea.AllAreas, out var p, 2f));
            Assert.Equal(30f, p.X, 1);
            // The mesh does not come near z 30, so the search fails and p, which held the point
            // found above, is set to zero.
            Assert.False(AIUtils.GetSafeNavmeshPosition(new Vector3(0f, 0f, -7f), new Vector3(0f, 0f, 30f), NavArea.AllAreas, out p, 5f));
            Assert.Equal(Vector3.Zero, p);
        });
    }

    [Fact]
    public void A_person_without_its_memory_has_its_brain_switched_off_and_throws_nothing()
    {
        using var f = PeopleFixture.Create(scene: b =>
        {
            var world = b.World;
            world.Templates.Register("Forgetful", root =>
            {
                PersonTemplates.Build(root, PersonTemplates.CivilianKind);
                var tracker = root.Transform.Find(PersonTemplates.AiName)!.GameObject.GetComponent<AggressionTracker>()!;
                // Removed at once, while the template is being built, so the person instantiated
                // below never has the part.
                world.DestroyImmediate(tracker);
            });
            world.Instantiate(world.Templates.Get("Forgetful")!, new Vector3(10f, 0f, -7f), Quaternion.Identity);
        });
        f.Step(60);
        var entries = f.Runner.Log.Entries;
        Assert.Contains(entries, e => e.Message == "Component 'App.AI.AggressionTracker' not found on game object with name 'AI'.");
        Assert.Contains(entries, e => e.Message == "Person 'Forgetful' is missing App.AI.AggressionTracker; its brain is switched off.");
        // Sixty frames have run without the part, so this also covers the updates after the brain
        // was switched off.
        Assert.DoesNotContain(entries, e => e.Exception is not null);
    }
}

/// <summary>A fire manager that reports burning while told to, as the burning of people will.</summary>
internal sealed class TestFire : App.Player.SkeletonEffect.HumanFireManager
{
    /// <summary>
    /// Set by the test; the brain sees the change through its fireManager.
    /// </summary>
    public bool burning;

    public override bool IsBurning() => burning;
}

/// <summary>Rotation blocking, burning people and crossing the road.</summary>
public class WalkerAdditionTests
{
    [Fact]
    public void A_kinematic_body_is_not_turned_and_turning_comes_back_by_mode()
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(5f, 0f, -7f));
        f.Step(2);
        var helper = p.Get<App.Player.RigidbodyHelper>();
        var control = p.Get<App.Player.CharacterControl>();
        var agent = p.Get<NavAgent>();
        // Names who asked for the kinematic state; the release below passes the same object.
        var holder = new object();
        f.Run(() => p.Walker.SetMode(NavmeshWalkerMode.Free));
        f.Run(() => helper.SetKinematic(true, holder));
        Assert.True(p.Walker.blockRotationUpdate);
        // Neither way of turning may stay on: the character control turns a person in Free mode
        // and the agent turns it in Navmesh mode.
        Assert.False(control.ApplyRotationForAI);
        Assert.False(agent.UpdateRotation);
        f.Run(() => helper.SetKinematic(false, holder));
        Assert.True(control.ApplyRotationForAI);
        // The block is already lifted, so changing the mode alone hands turning over to the agent.
        f.Run(() => p.Walker.SetMode(NavmeshWalkerMode.Navmesh));
        Assert.True(agent.UpdateRotation);
    }

    [Fact]
    public void A_burning_person_runs_to_a_new_point_every_3_to_5_s_and_walks_when_the_fire_is_out()
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(5f, 0f, -7f), walking: true);
        f.Step(30);
        var fire = f.Run(() => p.Root.AddComponent<TestFire>());
        f.Run(() =>
        {
            p.Brain.fireManager = fire;
            fire.burning = true;
        });
        f.Step(2);
        Assert.Equal(new[] { nameof(BurningAIModule) }, p.EnabledModules);
        var module = p.Get<BurningAIModule>();
        // This is the time left, not the full length, as up to two frames have passed. A 3 s timer
        // may read 2.98, hence the rounding below, and stepping by this length plus 0.1 s passes
        // its end.
        float length = f.Run(() => module.findPositionTimer.GetEndTime() - f.World.Time.Time);
        Assert.InRange(MathF.Round(length), 3f, 5f);
        var target = p.Walker.target;
        f.StepSeconds(length + 0.1);
        Assert.NotEqual(target, p.Walker.target);
        f.Run(() => fire.burning = false);
        f.Step(2);
        Assert.Equal(new[] { nameof(FreeWalkAIModule) }, p.EnabledModules);
    }

    [Fact]
    public void A_walk_across_the_street_goes_over_the_crosswalk()
    {
        using var f = PeopleFixture.Create(3);
        var p = f.TakeNamed(PersonTemplates.Civilian, new Vector3(-15f, 0f, -7f));
        f.Step(30);
        var goal = f.Run(() => f.World.CreateObject("Goal").Transform);
        f.Run(() =>
        {
            goal.Position = new Vector3(15f, 0f, 7f);
            p.Walker.FollowTransform(p.Get<FreeWalkAIModule>(), goal, NavmeshWalkerSpeed.Walk, 0f);
        });
        var crossings = new List<float>();
        // Ends when the walker stands still, or after 40 s so that a walker who never arrives
        // cannot hang the test.
        for (int i = 0; i < 60 * 40 && p.Walker.State != NavmeshWalkerState.Stay; i++)
        {
            f.Step();
            if (MathF.Abs(p.Position.Z) < 3f) crossings.Add(p.Position.X);
        }
        Assert.NotEmpty(crossings);
        // A straight line to the goal would be at x -6.4 when z is -3 and at 6.4 when z is 3, so
        // staying within 2.5 m proves the detour. The check for an empty list above keeps this
        // from passing with no crossing at all.
        Assert.All(crossings, x => Assert.InRange(x, -2.5f, 2.5f));
    }
}

/// <summary>Who the distance culling leaves alone.</summary>
public class CullingKeepTests
{
    [Fact]
    public void Seated_people_and_taxi_customers_stay_at_any_distance()
    {
        using var f = PeopleFixture.Create(2);
        var seated = f.TakeNamed(PersonTemplates.Civilian, new Vector3(40f, 0f, 7f));
        var customer = f.TakeNamed(PersonTemplates.Civilian, new Vector3(45f, 0f, 7f));
        f.Step();
        f.Run(() =>
        {
            seated.Root.Transform.SetParent(f.World.CreateObject("Seat").Transform);
            // The brain would end a wait with no taxi and no mission; only the culling's rule is watched here.
            customer.Brain.Enabled = false;
            customer.Get<TaxiStopperAIModule>().Enabled = true;
        });
        // 300 m is about three times the distance at which quality 2 pools people, so only the
        // seat and the enabled taxi module can keep these two.
        f.MoveHero(new Vector3(45f, 0f, 7f - 300f));
        f.Step(3);
        Assert.True(seated.Root.ActiveInHierarchy);
        Assert.True(customer.Root.ActiveInHierarchy);
    }
}
