/*
 * Activates a single talk, deliver or kill objective in a ProgressFixture and checks which person
 * it takes, where that person ends up and how the step lets go of them. The tests all begin with
 * Step, so the objective has already been initialized and activated when the assertions start.
 * Those that check the release finish the objective and then call Deactivate themselves, since no
 * quest drives it here. The fixture that Step returns belongs to the test, which disposes it with
 * using.
 */
using System.Numerics;
using App;
using App.AI;
using App.Interaction;
using App.Quests;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests.Progress;

/// <summary>Talk and kill steps with no person placed: the person comes from the fixture's pools and goes back or walks on.</summary>
public class QuestPersonTests
{
    /// <summary>
    /// The order matters: configure sets the fields while the scene is built, and before runs on
    /// the finished fixture but ahead of Initialize and Activate, so it can empty a pool before the
    /// step looks for a person.
    /// </summary>
    private static (ProgressFixture F, T O) Step<T>(Vector3 at, Action<T> configure, Action<ProgressFixture>? before = null) where T : GameplayObjective, new()
    {
        T o = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            var go = b.CreateObject(typeof(T).Name);
            go.Transform.Position = at;
            o = go.AddComponent<T>(configure);
        });
        before?.Invoke(f);
        f.Run(() => o.Initialize());
        f.Run(() => o.Activate(new ObjectiveData(), null));
        return (f, o);
    }

    /// <summary>
    /// A person counts as pooled while inactive in the hierarchy, so someone active but parented to
    /// another object still counts as out.
    /// </summary>
    private static bool InPool(Resetor person) => !person.GameObject.ActiveInHierarchy;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_talk_step_takes_a_standing_person_from_the_pool_and_returns_it_or_lets_it_walk_on(bool despawnOnFinish)
    {
        var at = new Vector3(6f, 0f, 8f);
        var (f, o) = Step<ObjectiveTalkTo>(at, t =>
        {
            t.humanToSpawn = EnemyType.Police;
            t.despawnOnFinish = despawnOnFinish;
        });
        using (f)
        {
            // Single throws unless exactly one policeman is active, so this also proves that the
            // step took no second one.
            var person = f.PeoplePools.policePooler!.AllItems().Single(p => !InPool(p));
            Assert.True(Vector3.Distance(person.Transform.Position, at) < 0.5f);
            var walk = person.GetComponentInChildren<FreeWalkAIModule>(true)!;
            var despawner = person.GetComponent<DistanceDespawner>()!;
            Assert.False(walk.Enabled);
            Assert.False(despawner.Enabled);
            Assert.Equal(person.Transform.Position, o.GetNavigationPosition());

            f.Step(2);
            f.Run(() => person.GetComponent<InteractiveObject>()!.Interact());
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            f.Run(() => o.Deactivate());
            // With true the person is inactive again after Deactivate; with false they stay out,
            // and the walk module that the step held off is running again.
            Assert.Equal(despawnOnFinish, InPool(person));
            Assert.True(despawner.Enabled);
            if (!despawnOnFinish) Assert.True(walk.Enabled);
            // The interactive object the step added goes with it.
            Assert.Null(person.GetComponent<InteractiveObject>());
            Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void With_the_pool_empty_the_free_person_farthest_from_the_hero_is_taken()
    {
        Resetor near = null!, far = null!;
        var (f, o) = Step<ObjectiveTalkTo>(new Vector3(0f, 0f, 5f), t => t.humanToSpawn = EnemyType.Civil, g => g.Run(() =>
        {
            // Both civilians and the gang member are out; the gang member sits in a car, out of reach.
            near = g.PeoplePools.Pop(EnemyType.Civil)!;
            // The case needs these pops to empty the Civil pool. If the pool held more, the step
            // could take a fresh person and far would stay at x = -30.
            far = g.PeoplePools.Pop(EnemyType.Civil)!;
            near.Transform.Position = new Vector3(10f, 0f, 0f);
            far.Transform.Position = new Vector3(-30f, 0f, 0f);
            var seated = g.PeoplePools.Pop(EnemyType.Civil)!;
            seated.Transform.SetParent(g.Hero.World.CreateObject("Seat").Transform);
        }));
        using (f)
        {
            Assert.True(Vector3.Distance(far.Transform.Position, o.Position) < 0.5f);
            // Exact equality, because the person not chosen must not be moved at all.
            Assert.Equal(new Vector3(10f, 0f, 0f), near.Transform.Position);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_talk_or_kill_step_with_an_empty_pool_and_nobody_out_fails_with_one_error(bool kill)
    {
        // One pop has to use up the Rescuer pool, and the parent makes that person unavailable
        // too, so neither source can serve the step.
        static void SeatTheParamedic(ProgressFixture h) => h.Run(() =>
            h.PeoplePools.Pop(EnemyType.Rescuer)!.Transform.SetParent(h.Hero.World.CreateObject("Seat").Transform));
        var at = new Vector3(0f, 0f, 5f);
        // The cast gives the conditional a common type: the kill branch's tuple then converts to
        // it element by element. ObjectiveDeliverTo stands for the talk side here.
        var (g, nobody) = kill
            ? Step<ObjectiveKillTarget>(at, k => k.enemyType = EnemyType.Rescuer, SeatTheParamedic)
            : ((ProgressFixture, GameplayObjective))Step<ObjectiveDeliverTo>(at, t => t.humanToSpawn = EnemyType.Rescuer, SeatTheParamedic);
        using (g)
        {
            g.Step(3);
            Assert.Equal(GameplayObjective.State.Failed, nobody.CurrentState);
            // The count is taken after three steps, so an error repeated on each step would fail
            // it.
            Assert.Equal(1, g.Hero.Runner.Log.Count(LogLevel.Error, $"Objective '{nobody.GameObject.Name}' could not get a person."));
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_kill_target_stands_on_the_mesh_by_its_place_immune_as_set_and_is_released_when_the_step_ends(bool isWalking, bool immune)
    {
        var at = new Vector3(4f, 0f, 10f);
        var (f, o) = Step<ObjectiveKillTarget>(at, k =>
        {
            k.enemyType = EnemyType.Civil;
            k.isWalking = isWalking;
            k.isLaserImmunity = immune;
        });
        using (f)
        {
            var person = f.PeoplePools.civilPooler!.AllItems().Single(p => !InPool(p));
            var health = person.GetComponent<Health>()!;
            var walk = person.GetComponentInChildren<FreeWalkAIModule>(true)!;
            // The tolerance is 5 units, against 0.5 for a talk step, because the target is put on
            // the mesh near the place and not exactly on it.
            Assert.True(Vector3.Distance(person.Transform.Position, at) <= 5f);
            Assert.Equal(immune, health.IsLaserProof);
            Assert.Equal(isWalking, walk.Enabled);
            Assert.False(person.GetComponent<DistanceDespawner>()!.Enabled);
            // No person mark over a kill target.
            Assert.Null(o.Data!.NPC);

            f.Run(() => health.Kill(0));
            f.Step();
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            f.Run(() => o.Deactivate());
            // Immunity must not outlive the step: in the second case it goes from true to false,
            // so the person is not left laser-proof for later use.
            Assert.False(health.IsLaserProof);
            Assert.True(person.GetComponent<DistanceDespawner>()!.Enabled);
            if (!isWalking) Assert.True(walk.Enabled);
        }
    }

    [Fact]
    public void A_kill_target_with_no_mesh_near_its_place_stands_at_the_origin_with_the_error()
    {
        var (f, _) = Step<ObjectiveKillTarget>(new Vector3(0f, 0f, 80f), k => k.enemyType = EnemyType.Civil);
        using (f)
        {
            Assert.Equal(1, f.Hero.Runner.Log.Count(LogLevel.Error, "Unable to find NavMesh Position"));
            var person = f.PeoplePools.civilPooler!.AllItems().Single(p => !InPool(p));
            // The person is still supplied, but within 0.5 of the origin instead of 80 units out
            // along Z.
            Assert.True(person.Transform.Position.Length() < 0.5f);
        }
    }
}
