/*
 * Greedy site picker used for the taxi spots and the dumpsters. The random stream is drawn from
 * once at most, for the first site, and not at all when existing points are given.
 */
using System.Numerics;

namespace Content.City;

/// <summary>Spreads sites out over their candidates.</summary>
internal static class FarthestPoints
{
    /// <summary>Farthest-point picking: starts from a random candidate and keeps adding the one farthest from those chosen.</summary>
    public static List<T> Spread<T>(List<T> candidates, int count, Func<T, Vector3> at, float minDistance, CityRandom rng, IReadOnlyList<Vector3>? existing = null)
    {
        var chosen = new List<T>();
        // Existing points push candidates away but are neither returned nor counted towards count.
        var points = existing?.ToList() ?? new List<Vector3>();
        if (candidates.Count == 0) return chosen;
        if (points.Count == 0)
        {
            var first = candidates[rng.Range(0, candidates.Count)];
            chosen.Add(first);
            points.Add(at(first));
        }
        while (chosen.Count < count)
        {
            T? best = default;
            float bestDistance = -1;
            foreach (var c in candidates)
            {
                var pt = at(c);
                float d = points.Min(q => Compass.HorizontalDistance(q, pt));
                if (d > bestDistance)
                {
                    bestDistance = d;
                    best = c;
                }
            }
            // A chosen candidate is at distance 0 from itself, so with a positive minDistance it
            // cannot be picked twice, and the result may hold fewer than count sites.
            if (best is null || bestDistance < minDistance) break;
            chosen.Add(best);
            points.Add(at(best));
        }
        return chosen;
    }
}
