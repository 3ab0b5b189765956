using App.Util;
using Engine;

namespace App.Vehicles.Bicycle;

/// <summary>Spins a bicycle's visible wheels and pedals with its speed and turns its handlebar.</summary>
public class BicycleAnimator : Behaviour
{
    public float wheelDiameter = 0.5f;
    public float pedalsRatio = 0.5f;
    public RotateObject? frontWheel;
    public RotateObject? backWheel;
    public RotateObject? pedals;
    public Transform? handles;
    public bool initialized;

    protected override void Awake()
    {
        if (!initialized) SetSpeed(0f, 0f);
    }

    /// <summary>Sets the wheels rolling at <paramref name="speed"/> m/s and the handlebar at <paramref name="steerAngle"/> degrees.</summary>
    public void SetSpeed(float speed, float steerAngle)
    {
        initialized = true;
        float rate = WheelRate(speed, wheelDiameter);
        if (frontWheel.Alive()) frontWheel!.rate = rate;
        if (backWheel.Alive()) backWheel!.rate = rate;
        if (pedals.Alive()) pedals!.rate = rate * pedalsRatio;
        if (handles.Alive()) handles!.LocalRotation = Mathx.Euler(0f, steerAngle, 0f);
    }

    /// <summary>The spin of a wheel of <paramref name="diameter"/> rolling at <paramref name="speed"/>, in degrees per second.</summary>
    public static float WheelRate(float speed, float diameter) =>
        diameter > 0f ? speed * 360f / (diameter * MathF.PI) : 0f;
}
