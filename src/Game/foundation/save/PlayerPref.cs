using Engine;

namespace App.SaveSystem;

/// <summary>A thin wrapper over the running world's stored preferences.</summary>
public static class PlayerPref
{
    private static Preferences? Store => World.Current?.Preferences;

    public static bool HasKey(string key) => Store?.HasKey(key) ?? false;

    public static void DeleteKey(string key) => Store?.DeleteKey(key);

    public static void DeleteAll() => Store?.DeleteAll();

    public static void SetString(string key, string value) => Store?.SetString(key, value);

    public static void SetInt(string key, int value) => Store?.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store?.SetFloat(key, value);

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static string GetString(string key) => Store?.GetString(key) ?? string.Empty;

    public static int GetInt(string key) => Store?.GetInt(key) ?? 0;

    public static float GetFloat(string key) => Store?.GetFloat(key) ?? 0f;

    public static bool GetBool(string key) => GetInt(key) == 1;

    public static string GetString(string key, string defaultValue)
    {
        if (!HasKey(key)) SetString(key, defaultValue);
        return Store?.GetString(key, defaultValue) ?? defaultValue;
    }

    public static int GetInt(string key, int defaultValue)
    {
        if (!HasKey(key)) SetInt(key, defaultValue);
        return Store?.GetInt(key, defaultValue) ?? defaultValue;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        if (!HasKey(key)) SetFloat(key, defaultValue);
        return Store?.GetFloat(key, defaultValue) ?? defaultValue;
    }

    public static bool GetBool(string key, bool defaultValue)
    {
        if (!HasKey(key)) SetBool(key, defaultValue);
        return Store?.GetInt(key, defaultValue ? 1 : 0) == 1;
    }

    /// <summary>Logs a damaged stored value once per key and keeps a copy of the file before it is overwritten.</summary>
    internal static void ReportDamaged(string key, LogLevel level, string message) => Store?.ReportDamagedValue(key, level, message);

    // The store reads a key of another type as the default; asking with two defaults tells the cases apart.
    internal static bool HoldsOtherThanInt(string key) => HasKey(key) && Store!.GetInt(key, 0) != Store.GetInt(key, 1);

    // Compared by bits: a stored NaN is still a float.
    internal static bool HoldsOtherThanFloat(string key) =>
        HasKey(key) && BitConverter.SingleToInt32Bits(Store!.GetFloat(key, 0f)) != BitConverter.SingleToInt32Bits(Store.GetFloat(key, 1f));

    internal static bool HoldsOtherThanString(string key) => HasKey(key) && Store!.GetString(key, string.Empty) != Store.GetString(key, "?");
}
