using Engine;

namespace App.Vehicles.Bicycle;

/// <summary>The AI riding of a bicycle: the street vehicles' wandering, with the wheels, pedals and handlebar following it.</summary>
public class AIBicycleController : AIStreetVehicleController
{
    /// <summary>How fast the handlebar may swing, in degrees per second.</summary>
    public const float SteerSpeed = 100f;

    /// <summary>The handlebar's limit each way, in degrees.</summary>
    public const float MaxSteer = 30f;

    private BicycleAnimator? bicycleAnimator;
    private float lastYAngle;
    private float lastSteerAngle;

    protected override void Awake()
    {
        base.Awake();
        bicycleAnimator = this.GetComponentSafe<BicycleAnimator>();
    }

    protected override void OnEnabled() => lastYAngle = 0f;

    protected override void OnDisabled()
    {
        if (bicycleAnimator.Alive()) bicycleAnimator!.SetSpeed(0f, 0f);
    }

    protected override void AfterSteer(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        float yaw = Transform.Rotation.EulerAngles().Y;
        float steer = NextSteer(lastYAngle, yaw, lastSteerAngle, deltaTime);
        lastSteerAngle = steer;
        lastYAngle = yaw;
        if (bicycleAnimator.Alive() && agent.Alive()) bicycleAnimator!.SetSpeed(agent!.DesiredVelocity.Length(), steer);
    }

    /// <summary>
    /// The handlebar's angle after a frame in which the heading went from <paramref name="lastYaw"/> to
    /// <paramref name="yaw"/>: half the turn rate, within ±30°, swung by at most 100°/s. The turn is the signed
    /// smallest difference, so crossing north reads as the small turn it is.
    /// </summary>
    public static float NextSteer(float lastYaw, float yaw, float lastSteer, float deltaTime)
    {
        float target = Mathx.Clamp(Mathx.DeltaAngle(lastYaw, yaw) / deltaTime * 0.5f, -MaxSteer, MaxSteer);
        return Mathx.MoveTowards(lastSteer, target, SteerSpeed * deltaTime);
    }
}
