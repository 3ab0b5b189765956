using System.Globalization;
using App.Player;
using Engine;

namespace App.GUI.Player;

/// <summary>The HUD gun label: the gun's name with magazine and reserve, or the unarmed text outside the gun mode.</summary>
public sealed class PlayerGunBar : Behaviour
{
    public const int UnarmedTextId = 4007;

    public Label? label;
    public ShotController? shotController;

    /// <summary>The label's own name table: the HUD's without the lower-case "shotgun", which stays English here.</summary>
    public static string WeaponName(string? name) =>
        string.Equals(name, "shotgun", StringComparison.Ordinal) ? name! : CommonHud.WeaponName(name);

    protected override void Awake() => label ??= GetComponent<Label>();

    protected override void Start()
    {
        shotController ??= ServiceLocator.GetSceneObject(Tags.Player)?.GetComponentSafe<ShotController>();
    }

    protected override void Update()
    {
        if (!label.Alive()) return;
        var weapon = shotController.Alive() ? shotController!.GetWeapon() : null;
        if (weapon is null || !shotController!.Running())
        {
            label!.Text = WeaponName(LocalizationManager.Instance.GetText(UnarmedTextId) ?? string.Empty);
            return;
        }
        string format = weapon.GetGunType() == GunType.Flamethrower ? "{0} {1}%/{2}" : "{0} {1}/{2}";
        label!.Text = string.Format(CultureInfo.InvariantCulture, format, WeaponName(weapon.GetGunName()), weapon.GetAmmo(), weapon.GetAmmoReserve());
    }
}
