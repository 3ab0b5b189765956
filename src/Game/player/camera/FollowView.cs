using System.Numerics;
using Engine;

namespace App.Camera;

/// <summary>The easing of the aircraft's follow views, one physics step at a time.</summary>
internal static class FollowView
{
    /// <summary>Eases <paramref name="view"/> towards the target's position and facing by the step length × <paramref name="smooth"/>, world up kept.</summary>
    public static void Step(Transform view, Transform target, float smooth, float deltaTime)
    {
        float t = Math.Clamp(deltaTime * smooth, 0f, 1f);
        view.Position = Vector3.Lerp(view.Position, target.Position, t);
        var forward = Vector3.Lerp(view.Forward, target.Forward, t);
        if (forward.LengthSquared() < 1e-8f) forward = target.Forward;
        view.Rotation = Mathx.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }
}
