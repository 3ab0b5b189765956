using Engine;

namespace App.Shop;

/// <summary>The gun shop's item view: the base view and the gun line ("10 ammo Pistol", "5x Sticky Rocket", a name).</summary>
public sealed class GunShopView : AbstractShopItemView
{
    private static readonly Dictionary<string, string> ChineseNames = new(StringComparer.Ordinal)
    {
        ["Pistol"] = "手枪", ["Revolver"] = "左轮手枪", ["CQ16"] = "CQ突击步枪", ["CQ 16"] = "CQ突击步枪",
        ["QK47"] = "QK47突击步枪", ["QK 47"] = "QK47突击步枪", ["Carbine"] = "卡宾步枪", ["Shotgun"] = "霰弹枪",
        ["Minigun"] = "加特林机枪", ["Flamethrower"] = "火焰喷射器", ["Grenade"] = "手榴弹", ["Molotov"] = "燃料瓶",
        ["Sticky Rocket"] = "粘性炸弹", ["Armor"] = "护甲", ["armor"] = "护甲值", ["health"] = "生命值",
        ["ammo"] = "发子弹-", ["x"] = "个", ["RPG"] = "榴弹发射器", ["RPG8"] = "榴弹发射器",
    };

    public Label? gunNameLabel;

    private readonly HashSet<AbstractShopItem> warnedItems = new();
    private readonly Dictionary<(AbstractShopItem, bool Bought, bool Chinese), string> lines = new();

    /// <summary>The display form of a name: its Chinese form under the Chinese build flag when it has one, else itself.</summary>
    public static string WeaponName(string name)
    {
        if (name is null) return string.Empty;
        if (!CommonConst.Instance.isChinesization) return name;
        return ChineseNames.TryGetValue(name, out var chinese) ? chinese : name;
    }

    public override void UpdateView()
    {
        base.UpdateView();
        if (!gunNameLabel.Alive()) return;
        var item = focusedItem;
        if (item is null)
        {
            gunNameLabel!.Text = string.Empty;
            return;
        }
        // An item's line changes only with its purchase and the name table, so each is made once.
        var key = (item, item.IsBuyed(), CommonConst.Instance.isChinesization);
        if (!lines.TryGetValue(key, out var line)) lines[key] = line = GunLine(item);
        gunNameLabel!.Text = line;
    }

    private string GunLine(AbstractShopItem? item)
    {
        switch (item)
        {
            case null:
                return string.Empty;
            case StickyRocketShopItem rocket:
                return Format("{0}" + WeaponName("x") + " {1}", rocket.count, rocket.itemLabel);
            case GunShopItem gun when gun.isArmor || !gun.IsBuyed():
                return WeaponName(gun.GameObject.Name);
            case GunShopItem gun when gun.IsGrenadeKind:
                return Format("{0}" + WeaponName("x") + " {1}", gun.ammo, gun.itemLabel);
            case GunShopItem gun:
                return Format("{0} " + WeaponName("ammo") + " {1}", gun.ammo, gun.itemLabel);
            default:
                if (warnedItems.Add(item)) Log.Warning(this, "Gun shop view '{0}' shows '{1}', which is no gun, armour or rocket item.", GameObject.GetFullPath(), item.GameObject.GetFullPath());
                return item.itemLabel;
        }
    }

    private static string Format(string format, int count, string label) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, count, WeaponName(label));
}
