using System.Numerics;
using Engine;

namespace App.Shop.GunSlider;

/// <summary>Slides an item's model out of the row toward the camera while it is focused, and back when it is not.</summary>
public sealed class FocusedGunShopItem : Behaviour
{
    public Vector3 focusOffset;
    public float speed = 1f;
    public AbstractShopItem? item;
    public Vector3 initialPosition;

    protected override void Awake()
    {
        item ??= this.GetComponentSafe<AbstractShopItem>();
        initialPosition = Transform.Position;
    }

    protected override void Update()
    {
        if (item is null) return;
        var target = initialPosition;
        if (item.Focused)
        {
            var parent = Transform.Parent;
            target -= Vector3.Transform(focusOffset, parent?.Rotation ?? Quaternion.Identity);
        }
        var position = Transform.Position;
        if (position == target) return;
        Transform.Position = Vec3.MoveTowards(position, target, speed * Time.DeltaTime);
    }
}
