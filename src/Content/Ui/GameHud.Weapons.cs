/*
 * Builds the hero's weapon list with the button that opens it, and the two weapon selectors on the
 * mech panel. Build runs WeaponListWidgets and then MechWeaponWidgets; they need Canvas, GamePanel
 * and MechPanel already set, because the new widgets hang from them. Each method creates the
 * objects first, hands them to a behaviour component in its AddComponent callback, and keeps the
 * result in a property.
 */
using System.Numerics;
using App.GUI;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    /// <summary>
    /// Sets how many row buttons are built. Ten rows of 40 with nine gaps of 8 take 472, so with
    /// the padding they outgrow the 480-high box and the list has to scroll.
    /// </summary>
    public const int WeaponListButtonCount = 10;

    /// <summary>The weapon list at the left centre, hidden until I or its on-screen button opens it.</summary>
    public WeaponSwitch WeaponList { get; private set; } = null!;

    /// <summary>The touch button that opens the weapon list, beside the gun label.</summary>
    public Button SwitchWeaponButton { get; private set; } = null!;

    /// <summary>The mech panel's two weapon group controls.</summary>
    public WeaponSwitchControl[] MechWeaponControls { get; private set; } = Array.Empty<WeaponSwitchControl>();

    private void WeaponListWidgets(SceneBuilder b)
    {
        var root = Canvas.Transform;
        // Built active, so that it registers and hides itself at load; its buttons take mouse clicks in keyboard mode.
        var list = UiParts.Box(b, "WeaponSwitch", root, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(360f, 480f));
        // With the pivot on the left edge, the 24 offset is the gap between the canvas edge and
        // the list.
        list.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        UiParts.Image(list, UiParts.Panel);
        var content = UiParts.Box(b, "Content", list.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(320f, 480f));
        // Pivoted at the top, so the content keeps its first row in place and grows downwards when
        // the layout resizes it.
        content.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        content.AddComponent<VerticalLayout>(v =>
        {
            v.Spacing = 8f;
            v.Padding = new UiPadding(0f, 0f, 12f, 12f);
            v.ResizeToFit = true;
        });
        var scroll = list.AddComponent<ScrollView>(s =>
        {
            s.Content = content.GetComponent<UiRect>();
            s.Horizontal = false;
        });
        var buttons = new Button?[WeaponListButtonCount];
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = UiParts.Button(b, "WeaponButton" + i, content.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(320f, 40f), 0);
            UiParts.Box(b, "Label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 40f)).AddComponent<Label>(l =>
            {
                l.FontSize = 24f;
                l.Alignment = TextAlignment.MiddleCenter;
                l.Color = Color.Black;
            });
            buttons[i] = button;
        }
        // The component sits on the same object it receives as its weaponPlane, and the buttons
        // keep their creation order, so index 3 is "WeaponButton3".
        WeaponList = list.AddComponent<WeaponSwitch>(w =>
        {
            w.buttons = buttons;
            w.scrollRect = scroll;
            w.weaponPlane = list;
        });

        // A child of the game panel, unlike the list itself, so it disappears whenever that panel
        // is inactive.
        SwitchWeaponButton = UiParts.Button(b, "SwitchWeaponButton", GamePanel.Transform, new Vector2(1f, 0f), new Vector2(-400f, 24f), new Vector2(90f, 36f), 0);
        SwitchWeaponButton.GameObject.AddComponent<SwitchWeaponButton>();
        // Build copies TouchControls into the keyboard layer after this method; a control appended
        // later than that would not be hidden on a desktop.
        TouchControls = [.. TouchControls, SwitchWeaponButton.GameObject];
    }

    // Above the mech's weapon and climb buttons at the right edge: the weapon's name between "<" and ">".
    private void MechWeaponWidgets(SceneBuilder b)
    {
        var panel = MechPanel.Transform;
        MechWeaponControls = new WeaponSwitchControl[2];
        for (int i = 0; i < MechWeaponControls.Length; i++)
        {
            // The second box stands 44 below the first, at 300 instead of 344, which leaves a gap
            // of 8 between the 36-high boxes.
            var box = UiParts.Box(b, "MechWeaponControl" + i, panel, new Vector2(1f, 0f), new Vector2(-40f, 344f - (i * 44f)), new Vector2(300f, 36f));
            UiParts.Image(box, UiParts.Panel);
            var name = UiParts.Box(b, "WeaponName", box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 36f)).AddComponent<Label>(l =>
            {
                l.FontSize = 22f;
                l.Alignment = TextAlignment.MiddleCenter;
            });
            var prev = UiParts.Button(b, "Prev", box.Transform, new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(36f, 36f), 0);
            var next = UiParts.Button(b, "Next", box.Transform, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(36f, 36f), 0);
            Caption(b, prev, "<");
            Caption(b, next, ">");
            MechWeaponControls[i] = box.AddComponent<WeaponSwitchControl>(c =>
            {
                c.textWeapon = name;
                c.buttonPrev = prev;
                c.buttonNext = next;
            });
        }
    }

    /// <summary>
    /// The label box is 36 by 36, the size of the Prev and Next buttons, so the sign is centred on
    /// them.
    /// </summary>
    private static void Caption(SceneBuilder b, Button button, string text) =>
        UiParts.Box(b, "Label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 36f)).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Color.Black;
        });
}
