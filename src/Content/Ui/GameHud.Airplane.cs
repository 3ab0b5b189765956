using System.Numerics;
using App.GUI.Panels;
using App.Util;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    /// <summary>The airplane's panel, shown by its driver.</summary>
    public AirplanePanel AirplanePanel { get; private set; } = null!;

    /// <summary>The airplane's reset button; the panel shows it only while the airplane is stuck.</summary>
    public GameObject AirplaneResetButton { get; private set; } = null!;

    private void AirplaneControls(SceneBuilder b)
    {
        AirplaneResetButton = TouchKey(b, InputUtils.AirplaneReset.ButtonName, Canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(110f, 110f));
        AirplaneResetButton.SetActive(false);
        TouchControls = [.. TouchControls, AirplaneResetButton];

        var panel = UiParts.Fill(b, "AirplanePanel", PanelsRoot.Transform);
        panel.SetActive(false);
        AirplanePanel = panel.AddComponent<AirplanePanel>(p => p.buttonReset = AirplaneResetButton);
    }
}
