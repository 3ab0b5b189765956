using Engine;

namespace App.Util;

/// <summary>One object of a snapper's group with the id its poses are stored under.</summary>
public sealed class SnappedObject
{
    public string tid = string.Empty;
    public GameObject? sceneObject;
    public bool tidHashLoaded;
    public int tidHash;

    private TidHash cache;

    public int GetTidHash() => cache.Get(tid, ref tidHashLoaded, ref tidHash);

    /// <summary>Sets the cached hash of the current id, as if it hashed to <paramref name="value"/> (tests make hash collisions with it).</summary>
    public void SetCachedTidHash(int value) => cache.Force(tid, value, ref tidHashLoaded, ref tidHash);
}
