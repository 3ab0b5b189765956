using Engine;

namespace App.GUI;

/// <summary>The four quality levels: what each sets on the renderer, and the status text the menu shows for it.</summary>
public static class QualityLevels
{
    public const int Count = 4;
    public const string Key = "Quality";

    private static readonly float[] Biases = { 1f, 1.5f, 2f, 2.5f };

    private static readonly string[] StatusTexts =
    {
        "减少车辆/人员和变形车辆关闭(低)",
        "中型车/人及变形车关闭(中型)",
        "许多汽车/人类和变形车辆(高)",
        "最多汽车/人类和阴影(非常高)",
    };

    /// <summary>The level an options button selects by its object's name; any name it does not know is the lowest.</summary>
    public static int FromButtonName(string? name) => name switch
    {
        "medium" => 1,
        "high" => 2,
        "veryhigh" => 3,
        _ => 0,
    };

    public static float LodBias(int level) => Biases[Math.Clamp(level, 0, Count - 1)];

    public static string StatusText(int level) => StatusTexts[Math.Clamp(level, 0, Count - 1)];

    /// <summary>
    /// The stored level, read as the spawners' quality schemes read it, so the draw distance and the
    /// people and traffic counts always follow one level.
    /// </summary>
    public static int Stored(Preferences prefs) => App.Settings.StoredSetting.ReadInt(prefs, Key, 0, 0, Count - 1);

    /// <summary>
    /// Puts a level in force. Only the top level touches anti-aliasing; a lower level chosen afterwards keeps
    /// the samples until the next start, since the window is made with them.
    /// </summary>
    public static void Apply(QualitySettings quality, int level, bool setShadows)
    {
        level = Math.Clamp(level, 0, Count - 1);
        quality.LodBias = Biases[level];
        if (level == Count - 1)
        {
            quality.ShadowsEnabled = true;
            quality.AntiAliasing = 2;
        }
        else if (setShadows) quality.ShadowsEnabled = false;
    }
}
