/*
 * Keeps the grenade HUD in step with the hero's grenade controller by polling it each frame. Awake
 * finds the hero, the two components and the icon table; Update passes on the switch key, then
 * compares the current kind and count with the last ones drawn and writes just what differs.
 */
using App.Prefabs;
using App.Settings;
using App.Util;
using Engine;

namespace App.GUI.Player;

/// <summary>The grenade buttons: the chosen kind's icon and its count, hidden while no kind is chosen; Z switches the kind.</summary>
public sealed class PlayerGrenadeBar : Behaviour
{
    public Label? label;
    public TouchButton? button;
    public Image? image;
    public TouchButton? throwGrenadeButton;
    public Image? throwGrenadeImage;
    public App.Player.GrenadeThrow.GrenadeThrowController? grenadeThrowController;
    public App.Player.WeaponInventory? weaponInventory;
    public Dictionary<GunType, Sprite?> grenadeIcons = new();
    public GunType lastGrenadeType = GunType.Unknown;
    /// <summary>
    /// A count of 0 differs from this start value, so an empty stock is still written the first
    /// time.
    /// </summary>
    public int lastAmmo = -1;

    protected override void Awake()
    {
        var hero = ServiceLocator.GetPlayerModel()?.SceneObject ?? ServiceLocator.GetSceneObject(Tags.Player);
        grenadeThrowController = hero?.GetComponentSafe<App.Player.GrenadeThrow.GrenadeThrowController>();
        weaponInventory = hero?.GetComponentSafe<App.Player.WeaponInventory>();
        var templates = ServiceLocator.Get<TemplatesContainer>();
        if (templates is not null) grenadeIcons = templates.gunTemplates.GetGrenadeIcons();
    }

    protected override void Update()
    {
        // The switch comes before the reads below, so a kind changed by this call is drawn in the
        // same frame.
        if (InputUtils.SwitchGrenade.IsDown) weaponInventory?.SwitchGrenade();
        var save = grenadeThrowController?.GetGrenadeSave();
        if (save is null)
        {
            button?.GameObject.SetActive(false);
            return;
        }
        button?.GameObject.SetActive(true);
        var type = grenadeThrowController!.grenadeType;
        if (type != lastGrenadeType)
        {
            lastGrenadeType = type;
            // The kind is already remembered here, so one without an icon keeps the former sprite
            // and is not looked up again until the kind changes.
            if (grenadeIcons.TryGetValue(type, out var icon))
            {
                if (image.Alive()) image!.Sprite = icon;
                SetSprites(button, icon);
                if (throwGrenadeImage.Alive()) throwGrenadeImage!.Sprite = icon;
                SetSprites(throwGrenadeButton, icon);
            }
        }
        if (save.ammo != lastAmmo)
        {
            lastAmmo = save.ammo;
            if (label.Alive()) label!.Text = save.ammo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Both states get the sprite, so a press does not flash the former kind's icon.
    /// </summary>
    private static void SetSprites(TouchButton? target, Sprite? sprite)
    {
        if (!target.Alive()) return;
        target!.NormalSprite = sprite;
        target.PressedSprite = sprite;
    }
}
