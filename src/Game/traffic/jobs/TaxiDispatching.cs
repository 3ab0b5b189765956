/*
 * Takes a passenger job through its two legs from Update while the vehicle is in player mode. The
 * job key or orderTimer calls Offer, which picks a spot, starts the mission and has a customer
 * wait there. Once vehicleComponents holds a passenger, setDestinationTimer runs for 2 seconds and
 * SetDestination replaces the pick-up with a destination, its pay and a new time limit. The
 * current leg is not stored here but read from TaxiSpots.TargetIsDestination.
 */
using App.Missions;
using App.Util;
using App.Vehicles.Car.Navigation;
using Engine;
using TargetCursorType = App.GUI.TargetCursorType;

namespace App.Vehicles.Car;

/// <summary>
/// The passenger jobs of a taxi, bus or ambulance the hero drives: a customer waits at a spot more than 100 m away,
/// boards, and is driven to a destination that pays by the distance.
/// </summary>
public sealed class TaxiDispatching : Behaviour, IJobDispatcher
{
    public const float OfferDelay = 4f;
    public const float DestinationDelay = 2f;
    public const float PickUpTime = 120f;

    public TaxiType type;
    public VehicleModesHandler? vehicleModesHandler;
    public Rigidbody? vehicleRigidbody;
    public VehicleComponents? vehicleComponents;
    public TaxiSpots? taxiSpots;
    public MissionManager? missionManager;
    public readonly DurationTimer orderTimer = new();
    public readonly DurationTimer setDestinationTimer = new();
    public int missionKey = -1;

    private JobDuty? duty;
    private bool servicesLookedUp;
    private bool validType = true;
    private Action? releaseTarget;

    public bool OnDuty => JobDuty.IsOn(duty);

    public bool OwnMissionRunning => missionManager is not null && missionManager.CompareMission(missionKey);

    public static int StartText(TaxiType type) => type switch
    {
        TaxiType.Taxi => 5013,
        TaxiType.Ambulance => 5012,
        TaxiType.Bus => 5018,
        _ => 0,
    };

    public static int DestinationText(TaxiType type) => type switch
    {
        TaxiType.Taxi or TaxiType.Bus => 5011,
        TaxiType.Ambulance => 5010,
        _ => 0,
    };

    public static TargetCursorType Cursor(TaxiType type) => type switch
    {
        TaxiType.Taxi => TargetCursorType.Taxi,
        TaxiType.Ambulance => TargetCursorType.Ambulance,
        TaxiType.Bus => TargetCursorType.BusStop,
        _ => TargetCursorType.None,
    };

    protected override void Awake()
    {
        vehicleModesHandler = this.GetComponentSafe<VehicleModesHandler>();
        vehicleRigidbody = this.GetComponentSafe<Rigidbody>();
        vehicleComponents = this.GetComponentSafe<VehicleComponents>();
        // Relies on Taxi being the lowest and Bus the highest value of TaxiType. A type added
        // after Bus is refused here until the range is widened, and it needs its own arm in the
        // text and cursor switches.
        if (type is < TaxiType.Taxi or > TaxiType.Bus)
        {
            validType = false;
            Log.Error(this, "TaxiDispatching on '{0}' has type {1}; it offers no jobs.", GameObject.GetFullPath(), (int)type);
        }
    }

    protected override void Update()
    {
        if (vehicleModesHandler is null || vehicleModesHandler.mode != VehicleMode.Player)
        {
            // Both countdowns are dropped outside player mode, but duty and a running mission are
            // not touched. With a passenger aboard, the 2-second wait starts afresh on return.
            orderTimer.Stop();
            setDestinationTimer.Stop();
            return;
        }
        if (!servicesLookedUp)
        {
            // At the first drive, not on creation: a tool scene or a fixture may hold a taxi without the job services.
            servicesLookedUp = true;
            taxiSpots = ServiceLocator.Get<TaxiSpots>();
            missionManager = ServiceLocator.Get<MissionManager>();
            duty = JobDuty.ForControlMode();
            // Handed to each mission as its stop callback. ReleaseTarget returns at once when no
            // spot is in use, so a repeated call changes nothing.
            releaseTarget = () => taxiSpots?.ReleaseTarget();
        }
        if (!validType || taxiSpots is null || missionManager is null || duty is null) return;

        if (InputUtils.Job.IsDown)
        {
            switch (duty.Press(OwnMissionRunning))
            {
                case JobDutyAction.OfferNow:
                    orderTimer.Stop();
                    Offer();
                    break;
                case JobDutyAction.FailMission:
                    missionManager.FinishMission(missionKey, false);
                    orderTimer.Stop();
                    break;
                default:
                    // The orderTimer test below does not look at duty, so a countdown left running
                    // would still bring an offer after the hero declined them.
                    orderTimer.Stop();
                    break;
            }
        }
        if (orderTimer.Done())
        {
            orderTimer.Stop();
            Offer();
        }
        // Read only now, because the key press and Offer above can both start or end the job
        // within this frame.
        bool own = OwnMissionRunning;
        if (!own && duty.OnDuty && !orderTimer.Running()) orderTimer.Run(OfferDelay);
        // Starts the second leg once: the Running test keeps the countdown from being started anew
        // every frame, and after SetDestination TargetIsDestination is true for the rest of the
        // ride.
        if (own && vehicleComponents?.passenger is not null && !orderTimer.Running() && !setDestinationTimer.Running() && !taxiSpots.TargetIsDestination)
            setDestinationTimer.Run(DestinationDelay);
        if (setDestinationTimer.Done())
        {
            setDestinationTimer.Stop();
            SetDestination();
        }
    }

    /// <summary>
    /// An ambulance may not pick up at the hospital, since its ride ends there and would be 0 m
    /// long. Without a spot any running mission is left alone, and Update tries again 4 seconds
    /// later while on duty.
    /// </summary>
    private void Offer()
    {
        // The spot first: starting the mission runs the replaced job's release, which would free a spot taken before it.
        var spot = taxiSpots!.PickSpot(TaxiSpots.MinimalDistance, type == TaxiType.Ambulance ? taxiSpots.hospitalSpot : null);
        if (spot is null)
        {
            var warnings = World.Scenes.ActiveScene.Services.GetOrAdd(() => new JobWarnings());
            if (!warnings.NoSpot)
            {
                warnings.NoSpot = true;
                Log.Warning(this, "No taxi spot farther than {0} m from the hero; no passenger job is offered.", TaxiSpots.MinimalDistance);
            }
            return;
        }
        missionKey = missionManager!.StartMission(LocalizationManager.Instance.GetText(StartText(type)) ?? string.Empty, releaseTarget);
        // Has to follow StartMission, which returns the key that the spot passes on to the
        // customer it places.
        taxiSpots.ActivateRandomWaiter(spot, missionKey, vehicleRigidbody, vehicleComponents?.passengerHandleTrigger);
        missionManager.SetMapTarget(missionKey, spot.Transform.Position, Cursor(type));
        missionManager.SetRemainTime(missionKey, PickUpTime);
    }

    private void SetDestination()
    {
        // The job may have ended during the 2-second wait. SetJobText's result serves as the
        // check, and on false the spots, pay and time stay as they are.
        if (!missionManager!.SetJobText(missionKey, LocalizationManager.Instance.GetText(DestinationText(type)) ?? string.Empty)) return;
        // Taken before ActivateRandomDestination overwrites TargetSpot, because the fare needs
        // both ends of the ride.
        var pickUp = taxiSpots!.TargetSpot;
        var destination = taxiSpots.ActivateRandomDestination(type);
        // No destination means no spot farther than 100 m from the hero or, for an ambulance, no
        // hospital spot; the job then fails without pay.
        if (pickUp is null || destination is null)
        {
            missionManager.FinishMission(missionKey, false);
            return;
        }
        missionManager.SetMapTarget(missionKey, destination.Transform.Position, Cursor(type));
        // Straight distance between the two spots, not the road driven. For 260 m the pay is 260 /
        // 5 = 52, and the time is 2.08 rounded up to 3, times 30 s, plus 30 s, so 120 s.
        float d = System.Numerics.Vector3.Distance(pickUp.Transform.Position, destination.Transform.Position);
        missionManager.SetRewards(missionKey, PassengerFare.Reward(d));
        missionManager.SetRemainTime(missionKey, PassengerFare.TimeLimit(d));
    }
}
