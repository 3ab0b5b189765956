using App;
using App.GUI;
using App.GUI.Panels;
using Engine;

namespace Game.Tests.Progress;

/// <summary>
/// The HUD as laid out on screen: each dialog with its longest texts in place keeps them inside it, clear of one
/// another and of its buttons; the lit stars close up to the right edge of the minimap column; and the money texts rise
/// under the money label, drawn over whatever panel shows.
/// </summary>
public class HudLayoutTests
{
    public static TheoryData<string> Dialogs => new() { "respawn", "notification", "confirm", "completed", "failed" };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_keeps_its_texts_inside_it_and_clear_of_each_other_and_of_its_buttons(string dialog)
    {
        using var f = ProgressFixture.Create();
        var box = f.Run(() => Show(f, dialog));
        f.Step(2);

        var frame = RectOf(box);
        var buttons = box.GetComponentsInChildren<Button>().Select(b => (b.GameObject.Name, Rect: RectOf(b.GameObject))).ToList();
        var texts = box.GetComponentsInChildren<Label>()
            .Where(l => l.GameObject.GetComponentInParent<Button>() is null && !string.IsNullOrEmpty(l.Text))
            .Select(l => (l.GameObject.Name, Rect: RectOf(l.GameObject), Label: l)).ToList();
        Assert.NotEmpty(buttons);
        Assert.NotEmpty(texts);

        foreach (var (name, rect) in texts.Select(t => (t.Name, t.Rect)).Concat(buttons))
            Assert.True(rect.XMin >= frame.XMin && rect.XMax <= frame.XMax && rect.YMin >= frame.YMin && rect.YMax <= frame.YMax, $"{dialog}: {name} {rect} outside {frame}");
        for (int i = 0; i < texts.Count; i++)
        {
            var (name, rect, label) = texts[i];
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(rect.Overlaps(texts[j].Rect), $"{dialog}: {name} {rect} lies over {texts[j].Name} {texts[j].Rect}");
            foreach (var button in buttons)
                Assert.False(rect.Overlaps(button.Rect), $"{dialog}: {name} {rect} lies over the button {button.Name} {button.Rect}");
            AssertLinesFit(dialog, label, UiSystem.Of(f.Hero.World).FontMetrics);
        }
    }

    [Fact]
    public void Money_changes_rise_under_the_money_label_and_over_the_panel_that_hides_it()
    {
        using var f = ProgressFixture.Create();
        f.Step(2);
        var money = RectOf(f.Hero.Hud.MoneyLabel.GameObject);
        f.Run(() =>
        {
            f.Save.score += 200;
            f.Save.Save(true);
            f.Hero.Panels.ShowPanel(PanelType.Respawn);
        });
        f.Step(2);
        Assert.False(f.Hero.Hud.MoneyLabel.GameObject.ActiveInHierarchy);
        Assert.Equal("+$200", f.Hero.Hud.FloatingTexts.TextAt(0));

        var list = f.Hero.Hud.Canvas.DrawList;
        int texts = FindText(list, "+$200");
        Assert.True(texts >= 0, "the money text is not drawn");
        foreach (var glyph in list.GlyphsOf(list.Commands[texts]))
        {
            Assert.True(glyph.Position.X >= money.XMin && glyph.Position.X < money.XMax, $"'{(char)glyph.Codepoint}' at {glyph.Position} is not under the money {money}");
            Assert.True(glyph.Position.Y <= money.YMin, $"'{(char)glyph.Codepoint}' at {glyph.Position} is not below the money {money}");
        }
        var respawn = RectOf(((RespawnPanel)f.Hero.Panels.ActivePanel!).textHeader!.Transform.Parent!.GameObject);
        int dialog = FindQuad(list, respawn);
        Assert.True(dialog >= 0, "the respawn dialog is not drawn");
        Assert.True(texts > dialog, $"the money text is drawn at {texts}, under the dialog at {dialog}");
    }

    [Fact]
    public void Lit_stars_stand_flush_right_above_the_money()
    {
        using var f = ProgressFixture.Create();
        f.Run(() => f.Crime.SetCrime(160f));
        f.Step(2);
        Assert.Equal(2, f.Crime.StarCount);
        var money = RectOf(f.Hero.Hud.MoneyLabel.GameObject);
        var lit = f.Hero.Hud.Shared.miniMap!.GetComponent<CrimeMeter>()!.stars
            .Where(s => s!.ActiveInHierarchy).Select(s => RectOf(s!)).OrderBy(r => r.XMin).ToList();
        Assert.Equal(2, lit.Count);
        Assert.True(MathF.Abs(lit[1].XMax - money.XMax) < 0.5f, $"the last lit star {lit[1]} does not end with the money {money}");
        Assert.True(lit[1].XMin - lit[0].XMax < lit[0].Width, $"the lit stars {lit[0]} and {lit[1]} are not neighbours");
        Assert.True(lit.All(r => r.YMin >= money.YMax), $"the stars {lit[0]} are not above the money {money}");
    }

    // Fills the dialog with the texts it holds at its fullest and answers its box.
    private static GameObject Show(ProgressFixture f, string dialog)
    {
        var panels = f.Hero.Panels;
        string Text(int id) => LocalizationManager.Instance.GetText(id) ?? throw new InvalidOperationException("no text " + id);
        switch (dialog)
        {
            case "respawn":
                f.Respawner.RespawnReason = App.Spawn.PlayerRespawner.RespawnType.Busted;
                f.Respawner.LostMoney = 200;
                f.Respawner.LostArmor = 0.5f;
                f.Respawner.LostWeapon = GunType.Pistol;
                var respawn = (RespawnPanel)panels.ShowPanel(PanelType.Respawn)!;
                Assert.Equal(4, respawn.textLostItems!.Text.Split('\n').Length);
                // Nothing can be obtained yet; the rewarded videos will bring two at most.
                respawn.textGetHeader!.GameObject.SetActive(true);
                respawn.textGetItems!.GameObject.SetActive(true);
                respawn.textGetItems.Text = "Rare Electric Car\nRare Sport Car\n";
                return respawn.textHeader!.Transform.Parent!.GameObject;
            case "notification":
                var notification = (QuestNotificationPanel)panels.ShowPanel(PanelType.QuestNotification)!;
                string page = Text(7302).Replace("\\n", string.Empty, StringComparison.Ordinal);
                notification.SetText(Text(7300), string.Concat(Enumerable.Repeat(page, 4)), null);
                notification.Continue();
                Assert.False(notification.IsTyping);
                return notification.textHeader!.Transform.Parent!.GameObject;
            case "confirm":
                var offer = (QuestOfferPanel)panels.ShowPanel(PanelType.QuestOffer)!;
                var confirm = offer.confirmDialog!;
                confirm.Show(Text(QuestOfferPanel.ConfirmTextID).Replace("{0}", Text(7300), StringComparison.Ordinal), _ => { });
                return confirm.GameObject;
            case "completed":
                var done = (QuestCompletedPanel)panels.ShowPanel(PanelType.QuestCompleted)!;
                done.textName!.Text = Text(7300);
                done.textReward!.Text = "1,000";
                return done.textName.Transform.Parent!.GameObject;
            case "failed":
                var failed = (QuestFailedPanel)panels.ShowPanel(PanelType.QuestFailed)!;
                failed.textName!.Text = Text(7300);
                return failed.textName.Transform.Parent!.GameObject;
            default:
                throw new ArgumentOutOfRangeException(nameof(dialog), dialog, null);
        }
    }

    private static Rect RectOf(GameObject go) => go.GetComponent<UiRect>()!.ScreenRect;

    // The lines that hold glyphs, placed by the label's alignment, stay within its rectangle's height.
    private static void AssertLinesFit(string dialog, Label label, IFontMetrics metrics)
    {
        var lines = label.Layout.Lines;
        int last = -1;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].End > lines[i].Start) last = i;
        if (last < 0) return;
        float height = label.GameObject.GetComponent<UiRect>()!.Rect.Height;
        float lineHeight = metrics.LineHeight(label.FontSize) * label.LineSpacing;
        float top = height - ((height - (lines.Count * lineHeight)) * TextRules.Vertical(label.Alignment));
        float bottom = top - ((last + 1) * lineHeight);
        Assert.True(top <= height + 0.01f && bottom >= -0.01f,
            $"{dialog}: {label.GameObject.Name}'s {last + 1} lines run from {bottom} to {top} in a height of {height}: \"{label.Text}\"");
    }

    private static int FindText(UiDrawList list, string text)
    {
        var wanted = text.Where(c => c != ' ').Select(c => (int)c).ToArray();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind != UiDrawKind.Glyphs) continue;
            var glyphs = list.GlyphsOf(commands[i]);
            if (glyphs.Length == wanted.Length && glyphs.ToArray().Select(g => g.Codepoint).SequenceEqual(wanted)) return i;
        }
        return -1;
    }

    private static int FindQuad(UiDrawList list, Rect rect)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            if (c.Kind == UiDrawKind.Quad && MathF.Abs(c.Position.X - rect.XMin) < 0.5f && MathF.Abs(c.Position.Y - rect.YMin) < 0.5f
                && MathF.Abs(c.Size.X - rect.Width) < 0.5f && MathF.Abs(c.Size.Y - rect.Height) < 0.5f)
                return i;
        }
        return -1;
    }
}
