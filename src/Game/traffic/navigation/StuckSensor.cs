namespace App.Vehicles.Car.Navigation;

/// <summary>Runs a 6 s timer while its driver asks for throttle and the vehicle moves slower than 0.2 m/s.</summary>
public sealed class StuckSensor
{
    public const float StuckDuration = 6f;
    public const float StuckSpeed = 0.2f;

    private readonly DurationTimer stuckTimer = new(useFixedTime: true);

    public DurationTimer Timer => stuckTimer;

    public void Update(float vertical, float absoluteSpeed)
    {
        if (vertical != 0f && absoluteSpeed < StuckSpeed)
        {
            if (!stuckTimer.Running()) stuckTimer.Run(StuckDuration);
        }
        else stuckTimer.Stop();
    }

    public bool Stuck() => stuckTimer.Done();

    public void Clear() => stuckTimer.Stop();
}
