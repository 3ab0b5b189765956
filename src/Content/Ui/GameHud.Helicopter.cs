using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using App.Util;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    /// <summary>The text of the hint that F lands the helicopter.</summary>
    public const int LandHintTextId = 4602;

    /// <summary>The panel while the hero flies a helicopter, with its two weapon buttons.</summary>
    public HelicopterPanel HelicopterPanel { get; private set; } = null!;

    /// <summary>The "Land [F]" label at the bottom centre, shown by the panel while the helicopter can land.</summary>
    public GameObject LandHint { get; private set; } = null!;

    // Without a Helicopter panel the flight would hide every panel and every shared widget until it ends.
    private void HelicopterControls(SceneBuilder b)
    {
        var panel = UiParts.Fill(b, "HelicopterPanel", PanelsRoot.Transform);
        panel.SetActive(false);
        // Bottom right, where the drive pedals stand on the ground: the helicopter shows no pedals, and the land
        // button at the right edge stays clear of them.
        var minigun = TouchKey(b, InputUtils.HeliMinigun.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(110f, 110f));
        var rockets = TouchKey(b, InputUtils.HeliRockets.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-170f, 40f), new Vector2(110f, 110f));
        TouchControls = [.. TouchControls, minigun, rockets];

        var hint = UiParts.Box(b, "LandHint", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(480f, 28f));
        var label = hint.AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        hint.AddComponent<KeyHintCaption>(k =>
        {
            k.textId = LandHintTextId;
            k.inputName = InputUtils.Vehicle.InputName;
            k.label = label;
        });
        hint.SetActive(false);
        LandHint = hint;
        HelicopterPanel = panel.AddComponent<HelicopterPanel>(p => p.landHint = hint);
    }
}
