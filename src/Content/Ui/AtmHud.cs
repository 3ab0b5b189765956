/*
 * Builds the object trees of the cash terminal's dialogs and of two pause-dialog buttons; how they
 * behave is left to the components attached here. Panels is the entry for the dialogs: each
 * builder gets a hidden, dimmed panel and an inner box from Dialog, fills the box through
 * KeyButton, Plain and UiParts, and attaches the panel's component last, when the objects it is
 * handed exist. RegisterTemplates makes the symbol template known to a world, and PauseButtons
 * works on a dialog built elsewhere. Nothing is kept between calls except the static template,
 * sizes and colours.
 */
using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using Content.Sounds;
using Engine;

namespace Content.Ui;

/// <summary>
/// The cash terminal's three dialogs (the offer, the hacking game, the payout), each a 720 × 480 box at the centre
/// over a dimmed city, and the rewarded-video buttons of the pause dialog.
/// </summary>
public static class AtmHud
{
    public const string HackingItemName = "HackingItemControl";
    public static readonly Vector2 DialogSize = new(720f, 480f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color StripColor = new(0.12f, 0.3f, 0.7f, 1f);
    public static readonly Color SymbolColor = new(0.9f, 0.95f, 1f, 1f);
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so offsets from Top are negative
    /// and offsets from Bottom positive to stay inside the box.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>One symbol: a button with its backing "BG", the symbol "Image" and a corner for its key.</summary>
    public static readonly Template HackingItem = new(HackingItemName, root =>
    {
        // The side of 84 matches the options grid's cell size, and the width of the sequence strip
        // is reckoned from it too; change all three together.
        root.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(84f, 84f));
        var button = root.World.CreateObject("Button", root.Transform);
        button.AddComponent<UiRect>().Stretch();
        button.AddComponent<Button>();
        var bg = root.World.CreateObject("BG", button.Transform);
        bg.AddComponent<UiRect>().Stretch();
        bg.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.22f, 0.28f, 1f));
        var image = root.World.CreateObject("Image", button.Transform);
        image.AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(60f, 60f));
        image.AddComponent<Image>(i => i.Color = SymbolColor);
        var key = root.World.CreateObject("Key", button.Transform);
        // Anchored to the button's top left corner and moved 4 right and 2 down, so the key hint
        // stays in the corner whatever the button's size.
        key.AddComponent<UiRect>().Place(new Vector2(0f, 1f), new Vector2(4f, -2f), new Vector2(24f, 24f));
        key.AddComponent<Label>(l =>
        {
            l.FontSize = 18f;
            l.Alignment = TextAlignment.UpperLeft;
            l.Color = new Color(1f, 0.85f, 0.3f, 1f);
        });
        root.AddComponent<HackingItemControl>();
    });

    /// <summary>The twelve symbols of the hacking game, over the icon pictures.</summary>
    public static IReadOnlyList<Texture2D> Symbols() =>
    [
        IconTextures.Ring, IconTextures.Square, IconTextures.Triangle, IconTextures.Cross, IconTextures.Star, IconTextures.Arrow,
        IconTextures.FilledCircle, IconTextures.Diamond, IconTextures.Plus, IconTextures.TwoBars, IconTextures.ThreeDots, IconTextures.Hexagon,
    ];

    /// <summary>
    /// The same static template object goes to each world passed in; the hacking panel also holds
    /// it directly as its itemTemplate.
    /// </summary>
    public static void RegisterTemplates(World world) => world.Templates.Register(HackingItem);

    /// <summary>The three dialogs under the panels root, inactive until shown.</summary>
    public static void Panels(SceneBuilder b, GameHud hud)
    {
        var root = hud.PanelsRoot.Transform;
        OfferPanel(b, root);
        HackingPanel(b, root);
        ResultPanel(b, root);
    }

    /// <summary>
    /// Returns the full-size dimmed panel and gives the box separately: content goes into the box,
    /// while the component goes on the panel, so that one SetActive shows or hides the dimming and
    /// the box together.
    /// </summary>
    private static GameObject Dialog(SceneBuilder b, Transform root, string name, out Transform box)
    {
        var panel = UiParts.Fill(b, name, root);
        // Switched off before anything is put under it, so no child or component added later is
        // active in the scene while the dialog is still being built.
        panel.SetActive(false);
        UiParts.Image(panel, Dim);
        var dialog = UiParts.Box(b, "Dialog", panel.Transform, Centre, Vector2.Zero, DialogSize);
        UiParts.Image(dialog, new Color(0.05f, 0.06f, 0.08f, 0.94f));
        box = dialog.Transform;
        return panel;
    }

    /// <summary>
    /// Makes a button whose caption is fed by DialogKeyCaption from a text id and a key name. The
    /// caption fills the whole button and must keep the name "Label", by which MoveCaption finds
    /// it.
    /// </summary>
    private static Button KeyButton(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, int textId, string key)
    {
        // The button itself gets text id 0; the real id goes to the caption component below, which
        // holds it together with the key.
        var button = UiParts.Button(b, name, parent, anchor, position, size, 0);
        var caption = UiParts.Box(b, "Label", button.Transform, Centre, Vector2.Zero, size);
        var label = caption.AddComponent<Label>(l =>
        {
            l.FontSize = 28f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Color.Black;
        });
        caption.AddComponent<DialogKeyCaption>(c =>
        {
            c.textId = textId;
            c.key = key;
            c.label = label;
        });
        return button;
    }

    /// <summary>
    /// A centred label without a text id: it stays without text until the caller or the panel sets
    /// it, and the caller also picks a colour where the default does not suit.
    /// </summary>
    private static Label Plain(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var go = UiParts.Box(b, name, parent, anchor, position, size);
        return go.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Alignment = TextAlignment.MiddleCenter;
        });
    }

    private static void OfferPanel(SceneBuilder b, Transform root)
    {
        var panel = Dialog(b, root, "ATMOfferPanel", out var box);
        UiParts.Text(b, "Title", box, Top, new Vector2(0f, -20f), new Vector2(660f, 60f), 7900, 44f);
        // Two buttons 300 wide at x = -165 and 165 span -315 to -15 and 15 to 315: a gap of 30
        // between them and 45 to each side of the 720 box.
        var size = new Vector2(300f, 150f);
        var deposit = KeyButton(b, "ButtonDeposit", box, Centre, new Vector2(-165f, 40f), size, 7901, "1");
        // Makes room for the amount: the caption now spans 5 to 55 above the button's centre, and
        // the amount, 50 high at -35, spans 10 to 60 below it.
        MoveCaption(deposit, 30f);
        Plain(b, "TextToDeposit", deposit.Transform, Centre, new Vector2(0f, -35f), new Vector2(280f, 50f), 36f).Color = Color.Black;
        var withdraw = KeyButton(b, "ButtonWithdraw", box, Centre, new Vector2(165f, 40f), size, 7902, "2");
        MoveCaption(withdraw, 30f);
        Plain(b, "TextToWithdraw", withdraw.Transform, Centre, new Vector2(0f, -35f), new Vector2(280f, 50f), 36f).Color = Color.Black;
        // Text 7903 is also the hacking dialog's title, so a change to that text shows in both
        // places.
        KeyButton(b, "ButtonHack", box, Bottom, new Vector2(-165f, 30f), new Vector2(300f, 70f), 7903, "3");
        KeyButton(b, "ButtonBack", box, Bottom, new Vector2(165f, 30f), new Vector2(300f, 70f), 7904, "Esc");
        // Only the sounds are handed over; the buttons and amount labels are not, so code that
        // needs them has to reach them through the hierarchy.
        panel.AddComponent<ATMOfferPanel>(p =>
        {
            p.clickSound = SoundLibrary.Get("atm_click");
            p.failedSound = SoundLibrary.Get("atm_fail");
        });
    }

    /// <summary>
    /// Works only on buttons from KeyButton, since a missing "Label" child throws here. The width
    /// is kept and the height cut to 50, leaving the rest of the button free for a second line.
    /// </summary>
    private static void MoveCaption(Button button, float y)
    {
        var rect = button.Transform.Find("Label")!.GameObject.GetComponent<UiRect>()!;
        rect.AnchoredPosition = new Vector2(0f, y);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, 50f);
    }

    private static void HackingPanel(SceneBuilder b, Transform root)
    {
        var panel = Dialog(b, root, "HackingPanel", out var box);
        UiParts.Text(b, "Title", box, Top, new Vector2(0f, -10f), new Vector2(600f, 45f), 7903, 36f);
        UiParts.Text(b, "Hint", box, Top, new Vector2(0f, -56f), new Vector2(600f, 32f), 7905, 22f);

        // The strip: its backing "BG" under the row of five, which the layout would otherwise place as a sixth slot.
        var bgHolder = UiParts.Box(b, "Backing", box, Top, new Vector2(0f, -92f), new Vector2(580f, 100f));
        var bg = UiParts.Fill(b, "BG", bgHolder.Transform);
        UiParts.Image(bg, StripColor);
        // Five symbols of 84 with four gaps of 20 take 500 of the 560 width; a sixth would need
        // 604 and run over.
        var strip = UiParts.Box(b, "Sequence", box, Top, new Vector2(0f, -96f), new Vector2(560f, 92f));
        var sequence = strip.AddComponent<HorizontalLayout>(l =>
        {
            l.Spacing = 20f;
            l.ChildAlignment = TextAlignment.MiddleCenter;
        });

        // The size is exactly four columns by two rows: 4 × 84 + 3 × 20 = 396 and 2 × 84 + 20 =
        // 188. More than eight options would spill out below.
        var grid = UiParts.Box(b, "Options", box, Top, new Vector2(0f, -200f), new Vector2(396f, 188f));
        var options = grid.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(84f, 84f);
            g.Spacing = new Vector2(20f, 20f);
            g.ColumnCount = 4;
        });

        var barBack = UiParts.Box(b, "TimeBar", box, Bottom, new Vector2(0f, 62f), new Vector2(560f, 18f));
        UiParts.Image(barBack, UiParts.BarBacking);
        var bar = UiParts.Box(b, "Progress", barBack.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(560f, 18f));
        // With both anchor and pivot at the left edge, a change of the bar's width moves only its
        // right end; at 560 it covers the backing fully.
        bar.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var progress = UiParts.Image(bar, new Color(0.2f, 0.85f, 0.3f, 1f));

        var countdown = UiParts.Box(b, "Countdown", box, Bottom, new Vector2(-60f, 10f), new Vector2(300f, 44f));
        // The five pieces touch without overlapping: the numbers are 60 wide and the colons 30, so
        // centres 45 apart fill -120 to 120. The panel is given only their parent's rect.
        Plain(b, "TextMinutes", countdown.Transform, Centre, new Vector2(-90f, 0f), new Vector2(60f, 44f), 36f);
        Plain(b, "Colon1", countdown.Transform, Centre, new Vector2(-45f, 0f), new Vector2(30f, 44f), 36f).Text = ":";
        Plain(b, "TextSeconds", countdown.Transform, Centre, new Vector2(0f, 0f), new Vector2(60f, 44f), 36f);
        Plain(b, "Colon2", countdown.Transform, Centre, new Vector2(45f, 0f), new Vector2(30f, 44f), 36f).Text = ":";
        Plain(b, "TextMiliseconds", countdown.Transform, Centre, new Vector2(90f, 0f), new Vector2(60f, 44f), 36f);

        var lamps = new List<Image>();
        // The lamps stand to either side of the 600 wide title, which ends at ±300, and start
        // switched off; the panel gets both in one list.
        foreach (float x in new[] { -320f, 320f })
        {
            var lamp = UiParts.Box(b, "Lamp", box, Top, new Vector2(x, -20f), new Vector2(28f, 28f));
            lamps.Add(lamp.AddComponent<Image>(i => i.Texture = IconTextures.FilledCircle));
            lamp.SetActive(false);
        }

        var cancel = KeyButton(b, "ButtonCancel", box, Bottom, new Vector2(250f, 8f), new Vector2(180f, 48f), 7906, "Esc");
        // Each picture is wrapped in a sprite that carries the texture's name, in the order
        // Symbols lists them.
        var symbols = Symbols().Select(t => new Sprite(t, default, t.Name)).ToList();
        panel.AddComponent<App.GUI.Panels.HackingPanel>(p =>
        {
            p.images = symbols;
            p.itemTemplate = HackingItem;
            p.buttonCancel = cancel;
            p.sequenceList = sequence;
            p.optionsList = options;
            p.blinkIndicators = lamps;
            p.progressIndicator = progress;
            p.countdown = countdown.GetComponent<UiRect>();
            p.clickSound = SoundLibrary.Get("hack_click");
            p.successSound = SoundLibrary.Get("hack_success");
        });
    }

    private static void ResultPanel(SceneBuilder b, Transform root)
    {
        var panel = Dialog(b, root, "HackingResultPanel", out var box);
        UiParts.Text(b, "Title", box, Top, new Vector2(0f, -30f), new Vector2(660f, 70f), 7907, 52f);
        var reward = Plain(b, "TextReward", box, Centre, new Vector2(0f, 50f), new Vector2(660f, 110f), 88f);
        reward.Color = new Color(0.55f, 0.9f, 0.45f, 1f);
        var close = KeyButton(b, "ButtonClose", box, Bottom, new Vector2(-175f, 40f), new Vector2(310f, 80f), 7908, "1");
        var watch = KeyButton(b, "ButtonWatchAd", box, Bottom, new Vector2(175f, 40f), new Vector2(310f, 80f), 7909, "2");
        // Covers exactly the same rectangle as the watch button, so only one of the two can be
        // shown legibly at a time; the panel is handed both.
        var unavailable = UiParts.Text(b, "TextAdsUnavailable", box, Bottom, new Vector2(175f, 40f), new Vector2(310f, 80f), 7910, 26f);
        panel.AddComponent<HackingResultPanel>(p =>
        {
            p.buttonClose = close;
            p.buttonWatchAd = watch;
            p.textReward = reward;
            p.textAdsUnavailable = unavailable;
        });
    }

    /// <summary>The pause dialog's two rewarded-video buttons, side by side above Resume.</summary>
    public static void PauseButtons(SceneBuilder b, Transform dialog, float y)
    {
        // The buttons are 260 wide with centres 270 apart, which leaves a gap of 10. The height y
        // is measured from the dialog's bottom edge, and the caller must choose it to clear the
        // buttons already there.
        var heal = UiParts.Button(b, "RestoreHealthButton", dialog, Bottom, new Vector2(-135f, y), new Vector2(260f, 56f), 7911);
        heal.GameObject.AddComponent<RestoreHealth>();
        var money = UiParts.Button(b, "RewardAdsButton", dialog, Bottom, new Vector2(135f, y), new Vector2(260f, 56f), 7912);
        money.GameObject.AddComponent<RewardAdsButton>();
    }
}
