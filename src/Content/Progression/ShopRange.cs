using System.Numerics;
using App.Shop;
using App.Shop.GunSlider;
using App.Shop.Slider;
using Content.Player;
using Engine;

namespace Content.Progression;

/// <summary>
/// An item of the tool scene: buying and upgrading it always succeed and are only counted, so trying the carousels
/// from the command line never spends or saves anything of the player's game.
/// </summary>
public sealed class ShopRangeItem : AbstractShopItem
{
    public int bought;
    public int upgraded;

    public override bool IsBuyed() => bought > 0;

    public override bool IsSelected() => false;

    public override bool IsLocked() => false;

    public override int GetUpgradeLevel() => 0;

    public override Type? GetViewType() => typeof(GunShopView);

    public override bool SelectItem() => true;

    public override bool BuyItem()
    {
        bought++;
        return true;
    }

    public override bool UpgradeItem()
    {
        upgraded++;
        return true;
    }
}

/// <summary>
/// The tool scene "ShopRange": the hero on a 40 m ground with the HUD, a five-item step carousel shown in the gun
/// shop's view (B is not needed: the scene opens it), and a five-item continuous carousel 20 m apart that the left
/// mouse button drags and flicks, with its touch pieces, before the camera.
/// </summary>
public static class ShopRange
{
    public const string SceneName = "ShopRange";
    public const int Items = 5;

    private static readonly Color[] Colors =
    [
        new(0.85f, 0.3f, 0.2f), new(0.25f, 0.6f, 0.3f), new(0.2f, 0.4f, 0.85f), new(0.9f, 0.75f, 0.2f), new(0.6f, 0.3f, 0.7f),
    ];

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        ToolYard.Ground(b, 40f, new Color(0.45f, 0.45f, 0.47f));
        ToolYard.Services(b);
        Shops.BuildSounds(b);
        ToolYard.Hero(b);

        var step = b.CreateObject("StepCarousel");
        step.Transform.SetPositionAndRotation(new Vector3(-6f, 1.2f, 6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var carousel = step.AddComponent<GunSliderControl>(c => c.cameraOffset = new Vector3(0f, 0.4f, -2.2f));
        for (int i = 0; i < Items; i++)
        {
            var slot = b.CreateObject("Slot" + i, step.Transform);
            slot.Transform.LocalPosition = new Vector3(i * -1.6f, 0f, 0f);
            var item = Item(b, slot.Transform, i);
            item.AddComponent<FocusedGunShopItem>(f => f.focusOffset = Shops.FocusOffset);
        }
        // The hero starts in the shop's zone: B opens the step carousel.
        var zone = b.CreateObject("ShopRangeZone");
        zone.Layer = City.CityLayers.IgnoreRaycast;
        zone.Transform.Position = new Vector3(0f, 1.5f, 0f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(4f, 3f, 4f);
            c.IsTrigger = true;
        });
        var shoppingZone = zone.AddComponent<ShoppingZone>(z => z.sliderControl = carousel);
        var start = b.CreateObject("ShopRangeCameraStart");
        start.Transform.SetPositionAndRotation(new Vector3(-9f, 1.7f, 1f), Mathx.LookRotation(new Vector3(0f, -0.2f, 1f), Vector3.UnitY));
        var gui = b.Scene.RootObjects.First(r => r.Tag == App.Tags.GUI);
        Shops.Wire(gui, new BuiltShop(shoppingZone, carousel, start.Transform), null);
        var view = carousel.itemView!;

        var row = b.CreateObject("SliderRow");
        row.Transform.Position = new Vector3(0f, 1f, 10f);
        row.AddComponent<MoveToAnimation>();
        row.AddComponent<TouchEventDispatcher>();
        row.AddComponent<UILayerTester>();
        row.AddComponent<SlideGestureController>();
        row.AddComponent<TouchDistanceController>();
        var slider = row.AddComponent<SliderControl>(s => s.itemView = view);
        row.AddComponent<SliderController>(c => c.slider = slider);
        for (int i = 0; i < Items; i++)
        {
            var holder = b.CreateObject("Holder" + i, row.Transform);
            holder.Transform.LocalPosition = new Vector3(i * 20f, 0f, 0f);
            Item(b, holder.Transform, i).AddComponent<FocusedShopItemAnimation>();
        }
    }

    private static GameObject Item(SceneBuilder b, Transform parent, int i)
    {
        var item = b.CreateObject("Item" + i, parent);
        item.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.8f, 0.8f, 0.8f));
        item.AddComponent<MeshRenderer>().SharedMaterial = new Material("ShopRange" + i, Colors[i]);
        item.AddComponent<ShopRangeItem>(s =>
        {
            s.itemLabel = "Item " + (i + 1);
            s.price = (i + 1) * 100;
            s.upgradePrices = [50];
        });
        return item;
    }
}
