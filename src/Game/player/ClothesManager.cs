using App.GUI;
using App.SaveSystem;
using App.Shop;
using Engine;

namespace App.Player.Clothes;

/// <summary>
/// The hero's clothes: at most one item of a kind shows, the worn ones from the save; in the clothes shop the
/// items of a kind are browsed, bought and worn. The shop's sounds and view are looked up when first needed, since
/// the heroes also stand where there is no shop.
/// </summary>
public class ClothesManager : Behaviour
{
    public static readonly ClothesKind[] optionableClothesKinds = { ClothesKind.Hat, ClothesKind.Glasses, ClothesKind.Mask };

    public Renderer? skinRenderer;
    public PlayerSaveEntity? playerSave;
    public ShopSounds? shopSounds;
    public AbstractShopItemView? abstractShopItemView;
    public readonly Dictionary<ClothesKind, List<ClothesItem>> clothes = new();

    private bool shopLookedUp;

    /// <summary>Raised after every change of what is shown, worn or bought.</summary>
    public event Action? OnAction;

    protected override void Awake()
    {
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        foreach (var item in GameObject.GetComponentsInChildren<ClothesItem>(includeInactive: true))
        {
            item.buyed = item.price == 0 || (playerSave?.buyedClothes.Contains(item.tid) ?? false);
            item.weared = playerSave?.wearedClothes.Contains(item.tid) ?? false;
            if (!clothes.TryGetValue(item.kind, out var list)) clothes[item.kind] = list = new List<ClothesItem>();
            list.Add(item);
        }
    }

    // The first frame: the items the scene left shown are the defaults; the worn ones replace them.
    protected override void Start()
    {
        foreach (var (kind, items) in clothes)
        {
            ClothesItem? fallback = null;
            foreach (var item in items)
            {
                if (!item.Shown) continue;
                if (fallback is null) fallback = item;
                else Log.Warning(this, "There's already default clothes item of kind '{0}'.", kind);
            }
            ClothesItem? worn = null;
            foreach (var item in items)
            {
                if (!item.weared)
                {
                    item.SetActive(false, skinRenderer);
                    continue;
                }
                if (worn is null)
                {
                    worn = item;
                    item.SetActive(true, skinRenderer);
                    continue;
                }
                Log.Warning(this, "There's already weared clothes item of kind '{0}'.", kind);
                item.weared = false;
                item.SetActive(false, skinRenderer);
            }
            if (worn is null && fallback is not null)
            {
                fallback.weared = true;
                fallback.SetActive(true, skinRenderer);
            }
        }
        OnAction?.Invoke();
    }

    public ClothesItem? GetActiveItem(ClothesKind kind) => Items(kind)?.FirstOrDefault(i => i.Shown);

    public virtual ClothesItem? GetWearedItem(ClothesKind kind) => clothes.TryGetValue(kind, out var items) ? items.FirstOrDefault(i => i.weared) : null;

    public void MoveRight(ClothesKind kind) => Move(kind, 1);

    public void MoveLeft(ClothesKind kind) => Move(kind, -1);

    private void Move(ClothesKind kind, int step)
    {
        var items = Items(kind);
        if (items is null) return;
        LookUpShop();
        shopSounds?.Play(shopSounds.slideSound);
        int shown = items.FindIndex(i => i.Shown);
        if (shown >= 0) items[shown].SetActive(false, skinRenderer);
        bool optional = Array.IndexOf(optionableClothesKinds, kind) >= 0;
        int next;
        if (shown < 0) next = step > 0 ? 0 : items.Count - 1;
        else
        {
            next = shown + step;
            if (next < 0 || next >= items.Count) next = optional ? -1 : (next < 0 ? items.Count - 1 : 0);
        }
        if (next >= 0) items[next].SetActive(true, skinRenderer);
        OnAction?.Invoke();
    }

    /// <summary>Wears the shown item (nothing shown takes the kind off); an unbought item is not worn.</summary>
    public void TryWearCurrentItem(ClothesKind kind)
    {
        var items = Items(kind);
        if (items is null) return;
        var shown = items.LastOrDefault(i => i.Shown);
        var worn = items.LastOrDefault(i => i.weared);
        if (shown is not null && !shown.buyed) return;
        if (worn is not null)
        {
            worn.weared = false;
            playerSave?.wearedClothes.Remove(worn.tid);
        }
        if (shown is not null)
        {
            shown.weared = true;
            playerSave?.wearedClothes.Add(shown.tid);
        }
        playerSave?.Save(true);
        OnAction?.Invoke();
    }

    public void TryBuyCurrentItem(ClothesKind kind)
    {
        var items = Items(kind);
        if (items is null) return;
        var shown = items.FirstOrDefault(i => i.Shown);
        if (shown is null) return;
        LookUpShop();
        if (shown.buyed || playerSave is null || playerSave.score < shown.price)
        {
            shopSounds?.Play(shopSounds.NoMoneySound);
            if (abstractShopItemView is { RewardUI.Length: > 0 } view && view.RewardUI[0].Alive()) view.ShowRewardOffer();
            return;
        }
        shopSounds?.Play(shopSounds.buySound);
        playerSave.score -= shown.price;
        shown.buyed = true;
        playerSave.buyedClothes.Add(shown.tid);
        playerSave.Save(true);
        OnAction?.Invoke();
    }

    /// <summary>Puts the kind back as worn: the browsed item goes, the worn one shows.</summary>
    public void RevertItem(ClothesKind kind)
    {
        var items = Items(kind);
        if (items is null) return;
        foreach (var item in items) item.SetActive(item.weared, skinRenderer);
    }

    private List<ClothesItem>? Items(ClothesKind kind)
    {
        if (clothes.TryGetValue(kind, out var items) && items.Count > 0) return items;
        Log.Error(this, "There's no clothes of kind '{0}'.", kind);
        return null;
    }

    private void LookUpShop()
    {
        if (shopLookedUp) return;
        shopLookedUp = true;
        shopSounds ??= ServiceLocator.Get<ShopSounds>();
        // The shops' one no-money notice hangs from the gun shop's view, which is hidden until a shop opens.
        abstractShopItemView ??= PanelComponents.Find<GunShopView>();
        if (abstractShopItemView is null) Log.Error(this, "Service '{0}' was not found.", typeof(GunShopView).FullName);
    }
}
