using System.Numerics;
using Engine;

namespace App;

/// <summary>Random hits per minute, and where a line meets a circle or two stretches of one line overlap.</summary>
public static class MathHelper
{
    /// <summary>True on average <paramref name="hitPerMinute"/> times a minute when asked once per step of <paramref name="deltaTime"/>.</summary>
    public static bool HitProbabilityPerMinute(float hitPerMinute, float deltaTime, RandomSource? random = null)
    {
        random ??= World.Current?.Random;
        float value = random?.Value ?? 1f;
        return value <= hitPerMinute / 60f * deltaTime;
    }

    /// <summary>The points of the infinite line through the two points at <paramref name="radius"/> from <paramref name="center"/>, or null.</summary>
    public static Vector3[]? LineCircleIntersection(Vector3 center, float radius, Vector3 rayStart, Vector3 rayEnd)
    {
        int count = LineCircleIntersection(center, radius, rayStart, rayEnd, out var first, out var second);
        return count switch
        {
            0 => null,
            1 => new[] { first },
            _ => new[] { first, second },
        };
    }

    /// <summary>
    /// The same points without an array: the number found (0, 1 or 2), the first in <paramref name="first"/> and the
    /// second in <paramref name="second"/>, in the order of the line from <paramref name="rayStart"/>.
    /// </summary>
    public static int LineCircleIntersection(Vector3 center, float radius, Vector3 rayStart, Vector3 rayEnd, out Vector3 first, out Vector3 second)
    {
        first = Vector3.Zero;
        second = Vector3.Zero;
        var d = rayEnd - rayStart;
        var f = rayStart - center;
        float a = Vector3.Dot(d, d);
        // A line of no length has no direction; the formula would answer two NaN points.
        if (a < 1e-12f) return 0;
        float b = 2f * Vector3.Dot(f, d);
        float c = Vector3.Dot(f, f) - (radius * radius);
        float disc = (b * b) - (4f * a * c);
        if (!(disc >= 0f)) return 0;
        float root = MathF.Sqrt(disc);
        float t1 = (-b - root) / (2f * a);
        float t2 = (-b + root) / (2f * a);
        first = rayStart + (d * t1);
        if (t1 == t2) return 1;
        second = rayStart + (d * t2);
        return 2;
    }

    /// <summary>
    /// The common stretch of two stretches of one line: the four ends ordered along the line, from the
    /// second to the third; none when the two first ends belong to the same stretch.
    /// </summary>
    public static bool GetParallelIntersection(Vector3 begin1, Vector3 end1, Vector3 begin2, Vector3 end2, out Vector3 begin, out Vector3 end)
    {
        begin = Vector3.Zero;
        end = Vector3.Zero;
        // Ordered by the position along the line, not by the distance from the world origin, which only
        // matches that order for lines through the origin.
        var direction = end1 - begin1;
        if (direction.LengthSquared() < 1e-12f) direction = end2 - begin2;
        if (direction.LengthSquared() < 1e-12f) return false;

        Span<Vector3> points = [begin1, end1, begin2, end2];
        Span<float> along = stackalloc float[4];
        Span<int> order = [0, 1, 2, 3];
        for (int i = 0; i < 4; i++) along[i] = Vector3.Dot(points[i], direction);
        // Insertion sort keeps equal positions in the order begin1, end1, begin2, end2.
        for (int i = 1; i < 4; i++)
        {
            int k = order[i];
            int j = i - 1;
            while (j >= 0 && along[order[j]] > along[k])
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = k;
        }
        if (order[0] / 2 == order[1] / 2) return false;
        begin = points[order[1]];
        end = points[order[2]];
        return true;
    }
}
