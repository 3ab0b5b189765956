using System.Text;

namespace Content.City;

/// <summary>
/// PCG32 (64-bit state, XSH-RR output), kept in Content so that the city's layout depends on nothing the
/// runtime or the engine may change. Each named stream is seeded through SplitMix64 from the city seed,
/// the FNV-1a-64 hash of the stream's name and an index, so streams never share draws. Ranges follow the
/// engine's generator: the int range excludes its upper bound, the float range includes both ends.
/// </summary>
public sealed class CityRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const uint FloatSteps = 1u << 24;

    private ulong state;
    private readonly ulong increment;

    /// <summary>A generator from an explicit state and stream selector (the PCG reference seeding).</summary>
    public CityRandom(ulong initState, ulong sequence)
    {
        increment = (sequence << 1) | 1UL;
        state = 0;
        NextUInt();
        state += initState;
        NextUInt();
    }

    /// <summary>The stream of a name and index for a city seed.</summary>
    public static CityRandom Stream(int seed, string name, int index = 0)
    {
        ulong mix = unchecked((ulong)(long)seed) ^ Fnv1a64(name) ^ unchecked((ulong)(long)index * 0xD1B54A32D192ED03UL);
        ulong init = SplitMix64(ref mix);
        ulong sequence = SplitMix64(ref mix);
        return new CityRandom(init, sequence);
    }

    /// <summary>FNV-1a, 64 bits, over the UTF-8 bytes of the text.</summary>
    public static ulong Fnv1a64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ulong hash = 0xCBF29CE484222325UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash = unchecked(hash * 0x100000001B3UL);
        }
        return hash;
    }

    /// <summary>One SplitMix64 step: advances the value and answers the mixed output.</summary>
    public static ulong SplitMix64(ref ulong x)
    {
        x = unchecked(x + 0x9E3779B97F4A7C15UL);
        ulong z = x;
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        ulong old = state;
        state = unchecked((old * Multiplier) + increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>A uniform integer in [min, max); min when max ≤ min, with no draw.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)((long)max - min);
        return unchecked((int)((long)min + UniformBelow(span)));
    }

    /// <summary>A uniform float from min to max, both ends included.</summary>
    public float Range(float min, float max)
    {
        uint k = UniformBelow(FloatSteps + 1);
        if (k == 0) return min;
        if (k == FloatSteps) return max;
        return (float)(min + (((double)max - min) * k / FloatSteps));
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>True with the given probability.</summary>
    public bool Chance(float probability) => Value < probability;

    /// <summary>A uniform step of a range: min + step × k for k in 0 … (max − min) / step.</summary>
    public float Step(float min, float max, float step)
    {
        int steps = (int)MathF.Round((max - min) / step);
        return min + (step * Range(0, steps + 1));
    }

    /// <summary>One element of a list, uniformly.</summary>
    public T Pick<T>(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0) throw new ArgumentException("Cannot pick from an empty list.", nameof(items));
        return items[Range(0, items.Count)];
    }

    /// <summary>Shuffles a list in place (Fisher–Yates).</summary>
    public void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // Lemire's method with rejection, so every value below the bound is equally likely.
    private uint UniformBelow(uint bound)
    {
        if (bound == 0) return NextUInt();
        ulong m = (ulong)NextUInt() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }
}
