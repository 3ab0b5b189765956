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
    public static string WeaponName(string? name) => WeaponName(name, CommonConst.Instance.isChinesization);

    /// <summary>The name as the label shows it, with the built-in Chinese names in force or not.</summary>
    public static string WeaponName(string? name, bool chineseNames)
    {
        if (!chineseNames || string.Equals(name, "shotgun", StringComparison.Ordinal)) return name ?? string.Empty;
        return CommonHud.ChineseName(name);
    }

    /// <summary>The label of a drawn gun: its name, then magazine and reserve; the flamethrower's magazine is a percentage.</summary>
    public static string GunText(GunType type, string? gunName, int ammo, int reserve, bool chineseNames)
    {
        string format = type == GunType.Flamethrower ? "{0} {1}%/{2}" : "{0} {1}/{2}";
        return string.Format(CultureInfo.InvariantCulture, format, WeaponName(gunName, chineseNames), ammo, reserve);
    }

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
        label!.Text = GunText(weapon.GetGunType(), weapon.GetGunName(), weapon.GetAmmo(), weapon.GetAmmoReserve(), CommonConst.Instance.isChinesization);
    }
}
