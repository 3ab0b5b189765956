/*
 * Builds the shop screens and wires them together through direct references. Build is the entry:
 * it makes the gun, skateboard and clothes panels, inactive, under the panels root, then the
 * no-money notice on the canvas, and only then hands the notice to the panels, since it does not
 * exist while they are being built. ShopPanel serves both item shops through its type parameter,
 * while ClothesPanel lays out its own kind buttons, arrows and wear button. Line, Caption and
 * Money are the label builders they draw on. The results are left on the GameHud.
 */
using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using App.Shop;
using App.Player.Clothes;
using App.Player.Clothes.GUI;
using App.Shop.GUI;
using Engine;

namespace Content.Ui;

/// <summary>The widgets of one gun or skateboard shop panel.</summary>
public sealed record ShopPanelParts(BasicPanel Panel, AbstractShopItemView View, BuyShopItemButton BuyButton, SlideGunShopButton SlideLeft, SlideGunShopButton SlideRight, ExitShoppingButton ExitButton);

/// <summary>
/// The shop panels of the HUD: the gun shop's and the skateboard shop's (each its item view, buy button, locked label,
/// arrows, exit and money), the clothes shop's panel, the one no-money notice over them, and the game panel's
/// "Shop [B]" hint.
/// </summary>
internal static class ShopHud
{
    public const string NoticeName = "NoMoneyNotice";
    public const string ShopHintName = "ShopHint";

    /// <summary>
    /// The hud must already hold PanelsRoot, Canvas and GamePanel, because the pieces are parented
    /// to them; the shop fields of the hud are filled in along the way.
    /// </summary>
    public static void Build(SceneBuilder b, GameHud hud)
    {
        hud.GunShop = ShopPanel<GunShopView>(b, hud, PanelType.GunShop);
        hud.SkateShop = ShopPanel<SkateShopView>(b, hud, PanelType.SkateShop);
        var clothesExit = ClothesPanel(b, hud);
        // The notice hangs from the canvas after the panels, so it shows over whichever shop is up.
        var notice = Notice(b, hud, out var okButton);
        foreach (var shop in new[] { hud.GunShop, hud.SkateShop })
        {
            // Whatever its name suggests, RewardUI holds the no-money notice here, with the OK
            // button as a second entry although that button is a child of the notice.
            shop.View.RewardUI = new GameObject?[] { notice, okButton };
            // The notice is a child of the canvas and not of a shop panel, so deactivating the
            // panel would leave it on screen; the exit button gets it as one more thing to hide.
            shop.ExitButton.hideOnExit = new GameObject?[] { notice };
        }
        clothesExit.hideOnExit = new GameObject?[] { notice };
        hud.NoMoneyNotice = notice;
        Hint(b, hud);
    }

    /// <summary>
    /// TView picks the view component and the name label it gets, while type names the panel object
    /// and becomes its panelType, so the two must be passed as a matching pair: GunShopView with
    /// PanelType.GunShop gives "GunShopPanel".
    /// </summary>
    private static ShopPanelParts ShopPanel<TView>(SceneBuilder b, GameHud hud, PanelType type) where TView : AbstractShopItemView, new()
    {
        var go = UiParts.Fill(b, type + "Panel", hud.PanelsRoot.Transform);
        go.SetActive(false);
        var panel = go.AddComponent<BasicPanel>(p => p.panelType = type);
        var root = go.Transform;
        var bottom = new Vector2(0.5f, 0f);

        // Text id 0 makes UiParts.Button add no label, so the empty caption below is the only one,
        // and BuyShopItemButton holds a label with no LocalizedText beside it.
        var buy = UiParts.Button(b, "BuyButton", root, bottom, new Vector2(0f, 40f), new Vector2(280f, 64f), 0);
        var buyLabel = Caption(b, buy.GameObject, new Vector2(280f, 64f), string.Empty);
        var buyButton = buy.GameObject.AddComponent<BuyShopItemButton>(c => c.label = buyLabel);
        // Has the same anchor and offset as the buy button, so it starts hidden: with both active
        // one would be drawn over the other.
        var locked = UiParts.Box(b, "LockedLabel", root, bottom, new Vector2(0f, 40f), new Vector2(400f, 40f));
        locked.AddComponent<Label>(l =>
        {
            l.FontSize = 26f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        locked.AddComponent<LockedShopItemLabel>();
        locked.SetActive(false);
        // This row at 116 and the name row at 160 are both 40 high, which leaves 4 units between
        // them.
        var price = Line(b, "PriceLabel", root, new Vector2(0f, 116f), 30f);
        // The gun line names the item (a bought gun's with the ammo its upgrade adds), so the gun shop has no line of
        // the bare name beside it.
        bool gunShop = typeof(TView) == typeof(GunShopView);
        var name = Line(b, gunShop ? "GunNameLabel" : "NameLabel", root, new Vector2(0f, 160f), 34f);

        // The arrows hang from the middle of the left and right edges, offset 24 units inward.
        // Both carry the same component, so only the direction set on it tells them apart.
        var left = UiParts.Button(b, "SlideLeftButton", root, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(96f, 96f), 0);
        Caption(b, left.GameObject, new Vector2(96f, 96f), "<");
        var slideLeft = left.GameObject.AddComponent<SlideGunShopButton>(s => s.direction = SlideGunShopDirection.Left);
        var right = UiParts.Button(b, "SlideRightButton", root, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(96f, 96f), 0);
        Caption(b, right.GameObject, new Vector2(96f, 96f), ">");
        var slideRight = right.GameObject.AddComponent<SlideGunShopButton>(s => s.direction = SlideGunShopDirection.Right);
        var exit = UiParts.Button(b, "ExitButton", root, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(200f, 64f), 7700);
        var exitButton = exit.GameObject.AddComponent<ExitShoppingButton>();
        Money(b, root);

        // Added once the labels exist, as it takes them by reference. A GunShopView gets
        // gunNameLabel and its nameLabel is not set here, so code that handles both shops through
        // AbstractShopItemView cannot count on nameLabel.
        var view = go.AddComponent<TView>(v =>
        {
            v.priceLabel = price;
            if (v is GunShopView gunView) gunView.gunNameLabel = name;
            else v.nameLabel = name;
        });
        return new ShopPanelParts(panel, view, buyButton, slideLeft, slideRight, exitButton);
    }

    /// <summary>The kind buttons down the clothes panel's left edge: their kinds and texts.</summary>
    public static readonly (ClothesKind Kind, int TextId)[] ClothesKinds =
    [
        (ClothesKind.Shirt, 7710), (ClothesKind.Pants, 7711), (ClothesKind.Hat, 108), (ClothesKind.Glasses, 7712), (ClothesKind.Mask, 7713), (ClothesKind.Skin, 107),
    ];

    /// <summary>
    /// Returns the exit button so that Build can give it the notice, which is made after this
    /// panel.
    /// </summary>
    private static ExitClothesShoppingButton ClothesPanel(SceneBuilder b, GameHud hud)
    {
        var go = UiParts.Fill(b, "ClothesShopPanel", hud.PanelsRoot.Transform);
        go.SetActive(false);
        go.AddComponent<BasicPanel>(p => p.panelType = PanelType.ClothesShop);
        var root = go.Transform;
        var kindLabel = UiParts.Box(b, "ClothesKindLabel", root, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(480f, 48f)).AddComponent<Label>(l =>
        {
            l.FontSize = 36f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        // Filled in the order of ClothesKinds and handed to the panel as an array once complete.
        var kinds = new List<SwitchEditedClothesKindButton>();
        for (int i = 0; i < ClothesKinds.Length; i++)
        {
            var (kind, text) = ClothesKinds[i];
            // Rows step down by 72 for buttons 60 high, leaving 12 between them: the first is at
            // -120 and the sixth at -120 - 5 * 72 = -480.
            var button = UiParts.Button(b, kind + "Button", root, new Vector2(0f, 1f), new Vector2(24f, -120f - (i * 72f)), new Vector2(200f, 60f), text);
            // With the pivot at the top left the offset places that corner, so the sixth button
            // runs from -480 to -540, within the 720 reference height.
            button.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
            kinds.Add(button.GameObject.AddComponent<SwitchEditedClothesKindButton>(k => k.clothesKind = kind));
        }
        var left = UiParts.Button(b, "ClothesLeftButton", root, new Vector2(0.5f, 0.5f), new Vector2(-300f, 0f), new Vector2(96f, 96f), 0);
        Caption(b, left.GameObject, new Vector2(96f, 96f), "<");
        left.GameObject.AddComponent<MoveClothesButton>(m => m.direction = MoveClothesButtonDirection.Left);
        var right = UiParts.Button(b, "ClothesRightButton", root, new Vector2(0.5f, 0.5f), new Vector2(300f, 0f), new Vector2(96f, 96f), 0);
        Caption(b, right.GameObject, new Vector2(96f, 96f), ">");
        right.GameObject.AddComponent<MoveClothesButton>(m => m.direction = MoveClothesButtonDirection.Right);
        var wear = UiParts.Button(b, "WearButton", root, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(280f, 64f), 0);
        var wearLabel = Caption(b, wear.GameObject, new Vector2(280f, 64f), string.Empty);
        var wearButton = wear.GameObject.AddComponent<WearClothesButton>(w => w.label = wearLabel);
        // Lies exactly over the wear button with the same size, so it starts hidden. The object is
        // kept rather than the label, because wearedLabel takes a GameObject.
        var worn = UiParts.Text(b, "WornLabel", root, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(280f, 64f), 7701, 34f).GameObject;
        worn.SetActive(false);
        Money(b, root);
        var exit = UiParts.Button(b, "ExitButton", root, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(200f, 64f), 7700);
        var exitButton = exit.GameObject.AddComponent<ExitClothesShoppingButton>();
        hud.ClothesPanel = go.AddComponent<ClothesPanel>(p =>
        {
            p.clothesKindLabel = kindLabel;
            p.wearedLabel = worn;
            p.wearClothesButton = wearButton;
            p.kindButtons = kinds.ToArray();
        });
        hud.ClothesExitButton = exitButton;
        return exitButton;
    }

    /// <summary>The money at the top left of a shop panel, as the HUD's money label shows it.</summary>
    internal static Label Money(SceneBuilder b, Transform root)
    {
        var money = UiParts.Box(b, "ShopMoneyText", root, new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(320f, 44f)).AddComponent<Label>(l =>
        {
            l.FontSize = 34f;
            l.Alignment = TextAlignment.MiddleLeft;
            l.Color = GameHud.MoneyColor;
        });
        // Makes (24, -24) the position of the box's top left corner, so the left-aligned text
        // starts 24 units in from the edge.
        money.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 1f);
        // Sits on the label's own object; the label's text is not set here, only the prefix that
        // goes with the amount.
        money.GameObject.AddComponent<ShopMoneyText>(m => m.prefix = "$");
        return money;
    }

    /// <summary>
    /// Hands the OK button out separately because Build passes it to the item shops' views beside
    /// the notice.
    /// </summary>
    private static GameObject Notice(SceneBuilder b, GameHud hud, out GameObject okButton)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var notice = UiParts.Box(b, NoticeName, hud.Canvas.Transform, centre, Vector2.Zero, new Vector2(520f, 220f));
        UiParts.Image(notice, UiParts.Panel);
        UiParts.Text(b, "Text", notice.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(480f, 60f), 7702, 34f);
        var ok = UiParts.Button(b, "OkButton", notice.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(200f, 64f), 7703);
        // The button refers to its own parent, so hiding the notice takes the button off the
        // screen with it.
        ok.GameObject.AddComponent<CloseNoticeButton>(c => c.notice = notice);
        okButton = ok.GameObject;
        notice.SetActive(false);
        return notice;
    }

    private static void Hint(SceneBuilder b, GameHud hud)
    {
        var game = hud.GamePanel.Transform;
        // Above the garage hint at 56 and the row the gameplay panel adds at 88.
        var hint = UiParts.Box(b, ShopHintName, game, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(600f, 28f)).AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        hint.GameObject.SetActive(false);
        // The component goes on the game panel and not on the hint, so hiding the hint does not
        // deactivate the object that the component runs on.
        hud.GamePanel.GameObject.AddComponent<ShopHint>(h =>
        {
            h.hint = hint.GameObject;
            h.label = hint;
        });
        hud.ShopHint = hint.GameObject;
    }

    /// <summary>
    /// The rows share the bottom centre anchor and a 640 by 40 box, so callers keep them apart by
    /// position alone.
    /// </summary>
    private static Label Line(SceneBuilder b, string name, Transform root, Vector2 position, float size) =>
        UiParts.Box(b, name, root, new Vector2(0.5f, 0f), position, new Vector2(640f, 40f)).AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Alignment = TextAlignment.MiddleCenter;
        });

    /// <summary>
    /// Adds plain text without a LocalizedText, for signs such as "&lt;" and for labels that a
    /// component fills. Use it only on buttons made with text id 0; any other id already gives the
    /// button a "Label" child, and the two would overlap.
    /// </summary>
    private static Label Caption(SceneBuilder b, GameObject button, Vector2 size, string text) =>
        UiParts.Box(b, "Label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size).AddComponent<Label>(l =>
        {
            l.FontSize = 30f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Text = text;
        });
}
