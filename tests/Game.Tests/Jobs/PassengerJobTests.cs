/*
 * Plays the passenger jobs through in a full world: the hero is seated in a taxi or ambulance, J
 * or touch mode brings an offer, a customer appears at the chosen spot, boards, rides and pays.
 * HeroInTaxi builds the common start, Shown reads which spot is on offer, and MoveTaxi replaces
 * driving by putting the vehicle in place. State is changed inside the fixture's Run, and frames
 * are stepped wherever a component needs its update to react. A check made without a step in
 * between therefore asserts that the effect is immediate.
 */
using System.Numerics;
using App;
using App.AI;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using Engine;
using Engine.Navigation;
using TestSupport;

namespace Game.Tests.Jobs;

/// <summary>The passenger jobs: the duty key, the offer, the customer's boarding and ride, and the pay.</summary>
public class PassengerJobTests
{
    /// <summary>
    /// The before action runs ahead of placing the taxi, so a control mode set there already holds
    /// when the taxi's components start. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (DispatchFixture F, VehicleComponents Taxi, TaxiDispatching Dispatch) HeroInTaxi(Action<DispatchFixture>? before = null)
    {
        var f = DispatchFixture.Create();
        before?.Invoke(f);
        var taxi = f.Place(DispatchFixture.Taxi, new Vector3(4f, 0f, 0f));
        f.Step(2);
        f.Seat(taxi);
        return (f, taxi, taxi.GetComponent<TaxiDispatching>()!);
    }

    /// <summary>
    /// Gives null when no spot is enabled and throws when more than one is, so each call also
    /// checks that at most one spot is on offer.
    /// </summary>
    private static TaxiSpot? Shown(DispatchFixture f) => f.SpotList.SingleOrDefault(s => s.Enabled);

    [Fact]
    public void On_the_keyboard_a_taxi_offers_nothing_until_J_then_J_again_fails_the_job_and_stops_the_offers()
    {
        var (f, _, dispatch) = HeroInTaxi();
        using var _ = f;
        // Longer than the 4 s after which touch mode would make an offer, so the silence here
        // comes from being off duty.
        f.StepSeconds(10);
        Assert.False(dispatch.OwnMissionRunning);
        Assert.Null(Shown(f));

        f.Tap(KeyCode.J);
        Assert.True(dispatch.OwnMissionRunning, "J made no offer in its frame");
        Assert.Equal(DispatchFixture.Text(5013), f.LabelText);
        var map = f.Hero.Hud.MiniMap;
        Assert.True(map.taxiTargetIcon!.ActiveSelf, "no taxi icon on the minimap");
        var spot = Shown(f);
        Assert.NotNull(spot);
        Assert.True(spot!.spotObject!.ActiveSelf, "the spot's marker is hidden");
        f.Step();
        // The countdown starts at two minutes, and the frame just stepped may or may not have
        // taken it below the full second.
        Assert.Contains(f.Run(() => f.Missions.missionTimeLabel!.label!.Text), new[] { "02:00", "01:59" });
        // The customer is not expected in the frame of the offer, only after these steps.
        f.Step();
        var customer = spot.WaitingCustomer;
        Assert.NotNull(customer);
        Assert.True(Vector3.Distance(customer!.Transform.Position, spot.WaiterPose.Position) < 0.3f, "the customer is not at the waiting point");
        Assert.True(customer.GetComponentInChildren<TaxiStopperAIModule>(true)!.Enabled);

        f.Tap(KeyCode.J);
        Assert.False(dispatch.OwnMissionRunning);
        Assert.False(dispatch.OnDuty);
        Assert.Equal(DispatchFixture.Text(5007), f.LabelText);
        Assert.Null(Shown(f));
        f.StepSeconds(10);
        Assert.False(dispatch.OwnMissionRunning, "an offer came off duty");

        // On duty with no job: J goes off duty and no offer comes.
        f.Tap(KeyCode.J);
        // Ending the job from outside leaves the hero on duty, so the next J meets no running job
        // and must stop the offers instead of failing one.
        f.Run(() => f.Missions.FinishMission(dispatch.missionKey, false));
        f.Tap(KeyCode.J);
        f.StepSeconds(6);
        Assert.False(dispatch.OwnMissionRunning);
    }

    [Fact]
    public void In_touch_mode_the_first_offer_comes_4_s_after_taking_the_wheel_and_the_next_4_s_after_each_end()
    {
        // Touch mode has to be set before the taxi is placed and entered, because duty and the
        // first wait depend on it.
        var (f, taxi, dispatch) = HeroInTaxi(f => f.Run(() => InputUtils.UseControlMode(ControlMode.Touch)));
        using var _ = f;
        // 3.8 s and then 0.4 s more bracket the 4 s wait: no offer at 3.8 s, one by 4.2 s.
        f.StepSeconds(3.8);
        Assert.False(dispatch.OwnMissionRunning);
        f.StepSeconds(0.4);
        Assert.True(dispatch.OwnMissionRunning);
        f.Run(() => f.Missions.FinishMission(dispatch.missionKey, false));
        f.StepSeconds(3.8);
        Assert.False(dispatch.OwnMissionRunning);
        f.StepSeconds(0.4);
        Assert.True(dispatch.OwnMissionRunning);

        // Leaving the taxi keeps the job and stops the offers.
        int key = dispatch.missionKey;
        f.Run(() => f.Hero.Hero.GetComponent<CarDriver>()!.Stop());
        Assert.True(f.Hero.RunUntil(() => taxi.driver is null, 600), "the hero never got out");
        Assert.True(dispatch.OwnMissionRunning, "leaving the taxi ended its job");
        // With the hero at the wheel this would start another 4 s wait; the 6 s that follow show
        // that none runs once he has left.
        f.Run(() => f.Missions.FinishMission(key, false));
        f.StepSeconds(6);
        Assert.False(dispatch.OwnMissionRunning);
    }

    [Fact]
    public void A_customer_boards_beside_the_stopped_taxi_the_destination_follows_2_s_later_and_the_ride_pays_by_its_distance()
    {
        var (f, taxi, dispatch) = HeroInTaxi();
        using var _ = f;
        f.Tap(KeyCode.J);
        var spot = Shown(f)!;
        f.Step(2);
        var customer = spot.WaitingCustomer!;
        var module = customer.GetComponentInChildren<TaxiStopperAIModule>(true)!;

        // The taxi 12 m from the spot: she stands.
        MoveTaxi(f, taxi, spot, 12f);
        f.StepSeconds(2);
        // No target on the walker means she has not set off, which is stronger than finding her
        // still near the spot.
        Assert.Null(f.Run(() => customer.GetComponentInChildren<NavmeshWalker>(true)!.TargetTransform));

        // 6 m, its passenger side to her: she walks to the door and gets in; the hero still drives.
        MoveTaxi(f, taxi, spot, 6f);
        Assert.True(f.Hero.RunUntil(() => taxi.passenger is not null, 60 * 15), $"the customer never boarded (at {customer.Transform.Position}, door {taxi.passengerHandleTrigger!.Position})");
        // The customer must take the passenger seat without displacing the hero as driver.
        Assert.Same(f.Hero.Hero.Transform, taxi.driver);
        Assert.Equal(DispatchFixture.Text(5013), f.LabelText);
        Assert.True(f.Hero.RunUntil(() => f.LabelText == DispatchFixture.Text(5011), 60 * 4), "no destination text");
        var destination = Shown(f)!;
        Assert.NotSame(spot, destination);
        // The fare is measured from spot to spot, so where the taxi stood when she boarded does
        // not change the reward.
        float d = Vector3.Distance(spot.Transform.Position, destination.Transform.Position);
        Assert.Equal(PassengerFare.Reward(d), f.Run(() => f.Missions.GetRewards()));

        // Read before the arrival, since the score is paid when the mission ends and only the
        // difference is the fare.
        int before = f.Progress.Save.score;
        MoveTaxi(f, taxi, destination, 4f);
        Assert.True(f.Hero.RunUntil(() => !dispatch.OwnMissionRunning, 60 * 10), "the ride never ended at the destination");
        Assert.Equal(DispatchFixture.Text(5006), f.LabelText);
        Assert.Equal(before + PassengerFare.Reward(d), f.Progress.Save.score);
        f.Hero.RunUntil(() => taxi.passenger is null, 60 * 5);
        f.Step(3);
        // After the ride the job module has to be off and free walking on, or she would go on
        // acting as a customer.
        Assert.False(module.Enabled);
        Assert.True(customer.GetComponentInChildren<FreeWalkAIModule>(true)!.Enabled, "the customer does not walk on");
        Assert.Null(Shown(f));
    }

    [Fact]
    public void A_customer_scared_off_fails_the_job_in_that_frame_and_a_dead_one_in_the_next()
    {
        var (f, _, dispatch) = HeroInTaxi();
        using var _ = f;
        f.Tap(KeyCode.J);
        var spot = Shown(f)!;
        f.Step(2);
        var module = spot.WaitingCustomer!.GetComponentInChildren<TaxiStopperAIModule>(true)!;
        // Switching off her modules, as a scare does, must fail the job inside this call: the
        // checks below run with no frame in between.
        f.Run(() => module.GetComponent<AITransitions>()!.DisableAllModules(true, true));
        Assert.False(dispatch.OwnMissionRunning);
        Assert.Equal(DispatchFixture.Text(5007), f.LabelText);
        Assert.Null(Shown(f));

        // The failed job left the hero on duty, so the first tap only stops the offers and the
        // second goes back on duty and brings a new one at once.
        f.Tap(KeyCode.J);
        f.Tap(KeyCode.J);
        Assert.True(dispatch.OwnMissionRunning);
        spot = Shown(f)!;
        f.Step(2);
        var customer = spot.WaitingCustomer!;
        f.Run(() => customer.GetComponent<Health>()!.Kill(DamageTypes.Shot));
        // Death is noticed when her module next updates, so here, unlike the scare above, frames
        // must pass first.
        f.Step(2);
        Assert.False(dispatch.OwnMissionRunning);
        Assert.False(customer.GetComponentInChildren<TaxiStopperAIModule>(true)!.Enabled);
    }

    [Fact]
    public void An_ambulance_picks_up_away_from_the_hospital_with_its_own_texts_and_always_drives_to_the_hospital()
    {
        var f = DispatchFixture.Create();
        using var _ = f;
        var ambulance = f.Place(DispatchFixture.Ambulance, new Vector3(4f, 0f, 0f));
        f.Step(2);
        f.Seat(ambulance);
        var dispatch = ambulance.GetComponent<TaxiDispatching>()!;
        Assert.Equal(TaxiType.Ambulance, dispatch.type);
        // Offer after offer, the hospital spot (150 m away like the others) is never the pick-up.
        for (int i = 0; i < 6; i++)
        {
            // Each pass starts off duty: this tap takes an offer and the one at the end fails it,
            // which ends duty again for the next pass.
            f.Tap(KeyCode.J);
            Assert.True(dispatch.OwnMissionRunning);
            Assert.Equal(DispatchFixture.Text(5012), f.LabelText);
            Assert.NotSame(f.Hospital, Shown(f));
            Assert.True(f.Hero.Hud.MiniMap.ambulanceTargetIcon!.ActiveSelf);
            f.Tap(KeyCode.J);
        }
        f.Tap(KeyCode.J);
        var pickUp = Shown(f)!;
        f.Step(2);
        MoveTaxi(f, ambulance, pickUp, 6f);
        Assert.True(f.Hero.RunUntil(() => ambulance.passenger is not null, 60 * 15), "the patient never boarded");
        Assert.True(f.Hero.RunUntil(() => f.LabelText == DispatchFixture.Text(5010), 60 * 4), "no hospital text");
        Assert.Same(f.Hospital, Shown(f));
        // The hospital is the fixed destination, so the reward follows from the distance between
        // pick-up and hospital.
        Assert.Equal(PassengerFare.Reward(Vector3.Distance(pickUp.Transform.Position, f.Hospital.Transform.Position)), f.Run(() => f.Missions.GetRewards()));
    }

    [Fact]
    public void A_waiting_customer_taken_back_into_the_pool_fails_the_job_once()
    {
        var (f, _, dispatch) = HeroInTaxi();
        using var _ = f;
        f.Tap(KeyCode.J);
        var spot = Shown(f)!;
        f.Step(2);
        var customer = spot.WaitingCustomer!;
        // Returning her to the pool must fail the job within the call. The error check further
        // down covers the frames after it, when the job could still reach for a customer who is
        // gone.
        f.Run(() => ServiceLocator.Get<App.Spawn.Pooling.EnemyPooler>()!.Push(customer.GetComponent<App.Spawn.Resetor>()!));
        Assert.False(dispatch.OwnMissionRunning);
        Assert.Equal(DispatchFixture.Text(5007), f.LabelText);
        Assert.Null(Shown(f));
        f.Step(3);
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void With_every_spot_within_100_m_the_offer_waits_with_one_warning_and_takes_the_first_spot_that_moves_out()
    {
        var (f, taxi, dispatch) = HeroInTaxi();
        using var _ = f;
        // Every spot within 100 m: the hero and his taxi in the middle of a ring of spots 100 m round.
        f.Run(() =>
        {
            for (int i = 0; i < f.SpotList.Count; i++)
            {
                // Spreads the five spots evenly, 72 degrees apart, at 99.9 m: just under the 100 m
                // that a pick-up has to exceed.
                float a = i * MathF.Tau / f.SpotList.Count;
                f.SpotList[i].Transform.Position = f.Hero.Hero.Transform.Position + new Vector3(MathF.Sin(a) * 99.9f, 0f, MathF.Cos(a) * 99.9f);
            }
        });
        f.Tap(KeyCode.J);
        Assert.False(dispatch.OwnMissionRunning);
        // Long enough for more than one 4 s wait, so a warning repeated with every try would show
        // in the count below.
        f.StepSeconds(9);
        Assert.False(dispatch.OwnMissionRunning);
        Assert.Equal(1, f.Hero.Runner.Log.Entries.Count(e => e.Message.StartsWith("No taxi spot farther than", StringComparison.Ordinal)));

        var far = f.SpotList[2];
        // Pushes this spot outwards from 99.9 m to 100.1 m, which makes it the only one that
        // qualifies and the offer predictable.
        f.Run(() => far.Transform.Position += Vector3.Normalize(far.Transform.Position - f.Hero.Hero.Transform.Position) * 0.2f);
        f.StepSeconds(4.2);
        Assert.True(dispatch.OwnMissionRunning);
        Assert.Same(far, Shown(f));
        // The warning was expected, so it is taken out of the log before the fixture is disposed.
        f.Hero.Runner.Log.Clear();
    }

    [Fact]
    public void The_hint_reads_take_jobs_off_duty_and_stop_jobs_on_duty_and_hides_on_foot_and_in_a_car_without_jobs()
    {
        var (f, taxi, _) = HeroInTaxi();
        using var _ = f;
        var hint = f.Hero.Hud.JobHint.label!;
        Assert.True(hint.Enabled && hint.GameObject.ActiveInHierarchy, "no hint in the taxi");
        Assert.Equal(DispatchFixture.Text(7600) + " [J]", hint.Text);
        f.Tap(KeyCode.J);
        f.Step();
        Assert.Equal(DispatchFixture.Text(7601) + " [J]", hint.Text);
        f.Run(() => f.Hero.Hero.GetComponent<CarDriver>()!.Stop());
        // Getting out takes time, so the hint is checked only once the player's monitor no longer
        // reports him sitting in a vehicle.
        f.Hero.RunUntil(() => !f.Run(() => ServiceLocator.GetPlayerModel()!.PlayerMonitor!.SittingInVehicle()), 600);
        f.Step();
        Assert.False(hint.Enabled && hint.GameObject.ActiveInHierarchy, "a hint on foot");

        var sedan = f.Place("Sedan", new Vector3(-6f, 0f, 0f));
        f.Step(2);
        f.Seat(sedan);
        Assert.False(hint.Enabled, "a hint in a car without jobs");

        // Touch mode: no hint, the jobs come by themselves.
        f.Seat(taxi);
        // The hint must be back before the mode changes, so that its disappearance below can be
        // put down to touch mode.
        Assert.True(hint.Enabled);
        f.Run(() => InputUtils.UseControlMode(ControlMode.Touch));
        f.Step();
        Assert.False(hint.Enabled, "a hint in touch mode");
    }

    // Puts the taxi at rest beside the spot, its passenger side to the waiting point, as the smoke run does.
    private static void MoveTaxi(DispatchFixture f, VehicleComponents taxi, TaxiSpot spot, float distance)
    {
        f.Run(() =>
        {
            var pose = spot.WaiterPose;
            // Horizontal direction from the spot to the waiting point. The two must not coincide
            // on the ground plane, or normalising a zero vector would give NaN.
            var toKerb = Vector3.Normalize(new Vector3(pose.Position.X - spot.Transform.Position.X, 0f, pose.Position.Z - spot.Transform.Position.Z));
            // A quarter turn from toKerb: with toKerb (1, 0, 0) this is (0, 0, 1), so the vehicle
            // faces +Z with its side towards +X, where the customer waits.
            var along = new Vector3(-toKerb.Z, 0f, toKerb.X);
            // The distance counts from the waiting point, back across the spot. With that point 2
            // m beside the spot, 12 puts the taxi 10 m from the spot, where the customer still
            // waits, and 6 puts it 4 m away.
            var at = pose.Position - (toKerb * distance);
            var body = taxi.GetComponent<Rigidbody>()!;
            taxi.Transform.SetPositionAndRotation(at, Mathx.LookRotation(along, Vector3.UnitY));
            // Speed left over from before the move could keep the taxi above the 4 km/h below
            // which a customer walks to it, and would carry it off its place.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        });
        f.Step();
    }
}
