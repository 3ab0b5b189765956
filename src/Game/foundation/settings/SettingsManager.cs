using App.Util;
using Engine;

namespace App.Settings;

/// <summary>The game and quest settings, read at the first use in a world and kept on it.</summary>
public static class SettingsManager
{
    /// <summary>The settings read in one world.</summary>
    private sealed class Loaded
    {
        public GameSettings? Game;
        public QuestSettings? Quest;
    }

    public static GameSettings GameSettings => WorldState.Global<Loaded>() is { } loaded ? loaded.Game ??= LoadGameSettings() : LoadGameSettings();

    /// <summary>The game settings once this world has read them, else null: a look that never reads the asset.</summary>
    public static GameSettings? GameSettingsIfRead => WorldState.Global<Loaded>()?.Game;

    public static QuestSettings QuestSettings => WorldState.Global<Loaded>() is { } loaded ? loaded.Quest ??= LoadQuestSettings() : LoadQuestSettings();

    private static GameSettings LoadGameSettings()
    {
        var world = World.Current;
        var asset = world?.Resources.Load<GameSettings>(GameSettings.ResourcePath);
        if (asset is null)
        {
            // Without it the input could not start at all; the asset's own defaults still play everywhere.
            world?.Log.Error("Settings asset '{0}' is missing or unreadable; using the defaults (ControlMode 2).", GameSettings.ResourcePath);
            return new GameSettings();
        }
        if (!Enum.IsDefined(asset.ControlMode))
        {
            world!.Log.Error("Settings asset '{0}': ControlMode {1} is not 1, 2 or 3; using 2.", GameSettings.ResourcePath, (int)asset.ControlMode);
            asset.ControlMode = ControlMode.Touch;
        }
        asset.VehicleIcons ??= Array.Empty<VehicleIcon?>();
        return asset;
    }

    private static QuestSettings LoadQuestSettings()
    {
        var world = World.Current;
        var asset = world?.Resources.Load<QuestSettings>(QuestSettings.ResourcePath);
        if (asset is null)
        {
            world?.Log.Error("Settings asset '{0}' is missing or unreadable; there are no quests.", QuestSettings.ResourcePath);
            return new QuestSettings();
        }
        asset.Quests ??= Array.Empty<QuestSettingsItem?>();
        return asset;
    }
}
