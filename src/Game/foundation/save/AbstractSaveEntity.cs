using Engine;

namespace App.SaveSystem;

public delegate void EntityEventHandler(AbstractSaveEntity entity);

/// <summary>
/// A node of the save tree. Each field is one stored value under "{entity key}|Param:{field}", the entity
/// key being "{parent key}>{own key}". Callers change a field and call <see cref="Save"/> at once.
/// </summary>
public abstract class AbstractSaveEntity
{
    private readonly string entityKey;

    protected AbstractSaveEntity(string parentKey, string key) => entityKey = GenerateEntityKey(parentKey, key);

    public string EntityKey => entityKey;

    public event EntityEventHandler? OnLoad;
    public event EntityEventHandler? OnSave;

    public static string GenerateEntityKey(string parentKey, string key) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}>{1}", parentKey, key);

    public string GetFullParamKey(string paramName) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}|Param:{1}", entityKey, paramName);

    public void Save(bool includeChildren = true)
    {
        SaveData(includeChildren);
        OnSave?.Invoke(this);
    }

    public void Load()
    {
        LoadData();
        OnLoad?.Invoke(this);
    }

    public abstract void Delete();

    public abstract void Dump();

    protected abstract void SaveData(bool includeChildren);

    protected abstract void LoadData();

    protected static Logger? Log => World.Current?.Log;

    protected static string GetString(string key) => CheckType(key, PlayerPref.HoldsOtherThanString(key), "string") ? PlayerPref.GetString(key) : string.Empty;

    protected static int GetInt(string key) => CheckType(key, PlayerPref.HoldsOtherThanInt(key), "int") ? PlayerPref.GetInt(key) : 0;

    protected static float GetFloat(string key, float defaultValue)
    {
        if (!PlayerPref.HasKey(key) || !CheckType(key, PlayerPref.HoldsOtherThanFloat(key), "float")) return defaultValue;
        return PlayerPref.GetFloat(key);
    }

    /// <summary>A stored int above 0 reads as true.</summary>
    protected static bool GetBool(string key, bool defaultValue)
    {
        if (!PlayerPref.HasKey(key) || !CheckType(key, PlayerPref.HoldsOtherThanInt(key), "int")) return defaultValue;
        return PlayerPref.GetInt(key) > 0;
    }

    protected static HashSet<string> GetStringHashSet(string key)
    {
        if (!PlayerPref.HasKey(key) || !CheckType(key, PlayerPref.HoldsOtherThanString(key), "string")) return new HashSet<string>(StringComparer.Ordinal);
        var set = StringSetCodec.Decode(PlayerPref.GetString(key), key, out var problem, out var level);
        if (problem is not null) PlayerPref.ReportDamaged(key, level, problem);
        return set;
    }

    protected static string[] GetStringArray(string key) => GetStringHashSet(key).ToArray();

    protected static void SaveParam(string key, string value) => PlayerPref.SetString(key, value ?? string.Empty);

    protected static void SaveParam(string key, int value) => PlayerPref.SetInt(key, value);

    protected static void SaveParam(string key, float value) => PlayerPref.SetFloat(key, value);

    protected static void SaveParam(string key, bool value) => PlayerPref.SetInt(key, value ? 1 : 0);

    /// <summary>Stores a string set; a string that cannot be stored leaves the stored value as it was.</summary>
    protected static bool SaveParam(string key, IEnumerable<string?> values)
    {
        var encoded = StringSetCodec.Encode(values, key, out var error);
        if (encoded is null)
        {
            Log?.Error("{0}", error);
            return false;
        }
        PlayerPref.SetString(key, encoded);
        return true;
    }

    protected static void DeleteParam(string key) => PlayerPref.DeleteKey(key);

    /// <summary>
    /// A stored value that cannot be used as it is: logged once per key, and the file is copied aside
    /// before the next save replaces the value.
    /// </summary>
    protected static void ReportDamaged(string key, string message) => PlayerPref.ReportDamaged(key, LogLevel.Warning, message);

    // A value of another type (an edited file) reads as missing; the next save writes the right type.
    private static bool CheckType(string key, bool wrongType, string typeName)
    {
        if (!wrongType) return true;
        ReportDamaged(key, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Stored value of '{0}' is not a {1}; the default is used.", key, typeName));
        return false;
    }
}
