using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    public const string FlyButtonName = "FlyButton";
    public const string FlyUpButtonName = "FlyUpButton";
    public const string FlyDownButtonName = "FlyDownButton";

    /// <summary>The panel shown in flight: the game's widgets, with the up and down buttons over the joystick.</summary>
    public BasicPanel FlyingPanel { get; private set; } = null!;

    public GameObject FlyButton { get; private set; } = null!;
    public GameObject FlyUpButton { get; private set; } = null!;
    public GameObject FlyDownButton { get; private set; } = null!;

    // Without a Flying panel a flight would hide every panel and every shared widget until it ends.
    private void FlightControls(SceneBuilder b)
    {
        var root = Canvas.Transform;
        // The right edge between the pause button and the vehicle button is free beside the minimap column.
        FlyButton = TouchKey(b, FlyButtonName, root, new Vector2(1f, 0.5f), new Vector2(-24f, 160f), new Vector2(100f, 100f));
        FlyUpButton = TouchKey(b, FlyUpButtonName, root, Vector2.Zero, new Vector2(60f, 300f), new Vector2(100f, 100f));
        FlyDownButton = TouchKey(b, FlyDownButtonName, root, Vector2.Zero, new Vector2(180f, 300f), new Vector2(100f, 100f));
        FlyUpButton.SetActive(false);
        FlyDownButton.SetActive(false);
        Shared.flyButton = FlyButton;
        TouchControls = [.. TouchControls, FlyButton, FlyUpButton, FlyDownButton];

        var flying = UiParts.Fill(b, PanelType.Flying + "Panel", PanelsRoot.Transform);
        flying.SetActive(false);
        FlyingPanel = flying.AddComponent<BasicPanel>(p =>
        {
            p.panelType = PanelType.Flying;
            p.visibleSharedGuiTypes = GameWidgets;
            p.extraPanels = new GameObject?[] { FlyUpButton, FlyDownButton };
        });
    }
}
