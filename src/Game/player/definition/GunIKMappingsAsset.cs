namespace App.Player.Definition;

/// <summary>The hand placements of every gun the gun module can hold.</summary>
public sealed class GunIKMappingsAsset
{
    public List<GunIKMapping> mappings = new();

    /// <summary>The first record for <paramref name="gunType"/>; an all-zero record and false when the gun has none.</summary>
    public bool TryGetMapping(GunType gunType, out GunIKMapping mapping)
    {
        int index = GetIndex(gunType);
        mapping = index >= 0 ? mappings[index] : default;
        return index >= 0;
    }

    /// <summary>The index of the first record for <paramref name="gunType"/>, or −1.</summary>
    public int GetIndex(GunType gunType)
    {
        var list = mappings;
        if (list is null) return -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].gunType == gunType) return i;
        return -1;
    }
}
