using App.Weapons;
using App;
using Engine;

namespace App.GUI;

/// <summary>Next and previous buttons with the name of the current weapon of one weapon group of the driven mech.</summary>
public sealed class WeaponSwitchControl : Behaviour
{
    private static readonly Dictionary<string, string> ChineseNames = new(StringComparer.Ordinal)
    {
        ["Minigun"] = "迷你炮机枪",
        ["Lightning"] = "激光炮",
        ["Rockets"] = "火箭炮",
        ["Flamethrower"] = "喷火枪",
        ["Acid"] = "化学武器",
    };

    public Label? textWeapon;
    public Button? buttonNext;
    public Button? buttonPrev;
    private WeaponController? controller;

    /// <summary>The weapon group shown; the control is visible exactly while one is set.</summary>
    public WeaponController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            GameObject.SetActive(value is not null);
            if (value is not null) UpdateName();
        }
    }

    /// <summary>A mech weapon's shown name: the built-in Chinese one while the Chinese-names flag is set.</summary>
    public static string WeaponName(string? name)
    {
        name ??= string.Empty;
        if (!CommonConst.Instance.isChinesization) return name;
        return ChineseNames.TryGetValue(name, out var shown) ? shown : name;
    }

    public static IEnumerable<string> Names => ChineseNames.Values;

    protected override void Awake()
    {
        foreach (var name in Names) FontCoverage.Register(name);
        buttonNext?.OnClick.Add(Next);
        buttonPrev?.OnClick.Add(Prev);
    }

    protected override void OnDestroy()
    {
        buttonNext?.OnClick.RemoveAll();
        buttonPrev?.OnClick.RemoveAll();
    }

    public void Next()
    {
        if (!controller.Alive()) return;
        controller!.SwitchWeapon();
        UpdateName();
    }

    public void Prev()
    {
        if (!controller.Alive()) return;
        controller!.SwitchToPreviousWeapon();
        UpdateName();
    }

    private void UpdateName()
    {
        if (textWeapon is null || !controller.Alive()) return;
        textWeapon.Text = WeaponName(controller!.GetCurrentWeapon()?.GetGunName());
    }
}
