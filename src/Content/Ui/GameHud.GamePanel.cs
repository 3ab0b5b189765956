/*
 * Builds the Game panel's contextual action buttons and their keyboard hints, and gives them to
 * the components that switch them on. GamePanelWidgets places all eight objects under GamePanel,
 * hides them, then stores them in fields of GamePanel and Shared, so both must exist before it
 * runs. KeyHintLabel makes one hint; the four buttons also join TouchControls, which the hints
 * stay out of.
 */
using System.Numerics;
using App.GUI;
using App.Util;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    public const string GrenadeThrowButtonName = "GrenadeThrowButton";
    public const int InteractTextId = 8101;
    public const int GrenadeTextId = 8103;
    public const int AimTextId = 8104;

    /// <summary>The Game panel's buttons that appear while their action is possible.</summary>
    public GameObject InteractButton { get; private set; } = null!;
    public GameObject StartShoppingButton { get; private set; } = null!;
    public GameObject GrenadeThrowButton { get; private set; } = null!;
    public GameObject AimButton { get; private set; } = null!;

    /// <summary>The keyboard mode's hints of those buttons, one row between the garage and the shop hints.</summary>
    public GameObject VehicleHint { get; private set; } = null!;
    public GameObject InteractHint { get; private set; } = null!;
    public GameObject GrenadeHint { get; private set; } = null!;
    public GameObject AimHint { get; private set; } = null!;

    private void GamePanelWidgets(SceneBuilder b)
    {
        var game = GamePanel.Transform;
        // Offsets count from the middle of the right edge, so negative x moves left. Buttons are
        // 110 wide and columns 126 apart (-150, -276, -402), leaving 16 between neighbours; the
        // lower row drops 130, leaving 20.
        var right = new Vector2(1f, 0.5f);
        // Left of the garage button, level with the vehicle button; the grenade and aim buttons under them.
        InteractButton = TouchKey(b, InputUtils.Interact.ButtonName, game, right, new Vector2(-276f, 0f), new Vector2(110f, 110f));
        StartShoppingButton = TouchKey(b, InputUtils.StartShopping.ButtonName, game, right, new Vector2(-402f, 0f), new Vector2(110f, 110f));
        GrenadeThrowButton = TouchKey(b, GrenadeThrowButtonName, game, right, new Vector2(-276f, -130f), new Vector2(110f, 110f));
        AimButton = TouchKey(b, InputUtils.ScopeAim.ButtonName, game, right, new Vector2(-150f, -130f), new Vector2(110f, 110f));

        // The vehicle hint's text is the kind's name, written by the panel when a vehicle becomes enterable.
        VehicleHint = KeyHintLabel(b, "VehicleHint", game, -450f, 0, null);
        // Hint centres are 300 apart and each box is 290 wide, so 10 units separate neighbours.
        InteractHint = KeyHintLabel(b, "InteractHint", game, -150f, InteractTextId, InputUtils.Interact.InputName);
        GrenadeHint = KeyHintLabel(b, "GrenadeHint", game, 150f, GrenadeTextId, InputUtils.Grenade.InputName);
        AimHint = KeyHintLabel(b, "AimHint", game, 450f, AimTextId, InputUtils.ScopeAim.InputName);

        foreach (var o in new[] { InteractButton, StartShoppingButton, GrenadeThrowButton, AimButton, VehicleHint, InteractHint, GrenadeHint, AimHint })
            o.SetActive(false);
        Shared.interactButton = InteractButton;
        Shared.aimButton = AimButton;
        GamePanel.startShopingButton = StartShoppingButton;
        GamePanel.grenadeButton = GrenadeThrowButton;
        GamePanel.vehicleHint = VehicleHint;
        GamePanel.interactHint = InteractHint;
        GamePanel.grenadeHint = GrenadeHint;
        GamePanel.aimHint = AimHint;
        // Concat with ToArray makes a new array, so a reference to TouchControls taken earlier
        // lacks these buttons.
        TouchControls = TouchControls.Concat(new[] { InteractButton, StartShoppingButton, GrenadeThrowButton, AimButton }).ToArray();
        GamePanel.vehicleIcons = VehicleIcons.Entries();
    }

    /// <summary>
    /// The x offset counts from the bottom centre. A null inputName gives a bare label whose text
    /// someone else must write, and textId is then ignored.
    /// </summary>
    private static GameObject KeyHintLabel(SceneBuilder b, string name, Transform parent, float x, int textId, string? inputName)
    {
        var label = UiParts.Box(b, name, parent, new Vector2(0.5f, 0f), new Vector2(x, 88f), new Vector2(290f, 28f)).AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            // The box is 28 high for 24-point text, so a wrapped second line would not fit.
            l.Wrap = false;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        if (inputName is not null)
        {
            label.GameObject.AddComponent<KeyHintCaption>(k =>
            {
                k.textId = textId;
                k.inputName = inputName;
                k.label = label;
            });
        }
        return label.GameObject;
    }
}
