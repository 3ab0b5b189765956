using System.Numerics;
using App.GUI.Panels;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    public const string VehicleJumpButtonName = "VehicleJumpButton";

    /// <summary>The panel while the hero rides a bicycle, gyroboard or skateboard.</summary>
    public BicyclePanel BicyclePanel { get; private set; } = null!;

    /// <summary>The skateboard's jump button, shown by the Bicycle panel on the board only.</summary>
    public GameObject VehicleJumpButton { get; private set; } = null!;

    // Without a Bicycle panel a ride would hide every panel and every shared widget until it ends.
    private void RideControls(SceneBuilder b)
    {
        // Above the forward button, in the gap the vehicle button leaves over it.
        VehicleJumpButton = TouchKey(b, VehicleJumpButtonName, Canvas.Transform, new Vector2(1f, 0f), new Vector2(-80f, 233f), new Vector2(70f, 70f));
        VehicleJumpButton.SetActive(false);
        TouchControls = [.. TouchControls, VehicleJumpButton];

        var panel = UiParts.Fill(b, "BicyclePanel", PanelsRoot.Transform);
        panel.SetActive(false);
        // The panel shows the button itself, on the skateboard only; as an extra it would be shown on every ride.
        BicyclePanel = panel.AddComponent<BicyclePanel>(p => p.jumpButton = VehicleJumpButton);
    }
}
