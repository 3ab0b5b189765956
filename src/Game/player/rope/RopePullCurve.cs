using System.Numerics;
using Engine;

namespace App.Player.Rope;

/// <summary>
/// How close to the hand a person reeled in on the rope comes to rest, by how far away he was caught: keys of
/// (distance, stop distance), read piecewise linearly and held at their end values.
/// </summary>
public sealed class RopePullCurve
{
    /// <summary>The stop distance when the curve has no usable key.</summary>
    public const float FallbackStopDistance = 2f;

    /// <summary>Beyond this the catch distance no longer matters.</summary>
    public const float MaxDistance = 40f;

    /// <summary>Keys as (distance, stop distance), by distance.</summary>
    public Vector2[] humanCurve = Array.Empty<Vector2>();

    public float GetHumanStopDistance(float totalDistance) => Evaluate(MathF.Min(totalDistance, MaxDistance));

    /// <summary>The curve at <paramref name="x"/>; the fallback without keys.</summary>
    public float Evaluate(float x)
    {
        var keys = humanCurve;
        if (keys is null || keys.Length == 0) return FallbackStopDistance;
        if (float.IsNaN(x) || x <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (x > keys[i].X) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.X - a.X;
            return span > 0f ? Mathx.LerpUnclamped(a.Y, b.Y, (x - a.X) / span) : b.Y;
        }
        return keys[^1].Y;
    }

    /// <summary>
    /// Makes the keys usable: drops the ones that are not finite and sorts the rest by distance. Answers what was
    /// wrong, or null when the keys were fine as they stood.
    /// </summary>
    public string? Repair()
    {
        if (humanCurve is null || humanCurve.Length == 0)
        {
            humanCurve = Array.Empty<Vector2>();
            return "has no keys";
        }
        var good = Array.FindAll(humanCurve, k => float.IsFinite(k.X) && float.IsFinite(k.Y));
        bool dropped = good.Length != humanCurve.Length;
        bool sorted = true;
        for (int i = 1; i < good.Length; i++)
            if (good[i].X < good[i - 1].X) sorted = false;
        if (!sorted) Array.Sort(good, (a, b) => a.X.CompareTo(b.X));
        humanCurve = good;
        if (good.Length == 0) return "has no finite key";
        if (dropped && !sorted) return "had keys that are not finite (dropped) and keys out of order (sorted)";
        if (dropped) return "had keys that are not finite (dropped)";
        if (!sorted) return "had keys out of order (sorted)";
        return null;
    }
}
