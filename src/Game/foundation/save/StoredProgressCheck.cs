using System.Globalization;
using Engine;

namespace App.SaveSystem;

/// <summary>
/// What the running game knows of the things a save names; null where this scene cannot tell (a menu without
/// the quest list, say), and such values go unchecked.
/// </summary>
/// <param name="QuestIds">The quests of the game's settings, of every title.</param>
/// <param name="VehicleTemplateIds">The vehicle templates a garage may hold.</param>
/// <param name="ClothesItems">The clothes items that can be bought and worn.</param>
/// <param name="Characters">How many heroes can be chosen.</param>
/// <param name="Colours">How many colours a hero can wear.</param>
public sealed record KnownContent(
    IReadOnlySet<string>? QuestIds,
    IReadOnlySet<string>? VehicleTemplateIds,
    IReadOnlySet<string>? ClothesItems,
    int? Characters,
    int? Colours);

/// <summary>
/// The stored progress checked against the game once it has loaded: each value the game cannot use is said
/// once, as a warning naming its key and what the game uses instead. Numbers are replaced in memory for the
/// run; names the game does not know (a quest, a clothes item, a garage's vehicle) are kept as they are and
/// ignored, so that nothing a later version might know again is lost. The stored file is never touched here.
/// </summary>
public static class StoredProgressCheck
{
    /// <summary>More grenades of a kind than play can gather; a larger count is an edited or damaged file.</summary>
    public const int MaxGrenades = 9999;

    public static void Run(PlayerSaveEntity player, Preferences prefs, KnownContent known)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(known);

        player.characterIndex = Index(prefs, player.GetFullParamKey(nameof(player.characterIndex)), player.characterIndex, known.Characters, "hero");
        player.colorIndex = Index(prefs, player.GetFullParamKey(nameof(player.colorIndex)), player.colorIndex, known.Colours, "colour");
        if (player.bankDeposit < 0)
        {
            string key = player.GetFullParamKey(nameof(player.bankDeposit));
            Warn(prefs, key, string.Create(CultureInfo.InvariantCulture, $"Stored bank deposit {player.bankDeposit} of '{key}' is below 0; 0 is used."));
            player.bankDeposit = 0;
        }

        UnknownNames(prefs, player.GetFullParamKey(nameof(player.finishedQuests)), player.finishedQuests, known.QuestIds, "finished quest", "no quest of this game");
        UnknownNames(prefs, player.GetFullParamKey(nameof(player.buyedClothes)), player.buyedClothes, known.ClothesItems, "bought clothes item", "no clothes item of this game");
        UnknownNames(prefs, player.GetFullParamKey(nameof(player.wearedClothes)), player.wearedClothes, known.ClothesItems, "worn clothes item", "no clothes item of this game");

        foreach (var garage in player.garages)
        {
            if (known.VehicleTemplateIds is null || garage.prefabTid.Length == 0 || known.VehicleTemplateIds.Contains(garage.prefabTid)) continue;
            string key = garage.GetFullParamKey(nameof(garage.prefabTid));
            Warn(prefs, key, $"Stored garage vehicle '{Shown(garage.prefabTid)}' of '{key}' is no vehicle template of this game; the garage is taken as empty.");
        }

        foreach (var gun in player.guns.Values)
        {
            if (!gun.IsGrenade) continue;
            int used = Math.Clamp(gun.ammo, 0, MaxGrenades);
            if (used == gun.ammo) continue;
            string key = gun.GetFullParamKey(nameof(gun.ammo));
            Warn(prefs, key, string.Create(CultureInfo.InvariantCulture, $"Stored grenade count {gun.ammo} of '{key}' is outside 0 to {MaxGrenades}; {used} is used."));
            gun.ammo = used;
        }

        // Records of guns the game does not have (an older or newer version's, or an edited file) are never read.
        string gunPrefix = player.EntityKey + ">" + PlayerSaveEntity.GunKeyPrefix;
        var records = player.guns.Values.Select(g => g.EntityKey + "|").ToArray();
        foreach (var key in prefs.Keys.Where(k => k.StartsWith(gunPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray())
        {
            if (records.Any(r => key.StartsWith(r, StringComparison.Ordinal))) continue;
            Warn(prefs, key, $"Stored '{key}' is a record of no gun of this game; it is ignored.");
        }
    }

    private static int Index(Preferences prefs, string key, int value, int? count, string what)
    {
        int used = value < 0 ? 0 : count is { } n && value >= n ? 0 : value;
        if (used == value) return value;
        string range = count is { } c && value >= 0 ? string.Create(CultureInfo.InvariantCulture, $"outside 0 to {c - 1}") : "below 0";
        Warn(prefs, key, string.Create(CultureInfo.InvariantCulture, $"Stored {what} index {value} of '{key}' is {range}; 0 is used."));
        return used;
    }

    private static void UnknownNames(Preferences prefs, string key, HashSet<string> names, IReadOnlySet<string>? known, string what, string isNot)
    {
        if (known is null || names.Count == 0) return;
        var unknown = names.Where(n => !known.Contains(n)).Order(StringComparer.Ordinal).ToArray();
        if (unknown.Length == 0) return;
        string list = string.Join(", ", unknown.Take(5).Select(n => "'" + Shown(n) + "'")) + (unknown.Length > 5 ? string.Create(CultureInfo.InvariantCulture, $" and {unknown.Length - 5} more") : string.Empty);
        string noun = unknown.Length == 1 ? what : what + "s";
        Warn(prefs, key, $"Stored {noun} {list} of '{key}' {(unknown.Length == 1 ? "is" : "are")} {isNot}; kept and ignored.");
    }

    private static void Warn(Preferences prefs, string key, string message) => prefs.ReportUnusableValue(key, LogLevel.Warning, message);

    /// <summary>At most the first 40 characters of a stored name, for the log.</summary>
    private static string Shown(string text) => StringSetCodec.Shown(text);
}
