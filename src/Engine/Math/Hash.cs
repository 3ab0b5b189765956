using System.Text;

namespace Engine;

/// <summary>
/// Stable string hashing for values that are stored or compared across runs
/// (animator state paths, parameter names, stored keys). Unlike
/// <see cref="string.GetHashCode()"/>, the result never changes between processes.
/// </summary>
public static class Hash
{
    private const uint OffsetBasis = 0x811C9DC5;
    private const uint Prime = 16777619;

    /// <summary>
    /// 32-bit FNV-1a over the UTF-8 bytes of <paramref name="s"/>, returned as an int.
    /// A null string hashes like the empty string. Unpaired surrogates are hashed as
    /// U+FFFD, the same way the UTF-8 encoder writes them.
    /// </summary>
    /// <param name="s">The text to hash.</param>
    /// <returns>The hash, bit-for-bit the unsigned FNV-1a value.</returns>
    public static int StringToHash(string? s)
    {
        uint hash = OffsetBasis;
        if (!string.IsNullOrEmpty(s))
        {
            // Encoding rune by rune keeps the hash free of allocations on hot paths.
            Span<byte> utf8 = stackalloc byte[4];
            foreach (Rune rune in s.EnumerateRunes())
            {
                int count = rune.EncodeToUtf8(utf8);
                for (int i = 0; i < count; i++)
                {
                    hash ^= utf8[i];
                    hash = unchecked(hash * Prime);
                }
            }
        }

        return unchecked((int)hash);
    }
}
