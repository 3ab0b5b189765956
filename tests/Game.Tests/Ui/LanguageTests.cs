using System.Globalization;
using System.Numerics;
using App;
using Engine;
using Game.Tests.Combat;
using TestSupport;

namespace Game.Tests.Ui;

/// <summary>
/// One language on screen: the device language (the desktop's UI culture, from LC_ALL, LC_MESSAGES or LANG) picks the
/// text table, and the built-in Chinese names of the guns and pickups follow the table that is in use.
/// </summary>
public class LanguageTests
{
    public static TheoryData<string, bool, string, string, string> Devices => new()
    {
        // device culture, Chinese names, the Pistol drawn, a heal box taken, unarmed
        { "en-US", false, "Pistol 12/48", "+150 health", "Unarmed" },
        { "zh-CN", true, "手枪 12/48", "+150 生命值", "空手" },
        // French has a table code but no table: the default Chinese table is used, and its names with it.
        { "fr-FR", true, "手枪 12/48", "+150 生命值", "空手" },
        // LANG unset, C or POSIX: the invariant culture, read as English.
        { "", false, "Pistol 12/48", "+150 health", "Unarmed" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_gun_and_pickup_names_speak_the_language_of_the_text_tables(string culture, bool chinese, string pistol, string heal, string unarmed)
    {
        using var f = HeroFixture.Create();
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
            // As the loading scene and the program do before the first scene.
            f.Run(() => LocalizationManager.Instance.LoadSystemLanguage());
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
        f.Step();
        Assert.Equal(chinese, f.Run(() => CommonConst.Instance.isChinesization));
        Assert.Equal(unarmed, f.Hud.GunLabel.Text);

        f.Run(() =>
        {
            CombatScene.Spawn(f.World, "GunLoad.Pistol", Vector3.Zero);
            CombatScene.Spawn(f.World, Content.Player.PickupTemplates.HealBox, new Vector3(0.2f, 0f, 0f));
        });
        f.Step(3);
        var texts = f.Hud.FloatingTexts;
        Assert.Contains(heal, Enumerable.Range(0, texts.Count).Select(texts.TextAt));
        f.Tap(KeyCode.Alpha1);
        f.Step(20);
        Assert.Equal(pistol, f.Hud.GunLabel.Text);
        f.Runner.Log.AssertNoErrors();
    }
}
