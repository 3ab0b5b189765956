using Engine;

namespace App.Settings;

/// <summary>One spawn scheme per quality level 0 to 3 ("Settings/QualitySchemes").</summary>
public sealed class QualitySchemes
{
    public const string ResourcePath = "Settings/QualitySchemes";

    public QualityScheme?[] schemes = Array.Empty<QualityScheme?>();
}

public sealed class QualityScheme
{
    public VehicleSpawnScheme vehicleSpawn = new();
}

/// <summary>How the traffic spawner fills the streets at one quality level.</summary>
public sealed class VehicleSpawnScheme
{
    public float minDistance;
    public float maxDistance;
    public float destroyDistance;
    public int maxBikeCount;
    public int maxVehicleCount1;
    public int maxVehicleCount2;
    public int maxVehicleCount3;
    public int minRouteCount1;
    public int minRouteCount2;
}

/// <summary>The scene service that picks the quality scheme by the stored "Quality", once per scene.</summary>
public sealed class QualitySchemeManager : Behaviour
{
    public const int LevelCount = 4;

    public QualitySchemes? schemes;
    public QualityScheme? scheme;

    private int level = -1;

    public QualityScheme GetScheme() => scheme ??= Choose();

    /// <summary>
    /// The stored "Quality" clamped to 0..3, read once per scene together with the scheme; every reader of the
    /// quality level uses this one answer, so an out-of-range value gives the same level everywhere.
    /// </summary>
    public int Level
    {
        get
        {
            if (level < 0) ReadLevel();
            return level;
        }
    }

    private void ReadLevel()
    {
        level = StoredSetting.ReadInt(World.Preferences, "Quality", 0, 0, LevelCount - 1);
    }

    private QualityScheme Choose()
    {
        if (level < 0) ReadLevel();

        var list = schemes?.schemes ?? Array.Empty<QualityScheme?>();
        if (list.Length < LevelCount)
            Log.Error(this, "QualitySchemeManager '{0}': {1} quality schemes for 4 levels; the last one present stands in.", GameObject.GetFullPath(), list.Length);
        if (list.Length == 0) return new QualityScheme();
        return list[Math.Min(level, list.Length - 1)] ?? new QualityScheme();
    }
}
