using System.Numerics;
using App.AI.Monitor;
using Engine;

namespace App.Vehicles.Car.PoliceCar;

/// <summary>What the police car's timeline reads of its car and asks of it.</summary>
public interface IPoliceCar
{
    /// <summary>The AI drives the vehicle.</summary>
    bool InAIMode { get; }

    /// <summary>The wanted level's stars; 0 without a wanted level.</summary>
    int StarCount { get; }

    /// <summary>The car's own scanner keeps a track to the hero.</summary>
    bool HasTrack { get; }

    bool HasDriver { get; }

    Vector3 Position { get; }

    bool SirenRunning { get; }

    /// <summary>The first casualty within <paramref name="radius"/>; the empty record when none (or no body monitor).</summary>
    DeathTarget FindCasualty(float radius);

    /// <summary>Drives towards the casualty, leaving the lane.</summary>
    void DriveTo(Transform target);

    /// <summary>Back to lane following, on the nearest lane that agrees with the car's heading.</summary>
    void BackToLanes();

    void ClearTarget();

    void ForceBrake(float duration);

    void SirenOn();

    void SirenOff();

    /// <summary>Tells the driver to get out; false when the stop was refused (someone holds the seat's door).</summary>
    bool StopDriver();

    /// <summary>Hands the casualty (when valid) and the car's track (when it has one) to the driver getting out.</summary>
    void HandOver(DeathTarget casualty);
}

/// <summary>
/// The police car's timeline: a casualty search every 5 s, the approach with its 12 s give-up, the stop short of
/// the body or at a wanted hero in sight, and the officer's exit 3 s after it.
/// </summary>
public sealed class PoliceCarBrain
{
    public const float FirstSearchDelay = 2f;
    public const float SearchInterval = 5f;
    public const float SearchRadius = 50f;
    public const float ApproachGiveUp = 12f;
    public const float StopDistance = 17f;
    public const float BrakeDuration = 5f;
    public const float GetOutDelay = 3f;
    public const float RefusedStopRetry = 0.5f;
    public const int WantedStars = 3;

    public readonly DurationTimer checkDeathsTimer = new();
    public readonly DurationTimer brakeTimer = new();
    public readonly DurationTimer getOutOffCarTimer = new();
    public DeathTarget DeathTarget;
    public bool targettingActivated;
    public bool driverIsGettingOut;

    private readonly IPoliceCar car;

    public PoliceCarBrain(IPoliceCar car)
    {
        this.car = car ?? throw new ArgumentNullException(nameof(car));
        checkDeathsTimer.Run(FirstSearchDelay);
    }

    private bool Wanted => car.StarCount >= WantedStars && car.HasTrack;

    public void Step()
    {
        if (!car.InAIMode)
        {
            if (car.SirenRunning) car.SirenOff();
            driverIsGettingOut = false;
            return;
        }
        if (driverIsGettingOut) return;
        if (checkDeathsTimer.Done())
        {
            checkDeathsTimer.Run(SearchInterval);
            CheckDeaths();
        }

        bool valid = DeathTarget.IsValid();
        bool close = valid && !getOutOffCarTimer.Running() && Vector3.Distance(car.Position, TargetOf(DeathTarget).Position) < StopDistance;
        if ((valid && (brakeTimer.Done() || close)) || (Wanted && !getOutOffCarTimer.Running()))
        {
            brakeTimer.Stop();
            car.ForceBrake(BrakeDuration);
            getOutOffCarTimer.Run(GetOutDelay);
            car.SirenOn();
        }

        if (!getOutOffCarTimer.Done()) return;
        getOutOffCarTimer.Stop();
        if (!car.HasDriver) return;
        if (!DeathTarget.IsValid() && !Wanted) return;
        // A stop refused because someone holds the driver's door changes nothing but the next try.
        if (!car.StopDriver())
        {
            getOutOffCarTimer.Run(RefusedStopRetry);
            return;
        }
        driverIsGettingOut = true;
        car.HandOver(DeathTarget.IsValid() ? DeathTarget : default);
        DeathTarget.Clear();
        car.ClearTarget();
    }

    private static Transform TargetOf(in DeathTarget target) => target.TargetTransform ?? target.Body!.Transform;

    private void CheckDeaths()
    {
        if (DeathTarget.IsValid()) return;
        DeathTarget = car.FindCasualty(SearchRadius);
        if (DeathTarget.IsValid())
        {
            targettingActivated = true;
            car.DriveTo(TargetOf(DeathTarget));
            brakeTimer.Run(ApproachGiveUp);
            getOutOffCarTimer.Stop();
            car.SirenOn();
            return;
        }
        if (!targettingActivated) return;
        car.BackToLanes();
        if (Wanted) return;
        brakeTimer.Stop();
        getOutOffCarTimer.Stop();
        car.SirenOff();
    }
}
