/*
 * Runs police jobs from Update while the car is in player mode. The job key or a 4-second
 * countdown calls Offer, which starts a mission, activates a random crime objective and gives the
 * mission its text, map target and time limit. Two callbacks tie the pair together: the
 * objective's end sets the pay and finishes the mission, and the mission's stop deactivates the
 * objective. The services are looked up once, in the first driven frame.
 */
using App.Missions;
using App.Quests;
using App.Util;
using App.Vehicles.Car.Navigation;
using Engine;
using TargetCursorType = App.GUI.TargetCursorType;

namespace App.Vehicles.Car;

/// <summary>The police jobs of a police car the hero drives: a random crime objective with two minutes to finish it.</summary>
public sealed class PoliceCarDispatching : Behaviour, IJobDispatcher
{
    public const float TIME_LIMIT = 120f;
    public const float OfferDelay = 4f;

    /// <summary>How often the minimap's target follows the objective (a suspect walks).</summary>
    public const float MapTargetInterval = 1f;

    public MissionManager? missionManager;
    public CrimeObjectives? crimeObjectives;
    public VehicleModesHandler? vehicleModesHandler;
    /// <summary>
    /// Keeps the last job's key after that job is over, so ask OwnMissionRunning whether a job runs
    /// instead of testing for −1.
    /// </summary>
    public int missionKey = -1;
    public readonly DurationTimer objectiveTimer = new();

    private readonly DurationTimer mapTargetTimer = new();
    private JobDuty? duty;
    private bool servicesLookedUp;
    private GameplayObjective? objective;
    private Action? onMissionStopped;
    private Action<bool>? onObjectiveFinished;

    public bool OnDuty => JobDuty.IsOn(duty);

    public bool OwnMissionRunning => missionManager is not null && missionManager.CompareMission(missionKey);

    /// <summary>The objective this car's running job started, or null.</summary>
    public GameplayObjective? Objective => objective;

    protected override void Awake()
    {
        vehicleModesHandler = this.GetComponentSafe<VehicleModesHandler>();
        onMissionStopped = OnMissionStopped;
        onObjectiveFinished = OnObjectiveFinished;
    }

    protected override void Update()
    {
        // Also on foot: the suspect of a running job is hunted out of the car too.
        if (OwnMissionRunning && mapTargetTimer.Done())
        {
            mapTargetTimer.Run(MapTargetInterval);
            if (objective is not null) missionManager!.SetMapTarget(missionKey, objective.GetNavigationPosition(), TargetCursorType.Police);
        }
        if (vehicleModesHandler is null || vehicleModesHandler.mode != VehicleMode.Player)
        {
            // Out of the car a pending offer is dropped, while duty and a running job stay as they
            // are. Back at the wheel the countdown starts again from the full 4 seconds.
            objectiveTimer.Stop();
            return;
        }
        if (!servicesLookedUp)
        {
            servicesLookedUp = true;
            missionManager = ServiceLocator.Get<MissionManager>();
            crimeObjectives = ServiceLocator.Get<CrimeObjectives>();
            duty = JobDuty.ForControlMode();
        }
        if (missionManager is null || crimeObjectives is null || duty is null) return;

        if (InputUtils.Job.IsDown)
        {
            var action = duty.Press(OwnMissionRunning);
            // The Done test below does not ask for duty, so a countdown left running would still
            // bring a job after the hero went off duty.
            objectiveTimer.Stop();
            if (action == JobDutyAction.OfferNow) Offer();
            else if (action == JobDutyAction.FailMission) missionManager.FinishMission(missionKey, false);
        }
        if (objectiveTimer.Done())
        {
            objectiveTimer.Stop();
            Offer();
        }
        // Arms the next offer only when no job of this car runs. An Offer that found the pool
        // empty ends up here too, so it is tried again every 4 seconds while on duty.
        if (!OwnMissionRunning && duty.OnDuty && !objectiveTimer.Running()) objectiveTimer.Run(OfferDelay);
    }

    private void Offer()
    {
        if (!crimeObjectives!.HasObjectives)
        {
            var warnings = World.Scenes.ActiveScene.Services.GetOrAdd(() => new JobWarnings());
            if (!warnings.EmptyCrimePool)
            {
                warnings.EmptyCrimePool = true;
                Log.Warning(this, "Crime objective pool is empty; no police jobs are offered.");
            }
            return;
        }
        // The mission first: starting it ends the replaced job, whose callback must end that job's objective and
        // not the one activated for this job.
        missionKey = missionManager!.StartMission(string.Empty, onMissionStopped);
        crimeObjectives.ActivateRandomObjective(onObjectiveFinished);
        objective = crimeObjectives.CurrentObjective;
        if (objective is not null)
        {
            missionManager.SetJobText(missionKey, objective.ShortDecription);
            missionManager.SetMapTarget(missionKey, objective.GetNavigationPosition(), TargetCursorType.Police);
        }
        missionManager.SetRemainTime(missionKey, TIME_LIMIT);
        mapTargetTimer.Run(MapTargetInterval);
    }

    private void OnMissionStopped()
    {
        // The field is emptied before the objective is deactivated, so a call that led back here
        // would find nothing left to end.
        var own = objective;
        objective = null;
        mapTargetTimer.Stop();
        // CrimeObjectives holds one current objective for its users. If it is no longer the one
        // this car started, it belongs to another job and must stay active.
        if (own is not null && crimeObjectives is not null && ReferenceEquals(crimeObjectives.CurrentObjective, own)) crimeObjectives.DeactivateObjective();
    }

    private void OnObjectiveFinished(bool success)
    {
        if (missionManager is null) return;
        // The pay has to be set before FinishMission closes the job; a failed objective sets none.
        if (success && crimeObjectives is not null) missionManager.SetRewards(missionKey, crimeObjectives.GetRaward());
        missionManager.FinishMission(missionKey, success);
    }
}
