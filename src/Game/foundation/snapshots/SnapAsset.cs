namespace App.Util;

/// <summary>
/// Numbered snapshots of a group of objects' local poses, one group per object id; snapshot i may have the name
/// <c>snapNames[i]</c>. Loaded as a JSON resource and never written back.
/// </summary>
public sealed class SnapAsset
{
    public string[] snapNames = { string.Empty };
    public SnapGroup[] groups = Array.Empty<SnapGroup>();

    /// <summary>The group of <paramref name="snapped"/>'s id: the hash picks, the id itself decides, so two ids sharing a hash keep two groups.</summary>
    public bool TryGetBySnappedObject(SnappedObject snapped, out SnapGroup group)
    {
        int hash = snapped.GetTidHash();
        string id = snapped.tid ?? string.Empty;
        foreach (var g in groups)
        {
            if (g is null || g.GetTidHash() != hash) continue;
            if (!string.Equals(g.tid ?? string.Empty, id, StringComparison.Ordinal)) continue;
            group = g;
            return true;
        }
        group = null!;
        return false;
    }

    public void SaveSnap(SnapItem item, SnappedObject snapped)
    {
        if (!TryGetBySnappedObject(snapped, out var group))
        {
            group = new SnapGroup { tid = snapped.tid ?? string.Empty };
            Array.Resize(ref groups, groups.Length + 1);
            groups[^1] = group;
        }
        group.SaveSnap(item);
    }
}
