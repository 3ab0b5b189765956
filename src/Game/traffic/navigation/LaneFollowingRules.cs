using System.Numerics;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>The lane follower's decisions as plain functions of what it measured.</summary>
public static class LaneFollowingRules
{
    public const float MinSlowSpeedAngle = 40f;
    public const float MinSlowSpeedRouteDistance = 2.5f;
    public const float MaxRouteOffset = 0.2f;
    public const float FollowDistance = 20f;
    public const float SpeedTolerance = 0.3f;
    public const float Throttle = 0.8f;
    public const float FootBrake = -0.4f;
    public const float FullBrake = -1f;

    /// <summary>
    /// The furthest a rear axle may stand behind the front bumper and still run a junction's path the way the paths are
    /// shaped (the cars': 3.5–3.8 m); a longer vehicle steers by a point this far ahead of its rear axle.
    /// </summary>
    public const float ShapedRearReach = 4f;

    /// <summary>How far behind its front bumper a vehicle whose rear axle stands <paramref name="rearReach"/> behind it steers by.</summary>
    public static float SteerPointBehind(float rearReach) => MathF.Max(0f, rearReach - ShapedRearReach);

    /// <summary>
    /// The speed allowed now: the segment's limit <paramref name="threshold"/>, falling towards what comes next
    /// (<paramref name="nextThreshold"/>) by <paramref name="speedChangeFactor"/> m/s per metre still to go; at least
    /// 1 m/s until the last metre, where it is 0 when nothing may follow.
    /// </summary>
    public static float TargetSpeed(float threshold, float nextThreshold, float remainZ, float speedChangeFactor)
    {
        if (nextThreshold >= threshold) return threshold;
        float c = Math.Clamp(nextThreshold + (remainZ * speedChangeFactor), nextThreshold, threshold);
        if (c >= 1f) return c;
        return remainZ >= 1f ? 1f : 0f;
    }

    /// <summary>Degrees per metre off the lane by which a car driving straight heads back towards its middle.</summary>
    public const float StraightCentringGain = 4f;

    /// <summary>The most a car driving straight heads off its lane's heading to come back to the lane's middle.</summary>
    public const float MaxStraightCentringAngle = 1f;

    /// <summary>
    /// The heading against the lane, in degrees (positive to the right), that a car driving straight
    /// <paramref name="remainX"/> right of its lane's middle keeps: back towards the middle, by little enough that it
    /// stays straight. Without it a car that came out of a turn towards the kerb would stay that far over for the whole
    /// block, and a right turn begun from there, from the line above all, runs its rear wheel onto the corner.
    /// </summary>
    public static float StraightCentringAngle(float remainX) =>
        Math.Clamp(-remainX * StraightCentringGain, -MaxStraightCentringAngle, MaxStraightCentringAngle);

    /// <summary>The share of the way back to the lane a vehicle may count on for straightening out: the steering takes a moment to swing over.</summary>
    public const float StraightenShare = 0.75f;

    /// <summary>
    /// The steepest heading, in degrees against the lane, that a vehicle <paramref name="offset"/> metres off its lane can
    /// straighten out of on a circle of <paramref name="turningRadius"/> within <see cref="StraightenShare"/> of the way back.
    /// </summary>
    public static float SteepestReturnAngle(float offset, float turningRadius) =>
        MathF.Acos(MathF.Max(-1f, 1f - (StraightenShare * MathF.Abs(offset) / turningRadius))) * 180f / MathF.PI;

    /// <summary>
    /// The heading, in degrees against the lane, that brings the car back: left when it is right of the lane. A vehicle
    /// that circles no tighter than <paramref name="turningRadius"/> (0: not limited) heads back no steeper than it can
    /// straighten out of before it reaches the lane; steeper, a long vehicle coming out of a tight turn wide of its lane
    /// swings past it onto the kerb.
    /// </summary>
    public static float AllowedAngle(float remainX, float steerCoeff, float targetAngleFactor, float turningRadius = 0f)
    {
        if (MathF.Abs(remainX) < MaxRouteOffset) return 0f;
        float x = remainX > 0f ? remainX - MaxRouteOffset : remainX + MaxRouteOffset;
        float limit = 80f;
        if (turningRadius > 0f)
            limit = MathF.Min(limit, SteepestReturnAngle(x, turningRadius));
        return Math.Clamp(x * -targetAngleFactor * steerCoeff, -limit, limit);
    }

    /// <summary>How near the line a rear wheel heads along may pass the kerb corner of a turn before the steering stops turning towards it.</summary>
    public const float CornerMargin = 0.45f;

    /// <summary>
    /// Whether a vehicle turning towards a kerb corner on its <paramref name="side"/> (+1 right, -1 left) must hold its
    /// steering off that side: its rear wheel on that side, at <paramref name="wheel"/> heading along
    /// <paramref name="forward"/> (both on the ground, x and z), would pass within <see cref="CornerMargin"/> of the
    /// <paramref name="corner"/> still ahead of it. A rear wheel runs along the line it heads on and cuts inside the
    /// front's curve: held straight, it passes the corner by what that line clears it by, and the front swings wider,
    /// as a driver's does; once the wheel is level with the corner the turn goes on.
    /// </summary>
    public static bool HoldsOffCorner(Vector2 wheel, Vector2 forward, Vector2 corner, int side)
    {
        var d = corner - wheel;
        float ahead = Vector2.Dot(d, forward);
        if (ahead < 0f || ahead > CornerReach) return false;
        var right = new Vector2(forward.Y, -forward.X);
        return side * Vector2.Dot(d, right) < CornerMargin;
    }

    /// <summary>How far ahead of a rear wheel a kerb corner is watched for.</summary>
    public const float CornerReach = 8f;

    /// <summary>The radius the rear axle circles at full lock: the wheelbase over the tangent of the steering's largest angle (degrees); 0 when either is unknown.</summary>
    public static float TurningRadius(float wheelbase, float maxSteerDegrees) =>
        wheelbase > 0f && maxSteerDegrees > 0f ? wheelbase / MathF.Tan(maxSteerDegrees * MathF.PI / 180f) : 0f;

    /// <summary>How much of the steering is used: all of it slowly, <paramref name="minCoeff"/> of it from <paramref name="maxSpeed"/>.</summary>
    public static float SteerCoefficient(float speed, float minSpeed, float maxSpeed, float minCoeff)
    {
        if (speed > maxSpeed) return minCoeff;
        if (speed > minSpeed) return Mathx.Lerp(minCoeff, 1f, (maxSpeed - speed) / (maxSpeed - minSpeed));
        return 1f;
    }

    /// <summary>The steering for a heading <paramref name="angle"/> when <paramref name="allowed"/> is wanted.</summary>
    public static float Steer(float angle, float allowed, float steerCoeff, float steerSmoothnes)
    {
        float l = angle < allowed ? Mathx.Lerp(0f, 1f, (allowed - angle) / steerSmoothnes)
            : angle > allowed ? Mathx.Lerp(0f, -1f, (angle - allowed) / steerSmoothnes)
            : 0f;
        return steerCoeff * l;
    }

    /// <summary>
    /// Throttle and foot brake: hard braking above <paramref name="slowSpeed"/> near the car ahead, at a large
    /// angle or far beside the lane, down to <see cref="CurveVehicleController.SlowFollowSpeed"/> at both off a
    /// <paramref name="turn"/>, and for anything in the box; nothing near the target; else towards it.
    /// </summary>
    public static (float Throttle, float Brake) Speed(float v, float target, float nextVehicleDistance, float angle, float remainX, bool boxHit, float slowSpeed, bool turn = false)
    {
        bool turned = MathF.Abs(angle) > MinSlowSpeedAngle, beside = MathF.Abs(remainX) > MinSlowSpeedRouteDistance;
        if ((nextVehicleDistance < FollowDistance || turned || beside) && v > slowSpeed)
            return (0f, FullBrake);
        // Both at once is a knock (in a junction, by a car crossing it). Steered back at 6 m/s and full lock, a car
        // looped round and ran up the corner of the block where its lane begins; at a crawl, one heading further off
        // is handed to the target driver. A long vehicle lags so far through a tight turn, and slowed there, it was
        // handed over in the middle of the junction.
        if (turned && beside && !turn && v > CurveVehicleController.SlowFollowSpeed) return (0f, FullBrake);
        if (boxHit) return (0f, FullBrake);
        if (MathF.Abs(target - v) < SpeedTolerance) return (0f, 0f);
        return v < target ? (Throttle, 0f) : (0f, FootBrake);
    }
}
