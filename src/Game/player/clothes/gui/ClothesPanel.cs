using App.GUI.Panels;
using Engine;

namespace App.Player.Clothes.GUI;

/// <summary>
/// The clothes shop's panel: the kind being browsed, the item shown on the hero, and whether it is worn (the "Worn"
/// label) or can be worn or bought (the wear button). Leaving a kind puts back what was only tried on.
/// </summary>
public sealed class ClothesPanel : Behaviour
{
    public const int SkinTextId = 107;
    public const int HatTextId = 108;

    public Label? clothesKindLabel;
    public GameObject? wearedLabel;
    public ClothesKind defaultClothesKind = ClothesKind.Shirt;
    public WearClothesButton? wearClothesButton;
    public ClothesManager? clothesManager;
    public ClothesKind editedClothesKind;

    /// <summary>The kind buttons down the panel's side, in order, for the keyboard's up and down.</summary>
    public SwitchEditedClothesKindButton[] kindButtons = Array.Empty<SwitchEditedClothesKindButton>();

    private bool initialized;
    private ClothesManager? subscribed;

    public ClothesKind EditedClothesKind
    {
        get => editedClothesKind;
        set
        {
            Initialize();
            if (value == editedClothesKind) return;
            if (editedClothesKind != ClothesKind.Unsorted) clothesManager?.RevertItem(editedClothesKind);
            editedClothesKind = value;
            UpdatePanel();
        }
    }

    protected override void Awake() => Initialize();

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.OnAction -= UpdatePanel;
    }

    // The zone sets the kind before the panel first shows, so the lookups are made on first use.
    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        wearClothesButton ??= GetComponentInChildren<WearClothesButton>(includeInactive: true);
        if (kindButtons.Length == 0) kindButtons = GameObject.GetComponentsInChildren<SwitchEditedClothesKindButton>(includeInactive: true);
        clothesManager ??= ServiceLocator.GetPlayerModel()?.ClothesManager;
        if (clothesManager is null) Log.Error(this, "Service '{0}' was not found.", typeof(ClothesManager).FullName);
        else
        {
            clothesManager.OnAction += UpdatePanel;
            subscribed = clothesManager;
        }
    }

    /// <summary>The next or previous kind among the panel's kind buttons, wrapping round.</summary>
    public void StepKind(int step)
    {
        Initialize();
        if (kindButtons.Length == 0) return;
        int current = Array.FindIndex(kindButtons, k => k.clothesKind == editedClothesKind);
        int next = current < 0 ? 0 : ((current + step) % kindButtons.Length + kindButtons.Length) % kindButtons.Length;
        EditedClothesKind = kindButtons[next].clothesKind;
    }

    public void UpdatePanel()
    {
        var kind = editedClothesKind;
        if (kind == ClothesKind.Skin) setClothesKindText(SkinTextId);
        else if (kind == ClothesKind.Hat) setClothesKindText(HatTextId);
        else if (clothesKindLabel.Alive()) clothesKindLabel!.Text = kind.ToString();
        ClothesItem? shown = null, worn = null;
        if (kind != ClothesKind.Unsorted && clothesManager is not null && clothesManager.clothes.ContainsKey(kind))
        {
            shown = clothesManager.GetActiveItem(kind);
            worn = clothesManager.GetWearedItem(kind);
        }
        bool isWorn = (shown is not null && shown.weared) || (shown is null && worn is null);
        SetActive(wearedLabel, isWorn);
        if (wearClothesButton.Alive())
        {
            wearClothesButton!.SetItem(shown);
            SetActive(wearClothesButton.GameObject, !isWorn);
        }
    }

    public void setClothesKindText(int Textid)
    {
        if (clothesKindLabel.Alive()) clothesKindLabel!.Text = LocalizationManager.Instance.GetText(Textid) ?? string.Empty;
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (target.Alive() && target!.ActiveSelf != active) target.SetActive(active);
    }
}
