namespace App.Vehicles.Car;

/// <summary>
/// Draws a spot farther than a distance from the hero: up to 5 random draws, then as many more as there are spots,
/// then one scan of every spot from a random start, so a qualifying spot is always found and none is drawn at
/// exactly the distance.
/// </summary>
public static class SpotPicker
{
    public const int FirstDraws = 5;

    /// <summary>The index of the chosen spot, or −1 when no spot lies farther than <paramref name="minimalDistance"/>.</summary>
    /// <param name="distances">Each spot's distance from the hero; <see cref="float.NaN"/> for a spot that may not be taken.</param>
    /// <param name="range">A uniform draw in [0, n).</param>
    public static int Pick(IReadOnlyList<float> distances, float minimalDistance, Func<int, int> range)
    {
        ArgumentNullException.ThrowIfNull(distances);
        ArgumentNullException.ThrowIfNull(range);
        int n = distances.Count;
        if (n == 0) return -1;
        for (int i = 0; i < FirstDraws + n; i++)
        {
            int index = range(n);
            if (distances[index] > minimalDistance) return index;
        }
        int start = range(n);
        for (int i = 0; i < n; i++)
        {
            int index = (start + i) % n;
            if (distances[index] > minimalDistance) return index;
        }
        return -1;
    }
}
