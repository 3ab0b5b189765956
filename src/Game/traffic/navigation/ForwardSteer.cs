using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>The five forward rays' readings: whether each hits and at what distance (999 without a hit).</summary>
public readonly record struct ForwardRays(
    bool MiddleHit, float MiddleDistance,
    bool Left0Hit, float Left0Distance, bool Left1Hit, float Left1Distance,
    bool Right0Hit, float Right0Distance, bool Right1Hit, float Right1Distance);

/// <summary>
/// The target driver's steering round what its rays see: which side to escape to when something stands close
/// ahead, away from a side ray's hit otherwise, else towards the target.
/// </summary>
public static class ForwardSteer
{
    public const float ObstacleDistance = 2.5f;
    public const float TieAngle = 25f;
    public const float InnerPassDistance = 4f;
    public const float OuterPassDistance = 2f;
    public const float MinRoom = 0.8f;
    public const float SoftEscapeDistance = 1.5f;
    public const float FullSteerAngle = 30f;

    /// <summary>
    /// The steering for a target at signed <paramref name="angle"/> (positive to the right); <paramref name="escapeDirection"/>
    /// is the side chosen last time (1 right, −1 left, 0 none) and is updated. <paramref name="passingSide"/> is the
    /// side of its passing lane when the car drives round something in its lane (−1 left, 1 right), else 0.
    /// </summary>
    public static float Steer(float angle, float speed, float slowSpeed, ref float escapeDirection, in ForwardRays rays, out bool slowDown, float passingSide = 0f)
    {
        slowDown = false;
        if (rays.MiddleHit && rays.MiddleDistance < ObstacleDistance && passingSide != 0f)
        {
            // Off its lane the car knows where the road is: the rays pass over a kerb, so the kerb side always looks
            // clear to them, and an inner ray that sees the blocker's corner says nothing about the passing lane. It
            // pulls out into that lane while the outer ray on its side has room, and waits for the lane to clear otherwise.
            bool outerHit = passingSide < 0f ? rays.Left1Hit : rays.Right1Hit;
            float outerDistance = passingSide < 0f ? rays.Left1Distance : rays.Right1Distance;
            float side = !outerHit || outerDistance > OuterPassDistance ? MathF.Sign(passingSide) : 0f;
            slowDown = side == 0f && speed > slowSpeed;
            escapeDirection = side;
            return side;
        }
        if (rays.MiddleHit && rays.MiddleDistance < ObstacleDistance)
        {
            bool rc = !rays.Right0Hit && !rays.Right1Hit;
            bool r = rc || ((!rays.Right0Hit || rays.Right0Distance > InnerPassDistance) && (!rays.Right1Hit || rays.Right1Distance > OuterPassDistance));
            bool lc = !rays.Left0Hit && !rays.Left1Hit;
            bool l = lc || ((!rays.Left0Hit || rays.Left0Distance > InnerPassDistance) && (!rays.Left1Hit || rays.Left1Distance > OuterPassDistance));
            float result;
            if (r && escapeDirection > 0f) result = 1f;
            else if (l && escapeDirection < 0f) result = -1f;
            else if (rc && angle > 0f) result = 1f;
            else if (lc && angle < 0f) result = -1f;
            else if (rc && angle > -TieAngle) result = 1f;
            else if (lc && angle < TieAngle) result = -1f;
            else if (r && angle > 0f) result = 1f;
            else if (l && angle < 0f) result = -1f;
            else if (r && angle > -TieAngle) result = 1f;
            else if (r || l) result = r && !(l && angle < TieAngle) ? 1f : -1f;
            else
            {
                float leftRoom = MathF.Min(rays.Left0Distance, rays.Left1Distance);
                float rightRoom = MathF.Min(rays.Right0Distance, rays.Right1Distance);
                result = rightRoom > leftRoom && rightRoom > MinRoom ? 1f : leftRoom > MinRoom ? -1f : 0f;
                slowDown = speed > slowSpeed;
            }
            escapeDirection = result;
            return result;
        }
        if ((rays.Left0Hit || rays.Left1Hit) && !(rays.Right0Hit && rays.Right1Hit))
        {
            escapeDirection = 1f;
            return rays.Left1Hit && rays.Left1Distance > SoftEscapeDistance ? 0.6f : 1f;
        }
        if ((rays.Right0Hit || rays.Right1Hit || rays.MiddleHit) && !(rays.Left0Hit && rays.Left1Hit))
        {
            escapeDirection = -1f;
            return rays.Right1Hit && rays.Right1Distance > SoftEscapeDistance ? -0.6f : -1f;
        }
        escapeDirection = 0f;
        return Mathx.Lerp(-1f, 1f, (angle + FullSteerAngle) / (2f * FullSteerAngle));
    }
}
