/*
 * Tests the decision rules of the jobs as plain calls, with no world or scene. PassengerFare,
 * SpotPicker and JobDuty are called with literal values; the rider and customer rules each take
 * one snapshot record and return one action. For those two, a baseline snapshot is declared first
 * and every table row changes only the fields its case is about, so a row reads as the difference
 * that leads to its action. Many rows come in pairs on either side of a limit, which fixes whether
 * the limit itself counts.
 */
using App.AI;
using App.Vehicles.Bicycle;
using App.Vehicles.Car;

namespace Game.Tests.Jobs;

/// <summary>The plain rules of the jobs and the riders: fares, the spot draw, the duty key and the two modules' decisions.</summary>
public class JobRulesTests
{
    /// <summary>
    /// The rewards fit a fifth of the distance rounded up: 125 m gives 25, while 126 m gives 25.2
    /// and so 26. The time grows in steps, one of them between 125 and 126 m, and a ride of no
    /// length still gets 30 s.
    /// </summary>
    [Theory]
    [InlineData(260f, 52, 120f)]
    [InlineData(90f, 18, 60f)]
    [InlineData(125f, 25, 60f)]
    [InlineData(126f, 26, 90f)]
    [InlineData(0f, 0, 30f)]
    public void A_fare_pays_by_the_distance_and_gives_time_by_it(float distance, int reward, float time)
    {
        Assert.Equal(reward, PassengerFare.Reward(distance));
        Assert.Equal(time, PassengerFare.TimeLimit(distance));
    }

    /// <summary>
    /// Pick takes the distances, the limit and a draw function that is given a count and returns an
    /// index; it answers the chosen index, or -1 when no spot qualifies. NaN marks an excluded
    /// spot, since a comparison with NaN is false.
    /// </summary>
    [Fact]
    public void The_spot_draw_takes_only_spots_strictly_farther_and_its_scan_finds_one_the_draws_missed()
    {
        // Every draw lands on spot 0 (exactly 100 m): the scan from the drawn start must go on to spot 2.
        Assert.Equal(2, SpotPicker.Pick([100f, 50f, 100.01f], 100f, _ => 0));
        // A spot exactly at the distance, one nearer and one excluded: none.
        Assert.Equal(-1, SpotPicker.Pick([100f, 99f, float.NaN], 100f, n => n - 1));
        // The draw answers 0 even for an empty list, so the result must be -1 without that index
        // being used.
        Assert.Equal(-1, SpotPicker.Pick([], 100f, _ => 0));
        // The first qualifying draw wins.
        int draw = 0;
        // Draws 0 and 1 hit 10 m and 20 m and are rejected; the third hits 300 m and gives index
        // 2, although 400 m would qualify too. Math.Min repeats the last draw if more are asked
        // for.
        int[] draws = [0, 1, 2];
        Assert.Equal(2, SpotPicker.Pick([10f, 20f, 300f, 400f], 100f, _ => draws[Math.Min(draw++, 2)]));
    }

    [Fact]
    public void The_duty_key_takes_jobs_fails_the_running_one_or_stops_the_offers()
    {
        var duty = new JobDuty(keyboard: true);
        Assert.False(duty.OnDuty);
        Assert.Equal(JobDutyAction.OfferNow, duty.Press(ownMissionRunning: false));
        Assert.True(duty.OnDuty);
        Assert.Equal(JobDutyAction.FailMission, duty.Press(ownMissionRunning: true));
        Assert.False(duty.OnDuty);
        // Goes back on duty, so that the next press meets the case of being on duty with no job
        // running.
        duty.Press(false);
        Assert.Equal(JobDutyAction.StopOffers, duty.Press(ownMissionRunning: false));
        Assert.False(duty.OnDuty);
        // Without a keyboard there is no key to press, so duty must be on from construction.
        Assert.True(new JobDuty(keyboard: false).OnDuty);
    }

    /// <summary>
    /// The baseline of a quiet ride: no chase, no damage, the hero far off. It must stay above
    /// OnFoot, because static fields are initialised in textual order and OnFoot copies it.
    /// </summary>
    private static readonly StreetRiderSnapshot Riding = new(
        HasVehicle: true, Mode: StreetVehicleMode.AI, Riding: true, Seated: true, Pursuit: false, HeroDistance: 100f,
        VehicleAttacked2: false, VehicleAttacked5: false, PersonAttacked5: false, Ragdolled: false, VehicleDistance: 0f,
        GetInTimerInProgress: false, Runnable: false, Openable: true, Following: false);

    /// <summary>
    /// Beside a standing ride 3 m away. Runnable stays false, so a row that expects mounting has to
    /// set it.
    /// </summary>
    private static readonly StreetRiderSnapshot OnFoot = Riding with { Riding = false, Seated = false, Mode = StreetVehicleMode.EmptyStanding, VehicleDistance = 3f };

    /// <summary>
    /// Following has three states: with true or false the chase can switch it off or on, while null
    /// stands for a ride that cannot follow and gives Nothing. The limits at 17 m and 1 m are
    /// exclusive: 16.9 m makes him jump off and 17 m does not.
    /// </summary>
    public static TheoryData<string, StreetRiderSnapshot, StreetRiderAction> RiderCases => new()
    {
        { "a chasing policeman at 16.9 m", Riding with { Pursuit = true, HeroDistance = 16.9f }, StreetRiderAction.JumpOff },
        { "at 17.0 m he rides on and follows", Riding with { Pursuit = true, HeroDistance = 17f }, StreetRiderAction.FollowOn },
        { "already following", Riding with { Pursuit = true, HeroDistance = 17f, Following = true }, StreetRiderAction.Nothing },
        { "no chase any more", Riding with { Following = true }, StreetRiderAction.FollowOff },
        { "a ride that follows nobody", Riding with { Pursuit = true, HeroDistance = 30f, Following = null }, StreetRiderAction.Nothing },
        { "the ride hit 1.9 s ago", Riding with { VehicleAttacked2 = true }, StreetRiderAction.JumpOff },
        { "not seated", Riding with { VehicleAttacked2 = true, Seated = false }, StreetRiderAction.Nothing },
        { "on foot, the ride hit 4.9 s ago", OnFoot with { VehicleAttacked5 = true, Runnable = true }, StreetRiderAction.Wait },
        { "on foot, hit himself 4.9 s ago", OnFoot with { PersonAttacked5 = true, Runnable = true }, StreetRiderAction.Wait },
        { "5.1 s later", OnFoot with { Runnable = true }, StreetRiderAction.Mount },
        { "lying ride at 0.99 m", OnFoot with { Mode = StreetVehicleMode.Free, VehicleDistance = 0.99f }, StreetRiderAction.StandUp },
        { "lying ride at 1.0 m", OnFoot with { Mode = StreetVehicleMode.Free, VehicleDistance = 1f }, StreetRiderAction.Nothing },
        { "stood up, the pause running", OnFoot with { GetInTimerInProgress = true, Runnable = true }, StreetRiderAction.Nothing },
        { "rolling at 4.1 km/h", OnFoot with { Runnable = true, Openable = false }, StreetRiderAction.Nothing },
        { "the ride in AI mode", OnFoot with { Mode = StreetVehicleMode.AI, Runnable = true }, StreetRiderAction.Nothing },
        { "the hero rides it", OnFoot with { Mode = StreetVehicleMode.Player, Runnable = true }, StreetRiderAction.Mount },
        { "ragdolled", OnFoot with { Ragdolled = true, Runnable = true }, StreetRiderAction.Nothing },
        { "ragdolled by a lying ride", OnFoot with { Ragdolled = true, Mode = StreetVehicleMode.Free, VehicleDistance = 0.5f }, StreetRiderAction.Nothing },
        { "no vehicle", OnFoot with { HasVehicle = false }, StreetRiderAction.LoseVehicle },
    };

    /// <summary>
    /// Assert.True with a message replaces Assert.Equal so that a failure names the row and the
    /// action that was decided.
    /// </summary>
    [Theory]
    [MemberData(nameof(RiderCases))]
    public void A_street_rider_decides_by_his_ride_the_chase_and_the_damage(string name, StreetRiderSnapshot snapshot, StreetRiderAction expected) =>
        Assert.True(expected == StreetRiderRules.Decide(snapshot), $"{name}: {StreetRiderRules.Decide(snapshot)}");

    /// <summary>
    /// Sits just inside both limits: 9.9 m from the spot and 3.9 km/h, divided by 3.6 because
    /// TaxiSpeed is in metres per second. Unchanged it gives WalkToDoor, so one altered field is
    /// enough to show what stops her.
    /// </summary>
    private static readonly TaxiCustomerSnapshot Waiting = new(
        Dead: false, HasTaxi: true, HeroToTaxi: 1f, Runnable: false, MissionCurrent: true, Riding: false, TargetIsDestination: false,
        SpotToPerson: 2f, SpotToTaxi: 9.9f, TaxiSpeed: 3.9f / 3.6f);

    private static readonly TaxiCustomerSnapshot Riding_ = Waiting with { Riding = true, TargetIsDestination = true, SpotToPerson = 9.9f, TaxiSpeed = 0f };

    /// <summary>
    /// The hero's 30 m limit is inclusive, while 10 m and 4 km/h already count as too far and too
    /// fast. The dead row leaves the rest of Waiting as it is, so it also shows that death outranks
    /// walking to the door.
    /// </summary>
    public static TheoryData<string, TaxiCustomerSnapshot, TaxiCustomerAction> CustomerCases => new()
    {
        { "the hero 30.0 m from the taxi", Waiting with { HeroToTaxi = 30f }, TaxiCustomerAction.WalkToDoor },
        { "30.01 m", Waiting with { HeroToTaxi = 30.01f }, TaxiCustomerAction.GiveUp },
        { "9.9 m and 3.9 km/h", Waiting, TaxiCustomerAction.WalkToDoor },
        { "10.0 m", Waiting with { SpotToTaxi = 10f }, TaxiCustomerAction.Wait },
        { "4.0 km/h", Waiting with { TaxiSpeed = 4f / 3.6f }, TaxiCustomerAction.Wait },
        { "at the door", Waiting with { Runnable = true }, TaxiCustomerAction.Board },
        { "at the destination, slow", Riding_, TaxiCustomerAction.GetOutAndSucceed },
        { "the destination 10 m away", Riding_ with { SpotToPerson = 10f }, TaxiCustomerAction.Nothing },
        { "still the pick-up", Riding_ with { TargetIsDestination = false }, TaxiCustomerAction.Nothing },
        { "riding, the mission replaced", Riding_ with { MissionCurrent = false }, TaxiCustomerAction.GetOut },
        { "waiting, the mission replaced", Waiting with { MissionCurrent = false }, TaxiCustomerAction.DropReferences },
        { "no taxi", Waiting with { HasTaxi = false }, TaxiCustomerAction.Nothing },
        { "dead", Waiting with { Dead = true }, TaxiCustomerAction.FailDead },
    };

    [Theory]
    [MemberData(nameof(CustomerCases))]
    public void A_taxi_customer_waits_boards_and_gets_out_by_the_taxi_and_the_job(string name, TaxiCustomerSnapshot snapshot, TaxiCustomerAction expected) =>
        Assert.True(expected == TaxiCustomerRules.Decide(snapshot), $"{name}: {TaxiCustomerRules.Decide(snapshot)}");
}
