using Engine;

namespace App.AI.Scanner;

/// <summary>The zones of a scanner, in ascending distance ("Settings/AIScannerZones").</summary>
public sealed class AIScannerZonesAsset
{
    public const string ResourcePath = "Settings/AIScannerZones";

    public AIScannerZone[] zones = Array.Empty<AIScannerZone>();

    /// <summary>The first zone that reaches <paramref name="distance"/>, or null beyond them all.</summary>
    public AIScannerZone? GetZone(float distance)
    {
        foreach (var zone in zones)
        {
            if (zone.maxDistance >= distance) return zone;
        }
        return null;
    }

    /// <summary>
    /// The zones the people use when the settings cannot be: close by a hurt person notices the hero whichever
    /// way it faces and keeps him through walls, at middle range only in view and in clear sight, far away it only
    /// keeps a track it has.
    /// </summary>
    public static AIScannerZonesAsset BuiltIn() => new()
    {
        zones =
        [
            new AIScannerZone { maxDistance = 10f, trackNew = true, keepTrackDuration = 6f, use360Angle = true, useRaycast = true, useRaycastTracked = false },
            new AIScannerZone { maxDistance = 30f, trackNew = true, keepTrackDuration = 4f, use360Angle = false, useRaycast = true, useRaycastTracked = true },
            new AIScannerZone { maxDistance = 60f, trackNew = false, keepTrackDuration = 3f, use360Angle = false, useRaycast = true, useRaycastTracked = true },
        ],
    };

    /// <summary>What is wrong with <paramref name="asset"/>, or null when it can be used.</summary>
    public static string? Problem(AIScannerZonesAsset? asset)
    {
        if (asset is null) return "missing or unreadable";
        if (asset.zones is null || asset.zones.Length == 0) return "no zones";
        float last = float.NegativeInfinity;
        for (int i = 0; i < asset.zones.Length; i++)
        {
            var zone = asset.zones[i];
            if (zone is null) return $"zone {i} is empty";
            if (!float.IsFinite(zone.maxDistance) || zone.maxDistance < last) return $"zone {i} is out of ascending order";
            if (!float.IsFinite(zone.keepTrackDuration) || zone.keepTrackDuration < 0f) return $"zone {i} has the duration {zone.keepTrackDuration}";
            last = zone.maxDistance;
        }
        return null;
    }

    /// <summary>The asset at <paramref name="path"/> when it is sound; otherwise one error and the built-in zones.</summary>
    public static AIScannerZonesAsset Load(World world, string path = ResourcePath)
    {
        ArgumentNullException.ThrowIfNull(world);
        var asset = world.Resources.Load<AIScannerZonesAsset>(path);
        var problem = Problem(asset);
        if (problem is null) return asset!;
        world.Log.Error("Scanner zones asset '{0}' is invalid: {1}; using the built-in zones.", path, problem);
        return BuiltIn();
    }
}
