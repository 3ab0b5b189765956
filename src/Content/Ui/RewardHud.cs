using System.Numerics;
using App.GUI.Controls;
using App.GUI.Panels;
using Engine;

namespace Content.Ui;

/// <summary>
/// The reward selection screen opened from the respawn screen: a 720 × 420 dialog with three reward slots side by
/// side, each with its state marks and a watch-video button, over Cancel and (while a slot is unavailable) Refresh.
/// </summary>
public static class RewardHud
{
    public const string PanelName = "RewardSelectionPanel";
    public const int HeaderTextID = 8120;
    public const int UnavailableTextID = 8121;
    public const int RefreshTextID = 8122;
    public const int WatchTextID = 8123;
    public const int CollectedTextID = 8124;
    public const int CancelTextID = 7116;
    public static readonly Vector2 DialogSize = new(720f, 420f);
    public static readonly Vector2 ItemSize = new(200f, 260f);
    public static readonly Color Veil = new(0.35f, 0.36f, 0.38f, 0.9f);
    public static readonly Color LockColor = new(0.85f, 0.86f, 0.9f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the panel under the panels root, inactive until shown.</summary>
    public static void Panels(SceneBuilder b, GameHud hud)
    {
        var panel = UiParts.Fill(b, PanelName, hud.PanelsRoot.Transform);
        panel.SetActive(false);
        var dialog = UiParts.Box(b, "Dialog", panel.Transform, Centre, Vector2.Zero, DialogSize);
        UiParts.Image(dialog, UiParts.Panel);
        var box = dialog.Transform;
        var header = UiParts.Text(b, "Header", box, Top, new Vector2(0f, -16f), new Vector2(680f, 44f), HeaderTextID, 32f);
        var unavailable = UiParts.Text(b, "Unavailable", box, Top, new Vector2(0f, -16f), new Vector2(680f, 44f), UnavailableTextID, 28f);
        // The receiver of a watched video is found by name, so every slot's object has a name of its own.
        for (int i = 0; i < 3; i++) Item(b, box, "RewardItem" + i, new Vector2((i - 1) * 230f, 10f));
        var cancel = UiParts.Button(b, "Cancel", box, Bottom, new Vector2(-110f, 20f), new Vector2(200f, 56f), CancelTextID);
        var refresh = UiParts.Button(b, "Refresh", box, Bottom, new Vector2(110f, 20f), new Vector2(200f, 56f), RefreshTextID);
        panel.AddComponent<RewardSelectioPanel>(p =>
        {
            p.textHeader = header;
            p.textUnavailable = unavailable;
            p.buttonCancel = cancel;
            p.buttonRefresh = refresh;
        });
    }

    private static void Item(SceneBuilder b, Transform parent, string name, Vector2 position)
    {
        var item = UiParts.Box(b, name, parent, Centre, position, ItemSize);
        UiParts.Image(item, new Color(0.12f, 0.13f, 0.17f, 1f));
        var icon = UiParts.Box(b, "Icon", item.Transform, Top, new Vector2(0f, -16f), new Vector2(120f, 120f));
        icon.AddComponent<Image>(i =>
        {
            i.Texture = IconTextures.Star;
            i.PreserveAspect = true;
            i.Color = UiParts.Accent;
        });
        var watch = UiParts.Button(b, "WatchButton", item.Transform, Bottom, new Vector2(0f, 12f), new Vector2(180f, 52f), WatchTextID);
        var collected = UiParts.Text(b, "Collected", item.Transform, Centre, new Vector2(0f, -30f), new Vector2(180f, 36f), CollectedTextID, 26f);
        collected.Color = new Color(0.4f, 0.9f, 0.45f, 1f);
        // A padlock over the icon: the shackle above the body.
        var padlock = UiParts.Box(b, "Lock", item.Transform, Top, new Vector2(0f, -40f), new Vector2(60f, 76f));
        UiParts.Image(UiParts.Box(b, "Shackle", padlock.Transform, Top, Vector2.Zero, new Vector2(36f, 34f)), LockColor);
        UiParts.Image(UiParts.Box(b, "Body", padlock.Transform, Bottom, Vector2.Zero, new Vector2(60f, 44f)), LockColor);
        // The veil covers the slot but not its button: the button asks in every state.
        var veil = UiParts.Box(b, "Unavailable", item.Transform, Top, Vector2.Zero, new Vector2(200f, 184f));
        UiParts.Image(veil, Veil);
        var dash = UiParts.Box(b, "Dash", veil.Transform, Centre, Vector2.Zero, new Vector2(100f, 80f)).AddComponent<Label>(l =>
        {
            l.FontSize = 64f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Color.White;
        });
        dash.Text = "—";
        item.AddComponent<RewardItemControl>(c =>
        {
            c.buttonWatchAd = watch;
            c.textCollected = collected;
            c.lockObject = padlock;
            c.unavailableObject = veil;
            c.UpdateVisibility();
        });
    }
}
