using Engine;

namespace App;

public static class ListExtensions
{
    /// <summary>Shuffles in place with the running world's random numbers, or with <paramref name="random"/>.</summary>
    public static void Shuffle<T>(this IList<T>? list, RandomSource? random = null)
    {
        if (list is null) return;
        random ??= World.Current?.Random;
        if (random is null) return;
        for (int i = list.Count; i >= 2; i--)
        {
            int j = random.Range(0, i);
            (list[j], list[i - 1]) = (list[i - 1], list[j]);
        }
    }
}
