using System.Numerics;
using App.GUI;
using Engine;

namespace App.Shop.GunSlider;

/// <summary>
/// The step carousel of the gun shop: one of its items is focused at a time, the arrows step to the neighbour with
/// wrap-around, and the shop camera stands before the focused item's slot at <see cref="cameraOffset"/>.
/// </summary>
public class GunSliderControl : Behaviour
{
    public Vector3 cameraOffset;
    public ShopSounds? shopSounds;
    public AbstractShopItem[] items = Array.Empty<AbstractShopItem>();
    public AbstractShopItemView? itemView;
    public AbstractShopItem? focusedItem;

    protected override void Awake()
    {
        shopSounds ??= ServiceLocator.Get<ShopSounds>();
        items = GameObject.GetComponentsInChildren<AbstractShopItem>().Where(i => i.GameObject.ActiveInHierarchy).ToArray();
        itemView ??= GetView();
        if (items.Length == 0)
        {
            Log.Warning(this, "Carousel '{0}' has no items.", GameObject.GetFullPath());
            return;
        }
        focusedItem = items[0];
    }

    /// <summary>The view this carousel shows its items in; found through the panels, since it is hidden until the shop opens.</summary>
    public virtual AbstractShopItemView? GetView() => Found(PanelComponents.Find<GunShopView>());

    protected AbstractShopItemView? Found(AbstractShopItemView? view)
    {
        if (view is null) Log.Error(this, "Carousel '{0}' finds no item view.", GameObject.GetFullPath());
        return view;
    }

    /// <summary>Enters the shop: the item left focused stays, else the first item; the view shows it.</summary>
    public void Run()
    {
        if (items.Length == 0) return;
        if (focusedItem is null || !focusedItem.Focused)
        {
            focusedItem = items[0];
            focusedItem.Focused = true;
        }
        itemView?.Focus(focusedItem);
    }

    /// <summary>The focused item is no longer marked as focused.</summary>
    public virtual void Stop()
    {
        if (focusedItem is not null) focusedItem.Focused = false;
    }

    public void MoveLeft() => Step(-1);

    public void MoveRight() => Step(1);

    private void Step(int direction)
    {
        if (items.Length == 0) return;
        shopSounds?.Play(shopSounds.slideSound);
        int current = Array.FindIndex(items, i => i.Focused);
        if (current >= 0) items[current].Focused = false;
        int next = current < 0
            ? (direction < 0 ? items.Length - 1 : 0)
            : ((current + direction) % items.Length + items.Length) % items.Length;
        focusedItem = items[next];
        focusedItem.Focused = true;
        itemView?.Focus(focusedItem);
    }

    /// <summary>Where the shop camera stands: before the focused item's slot, <see cref="cameraOffset"/> back in the carousel's axes.</summary>
    public Vector3 GetTargetCameraPosition()
    {
        var slot = focusedItem?.Transform.Parent;
        if (slot is null) return Transform.Position;
        return slot.Position - Vector3.Transform(cameraOffset, Transform.Rotation);
    }

    public Quaternion GetTargetCameraRotation()
    {
        if (focusedItem?.Transform.Parent is null) return Transform.Rotation;
        return Mathx.LookRotation(Vector3.Transform(cameraOffset, Transform.Rotation), Vector3.UnitY);
    }
}
