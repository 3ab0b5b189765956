using App.AI;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// Tells when a car cannot get on: a lane-following car asleep for 5 s with something in its box has the box
/// analysed and learns whether that will move by itself; a driving car pushing both ways without moving is
/// immobile for the cars behind it.
/// </summary>
/// <remarks>
/// An analysis that finds nothing immobile is asked again 5 s later for as long as the car sleeps with something
/// in its box. Two cars that block each other are told apart only by the one that analyses second, holding the
/// other in its box while the other holds it in its own result; one that analysed before the other arrived would
/// otherwise hold an old result for ever, and the two would stand for ever.
/// </remarks>
public sealed class VehicleStuckManager : AbstractAIScript
{
    public const float CheckDelay = 5f;
    public const float StuckDuration = 1.5f;
    public const float MovingSpeed = 0.2f;

    public AICarBoxSensor? boxSensor;

    private readonly DurationTimer checkBoxSenserTimer = new();
    private readonly DurationTimer forwardStuckTimer = new();
    private readonly DurationTimer backStuckTimer = new();
    private float fallAsleepTime = -1f;
    private BoxAnalysisResult? boxAnalysisResult;
    private bool hasBoxAnalysisResult;

    public event Action? OnImobileObstacle;

    public float FallAsleepTime => fallAsleepTime;

    protected override void Awake()
    {
        boxSensor ??= ComponentsRoot.GetComponentInChildren<AICarBoxSensor>(includeInactive: true);
        if (boxSensor is null) Log.Error(this, "Component '{0}' not found in the children of '{1}'.", typeof(AICarBoxSensor).FullName, ComponentsRoot.GameObject.GetFullPath());
        else boxSensor.OnAnalysisDone += OnAnalysisDone;
    }

    protected override void OnDestroy()
    {
        if (boxSensor is not null) boxSensor.OnAnalysisDone -= OnAnalysisDone;
    }

    /// <summary>Called on every step the lane follower sleeps.</summary>
    public void MarkSleeping()
    {
        if (fallAsleepTime < 0f)
        {
            fallAsleepTime = Time.Time;
            checkBoxSenserTimer.Run(CheckDelay);
            return;
        }
        if (!checkBoxSenserTimer.Done()) return;
        checkBoxSenserTimer.Stop();
        if (boxSensor is not null && boxSensor.Hit()) boxSensor.AnalyzeContent();
        else checkBoxSenserTimer.Run(CheckDelay);
    }

    public void MarkWakeUp()
    {
        fallAsleepTime = -1f;
        hasBoxAnalysisResult = false;
        checkBoxSenserTimer.Stop();
    }

    /// <summary>Fed by the target driver each step with its throttle and the speed.</summary>
    public void UpdateStates(float vertical, float absoluteSpeed)
    {
        if (absoluteSpeed >= MovingSpeed)
        {
            ClearImobile();
        }
        else if (vertical > 0f)
        {
            if (backStuckTimer.InProgress()) backStuckTimer.Stop();
            if (!forwardStuckTimer.Running()) forwardStuckTimer.Run(StuckDuration);
        }
        else if (vertical < 0f)
        {
            if (forwardStuckTimer.InProgress()) forwardStuckTimer.Stop();
            if (!backStuckTimer.Running()) backStuckTimer.Run(StuckDuration);
        }
        else
        {
            if (forwardStuckTimer.InProgress()) forwardStuckTimer.Stop();
            if (backStuckTimer.InProgress()) backStuckTimer.Stop();
        }
    }

    public bool Imobile() => forwardStuckTimer.Done() && backStuckTimer.Done();

    public void ClearImobile()
    {
        forwardStuckTimer.Stop();
        backStuckTimer.Stop();
    }

    public bool HitVehicle(Transform vehicle) => hasBoxAnalysisResult && boxAnalysisResult!.HitVehicle(vehicle);

    private void OnAnalysisDone(BoxAnalysisResult result)
    {
        boxAnalysisResult = result;
        hasBoxAnalysisResult = true;
        if (result.HitImobileObstacle(ComponentsRoot)) OnImobileObstacle?.Invoke();
        else if (fallAsleepTime >= 0f) checkBoxSenserTimer.Run(CheckDelay);
    }
}
