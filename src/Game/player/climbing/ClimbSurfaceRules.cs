using System.Numerics;
using Engine;

namespace App.Player.Climbing;

/// <summary>What one of the climb's rays found in this step.</summary>
public readonly record struct ClimbRayReading(bool Hit, bool Climbable, Vector3 Normal)
{
    public static readonly ClimbRayReading None = default;

    public static ClimbRayReading Of(ClimbRaycast? ray, bool keepOldValue = false)
    {
        if (ray is null || !ray.Hit(keepOldValue)) return None;
        return new ClimbRayReading(true, ray.HitClimbable(keepOldValue), ray.HitInfo.Normal);
    }
}

/// <summary>The way a climb ends, as the animator's "ClimbExitBlend" numbers it.</summary>
public enum ClimbExit
{
    StandUp = 0,
    Common = 1,
    Flip = 2,
}

/// <summary>The wall normal the climb follows, and whether the climb's normal cache takes it.</summary>
public readonly record struct ClimbNormal(Vector3 Normal, bool Cache);

/// <summary>
/// The climb's choices over what its four rays see: which wall normal to follow, which normal to remember as the
/// last front, and how to leave the wall. Pure, so each pattern of hits can be checked on its own.
/// </summary>
public static class ClimbSurfaceRules
{
    private const float FlatNormalAngle = 2f;
    private const float StandUpAngle = 45f;
    private const float CachedNudge = 0.05f;

    /// <summary>The normal to follow: the head first, then blends of the top, bottom and top-edge rays.</summary>
    public static ClimbNormal CountNormal(in ClimbRayReading head, in ClimbRayReading top, in ClimbRayReading bottom,
        in ClimbRayReading topEdge, Vector3 cachedNormal, bool cacheInProgress)
    {
        bool h = head.Climbable, t = top.Climbable, b = bottom.Climbable, e = topEdge.Climbable;
        Vector3 n;
        if (h) n = head.Normal;
        else if (t && b) n = Vector3.Lerp(top.Normal, bottom.Normal, 0.5f);
        else if (t) n = top.Normal;
        else if (b && e) n = Vector3.Lerp(topEdge.Normal, bottom.Normal, 0.5f);
        else if (e) n = topEdge.Normal;
        else if (b) n = bottom.Normal;
        else return new ClimbNormal(cacheInProgress ? cachedNormal : Vector3.Zero, false);

        // A roof or a ceiling is no wall to turn to: lean a little toward the wall left behind while it is fresh.
        if (Vec3.Angle(n, Vector3.UnitY) <= FlatNormalAngle)
            return new ClimbNormal(cacheInProgress ? Vector3.UnitY + CachedNudge * cachedNormal : Vector3.Zero, false);
        if (Vec3.Angle(n, -Vector3.UnitY) <= FlatNormalAngle)
            return new ClimbNormal(cacheInProgress ? -Vector3.UnitY + CachedNudge * cachedNormal : Vector3.Zero, false);
        return new ClimbNormal(n, true);
    }

    /// <summary>The front normal the exit reads: of the top and bottom rays, the one facing more upward (the bottom on a tie).</summary>
    public static Vector3 LastKnownNormal(in ClimbRayReading top, in ClimbRayReading bottom, Vector3 current)
    {
        if (top.Hit && bottom.Hit)
            return Vector3.Dot(top.Normal.SafeNormalized(), Vector3.UnitY) > Vector3.Dot(bottom.Normal.SafeNormalized(), Vector3.UnitY)
                ? top.Normal
                : bottom.Normal;
        if (top.Hit) return top.Normal;
        if (bottom.Hit) return bottom.Normal;
        return current;
    }

    /// <summary>
    /// Stand up on whatever faces up under the top or bottom ray (or when no front was ever seen); drop off when
    /// the head is free or on the wall; flip off an obstacle at the head.
    /// </summary>
    public static ClimbExit ChooseExit(in ClimbRayReading top, in ClimbRayReading bottom, Vector3 lastKnownFrontNormal, in ClimbRayReading head)
    {
        if ((top.Hit && FacesUp(top.Normal)) || (bottom.Hit && FacesUp(bottom.Normal)) || FacesUp(lastKnownFrontNormal))
            return ClimbExit.StandUp;
        if (!head.Hit || head.Climbable) return ClimbExit.Common;
        return ClimbExit.Flip;
    }

    // A zero normal has no angle to up: it counts as facing up.
    private static bool FacesUp(Vector3 normal) => Vec3.Angle(Vector3.UnitY, normal) <= StandUpAngle;
}
