/*
 * Looks up quests by id in an array that SettingsManager loads and, when null, replaces with an
 * empty one. The indexer forwards to GetQuest, which logs failures to the current world, if there
 * is one, and returns null, so callers must handle a missing quest. Each entry inherits its id
 * from the general list entry and adds its own rewards and title exclusions.
 */
using App.GameConfig;
using Engine;

namespace App.Settings;

/// <summary>The quest settings asset ("Settings/QuestSettings").</summary>
public sealed class QuestSettings
{
    public const string ResourcePath = "Settings/QuestSettings";

    public QuestSettingsItem?[] Quests = Array.Empty<QuestSettingsItem?>();

    public QuestSettingsItem? this[string questID] => GetQuest(questID);

    public QuestSettingsItem? GetQuest(string? questID)
    {
        var log = World.Current?.Log;
        if (!string.IsNullOrEmpty(questID) && Quests is not null)
        {
            for (int i = 0; i < Quests.Length; i++)
            {
                var item = Quests[i];
                if (item is null)
                {
                    log?.Error("Null Quest Settings found at index {0}", i);
                    continue;
                }
                // Ids match by exact case, and the first of two equal ids wins.
                if (string.Equals(item.id, questID, StringComparison.Ordinal)) return item;
            }
        }
        // A null or empty id lands here without a scan.
        log?.Error("QuestID [{0}] does not exist", questID ?? string.Empty);
        return null;
    }
}

/// <summary>An entry of a settings list, found by its id.</summary>
public class SettingsItem
{
    public string id = string.Empty;
    public bool isDisabled;

    public string ID => id;

    public bool IsDisabled => isDisabled;
}

public enum QuestType
{
    Unrepeatable = 0,
    Repeatable = 1,
}

/// <summary>One quest of the quest settings.</summary>
public sealed class QuestSettingsItem : SettingsItem
{
    public QuestType Type;
    public int NameID;
    public int DescriptionID;
    public QuestReward? StartReward;
    public QuestReward? FinishReward;
    public GameTitle[] UnsupportedGames = Array.Empty<GameTitle>();

    /// <summary>
    /// The list names exclusions, so a null or empty one supports every title.
    /// </summary>
    public bool IsGameSupported(GameTitle title) => UnsupportedGames is null || Array.IndexOf(UnsupportedGames, title) < 0;
}
