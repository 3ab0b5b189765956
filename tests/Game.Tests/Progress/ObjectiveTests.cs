/*
 * Tests the time limit and owner callbacks of objectives, then the ObjectiveData record that holds
 * a quest car and a person with their markers. One() returns an initialized objective that the
 * test activates itself. Held() goes further: it fills the record, activates the objective and
 * steps a frame, so the arrow and the mark are already shown. From there the tests change the car,
 * the person or the record inside f.Run and step a frame before reading how the markers followed.
 * Every test disposes the fixture it receives.
 */
using System.Numerics;
using App.AI;
using App.Effects;
using App.Player;
using App.Quests;
using App.Util;
using App.Vehicles;
using Engine;

namespace Game.Tests.Progress;

/// <summary>The objective's time limit and owner callbacks, and the shared record's car arrow, person mark and clean-ups.</summary>
public class ObjectiveTests
{
    /// <summary>A kind that counts its time-outs and, when asked, finishes in the very frame its limit runs out.</summary>
    private sealed class TimedObjective : GameplayObjective
    {
        /// <summary>
        /// Set before Initialize through the configure action; it selects between the kind that
        /// runs into its limit and the kind that ends just in time.
        /// </summary>
        public bool finishAtTheLimit;
        public int timeUps;

        protected override void OnUpdate(float deltaTime)
        {
            // The timer already reads done in the frame the limit is reached, so finishing here
            // competes with the time-out of that same frame. The finish must win, and OnTimeIsUp
            // must then not be called.
            if (finishAtTheLimit && timer.Done()) Finish();
        }

        protected override void OnTimeIsUp()
        {
            // Counts the call and leaves the failing to the base, so the test can tell a time-out
            // from any other way of ending.
            timeUps++;
            base.OnTimeIsUp();
        }
    }

    /// <summary>
    /// Works for any objective kind. The configure action is passed to AddComponent and so takes
    /// effect before Initialize; the objective is returned not yet activated.
    /// </summary>
    private static (ProgressFixture F, T O) One<T>(Action<T>? configure = null) where T : GameplayObjective, new()
    {
        T o = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            var go = b.CreateObject("Objective");
            go.Transform.Position = new Vector3(10f, 0f, 10f);
            o = go.AddComponent<T>(x => configure?.Invoke(x));
        });
        f.Run(() => o.Initialize());
        return (f, o);
    }

    private static int UsedMarkers(ProgressFixture f) => f.Effects.caches.Sum(c => c.Used.Count);

    /// <summary>
    /// 10.05 seconds is just past the limit of 10, so the last two rows differ only in whether the
    /// kind finishes itself. At 5 seconds, 10 - 5 = 5 remain.
    /// </summary>
    [Theory]
    [InlineData("no limit", 0f, false, 30.0, GameplayObjective.State.Active, 0f, 0)]
    [InlineData("a negative limit is none", -1f, false, 30.0, GameplayObjective.State.Active, 0f, 0)]
    [InlineData("half way", 10f, false, 5.0, GameplayObjective.State.Active, 5f, 0)]
    [InlineData("at the limit", 10f, false, 10.05, GameplayObjective.State.Failed, 10f, 1)]
    [InlineData("a kind ending in the limit's frame is not failed", 10f, true, 10.05, GameplayObjective.State.Finished, 10f, 0)]
    public void The_time_limit_runs_only_when_set_and_never_fails_a_kind_that_ended_in_the_same_frame(
        string name, float limit, bool finishAtTheLimit, double seconds, GameplayObjective.State state, float remaining, int timeUps)
    {
        _ = name;
        var (f, o) = One<TimedObjective>(x =>
        {
            x.timeLimit = limit;
            x.finishAtTheLimit = finishAtTheLimit;
        });
        using (f)
        {
            f.Run(() => o.Activate(new ObjectiveData(), null));
            f.StepSeconds(seconds);
            Assert.Equal(state, o.CurrentState);
            Assert.Equal(timeUps, o.timeUps);
            // A stopped timer reads no progress: an ended step reads its whole limit, a step without one reads 0.
            Assert.InRange(o.RemainingTime, remaining - 0.05f, remaining + 0.05f);
        }
    }

    [Fact]
    public void An_owner_that_sets_the_finished_objective_Inactive_from_its_callback_leaves_it_Inactive_and_forgotten()
    {
        var (f, o) = One<ManualObjective>();
        using (f)
        {
            var calls = new List<string>();
            f.Run(() => o.Activate(new ObjectiveData(), () =>
            {
                // The state is noted before Deactivate is called, so "Finished" comes before the
                // "Inactive" that the nested call adds.
                calls.Add(o.CurrentState.ToString());
                if (o.CurrentState == GameplayObjective.State.Finished) o.Deactivate();
            }));
            // When the callback returns, control is back inside Finish, which must not put
            // Finished over the Inactive state set meanwhile.
            f.Run(() => o.Finish());
            Assert.Equal(GameplayObjective.State.Inactive, o.CurrentState);
            Assert.False(o.GameObject.ActiveSelf);
            Assert.Equal(0, UsedMarkers(f));
            Assert.Equal(new[] { "Active", "Finished", "Inactive" }, calls);
            // The callback went with the Inactive state: the owner hears nothing more.
            f.Run(() => o.Fail());
            Assert.Equal(3, calls.Count);
        }
    }

    [Fact]
    public void An_ended_objective_made_Active_again_shows_one_marker()
    {
        var (f, o) = One<ManualObjective>();
        using (f)
        {
            f.Run(() => o.Activate(new ObjectiveData(), null));
            f.Run(() => o.Finish());
            Assert.Equal(1, UsedMarkers(f));
            // The finished objective still holds its marker, so becoming Active must not add one
            // to it; a marker taken without giving up the old one would make 2.
            f.Run(() => o.SetState(GameplayObjective.State.Active));
            Assert.Equal(1, UsedMarkers(f));
            f.Run(() => o.Deactivate());
            Assert.Equal(0, UsedMarkers(f));
        }
    }

    /// <summary>An active objective over a record holding a parked traffic sedan and a bare person with health.</summary>
    private static (ProgressFixture F, ManualObjective O, ObjectiveData Data, VehicleComponents Car, Health Person) Held()
    {
        ManualObjective o = null!;
        VehicleComponents car = null!;
        Health person = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            o = b.CreateObject("Objective").AddComponent<ManualObjective>();
            car = b.World.Instantiate(b.World.Templates.Get(ProgressFixture.TrafficCar)!, new Vector3(-8f, 0f, 0f), Quaternion.Identity)!.GetComponent<VehicleComponents>()!;
            var body = b.CreateObject("Person");
            body.Transform.Position = new Vector3(0f, 0f, -8f);
            person = body.AddComponent<Health>();
        });
        var data = new ObjectiveData();
        f.Run(() =>
        {
            // The record is filled before Activate, so the objective starts with both the car and
            // the person in place.
            o.Initialize();
            data.SetVehicle(car);
            data.SetNPC(person);
            o.Activate(data, null);
        });
        // After this frame the arrow and the mark are shown, and the tests rely on that in their
        // first assertions.
        f.Step();
        return (f, o, data, car, person);
    }

    /// <summary>
    /// Checks that the marker is a live child of its target, at the given height above the target's
    /// own origin. Alive is tested first, so ActiveSelf is read only from an effect that still
    /// exists.
    /// </summary>
    private static void AssertShownOver(GameplayEffect? effect, Transform over, float height)
    {
        Assert.True(effect.Alive() && effect!.GameObject.ActiveSelf, "No marker is shown.");
        Assert.Same(over, effect.Transform.Parent);
        Assert.Equal(new Vector3(0f, height, 0f), effect.Transform.LocalPosition);
    }

    [Fact]
    public void The_arrow_hides_while_the_hero_drives_the_quest_car_comes_back_when_he_leaves_and_never_after_its_death()
    {
        var (f, _, data, car, _) = Held();
        using (f)
        {
            AssertShownOver(data.VehicleArrow, car.Transform, 2f);
            // The instance is kept because the record drops its reference when the arrow hides;
            // the test can then check that the object itself was switched off.
            var first = data.VehicleArrow!;
            f.Run(() => f.Hero.HeroComponent<CarDriver>().RunDirectlySitting(car));
            f.Step();
            Assert.Null(data.VehicleArrow);
            Assert.False(first.GameObject.ActiveSelf);

            f.Run(() => car.KickOffCurrentDriver(true, false));
            f.Step();
            AssertShownOver(data.VehicleArrow, car.Transform, 2f);

            f.Run(() => car.health!.Kill(0));
            // Ten frames give an arrow that wrongly comes back the time to do so, which a check
            // straight after the death could miss.
            f.Step(10);
            Assert.True(data.IsVehicleKilled);
            Assert.Null(data.VehicleArrow);
        }
    }

    [Fact]
    public void The_mark_hides_while_the_person_sits_beside_the_hero_and_never_comes_back_after_her_death()
    {
        var (f, _, data, car, person) = Held();
        using (f)
        {
            AssertShownOver(data.NPCMark, person.Transform, 2.25f);
            // The hero is not put at the wheel here: being the passenger of the held car is enough
            // to hide the mark.
            f.Run(() => car.passenger = person.Transform);
            f.Step();
            Assert.Null(data.NPCMark);
            f.Run(() => car.passenger = null);
            f.Step();
            AssertShownOver(data.NPCMark, person.Transform, 2.25f);

            f.Run(() => person.Kill(0));
            // The seat is empty again by now, so only the death keeps the mark away during these
            // frames.
            f.Step(10);
            Assert.True(data.IsNPCKilled);
            Assert.Null(data.NPCMark);
        }
    }

    [Theory]
    [InlineData("nothing held")]
    [InlineData("a destroyed car")]
    [InlineData("a live car")]
    [InlineData("a live car, destroyed with the hero at the wheel")]
    public void Cleaning_the_car_changes_nothing_when_none_is_left_and_else_clears_the_death(string situation)
    {
        var (f, _, data, car, _) = Held();
        using (f)
        {
            var despawner = car.GetComponent<DistanceDespawner>()!;
            // The car must not despawn by distance while the record holds it; the check near the
            // end expects the component on again once the car is let go.
            Assert.False(despawner.Enabled);
            // The argument is read from the case's wording: both situations containing "destroyed"
            // ask for destruction, the other two do not. Rewording a case can therefore change
            // what it tests.
            bool destroy = situation.Contains("destroyed", StringComparison.Ordinal);
            switch (situation)
            {
                case "nothing held":
                    // The flag is set by hand after the car was let go, which gives a recorded
                    // death with no car behind it.
                    f.Run(() =>
                    {
                        data.CleanVehicle(false);
                        data.IsVehicleKilled = true;
                    });
                    break;
                case "a destroyed car":
                    f.Run(() => car.health!.Kill(0));
                    // Killed first, then removed from the world, so the record keeps the death but
                    // its car is no longer alive.
                    f.Run(() => f.Hero.World.Destroy(car.GameObject));
                    f.Step();
                    break;
                case "a live car, destroyed with the hero at the wheel":
                    f.Run(() => f.Hero.HeroComponent<CarDriver>().RunDirectlySitting(car));
                    f.Step();
                    f.Run(() => car.health!.Kill(0));
                    break;
                default:
                    // Held as a dead car rather than blown up into its wreck, which would leave nothing to let go.
                    car.GetComponent<App.Vehicles.VehicleExplosion>()!.explodeWhenDead = false;
                    f.Run(() => car.health!.Kill(0));
                    break;
            }
            Assert.True(data.IsVehicleKilled);
            // Read before CleanVehicle, which drops the reference; all the expectations below
            // depend on it.
            bool held = data.Vehicle.Alive();
            f.Run(() => data.CleanVehicle(destroy));
            f.Step();
            // With no car left there is nothing to clean, the flag included; a held car is let go, its death forgotten.
            Assert.Equal(!held, data.IsVehicleKilled);
            if (!held) return;
            Assert.Null(data.Vehicle);
            Assert.Null(data.vehicleHealth);
            // Without destruction the car stays in the world and only leaves the record. With
            // destruction it is gone, and the hero must no longer count as sitting in it.
            Assert.Equal(!destroy, car.Alive());
            if (!destroy) Assert.True(despawner.Enabled);
            else Assert.False(f.Hero.HeroComponent<PlayerMonitor>().SittingInVehicle());
        }
    }

    [Fact]
    public void A_new_quest_car_after_one_that_died_and_was_destroyed_starts_alive()
    {
        var (f, _, data, car, _) = Held();
        using (f)
        {
            // The death is recorded and then the car disappears, so the flag is still set when the
            // next car arrives and SetVehicle has to clear it.
            f.Run(() => car.health!.Kill(0));
            f.Run(() => f.Hero.World.Destroy(car.GameObject));
            f.Step();
            var next = f.Run(() => f.Hero.World.Instantiate(f.Hero.World.Templates.Get(ProgressFixture.TrafficCar)!, new Vector3(-16f, 0f, 0f), Quaternion.Identity)!.GetComponent<VehicleComponents>()!);
            f.Run(() => data.SetVehicle(next));
            Assert.False(data.IsVehicleKilled);
            // Shows that the record follows the health of the new car and has not merely reset its
            // flag.
            f.Run(() => next.health!.Kill(0));
            Assert.True(data.IsVehicleKilled);
        }
    }

    [Theory]
    [InlineData("nothing held")]
    [InlineData("a person with her mark")]
    [InlineData("a dead person")]
    [InlineData("a destroyed person")]
    public void Cleaning_the_person_always_clears_her_death_and_mark(string situation)
    {
        var (f, _, data, _, person) = Held();
        using (f)
        {
            // Taken before the cleaning, which empties the record's reference, so the instance
            // itself can be checked for being hidden.
            var mark = data.NPCMark!;
            // "a person with her mark" has no case because Held() already leaves the record in
            // that situation.
            switch (situation)
            {
                case "nothing held":
                    f.Run(() =>
                    {
                        data.CleanNPC();
                        // Set after the first cleaning, so the second one meets a recorded death
                        // with nobody held.
                        data.IsNPCKilled = true;
                    });
                    break;
                case "a dead person":
                    f.Run(() => person.Kill(0));
                    break;
                case "a destroyed person":
                    f.Run(() => person.Kill(0));
                    f.Run(() => f.Hero.World.Destroy(person.GameObject));
                    f.Step();
                    break;
            }
            f.Run(() => data.CleanNPC());
            // Unlike the car's flag, this one is cleared in all four situations, even when nobody
            // is held or the person no longer exists.
            Assert.False(data.IsNPCKilled);
            Assert.Null(data.NPC);
            Assert.Null(data.NPCMark);
            if (situation == "a person with her mark") Assert.False(mark.GameObject.ActiveSelf);
            // A person let go gets no mark again.
            f.Step();
            Assert.Null(data.NPCMark);
        }
    }
}
