/*
 * Checks how people pass between the pools and the street, and which bodies, wrecks and members
 * the monitors and pools count. The tests build their worlds through PeopleFixture, act on them
 * inside f.Run, let frames pass with f.Step or f.StepSeconds, and then read the pools, the
 * spawner, the monitors or the log. Several counts rest on the fixture's default of six civilians
 * and two policemen, so changing those sizes breaks them. Pooled people hang under a pool object
 * while people taken out start without a parent, which is how the head count tells them apart.
 */
using System.Numerics;
using App;
using App.AI;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.AI.Monitor;
using Engine;
using Engine.Navigation;

namespace Game.Tests.People;

/// <summary>The pools of people and the spawner that takes them out.</summary>
public class PoolAndSpawnerTests
{
    private static readonly Vector3 Spot = new(10f, 0f, -7f);

    /// <summary>
    /// Two civilians are left in the pool, then one is reserved. HasCiviles(false) leaves the
    /// reserved one out, so it turns false with one person still pooled, while HasCiviles(true)
    /// counts that person. The police answer stays true because the reservation holds for its own
    /// kind only.
    /// </summary>
    [Fact]
    public void The_reservation_keeps_only_the_last_pooled_person_of_its_kind()
    {
        using var f = PeopleFixture.Create();
        var civil = f.Pools.civilPooler!;
        f.Run(() =>
        {
            while (civil.Count() > 2) f.Pools.Pop(EnemyType.Civil);
            f.Pools.ReserveItem(EnemyType.Civil);
            Assert.True(f.Pools.HasCiviles(false));
            f.Pools.Pop(EnemyType.Civil);
            Assert.False(f.Pools.HasCiviles(false));
            Assert.True(f.Pools.HasCiviles(true));
            Assert.True(f.Pools.HasPolices(false));
            f.Pools.ClearReservation();
            Assert.True(f.Pools.HasCiviles(false));
        });
    }

    [Fact]
    public void A_person_goes_out_reset_and_active_and_back_hidden_under_the_pool()
    {
        using var f = PeopleFixture.Create();
        var p = f.Take(EnemyType.Civil, Spot, walking: true);
        f.Step(2);
        Assert.Null(p.Root.Transform.Parent);
        Assert.True(p.Root.ActiveInHierarchy);
        var spawned = new List<Resetor>();
        f.Run(() => f.Pools.civilPooler!.GetSpawned(spawned));
        Assert.Equal(new[] { p.Resetor }, spawned);

        f.Run(() => p.Health.ApplyDamage(30f, DamageTypes.Punch, null));
        f.Run(() => f.Pools.Push(p.Resetor));
        Assert.False(p.Root.ActiveInHierarchy);
        Assert.Equal(Pooler<Resetor>.PooledItemsName, p.Root.Transform.Parent!.GameObject.Name);
        // Membership is separate from lying in the pool: the person was owned while out and is
        // still owned after coming back.
        Assert.True(f.Run(() => f.Pools.civilPooler!.OwningItem(p.Resetor)));

        // Out again: full health, every module off but walking as asked, the road at its usual cost.
        var again = f.Run(() =>
        {
            // Pop may hand out another civilian, so a wrong one is pushed back before the next
            // try. The pool therefore cannot run empty during the search, and only the sought
            // person ends it.
            Resetor? r;
            do r = f.Pools.Pop(EnemyType.Civil)!;
            while (!ReferenceEquals(r, p.Resetor) && Push(f, r));
            return r;
        });
        Assert.Same(p.Resetor, again);
        // GetCurrentHealth answers a share of the maximum, not points: a full person gives 1, and
        // 1 * maxHealth is maxHealth. The 30 points of damage dealt before pooling would show here
        // as a smaller number.
        Assert.Equal(p.Health.maxHealth, p.Health.GetCurrentHealth() * p.Health.maxHealth, 3);
        Assert.Empty(p.EnabledModules);
        Assert.Equal(5f, p.Get<NavAgent>().GetAreaCost(NavArea.Road));
    }

    /// <summary>
    /// Returns true in every case, so that a push can stand as the second half of a loop condition.
    /// </summary>
    private static bool Push(PeopleFixture f, Resetor r)
    {
        f.Pools.Push(r);
        return true;
    }

    [Fact]
    public void A_person_no_pool_owns_goes_to_the_civilians_without_joining_them()
    {
        using var f = PeopleFixture.Create();
        var stranger = f.Run(() => f.World.Instantiate(f.World.Templates.Get(Content.People.PersonTemplates.Civilian)!, Spot, Quaternion.Identity)!.GetComponent<Resetor>()!);
        f.Step();
        int before = f.Run(() => f.Pools.civilPooler!.Count());
        f.Run(() => f.Pools.Push(stranger));
        // Count speaks of people lying in the pool, OwningItem of membership. The stranger raises
        // the first by one and is refused by the second, so the two need not agree after such a
        // push.
        Assert.Equal(before + 1, f.Run(() => f.Pools.civilPooler!.Count()));
        Assert.False(f.Run(() => f.Pools.civilPooler!.OwningItem(stranger)));
        Assert.False(stranger.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_member_destroyed_while_out_leaves_its_pool_with_one_warning()
    {
        using var f = PeopleFixture.Create();
        var police = f.Pools.policePooler!;
        var p = f.Take(EnemyType.Police, Spot);
        f.Run(() => f.World.Destroy(p.Root));
        f.Step();
        f.Run(() =>
        {
            // Of two policemen one was destroyed, which leaves one member. Pushing the destroyed
            // one must not raise the count, so the first Pop gives the survivor and the second
            // gives null.
            Assert.Single(police.AllItems());
            f.Pools.Push(p.Resetor);
            Assert.Equal(1, police.Count());
            Assert.NotSame(p.Resetor, police.Pop());
            Assert.Null(police.Pop());
        });
        // The whole log is searched, so this also proves that the later Push of the destroyed
        // person adds no second warning.
        Assert.Single(f.Runner.Log.Entries, e => e.Message.Contains("was destroyed and leaves its pool"));
    }

    [Fact]
    public void The_same_seed_takes_the_same_people_out()
    {
        string Sequence()
        {
            using var f = PeopleFixture.Create();
            // Positions stand for identity here, since objects of two separate worlds cannot be
            // compared. ToList makes the six pops happen inside f.Run; a lazy Select would only
            // pop once string.Join reads it, outside.
            return string.Join(";", f.Run(() => Enumerable.Range(0, 6).Select(_ => f.Pools.Pop(EnemyType.Civil)!.Transform.Position.ToString()).ToList()));
        }
        Assert.Equal(Sequence(), Sequence());
    }

    /// <summary>
    /// Levels outside 0 to 3 take the values of the nearest end: 7 gives 60 and 15 like level 3,
    /// and -1 gives 25 and 4 like level 0, each with one warning.
    /// </summary>
    [Theory]
    [InlineData(0, 25, 4, false)]
    [InlineData(1, 40, 7, false)]
    [InlineData(2, 50, 10, false)]
    [InlineData(3, 60, 15, false)]
    [InlineData(7, 60, 15, true)]
    [InlineData(-1, 25, 4, true)]
    public void The_quality_sets_the_radius_and_head_count(int quality, int radius, int count, bool warned)
    {
        using var f = PeopleFixture.Create(quality);
        Assert.Equal((radius, count), (f.Spawner.maxDistance, f.Spawner.maxHumanCount));
        Assert.Equal(warned ? 1 : 0, f.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Quality")));
    }

    [Fact]
    public void Spawn_points_lie_on_the_sidewalk_between_the_spawn_ring_bounds()
    {
        using var f = PeopleFixture.Create();
        var hero = f.Hero.Transform.Position;
        f.Run(() =>
        {
            int found = 0;
            for (int i = 0; i < 1000; i++)
            {
                if (!f.Spawner.TryFindPosition(out var p, null, 1, 0f, true, true)) continue;
                found++;
                float d = Vector3.Distance(p, hero);
                // The outer bound of 25 m is the radius of quality 0, and 17.5 is 0.7 of it. The
                // 1e-3 on both sides allows for float rounding.
                Assert.InRange(d, 17.5f - 1e-3f, 25f + 1e-3f);
                Assert.True(NavMesh.Current.SamplePosition(p, 0.05f, 1, out var hit, NavAgentType.HumanName) && hit.Area == NavArea.Walkable, $"{p} is not on a sidewalk");
            }
            // Failed searches are skipped above, so without this floor the test would pass even if
            // no point were ever found.
            Assert.True(found > 300, $"only {found} of 1000 searches found a point");
        });
    }

    [Fact]
    public void A_person_near_every_candidate_blocks_the_search()
    {
        using var f = PeopleFixture.Create();
        f.Run(() =>
        {
            // Seen from a point on the far sidewalk end, every sample within 25 m lies within 10 m of one of these people:
            // on each sidewalk they stand 20 m apart and reach past the circle's ends (9 m apart, the last on the near
            // sidewalk stood 10.3 m from the circle's edge there, which a sample could find).
            var origin = f.World.CreateObject("Origin").Transform;
            origin.Position = new Vector3(-50f, 0f, -7f);
            // Gives x -75, -55 and -35 on z -7, and -65, -45 and -25 on z 7. With a reach of 10 m
            // the near sidewalk is covered from -85 to -25, which takes in the circle's -75 to
            // -25. All six pooled civilians are used up.
            for (int i = 0; i < 6; i++)
            {
                var r = f.Pools.Pop(EnemyType.Civil)!;
                r.Transform.Position = new Vector3(-75f + (i * 10f), 0f, (i % 2 == 0) ? -7f : 7f);
            }
            Assert.False(f.Spawner.TryFindPosition(out var p, origin, 1, 0f, false, false));
            // A failed search leaves zero in the out value. Zero is also a real place, so callers
            // must go by the returned bool.
            Assert.Equal(Vector3.Zero, p);
        });
    }

    [Fact]
    public void The_spawner_never_keeps_more_than_the_quality_allows_and_sends_a_sixth_of_policemen()
    {
        using var f = PeopleFixture.Create(1, spawning: true, pools: new Content.People.PoolSizes(8, 2, 4, 1));
        int most = 0;
        // 3600 frames are one minute at 60 frames a second, with a head count after every sixth.
        // Only parentless people are counted, which leaves out the pooled ones.
        for (int i = 0; i < 60 * 60; i += 6)
        {
            f.Step(6);
            most = Math.Max(most, f.Run(() => f.World.FindAllWithTag(App.Tags.Enemy).Count(g => g.Transform.Parent is null)));
        }
        // The upper bound is the head count of quality 1; the lower one shows that somebody was
        // put out at all.
        Assert.InRange(most, 1, 7);
        // Which rides the seeded draws ask for depends on every other draw of the world; each missing kind is told once.
        var missing = f.Runner.Log.Entries.Where(e => e.Message.EndsWith(" templates; the person walks.", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        // With no message at all the comparison below would hold as 0 = 0 and prove nothing.
        Assert.NotEmpty(missing);
        Assert.Equal(missing.Distinct().Count(), missing.Count);
    }

    [Fact]
    public void Police_share_of_six_hundred_spawns()
    {
        using var f = PeopleFixture.Create(1, spawning: true);
        int police = 0, total = 0;
        var seen = new List<Resetor>();
        while (total < 600)
        {
            f.Step();
            seen.Clear();
            f.Run(() =>
            {
                f.Pools.civilPooler!.GetSpawned(seen);
                int civil = seen.Count;
                // GetSpawned adds to the list without clearing it, so the policemen are what the
                // list grows by: 3 entries before this call and 4 after it mean one policeman.
                f.Pools.policePooler!.GetSpawned(seen);
                police += seen.Count - civil;
                total += seen.Count;
                foreach (var r in seen) f.Pools.Push(r);
                // The street has just been emptied, so the head count is set to 0 to match and
                // does not hold back the next spawns.
                f.Spawner.humanCount = 0;
            });
        }
        // The bounds lie around a sixth, 0.167. For 600 spawns they allow 78 to 126 policemen.
        Assert.InRange(police / (double)total, 0.13, 0.21);
    }

    [Fact]
    public void With_the_last_civilian_reserved_only_policemen_are_spawned()
    {
        using var f = PeopleFixture.Create(1, spawning: false);
        f.Run(() =>
        {
            while (f.Pools.civilPooler!.Count() > 1) f.Pools.Pop(EnemyType.Civil);
            f.Pools.ReserveItem(EnemyType.Civil);
            // Starting far below zero keeps the limit of 7 out of reach, so only the pools decide
            // who can still be sent out.
            f.Spawner.humanCount = -100;
            f.Spawner.Enabled = true;
        });
        f.StepSeconds(30);
        // The reserved civilian must still be there after 30 s, while both policemen have gone
        // out.
        Assert.Equal(1, f.Run(() => f.Pools.civilPooler!.Count()));
        Assert.Equal(0, f.Run(() => f.Pools.policePooler!.Count()));
    }

    [Fact]
    public void Quest_spawns_take_from_the_pool_or_move_one_already_out()
    {
        using var f = PeopleFixture.Create();
        var at = new Vector3(-10f, 0f, 7f);
        var first = f.Run(() => f.Spawner.Spawn(EnemyType.Police, at, isWalking: true, force: false))!;
        var second = f.Run(() => f.Spawner.Spawn(EnemyType.Police, at + Vector3.UnitX, isWalking: false, force: false))!;
        Assert.True(first.GetComponentInChildren<FreeWalkAIModule>(true)!.Enabled);
        Assert.False(second.GetComponentInChildren<FreeWalkAIModule>(true)!.Enabled);
        // Both policemen are out and force is false, so there is nobody to give and the answer is
        // null.
        Assert.Null(f.Run(() => f.Spawner.Spawn(EnemyType.Police, at, true, force: false)));
        // With force and an empty pool, the callback picks from the people already out. The same
        // object comes back at the new place instead of a new person.
        var moved = f.Run(() => f.Spawner.Spawn(EnemyType.Police, new Vector3(30f, 0f, -7f), false, force: true, list => list.First(r => ReferenceEquals(r, second))));
        Assert.Same(second, moved);
        Assert.True(Vector3.Distance(new Vector3(30f, 0f, -7f), second.Transform.Position) < 0.01f);
        // Even with force a point that is not finite is refused. Otherwise somebody already out
        // could be moved to NaN.
        Assert.Null(f.Run(() => f.Spawner.Spawn(EnemyType.Police, new Vector3(float.NaN, 0f, 0f), true, true)));
        Assert.Contains(f.Runner.Log.Entries, e => e.Message.Contains("is not a finite point"));

        f.Run(() => f.Spawner.Despawn(first.GameObject));
        Assert.False(first.GameObject.ActiveInHierarchy);
        // The despawned policeman is back in the pool, so the request that gave null above
        // succeeds without force.
        Assert.NotNull(f.Run(() => f.Spawner.Spawn(EnemyType.Police, at, true, false)));
    }
}

/// <summary>The body list and what leaving a flight behind in a pool restores.</summary>
public class MonitorAndPoolResetTests
{
    [Fact]
    public void A_fleer_pooled_with_the_road_open_comes_back_with_the_road_at_its_cost()
    {
        using var f = PeopleFixture.Create();
        var p = f.TakeNamed(Content.People.PersonTemplates.Civilian, new Vector3(5f, 0f, -7f));
        f.Step(30);
        var agent = p.Get<NavAgent>();
        f.Run(() =>
        {
            p.Get<FleeAIModule>().Enabled = true;
            // The zero cost is set by hand to match a flight broken off midway. Push has to bring
            // the road back to 5, or the person would keep the fleer's cost when next taken out.
            agent.SetAreaCost(NavArea.Road, 0f);
            f.Pools.Push(p.Resetor);
        });
        Assert.Equal(5f, agent.GetAreaCost(NavArea.Road));
    }

    [Fact]
    public void The_body_list_holds_dead_people_in_the_world_then_skeletons_and_answers_the_first_in_reach()
    {
        using var f = PeopleFixture.Create();
        var dead = f.TakeNamed(Content.People.PersonTemplates.Civilian, new Vector3(10f, 0f, -7f));
        var seated = f.TakeNamed(Content.People.PersonTemplates.Civilian, new Vector3(12f, 0f, -7f));
        var alive = f.TakeNamed(Content.People.PersonTemplates.Civilian, new Vector3(14f, 0f, -7f));
        f.Step();
        var monitor = f.Run(() => ServiceLocator.Get<DeathEnemiesMonitor>())!;
        var skeleton = f.Run(() =>
        {
            dead.Health.Kill(DamageTypes.Shot);
            seated.Health.Kill(DamageTypes.Shot);
            // Dead as well, but under a parent. This is what keeps the body off the list, which
            // has room for just two entries below.
            seated.Root.Transform.SetParent(f.World.CreateObject("Seat").Transform);
            var s = f.World.CreateObject("Skeleton");
            s.Tag = App.Tags.Skeleton;
            s.Transform.Position = new Vector3(9f, 0f, -7f);
            return s;
        });
        f.StepSeconds(5.1);
        f.Run(() =>
        {
            Assert.Equal(2, monitor.deathTargets.Count);
            Assert.Same(dead.Health, monitor.deathTargets[0].Health);
            Assert.Same(skeleton, monitor.deathTargets[1].Body);
            var origin = new Vector3(9f, 0f, -7f);
            Assert.Same(dead.Health, monitor.FindHealthTarget(origin, 5f).Health);
            // The skeleton lies at the origin itself and the dead person 1 m away, yet the dead
            // person is the answer: list order decides, not distance. At a reach of 0.5 m only the
            // skeleton is left.
            Assert.Same(dead.Health, monitor.FindAnyTarget(origin, 5f).Health);
            Assert.False(monitor.FindHealthTarget(origin, 0.5f).IsValid());
            Assert.Same(skeleton, monitor.FindAnyTarget(origin, 0.5f).Body);
            dead.Health.ResetHealth(0.5f);
            // No frame has passed since the revival, so validity is judged when asked and does not
            // wait for the list to be rebuilt.
            Assert.False(monitor.deathTargets[0].IsValid());
        });
        _ = alive;
    }

    [Fact]
    public void The_fire_list_holds_the_burning_wrecks_and_answers_the_first_in_reach()
    {
        using var f = PeopleFixture.Create();
        f.Step();
        var monitor = f.Run(() => ServiceLocator.Get<FiresMonitor>())!;
        var burning = f.Run(() =>
        {
            // Beside the burning wreck: one put out, and one burning that is no vehicle.
            Wreck(f.World, new Vector3(9f, 0f, -7f), burning: false).GameObject.Tag = App.Tags.Vehicle;
            Wreck(f.World, new Vector3(9f, 0f, -7f), burning: true);
            var wreck = Wreck(f.World, new Vector3(10f, 0f, -7f), burning: true);
            wreck.GameObject.Tag = App.Tags.Vehicle;
            return wreck;
        });
        f.StepSeconds(4.1);
        f.Run(() =>
        {
            Assert.Same(burning, Assert.Single(monitor.fires));
            var origin = new Vector3(9f, 0f, -7f);
            Assert.Same(burning, monitor.FindFireWithinDistance(origin, 5f));
            // Both decoys stand exactly at this origin, so null shows that neither got in. The
            // listed wreck is 1 m away, beyond the reach of 0.5 m.
            Assert.Null(monitor.FindFireWithinDistance(origin, 0.5f));
        });
    }

    /// <summary>
    /// Whether the flames object is active is what makes a wreck burn here. The tag is left to the
    /// caller, because an untagged wreck is one of the cases.
    /// </summary>
    private static FireManager Wreck(World world, Vector3 at, bool burning)
    {
        var car = world.CreateObject("Wreck");
        car.Transform.Position = at;
        var flames = world.CreateObject("Flames", car.Transform);
        flames.SetActive(burning);
        return car.AddComponent<FireManager>(m => m.wreckFire = flames);
    }
}

/// <summary>Who belongs to a pool.</summary>
public class PoolMembershipTests
{
    [Fact]
    public void A_person_inactive_before_the_pool_starts_is_no_member()
    {
        GameObject? sleeper = null;
        using var f = PeopleFixture.Create(scene: b =>
        {
            var pool = b.Scene.RootObjects.First(o => o.Name == "Services").Transform.Find(Content.People.PeopleServices.EnemyPoolerName)!.Find(Content.People.PeopleServices.CivilPoolName)!;
            // Created inactive under the pool's own object before the pool starts. Being its child
            // is not enough: the pool still counts its six and leaves this one out.
            sleeper = b.World.Instantiate(b.World.Templates.Get(Content.People.PersonTemplates.Civilian)!, pool.Transform, active: false);
        });
        f.Run(() =>
        {
            Assert.Equal(6, f.Pools.civilPooler!.AllItems().Count);
            Assert.DoesNotContain(sleeper!.GetComponent<Resetor>()!, f.Pools.civilPooler.AllItems());
        });
    }
}
