using Engine;

namespace App.Util;

/// <summary>The cached hash of an id: kept with the id it was computed for, so a changed id is hashed again.</summary>
internal struct TidHash
{
    private string? hashedFor;

    public int Get(string? tid, ref bool loaded, ref int hash)
    {
        string id = tid ?? string.Empty;
        if (!loaded || !string.Equals(hashedFor, id, StringComparison.Ordinal))
        {
            hash = Hash.StringToHash(id);
            loaded = true;
            hashedFor = id;
        }
        return hash;
    }

    /// <summary>Sets the cache as if <paramref name="tid"/> hashed to <paramref name="hash"/> (tests make collisions with it).</summary>
    public void Force(string? tid, int value, ref bool loaded, ref int hash)
    {
        hashedFor = tid ?? string.Empty;
        loaded = true;
        hash = value;
    }
}
