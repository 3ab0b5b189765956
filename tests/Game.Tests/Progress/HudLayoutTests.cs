/*
 * Measures the HUD from what was laid out and drawn, not from how it was set up. A test puts the
 * world in a state, steps frames so that layout and drawing catch up, then compares screen
 * rectangles from RectOf or searches the canvas's draw list with FindQuad and FindText. An index
 * in that list doubles as draw order: a later command covers an earlier one. Screen Y grows
 * upwards, so "below" means a smaller Y. Show prepares each dialog for the shared overlap test.
 */
using App;
using App.GUI;
using App.GUI.Panels;
using Engine;
using TestSupport;

namespace Game.Tests.Progress;

/// <summary>
/// The HUD as laid out on screen: each dialog with its longest texts in place keeps them inside it, clear of one
/// another and of its buttons; the lit stars close up to the right edge of the minimap column; the money texts rise
/// under the money label, drawn over whatever panel shows; every bar frames its empty part and its fill on a dark
/// backing, the money is one text on its own backing, the hero's arrow is big enough to find on the minimap; and the
/// start screens show one thing in one place: the click text alone once the loading is done, the city's progress
/// where the Play button was.
/// </summary>
public class HudLayoutTests
{
    /// <summary>The least luminance difference (Rec. 709, 0 to 255) between a bar's backing, its empty part and its fill.</summary>
    private const double Apart = 40.0;

    /// <summary>
    /// Names of the scene objects that carry the sliders; CapacityBar is the one reached through
    /// the HUD instead of by name.
    /// </summary>
    public static TheoryData<string> Bars => new() { "HealthInfo", "EnergyInfo", "ArmorInfo", "CapacityBar" };

    [Fact]
    public void A_scene_without_a_load_gauge_shows_no_load_bar()
    {
        using var f = HeroFixture.Create();
        f.Step(2);
        Assert.False(f.Hud.CapacityBar.GameObject.ActiveInHierarchy, "the empty load bar shows");
        Assert.False(f.Hud.CapacityCaption.GameObject.ActiveInHierarchy, "the load caption shows");
    }

    [Theory]
    [MemberData(nameof(Bars))]
    public void A_bar_shows_its_empty_part_and_its_fill_framed_by_a_dark_backing_as_drawn(string name)
    {
        using var f = HeroFixture.Create();
        // The load bar waits hidden until a garbage truck's gauge shows it.
        var bar = name == "CapacityBar" ? f.Hud.CapacityBar : f.World.Find(name)!.GetComponent<Slider>()!;
        // The slider's first child is taken as the track, so the order of the bar's children
        // matters here.
        var track = bar.Transform.GetChild(0).GameObject;
        // Half full, so both the fill and the empty part are drawn.
        f.Run(() =>
        {
            bar.GameObject.SetActive(true);
            // The game's bar components would write the hero's values back.
            foreach (var c in bar.GameObject.Components)
                if (c is Behaviour b && c.GetType().Namespace?.StartsWith("App", StringComparison.Ordinal) == true) b.Enabled = false;
            bar.Value = 0.5f;
        });
        // Layout and the draw list follow the change only when frames run.
        f.Step(2);

        var list = f.Hud.Canvas.DrawList;
        // Finds a part by its rectangle alone and returns the colour it was drawn with; a part
        // that is missing or misplaced fails here by name.
        Color Drawn(Rect rect, string what)
        {
            int i = FindQuad(list, rect);
            Assert.True(i >= 0, $"{name}: its {what} {rect} is not drawn");
            return list.Commands[i].Color;
        }
        var outer = RectOf(bar.GameObject);
        var inner = RectOf(track);
        var backing = Drawn(outer, "backing");
        var empty = Drawn(inner, "empty part");
        // At a value of 0.5 the fill covers the left half of the track at its full height.
        var fillRect = new Rect(inner.XMin, inner.YMin, inner.Width * 0.5f, inner.Height);
        var fill = Drawn(fillRect, "fill");
        foreach (var (what, c) in new[] { ("backing", backing), ("empty part", empty), ("fill", fill) })
            Assert.True(c.A >= 0.99f, $"{name}: the {what} is drawn see-through ({c})");
        // The backing must stick out by at least 2 pixels on all four sides.
        Assert.True(inner.XMin - outer.XMin >= 2f && outer.XMax - inner.XMax >= 2f && inner.YMin - outer.YMin >= 2f && outer.YMax - inner.YMax >= 2f,
            $"{name}: the backing {outer} does not frame the track {inner}");
        Assert.True(Luminance(backing) < 30.0, $"{name}: the backing {backing} is not dark");
        // Compares the three colours pairwise by luminance, so two hues of equal brightness do not
        // pass. A difference of 40 equals two greys about 0.16 apart on the 0 to 1 scale.
        foreach (var (a, an, b, bn) in new[] { (backing, "backing", empty, "empty part"), (backing, "backing", fill, "fill"), (empty, "empty part", fill, "fill") })
            Assert.True(Math.Abs(Luminance(a) - Luminance(b)) >= Apart, $"{name}: the {an} {a} and the {bn} {b} are only {Math.Abs(Luminance(a) - Luminance(b)):0} apart in luminance");
    }

    [Fact]
    public void The_money_is_one_text_on_its_own_backing()
    {
        using var f = HeroFixture.Create();
        f.Run(() =>
        {
            f.Saves.PlayerSave.score = 1250;
            f.Saves.PlayerSave.Save(true);
        });
        f.Step(2);
        var label = f.Hud.MoneyLabel;
        Assert.Equal("$1,250", label.Text);
        var rect = RectOf(label.GameObject);
        // The searched strip has the money label's height and runs from 200 pixels left of the
        // minimap column to the column's right edge. Another active label with text in it would
        // make the money read as more than one text.
        var column = RectOf(f.Hud.Shared.miniMap!);
        var near = new Rect(column.XMin - 200f, rect.YMin, column.Width + 200f, rect.Height);
        var others = f.World.AllObjects().Select(o => o.GetComponent<Label>()).Where(l => l is not null && l != label && l.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text))
            .Where(l => RectOf(l!.GameObject).Overlaps(near)).Select(l => l!.GameObject.Name + " \"" + l.Text + "\"").ToList();
        Assert.True(others.Count == 0, "beside the money: " + string.Join(", ", others));
        // At least 8 pixels of the backing's width must stay free of text.
        Assert.True(label.Layout.Width <= rect.Width - 8f, $"the money's text ({label.Layout.Width} wide) fills its backing {rect}");

        var list = f.Hud.Canvas.DrawList;
        int backing = FindQuad(list, rect);
        int text = FindText(list, "$1,250");
        // Since the backing must be found, a text index above it also proves that the text was
        // found.
        Assert.True(backing >= 0 && text > backing, $"the money's backing is drawn at {backing}, its text at {text}");
        Assert.True(list.Commands[backing].Color.A >= 0.8f && Luminance(list.Commands[backing].Color) < 30.0, $"the backing {list.Commands[backing].Color} does not hide the street");
    }

    [Fact]
    public void The_heros_arrow_is_at_least_14_pixels_on_the_minimap()
    {
        using var f = HeroFixture.Create();
        f.Step();
        var map = f.Hud.MiniMap;
        var arrow = map.PlayerIconTransform!.GameObject.GetComponentInChildren<MeshRenderer>()!;
        var texture = (Texture2D)arrow.SharedMaterial!.MainTexture!;
        // The box starts inside out, so the first opaque pixel sets all four edges. With no opaque
        // pixel the width comes out as (-1 - Width + 1) / Width = -1, and the size check fails.
        int x0 = texture.Width, x1 = -1, y0 = texture.Height, y1 = -1;
        for (int y = 0; y < texture.Height; y++)
            for (int x = 0; x < texture.Width; x++)
                if (texture.GetPixel(x, y).A > 0.5f)
                {
                    (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                }
        // The arrow lies flat on the map: its width runs along X and its length along Z.
        var quad = arrow.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Size;
        // Metres of the map layer to pixels of the widget: the camera sees twice its orthographic size across.
        float pixelsPerMetre = RectOf(f.Hud.Shared.miniMap!).Height / (2f * MathF.Abs(map.miniMapCamera!.OrthographicSize));
        // Both edge pixels count, hence the + 1: opaque columns 16 to 47 of 64 make 32 / 64, half
        // the quad's width.
        float width = (x1 - x0 + 1f) / texture.Width * quad.X * pixelsPerMetre;
        float length = (y1 - y0 + 1f) / texture.Height * quad.Z * pixelsPerMetre;
        Assert.True(width >= 14f && length >= 14f, $"the arrow is {width:0.0} × {length:0.0} px");
    }

    [Fact]
    public void The_click_text_stands_alone_once_loaded_and_the_citys_progress_takes_the_play_buttons_place()
    {
        // Runs the real start-up from the content directory beside the test binaries instead of a
        // fixture, because the title and the menu are scenes of their own.
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        Content.ContentRegistry.Register(runner.World);
        _ = InputSystem.Of(runner.World).Map;
        var world = runner.World;
        runner.Start(world.Scenes.BuildList[0]);
        // The title becomes active only when loading is done, so waiting for it also waits out the
        // load.
        Assert.True(runner.RunUntil(() => world.Find("Title") is { ActiveSelf: true }, 900));
        runner.Step();
        // Comparing the whole array proves that no other text is drawn with the title.
        Assert.Equal(new[] { "Title" }, ShownLabels(world));

        runner.Input.SetMousePosition(new System.Numerics.Vector2(640f, 360f));
        runner.Input.Tap(KeyCode.Mouse0);
        Assert.True(runner.RunUntil(() => world.Scenes.ActiveScene.Name == "Menu", 10));
        runner.Step(2);
        // A first start: Return accepts the welcome that covers the menu.
        runner.Input.Tap(KeyCode.Return);
        runner.Step(2);
        Assert.False(world.Find("PolicyPanel") is { ActiveInHierarchy: true });
        var button = world.Find("PlayButton")!;
        // Kept now because the button is hidden by the time the progress bar shows.
        var place = RectOf(button);
        // Held before it switches, so the menu can be seen while the city loads: the loader starts the load after
        // its wait in the menu (with no stored memory, the start-up advertisement and 2 s more).
        var loader = world.FindFirst<App.Levels.SceneLoadManager>()!;
        // Pointer down and up fall on different frames, so the button sees a complete click.
        runner.Input.SetMousePosition(place.Center);
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        runner.Input.Release(KeyCode.Mouse0);
        Assert.True(runner.RunUntil(() => loader.Operation is not null, 300));
        // Lets the load go on but keeps the new scene from taking over, so the menu is still there
        // to be measured.
        loader.Operation!.AllowSceneActivation = false;
        runner.Step(2);
        Assert.Equal("Menu", world.Scenes.ActiveScene.Name);
        Assert.False(button.ActiveInHierarchy);
        var bar = RectOf(world.Find("ProgressBar")!);
        var label = RectOf(world.Find("ProgressLabel")!);
        // Only the centre of the button's old place must lie in the bar; the two may differ in
        // size.
        Assert.True(bar.Contains(place.Center), $"the progress bar {bar} is not where the Play button {place} was");
        Assert.False(label.Overlaps(bar), $"the progress label {label} lies over the bar {bar}");
        Assert.Equal(new[] { "ProgressLabel" }, ShownLabels(world));
    }

    // The labels with text drawn in the last frame, a button's label by its button's name.
    private static string[] ShownLabels(World world)
    {
        // Being active is not enough: a label may be covered by a hidden group or canvas, so the
        // frame of its last drawing decides below.
        var labels = world.AllObjects().Select(o => o.GetComponent<Label>()).Where(l => l is not null && l.GameObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(l.Text)).ToList();
        // The newest frame in which one of these labels was drawn. Max throws on an empty list, so
        // callers need a screen with at least one active text.
        int last = labels.Max(l => l!.DrawnFrame);
        return labels.Where(l => l!.DrawnFrame == last)
            .Select(l => l!.Transform.Parent?.GameObject.GetComponent<Button>() is not null ? l.Transform.Parent!.GameObject.Name : l.GameObject.Name)
            .ToArray();
    }

    /// <summary>
    /// Weights channels of 0 to 1 by how bright they look: white gives 255, black 0 and pure green
    /// about 182.
    /// </summary>
    private static double Luminance(Color c) => 255.0 * ((0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B));

    /// <summary>
    /// Each name needs a case in Show, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Dialogs => new() { "respawn", "notification", "confirm", "completed", "failed", "pause", "atm offer", "hacking", "payout", "reward selection" };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_keeps_its_texts_inside_it_and_clear_of_each_other_and_of_its_buttons(string dialog)
    {
        using var f = ProgressFixture.Create();
        // Show both opens the dialog and picks the object whose rectangle counts as its frame.
        var box = f.Run(() => Show(f, dialog));
        f.Step(2);

        var frame = RectOf(box);
        var buttons = box.GetComponentsInChildren<Button>().Select(b => (b.GameObject.Name, Rect: RectOf(b.GameObject))).ToList();
        // Labels inside a button are left out: they overlap their own button by design. Empty
        // labels draw nothing and may lie anywhere.
        var texts = box.GetComponentsInChildren<Label>()
            .Where(l => l.GameObject.GetComponentInParent<Button>() is null && !string.IsNullOrEmpty(l.Text))
            .Select(l => (l.GameObject.Name, Rect: RectOf(l.GameObject), Label: l)).ToList();
        // Without these two checks a dialog that failed to fill would pass the loops below with
        // nothing to compare.
        Assert.NotEmpty(buttons);
        Assert.NotEmpty(texts);

        // Touching the frame's edge is allowed; crossing it is not.
        foreach (var (name, rect) in texts.Select(t => (t.Name, t.Rect)).Concat(buttons))
            Assert.True(rect.XMin >= frame.XMin && rect.XMax <= frame.XMax && rect.YMin >= frame.YMin && rect.YMax <= frame.YMax, $"{dialog}: {name} {rect} outside {frame}");
        // Starting j at i + 1 visits each pair once and never compares a button with itself.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(buttons[i].Rect.Overlaps(buttons[j].Rect), $"{dialog}: the button {buttons[i].Name} {buttons[i].Rect} lies over {buttons[j].Name} {buttons[j].Rect}");
        for (int i = 0; i < texts.Count; i++)
        {
            var (name, rect, label) = texts[i];
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(rect.Overlaps(texts[j].Rect), $"{dialog}: {name} {rect} lies over {texts[j].Name} {texts[j].Rect}");
            foreach (var button in buttons)
                Assert.False(rect.Overlaps(button.Rect), $"{dialog}: {name} {rect} lies over the button {button.Name} {button.Rect}");
            // Rectangles can be clear of each other while the lines inside spill out, so the
            // text's real height is checked too.
            AssertLinesFit(dialog, label, UiSystem.Of(f.Hero.World).FontMetrics);
        }
    }

    [Fact]
    public void Money_changes_rise_under_the_money_label_and_over_the_panel_that_hides_it()
    {
        using var f = ProgressFixture.Create();
        f.Step(2);
        // Read while the label is still visible; the respawn panel hides it, yet its place remains
        // the reference.
        var money = RectOf(f.Hero.Hud.MoneyLabel.GameObject);
        f.Run(() =>
        {
            // The gain is saved before the panel opens in the same run, so the rising text has to
            // show although its label is already hidden.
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
        // Checks glyph by glyph, so a text that starts in the column but runs past its right edge
        // fails.
        foreach (var glyph in list.GlyphsOf(list.Commands[texts]))
        {
            Assert.True(glyph.Position.X >= money.XMin && glyph.Position.X < money.XMax, $"'{(char)glyph.Codepoint}' at {glyph.Position} is not under the money {money}");
            Assert.True(glyph.Position.Y <= money.YMin, $"'{(char)glyph.Codepoint}' at {glyph.Position} is not below the money {money}");
        }
        // The header's parent is the dialog box; its quad stands for the dialog in the draw order.
        var respawn = RectOf(((RespawnPanel)f.Hero.Panels.ActivePanel!).textHeader!.Transform.Parent!.GameObject);
        int dialog = FindQuad(list, respawn);
        Assert.True(dialog >= 0, "the respawn dialog is not drawn");
        Assert.True(texts > dialog, $"the money text is drawn at {texts}, under the dialog at {dialog}");
    }

    [Fact]
    public void Lit_stars_stand_flush_right_above_the_money()
    {
        using var f = ProgressFixture.Create();
        // A crime value of 160 lights two stars, enough to check both the right edge and the gap
        // between neighbours.
        f.Run(() => f.Crime.SetCrime(160f));
        f.Step(2);
        Assert.Equal(2, f.Crime.StarCount);
        var money = RectOf(f.Hero.Hud.MoneyLabel.GameObject);
        // Sorted from left to right, so index 1 is the star that must end at the column's edge,
        // whatever the order in the meter's own list.
        var lit = f.Hero.Hud.Shared.miniMap!.GetComponent<CrimeMeter>()!.stars
            .Where(s => s!.ActiveInHierarchy).Select(s => RectOf(s!)).OrderBy(r => r.XMin).ToList();
        Assert.Equal(2, lit.Count);
        Assert.True(MathF.Abs(lit[1].XMax - money.XMax) < 0.5f, $"the last lit star {lit[1]} does not end with the money {money}");
        // A gap narrower than one star means that no unlit star's place is left open between the
        // two.
        Assert.True(lit[1].XMin - lit[0].XMax < lit[0].Width, $"the lit stars {lit[0]} and {lit[1]} are not neighbours");
        Assert.True(lit.All(r => r.YMin >= money.YMax), $"the stars {lit[0]} are not above the money {money}");
    }

    // Fills the dialog with the texts it holds at its fullest and answers its box.
    private static GameObject Show(ProgressFixture f, string dialog)
    {
        var panels = f.Hero.Panels;
        // A missing text throws, so a dialog is not measured with a blank in place of its longest
        // wording.
        string Text(int id) => LocalizationManager.Instance.GetText(id) ?? throw new InvalidOperationException("no text " + id);
        switch (dialog)
        {
            case "respawn":
                // The losses are set before the panel is shown, because its text is already
                // complete when ShowPanel returns. The count of four lines confirms that they all
                // reached it.
                f.Respawner.RespawnReason = App.Spawn.PlayerRespawner.RespawnType.Busted;
                f.Respawner.LostMoney = 200;
                f.Respawner.LostArmor = 0.5f;
                f.Respawner.LostWeapon = GunType.Pistol;
                var respawn = (RespawnPanel)panels.ShowPanel(PanelType.Respawn)!;
                Assert.Equal(4, respawn.textLostItems!.Text.Split('\n').Length);
                // The rewarded videos bring two at most: a gun and a vehicle.
                respawn.textGetHeader!.GameObject.SetActive(true);
                respawn.textGetItems!.GameObject.SetActive(true);
                // The trailing line break leaves an empty last line, which AssertLinesFit does not
                // count.
                respawn.textGetItems.Text = "Rare Electric Car\nRare Sport Car\n";
                return respawn.textHeader!.Transform.Parent!.GameObject;
            case "notification":
                var notification = (QuestNotificationPanel)panels.ShowPanel(PanelType.QuestNotification)!;
                // Removes the two-character sequence backslash and n, not a real line break, then
                // repeats the page four times to make a long one.
                string page = Text(7302).Replace("\\n", string.Empty, StringComparison.Ordinal);
                notification.SetText(Text(7300), string.Concat(Enumerable.Repeat(page, 4)), null);
                // Continue during the typing shows the rest of the page at once; otherwise only
                // the first letters would be measured.
                notification.Continue();
                Assert.False(notification.IsTyping);
                return notification.textHeader!.Transform.Parent!.GameObject;
            case "confirm":
                var offer = (QuestOfferPanel)panels.ShowPanel(PanelType.QuestOffer)!;
                var confirm = offer.confirmDialog!;
                // The quest's name takes the place of {0}, giving the question the length it has
                // in play.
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
            case "pause":
                panels.ShowPanel(PanelType.Pause);
                return f.Hero.Hud.PausePanel.Transform.Find("Dialog")!.GameObject;
            case "atm offer":
                var atm = (App.GUI.Panels.ATMOfferPanel)panels.ShowPanel(PanelType.ATMOffer)!;
                // The largest ints give the widest numbers the labels can be asked to hold.
                atm.Show(int.MaxValue, int.MaxValue, true, _ => { });
                return atm.Transform.Find("Dialog")!.GameObject;
            case "hacking":
                var hacking = (App.GUI.Panels.HackingPanel)panels.ShowPanel(PanelType.HackingScreen)!;
                hacking.StartGame(20f, 1f, _ => { });
                return hacking.Transform.Find("Dialog")!.GameObject;
            case "payout":
                var payout = (App.GUI.Panels.HackingResultPanel)panels.ShowPanel(PanelType.HackingResult)!;
                payout.Show(10000, true, _ => { });
                return payout.Transform.Find("Dialog")!.GameObject;
            case "reward selection":
                // One slot of each state with a mark, and the unavailable text in place of the header.
                f.Rewards.SetState(0, App.Rewards.RewardState.Finished);
                f.Rewards.SetState(1, App.Rewards.RewardState.Unavailable);
                f.Rewards.SetState(2, App.Rewards.RewardState.Locked);
                var selection = (RewardSelectioPanel)panels.ShowPanel(PanelType.RewardSelection)!;
                Assert.True(selection.textUnavailable!.GameObject.ActiveSelf);
                return selection.Transform.Find("Dialog")!.GameObject;
            default:
                throw new ArgumentOutOfRangeException(nameof(dialog), dialog, null);
        }
    }

    /// <summary>
    /// Needs a UiRect on the object and returns its place on the screen, so rectangles from
    /// different parents can be compared.
    /// </summary>
    private static Rect RectOf(GameObject go) => go.GetComponent<UiRect>()!.ScreenRect;

    // The lines that hold glyphs, placed by the label's alignment, stay within its rectangle's height.
    private static void AssertLinesFit(string dialog, Label label, IFontMetrics metrics)
    {
        var lines = label.Layout.Lines;
        // Finds the last line with characters. Empty lines after it draw nothing and may hang over
        // the edge; a text without any filled line has nothing to check.
        int last = -1;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].End > lines[i].Start) last = i;
        if (last < 0) return;
        float height = label.GameObject.GetComponent<UiRect>()!.Rect.Height;
        float lineHeight = metrics.LineHeight(label.FontSize) * label.LineSpacing;
        // Measured up from the rectangle's bottom. Vertical is the share of the spare height left
        // above the text: 0 for top, 1 for bottom. Three lines of 20 centred in 100 give 100 - 40
        // * 0.5 = 80 and end at 20. In a height of 50 the spare is -10, top becomes 55 and the
        // check fails.
        float top = height - ((height - (lines.Count * lineHeight)) * TextRules.Vertical(label.Alignment));
        float bottom = top - ((last + 1) * lineHeight);
        Assert.True(top <= height + 0.01f && bottom >= -0.01f,
            $"{dialog}: {label.GameObject.Name}'s {last + 1} lines run from {bottom} to {top} in a height of {height}: \"{label.Text}\"");
    }

    /// <summary>
    /// Returns the index of the first glyph command that spells the whole text, or -1. Spaces are
    /// dropped from the wanted text because the comparison expects no glyphs for them. The lengths
    /// must match, so "+$200" is not found within "+$2000".
    /// </summary>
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

    /// <summary>
    /// Returns the first quad whose position and size match within half a pixel, or -1. Colour and
    /// owner are not compared, so of two quads with the same rectangle the lower one is found.
    /// </summary>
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
