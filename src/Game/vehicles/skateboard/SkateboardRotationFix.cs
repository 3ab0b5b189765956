using Engine;

namespace App.Vehicles.Skateboard;

/// <summary>The turn rates with which the riding controller turns the board towards the ground or flight attitude.</summary>
public sealed record SkateboardRotationFix
{
    /// <summary>The speed at which the speed factor reaches its coefficient, in m/s.</summary>
    public float maxSpeed = 20f;

    /// <summary>The turn rate for an attitude error of 0 and of 45° or more, in °/s.</summary>
    public float minFixSpeed = 20f;
    public float maxFixSpeed = 50f;

    /// <summary>The speed factor at <see cref="maxSpeed"/>.</summary>
    public float speedCoeff = 2f;

    /// <summary>The two rates on a ramp.</summary>
    public float rampMinFixSpeed = 20f;
    public float rampMaxFixSpeed = 50f;

    /// <summary>The speed factor on ground not above a tracked ramp's coping, and the multiplier of the landing rate.</summary>
    public float rampSpeedCoeff = 4f;

    /// <summary>The rate while a landing or fall of the rider plays.</summary>
    public float GetMaxSpeed() => maxFixSpeed * rampSpeedCoeff;

    public float GetFixSpeed(float angleDifference, float velocityMagnitude, bool useRampSpeeds, bool useRampSpeedCoeff)
    {
        float low = useRampSpeeds ? rampMinFixSpeed : minFixSpeed;
        float high = useRampSpeeds ? rampMaxFixSpeed : maxFixSpeed;
        float coefficient = useRampSpeedCoeff ? rampSpeedCoeff : speedCoeff;
        float speedFraction = maxSpeed > 0f ? velocityMagnitude / maxSpeed : 1f;
        return Mathx.Lerp(low, high, angleDifference / 45f) * Mathx.Lerp(1f, coefficient, speedFraction);
    }
}
