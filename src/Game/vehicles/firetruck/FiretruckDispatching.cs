using System.Numerics;
using App.AI;
using App.Missions;
using App.Spawn;
using App.Util;
using App.Vehicles.Car.Navigation;
using Engine;
using TargetCursorType = App.GUI.TargetCursorType;

namespace App.Vehicles.Car.Firetruck;

/// <summary>
/// The fire-fighting job of a fire truck the hero drives: a car set burning on a road at least 200 m away, marked on
/// the map, with a reward and a time that grow with the distance; putting it out with the water cannon pays.
/// </summary>
public class FiretruckDispatching : Behaviour, IJobDispatcher
{
    public const float OfferDelay = 4f;
    public const float MinimalDistance = 200f;
    public const float MaxDistanceFromTruck = 30f;
    public const int JobText = 5009;

    public VehicleModesHandler? vehicleModesHandler;
    public VehicleSpawner? vehicleSpawner;
    public MissionManager? missionManager;
    public readonly DurationTimer orderTimer = new();
    public FireManager? targetFireManager;
    public bool isTargeted;
    public int missionKey = -1;

    private JobDuty? duty;
    private bool servicesLookedUp;
    private Action? afterStop;

    /// <summary>The hero's health, taken from the scene's hero at each use.</summary>
    public Health? playerHealth => ServiceLocator.GetPlayerModel()?.Health;

    public bool OnDuty => JobDuty.IsOn(duty);

    public bool OwnMissionRunning => missionManager.Alive() && missionManager!.CompareMission(missionKey);

    /// <summary>The reward for a car <paramref name="distance"/> m away.</summary>
    public static int Reward(float distance) => (int)MathF.Ceiling(distance / 5f * 0.8f);

    /// <summary>The time for a car <paramref name="distance"/> m away, seconds.</summary>
    public static float TimeLimit(float distance) => (MathF.Ceiling(distance / 100f * 0.6f) * 30f) + 30f;

    protected override void Awake()
    {
        vehicleModesHandler ??= GetComponent<VehicleModesHandler>();
        afterStop = OnMissionStopped;
    }

    protected override void OnDisable()
    {
        // While the scene is torn down the mission manager may be gone before this truck.
        if (World.Scenes.ActiveScene.IsUnloading || !missionManager.Alive()) return;
        if (isTargeted) AbortMission();
    }

    public void AbortMission()
    {
        if (missionManager.Alive()) missionManager!.FinishMission(missionKey, false);
        isTargeted = false;
    }

    protected override void Update()
    {
        if (isTargeted) CheckRunningJob();
        if (vehicleModesHandler is not { mode: VehicleMode.Player })
        {
            orderTimer.Stop();
            return;
        }
        if (!servicesLookedUp)
        {
            servicesLookedUp = true;
            missionManager ??= ServiceLocator.Get<MissionManager>();
            vehicleSpawner ??= ServiceLocator.Get<VehicleSpawner>();
            duty = JobDuty.ForControlMode();
        }
        if (!missionManager.Alive() || !vehicleSpawner.Alive() || duty is null) return;

        if (InputUtils.Job.IsDown)
        {
            var action = duty.Press(OwnMissionRunning);
            orderTimer.Stop();
            if (action == JobDutyAction.OfferNow) Offer();
            else if (action == JobDutyAction.FailMission) AbortMission();
        }
        if (orderTimer.Done()) Offer();
        if (duty.OnDuty && !orderTimer.Running() && targetFireManager is null) orderTimer.Run(OfferDelay);
        if (targetFireManager is not null && isTargeted && !targetFireManager.IsInFire())
        {
            missionManager!.FinishMission(missionKey, true);
            isTargeted = false;
        }
    }

    private void CheckRunningJob()
    {
        var hero = ServiceLocator.GetPlayerModel();
        if (!targetFireManager.Alive() || hero?.Health is not { } health || health.Dead())
        {
            AbortMission();
            return;
        }
        if (hero.Transform.Alive() && Vector3.Distance(hero.Transform!.Position, Transform.Position) > MaxDistanceFromTruck)
        {
            AbortMission();
            return;
        }
        if (missionManager.Alive() && !missionManager!.CompareMission(missionKey)) AbortMission();
    }

    private void Offer()
    {
        orderTimer.Stop();
        var car = vehicleSpawner!.SpawnCarInFire(Transform.Position, MinimalDistance);
        if (car is null)
        {
            orderTimer.Run(OfferDelay);
            return;
        }
        var fire = car.GetComponent<FireManager>();
        if (fire is null || !fire.IsInFire())
        {
            // Paid as put out in the next frame otherwise.
            Log.Warning(this, "The burning car '{0}' does not burn; no fire job is offered.", car.GetFullPath());
            if (car.GetComponent<DistanceDespawner>() is { } despawner) despawner.Enabled = true;
            orderTimer.Run(OfferDelay);
            return;
        }
        float distance = Vector3.Distance(Transform.Position, car.Transform.Position);
        targetFireManager = fire;
        missionKey = missionManager!.StartMission(LocalizationManager.Instance.GetText(JobText) ?? string.Empty, afterStop);
        isTargeted = true;
        missionManager.SetMapTarget(missionKey, car.Transform.Position, TargetCursorType.Fire);
        missionManager.SetRewards(missionKey, Reward(distance));
        missionManager.SetRemainTime(missionKey, TimeLimit(distance));
    }

    // Run by the mission manager whenever this job's mission stops: the car goes back to culling.
    private void OnMissionStopped()
    {
        if (targetFireManager.Alive() && targetFireManager!.GetComponent<DistanceDespawner>() is { } despawner) despawner.Enabled = true;
        targetFireManager = null;
        isTargeted = false;
    }
}
