using System.Numerics;
using App.GUI;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    public const string StickyRocketInfoName = "StickyRocketInfo";
    public const string StickRocketButtonName = "StickRocketButton";
    public const string LaunchRocketsButtonName = "LaunchRocketsButton";
    public const int StickRocketTextId = 4201;
    public const int LaunchRocketsTextId = 4202;

    /// <summary>The rocket count, left of the grenade buttons.</summary>
    public App.GUI.Player.PlayerStickyRocketLabel RocketLabel { get; private set; } = null!;

    /// <summary>
    /// The sticky rockets' count on the Game panel, and the stick and launch buttons under the crosshair. The buttons
    /// are no touch-only controls: their owner shows them whenever a rocket can stick or be launched, in keyboard
    /// mode too, where their captions name the keys.
    /// </summary>
    private void StickyRocketWidgets(SceneBuilder b)
    {
        var info = UiParts.Box(b, StickyRocketInfoName, GamePanel.Transform, new Vector2(1f, 0f), new Vector2(-260f, 70f), new Vector2(120f, 28f));
        var icon = UiParts.Box(b, "Icon", info.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(28f, 28f));
        icon.AddComponent<Image>(i => i.Sprite = Powers.PowersIcons.Rocket);
        var count = UiParts.Box(b, "Count", info.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(88f, 28f)).AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleLeft;
        });
        RocketLabel = info.AddComponent<App.GUI.Player.PlayerStickyRocketLabel>(r => r.countText = count);

        Shared.stickRocketButton = RocketButton(b, StickRocketButtonName, new Vector2(0f, -60f), StickRocketTextId, "StickRocket");
        Shared.launchRocketsButton = RocketButton(b, LaunchRocketsButtonName, new Vector2(0f, -96f), LaunchRocketsTextId, "LaunchRockets");
    }

    private GameObject RocketButton(SceneBuilder b, string name, Vector2 fromCrosshair, int textId, string inputName)
    {
        var button = TouchKey(b, name, Canvas.Transform, new Vector2(0.5f, 0.5f), fromCrosshair, new Vector2(200f, 30f));
        // A touch key draws itself white; these show in keyboard mode too, so they take a dark backing under their white caption.
        if (button.GetComponent<TouchButton>() is { } key) key.NormalColor = new Color(0f, 0f, 0f, 0.5f);
        var caption = UiParts.Box(b, "Caption", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 30f)).AddComponent<Label>(l =>
        {
            l.FontSize = 22f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        caption.GameObject.AddComponent<KeyHintCaption>(k =>
        {
            k.textId = textId;
            k.inputName = inputName;
            k.label = caption;
        });
        button.SetActive(false);
        return button;
    }
}
