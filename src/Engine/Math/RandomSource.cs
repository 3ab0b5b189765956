using System.Numerics;

namespace Engine;

/// <summary>A source of uniformly distributed 32-bit words.</summary>
public interface IRandomBits
{
    /// <summary>Returns the next 32 random bits.</summary>
    /// <returns>A uniformly distributed unsigned integer.</returns>
    uint NextUInt();
}

/// <summary>
/// Seedable pseudo-random generator (xoshiro128**, seeded through SplitMix64).
/// The same seed always gives the same sequence, on every platform.
/// </summary>
public sealed class RandomSource : IRandomBits
{
    // 2^24: the float range uses 2^24 + 1 evenly spaced steps so both ends are reachable.
    private const uint FloatSteps = 1u << 24;

    private readonly IRandomBits? bits;
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    /// <summary>Creates a generator from a 64-bit seed.</summary>
    /// <param name="seed">Any value; equal seeds give equal sequences.</param>
    public RandomSource(ulong seed)
    {
        ulong state = seed;
        ulong a = SplitMix64(ref state);
        ulong b = SplitMix64(ref state);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            // The all-zero state is a fixed point of xoshiro; any other state will do.
            s0 = 0x9E3779B9;
        }
    }

    /// <summary>Creates a generator from a 32-bit seed (sign-extended, so a non-negative
    /// seed gives the same sequence as the same <see cref="ulong"/> seed).</summary>
    /// <param name="seed">Any value; equal seeds give equal sequences.</param>
    public RandomSource(int seed)
        : this(unchecked((ulong)(long)seed))
    {
    }

    /// <summary>
    /// Creates a generator that draws its raw bits from <paramref name="bits"/> instead of
    /// its own state, so tests can force exact bit patterns through the derived draws.
    /// </summary>
    /// <param name="bits">The source of raw words.</param>
    public RandomSource(IRandomBits bits)
    {
        ArgumentNullException.ThrowIfNull(bits);
        this.bits = bits;
    }

    /// <summary>A uniform float in [0, 1], both ends included; same as <c>Range(0f, 1f)</c>.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A uniform point inside (or on) the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            // Radius by the cube root keeps the density uniform over the volume, and unlike
            // rejection sampling the number of draws never depends on the values drawn.
            Vector3 direction = OnUnitSphere;
            return direction * MathF.Cbrt(Value);
        }
    }

    /// <summary>A uniform point on the surface of the unit sphere.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            // Archimedes: z uniform in [-1, 1] and a uniform longitude cover the sphere evenly.
            float z = Range(-1f, 1f);
            float phi = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
            return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        }
    }

    /// <summary>A uniform point inside (or on) the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float phi = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(Value);
            return new Vector2(r * MathF.Cos(phi), r * MathF.Sin(phi));
        }
    }

    /// <summary>A uniformly distributed rotation (unit quaternion).</summary>
    public Quaternion Rotation
    {
        get
        {
            // Shoemake's method: three uniform numbers map to a uniform point on the 3-sphere.
            float u1 = Value;
            float a = Range(0f, 2f * MathF.PI);
            float b = Range(0f, 2f * MathF.PI);
            float r1 = MathF.Sqrt(1f - u1);
            float r2 = MathF.Sqrt(u1);
            var q = new Quaternion(r1 * MathF.Sin(a), r1 * MathF.Cos(a), r2 * MathF.Sin(b), r2 * MathF.Cos(b));
            return Quat.Normalize(q);
        }
    }

    /// <summary>
    /// Where the generator stands: read it before work whose draws must not move the sequence on, and write it back
    /// after, and the next draw is the one that would have come without that work. A generator that draws from
    /// outside bits has no state of its own: it reads as the default and ignores a write.
    /// </summary>
    public RandomState State
    {
        get => bits is null ? new RandomState(s0, s1, s2, s3) : default;
        set
        {
            if (bits is not null || (value.S0 | value.S1 | value.S2 | value.S3) == 0) return;
            (s0, s1, s2, s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>Returns the next 32 random bits.</summary>
    /// <returns>A uniformly distributed unsigned integer.</returns>
    public uint NextUInt()
    {
        if (bits is not null)
        {
            return bits.NextUInt();
        }

        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>
    /// A uniform integer in [<paramref name="min"/>, <paramref name="max"/>): the upper bound
    /// is excluded. When <paramref name="max"/> ≤ <paramref name="min"/> the answer is
    /// <paramref name="min"/> and no bits are drawn.
    /// </summary>
    /// <param name="min">Inclusive lower bound.</param>
    /// <param name="max">Exclusive upper bound.</param>
    /// <returns>The drawn integer.</returns>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        uint span = (uint)((long)max - min);
        return unchecked((int)((long)min + UniformBelow(span)));
    }

    /// <summary>
    /// A uniform float between <paramref name="min"/> and <paramref name="max"/>, both ends
    /// included: <c>min + (max − min) × k / 2^24</c> with k uniform in [0, 2^24].
    /// With <paramref name="max"/> below <paramref name="min"/> the same formula runs
    /// from <paramref name="min"/> down to <paramref name="max"/>.
    /// </summary>
    /// <param name="min">The value for k = 0.</param>
    /// <param name="max">The value for k = 2^24.</param>
    /// <returns>The drawn float.</returns>
    public float Range(float min, float max)
    {
        uint k = UniformBelow(FloatSteps + 1);
        if (k == 0)
        {
            return min;
        }

        if (k == FloatSteps)
        {
            return max;
        }

        // Double arithmetic keeps the inner steps from rounding past either end.
        double value = min + (((double)max - min) * k / FloatSteps);
        return (float)value;
    }

    /// <summary>Shuffles <paramref name="list"/> in place (Fisher–Yates); every order is equally likely.</summary>
    /// <typeparam name="T">The element type.</typeparam>
    /// <param name="list">The list to shuffle.</param>
    public void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // Unbiased integer in [0, span) by multiply-and-shift (Lemire). The draws thrown away
    // are taken from the top of the low word rather than the bottom, which is just as
    // unbiased and lets both the all-zero and the all-one words through: all zeros give 0,
    // all ones give span − 1.
    private uint UniformBelow(uint span)
    {
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low > uint.MaxValue - span)
        {
            // Only here can the low word fall into the rejected band [2^32 − (2^32 mod span), 2^32).
            ulong accepted = (1UL << 32) - ((1UL << 32) % span);
            while (low >= accepted)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }

        return (uint)(product >> 32);
    }

    private static ulong SplitMix64(ref ulong state)
    {
        unchecked
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}

/// <summary>A <see cref="RandomSource"/>'s position in its sequence.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);
