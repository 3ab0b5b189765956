/*
 * Looks into the city that the collection's fixture has already built and checks that the gun and
 * skateboard shops match the city layout and the goods lists. Nothing is bought or stepped here:
 * the tests only read components, found by exact type, and the weapon and vehicle templates held
 * in the active scene.
 */
using System.Numerics;
using App;
using App.Settings;
using App.Shop;
using App.Shop.GunSlider;
using App.Shop.SkateSlider;
using Content.City;
using Content.Progression;
using Content.Tests.City;
using Engine;

namespace Content.Tests.Progression;

/// <summary>The city's gun and skateboard shops as built at their sites and wired into the HUD.</summary>
[Collection(CityCollection.Name)]
public class ShopsContentTests(CityFixture city)
{
    /// <summary>
    /// GetComponent also returns subclasses, and a SkateShoppingZone is a ShoppingZone, so the
    /// exact type check keeps the two shops apart. Single throws when the city has none or more
    /// than one.
    /// </summary>
    private T One<T>() where T : Component => city.Objects.Select(o => o.GetComponent<T>()).OfType<T>().Single(c => c.GetType() == typeof(T));

    [Fact]
    public void Each_zone_stands_inside_its_shop_floor_before_the_counter()
    {
        foreach (var (zone, kind) in new (ShoppingZone, ShopKind)[] { (One<ShoppingZone>(), ShopKind.Guns), (One<SkateShoppingZone>(), ShopKind.Skateboards) })
        {
            var site = city.Layout.Sites.Shops.Single(s => s.Shop == kind);
            var floor = site.Floor;
            var p = zone.Transform.Position;
            // Half the size on either side of the centre: a floor 10 wide centred at X 50 accepts
            // 45 to 55. Height is left out.
            Assert.True(Math.Abs(p.X - floor.Center.X) <= floor.Size.X / 2f && Math.Abs(p.Z - floor.Center.Z) <= floor.Size.Z / 2f, $"{kind}: the zone at {p} is outside its floor");
            Assert.True(Vector3.Distance(site.Zone.Center, p) < 0.01f);
            var box = zone.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.NotNull(zone.sliderControl);
            Assert.NotNull(zone.exitShoppingButton);
            Assert.NotNull(zone.slideGunShopButtonLeft);
            Assert.NotNull(zone.slideGunShopButtonRight);
            Assert.NotNull(zone.cameraStart);
        }
    }

    [Fact]
    public void Every_good_of_the_gun_shop_is_something_the_hero_can_use()
    {
        var carousel = One<GunSliderControl>();
        var weapons = city.World.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponentInChildren<TemplatesContainer>(includeInactive: true)).First(c => c is not null)!
            .gunTemplates.GetSortedWeaponLauncherTemplates();
        var items = carousel.items;
        Assert.Equal(Shops.GunGoods.Count, items.Length);
        foreach (var item in items)
        {
            // The order of the cases matters: armour is accepted before its gunType is looked at,
            // and grenades and Molotovs pass without a template. Any other gun must have a
            // launcher template under its type.
            switch (item)
            {
                case StickyRocketShopItem: break;
                case GunShopItem { isArmor: true }: break;
                case GunShopItem gun when gun.gunType is GunType.Grenade or GunType.Molotov: break;
                case GunShopItem gun: Assert.True(weapons.ContainsKey(gun.gunType), $"{gun.gunType} has no weapon template"); break;
                default: Assert.Fail($"'{item.GameObject.Name}' is no gun shop good"); break;
            }
            Assert.Equal(item.itemLabel, item.GameObject.Name);
            Assert.IsType<GunShopView>(item.abstractShopItemView);
        }
        Assert.Same(carousel.GameObject, ((GunShopView)items[0].abstractShopItemView!).shopItemsParent);
    }

    [Fact]
    public void Every_skateboard_template_is_sold()
    {
        var container = city.World.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponentInChildren<TemplatesContainer>(includeInactive: true)).First(c => c is not null)!;
        var sold = One<SkateSliderControl>().items.OfType<SkateShopItem>().Select(i => i.tid).ToHashSet();
        // Assert.All passes on an empty list, so the check below needs at least one template to
        // mean anything.
        Assert.NotEmpty(container.vehicleTemplates.skateboardTemplates);
        Assert.All(container.vehicleTemplates.skateboardTemplates, t => Assert.Contains(t!.tid, sold));
        Assert.Equal(4, One<SkateShoppingZone>().spawnpoints.Count);
        Assert.All(One<SkateSliderControl>().items.OfType<SkateShopItem>(), i => Assert.Same(One<SkateShoppingZone>(), i.zone));
    }
}
