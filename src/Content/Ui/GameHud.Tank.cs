using System.Numerics;
using App.GUI.Panels;
using App.Util;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    /// <summary>The panel shown while the hero drives a tank, with the tank's two weapon buttons.</summary>
    public TankPanel TankPanel { get; private set; } = null!;

    // The weapon buttons stand bottom right above the drive pedals; the panel shows each only when the tank has it.
    private void TankControls(SceneBuilder b)
    {
        var panel = UiParts.Fill(b, "TankPanel", PanelsRoot.Transform);
        panel.SetActive(false);
        var minigun = TouchKey(b, InputUtils.TankMinigun.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-40f, 260f), new Vector2(110f, 110f));
        var rockets = TouchKey(b, InputUtils.TankRockets.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-170f, 260f), new Vector2(110f, 110f));
        TouchControls = [.. TouchControls, minigun, rockets];
        TankPanel = panel.AddComponent<TankPanel>(p =>
        {
            p.minigunButton = minigun;
            p.rocketsButton = rockets;
        });
    }
}
