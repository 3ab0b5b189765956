using System.Globalization;
using Engine;

namespace App.Settings;

/// <summary>
/// Reads the player's stored settings, which the player may edit by hand: a value of another type, not a
/// number, or out of range is replaced by one the game can use, and each replacement is logged once per
/// run with the setting's name and the value used.
/// </summary>
public static class StoredSetting
{
    /// <summary>The stored float under <paramref name="key"/> within <paramref name="min"/> to <paramref name="max"/>, or <paramref name="fallback"/> when there is none.</summary>
    public static float ReadFloat(Preferences prefs, string key, float fallback, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(key)) return fallback;
        float value = prefs.GetFloat(key, float.NaN);
        if (BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(prefs.GetFloat(key, 0f)))
        {
            Report(prefs, key, "is not a number", fallback);
            return fallback;
        }
        return Clamp(prefs, key, value, fallback, min, max);
    }

    /// <summary>
    /// <paramref name="value"/>, a setting read through the save, within <paramref name="min"/> to
    /// <paramref name="max"/>; NaN gives <paramref name="fallback"/>. A change is logged under <paramref name="key"/>.
    /// </summary>
    public static float Clamp(Preferences prefs, string key, float value, float fallback, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (float.IsNaN(value))
        {
            Report(prefs, key, "is not a number", fallback);
            return fallback;
        }
        float used = Math.Clamp(value, min, max);
        if (used != value) Report(prefs, key, string.Create(CultureInfo.InvariantCulture, $"{value} is outside {min} to {max}"), used);
        return used;
    }

    /// <summary>The stored int under <paramref name="key"/> within <paramref name="min"/> to <paramref name="max"/>, or <paramref name="fallback"/> when there is none.</summary>
    public static int ReadInt(Preferences prefs, string key, int fallback, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(key)) return fallback;
        int value = prefs.GetInt(key, 0);
        if (value != prefs.GetInt(key, 1))
        {
            Report(prefs, key, "is not a whole number", fallback);
            return fallback;
        }
        int used = Math.Clamp(value, min, max);
        if (used != value) Report(prefs, key, string.Create(CultureInfo.InvariantCulture, $"{value} is outside {min} to {max}"), used);
        return used;
    }

    private static void Report(Preferences prefs, string key, string problem, object used) =>
        prefs.ReportUnusableValue(key, LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"Stored {key} {problem}; {used} is used."));
}
