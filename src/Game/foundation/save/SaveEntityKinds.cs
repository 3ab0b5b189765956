/*
 * Holds a run's progress and look settings in memory and moves them to and from stored
 * preferences. A player node builds its garage and gun nodes in its constructor, under its own
 * entity key, and passes loading, deleting and dumping on to them; saving reaches them only when
 * asked. The base class's Load and Save call LoadData and SaveData here and raise the events
 * afterwards, so a player's OnLoad comes after its children are loaded. Fields hold defaults until
 * Load, and a changed field is stored only by Save. Stored keys are made from field names, so
 * renaming a field orphans its saved value.
 */
using System.Globalization;

namespace App.SaveSystem;

/// <summary>The hero's progress: money, look, armour, clothes, quests, and the garage and gun records below it.</summary>
public sealed class PlayerSaveEntity : AbstractSaveEntity
{
    /// <summary>
    /// Part of each gun's stored key; StoredProgressCheck also searches by it for records that
    /// match no gun in the dictionary.
    /// </summary>
    public const string GunKeyPrefix = "Gun@";
    /// <summary>
    /// Marks in the store that the colour step in LoadData has run. Under a different key the step
    /// would run again and overwrite the chosen colour with 1.
    /// </summary>
    private const string ColorMigrationKey = "sfsf";

    public static readonly GunType[] GunTypes =
    {
        GunType.Pistol, GunType.Revolver, GunType.Cq16, GunType.Qk47, GunType.Carbine, GunType.Shotgun,
        GunType.Minigun, GunType.Rpg, GunType.Flamethrower,
    };

    public static readonly GunType[] GrenadeTypes = { GunType.Grenade, GunType.Molotov };

    public int score;
    public int bankDeposit;
    public int characterIndex;
    public int colorIndex;
    public float armor;
    /// <summary>
    /// Load replaces the three sets with new instances, so a reference taken before Load no longer
    /// sees the player's data. Names compare ordinally, by exact case, as in the decoder.
    /// </summary>
    public HashSet<string> buyedClothes = new(StringComparer.Ordinal);
    public HashSet<string> wearedClothes = new(StringComparer.Ordinal);
    public HashSet<string> finishedQuests = new(StringComparer.Ordinal);

    /// <summary>
    /// Filled once in the constructor from both type lists plus StickyRocket, which is in neither
    /// list: loop over this dictionary, not the lists, to reach every record.
    /// </summary>
    public readonly Dictionary<GunType, GunSaveEntity> guns = new();
    public readonly GarageSaveEntity[] garages = new GarageSaveEntity[4];

    public PlayerSaveEntity(string parentKey, string key) : base(parentKey, key)
    {
        // The slot number is part of the key: under a parent "A>playerSave", slot 0 stores its
        // vehicle at "A>playerSave>garage0|Param:prefabTid". Reordering slots would therefore swap
        // their contents.
        for (int i = 0; i < garages.Length; i++) garages[i] = new GarageSaveEntity(EntityKey, "garage" + i.ToString(CultureInfo.InvariantCulture));
        foreach (var type in GunTypes) guns[type] = new GunSaveEntity(EntityKey, type, isGrenade: false);
        foreach (var type in GrenadeTypes) guns[type] = new GunSaveEntity(EntityKey, type, isGrenade: true);
        guns[GunType.StickyRocket] = new GunSaveEntity(EntityKey, GunType.StickyRocket, isGrenade: true);
    }

    /// <summary>
    /// Returns null, after logging an error, for a type the constructor made no record for, so
    /// callers must handle null.
    /// </summary>
    public GunSaveEntity? GetGunSave(GunType type)
    {
        if (guns.TryGetValue(type, out var gun)) return gun;
        Log?.Error("Gun type '{0}' is unsupported.", type);
        return null;
    }

    protected override void LoadData()
    {
        score = LoadScore();
        characterIndex = GetInt(GetFullParamKey(nameof(characterIndex)));
        // Runs once per store: colour 1 is written over whatever was stored, then the marker is
        // set. It must come before colorIndex is read below, so that this same load already gets
        // 1.
        if (PlayerPref.GetInt(ColorMigrationKey) != 1)
        {
            SaveParam(GetFullParamKey(nameof(colorIndex)), 1);
            PlayerPref.SetInt(ColorMigrationKey, 1);
        }
        colorIndex = GetInt(GetFullParamKey(nameof(colorIndex)));
        armor = LoadArmor();
        buyedClothes = GetStringHashSet(GetFullParamKey(nameof(buyedClothes)));
        wearedClothes = GetStringHashSet(GetFullParamKey(nameof(wearedClothes)));
        finishedQuests = GetStringHashSet(GetFullParamKey(nameof(finishedQuests)));
        // Taken as stored, negative or not; StoredProgressCheck.Run later replaces a negative
        // deposit, and does the same for indexes out of range.
        bankDeposit = GetInt(GetFullParamKey(nameof(bankDeposit)));
        foreach (var garage in garages) garage.Load();
        foreach (var gun in guns.Values) gun.Load();
    }

    // Money is only ever added, so a negative sum is an edited or damaged file.
    private int LoadScore()
    {
        string key = GetFullParamKey(nameof(score));
        int value = GetInt(key);
        if (value >= 0) return value;
        ReportDamaged(key, string.Format(CultureInfo.InvariantCulture, "Stored score {0} of '{1}' is below 0; 0 is used.", value, key));
        // Only the value in memory becomes 0; the stored one stays until the next Save.
        return 0;
    }

    // Armour is a fraction of a full armour; a NaN would spread into every hit.
    private float LoadArmor()
    {
        string key = GetFullParamKey(nameof(armor));
        float value = GetFloat(key, 0f);
        // Must come before the range test: NaN fails both comparisons there and would be returned
        // as it is. Infinity also ends here, giving 0 rather than a clamped 1.
        if (!float.IsFinite(value))
        {
            ReportDamaged(key, string.Format(CultureInfo.InvariantCulture, "Stored armor {0} of '{1}' is not a finite number; 0 is used.", value, key));
            return 0f;
        }
        if (value is < 0f or > 1f)
        {
            // A stored 1.7 gives 1 and a stored -0.2 gives 0.
            float clamped = Math.Clamp(value, 0f, 1f);
            ReportDamaged(key, string.Format(CultureInfo.InvariantCulture, "Stored armor {0} of '{1}' is outside 0 to 1; {2} is used.", value, key, clamped));
            return clamped;
        }
        return value;
    }

    protected override void SaveData(bool includeChildren)
    {
        SaveParam(GetFullParamKey(nameof(score)), score);
        SaveParam(GetFullParamKey(nameof(characterIndex)), characterIndex);
        SaveParam(GetFullParamKey(nameof(colorIndex)), colorIndex);
        SaveParam(GetFullParamKey(nameof(armor)), armor);
        // A set holding a null or a name over 255 characters is not written: the error is logged,
        // the older stored set stays, and the remaining values are still saved.
        SaveParam(GetFullParamKey(nameof(buyedClothes)), buyedClothes);
        SaveParam(GetFullParamKey(nameof(wearedClothes)), wearedClothes);
        SaveParam(GetFullParamKey(nameof(finishedQuests)), finishedQuests);
        SaveParam(GetFullParamKey(nameof(bankDeposit)), bankDeposit);
        // With false, just the player's own values are written and changes in garages or guns stay
        // in memory.
        if (!includeChildren) return;
        foreach (var garage in garages) garage.Save(true);
        foreach (var gun in guns.Values) gun.Save(true);
    }

    public override void Delete()
    {
        // Must name the same fields as SaveData, or a value outlives the delete. Fields in memory
        // are untouched, so a later Save writes them all back.
        foreach (var name in new[] { nameof(score), nameof(characterIndex), nameof(colorIndex), nameof(armor), nameof(buyedClothes), nameof(wearedClothes), nameof(finishedQuests), nameof(bankDeposit) })
            DeleteParam(GetFullParamKey(name));
        foreach (var garage in garages) garage.Delete();
        foreach (var gun in guns.Values) gun.Delete();
    }

    public override void Dump()
    {
        Log?.Info(
            "{0} score: {1}, characterIndex: {2}, colorIndex: {3}, armor: {4}," + "buyedClothes(Count): {5}, wearedClothes(Count): {6}, finishedQuest(Count): {7}, bankDeposit: {8}",
            EntityKey, score, characterIndex, colorIndex, armor, buyedClothes.Count, wearedClothes.Count, finishedQuests.Count, bankDeposit);
        foreach (var garage in garages) garage.Dump();
        foreach (var gun in guns.Values) gun.Dump();
    }
}

/// <summary>Whether a gun kind is bought and its ammunition.</summary>
public sealed class GunSaveEntity : AbstractSaveEntity
{
    public bool buyed;
    public int ammo;
    public int ammoReserve;

    /// <summary>
    /// The enum member's name goes into the key, as in "Gun@Pistol", so renaming a member loses its
    /// stored record.
    /// </summary>
    public GunSaveEntity(string parentKey, GunType gunType, bool isGrenade)
        : base(parentKey, PlayerSaveEntity.GunKeyPrefix + gunType)
    {
        GunType = gunType;
        IsGrenade = isGrenade;
    }

    public GunType GunType { get; }

    /// <summary>
    /// Decides the default of buyed on load, and whether StoredProgressCheck limits ammo to 0 to
    /// 9999.
    /// </summary>
    public bool IsGrenade { get; }

    protected override void LoadData()
    {
        // With nothing stored, or a value of the wrong type, a grenade kind counts as bought and
        // other guns do not.
        buyed = GetBool(GetFullParamKey(nameof(buyed)), IsGrenade);
        ammo = GetInt(GetFullParamKey(nameof(ammo)));
        ammoReserve = GetInt(GetFullParamKey(nameof(ammoReserve)));
    }

    protected override void SaveData(bool includeChildren)
    {
        SaveParam(GetFullParamKey(nameof(buyed)), buyed);
        SaveParam(GetFullParamKey(nameof(ammo)), ammo);
        SaveParam(GetFullParamKey(nameof(ammoReserve)), ammoReserve);
    }

    public override void Delete()
    {
        DeleteParam(GetFullParamKey(nameof(buyed)));
        DeleteParam(GetFullParamKey(nameof(ammo)));
        DeleteParam(GetFullParamKey(nameof(ammoReserve)));
    }

    public override void Dump() => Log?.Info("{0} buyed: {1}, ammo: {2}, ammoReserve: {3}", EntityKey, buyed, ammo, ammoReserve);
}

/// <summary>One garage slot: whether a vehicle stands in it, and which template.</summary>
public sealed class GarageSaveEntity : AbstractSaveEntity
{
    public bool vehicleInside;
    /// <summary>
    /// Empty when nothing is stored. An id unknown to the game is kept here, and
    /// StoredProgressCheck only warns about it.
    /// </summary>
    public string prefabTid = string.Empty;

    public GarageSaveEntity(string parentKey, string key) : base(parentKey, key)
    {
    }

    protected override void LoadData()
    {
        vehicleInside = GetBool(GetFullParamKey(nameof(vehicleInside)), false);
        prefabTid = GetString(GetFullParamKey(nameof(prefabTid)));
    }

    protected override void SaveData(bool includeChildren)
    {
        SaveParam(GetFullParamKey(nameof(vehicleInside)), vehicleInside);
        SaveParam(GetFullParamKey(nameof(prefabTid)), prefabTid);
    }

    public override void Delete()
    {
        DeleteParam(GetFullParamKey(nameof(vehicleInside)));
        DeleteParam(GetFullParamKey(nameof(prefabTid)));
    }

    public override void Dump() => Log?.Info("{0} vehicleInside: {1}, prefabTid: {2}", EntityKey, vehicleInside, prefabTid);
}

/// <summary>The settings every title shares: the look sensitivities.</summary>
public sealed class SettingsSaveEntity : AbstractSaveEntity
{
    /// <summary>
    /// Used for each axis whose stored value is missing or not a float.
    /// </summary>
    public const float DefaultSensitivity = 0.38f;

    /// <summary>
    /// The spelling of these two names is part of the stored keys; correcting it would reset
    /// players to the default.
    /// </summary>
    public float screenSensitivyX = DefaultSensitivity;
    public float screenSensitivyY = DefaultSensitivity;

    public SettingsSaveEntity(string parentKey, string key) : base(parentKey, key)
    {
    }

    protected override void LoadData()
    {
        screenSensitivyX = GetFloat(GetFullParamKey(nameof(screenSensitivyX)), DefaultSensitivity);
        screenSensitivyY = GetFloat(GetFullParamKey(nameof(screenSensitivyY)), DefaultSensitivity);
    }

    protected override void SaveData(bool includeChildren)
    {
        SaveParam(GetFullParamKey(nameof(screenSensitivyX)), screenSensitivyX);
        SaveParam(GetFullParamKey(nameof(screenSensitivyY)), screenSensitivyY);
    }

    public override void Delete()
    {
        DeleteParam(GetFullParamKey(nameof(screenSensitivyX)));
        DeleteParam(GetFullParamKey(nameof(screenSensitivyY)));
    }

    public override void Dump() => Log?.Info("{0} screenSensitivyX: {1}, screenSensitivyY: {2}", EntityKey, screenSensitivyX, screenSensitivyY);
}
