using System.Numerics;
using App.Player;
using App.SaveSystem;
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>
/// The weapon list over the HUD: the fists and every gun bought, in the save's order. A click on an entry takes that
/// gun and closes the list; a press beside it closes it unchanged.
/// </summary>
public sealed class WeaponSwitch : ComponentSingleton<WeaponSwitch>
{
    public const string FistsName = "拳头";

    private static readonly Dictionary<string, string> ChineseNames = new(StringComparer.Ordinal)
    {
        ["Pistol"] = "手枪",
        ["Revolver"] = "左轮手枪",
        ["Cq16"] = "CQ突击步枪",
        ["CQ16"] = "CQ突击步枪",
        ["Qk47"] = "QK47突击步枪",
        ["QK 47"] = "QK47突击步枪",
        ["Carbine"] = "卡宾步枪",
        ["Shotgun"] = "霰弹枪",
        ["shotgun"] = "霰弹枪",
        ["Minigun"] = "南无加特林",
        ["Rpg"] = "榴弹发射器",
        ["RPG8"] = "榴弹发射器",
        ["Flamethrower"] = "火焰喷射器",
        ["Grenade"] = "手榴弹",
        ["Molotov"] = "燃料瓶",
        ["Sticky Rocket"] = "粘性炸弹",
    };

    // The save's records in the list's order: the guns, then the thrown kinds, which the list skips.
    private static readonly GunType[] RecordOrder =
        PlayerSaveEntity.GunTypes.Concat(PlayerSaveEntity.GrenadeTypes).Append(GunType.StickyRocket).ToArray();

    public Button?[] buttons = Array.Empty<Button?>();
    public ScrollView? scrollRect;
    public GameObject? weaponPlane;
    public PlayerSaveEntity? playerSave;

    private readonly List<GunType> entries = new();

    /// <summary>Whether the list is up.</summary>
    public bool Shown => GameObject.ActiveInHierarchy;

    /// <summary>The list's name of a gun: the built-in Chinese one while the Chinese-names flag is set.</summary>
    public static string WeaponName(string? name)
    {
        name ??= string.Empty;
        if (!CommonConst.Instance.isChinesization) return name;
        return ChineseNames.TryGetValue(name, out var shown) ? shown : name;
    }

    /// <summary>The Chinese names of the list, for the font's glyph coverage.</summary>
    public static IEnumerable<string> Names => ChineseNames.Values.Append(FistsName);

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive || GameObject.IsDestroying) return;
        weaponPlane ??= GameObject;
        scrollRect = GetComponent<ScrollView>();
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        foreach (var name in Names) FontCoverage.Register(name);
        GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (scrollRect is not null) scrollRect.NormalizedPosition = new Vector2(0f, 1f);
        Rebuild();
    }

    private void Rebuild()
    {
        foreach (var button in buttons)
        {
            if (button is null) continue;
            button.OnClick.RemoveAll();
            button.GameObject.SetActive(false);
        }
        entries.Clear();
        entries.Add(GunType.Unknown);
        if (playerSave is not null)
        {
            foreach (var type in RecordOrder)
            {
                if (playerSave.guns.TryGetValue(type, out var record) && record.buyed && !record.IsGrenade) entries.Add(type);
            }
        }
        if (entries.Count > buttons.Length)
            Log.Error(this, "WeaponSwitch '{0}': {1} buttons for {2} entries; the rest is not shown.", GameObject.GetFullPath(), buttons.Length, entries.Count);
        int count = Math.Min(entries.Count, buttons.Length);
        for (int i = 0; i < count; i++)
        {
            var button = buttons[i];
            if (button is null) continue;
            var type = entries[i];
            SetLabel(button, type == GunType.Unknown ? FistsName : WeaponName(type.ToString()));
            button.OnClick.Add(() => AddButton(type));
            button.GameObject.SetActive(true);
        }
    }

    private static void SetLabel(Button button, string text)
    {
        var t = button.Transform;
        if (t.ChildCount == 0) return;
        var label = t.GetChild(0).GameObject.GetComponent<Label>();
        if (label is null) return;
        // A fixed name: the table's text would write its own over it.
        var localized = label.GetComponent<LocalizedText>();
        if (localized is not null) localized.Enabled = false;
        label.Text = text;
    }

    /// <summary>Makes <paramref name="gunType"/> the hero's gun and closes the list.</summary>
    public void AddButton(GunType gunType)
    {
        var shot = ServiceLocator.GetPlayerModel()?.WeaponInventory?.shotController;
        if (shot is not null) shot.gunType = gunType;
        Hide();
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => (weaponPlane ?? GameObject).SetActive(false);

    protected override void Update()
    {
        // A press on a list button has already taken its gun; a press on anything else clears the selection.
        if (Input.GetMouseButtonDown(0) && UiSelection.Current is null) Hide();
    }
}
