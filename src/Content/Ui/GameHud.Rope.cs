using System.Numerics;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    public const string RopeButtonName = "RopeButton";
    public const string SwingButtonsName = "SwingButtons";
    public const string LeftSwingButtonName = "LeftSwingButton";
    public const string RightSwingButtonName = "RightSwingButton";
    public const string SwingToggleName = "SwingToggle";

    /// <summary>The rope's touch button, shown with the Game panel.</summary>
    public GameObject RopeButton { get; private set; } = null!;

    /// <summary>The two web buttons' holder; hidden until the toggle's video has been watched.</summary>
    public GameObject SwingButtons { get; private set; } = null!;

    public SwingButton SwingButtonSet { get; private set; } = null!;

    public BixSwing SwingToggle { get; private set; } = null!;

    /// <summary>
    /// The rope button, the two web buttons and the web toggle, all touch controls: the keyboard layer hides them
    /// with the joystick, since X, M and R serve on a desktop.
    /// </summary>
    private void RopeAndSwingWidgets(SceneBuilder b)
    {
        var game = GamePanel.Transform;
        // Right of the grenades' row, under the vehicle button's height: the camera pad is the only thing below.
        RopeButton = TouchKey(b, RopeButtonName, game, new Vector2(1f, 0f), new Vector2(-140f, 190f), new Vector2(100f, 100f));

        SwingButtons = UiParts.Fill(b, SwingButtonsName, game);
        // Left edge at mid-height, between the joystick and the quest info; right edge between the vehicle button and the grenades.
        var left = TouchKey(b, LeftSwingButtonName, SwingButtons.Transform, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(100f, 100f));
        var right = TouchKey(b, RightSwingButtonName, SwingButtons.Transform, new Vector2(1f, 0f), new Vector2(-24f, 190f), new Vector2(100f, 100f));
        SwingButtons.SetActive(false);
        // The button set lives on the always active HUD root, so the toggle finds it while the buttons are hidden.
        SwingButtonSet = Gui.AddComponent<SwingButton>(s =>
        {
            s.swingButton = SwingButtons;
            s.leftButton = left.GetComponent<TouchButton>();
            s.rightButton = right.GetComponent<TouchButton>();
        });

        // Top centre, under the mission text.
        var toggle = UiParts.Button(b, SwingToggleName, game, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(320f, 50f), 0);
        var label = UiParts.Box(b, "Label", toggle.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 50f)).AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Text = BixSwing.OpenText;
        });
        SwingToggle = toggle.GameObject.AddComponent<BixSwing>(x => x.label = label);
        var bix = SwingToggle;
        toggle.OnClick.Add(bix.OpenSwing1);

        TouchControls = TouchControls.Concat(new[] { RopeButton, left, right, toggle.GameObject }).ToArray();
    }
}
