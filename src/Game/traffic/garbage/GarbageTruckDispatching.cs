/*
 * Runs the garbage job as a state machine driven by Update: a wait for the offer, the start, one
 * collecting leg per dumpster, a landfill leg, then success or abort. The step lives in the truck
 * manager's actualMissionPiece, and both classes move it: Search and SetUpLandfillLeg choose the
 * targets here, while the manager changes AllCapacity and reports Done. The scene's dumpsters and
 * landfills are gathered once, in the first frame the player drives the truck. AbortMission is the
 * shared way out of a failed job.
 */
using System.Numerics;
using App.Missions;
using App.Player;
using App.Util;
using App.Vehicles.Car.Navigation;
using Engine;
using TargetCursorType = App.GUI.TargetCursorType;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// The garbage-collection job of a truck the hero drives: four dumpsters, each the nearest full one, then the
/// nearest landfill, backed into to tip the load; each leg has two minutes and the job pays 500.
/// </summary>
public class GarbageTruckDispatching : Behaviour, IJobDispatcher
{
    public const int CollectingText = 5014;
    public const int LandfillText = 5015;

    /// <summary>How often a collecting job without a target looks again (dumpsters refill).</summary>
    public const float EmptySearchInterval = 2f;

    public VehicleModesHandler? vehicleModesHandler;
    public MissionManager? missionManager;
    /// <summary>
    /// Counts down to the next offer; when it is done, Update clears the old job's state and sets
    /// canNewMission.
    /// </summary>
    public readonly DurationTimer NewMissionTimer = new();
    /// <summary>
    /// Runs beside the remaining time given to the mission manager, with the same span; when it
    /// runs out, it starts NewMissionTimer.
    /// </summary>
    public readonly DurationTimer FiledMissionTimer = new();
    public GarbageTruckManager? targetGarbageTruckManager;
    /// <summary>
    /// True from StartJob until the job is aborted, finished or cleared by NewMissionTimer; the
    /// legs in Update advance under it.
    /// </summary>
    public bool isTargeted;
    public int missionKey = -1;
    public readonly List<GameObject> dumpsters = new();
    public readonly List<GameObject> dumps = new();
    /// <summary>
    /// The load for which Search last ran, not an index into the list. A value of -1 matches no
    /// load, so a new job with a load of 0 searches at once.
    /// </summary>
    public int actualDumpster = -1;
    /// <summary>
    /// Marks the landfill leg as set up, so the nearest landfill is picked once per leg and not in
    /// each frame.
    /// </summary>
    public bool goToDump;
    public GameObject? nearestContainer;
    public GameObject? nearestDump;
    /// <summary>
    /// Permission for one job: given by the offer timer or the job key, taken back by StartJob.
    /// </summary>
    public bool canNewMission;
    public bool firstSit;

    private readonly DurationTimer searchAgainTimer = new();
    private JobDuty? duty;
    private bool servicesLookedUp;
    private Action? emptyCallback;

    /// <summary>
    /// Kept in the scene's services, so several trucks in one scene share the flag and the missing
    /// landfill is logged once.
    /// </summary>
    private sealed class Warnings
    {
        public bool NoLandfill;
    }

    /// <summary>The hero's health, taken from the scene's hero at each use.</summary>
    public Health? playerHealth => ServiceLocator.GetPlayerModel()?.Health;

    /// <summary>The hero's ragdoll interactor, taken from the scene's hero at each use.</summary>
    public RagdollInteractor? ragdollInteraction => ServiceLocator.GetPlayerModel()?.SceneObject?.GetComponent<RagdollInteractor>();

    public bool OnDuty => JobDuty.IsOn(duty);

    public bool OwnMissionRunning => isTargeted && missionManager.Alive() && missionManager!.CompareMission(missionKey);

    /// <summary>
    /// Null when no dumpster is chosen, when the chosen one is gone or when it has no
    /// ContainerParameters; Update treats the last two cases as a lost target.
    /// </summary>
    private ContainerParameters? Target => nearestContainer.Alive() ? nearestContainer!.GetComponent<ContainerParameters>() : null;

    protected override void Awake()
    {
        vehicleModesHandler ??= GetComponent<VehicleModesHandler>();
        targetGarbageTruckManager ??= GetComponent<GarbageTruckManager>();
        // The manager's IsFull and the number in the job text must count towards the same total,
        // so both come from this setting.
        if (targetGarbageTruckManager is not null) targetGarbageTruckManager.MaxContainerCapacity = GarbageSettings.NumberOfDumpsters;
        // The callback of the mission: the job's own steps end it, nothing to release.
        emptyCallback = static () => { };
    }

    private void LookUpServices()
    {
        // Set before the lookups, so they run once; the lists are a snapshot, and this class does
        // not look for dumpsters created later.
        servicesLookedUp = true;
        missionManager ??= ServiceLocator.Get<MissionManager>();
        duty = JobDuty.ForControlMode();
        var found = new List<GameObject>();
        ServiceLocator.GetSceneObjects(Tags.Dumpster, found);
        dumpsters.Clear();
        // The tag alone is not enough: the object's name must also match exactly, including case.
        dumpsters.AddRange(found.Where(d => string.Equals(d.Name, GarbageSettings.ReallyDumpsterName, StringComparison.Ordinal)));
        dumps.Clear();
        ServiceLocator.GetSceneObjects(Tags.Dump, dumps);
        var warnings = World.Scenes.ActiveScene.Services.GetOrAdd(() => new Warnings());
        if (dumps.Count == 0 && !warnings.NoLandfill)
        {
            warnings.NoLandfill = true;
            Log.Warning(this, "No landfill in the scene; garbage jobs cannot finish.");
        }
    }

    /// <summary>
    /// Ends the job as failed and clears its targets and clocks. The load is left as it is here; it
    /// goes to zero when NewMissionTimer runs out or a job starts.
    /// </summary>
    public void AbortMission()
    {
        if (missionManager.Alive()) missionManager!.FinishMission(missionKey, false);
        if (targetGarbageTruckManager is not null) targetGarbageTruckManager.actualMissionPiece = MissionPiece.Empty;
        ReleaseTarget();
        ReleaseLandfill();
        NewMissionTimer.Run(GarbageSettings.NewMissionDelay);
        FiledMissionTimer.Stop();
        searchAgainTimer.Stop();
        isTargeted = false;
    }

    /// <summary>The truck is lost (it exploded): the job fails and the gauge goes.</summary>
    public virtual void MissionFailed()
    {
        AbortMission();
        GarbageCapacity.Instance?.Deactivate();
    }

    /// <summary>A full load tipped facing the landfill: the job fails and the next comes after <paramref name="nextMissionDelay"/> s.</summary>
    public virtual void MissionFailedInTruck(float nextMissionDelay)
    {
        AbortMission();
        // Must follow AbortMission, which starts the same timer with the ordinary delay; in the
        // other order the caller's delay would be lost.
        NewMissionTimer.Run(nextMissionDelay);
    }

    protected override void Update()
    {
        var manager = targetGarbageTruckManager;
        bool driving = vehicleModesHandler is { mode: VehicleMode.Player };
        // The first time at the wheel has its own delay; firstSit stays set, so getting in again
        // does not restart the wait.
        if (driving && !firstSit)
        {
            firstSit = true;
            NewMissionTimer.Run(GarbageSettings.FirstMissionDelay);
        }
        if (!servicesLookedUp && driving) LookUpServices();
        // Once the hero has driven the truck, Update goes on past this point even with the hero on
        // foot, so a running job can still be aborted.
        if (!servicesLookedUp) return;

        if (isTargeted)
        {
            var hero = ServiceLocator.GetPlayerModel();
            if (ragdollInteraction is { standUpBlocked: true }) AbortMission();
            else if (!manager.Alive() || hero?.Health is not { } health || health.Dead()) AbortMission();
        }
        if (dumpsters.Count == 0) return;
        // Read again because the block above may just have aborted the job, and a second abort
        // would fail the mission twice.
        if (isTargeted)
        {
            var hero = ServiceLocator.GetPlayerModel()?.Transform;
            // Getting out does not end the job by itself; going farther from the truck than the
            // limit does.
            if (hero.Alive() && Vector3.Distance(hero!.Position, Transform.Position) > GarbageSettings.MaxDistanceBetweenPlayerAndCar) AbortMission();
            else if (missionManager.Alive() && !missionManager!.CompareMission(missionKey)) AbortMission();
        }
        // With the hero on foot the offers and legs stand still here, while the abort checks above
        // keep working.
        if (!driving || !manager.Alive() || !missionManager.Alive() || duty is null) return;

        if (InputUtils.Job.IsDown)
        {
            // The duty object decides what the key means, given whether this truck's own mission
            // runs: fail it, stop the offers or take a job.
            var action = duty.Press(OwnMissionRunning);
            if (action == JobDutyAction.FailMission) AbortMission();
            else if (action == JobDutyAction.StopOffers) NewMissionTimer.Stop();
            else if (!isTargeted)
            {
                // Taken with the key: the job comes in this frame, not after the wait.
                NewMissionTimer.Stop();
                manager!.actualMissionPiece = MissionPiece.Empty;
                canNewMission = true;
            }
        }

        // This also clears up after a leg whose time ran out: FiledMissionTimer starts this timer,
        // and its end drops the old job before a new one can start.
        if (NewMissionTimer.Done())
        {
            NewMissionTimer.Stop();
            manager!.actualMissionPiece = MissionPiece.Empty;
            actualDumpster = -1;
            isTargeted = false;
            goToDump = false;
            manager.AllCapacity = 0;
            canNewMission = true;
        }
        if (FiledMissionTimer.Done())
        {
            NewMissionTimer.Run(GarbageSettings.NewMissionDelay);
            FiledMissionTimer.Stop();
        }
        // StartJob sets isTargeted, so a new job falls through to the legs below and gets its
        // first search in this same frame.
        if (!isTargeted && manager!.actualMissionPiece == MissionPiece.Empty && canNewMission && duty.OnDuty) StartJob(manager);
        if (!isTargeted) return;

        if (manager!.actualMissionPiece == MissionPiece.Collecting)
        {
            var target = Target;
            bool lost = nearestContainer is not null && (target is null || target.PhysicActivated || !nearestContainer.ActiveInHierarchy);
            // There are three reasons to search: the target is lost, the load has changed since
            // the last search, or nothing was found and the retry wait is over. A load falling
            // from 2 to 1 in a spill counts as a change too.
            if (lost || actualDumpster != manager.AllCapacity || (nearestContainer is null && searchAgainTimer.Done())) Search(manager);
        }
        bool full = manager.AllCapacity == manager.MaxContainerCapacity;
        // Tested before the step changes below, so the landfill leg is set up one frame after the
        // truck becomes full.
        if (full && manager.actualMissionPiece == MissionPiece.Landfill && !goToDump) SetUpLandfillLeg(manager);
        if (full && manager.actualMissionPiece == MissionPiece.Collecting)
        {
            missionManager!.SetJobText(missionKey, LocalizationManager.Instance.GetText(LandfillText) ?? string.Empty);
            manager.actualMissionPiece = MissionPiece.Landfill;
        }
        // Spilling part of a full load sends the job back to collecting. If the last search was
        // made at a load of 4 and 3 remain, the next frame sees the difference and searches again.
        if (!full && manager.actualMissionPiece == MissionPiece.Landfill)
        {
            manager.actualMissionPiece = MissionPiece.Collecting;
            goToDump = false;
            ReleaseLandfill();
        }
        // The step remains Done until the offer timer or the job key puts Empty back, which holds
        // off the next job.
        if (manager.actualMissionPiece == MissionPiece.Done)
        {
            ReleaseTarget();
            ReleaseLandfill();
            manager.InLandfill = false;
            missionManager!.FinishMission(missionKey, true);
            NewMissionTimer.Run(GarbageSettings.NewMissionDelay);
            FiledMissionTimer.Stop();
            isTargeted = false;
        }
    }

    private void StartJob(GarbageTruckManager manager)
    {
        manager.AllCapacity = 0;
        NewMissionTimer.Stop();
        goToDump = false;
        actualDumpster = -1;
        isTargeted = true;
        canNewMission = false;
        missionKey = missionManager!.StartMission(CollectingTextFor(GarbageSettings.NumberOfDumpsters), emptyCallback);
        manager.actualMissionPiece = MissionPiece.Collecting;
        // The first leg's clock starts with the job, not with a find that may never come.
        missionManager.SetRemainTime(missionKey, GarbageSettings.TimeToNextDumpsterInSeconds);
        // The same span as the remaining time set above; the two must be changed together or the
        // time shown and the leg's end drift apart.
        FiledMissionTimer.Run(GarbageSettings.TimeToNextDumpsterInSeconds);
    }

    /// <summary>
    /// Puts the number of dumpsters still to empty in place of {0}; a missing text gives an empty
    /// string.
    /// </summary>
    private static string CollectingTextFor(int left) =>
        (LocalizationManager.Instance.GetText(CollectingText) ?? string.Empty).Replace("{0}", left.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// Chooses by straight-line distance, not by road; of two equally near dumpsters the one
    /// earlier in the list wins.
    /// </summary>
    private void Search(GarbageTruckManager manager)
    {
        int previous = actualDumpster;
        // Stored even when nothing is found, so an empty search is repeated by searchAgainTimer
        // and not in every frame.
        actualDumpster = manager.AllCapacity;
        ReleaseTarget();
        ContainerParameters? best = null;
        float bestDistance = float.MaxValue;
        foreach (var d in dumpsters)
        {
            if (!d.Alive() || !d.ActiveInHierarchy) continue;
            var c = d.GetComponent<ContainerParameters>();
            // Passes over dumpsters that are empty, under physics, already on a lift or whose AI
            // point is full. One without an aiPointController can still be chosen.
            if (c is null || !c.IsFull || c.PhysicActivated || c.inLift || (c.aiPointController?.IsFull ?? false)) continue;
            float distance = Vector3.Distance(d.Transform.Position, Transform.Position);
            if (distance < bestDistance)
            {
                best = c;
                bestDistance = distance;
            }
        }
        if (best is not null)
        {
            nearestContainer = best.GameObject;
            best.SetAsMissionDumpster();
            missionManager!.SetMapTarget(missionKey, best.Transform.Position, TargetCursorType.Container);
            missionManager.SetRewards(missionKey, GarbageSettings.MissionReward);
            // A find restarts the leg's clock. An empty search leaves it running, so waiting for a
            // refill uses up the leg's time.
            FiledMissionTimer.Run(GarbageSettings.TimeToNextDumpsterInSeconds);
            missionManager.SetRemainTime(missionKey, GarbageSettings.TimeToNextDumpsterInSeconds);
            searchAgainTimer.Stop();
        }
        else
        {
            searchAgainTimer.Run(EmptySearchInterval);
        }
        missionManager!.SetJobText(missionKey, CollectingTextFor(GarbageSettings.NumberOfDumpsters - manager.AllCapacity));
        // The last argument says whether the load grew: true from 1 to 2, false from 3 to 2 after
        // a spill. The first search of a job compares 0 with -1 and gives true.
        GarbageCapacity.Instance?.SetValue(manager.AllCapacity, GarbageSettings.CapacityProgressSpeed, manager.AllCapacity > previous);
    }

    private void SetUpLandfillLeg(GarbageTruckManager manager)
    {
        // Set even if no landfill turns up, so the loop below is not repeated in each frame of the
        // leg.
        goToDump = true;
        ReleaseTarget();
        nearestDump = null;
        float bestDistance = float.MaxValue;
        foreach (var d in dumps)
        {
            if (!d.Alive() || !d.ActiveInHierarchy) continue;
            float distance = Vector3.Distance(d.Transform.Position, Transform.Position);
            if (distance < bestDistance)
            {
                nearestDump = d;
                bestDistance = distance;
            }
        }
        // Without a landfill the map target and the clock are left as the last leg set them.
        if (nearestDump is null) return;
        missionManager!.SetMapTarget(missionKey, nearestDump.Transform.Position, TargetCursorType.Landfill);
        FiledMissionTimer.Run(GarbageSettings.TimeToNextDumpInSeconds);
        missionManager.SetRemainTime(missionKey, GarbageSettings.TimeToNextDumpInSeconds);
        nearestDump.GetComponent<LandfillController>()?.ActivateEffect();
        _ = manager;
    }

    private void ReleaseTarget()
    {
        // Read before nearestContainer is cleared, because Target is derived from that field.
        var target = Target;
        nearestContainer = null;
        if (target is not null && target.InMission) target.DeactivateMissionDumpster();
    }

    private void ReleaseLandfill()
    {
        if (nearestDump.Alive()) nearestDump!.GetComponent<LandfillController>()?.DeactivateEffect();
        nearestDump = null;
    }
}
