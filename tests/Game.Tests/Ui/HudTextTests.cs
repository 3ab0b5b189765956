/*
 * Checks texts the HUD composes: the mission label through a job's life, the gun label's format,
 * and the floating text for money lost on death. The mission and money tests run in a scene and
 * step it, while the gun label is tested as a plain function of its inputs. Expected mission texts
 * come from the same localization tables the game uses, so they hold in whichever language is
 * loaded. The colour of the money text is read from the canvas's draw commands.
 */
using App;
using App.GUI;
using App.GUI.Player;
using App.Missions;
using App.Util;
using Engine;
using TestSupport;
using Game.Tests.Progress;

namespace Game.Tests.Ui;

/// <summary>The job text by id, the gun label's text, and the money text of the respawn penalty.</summary>
public class HudTextTests
{
    /// <summary>
    /// The text behind this id must hold a {0} placeholder, which the test below fills with 7.
    /// </summary>
    private const int TextWithNumber = 6004;

    /// <summary>
    /// Throws on a missing id, so a gap in the table shows up as such and not as a confusing text
    /// mismatch.
    /// </summary>
    private static string Text(int id) => LocalizationManager.Instance.GetText(id) ?? throw new InvalidOperationException("no text " + id);

    [Fact]
    public void A_job_text_by_id_keeps_its_number_and_gives_way_to_the_texts_shown_after_it()
    {
        MissionManager missions = null!;
        using var f = HeroFixture.Create(b => missions = b.CreateObject("Missions").AddComponent<MissionManager>());
        var label = f.Hud.Shared.missionText!.GetComponentInChildren<MissionLabel>(true)!;
        string Shown() => label.label!.Text;
        // A panel that lists no widget, and back: the job text's object is disabled and enabled again.
        void Reshow() => f.Run(() =>
        {
            f.Panels.ShowPanel(App.GUI.PanelType.Pause);
            f.Panels.ShowPanel(App.GUI.PanelType.Game);
        });
        Assert.False(label.GameObject.ActiveSelf);

        // The returned key identifies this job and is needed to finish it further down.
        int key = f.Run(() => missions.StartMission("job", null));
        // Replaces the job's own text with a numbered one; the number must survive the label being
        // disabled and enabled again.
        f.Run(() => label.setMissionText(TextWithNumber, 7));
        string withNumber = Text(TextWithNumber).Replace("{0}", "7", StringComparison.Ordinal);
        Assert.Equal(withNumber, Shown());
        Reshow();
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Equal(withNumber, Shown());

        // The result text must take over from the numbered one, also after a reshow, and disappear
        // once ResultTextTime has passed.
        f.Run(() => missions.FinishMission(key, true));
        Reshow();
        Assert.Equal(Text(MissionManager.SuccessTextID), Shown());
        f.StepSeconds(MissionManager.ResultTextTime + 0.1);
        Assert.False(label.GameObject.ActiveSelf);

        // Shown again after a hide, the next job's text is its own.
        f.Run(() => missions.StartMission("next job", null));
        Assert.Equal("next job", Shown());
        Reshow();
        Assert.Equal("next job", Shown());
        f.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// The name is translated by its exact spelling and not by gun type: "Shotgun" becomes Chinese,
    /// while "shotgun" and a Pistol called "Laser" stay as they are. The flamethrower's magazine is
    /// shown as a percentage, and a reserve of 1500 gets no group separator.
    /// </summary>
    [Theory]
    [InlineData(GunType.Flamethrower, "Flamethrower", 80, 100, false, "Flamethrower 80%/100")]
    [InlineData(GunType.Flamethrower, "Flamethrower", 80, 100, true, "火焰喷射器 80%/100")]
    [InlineData(GunType.Pistol, "Pistol", 12, 48, true, "手枪 12/48")]
    [InlineData(GunType.Pistol, "Pistol", 12, 48, false, "Pistol 12/48")]
    [InlineData(GunType.Shotgun, "shotgun", 5, 1500, true, "shotgun 5/1500")]
    [InlineData(GunType.Shotgun, "Shotgun", 5, 20, true, "霰弹枪 5/20")]
    [InlineData(GunType.Pistol, "Laser", 0, 0, true, "Laser 0/0")]
    public void The_gun_label_reads_name_magazine_and_reserve(GunType type, string name, int ammo, int reserve, bool chineseNames, string text) =>
        Assert.Equal(text, PlayerGunBar.GunText(type, name, ammo, reserve, chineseNames));

    [Fact]
    public void A_death_that_costs_money_shows_the_loss_once_in_white()
    {
        using var f = ProgressFixture.Create();
        f.Run(() =>
        {
            f.Save.score = 1000;
            f.Save.Save(true);
        });
        var texts = f.Hero.Hud.FloatingTexts;
        // Let the gain of the set-up fade first.
        f.StepSeconds(CommonHud.StayTime + 0.1);
        // With the list empty, whatever appears later must come from the death.
        Assert.Equal(0, texts.Count);

        f.Run(() => f.Hero.HeroComponent<Health>().Kill(0));
        // The respawn panel comes up some time after the kill, so the scene runs until it does,
        // for at most 800 steps.
        Assert.True(f.Hero.RunUntil(() => f.Panel == App.GUI.PanelType.Respawn, 800));
        Assert.Equal(800, f.Save.score);
        // Every text on screen is collected, so a loss shown twice would fail the comparison with
        // a single entry.
        var shown = Enumerable.Range(0, texts.Count).Select(texts.TextAt).ToList();
        Assert.Equal(new[] { "-$200" }, shown);
        f.Step();
        Assert.Equal(Color.White, ColourOf(f.Hero.Hud.Canvas.DrawList, "-$200"));
    }

    // The colour the canvas draws a text with (its glyphs, spaces left out).
    private static Color? ColourOf(UiDrawList list, string text)
    {
        // Each char is compared as one codepoint, which suits characters that don't need a
        // surrogate pair.
        var wanted = text.Where(c => c != ' ').Select(c => (int)c).ToArray();
        var commands = list.Commands;
        // Returns the colour of the first glyph command that spells the whole text. With no match
        // the result is null, which fails the caller's comparison.
        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind != UiDrawKind.Glyphs) continue;
            var glyphs = list.GlyphsOf(commands[i]).ToArray();
            if (glyphs.Select(g => g.Codepoint).SequenceEqual(wanted)) return commands[i].Color;
        }
        return null;
    }
}
