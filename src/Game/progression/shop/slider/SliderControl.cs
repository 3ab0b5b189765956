using System.Numerics;
using App.GUI;
using Engine;

namespace App.Shop.Slider;

public enum ItemSliderDirection
{
    Left = 0,
    Right = 1,
    Auto = 2,
}

/// <summary>
/// The continuous carousel: a row of items the player drags with one finger and flicks; on release it snaps to an
/// item. Item i is centred when the row stands at its start position minus i × <see cref="itemDistance"/>; dragging
/// beyond the first or the last item is damped.
/// </summary>
public sealed class SliderControl : Behaviour
{
    public float speed = 2f;
    public Vector3 itemDistance = new(20f, 0f, 0f);
    public float overEdgeMotionMultiplier = 0.25f;
    public MoveToAnimation? moveToAnimation;
    public AbstractShopItem[] items = Array.Empty<AbstractShopItem>();
    public AbstractShopItemView? itemView;
    public int currentIndex;
    public AbstractShopItem? focusedItem;
    public Vector3 initPosition;
    public float lastFloatIndex;
    public int updateCount;

    protected override void Awake()
    {
        moveToAnimation ??= this.GetComponentSafe<MoveToAnimation>();
        items = GameObject.GetComponentsInChildren<AbstractShopItem>().Where(i => i.GameObject.ActiveInHierarchy).ToArray();
        itemView ??= PanelComponents.Find<AbstractShopItemView>();
        initPosition = Transform.Position;
        if (items.Length == 0) Log.Warning(this, "Carousel '{0}' has no items.", GameObject.GetFullPath());
    }

    protected override void Start()
    {
        if (items.Length > 0) FixToCurrent();
    }

    protected override void Update()
    {
        if (items.Length == 0) return;
        var position = Transform.Position;
        float half = itemDistance.Length() * 0.5f;
        for (int i = 0; i < items.Length; i++)
        {
            if (Vector3.Distance(initPosition - (i * itemDistance), position) >= half) continue;
            FocusItem(items[i]);
            break;
        }
        if (updateCount >= 2) return;
        updateCount++;
        if (updateCount < 2) return;
        // The second frame: the carousel rests on the item already chosen, if one is.
        int selected = Array.FindIndex(items, i => i.IsSelected());
        if (selected >= 0) FixTo(selected);
        OnUpdateValues(focusedItem);
    }

    /// <summary>The row's position for a fractional item index, damped beyond the ends.</summary>
    public Vector3 GetTargetPosition(float index)
    {
        int last = Math.Max(0, items.Length - 1);
        if (index < 0f) index *= overEdgeMotionMultiplier;
        else if (index > last) index = ((index - last) * overEdgeMotionMultiplier) + last;
        return initPosition - (index * itemDistance);
    }

    /// <summary>The item to snap to from the dragged position: down, up, or the nearest (halves to even), within the row.</summary>
    public int GetTargetIndex(ItemSliderDirection direction)
    {
        float index = direction switch
        {
            ItemSliderDirection.Left => MathF.Floor(lastFloatIndex),
            ItemSliderDirection.Right => MathF.Ceiling(lastFloatIndex),
            _ => MathF.Round(lastFloatIndex, MidpointRounding.ToEven),
        };
        if (float.IsNaN(index)) index = 0f;
        return (int)Math.Clamp(index, 0f, Math.Max(0, items.Length - 1));
    }

    public void MoveIndex(float indexMotion)
    {
        lastFloatIndex = currentIndex - indexMotion;
        Transform.Position = GetTargetPosition(lastFloatIndex);
    }

    public void MoveTo(ItemSliderDirection direction)
    {
        currentIndex = GetTargetIndex(direction);
        moveToAnimation?.MoveTo(GetTargetPosition(currentIndex), speed * itemDistance.Length());
    }

    public void MoveLeft()
    {
        MoveIndex(0.01f);
        MoveTo(ItemSliderDirection.Left);
    }

    public void MoveRight()
    {
        MoveIndex(-0.01f);
        MoveTo(ItemSliderDirection.Right);
    }

    public AbstractShopItem? GetFocusedItem() => focusedItem;

    public void FixTo(int targetIndex)
    {
        if (items.Length == 0) return;
        targetIndex = Math.Clamp(targetIndex, 0, items.Length - 1);
        Transform.Position = GetTargetPosition(targetIndex);
        currentIndex = targetIndex;
        lastFloatIndex = targetIndex;
        FocusItem(items[targetIndex]);
    }

    public void FixToCurrent() => FixTo(currentIndex);

    public void FocusItem(AbstractShopItem newItem)
    {
        var previous = focusedItem;
        focusedItem = newItem;
        newItem.Focused = true;
        if (ReferenceEquals(previous, newItem)) return;
        if (previous is not null) previous.Focused = false;
        itemView?.Focus(newItem);
    }

    public void StopMove() => moveToAnimation?.Stop();

    public void OnUpdateValues(AbstractShopItem? item) => itemView?.Focus(item);
}
