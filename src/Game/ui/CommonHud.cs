/*
 * Turns events from the save data and from the hero's collector and weapon inventory into short
 * floating texts. Awake finds the text list and the save entity; Start then takes the starting
 * money and subscribes. A switch event from the player model moves the pickup handlers to the
 * model's current collector and inventory, and OnDestroy detaches everything. The handlers build a
 * line, passing names through the optional Chinese table, and all end in Show.
 */
using System.Globalization;
using App.Player;
using App.SaveSystem;
using App.Util;
using App.Weapons;
using Engine;

namespace App.GUI;

/// <summary>Floating texts for money changes and the hero's pickups (health, armour, ammunition, weapons, items), 1.5 s each.</summary>
public sealed class CommonHud : Behaviour
{
    public const float StayTime = 1.5f;

    private static readonly Color Gain = new(0.35f, 0.95f, 0.35f);

    /// <summary>
    /// Keys match by exact case, so "Armor" and "armor" give different texts. The lower-case
    /// "health", "armor" and "ammo" are the words the handlers below pass in; changing a key makes
    /// its lookup fall back to the untranslated word.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["QK 47"] = "QK47突击步枪",
        ["QK47"] = "QK47突击步枪",
        ["RPG8"] = "榴弹发射器",
        ["RPG"] = "榴弹发射器",
        ["shotgun"] = "霰弹枪",
        ["Shotgun"] = "霰弹枪",
        ["Carbine"] = "卡宾步枪",
        ["Pistol"] = "手枪",
        ["Grenade"] = "手榴弹",
        ["CQ16"] = "CQ突击步枪",
        ["CQ 16"] = "CQ突击步枪",
        ["ammo"] = "发子弹-",
        ["health"] = "生命值",
        ["Sticky Rocket"] = "粘性炸弹",
        ["Armor"] = "护甲",
        ["armor"] = "护甲值",
        ["Revolver"] = "左轮手枪",
        ["Minigun"] = "加特林机枪",
        ["Flamethrower"] = "火焰喷射器",
        ["Molotov"] = "燃料瓶",
    };

    public FloatingTextList? floatingTexts;
    public PlayerSaveEntity? playerSave;
    public PlayerModel? player;
    /// <summary>
    /// The score at the last save event, against which the next one is compared.
    /// </summary>
    public int lastMoney;

    /// <summary>
    /// The objects actually subscribed to, kept so that Unsubscribe detaches from these even after
    /// the model has moved on to others.
    /// </summary>
    private ItemsCollector? collector;
    private WeaponInventory? inventory;

    /// <summary>The built-in Chinese name of a weapon or item name while the Chinese-names flag is set; anything else unchanged.</summary>
    public static string WeaponName(string? name) => CommonConst.Instance.isChinesization ? ChineseName(name) : name ?? string.Empty;

    /// <summary>The built-in Chinese name of a weapon or item name, whatever the flag; a name not in the table unchanged.</summary>
    public static string ChineseName(string? name)
    {
        // A dictionary lookup throws on a null key, so null becomes an empty string first.
        name ??= string.Empty;
        return Names.TryGetValue(name, out var shown) ? shown : name;
    }

    /// <summary>The Chinese names of the table, for the font's glyph coverage.</summary>
    public static IEnumerable<string> ChineseNames => Names.Values;

    protected override void Awake()
    {
        floatingTexts = this.GetComponentSafe<FloatingTextList>();
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        foreach (var name in ChineseNames) FontCoverage.Register(name);
    }

    protected override void Start()
    {
        player = ServiceLocator.GetPlayerModel();
        if (playerSave is not null)
        {
            playerSave.OnSave += OnPlayerSave;
            // Starting from the current score keeps the first save from showing the whole balance
            // as a gain.
            lastMoney = playerSave.score;
        }
        if (player is not null)
        {
            player.OnSwitch += OnSwitch;
            Subscribe(player);
        }
    }

    protected override void OnDestroy()
    {
        if (playerSave is not null) playerSave.OnSave -= OnPlayerSave;
        if (player is not null) player.OnSwitch -= OnSwitch;
        Unsubscribe();
    }

    private void OnSwitch(PlayerModel? previous)
    {
        // Detaching comes first: Subscribe overwrites both fields, and the old objects would then
        // keep their handlers with no way to remove them.
        Unsubscribe();
        if (player is not null) Subscribe(player);
    }

    private void Subscribe(PlayerModel model)
    {
        collector = model.ItemsCollector;
        inventory = model.WeaponInventory;
        if (collector is not null)
        {
            collector.OnCollectHealBox += OnHealBox;
            collector.OnCollectArmor += OnArmor;
            collector.OnItemCollected += OnItem;
        }
        if (inventory is not null)
        {
            inventory.OnCollectWeapon += OnWeapon;
            inventory.OnCollectAmmo += OnAmmo;
        }
    }

    private void Unsubscribe()
    {
        if (collector is not null)
        {
            collector.OnCollectHealBox -= OnHealBox;
            collector.OnCollectArmor -= OnArmor;
            collector.OnItemCollected -= OnItem;
        }
        if (inventory is not null)
        {
            inventory.OnCollectWeapon -= OnWeapon;
            inventory.OnCollectAmmo -= OnAmmo;
        }
        // Cleared so that a second call does nothing.
        collector = null;
        inventory = null;
    }

    private void OnPlayerSave(AbstractSaveEntity entity)
    {
        if (playerSave is null) return;
        int score = playerSave.score;
        // From 1000 to 2500 this shows "+$1,500"; back to 1000 shows "-$1,500" in white. A save
        // that leaves the score unchanged shows nothing.
        if (score > lastMoney) Show(string.Format(CultureInfo.InvariantCulture, "+${0:N0}", score - lastMoney), Gain);
        else if (score < lastMoney) Show(string.Format(CultureInfo.InvariantCulture, "-${0:N0}", lastMoney - score), Color.White);
        lastMoney = score;
    }

    private void OnHealBox(int amount) => Show(string.Format(CultureInfo.InvariantCulture, "+{0:N0} ", amount) + WeaponName("health"), Gain);

    private void OnArmor() => Show("+ " + WeaponName("armor"), Gain);

    /// <summary>
    /// Without a weapon object the name comes from the load's kind, so a sticky rocket still yields
    /// "Sticky Rocket", the spelling the table knows.
    /// </summary>
    private void OnWeapon(GunLoad load, IWeapon? weapon) => Show(WeaponName(weapon?.GetGunName() ?? KindName(load.gunType)), Gain);

    /// <summary>The display name of a kind carried without a weapon (the grenade kinds and the rockets).</summary>
    public static string KindName(GunType type) => type switch
    {
        GunType.StickyRocket => "Sticky Rocket",
        _ => type.ToString(),
    };

    /// <summary>
    /// Thirty rounds for a weapon named "Pistol" read "+30 ammo Pistol" while the Chinese flag is
    /// off.
    /// </summary>
    private void OnAmmo(GunLoad load, IWeapon? weapon) =>
        Show(string.Format(CultureInfo.InvariantCulture, "+{0:N0} ", load.GetTotalAmmo()) + WeaponName("ammo") + " " + WeaponName(weapon?.GetGunName() ?? KindName(load.gunType)), Gain);

    private void OnItem(CollectableItem item)
    {
        // An item with name ID 0 is collected without a text.
        if (item.nameID == 0) return;
        Show("+ " + WeaponName(LocalizationManager.Instance.GetText(item.nameID)), Gain);
    }

    private void Show(string text, Color color)
    {
        if (floatingTexts.Alive()) floatingTexts!.Add(text, color, StayTime);
    }
}
