using System.Text.Json.Serialization;

namespace App.Util;

/// <summary>The stored poses of one object id, at most one per snapshot number, in the order first recorded.</summary>
public sealed class SnapGroup
{
    public string tid = string.Empty;
    public SnapItem[] snaps = Array.Empty<SnapItem>();
    [JsonIgnore] public bool tidHashLoaded;
    [JsonIgnore] public int tidHash;

    private TidHash cache;

    public bool TryGetByIndex(int snapIndex, out SnapItem item) => TryGetByIndex(snapIndex, out item, out _);

    public bool TryGetByIndex(int snapIndex, out SnapItem item, out int arrayIndex)
    {
        for (int i = 0; i < snaps.Length; i++)
        {
            if (snaps[i].index != snapIndex) continue;
            item = snaps[i];
            arrayIndex = i;
            return true;
        }
        item = default;
        arrayIndex = 0;
        return false;
    }

    public void SaveSnap(SnapItem item)
    {
        if (TryGetByIndex(item.index, out _, out int at))
        {
            snaps[at] = item;
            return;
        }
        Array.Resize(ref snaps, snaps.Length + 1);
        snaps[^1] = item;
    }

    public int GetTidHash() => cache.Get(tid, ref tidHashLoaded, ref tidHash);

    /// <summary>Sets the cached hash of the current id, as if it hashed to <paramref name="value"/> (tests make hash collisions with it).</summary>
    public void SetCachedTidHash(int value) => cache.Force(tid, value, ref tidHashLoaded, ref tidHash);
}
